/*
 * Tests the checker that looks through a graphic registry for destroyed canvases and graphics and
 * logs what it finds as errors. Canvas fills a registry of the test's own, Kill destroys
 * components while their entries stay behind, and Log then runs the checks, whose lines are read
 * through Errors. Some tests use reflection or swap typeInfo to reach states that normal
 * registration would not produce. The checker's shared instance is static, so it is cleared before
 * and after each test.
 */
using System.Reflection;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Tests.Core;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public class GraphicRegistryCheckerTests : IDisposable
{
    private readonly Runtime _rt = Runtime.Reset();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Kept apart from the runtime's registry, so that only the entries a test adds are checked.
    /// </summary>
    private readonly GraphicRegistry _registry = new();
    private readonly GraphicRegistryChecker _checker;

    public GraphicRegistryCheckerTests()
    {
        GraphicRegistryChecker.s_Instance = null;
        _checker = new GraphicRegistryChecker { graphicRegistry = _registry };
    }

    public void Dispose()
    {
        _log.Dispose();
        GraphicRegistryChecker.s_Instance = null;
    }

    /// <summary>
    /// Evaluated anew at each use, so clearing the log between two runs leaves only the lines of
    /// the second.
    /// </summary>
    private List<string> Errors => _log.At(LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>A canvas whose graphics live only in the test registry; graphics take no pointer hits unless asked.</summary>
    private (UiCanvas canvas, List<Graphic> graphics) Canvas(int graphics, bool raycast = false)
    {
        var canvas = _rt.CreateObject("canvas").Add<UiCanvas>();
        canvas.Enabled = false; // keeps the runtime's own registry out of it
        var list = new List<Graphic>();
        for (int i = 0; i < graphics; i++)
        {
            var g = _rt.CreateObject("g" + i).Add<Graphic>();
            g.RaycastTarget = raycast;
            _registry.Add(canvas, g);
            list.Add(g);
        }
        return (canvas, list);
    }

    /// <summary>
    /// Destroys at once, so the entry is already dead when Log runs without a frame in between.
    /// </summary>
    private void Kill(Component c) => _rt.DestroyImmediate(c);

    [Fact]
    public void A_healthy_registry_logs_nothing_and_leaves_no_findings()
    {
        Canvas(3, raycast: true);
        Canvas(2);
        _checker.Log();
        Assert.Empty(Errors);
        Assert.Empty(_checker.errors);
    }

    [Fact]
    public void Destroyed_canvas_and_graphics_are_reported_per_kind_in_both_forms()
    {
        Canvas(1);
        var (second, gs) = Canvas(5);
        Canvas(1);
        Kill(gs[1]);
        Kill(gs[3]);
        Kill(second);
        _checker.Log();
        // The number is the canvas's position from 0; where a second number follows, it counts the
        // dead graphics under that canvas. The middle canvas lost gs[1] and gs[3], hence "1-2". No
        // raycast lines appear because these graphics take no pointer hits.
        Assert.Equal(new[]
        {
            "GraphicCanvas Is Null:1   ",
            "Graphic Is Null!:1-2   ",
            "CanvasIndices Canvas Is Null!:1   ",
            "Graphic1 Canvas Is Null!:1   ",
            "Graphic1 Graphic Is Null!:1-2   ",
        }, Errors);

        // the findings are rebuilt at every run
        _log.Lines.Clear();
        // Removing the canvas works with the destroyed object as key and takes its dead graphics
        // along, so the next run finds nothing.
        _registry.RemoveCanvas(second);
        _checker.Log();
        Assert.Empty(Errors);
        Assert.Empty(_checker.errors);
    }

    /// <summary>
    /// Canvas 0 lost one graphic and canvas 2 lost three, giving "0-1" and "2-3" on one line; the
    /// healthy canvas 1 is left out. All graphics take pointer hits, so the raycast tables hold the
    /// same dead entries.
    /// </summary>
    [Fact]
    public void Graphics_missing_under_several_canvases_share_one_line_and_hit_tables_report_under_their_own_keys()
    {
        var (_, ga) = Canvas(2, raycast: true);
        Canvas(1, raycast: true);
        var (_, gc) = Canvas(4, raycast: true);
        Kill(ga[0]);
        foreach (var g in gc.Take(3)) Kill(g);
        _checker.Log();
        Assert.Contains("Graphic Is Null!:0-1   2-3   ", Errors);
        Assert.Contains("RaycastableGraphic Is Null:0-1   2-3   ", Errors);
        Assert.Contains("RaycastableGraphic1 Graphic Is Null!:0-1   2-3   ", Errors);
        Assert.Contains("Graphic1 Graphic Is Null!:0-1   2-3   ", Errors);
        Assert.Equal(4, Errors.Count);
    }

    [Fact]
    public void Slot_index_out_of_range_is_reported_by_ordinal_and_skipped_by_the_slot_passes()
    {
        Canvas(1);
        var (second, gs) = Canvas(2);
        Kill(gs[0]);
        // The index table is private, so reflection is used to plant a wrong slot.
        var field = typeof(GraphicRegistry).GetField("m_CanvasIndices", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var indices = (Dictionary<UiCanvas, int>)field.GetValue(_registry)!;
        // Makes sure that 7 really lies outside the slot array; if the starting size grew, the
        // test would no longer check what it means to.
        Assert.Equal(4, ((CanvasSet[])typeof(GraphicRegistry).GetField("m_Graphics1", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_registry)!).Length);
        indices[second] = 7;
        _checker.Log();
        // The 1 after "CanvasIndices" is the entry's position in the table, not the bad index 7.
        // The dead graphic is still found through the per-canvas lists, but no "Graphic1" line
        // follows, because the slot passes skip this canvas.
        Assert.Equal(new[] { "Graphic Is Null!:1-1   ", "CanvasIndices Index Is Invalid:1   " }, Errors);
    }

    private sealed class NotARegistry { }

    [Fact]
    public void Missing_fields_and_missing_values_are_logged_and_each_check_still_runs()
    {
        // This type has none of the fields looked up by name, so each lookup fails and is logged
        // without stopping the next.
        _checker.typeInfo = typeof(NotARegistry);
        _checker.Log();
        Assert.Equal(new[]
        {
            "m_Graphics FieidInfo Is Null!",
            "m_RaycastableGraphics FieldInfo Is Null!",
            "m_Graphics1 FieldInfo Is Null!",
            "m_RaycastableGraphics1 FieldInfo Is Null!",
        }, Errors);

        _log.Lines.Clear();
        _checker.typeInfo = typeof(GraphicRegistry);
        // Now the fields exist but there is no registry to read them from, which gives a different
        // set of messages.
        _checker.graphicRegistry = null;
        _checker.Log();
        Assert.Equal(new[] { "m_Graphics Is Null!", "m_RaycastableGraphics Is Null!", "m_Graphics1 Is Null!", "m_RaycastableGraphics1 Is Null!" }, Errors);
    }

    [Fact]
    public void Shared_instance_takes_the_current_runtime_registry_once()
    {
        // The constructor cleared the static instance, so this call creates it; the second call
        // must return the same object.
        var first = GraphicRegistryChecker.GetInstance();
        Assert.Same(first, GraphicRegistryChecker.GetInstance());
        Assert.Same(CanvasSystem.For(Runtime.Current).Registry, first.graphicRegistry);
        Assert.Same(typeof(GraphicRegistry), first.typeInfo);
    }
}
