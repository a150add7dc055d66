/*
 * Component, data and placement types that the template tests write to JSON and read back.
 * Everything gathers the supported field kinds next to members that must be left out, while
 * FramedPlacement does the same for a placement with its own values. Marker components refer to
 * each other and log their callbacks in a shared static Journal, which a test has to clear before
 * it reads the order of entries.
 */
using System.Numerics;
using Talvane.Engine;

namespace Talvane.Engine.Tests.Templates;

public enum Suit { Hearts, Spades, Clubs }

[Flags]
public enum Traits { None = 0, Shiny = 1, Heavy = 2, Loud = 4 }

public struct Span2
{
    public float From;
    public float To;
}

[TemplateData]
public class Payout
{
    public string Name = "";
    public int[] Multipliers = Array.Empty<int>();
}

/// <summary>Stands for an asset type that templates refer to by path.</summary>
public sealed class FakeSprite
{
    public string Id = "";
}

public class Everything : Component
{
    public int Count;
    public long Big;
    public byte Small;
    public float Ratio;
    public double Precise;
    public bool Flag;
    public string? Label;
    public Suit Suit;
    public Traits Traits;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Q = Quaternion.Identity;
    public ColorF Tint;
    public Rgba32 Vertex;
    public RectF Area;
    /// <summary>
    /// BuildTree puts NaN here and negative infinity in Endless, neither of which JSON can write as
    /// a number.
    /// </summary>
    public float NotANumber;
    public float Endless;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public List<Vector2> Points = new();
    public Span2 Range;
    public Payout? Payout;
    public List<Payout> Payouts = new();
    public SceneObject? Target;
    public Marker? Other;
    public List<Marker> Markers = new();
    public FakeSprite? Icon;
    public TextAsset? Notes;
    public ImageFile? Picture;

    /// <summary>
    /// This field and the three after it must not appear in the JSON: one is marked to be skipped,
    /// the others are readonly, a delegate and a dictionary.
    /// </summary>
    [TemplateSkip] public int Skipped;
    public readonly int ReadOnlyField;
    public Action? Callback;
    public Dictionary<string, int> Lookup = new();
    /// <summary>
    /// The attribute brings a private field into the JSON under its own name, "_kept"; the Kept
    /// property only lets tests reach it.
    /// </summary>
    [TemplateField] private int _kept;

    public int Kept { get => _kept; set => _kept = value; }
}

public class Marker : Component, ITemplateFieldsLoaded
{
    public static readonly List<string> Journal = new();
    public string Note = "";
    public Marker? Partner;

    /// <summary>
    /// The partner's note is part of the entry, so the log shows whether references were already
    /// set when the callback ran.
    /// </summary>
    public void OnTemplateFieldsLoaded() => Journal.Add($"loaded:{Note}(partner={Partner?.Note})");
    protected internal override void OnCreated() => Journal.Add($"created:{Note}(partner={Partner?.Note})");
    protected internal override void OnEnabled() => Journal.Add($"enabled:{Note}");
}

/// <summary>A derived placement with values of its own, like a UI rectangle.</summary>
public class FramedPlacement : Placement
{
    public Vector2 Size { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>
    /// Has no setter, so it is not written; Derived could be set but is skipped by its attribute.
    /// </summary>
    public Vector2 Twice => Size * 2;
    [TemplateSkip] public float Derived { get; set; }
    public Suit Kind;
}
