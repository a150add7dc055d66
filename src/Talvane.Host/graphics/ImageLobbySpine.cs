using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Graphics;

/// <summary>
/// A row of reel-like columns over the drawing rectangle, each scrolled by the content shader through a strip of
/// picture slices (<see cref="m_MainTex"/>); the shader's animation texture <see cref="m_AnimTex"/> is bound in the
/// alpha slot. One quad per column; the vertex channels carry everything the shader needs:
/// <list type="bullet">
/// <item>colour r, g: the half-precision bits (high byte, low byte) of s * (corner + 0.5), s = 1 for a column
/// running upwards and -1 otherwise, corner 0..3 in quad order;</item>
/// <item>colour b: the strip byte, from the animation texture's height; colour a: the column's delay byte;</item>
/// <item>UV0 = (cycle 0 pair, cycle 1 pair, strip pair, step pair), packed pairs: (stop time + 1, duration + 1) per
/// cycle ((1, 1) for a cycle the column lacks), (slice height over the rectangle height, total time), and
/// (slices passed in cycle 0 + 0.5, in cycle 1 + 0.5).</item>
/// </list>
/// The vertices go straight into the builder's position, colour, UV0 and index lists. The graphic keeps no time.
/// </summary>
[ScriptClass("ImageLobbySpine")]
public sealed class ImageLobbySpine : TextureImageCore<ImageLobbySpine>
{
    /// <summary>The scrolling of one column.</summary>
    [TemplateData]
    [ScriptClass("ImageLobbySpine.Animations")]
    public sealed class Animations
    {
        /// <summary>The column's cycles in order (the vertex has room for two).</summary>
        public List<SpineAnimation>? SpineAnimations;
        /// <summary>The strip of this column runs upwards.</summary>
        public bool m_IsUpward;
        public int m_AnimTexWidth;
        /// <summary>Start delay of the column, seconds.</summary>
        public float m_Delay;
    }

    /// <summary>One scrolling cycle of a column.</summary>
    [TemplateData]
    [ScriptClass("ImageLobbySpine.SpineAnimation")]
    public sealed class SpineAnimation
    {
        public float Duration = 2;
        public float StopTime;
        public string? StopEntry;
        public int PixelsPerSecond = 600;
    }

    /// <summary>Cycles per column that the vertex can carry.</summary>
    public const int MaxCycles = 2;

    [TemplateField] internal List<string>? m_RandomSlices;
    /// <summary>Number of columns.</summary>
    public int m_Num;
    /// <summary>Scrolling cycles per column (0 to <see cref="MaxCycles"/>).</summary>
    public int m_NumCycs;
    /// <summary>One record per column, in column order.</summary>
    public List<Animations>? m_Animations;
    [TemplateField] internal int m_InternalPixelBetweenSlice;
    [TemplateField] internal float m_InsideMargin = 0.04f;
    [TemplateField] internal float m_OutsideMargin = 0.05f;
    [TemplateField] internal Int2 m_SliceSize;
    [TemplateField] internal float m_TotalTime = 10;
    /// <summary>The shader's animation texture, bound in the alpha slot.</summary>
    public Texture? m_AnimTex;

    private bool _shapeWarned;

    /// <summary>The strip's log lines call it by its older name.</summary>
    protected override string ClassWord => "LobbySpineImage";

    /// <summary>Cleared without a main texture; otherwise the animation texture when there is one (else left alone).</summary>
    protected override void UpdateAlphaSlot()
    {
        if (LiveMainTex == null) Renderer.ClearAlphaTexture();
        else if (Texture.IsAlive(m_AnimTex)) Renderer.SetAlphaTexture(m_AnimTex!);
    }

    /// <summary>The column width as a fraction of the drawing width.</summary>
    internal float ColumnWidth() => (1f - (2f * m_Num) * m_InsideMargin - m_OutsideMargin * (m_Num - 1)) / m_Num;

    /// <summary>Left and right edges of column <paramref name="l"/> as fractions of the drawing width.</summary>
    internal (float U0, float U1) ColumnSpan(int l, float b)
    {
        float u0 = (b + m_OutsideMargin) * l + m_InsideMargin * (2 * l + 1);
        return (u0, u0 + b);
    }

    /// <summary>The strip byte: low 8 bits of the whole part of (0.5 * animation texture height + 0.5) * 0.1 * 255.</summary>
    internal static byte StripByte(int animTexHeight) => unchecked((byte)(int)((0.5f * animTexHeight + 0.5f) * 0.1f * 255f));

    /// <summary>The delay byte: low 8 bits of the whole part of delay * 0.5 * 255.</summary>
    internal static byte DelayByte(float delay) => unchecked((byte)(int)(delay * 0.5f * 255f));

    protected internal override void OnPopulateMesh(VertexBuilder toFill)
    {
        if (LiveMainTex == null || !Texture.IsAlive(m_AnimTex)) { toFill.Clear(); return; }
        if ((long)m_Num * 4 > VertexBuilder.MaxVertices)
        {
            // More columns than one canvas mesh can hold: nothing is drawn, and nothing is built on the way there.
            toFill.Clear();
            Log.Error($"{ClassWord} \"{Name}\" asks for {m_Num} columns; a canvas mesh holds at most {VertexBuilder.MaxVertices / 4}. Nothing is drawn.", this);
            return;
        }
        var d = GetDrawingDimensions(m_PreserveAspect);
        float b = ColumnWidth();
        if (!(b > 0)) { toFill.Clear(); return; }
        toFill.InitializeListIfRequired();
        toFill.Clear();

        byte strip = StripByte(m_AnimTex!.Height);
        var own = RectPlacement.Rect;
        float g = b * ((float)m_SliceSize.y / m_SliceSize.x) * own.Width / own.Height;
        float stripPair = FloatExtension.EncodeFloat2ToFloat(g, m_TotalTime);
        float noCycle = FloatExtension.EncodeFloat2ToFloat(1, 1);
        if (m_Num < 1) return;

        int cycles = Math.Max(0, m_NumCycs);
        if (cycles > MaxCycles || !HasRecordsFor(cycles)) WarnShapeOnce(cycles);
        cycles = Math.Min(cycles, MaxCycles);

        var positions = toFill.Positions;
        var colors = toFill.Colors;
        var uv0 = toFill.Uv0;
        var indices = toFill.Indices;
        float width = d.Z - d.X;
        float slicePitch = m_InternalPixelBetweenSlice + m_SliceSize.y;
        for (int l = 0; l < m_Num; l++)
        {
            var (u0, u1) = ColumnSpan(l, b);
            float x0 = d.X + width * u0, x1 = d.X + width * u1;

            var column = m_Animations != null && l < m_Animations.Count ? m_Animations[l] : null;
            float c0 = noCycle, c1 = noCycle, count0 = 0, count1 = 0;
            for (int k = 0; k < cycles; k++)
            {
                var cycle = column?.SpineAnimations is { } list && k < list.Count ? list[k] : null;
                if (cycle == null) continue;
                float pair = FloatExtension.EncodeFloat2ToFloat(cycle.StopTime + 1, cycle.Duration + 1);
                float count = MathF.Floor(cycle.Duration * (cycle.PixelsPerSecond / slicePitch));
                if (k == 0) { c0 = pair; count0 = count; } else { c1 = pair; count1 = count; }
            }
            byte delay = DelayByte(column?.m_Delay ?? 0);
            float stepPair = FloatExtension.EncodeFloat2ToFloat(count0 + 0.5f, count1 + 0.5f);
            float s = column is { m_IsUpward: true } ? 1f : -1f;

            positions.Add(new Vector3(x0, d.Y, 0));
            positions.Add(new Vector3(x0, d.W, 0));
            positions.Add(new Vector3(x1, d.W, 0));
            positions.Add(new Vector3(x1, d.Y, 0));
            for (int corner = 0; corner < 4; corner++)
            {
                ushort half = BitConverter.HalfToUInt16Bits((Half)(s * (corner + 0.5f)));
                colors.Add(new Rgba32((byte)(half >> 8), (byte)half, strip, delay));
            }
            var uv = new Vector4(c0, c1, stripPair, stepPair);
            for (int i = 0; i < 4; i++) uv0.Add(uv);
            int v = 4 * l;
            indices.Add(v); indices.Add(v + 1); indices.Add(v + 2);
            indices.Add(v + 2); indices.Add(v + 3); indices.Add(v);
        }
    }

    /// <summary>Whether every drawn column has its record and that many cycles.</summary>
    private bool HasRecordsFor(int cycles)
    {
        if (m_Animations == null || m_Animations.Count < m_Num) return false;
        for (int l = 0; l < m_Num; l++)
        {
            var column = m_Animations[l];
            if (column == null || (cycles > 0 && (column.SpineAnimations == null || column.SpineAnimations.Count < cycles))) return false;
        }
        return true;
    }

    private void WarnShapeOnce(int cycles)
    {
        if (_shapeWarned) return;
        _shapeWarned = true;
        Log.Warning($"ImageLobbySpine \"{Name}\": {m_Num} columns of {cycles} cycles asked, but the records hold fewer or the vertex holds at most {MaxCycles}; " +
            "missing columns and cycles draw as none, and cycles past the second are left out.", this);
    }
}
