using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Text;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// The game's canvas text. On top of the glyph mesh text it keeps
/// <list type="bullet">
/// <item>a reusable character buffer the scripts fill from the bytes of a script string (<see cref="SetCText_NOGC"/>),
/// so numbers that change every frame make no host string; the text string follows the buffer only when read;</item>
/// <item>face, outline and underlay parameters packed into the free z and w of UV0 and UV1 and into a third UV
/// channel, so one shared font material draws differently styled texts; its padding counts these per-text values
/// where the material does not carry them.</item>
/// </list>
/// The parameters are packed once, when the component is created.
/// </summary>
[ScriptClass("MeshTextB")]
public class MeshTextB : GlyphMeshText
{
    public enum UnderlayType { None = 0, Normal = 1, Inner = 2 }

    /// <summary>The character buffer grows in multiples of this.</summary>
    public static int s_blockSize = 8;

    // The buffer and its two counters are run-time state: a copy (clone or template) gets its text through the
    // text property, and the counters of the original must not overwrite the copy's own count afterwards.
    /// <summary>The buffer holds a newer text than the text string.</summary>
    [TemplateSkip] public bool m_isCTextDirty;
    [TemplateSkip] public char[]? m_cText;
    [TemplateSkip] public int m_validCount;

    public ColorF m_faceClr = new(1, 1, 1, 1);
    public float m_faceSoftness;
    public float m_faceDilate;
    public bool m_outlineEnabled;
    public ColorF m_outlineClr = new(0, 0, 0, 1);
    public float m_outlineThickness;
    public bool m_underlayEnabled;
    public UnderlayType m_underlayType = UnderlayType.None;
    public ColorF m_underlayClr = new(0, 0, 0, 0.5f);
    public float m_underlayOffsetX;
    public float m_underlayOffsetY;
    public float m_underlayDilate;
    public float m_underlaySoftness;

    [TemplateSkip] public Vector4[]? uv3;
    [TemplateSkip] public Vector2 m_faceParam;
    [TemplateSkip] public Vector2 m_outlineParam;
    [TemplateSkip] public Vector4 m_underlayParam;

    /// <summary>The channels the parameters travel in: UV1, UV2, normal and tangent.</summary>
    public const CanvasChannels ParamChannels = CanvasChannels.Uv1 | CanvasChannels.Uv2 | CanvasChannels.Normal | CanvasChannels.Tangent;

    protected override void OnCreated()
    {
        base.OnCreated();
        updateCanvasAdditionalShaderChannels();
        updateParams();
    }

    // ---- the text and its buffer ---------------------------------------------------------------------------

    /// <summary>The text; reading it after <see cref="SetCText(ReadOnlySpan{byte})"/> makes the string from the buffer.</summary>
    public string text
    {
        get => Content;
        set => Content = value;
    }

    [ScriptHidden]
    public override string Content
    {
        get
        {
            TryUpdateText();
            return base.Content;
        }
        set
        {
            // Compare against what is shown: a buffer set through the byte path is newer than the string.
            TryUpdateText();
            base.Content = value;
            UpdateCText();
        }
    }

    /// <summary>Scripts: shows the bytes of a script string, one character per byte. Our binding hands the bytes
    /// over as a copy; the buffer itself is reused.</summary>
    public void SetCText_NOGC(byte[]? text)
    {
        if (text == null) return;
        SetCText(text);
    }

    /// <summary>Shows <paramref name="bytes"/>, each byte as the character with the same code (no decoding). An empty
    /// span before any buffer exists changes nothing.</summary>
    public void SetCText(ReadOnlySpan<byte> bytes)
    {
        int n = bytes.Length;
        if (!GrowBuffer(n)) return;
        for (int i = 0; i < n; i++) m_cText![i] = (char)bytes[i];
        m_isCTextDirty = true;
        m_validCount = n;
        InputKind = TextInputKind.PlainString;
        InputIsNewer = false;
        PropertiesChanged = true;
        MarkMeshDirty();
        MarkLayoutDirty();
    }

    /// <summary>Fills the buffer from characters; requests no rebuild.</summary>
    public void SetCText(ReadOnlySpan<char> chars)
    {
        int n = chars.Length;
        if (n == 0 && m_cText == null) m_cText = [];
        else if (!GrowBuffer(n)) return;
        chars.CopyTo(m_cText);
        m_isCTextDirty = true;
        m_validCount = n;
    }

    /// <summary>Makes the buffer hold at least <paramref name="n"/> characters (a multiple of the block size; old
    /// contents dropped when it grows). False when there is nothing to hold and no buffer yet.</summary>
    private bool GrowBuffer(int n)
    {
        if (m_cText != null && m_cText.Length >= n) return true;
        int block = Math.Max(1, s_blockSize);
        int size = (n + block - 1) / block * block;
        if (size < 1) return false;
        m_cText = new char[size];
        return true;
    }

    /// <summary>The buffer takes the text string.</summary>
    public void UpdateCText()
    {
        string s = TextString;
        if (GrowBuffer(s.Length)) s.CopyTo(0, m_cText!, 0, s.Length);
        m_isCTextDirty = false;
        m_validCount = s.Length;
    }

    /// <summary>The text string takes the buffer when the buffer is newer.</summary>
    public void TryUpdateText()
    {
        if (m_isCTextDirty && m_cText != null)
        {
            TextString = new string(m_cText, 0, Math.Min(m_validCount, m_cText.Length));
            m_isCTextDirty = false;
        }
    }

    public void TryUpdateCText()
    {
        if (!m_isCTextDirty) UpdateCText();
    }

    // ---- canvas channels and parameters --------------------------------------------------------------------

    /// <summary>Switches the parameter channels on for the nearest canvas (never off).</summary>
    public void updateCanvasAdditionalShaderChannels()
    {
        var canvas = UiCanvas.NearestOf(Owner);
        if (canvas != null && canvas.ExtraChannels != ParamChannels) canvas.EnableChannels(ParamChannels);
    }

    /// <summary>A text moved under another canvas switches the channels on there too.</summary>
    [ScriptHidden]
    public override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        updateCanvasAdditionalShaderChannels();
    }

    /// <summary>Packs the style fields into the three vertex parameters.</summary>
    public void updateParams()
    {
        m_faceParam = new Vector2(m_faceClr.ToRgba32().EncodeColor32ToFloat(), FloatExtension.EncodeFloat2ToFloat(m_faceSoftness, m_faceDilate));
        m_outlineParam = new Vector2(m_outlineClr.ToRgba32().EncodeColor32ToFloat(), m_outlineEnabled ? m_outlineThickness : 0f);
        m_underlayParam = new Vector4(
            m_underlayClr.ToRgba32().EncodeColor32ToFloat(),
            FloatExtension.EncodeFloat2ToFloat((float)m_underlayType + 0.5f, m_underlayDilate),
            FloatExtension.EncodeFloat2ToFloat(m_underlayOffsetX, m_underlayOffsetY),
            m_underlaySoftness);
    }

    // ---- overrides of the text's hooks ---------------------------------------------------------------------

    protected override void ParseInput()
    {
        if (InputKind is TextInputKind.PlainString or TextInputKind.TextBox)
        {
            // A text that only ever came in as a string (a template's) has no buffer yet.
            if (m_cText == null) UpdateCText();
            FillInput(m_cText.AsSpan(0, Math.Min(m_validCount, m_cText?.Length ?? 0)));
            RebuildCodepoints();
        }
        SizeArrays(CodepointCount);
    }

    public override void SetContent(string text, bool sync)
    {
        text ??= string.Empty;
        FillInput(text);
        TextString = text;
        UpdateCText();
        InputKind = TextInputKind.PlainString;
        RebuildCodepoints();
        PropertiesChanged = true;
        MarkMeshDirty();
        MarkLayoutDirty();
    }

    /// <summary>
    /// Formats without making strings: "{k...}" with k from 0 to 7 writes number k; inside the braces "." starts the
    /// decimals, each "0" before it adds an integer padding zero and each "0" after it a decimal, a digit 1 to 9
    /// before it sets the decimals, and "#", "," and ":" are skipped. The braces are never written.
    /// </summary>
    public override void SetContent(string format, float a0, float a1, float a2, float a3, float a4, float a5, float a6, float a7)
    {
        format ??= string.Empty;
        int s = 0, k = 0, p = 0, q = 0, m = 0;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c == '{') { s = 1; continue; }
            if (c == '}')
            {
                if (k is >= 0 and <= 7)
                {
                    float a = k switch { 0 => a0, 1 => a1, 2 => a2, 3 => a3, 4 => a4, 5 => a5, 6 => a6, _ => a7 };
                    AppendNumber(a, ref m, p, q);
                }
                p = q = k = 0;
                s = 0;
                continue;
            }
            if (s == 1 && c is >= '0' and <= '8') { k = c - '0'; s = 2; }
            else if (s == 3)
            {
                if (c == '0') q++;
                else WriteInputChar(ref m, c);
            }
            else if (s == 2)
            {
                if (c is '#' or ',' or ':') { }
                else if (c == '.') s = 3;
                else if (c == '0') p++;
                else if (c is >= '1' and <= '9') q = c - '0';
                else WriteInputChar(ref m, c);
            }
            else WriteInputChar(ref m, c);
        }
        EnsureInputCapacity(m + 1);
        InputChars[m] = '\0';
        InputLength = m;
        InputKind = TextInputKind.Formatted;
        InputIsNewer = true;
        RebuildCodepoints();
        PropertiesChanged = true;
        MarkMeshDirty();
        MarkLayoutDirty();
    }

    protected override void OnMainMeshBuilt()
    {
        var mesh = MainMesh;
        var uv0 = mesh.Uv0;
        if (uv3 == null || uv3.Length != uv0.Length) uv3 = new Vector4[uv0.Length];
        for (int i = 0; i < uv0.Length; i++) { uv0[i].Z = m_faceParam.X; uv0[i].W = m_faceParam.Y; }
        var uv1 = mesh.Uv1;
        for (int i = 0; i < uv1.Length; i++) { uv1[i].Z = m_outlineParam.X; uv1[i].W = m_outlineParam.Y; }
        Array.Fill(uv3, m_underlayParam);
        mesh.SetUv2(uv3);
    }

    private ScriptMaterialProperty StyleRecord() => new()
    {
        m_faceSoftness = m_faceSoftness,
        m_faceDilate = m_faceDilate,
        m_outlineThickness = m_outlineThickness,
        m_underlayOffsetX = m_underlayEnabled ? m_underlayOffsetX : 0f,
        m_underlayOffsetY = m_underlayEnabled ? m_underlayOffsetY : 0f,
        m_underlaySoftness = m_underlayEnabled ? m_underlaySoftness : 0f,
        m_underlayDilate = m_underlayEnabled ? m_underlayDilate : 0f,
    };

    protected override float ComputePadding()
    {
        var shared = FontMaterial;
        if (shared == null) return 0f;
        PaddingValue = SdfPadding.Compute(shared, ExtraPadding, IsBold, StyleRecord());
        MaskingOn = SdfPadding.IsMaskingEnabled(shared);
        IsSdfShader = shared.HasProperty(SdfPadding.WeightNormal);
        return PaddingValue;
    }

    protected override float ComputePadding(Material material)
    {
        if (material == null) return 0f;
        PaddingValue = SdfPadding.Compute(material, ExtraPadding, IsBold, StyleRecord());
        MaskingOn = SdfPadding.IsMaskingEnabled(FontMaterial);
        IsSdfShader = material.HasProperty(SdfPadding.WeightNormal);
        return PaddingValue;
    }
}
