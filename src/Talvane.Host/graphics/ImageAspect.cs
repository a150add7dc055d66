using System.Numerics;
using Talvane.Engine;

namespace Talvane.Host.Graphics;

/// <summary>The aspect fitting the image graphics share.</summary>
internal static class ImageAspect
{
    /// <summary>
    /// Shrinks <paramref name="rect"/> on one axis to the aspect ratio of <paramref name="size"/>, moving it so the
    /// point at <paramref name="pivot"/> (0..1 of the rectangle) stays in place.
    /// </summary>
    public static void Fit(ref RectF rect, Vector2 size, Vector2 pivot)
    {
        float spriteRatio = size.X / size.Y;
        float rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            float oldHeight = rect.Height;
            rect.Height = rect.Width * (1f / spriteRatio);
            rect.Y += (oldHeight - rect.Height) * pivot.Y;
        }
        else
        {
            float oldWidth = rect.Width;
            rect.Width = rect.Height * spriteRatio;
            rect.X += (oldWidth - rect.Width) * pivot.X;
        }
    }
}
