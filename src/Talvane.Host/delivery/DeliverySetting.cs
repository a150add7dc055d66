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

    /// <summary>
    /// The resource and pack downloads' speed floor, like curl's <c>--speed-limit</c>: a try that receives fewer bytes
    /// a second than this on average over <see cref="downloadSpeedTimeSeconds"/> fails (it then resumes from what
    /// arrived, on the link that is current then). 0 turns the floor off.
    /// </summary>
    public static int downloadSpeedLimitBytesPerSecond = 1024;

    /// <summary>Seconds over which <see cref="downloadSpeedLimitBytesPerSecond"/> is measured, like curl's <c>--speed-time</c>.</summary>
    public static int downloadSpeedTimeSeconds = 30;

    /// <summary>Seconds a web image or web texture download may go without receiving a byte (the answer's headers included).</summary>
    public static int webImageIdleTimeoutSeconds = 30;

    /// <summary>Seconds a web image or web texture download may take in all.</summary>
    public static int webImageTimeoutSeconds = 120;

    /// <summary>Largest reply body the scripts' HTTP client accepts, in bytes (after gzip decoding); a longer one fails its attempt.</summary>
    public static long httpReplyMaxBytes = 32L * 1024 * 1024;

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
        downloadSpeedLimitBytesPerSecond = 1024;
        downloadSpeedTimeSeconds = 30;
        webImageIdleTimeoutSeconds = 30;
        webImageTimeoutSeconds = 120;
        httpReplyMaxBytes = 32L * 1024 * 1024;
    }
}
