namespace Talvane.Engine.Canvas;

/// <summary>
/// What the canvas draws for one graphic: its mesh, the materials after the material modifiers, the main texture,
/// the alpha-slot texture, the tint, the clip rectangle and the stencil depth of the masks around it.
/// The graphic writes it during the rebuild pass; the draw collection reads it.
/// </summary>
public sealed class CanvasRendererState
{
    private readonly List<Material> _materials = new();

    public Mesh Mesh { get; } = new() { Name = "canvas graphic" };

    public int MaterialCount => _materials.Count;
    public Material GetMaterial(int index) => _materials[index];
    public IReadOnlyList<Material> Materials => _materials;

    public void SetMaterial(Material material)
    {
        _materials.Clear();
        _materials.Add(material);
    }

    public void SetMaterials(IEnumerable<Material> materials)
    {
        _materials.Clear();
        _materials.AddRange(materials);
    }

    public void ClearMaterials() => _materials.Clear();

    public Texture? MainTexture { get; set; }

    /// <summary>The texture bound in the alpha slot; changed only by <see cref="SetAlphaTexture"/> and <see cref="ClearAlphaTexture"/>.</summary>
    public Texture? AlphaTexture { get; private set; }
    public void SetAlphaTexture(Texture? texture) => AlphaTexture = texture;
    public void ClearAlphaTexture() => AlphaTexture = null;

    /// <summary>Multiplied into the vertex colours when drawing (selectable transitions use it).</summary>
    public ColorF Tint { get; set; } = ColorF.White;

    /// <summary>Clip rectangle in root-canvas space; null when not clipped.</summary>
    public RectF? ClipRect { get; private set; }
    public void EnableClip(RectF rect) => ClipRect = rect;
    public void DisableClip() => ClipRect = null;

    /// <summary>Culled graphics (wholly outside their clip rectangle) are not drawn.</summary>
    public bool Culled { get; set; }

    /// <summary>Number of stencil masks this graphic draws inside (0: no stencil test).</summary>
    public int StencilDepth { get; set; }

    /// <summary>Whether the graphic has a mesh to draw.</summary>
    public bool HasGeometry => Mesh.VertexCount > 0 && Mesh.Indices.Count > 0;
}
