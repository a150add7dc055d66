namespace Talvane.Host.Delivery;

/// <summary>
/// Limits of the content downloads and the web images. Process-wide; set them before the downloads they govern
/// start.
/// </summary>
public static class DeliverySetting
{
    /// <summary>
    /// Seconds a resource download may go without receiving a byte before the try fails (it then resumes from what
    /// arrived). A transfer that keeps arriving runs as long as it needs.
    /// </summary>
    public static int downloadIdleTimeoutSeconds = DeviceAssetLoader.DefaultTimeout;

    /// <summary>Largest side of a web image, in pixels; a larger image is refused before it is decoded.</summary>
    public static int webImageMaxSide = 8192;

    /// <summary>Most pixels of a web image in all (64 megapixels).</summary>
    public static long webImageMaxPixels = 8192L * 8192;

    /// <summary>Largest encoded web image accepted, in bytes; a longer body is refused while it arrives.</summary>
    public static long webImageMaxBytes = 32L * 1024 * 1024;

    internal static void ResetForTests()
    {
        downloadIdleTimeoutSeconds = DeviceAssetLoader.DefaultTimeout;
        webImageMaxSide = 8192;
        webImageMaxPixels = 8192L * 8192;
        webImageMaxBytes = 32L * 1024 * 1024;
    }
}
