using System.Numerics;

namespace Talvane.Engine;

/// <summary>Axis-aligned rectangle in pixels or canvas units (x, y at the bottom left).</summary>
public record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMin => X; public float YMin => Y;
    public float XMax => X + Width; public float YMax => Y + Height;
    public Vector2 Min => new(X, Y); public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>A region of a texture used as a picture (see the graphics resources for the full member set).</summary>
public sealed partial class Sprite
{
    public string Name { get; set; } = string.Empty;
}
