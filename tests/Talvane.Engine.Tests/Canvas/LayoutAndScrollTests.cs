/*
 * Checks the numbers that the layout components and the scroll view produce. Layout tests build a
 * box with hinted children, call Rebuild, and compare sizes and centre-based local positions, with
 * y pointing up. Scroll tests start from ScrollSetup and feed pointer positions through f.Frame,
 * where the flag says whether the button is held, so press, drag and release have to come in that
 * order. The content is 600 high in a 200-high viewport, which lets AnchoredPosition.Y run from 0
 * at the top to 400 at the bottom.
 */
using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class LayoutAndScrollTests
{
    /// <summary>
    /// Starts the child at 1 by 1, so any other size afterwards was set by the layout. The -1
    /// defaults stand for no hint given, as with a and b in the vertical test, which get no spare
    /// height.
    /// </summary>
    private static SceneObject Child(CanvasFixture f, SceneObject parent, string name, float prefW, float prefH, float flexH = -1, float minW = -1)
    {
        var o = f.Box(parent, name, Vector2.Zero, new Vector2(1, 1));
        var h = o.Add<LayoutHints>();
        h.PreferredWidth = prefW; h.PreferredHeight = prefH; h.FlexibleHeight = flexH; h.MinWidth = minW;
        return o;
    }

    /// <summary>
    /// The cast throws if the object has no rectangle placement, so use it on objects made with
    /// f.Box or f.Graphic.
    /// </summary>
    private static RectPlacement R(SceneObject o) => (RectPlacement)o.Placement;

    [Fact]
    public void Vertical_stack_places_children_top_down_and_gives_spare_space_to_flexible_ones()
    {
        var f = new CanvasFixture();
        var box = f.Box(f.Root, "box", Vector2.Zero, new Vector2(200, 300));
        var stack = box.Add<VerticalStack>();
        stack.Padding = new Padding(10, 10, 10, 10);
        stack.Spacing = 5;
        stack.ExpandChildHeight = false;
        var a = Child(f, box, "a", 0, 50);
        var b = Child(f, box, "b", 0, 60);
        var c = Child(f, box, "c", 0, 40, flexH: 1);
        var ignored = Child(f, box, "ignored", 0, 999);
        ignored.Get<LayoutHints>()!.IgnoreLayout = true;
        f.System.Rebuild();

        Assert.Equal(new Vector2(180, 50), R(a).Size);
        Assert.Equal(new Vector2(180, 60), R(b).Size);
        // The inner height is 300 - 20 = 280. Preferred heights and gaps take 50 + 60 + 40 + 2 * 5
        // = 160, and the spare 120 all goes to c: 40 + 120 = 160.
        Assert.Equal(new Vector2(180, 160), R(c).Size);
        // The inner top is 150 - 10 = 140, so a is centred at 140 - 25 = 115. b follows at 115 -
        // 25 - 5 - 30 = 55, and c at 55 - 30 - 5 - 80 = -60.
        Assert.Equal(new Vector3(0, 115, 0), R(a).LocalPosition);
        Assert.Equal(new Vector3(0, 55, 0), R(b).LocalPosition);
        Assert.Equal(new Vector3(0, -60, 0), R(c).LocalPosition);
        Assert.Equal(new Vector2(1, 1), R(ignored).Size);
        // 160 for children and gaps plus 20 of padding. The ignored child's 999 is not counted,
        // nor is the spare space c received.
        Assert.Equal(180, stack.PreferredHeight);
    }

    [Fact]
    public void Horizontal_stack_shrinks_children_between_min_and_preferred()
    {
        var f = new CanvasFixture();
        var box = f.Box(f.Root, "row", Vector2.Zero, new Vector2(100, 40));
        box.Add<HorizontalStack>();
        var a = Child(f, box, "a", 60, 10, minW: 20);
        var b = Child(f, box, "b", 60, 10, minW: 20);
        f.System.Rebuild();
        // Minimums add up to 40 and preferred widths to 120, so a width of 100 lies (100 - 40) /
        // (120 - 40) = 0.75 of the way. Each child gets 20 + 0.75 * 40 = 50.
        Assert.Equal(50, R(a).Size.X, 4);
        Assert.Equal(-25, R(a).LocalPosition.X, 4);
        Assert.Equal(25, R(b).LocalPosition.X, 4);
        // The preferred height is 10, but the children are stretched to the full 40 of the row.
        Assert.Equal(40, R(b).Size.Y, 4);
    }

    /// <summary>
    /// The box edges are at -150 and 150. In the first case the third cell opens row two: x = -150
    /// + 50 = -100, y = 150 - 50 - 10 - 25 = 65. In the second it opens column two: x = -150 + 110
    /// + 50 = 10, y = 150 - 25 = 125. BottomRight mirrors the cell inside the 2 by 2 block, but the
    /// block stays at the box's upper left, hence 10 and 125 again.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.TopLeft, GridAxis.Horizontal, 2, -100f, 65f)]
    [InlineData(GridCorner.TopLeft, GridAxis.Vertical, 2, 10f, 125f)]
    [InlineData(GridCorner.BottomRight, GridAxis.Horizontal, 2, 10f, 125f)]
    public void Grid_places_the_third_cell_by_corner_and_axis(GridCorner corner, GridAxis axis, int count, float x, float y)
    {
        var f = new CanvasFixture();
        var box = f.Box(f.Root, "grid", Vector2.Zero, new Vector2(300, 300));
        var grid = box.Add<GridArrange>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        // The fixed count has to match the fill axis, so that two cells complete a line and the
        // third starts a new one.
        grid.Constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        var cells = Enumerable.Range(0, 3).Select(i => Child(f, box, "c" + i, 0, 0)).ToArray();
        f.System.Rebuild();
        Assert.Equal(new Vector2(100, 50), R(cells[2]).Size);
        Assert.Equal(new Vector3(x, y, 0), R(cells[2]).LocalPosition);
    }

    [Fact]
    public void Size_fitter_grows_a_list_to_its_content()
    {
        var f = new CanvasFixture();
        var content = f.Box(f.Root, "content", Vector2.Zero, new Vector2(200, 10));
        var stack = content.Add<VerticalStack>();
        stack.ExpandChildHeight = false;
        content.Add<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 4; i++) Child(f, content, "row" + i, 0, 30);
        f.System.Rebuild();
        Assert.Equal(120, R(content).Size.Y);
        // The fitted height is 4 * 30 = 120, so the top is at 60 and the fourth row's centre at 60
        // - 3 * 30 - 15 = -45. Rows are placed against the new height, not the initial 10.
        Assert.Equal(new Vector3(0, -45, 0), R(content.Children[3]).LocalPosition);

        Child(f, content, "row4", 0, 30); // a new child marks the layout dirty
        f.System.Rebuild();
        Assert.Equal(150, R(content).Size.Y);
    }

    /// <summary>
    /// Builds a vertical scroll view with its pointer router and leaves the frames to the caller.
    /// The content has no graphic, so the viewport's graphic is what the pointer hits.
    /// </summary>
    private static (CanvasFixture f, ScrollView view, RectPlacement content) ScrollSetup(ScrollMovement movement)
    {
        var f = new CanvasFixture();
        f.Runtime.CreateObject("events").Add<PointerRouter>();
        var viewport = f.Graphic<CountingGraphic>(f.Root, "viewport", Vector2.Zero, new Vector2(200, 200));
        viewport.Owner.Add<RectClip>();
        var content = f.Box(viewport.Owner, "content", Vector2.Zero, Vector2.Zero);
        var rp = R(content);
        // Anchored and pivoted at the viewport's top edge and stretched across its width, so
        // AnchoredPosition.Y reads directly as the distance scrolled.
        rp.AnchorMin = new Vector2(0, 1); rp.AnchorMax = new Vector2(1, 1); rp.Pivot = new Vector2(0.5f, 1);
        rp.SizeDelta = new Vector2(0, 600);
        var view = viewport.Owner.Add<ScrollView>();
        view.Content = rp;
        view.Horizontal = false;
        view.Movement = movement;
        return (f, view, rp);
    }

    [Fact]
    public void Clamped_scroll_stops_at_both_ends()
    {
        var (f, _, content) = ScrollSetup(ScrollMovement.Clamped);
        f.Frame(CanvasFixture.Screen(0, -50), true);
        f.Frame(CanvasFixture.Screen(0, -30), true);
        // The pointer is far outside the viewport, yet the drag goes on. The move exceeds the
        // range and is held at 600 - 200 = 400.
        f.Frame(CanvasFixture.Screen(0, 1000), true);
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
        f.Frame(CanvasFixture.Screen(0, -1000), true);
        Assert.Equal(0, content.AnchoredPosition.Y, 3);
        f.Frame(CanvasFixture.Screen(0, -1000), false);
    }

    [Fact]
    public void Elastic_scroll_resists_overshoot_and_springs_back_without_passing_the_edge()
    {
        var (f, view, content) = ScrollSetup(ScrollMovement.Elastic);
        f.Frame(CanvasFixture.Screen(0, 0), true);
        f.Frame(CanvasFixture.Screen(0, -10), true);   // drag starts here
        f.Frame(CanvasFixture.Screen(0, -110), true);  // 100 past the top edge
        Assert.Equal(-40, content.AnchoredPosition.Y, 3); // 200 * (1 - 1 / (1 + 100 / 400))
        f.Frame(CanvasFixture.Screen(0, -110), false);

        float last = content.AnchoredPosition.Y;
        for (int i = 0; i < 60; i++)
        {
            f.Frame(CanvasFixture.Screen(0, -110), false);
            float y = content.AnchoredPosition.Y;
            // Reading from a negative start, the content may only rise towards 0. A spring that
            // swings past the edge would make y positive and fail.
            Assert.True(y >= last && y <= 0, $"frame {i}: {y}");
            last = y;
        }
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void Inertia_carries_the_content_after_release_and_decays()
    {
        var (f, view, content) = ScrollSetup(ScrollMovement.Elastic);
        f.Frame(CanvasFixture.Screen(0, -90), true);
        // The pointer rises 20 units a frame, so the content moves up within its range and release
        // happens at speed, with no edge pulling it back.
        foreach (var y in new[] { -70f, -50, -30, -10 }) f.Frame(CanvasFixture.Screen(0, y), true);
        f.Frame(CanvasFixture.Screen(0, -10), false);
        float atRelease = content.AnchoredPosition.Y;
        Assert.True(view.Velocity.Y > 0);
        for (int i = 0; i < 600; i++) f.Frame(CanvasFixture.Screen(0, -10), false);
        Assert.True(content.AnchoredPosition.Y > atRelease + 1);
        Assert.True(content.AnchoredPosition.Y <= 400.01f);
        // Exact equality: the view has to come to a full stop within the 600 frames, since a
        // velocity that merely gets close to zero would fail.
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void Normalized_position_maps_the_scroll_range()
    {
        var (f, view, content) = ScrollSetup(ScrollMovement.Clamped);
        f.System.Rebuild();
        Assert.Equal(1, view.NormalizedPosition.Y, 4); // at the top
        view.NormalizedPosition = new Vector2(0, 0);
        Assert.Equal(400, content.AnchoredPosition.Y, 3);
        // Y follows (1 - n) * 400, so 0.5 gives 200 and 0 gives 400. The content moves as soon as
        // the property is set, with no rebuild between.
        view.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(200, content.AnchoredPosition.Y, 3);
    }
}
