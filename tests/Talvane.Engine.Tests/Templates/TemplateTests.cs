/*
 * Covers the life of a template: serializing an object tree, parsing the JSON, instantiating it,
 * cloning a live tree and reporting bad input. BuildTree makes the sample tree that the round-trip
 * and clone tests share, while the other tests parse short JSON texts of their own. The
 * constructor registers the fixture types, forgets earlier reports, clears Marker.Journal and
 * installs an asset resolver that knows one sprite. These are static, so each test depends on that
 * reset, and Dispose puts the previous resolver back.
 */
using System.Numerics;
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Tests.Core;

namespace Talvane.Engine.Tests.Templates;

public class TemplateTests : EngineTest
{
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the resolver that was in
    /// place before the constructor replaces it.
    /// </summary>
    private readonly Func<string, Type, object?> _resolver = Template.AssetResolver;
    private readonly FakeSprite _star = new() { Id = "star" };

    public TemplateTests()
    {
        TemplateTypes.RegisterAssembly(typeof(TemplateTests).Assembly);
        Template.ForgetReports();
        Marker.Journal.Clear();
        // Both the path and the requested type must match; any other request gives null, which the
        // problem test uses for "Icons/Nowhere".
        Template.AssetResolver = (path, type) => path == "Icons/Star" && type == typeof(FakeSprite) ? _star : null;
    }

    public override void Dispose()
    {
        Template.AssetResolver = _resolver;
        base.Dispose();
    }

    /// <summary>
    /// Builds Panel with children A and B, and Grandchild under A. A has a FramedPlacement, while B
    /// is inactive and its marker disabled, so the tree holds both states of each switch. The
    /// Everything component on the root points at B, at both markers and at the sprite.
    /// </summary>
    private (SceneObject Root, Everything All, Marker A, Marker B, SceneObject ChildB) BuildTree()
    {
        var root = Rt.CreateObject("Panel");
        root.Layer = 5;
        root.Placement.LocalPosition = new Vector3(1, 2, 3);
        root.Placement.LocalAngleZ = 30;
        root.Placement.LocalScale = new Vector3(2, 2, 1);
        var all = root.Add<Everything>();
        var childA = Rt.CreateObject("A", root, new FramedPlacement { Size = new Vector2(100, 50), Pivot = new Vector2(0, 1), Kind = Suit.Clubs });
        var a = childA.Add<Marker>();
        a.Note = "a";
        var childB = Rt.CreateObject("B", root);
        var b = childB.Add<Marker>();
        b.Note = "b";
        b.Enabled = false;
        childB.SetActive(false);
        Rt.CreateObject("Grandchild", childA).Layer = 7;
        // The two markers point at each other, so a writer can't nest one inside the other and has
        // to refer to components by id.
        a.Partner = b;
        b.Partner = a;

        // long.MaxValue would lose digits if it passed through a double, and 200 fits a byte but
        // not a signed one.
        all.Count = -42; all.Big = long.MaxValue; all.Small = 200; all.Ratio = 0.1f; all.Precise = Math.PI; all.Flag = true;
        all.Label = "héllo \"quoted\"";
        all.Suit = Suit.Spades; all.Traits = Traits.Shiny | Traits.Loud;
        all.V2 = new Vector2(1.5f, -2); all.V3 = new Vector3(1, 2, 3); all.V4 = new Vector4(4, 3, 2, 1);
        all.Q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        all.Tint = new ColorF(0.25f, 0.5f, 0.75f, 0.5f); all.Vertex = new Rgba32(1, 2, 3, 4); all.Area = new RectF(10, 20, 30, 40);
        all.NotANumber = float.NaN; all.Endless = float.NegativeInfinity;
        all.Numbers = new[] { 3, 1, 2 };
        all.Words = new List<string> { "x", "", "z" };
        all.Points = new List<Vector2> { new(1, 1), new(2, 3) };
        all.Range = new Span2 { From = 1, To = 9 };
        all.Payout = new Payout { Name = "big", Multipliers = new[] { 5, 10 } };
        all.Payouts = new List<Payout> { new() { Name = "p1" }, new() { Name = "p2", Multipliers = new[] { 1 } } };
        all.Target = childB;
        all.Other = b;
        all.Markers = new List<Marker> { a, b };
        all.Icon = _star;
        // Ties the sprite object to its path, so Serialize can write "Icons/Star" for the Icon
        // field.
        Template.RememberAssetPath(_star, "Icons/Star");
        // Set to something other than zero, so that finding 0 in the copy proves the field was not
        // carried over.
        all.Skipped = 99;
        all.Kept = 7;
        return (root, all, a, b, childB);
    }

    [Fact]
    public void A_tree_round_trips_with_every_value_kind_and_references_inside_the_tree()
    {
        var (root, _, _, _, _) = BuildTree();
        string json = Template.Serialize(root);
        // Enums are written by name, and combined flags as a comma-separated list.
        Assert.Contains("\"Suit\": \"Spades\"", json);
        Assert.Contains("\"Traits\": \"Shiny, Loud\"", json);
        Assert.Contains("\"asset\": \"Icons/Star\"", json);
        Assert.Contains("\"_kept\": 7", json);
        Assert.DoesNotContain("Skipped", json);
        Assert.DoesNotContain("ReadOnlyField", json);
        Assert.DoesNotContain("Callback", json);
        Assert.DoesNotContain("Lookup", json);
        Assert.DoesNotContain("Twice", json);
        Assert.DoesNotContain("Derived", json);

        var copy = Template.Parse(json, "copy").Instantiate();
        Assert.NotSame(root, copy);
        // The original is still in the scene, so the copy is the second root.
        Assert.Equal(2, Rt.Scenes.ActiveScene.Roots.Count);
        var all = copy.Get<Everything>()!;
        var childA = copy.FindChild("A")!;
        var childB = copy.FindChild("B")!;
        var a = childA.Get<Marker>()!;
        var b = childB.Get<Marker>()!;

        Assert.Equal(5, copy.Layer);
        Assert.Equal(7, copy.FindPath("A/Grandchild")!.Layer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Placement.LocalPosition);
        Assert.Equal(30f, copy.Placement.LocalAngleZ, 3);
        Assert.Equal(new Vector3(2, 2, 1), copy.Placement.LocalScale);
        var framed = Assert.IsType<FramedPlacement>(childA.Placement);
        Assert.Equal((new Vector2(100, 50), new Vector2(0, 1), Suit.Clubs), (framed.Size, framed.Pivot, framed.Kind));
        Assert.False(childB.ActiveSelf);
        Assert.True(childA.ActiveSelf);
        Assert.False(b.Enabled);

        // Compared without a tolerance: 0.1f and Math.PI must be written with enough digits to
        // read back as the same value.
        Assert.Equal((-42, long.MaxValue, (byte)200, 0.1f, Math.PI, true), (all.Count, all.Big, all.Small, all.Ratio, all.Precise, all.Flag));
        Assert.Equal("héllo \"quoted\"", all.Label);
        Assert.Equal((Suit.Spades, Traits.Shiny | Traits.Loud), (all.Suit, all.Traits));
        Assert.Equal((new Vector2(1.5f, -2), new Vector3(1, 2, 3), new Vector4(4, 3, 2, 1)), (all.V2, all.V3, all.V4));
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), all.Q);
        Assert.Equal((new ColorF(0.25f, 0.5f, 0.75f, 0.5f), new Rgba32(1, 2, 3, 4), new RectF(10, 20, 30, 40)), (all.Tint, all.Vertex, all.Area));
        Assert.True(float.IsNaN(all.NotANumber));
        Assert.Equal(float.NegativeInfinity, all.Endless);
        Assert.Equal(new[] { 3, 1, 2 }, all.Numbers);
        Assert.Equal(new[] { "x", "", "z" }, all.Words);
        Assert.Equal(new[] { new Vector2(1, 1), new Vector2(2, 3) }, all.Points);
        Assert.Equal((1f, 9f), (all.Range.From, all.Range.To));
        Assert.Equal("big", all.Payout!.Name);
        Assert.Equal(new[] { 5, 10 }, all.Payout.Multipliers);
        Assert.Equal(new[] { "p1", "p2" }, all.Payouts.Select(p => p.Name));
        Assert.Equal(7, all.Kept);
        Assert.Equal(0, all.Skipped);

        // references point into the copy, never back at the original
        Assert.Same(childB, all.Target);
        Assert.Same(b, all.Other);
        Assert.Equal(new[] { a, b }, all.Markers);
        Assert.Same(b, a.Partner);
        Assert.Same(a, b.Partner);
        Assert.Same(_star, all.Icon);

        // writing the copy gives the same text again
        Assert.Equal(json, Template.Serialize(copy));
        // Nothing in the tree may be reported, although it holds fields that are left out:
        // skipping those is silent.
        Assert.Empty(LoggedAt(LogLevel.Warning));
        Assert.Empty(LoggedAt(LogLevel.Error));
    }

    [Fact]
    public void Instantiation_sets_all_fields_before_any_callback_and_enables_only_active_parts()
    {
        // First refers to id 2 before that component has been read, so references can only be
        // resolved once the whole tree exists. One type is given by short name and the other by
        // full name, and both must be found.
        const string json = """
        { "format": 1, "root": { "name": "Pair", "children": [
            { "name": "First", "components": [ { "id": 1, "type": "Marker", "fields": { "Note": "a", "Partner": { "component": 2 } } } ] },
            { "name": "Second", "active": false,
              "components": [ { "id": 2, "type": "Talvane.Engine.Tests.Templates.Marker", "fields": { "Note": "b", "Partner": { "component": 1 } } } ] }
        ] } }
        """;
        var root = Template.Parse(json, "pair").Instantiate();
        // The callbacks run in passes over the whole tree: loaded for both markers, then created
        // for both, then enabled. Each entry already shows the partner's note, so every field was
        // set before the first callback. Second is inactive, which holds back its enabled call but
        // not its created call.
        Assert.Equal(new[]
        {
            "loaded:a(partner=b)", "loaded:b(partner=a)", "created:a(partner=b)", "created:b(partner=a)", "enabled:a",
        }, Marker.Journal);
        var second = root.FindChild("Second")!;
        Marker.Journal.Clear();
        second.SetActive(true);
        // Activating the object later runs only the call that was held back; created is not
        // repeated.
        Assert.Equal(new[] { "enabled:b" }, Marker.Journal);
    }

    [Fact]
    public void Instantiation_honours_parent_and_sibling_index()
    {
        var parent = Rt.CreateObject("parent");
        Rt.CreateObject("first", parent);
        Rt.CreateObject("last", parent);
        // The node stands at the top level here, without the "format" and "root" wrapper, and
        // Parse accepts both shapes.
        var template = Template.Parse("""{ "name": "inserted", "layer": 3 }""");
        var made = template.Instantiate(parent, 1);
        Assert.Equal(new[] { "first", "inserted", "last" }, parent.Children.Select(c => c.Name));
        Assert.Same(parent, made.Parent);
        // A null parent makes the object a root of the active scene, and the index then counts
        // among the roots. The same template is used a second time, so instantiating doesn't use
        // it up.
        var atRoot = template.Instantiate(null, 0);
        Assert.Same(atRoot, Rt.Scenes.ActiveScene.Roots[0]);
        Assert.Equal(3, atRoot.Layer);
    }

    [Fact]
    public void Problems_are_reported_clearly_once_and_the_rest_still_loads()
    {
        // Each bad entry fails in its own way: an unknown type, an unknown field, text for a
        // number, 300 for a byte that ends at 255, an enum name that doesn't exist, a bad array
        // element, an unknown asset, and a reference to the component whose type was missing.
        // Label and Flag are good and must still load.
        const string json = """
        { "name": "Broken", "components": [
            { "id": 1, "type": "Nope.Missing", "fields": { "x": 1 } },
            { "id": 2, "type": "Everything", "fields": {
                "bogus": 1, "Count": "many", "Label": "kept", "Other": { "component": 1 }, "Small": 300,
                "Suit": "Diamonds", "Numbers": [1, "two", 3], "Icon": { "asset": "Icons/Nowhere" }, "Flag": true } }
        ] }
        """;
        var template = Template.Parse(json, "broken");
        var first = template.Instantiate();
        // The second instantiation meets the same problems again and must add no reports, which
        // the exact counts below depend on.
        template.Instantiate();
        var all = first.Get<Everything>()!;
        // A value that can't be read leaves the field at its default: 0 for the numbers and
        // Hearts, the first member, for the enum.
        Assert.Equal(("kept", true, 0, (byte)0, Suit.Hearts), (all.Label, all.Flag, all.Count, all.Small, all.Suit));
        // The bad element becomes 0 and keeps its place, so later elements don't shift.
        Assert.Equal(new[] { 1, 0, 3 }, all.Numbers);
        Assert.Null(all.Other);
        Assert.Null(all.Icon);
        Assert.Single(first.Components);

        var error = Assert.Single(LoggedAt(LogLevel.Error));
        Assert.Contains("Nope.Missing", error.Text);
        Assert.Contains("broken", error.Text);
        var warnings = LoggedAt(LogLevel.Warning).Select(m => m.Text).ToList();
        Assert.Single(warnings, w => w.Contains("'bogus'"));
        Assert.Single(warnings, w => w.Contains("Everything.Count"));
        Assert.Single(warnings, w => w.Contains("Everything.Small") && w.Contains("300"));
        Assert.Single(warnings, w => w.Contains("Diamonds"));
        Assert.Single(warnings, w => w.Contains("Numbers[1]"));
        Assert.Single(warnings, w => w.Contains("no component with id 1"));
        Assert.Single(warnings, w => w.Contains("Icons/Nowhere"));
        // One warning for each of the seven checks above; the missing type is the single error and
        // is not counted here.
        Assert.Equal(7, warnings.Count);
    }

    /// <summary>
    /// Faults in the structure make Parse throw, while a bad field value is only reported and the
    /// rest still loads. The message must give the reason and the source name passed to Parse.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{ "root": { "active": true } }""", "\"name\"")]
    [InlineData("""{ "name": "x", "id": 1, "children": [ { "name": "y", "id": 1 } ] }""", "id 1 is used twice")]
    [InlineData("""{ "name": "x", "components": { } }""", "\"components\" must be an array")]
    [InlineData("""{ "name": "x", "components": [ { "fields": { } } ] }""", "\"type\"")]
    [InlineData("""{ "name": "x", "active": "yes" }""", "\"active\"")]
    [InlineData("""{ "format": 99, "root": { "name": "x" } }""", "unsupported format")]
    public void Malformed_templates_are_refused_with_a_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => Template.Parse(json, "bad"));
        Assert.Contains(reason, e.Message);
        Assert.Contains("'bad'", e.Message);
    }

    [Fact]
    public void Cloning_maps_inner_references_to_the_copy_and_keeps_outer_ones()
    {
        var (root, all, _, _, childB) = BuildTree();
        var outside = Rt.CreateObject("outside");
        var outsideMarker = outside.Add<Marker>();
        // Replaces the reference to B's marker with one outside the tree, so the clone has one
        // inner and one outer reference to handle.
        all.Other = outsideMarker;
        var holder = Rt.CreateObject("holder");
        Rt.CreateObject("existing", holder);

        // Index 0 puts the clone ahead of the child that the holder already has.
        var clone = Template.Clone(root, holder, 0);
        var cloned = clone.Get<Everything>()!;
        Assert.Same(holder.Children[0], clone);
        Assert.Same(clone.FindChild("B"), cloned.Target);
        Assert.NotSame(childB, cloned.Target);
        // A clone lives beside its source, so an outer reference can stay as it is; only
        // references into the tree are redirected.
        Assert.Same(outsideMarker, cloned.Other);
        // plain values survive the copy too, without warnings
        Assert.Equal((all.Ratio, all.Precise, all.Tint, all.V3, all.Area, all.Count), (cloned.Ratio, cloned.Precise, cloned.Tint, cloned.V3, cloned.Area, cloned.Count));
        Assert.DoesNotContain(LoggedAt(LogLevel.Warning), m => m.Text.Contains("cannot be converted"));

        // written to text, the outside reference cannot survive: it becomes null with a warning
        var text = Template.Serialize(root);
        Assert.Contains(LoggedAt(LogLevel.Warning), m => m.Text.Contains("outside the tree"));
        // JSON refers to components by ids within the tree, so an outside marker has no id to be
        // found by and reads back as null.
        Assert.Null(Template.Parse(text).Instantiate().Get<Everything>()!.Other);
    }
}
