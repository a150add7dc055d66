using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.Graphics;

/// <summary>
/// A sprite image for a shader that draws several quads from one graphic: <see cref="m_Count"/> quads, the first
/// over the drawing rectangle and every further one collapsed at the local origin, all carrying the quad corner in
/// UV0.xy and the sprite's atlas rectangle in UV0.zw (packed pairs). Each frame the material it renders with gets
/// the canvas-space matrix (graphic local space to root-canvas space) as "TransLocalToCanvasLocal". With a
/// material whose shader is the default UI shader, or with fewer than one quad, it draws nothing.
/// </summary>
public sealed class ImageMultiQuads : SpriteImageCore<ImageMultiQuads>
{
    public const string TransLocalToCanvasLocalName = "TransLocalToCanvasLocal";

    /// <summary>Shader property id of "TransLocalToCanvasLocal", looked up once.</summary>
    private static readonly int transLocalToCanvasLocalId = ShaderProperty.ToId(TransLocalToCanvasLocalName);

    /// <summary>Number of quads (set in the UI template).</summary>
    [TemplateField] internal int m_Count;

    /// <summary>Split-alpha sprites use the canvas's shared split-alpha material (no cache of its own).</summary>
    protected override Material SplitAlphaMaterial => CanvasMaterials.SplitAlpha;

    protected internal override void OnPopulateMesh(VertexBuilder toFill)
    {
        if (m_Count < 1) { toFill.Clear(); return; }
        if (MaterialForRendering.Shader.Name == Shaders.DefaultName) { toFill.Clear(); return; }
        if ((long)m_Count * 4 > VertexBuilder.MaxVertices)
        {
            // More quads than one canvas mesh can hold: nothing is drawn, and nothing is built on the way there.
            toFill.Clear();
            Log.Error($"ImageMultiQuads \"{Name}\" asks for {m_Count} quads; a canvas mesh holds at most {VertexBuilder.MaxVertices / 4}. Nothing is drawn.", this);
            return;
        }

        var d = GetDrawingDimensions(m_PreserveAspect);
        var r = activeSprite?.OuterUv ?? Vector4.Zero;
        toFill.InitializeListIfRequired();
        toFill.Clear();

        var color = Color.ToRgba32();
        float size = AtlasRectUv.SizePair(r), min = AtlasRectUv.MinPair(r);
        var positions = toFill.Positions;
        var colors = toFill.Colors;
        var uv0 = toFill.Uv0;
        var indices = toFill.Indices;
        for (int k = 0; k < m_Count; k++)
        {
            if (k == 0)
            {
                positions.Add(new Vector3(d.X, d.Y, 0));
                positions.Add(new Vector3(d.X, d.W, 0));
                positions.Add(new Vector3(d.Z, d.W, 0));
                positions.Add(new Vector3(d.Z, d.Y, 0));
            }
            else
            {
                for (int i = 0; i < 4; i++) positions.Add(Vector3.Zero);
            }
            for (int i = 0; i < 4; i++) colors.Add(color);
            uv0.Add(new Vector4(0, 0, size, min));
            uv0.Add(new Vector4(0, 1, size, min));
            uv0.Add(new Vector4(1, 1, size, min));
            uv0.Add(new Vector4(1, 0, size, min));
            int s = 4 * k;
            indices.Add(s); indices.Add(s + 1); indices.Add(s + 2);
            indices.Add(s); indices.Add(s + 2); indices.Add(s + 3);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        UpdateCanvasMatrix();
    }

    /// <summary>Writes the canvas-space matrix into the material for rendering (the per-frame step).</summary>
    public void UpdateCanvasMatrix()
    {
        var mat = MaterialForRendering;
        var canvas = Canvas;
        if (mat == null || canvas == null) return;
        var root = canvas.RootCanvas ?? canvas;
        // Row-vector form: local-to-world first, then the root canvas's world-to-local.
        var m = RectPlacement.LocalToWorld * root.RectPlacement.WorldToLocal;
        mat.SetMatrix(transLocalToCanvasLocalId, m);
    }
}
