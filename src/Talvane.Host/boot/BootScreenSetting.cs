namespace Talvane.Host.Boot;

/// <summary>
/// Addresses the loading screen opens: the feedback mail's recipient and blind copy, the privacy policy and the
/// terms of service. Each can be replaced by an environment variable of the deployment.
/// </summary>
public static class BootScreenSetting
{
    public static string supportMailAddress = Setting("TALVANE_SUPPORT_MAIL", "support@quorvale.example");
    public static string feedbackBccAddress = Setting("TALVANE_FEEDBACK_BCC", "feedback-archive@quorvale.example");
    public static string privacyPolicyUrl = Setting("TALVANE_PRIVACY_URL", "https://www.quorvale.example/privacy");
    public static string termsOfServiceUrl = Setting("TALVANE_TERMS_URL", "https://www.quorvale.example/terms");

    private static string Setting(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(v) ? fallback : v;
    }
}
