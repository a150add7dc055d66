using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.Graphics;

/// <summary>
/// Enumerations and class-independent helpers of the image graphics (the radial cut of the Filled mesh).
/// </summary>
public static class ImageCore
{
    /// <summary>How the sprite fills the rectangle.</summary>
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    /// <summary>How a Filled image grows.</summary>
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    /// <summary>90 degrees in radians, in single precision.</summary>
    public const float HalfPi = 1.5707964f;

    /// <summary>A corner or origin number brought into 0..3 (values outside that range wrap around).</summary>
    internal static int Corner(int corner) => ((corner % 4) + 4) % 4;

    /// <summary>
    /// Cuts one radial part of a Filled mesh: <paramref name="xy"/> and <paramref name="uv"/> are the part's four
    /// corners (lower-left, upper-left, upper-right, lower-right); <paramref name="fill"/> the share shown, growing
    /// from <paramref name="corner"/>. Returns false when nothing of the part is left to draw.
    /// </summary>
    public static bool RadialCut(Vector3[] xy, Vector3[] uv, float fill, bool invert, int corner)
    {
        if (fill < 0.001f) return false;
        corner = Corner(corner);
        if ((corner & 1) == 1) invert = !invert;
        if (!invert && fill > 0.999f) return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        if (invert) angle = 1f - angle;
        angle *= HalfPi;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    /// <summary>The corner form of the radial cut: moves the points of <paramref name="p"/> in place.</summary>
    public static void RadialCut(Vector3[] p, float cos, float sin, bool invert, int corner)
    {
        corner = Corner(corner);
        int i0 = corner, i1 = (corner + 1) % 4, i2 = (corner + 2) % 4, i3 = (corner + 3) % 4;
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                cos /= sin; sin = 1f;
                if (invert) { p[i1].X = Lerp(p[i0].X, p[i2].X, cos); p[i2].X = p[i1].X; }
            }
            else if (cos > sin)
            {
                sin /= cos; cos = 1f;
                if (!invert) { p[i2].Y = Lerp(p[i0].Y, p[i2].Y, sin); p[i3].Y = p[i2].Y; }
            }
            else { cos = 1f; sin = 1f; }
            if (!invert) p[i3].X = Lerp(p[i0].X, p[i2].X, cos);
            else p[i1].Y = Lerp(p[i0].Y, p[i2].Y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos; cos = 1f;
                if (!invert) { p[i1].Y = Lerp(p[i0].Y, p[i2].Y, sin); p[i2].Y = p[i1].Y; }
            }
            else if (sin > cos)
            {
                cos /= sin; sin = 1f;
                if (invert) { p[i2].X = Lerp(p[i0].X, p[i2].X, cos); p[i3].X = p[i2].X; }
            }
            else { cos = 1f; sin = 1f; }
            if (invert) p[i3].Y = Lerp(p[i0].Y, p[i2].Y, sin);
            else p[i1].X = Lerp(p[i0].X, p[i2].X, cos);
        }
    }

    /// <summary>Linear interpolation with the parameter clamped to 0..1.</summary>
    internal static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Linear interpolation without clamping.</summary>
    internal static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
}
