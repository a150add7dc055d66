/*
 * Installs a screenshot source for the engine: Display.CaptureFrame then copies the raylib
 * window's pixels into a managed RGBA array, or returns null without a ready window or a usable
 * image.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Talvane.Engine;

namespace Talvane.Desktop.Capture;

/// <summary>Reads back the window's last drawn frame for screenshots.</summary>
public static unsafe class RaylibFrameCapture
{
    /// <summary>Makes <see cref="Display.CaptureFrame"/> read the raylib window.</summary>
    public static void Install() => Display.CaptureFrame = Capture;

    private static FrameCapture? Capture()
    {
        if (!Raylib.IsWindowReady()) return null;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Sized for the four-byte format set above, so 2x2 pixels take 16 bytes; the copy must
            // finish before the finally block frees the native pixels.
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((nint)image.Data, bytes, 0, bytes.Length);
            return new FrameCapture(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
