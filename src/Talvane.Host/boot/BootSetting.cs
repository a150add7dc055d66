using System.Globalization;

namespace Talvane.Host.Boot;

/// <summary>
/// Deployment settings of the start-up road. Defaults come from environment variables where a host is named,
/// so the desktop app and tests can point the start at another server.
/// </summary>
public static class BootSetting
{
    /// <summary>Base address of the link-settings document (its path "/CDN/cdn_setting.json" is appended).</summary>
    public static string linkSettingsHost = Setting("TALVANE_CDN_SETTING_URL", "https://cdn.talvane.example");

    /// <summary>Seconds the link-settings request may take before start-up goes on with the settings it has.</summary>
    public static int linkSettingsTimeoutSeconds = IntSetting("TALVANE_CDN_SETTING_TIMEOUT", 10);

    /// <summary>
    /// Seconds of real time start-up waits for the crash-reporting library's dependency check; after that it goes on
    /// without crash reporting (the adapters drop their calls until the service is ready).
    /// </summary>
    public static double crashReportingWaitSeconds = 15;

    /// <summary>
    /// Largest version reply and link-settings document read, in bytes; a longer answer fails its try while it
    /// arrives.
    /// </summary>
    public static long replyMaxBytes = 1024 * 1024;

    /// <summary>Path of the link-settings document on its host.</summary>
    public const string LinkSettingsPath = "/CDN/cdn_setting.json";

    public static string LinkSettingsUrl => linkSettingsHost.TrimEnd('/') + LinkSettingsPath;

    private static string Setting(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(v) ? fallback : v;
    }

    private static int IntSetting(string variable, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
