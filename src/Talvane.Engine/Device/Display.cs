namespace Talvane.Engine;

/// <summary>
/// The size of the game's drawing surface in pixels, kept up to date by the shell (a headless run keeps
/// the default 1920 x 1080), and the shell's frame-capture hook.
/// </summary>
public static class Display
{
    public static int Width { get; private set; } = 1920;
    public static int Height { get; private set; } = 1080;

    /// <summary>Raised after <see cref="SetSize"/> changed the size.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "surface size must be positive");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    /// <summary>
    /// Set by a shell that can read back what it drew: returns the last drawn frame as tightly packed RGBA rows,
    /// top row first, or null when there is nothing to read.
    /// </summary>
    public static Func<FrameCapture?>? CaptureFrame { get; set; }
}

/// <summary>One read-back frame: <see cref="Rgba"/> holds Width x Height pixels of four bytes, top row first.</summary>
public sealed record FrameCapture(int Width, int Height, byte[] Rgba);
