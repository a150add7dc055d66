using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>A pair of integers (sizes in texels, grid counts).</summary>
public record struct IntPair(int X, int Y);

/// <summary>
/// Soft mask by a distance field: sits on the object of a graphic whose main texture is the mask shape. On first
/// demand it makes a reduced one-channel distance texture of that shape, once; the <see cref="SDFSoftMaskable"/>
/// graphics under it read that texture and fade out towards the shape's edges.
/// <para>The field is drawn through the generator material "SDFSoftMask/SDFGenerator" (packaged resources) on the
/// graphics device when one is attached, and by <see cref="SdfField"/> on the CPU otherwise; both follow the same
/// rule and write the value into the one channel of the texture.</para>
/// </summary>
[ScriptClass("SDFSoftMask")]
public class SDFSoftMask : Component, IMaterialModifier
{
    public enum DesamplingRate { None = 0, x1 = 1, x2 = 2, x4 = 3, x8 = 4, x16 = 5 }

    /// <summary>Packaged-resource path of the generator material.</summary>
    [ScriptHidden] public const string GeneratorPath = "SDFSoftMask/SDFGenerator";

    [ScriptHidden] public static IntPair minMaxSize = new(16, 256);
    private static readonly int s_ColorMaskId = ShaderProperty.ToId("_ColorMask");
    private static readonly int s_ParamId = ShaderProperty.ToId("_Param");
    private static Material? sdfGenerator;

    [TemplateField] private bool m_ShowMaskGraphic = true;
    public DesamplingRate m_DesamplingRate = DesamplingRate.x8;
    public int m_Softness = 40;
    public float m_Alpha = 1f;

    private Texture? rt_SDF;
    private RectPlacement? rectTransform;
    private Material? material;
    private List<SDFSoftMaskable> sdfSoftMaskables = new();
    private Graphic? graphic;
    private bool isRTSDFNeedReGen = true;
    private bool isSDFTexNeedUpdate = true;

    /// <summary>The generator material every mask shares (null until a mask first draws, or when the resource is missing).</summary>
    [ScriptHidden] public static Material? Generator { get => sdfGenerator; set => sdfGenerator = value; }

    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set
        {
            if (m_ShowMaskGraphic == value) return;
            m_ShowMaskGraphic = value;
            if (graphic != null) graphic.SetMaterialDirty();
        }
    }

    /// <summary>The distance texture, made (and drawn, the first time) on demand.</summary>
    public Texture? texSDF
    {
        get
        {
            if (rt_SDF == null) GenRTSDF();
            return rt_SDF;
        }
    }

    /// <summary>The maskables registered with this mask, in registration order.</summary>
    [ScriptHidden] public IReadOnlyList<SDFSoftMaskable> Maskables => sdfSoftMaskables;

    [ScriptHidden] public Graphic? MaskGraphic => graphic;
    [ScriptHidden] public RectPlacement MaskRect => rectTransform ??= Owner.Placement as RectPlacement ?? Owner.UsePlacement(new RectPlacement());

    protected override void OnCreated()
    {
        rectTransform = Owner.Placement as RectPlacement ?? Owner.UsePlacement(new RectPlacement());
        graphic = Owner.Get<Graphic>();
        sdfSoftMaskables = new List<SDFSoftMaskable>();
    }

    protected override void OnDestroyed()
    {
        // The distance texture is this mask's own; nothing else frees it.
        rt_SDF?.Destroy();
    }

    public void AddChild(SDFSoftMaskable child)
    {
        if (child == null || sdfSoftMaskables.Contains(child)) return;
        sdfSoftMaskables.Add(child);
    }

    public void RemoveChild(SDFSoftMaskable child) => sdfSoftMaskables.Remove(child);

    /// <summary>The mask graphic's material: one copy of the first base, with "_ColorMask" 255 or 0 by <see cref="showMaskGraphic"/>.</summary>
    public Material ModifyMaterial(Material baseMaterial)
    {
        material ??= new Material(baseMaterial);
        material.SetInt(s_ColorMaskId, showMaskGraphic ? 255 : 0);
        return material;
    }

    /// <summary>A point in the mask's local coordinates (origin at the pivot) in the mask's 0..1 coordinates.</summary>
    public Vector2 GetUVDimension(Vector2 point)
    {
        var rt = MaskRect;
        var size = rt.Size;
        return new Vector2(point.X / size.X + rt.Pivot.X, point.Y / size.Y + rt.Pivot.Y);
    }

    /// <summary>The distance texture's size for a mask texture of <paramref name="width"/> x <paramref name="height"/>.</summary>
    [ScriptHidden] public static IntPair TextureSize(int width, int height, DesamplingRate rate)
    {
        int div = rate switch { DesamplingRate.x2 => 2, DesamplingRate.x4 => 4, DesamplingRate.x8 => 8, DesamplingRate.x16 => 16, _ => 1 };
        if (div == 1) return new IntPair(width, height);
        int Clamp(int v) => Math.Clamp(v / div, minMaxSize.X, minMaxSize.Y);
        return new IntPair(Clamp(width), Clamp(height));
    }

    /// <summary>
    /// Makes the distance texture (one 8-bit channel) when it is still to be made and runs the drawing once: true in
    /// the call that ran it, even when nothing could be drawn (no generator, which leaves the texture empty).
    /// </summary>
    [ScriptHidden] public bool GenRTSDF()
    {
        if (isRTSDFNeedReGen)
        {
            var source = SourceTexture();
            var size = TextureSize(source?.Width ?? 1, source?.Height ?? 1, m_DesamplingRate);
            size = new IntPair(Math.Max(1, size.X), Math.Max(1, size.Y));
            rt_SDF = GraphicsDevice.Current != null
                ? new RenderTexture(size.X, size.Y, TextureFormat.R8, depthStencil: false) { Name = "SDF soft mask" }
                : new Texture2D(size.X, size.Y, TextureFormat.R8) { Name = "SDF soft mask" };
            rt_SDF.Filter = TextureFilter.Trilinear;
            isRTSDFNeedReGen = false;
        }
        if (isSDFTexNeedUpdate)
        {
            GenSDFTex();
            isSDFTexNeedUpdate = false;
            return true;
        }
        return false;
    }

    /// <summary>Keyword of the generator's first pass (distances along the columns of the mask texture).</summary>
    [ScriptHidden] public const string ColumnsKeyword = "SDF_COLUMNS";

    /// <summary>
    /// Draws the distance field of the mask graphic's main texture into the distance texture; false when nothing was
    /// drawn (no generator, no mask texture, or a generator the device cannot build, which is logged).
    /// On the device the generator runs twice: into a columns texture of the mask texture's size with
    /// <see cref="ColumnsKeyword"/>, then from it into the distance texture.
    /// </summary>
    [ScriptHidden] public bool GenSDFTex()
    {
        sdfGenerator ??= LoadGenerator();
        if (sdfGenerator == null || rt_SDF == null) return false;
        sdfGenerator.SetVector(s_ParamId, new Vector4(m_Softness, m_Alpha, 0, 0));
        var source = SourceTexture();
        if (source == null) return false;
        var device = GraphicsDevice.Current;
        if (device != null && rt_SDF is RenderTexture target)
        {
            bool drawn = DrawField(device, sdfGenerator, source, target);
            if (!drawn)
                LogUtil.Error($"SDFSoftMask '{Name}': the distance-field generator \"{sdfGenerator.Shader?.Name}\" cannot be built on this device; the mask is not drawn.");
            return drawn;
        }
        if (rt_SDF is Texture2D cpuTarget)
        {
            if (!source.IsReadable)
            {
                LogUtil.Error($"SDFSoftMask '{Name}': the mask texture '{source.Name}' keeps no CPU copy; the distance field stays empty.");
                return false;
            }
            var p = sdfGenerator.GetVector(s_ParamId);
            SdfField.Draw(source, cpuTarget, p.X, p.Y);
            return true;
        }
        return false;
    }

    // The generator's two passes on the device: into a columns texture of the source's size, then into the target.
    private static bool DrawField(IGraphicsDevice device, Material generator, Texture source, RenderTexture target)
    {
        var columns = new RenderTexture(Math.Max(1, source.Width), Math.Max(1, source.Height), TextureFormat.RGBA32, depthStencil: false) { Name = "SDF soft mask columns", Filter = TextureFilter.Point };
        try
        {
            generator.EnableKeyword(ColumnsKeyword);
            bool drawn = device.Blit(source, columns, generator);
            generator.DisableKeyword(ColumnsKeyword);
            return drawn && device.Blit(columns, target, generator);
        }
        finally
        {
            generator.DisableKeyword(ColumnsKeyword);
            columns.Destroy();
        }
    }

    /// <summary>
    /// Readies the generator before any mask needs it: loads it and, on a graphics device, draws a small field
    /// with it from a blank picture into throwaway textures of the kinds a mask uses, so that its programs (and
    /// what the driver makes for them) are built by the time a screen's first mask draws. What masks draw does
    /// not change: a mask sets the generator's values before each field it draws. False when there is no
    /// generator or no device, or the device cannot draw it.
    /// </summary>
    [ScriptHidden] public static bool BuildGeneratorAhead()
    {
        sdfGenerator ??= LoadGenerator();
        var device = GraphicsDevice.Current;
        if (sdfGenerator == null || device == null) return false;
        var shape = new Texture2D(16, 16, TextureFormat.RGBA32) { Name = "SDF soft mask ahead" };
        shape.SetRawData(new byte[16 * 16 * 4]);
        shape.Apply();
        var target = new RenderTexture(16, 16, TextureFormat.R8, depthStencil: false) { Name = "SDF soft mask ahead", Filter = TextureFilter.Trilinear };
        try { return DrawField(device, sdfGenerator, shape, target); }
        finally
        {
            shape.Destroy();
            target.Destroy();
        }
    }

    /// <summary>When the distance texture is drawn in this call, hands it to every registered maskable.</summary>
    [ScriptHidden] public void UpdateRTSDF()
    {
        if (!GenRTSDF()) return;
        foreach (var m in sdfSoftMaskables.ToArray()) m.SetRTSDF();
    }

    /// <summary>Whether a screen point lies inside the mask shape (see <see cref="SDFSoftMaskable"/>'s hit test).</summary>
    [ScriptHidden] public bool ShapeContains(Vector2 screenPoint, CanvasView? view)
    {
        var rect = MaskRect;
        if (!rect.TryScreenToLocal(screenPoint, view, out var local) || !rect.Rect.Contains(local)) return false;
        var uv = GetUVDimension(local);
        if (SourceTexture() is not Texture2D { IsReadable: true } shape) return true;
        int x = Math.Clamp((int)(uv.X * shape.Width), 0, shape.Width - 1), y = Math.Clamp((int)(uv.Y * shape.Height), 0, shape.Height - 1);
        return shape.GetPixel(x, y).A >= 0.5f;
    }

    private Texture? SourceTexture() => (graphic ??= Owner.Get<Graphic>())?.MainTexture;

    /// <summary>
    /// The generator material from the packaged resources: a material resource when one is registered for the path,
    /// else the shader asset "SDFSoftMask/SDFGenerator.shader" on a new material.
    /// </summary>
    [ScriptHidden] public static Material? LoadGenerator()
    {
        if (PackagedResources.Load<Material>(GeneratorPath) is { } m) return m;
        var text = PackagedResources.LoadText(GeneratorPath + ".shader");
        if (text == null) return null;
        var shader = Shaders.LoadAsset(GeneratorPath, text.Text);
        return shader == null ? null : new Material(shader) { Name = "SDFGenerator" };
    }
}

/// <summary>
/// A graphic masked by the nearest active <see cref="SDFSoftMask"/> at or above its object. It renders with a private
/// copy of its material on the masked variant of the material's shader, and each frame tells that material where
/// the graphic lies inside the mask's rectangle.
/// </summary>
[ScriptClass("SDFSoftMaskable")]
public class SDFSoftMaskable : Component, IMaterialModifier, IMaskHitFilter
{
    public enum MaskInteraction { VisibleInside = 0, VisibleOutside = 1 }

    [ScriptHidden] public const string FallbackShaderName = "UI/Default-SDFSoftMaskable";
    private const string VariantFormat = "Hidden/{0} (SDFSoftMaskable)";

    private static readonly int s_MaskTexId = ShaderProperty.ToId("_MaskTex");
    private static readonly int s_DimensionId = ShaderProperty.ToId("_Dimension");
    private static readonly int s_ParamId = ShaderProperty.ToId("_Param");
    private static readonly int s_AlphaId = ShaderProperty.ToId("_Alpha");

    public MaskInteraction m_MaskInteraction = MaskInteraction.VisibleInside;

    private SDFSoftMask? sdfSoftMask;
    private Graphic? graphic;
    private Material? material;

    /// <summary>The mask found for this graphic, or null.</summary>
    [ScriptHidden] public SDFSoftMask? Mask => sdfSoftMask;

    protected override void OnCreated()
    {
        graphic = Owner.Get<Graphic>();
        FindSM();
    }

    protected override void OnParentChanged() => FindSM();

    protected override void OnFrame() => TransferParam();

    protected override void OnDestroyed()
    {
        if (sdfSoftMask != null) sdfSoftMask.RemoveChild(this);
    }

    /// <summary>Binds the mask's distance texture to "_MaskTex" on the masked material, once that material exists.</summary>
    public void SetRTSDF()
    {
        if (material == null || sdfSoftMask == null) return;
        material.SetTexture(s_MaskTexId, sdfSoftMask.texSDF);
    }

    public Material ModifyMaterial(Material baseMaterial)
    {
        if (sdfSoftMask == null) return baseMaterial;
        if (material != null) return material;
        var copy = new Material(baseMaterial);
        if (!Shaders.TryFind(string.Format(VariantFormat, baseMaterial.Shader.Name), out var shader)
            || shader.Name.Contains("InternalErrorShader", StringComparison.Ordinal))
            shader = Shaders.Find(FallbackShaderName);
        copy.Shader = shader;
        copy.SetTexture(s_MaskTexId, sdfSoftMask.texSDF);
        material = copy;
        return copy;
    }

    /// <summary>
    /// Pointer hits reach the graphic where the mask shows it: inside the mask shape (its texture's alpha at least one
    /// half, or the whole rectangle when the texture keeps no CPU copy), or outside it when visible outside. The fade
    /// beyond the shape counts as hidden.
    /// </summary>
    bool IMaskHitFilter.Shows(Vector2 screenPoint, CanvasView? view)
    {
        var mask = sdfSoftMask;
        if (mask == null || mask.IsDestroyed || !(mask.m_Alpha > 0)) return true;
        bool inside = mask.ShapeContains(screenPoint, view);
        return m_MaskInteraction == MaskInteraction.VisibleOutside ? !inside : inside;
    }

    /// <summary>Finds the nearest active, enabled mask on this object or an ancestor and registers with it.</summary>
    [ScriptHidden] public void FindSM()
    {
        var previous = sdfSoftMask;
        if (sdfSoftMask != null) sdfSoftMask.RemoveChild(this);
        sdfSoftMask = null;
        for (var o = Owner; o != null; o = o.Parent)
        {
            var m = o.Get<SDFSoftMask>();
            if (m != null && m.IsActiveAndEnabled) { sdfSoftMask = m; break; }
        }
        sdfSoftMask?.AddChild(this);
        // Under another mask the material must sample that mask's field, as its per-frame values already refer to it.
        if (sdfSoftMask != null && previous != null && !ReferenceEquals(previous, sdfSoftMask)) SetRTSDF();
    }

    /// <summary>Sends where the graphic lies in the mask: "_Dimension", "_Param" and "_Alpha".</summary>
    [ScriptHidden] public void TransferParam()
    {
        graphic ??= Owner.Get<Graphic>();
        var mask = sdfSoftMask;
        if (graphic == null || mask == null) return;
        var mat = graphic.MaterialForRendering;
        if (mat == null) return;

        var grt = graphic.RectPlacement;
        var mrt = mask.MaskRect;
        var gsize = grt.Size;
        var msize = mrt.Size;
        // Graphic local -> world -> mask local (row vectors: v * A * B applies A first).
        var m = grt.LocalToWorld * mrt.WorldToLocal;
        var corner = Vector3.Transform(new Vector3(-grt.Pivot.X * gsize.X, -grt.Pivot.Y * gsize.Y, 0), m);
        var scale = grt.LocalScale;
        mat.SetVector(s_DimensionId, new Vector4(gsize.X * scale.X, gsize.Y * scale.Y, msize.X, msize.Y));
        float degrees = grt.LocalAngleZ;
        if (degrees < 0) degrees += 360f;
        mat.SetVector(s_ParamId, new Vector4(
            corner.X / msize.X + mrt.Pivot.X,
            corner.Y / msize.Y + mrt.Pivot.Y,
            degrees * 0.017453292f,
            m_MaskInteraction == MaskInteraction.VisibleOutside ? 1 : 0));
        mat.SetFloat(s_AlphaId, mask.m_Alpha);
    }
}

/// <summary>
/// The softened distance field of a mask shape, on the CPU (the generator shader does the same on the GPU).
/// <para>A source texel is inside when its alpha is at least one half. The inside of the shape is fully shown
/// (value 1); outside it the value falls off over the softness: 1 - distance / softness, at least 0, the distance
/// being the Euclidean distance, in source texels, from the texel's centre to the centre of the nearest inside texel
/// (with softness 0 or less the outside is 0). A target texel takes the value of the source texel under its centre;
/// the 8-bit value goes into the red channel (the only one of a one-channel texture).</para>
/// </summary>
public static class SdfField
{
    public static void Draw(Texture source, Texture2D target, float softness, float alpha)
    {
        _ = alpha; // the strength is applied by the masked shaders ("_Alpha")
        var values = Compute(source, target.Width, target.Height, softness);
        var px = new Rgba32[values.Length];
        for (int i = 0; i < values.Length; i++) px[i] = new Rgba32(values[i], values[i], values[i], values[i]);
        target.SetPixels32(px);
        target.Apply(false);
    }

    /// <summary>The field's 8-bit values for a target of <paramref name="width"/> x <paramref name="height"/>, rows bottom-up.</summary>
    public static byte[] Compute(Texture source, int width, int height, float softness)
    {
        if (source is not Texture2D t2 || !t2.IsReadable) throw new TextureNotReadableException(source);
        var pixels = t2.GetPixels32();
        int w = t2.Width, h = t2.Height;
        // Grid with one outside texel of border all round.
        int gw = w + 2, gh = h + 2;
        var inside = new bool[gw * gh];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                inside[(y + 1) * gw + x + 1] = pixels[y * w + x].A >= 128;
        var toInside = SquaredDistances(inside, gw, gh, wantInside: true);

        var result = new byte[width * height];
        for (int ty = 0; ty < height; ty++)
        {
            int sy = Math.Min(h - 1, (int)Math.Floor((ty + 0.5) * h / height));
            for (int tx = 0; tx < width; tx++)
            {
                int sx = Math.Min(w - 1, (int)Math.Floor((tx + 0.5) * w / width));
                int g = (sy + 1) * gw + sx + 1;
                float v = inside[g] ? 1f : softness > 0 ? Math.Clamp(1f - (float)Math.Sqrt(toInside[g]) / softness, 0f, 1f) : 0f;
                result[ty * width + tx] = (byte)Math.Round(v * 255f, MidpointRounding.ToEven);
            }
        }
        return result;
    }

    // Exact squared Euclidean distance transform (two passes of the lower envelope of parabolas).
    private static double[] SquaredDistances(bool[] inside, int w, int h, bool wantInside)
    {
        var f = new double[w * h];
        for (int i = 0; i < f.Length; i++) f[i] = inside[i] == wantInside ? 0 : Far;
        int n = Math.Max(w, h);
        var line = new double[n];
        var outLine = new double[n];
        var v = new int[n];
        var z = new double[n + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) line[y] = f[y * w + x];
            Envelope(line, h, outLine, v, z);
            for (int y = 0; y < h; y++) f[y * w + x] = outLine[y];
        }
        for (int y = 0; y < h; y++)
        {
            Array.Copy(f, y * w, line, 0, w);
            Envelope(line, w, outLine, v, z);
            Array.Copy(outLine, 0, f, y * w, w);
        }
        return f;
    }

    private const double Far = 1e20;

    private static void Envelope(double[] f, int n, double[] d, int[] v, double[] z)
    {
        int k = 0;
        v[0] = 0; z[0] = double.NegativeInfinity; z[1] = double.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            double s = Cross(f, q, v[k]);
            while (s <= z[k]) { k--; s = Cross(f, q, v[k]); }
            k++;
            v[k] = q; z[k] = s; z[k + 1] = double.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            double dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    private static double Cross(double[] f, int q, int p) => ((f[q] + (double)q * q) - (f[p] + (double)p * p)) / (2.0 * q - 2.0 * p);
}
