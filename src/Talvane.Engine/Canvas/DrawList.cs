using System.Numerics;

namespace Talvane.Engine.Canvas;

/// <summary>
/// What the canvas hands the renderer each frame, after its rebuild pass.
/// <para>Spaces: mesh positions are in the graphic's local space. <see cref="CanvasDraw.Model"/> maps them into the
/// root canvas's local space (the space the canvas-space matrix of the shaders also names), and
/// <see cref="CanvasFrame.ViewProjection"/> maps root-canvas space to clip space. The renderer gives the shaders
/// exactly these two matrices.</para>
/// </summary>
/// <remarks>The canvas system reuses its frames and draws: what it hands out is valid until it collects again.</remarks>
public sealed class CanvasFrame
{
    public required object RootCanvas { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>Root canvas space to clip space (-1..1).</summary>
    public Matrix4x4 ViewProjection { get; set; }
    /// <summary>Bits of the extra vertex channels this canvas hands to shaders: 1 UV1, 2 UV2, 4 UV3, 8 normal, 16 tangent.</summary>
    public int ExtraChannels { get; set; }
    /// <summary>Draws in order (hierarchy order, masks before what they mask).</summary>
    public List<CanvasDraw> Draws { get; } = new();
}

/// <summary>One material pass of one graphic.</summary>
public sealed class CanvasDraw
{
    public required Mesh Mesh { get; set; }
    public required Material Material { get; set; }
    public Matrix4x4 Model { get; set; } = Matrix4x4.Identity;
    public Texture? MainTexture { get; set; }
    /// <summary>Second texture bound in the alpha slot; null when none is set.</summary>
    public Texture? AlphaTexture { get; set; }
    public ColorF TintColor { get; set; } = ColorF.White;
    /// <summary>Scissor in root canvas space; null when not clipped.</summary>
    public RectF? ClipRect { get; set; }
    /// <summary>Stencil test: draw only where the stencil equals this value (0 = no stencil test).</summary>
    public int StencilRef { get; set; }
    /// <summary>This draw writes the stencil (a mask): increments where it covers, within <see cref="StencilRef"/>.</summary>
    public StencilOp StencilWrite { get; set; } = StencilOp.None;
    /// <summary>Whether the mask graphic itself is visible (a mask may hide its own graphic).</summary>
    public bool ColorWrite { get; set; } = true;
    /// <summary>The graphic that produced this draw (for diagnostics).</summary>
    public object? Source { get; set; }
}

public enum StencilOp { None, Increment, Decrement }

/// <summary>Produces the frames the renderer draws; the canvas system implements it.</summary>
public interface ICanvasDrawSource
{
    /// <summary>Root canvases by sorting order, each with its draws.</summary>
    IReadOnlyList<CanvasFrame> CollectFrames(int screenWidth, int screenHeight);
}
