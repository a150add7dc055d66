using System.Numerics;
using Talvane.Engine;

namespace Talvane.Desktop;

/// <summary>
/// The window and the design resolution (1920 x 1080) fitted into it: a uniform scale and a centred viewport,
/// with bars on the sides or at the top and bottom when the aspect ratios differ. Window coordinates here have
/// their origin at the top left (the way the window system reports them).
/// </summary>
public static class ShellView
{
    public const int DesignWidth = 1920;
    public const int DesignHeight = 1080;

    public static int WindowWidth { get; private set; } = 1280;
    public static int WindowHeight { get; private set; } = 720;
    /// <summary>Window pixels per design unit.</summary>
    public static float Scale { get; private set; } = 1280f / DesignWidth;
    /// <summary>Where the design area lies in the window, in window pixels from the top left.</summary>
    public static RectF Viewport { get; private set; } = new(0, 0, 1280, 720);

    internal static void Update(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        (Scale, Viewport) = Fit(WindowWidth, WindowHeight);
    }

    /// <summary>The scale and centred viewport that fit the design area into a window of the given size.</summary>
    public static (float Scale, RectF Viewport) Fit(int windowWidth, int windowHeight)
    {
        float scale = Math.Min(windowWidth / (float)DesignWidth, windowHeight / (float)DesignHeight);
        float w = DesignWidth * scale, h = DesignHeight * scale;
        return (scale, new RectF((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h));
    }

    /// <summary>A window point (top-left origin) in design units (top-left origin).</summary>
    public static Vector2 WindowToDesign(Vector2 window) =>
        new((window.X - Viewport.X) / Scale, (window.Y - Viewport.Y) / Scale);
}
