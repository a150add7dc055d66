using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Graphics;

/// <summary>
/// A sprite image that draws a mesh asset (<see cref="m_Mesh"/>) in place of the sprite quad: the mesh's
/// positions, normals, first UV set and triangles, scaled so that its largest extent spans the rectangle's width
/// (times <see cref="m_MeshScale"/> per axis), its origin on the pivot. Every vertex carries the graphic's colour,
/// the mesh's normal and a zero tangent; the sprite's texture is what the mesh shows. Each material update hands
/// <see cref="m_ModifiedMatrix"/> to the material as "_ModifiedMatrix".
/// <para>Without a mesh or an active sprite it draws the canvas graphic's own plain quad. A mesh whose bounds
/// have no size on any axis cannot be fitted and draws nothing.</para>
/// </summary>
[ScriptClass("ImageMesh")]
public sealed class ImageMesh : SpriteImageCore<ImageMesh>
{
    internal const string ModifiedMatrixName = "_ModifiedMatrix";

    private static readonly int modifiedId = ShaderProperty.ToId(ModifiedMatrixName);

    /// <summary>Views the scripts may keep here; nothing in the host reads it.</summary>
    public static List<CanvasView> cameraCB = new();

    /// <summary>A slot for the scripts' render command list; nothing in the host reads it.</summary>
    public static object? clearDepthCB;

    /// <summary>The mesh drawn. Assigning it marks nothing dirty: it shows at the next vertex rebuild.</summary>
    public Mesh? m_Mesh;

    /// <summary>Extra scale per axis on top of the fit to the rectangle's width.</summary>
    [TemplateField] internal Vector3 m_MeshScale = Vector3.One;

    /// <summary>Handed to the material as "_ModifiedMatrix" at every material update.</summary>
    [TemplateField] internal Matrix4x4 m_ModifiedMatrix;

    /// <summary>Stored only; the mesh fill does not read it.</summary>
    [TemplateField] internal bool m_UseSpriteMesh;

    public bool useSpriteMesh
    {
        get => m_UseSpriteMesh;
        set { if (ValueSetter.Set(ref m_UseSpriteMesh, value)) SetVerticesDirty(); }
    }

    /// <summary>1 minus <see cref="SpriteImageCore{TSelf}.alphaHitTestMinimumThreshold"/>, both ways.</summary>
    public float eventAlphaThreshold
    {
        get => 1 - m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = 1 - value;
    }

    /// <summary>Components are added to objects; the scripts cannot construct one.</summary>
    [ScriptHidden]
    public ImageMesh() { }

    /// <summary>Split-alpha sprites use the canvas's shared split-alpha material.</summary>
    protected override Material SplitAlphaMaterial => CanvasMaterials.SplitAlpha;

    /// <summary>Does nothing.</summary>
    public static void UpdateCB(CanvasView? camera) { }

    protected internal override void OnPopulateMesh(VertexBuilder toFill)
    {
        var mesh = m_Mesh;
        if (mesh == null || activeSprite == null)
        {
            FillDefaultQuad(toFill);
            return;
        }
        var rect = PixelAdjustedRect();
        toFill.Clear();

        var positions = mesh.Positions;
        var size = BoundsSize(positions);
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!(largest > 0) || float.IsInfinity(largest)) return; // nothing to fit
        float k = rect.Width / largest;
        var scale = new Vector3(m_MeshScale.X * k, m_MeshScale.Y * k, m_MeshScale.Z * k);

        int n = positions.Count;
        var normals = mesh.Normals;
        var uvs = mesh.Uv0;
        var color = Color.ToRgba32();
        for (int i = 0; i < n; i++)
        {
            var uv = uvs[i];
            toFill.AddVert(positions[i].Mul(scale), color, new Vector2(uv.X, uv.Y), normals[i], Vector4.Zero);
        }
        var indices = mesh.Indices;
        for (int t = 0; t < indices.Count; t += 3) toFill.AddTriangle(indices[t], indices[t + 1], indices[t + 2]);
    }

    /// <summary>The size of the box around the positions (zero for none).</summary>
    private static Vector3 BoundsSize(List<Vector3> positions)
    {
        if (positions.Count == 0) return Vector3.Zero;
        Vector3 lo = positions[0], hi = positions[0];
        for (int i = 1; i < positions.Count; i++)
        {
            lo = Vector3.Min(lo, positions[i]);
            hi = Vector3.Max(hi, positions[i]);
        }
        return hi - lo;
    }

    /// <summary>The alpha-texture slot is not this graphic's: a material update leaves it as it is.</summary>
    protected override void UpdateAlphaSlot() { }

    /// <summary>The core's material update, then "_ModifiedMatrix" on the material itself (shared, not a copy).</summary>
    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        Material.SetMatrix(modifiedId, m_ModifiedMatrix);
    }
}
