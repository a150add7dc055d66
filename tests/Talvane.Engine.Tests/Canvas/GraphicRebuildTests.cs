/*
 * Checks when a graphic redoes its mesh and material, and how canvases keep track of the graphics
 * and listeners below them. Setters mark a graphic dirty, and a later Runtime.Step or
 * System.Rebuild does the pending work, which CountingGraphic counts in Fills and MaterialUpdates.
 * Mesh effects and material modifiers on the same object then alter what reaches the Renderer.
 * Registry membership and hierarchy notices work differently: they take effect at once, so those
 * tests assert without a rebuild.
 */
using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class GraphicRebuildTests
{
    /// <summary>
    /// Shifts x by 1000, far beyond the sizes used here, so a vertex position shows at a glance
    /// whether the effect ran.
    /// </summary>
    private sealed class ShiftEffect : Component, IMeshEffect
    {
        /// <summary>
        /// Holds the count on entry, which proves that the graphic had already filled its vertices
        /// when the effect was called.
        /// </summary>
        public int SeenVertices;
        public void RewriteMesh(VertexBuilder b)
        {
            SeenVertices = b.VertexCount;
            for (int i = 0; i < b.VertexCount; i++) b.Positions[i] += new Vector3(1000, 0, 0);
        }
    }

    private sealed class CopyModifier : Component, IMaterialModifier
    {
        /// <summary>
        /// Stays null until the first rebuild asks for a material.
        /// </summary>
        public Material? Copy;
        /// <summary>
        /// The copy is made once and then reused, so later values set on the base material do not
        /// reach it.
        /// </summary>
        public Material ModifyMaterial(Material baseMaterial) => Copy ??= new Material(baseMaterial) { Name = "copy" };
    }

    [Fact]
    public void Dirty_marks_rebuild_once_per_frame_and_only_what_changed()
    {
        var f = new CanvasFixture();
        var g = f.Graphic<CountingGraphic>(f.Root, "g", Vector2.Zero, new Vector2(10, 20));
        // Creating a graphic fills nothing; the work waits for the next step.
        Assert.Equal(0, g.Fills);
        // The colour change and the explicit mark both ask for a re-fill, yet one step turns them
        // into a single fill.
        g.Color = new ColorF(1, 0, 0, 1);
        g.SetVerticesDirty();
        f.Runtime.Step(0.016f);
        Assert.Equal((1, 1), (g.Fills, g.MaterialUpdates));
        Assert.False(g.VerticesDirty || g.MaterialDirty || g.LayoutDirty);
        Assert.Equal(4, g.Renderer.Mesh.VertexCount);
        Assert.Equal(new Rgba32(255, 0, 0, 255), g.Renderer.Mesh.Colors[0]);

        g.Color = new ColorF(1, 0, 0, 1); // same value: nothing to do
        f.Runtime.Step(0.016f);
        Assert.Equal((1, 1), (g.Fills, g.MaterialUpdates));

        // A new material raises the second count alone; the mesh is left as it was.
        g.Material = new Material(CanvasMaterials.Default);
        f.Runtime.Step(0.016f);
        Assert.Equal((1, 2), (g.Fills, g.MaterialUpdates));
        Assert.Same(g.Material, g.Renderer.GetMaterial(0));

        g.RectPlacement.SizeDelta = new Vector2(30, 20); // a size change re-fills by itself
        f.Runtime.Step(0.016f);
        Assert.Equal((2, 2), (g.Fills, g.MaterialUpdates));
        // The box is now 30 wide around its centre, so the left edge is at -30 / 2 = -15.
        Assert.Equal(-15, g.Renderer.Mesh.Positions[0].X);
    }

    [Fact]
    public void Mesh_effects_rewrite_the_stream_and_material_modifiers_hand_back_copies()
    {
        var f = new CanvasFixture();
        var g = f.Graphic<CountingGraphic>(f.Root, "g", Vector2.Zero, new Vector2(10, 10));
        var fx = g.Owner.Add<ShiftEffect>();
        var mod = g.Owner.Add<CopyModifier>();
        f.System.Rebuild();

        Assert.Equal(4, fx.SeenVertices);
        // The left edge of a 10-wide box is -5, and -5 + 1000 = 995.
        Assert.Equal(995, g.Renderer.Mesh.Positions[0].X);
        Assert.Same(mod.Copy, g.Renderer.GetMaterial(0));
        Assert.NotSame(g.Material, mod.Copy);
        // The modifier's result goes to the renderer only. The graphic's own Material still names
        // the unmodified one, so modifiers start from the same base next time.
        Assert.Same(CanvasMaterials.Default, g.Material);

        // A disabled effect is skipped at the next rebuild.
        fx.Enabled = false;
        // Marking by hand forces a new fill, so the check does not rest on whether disabling an
        // effect marks the mesh dirty.
        g.SetVerticesDirty();
        f.System.Rebuild();
        Assert.Equal(-5, g.Renderer.Mesh.Positions[0].X);
    }

    [Fact]
    public void Over_limit_mesh_is_not_drawn_and_logged_once()
    {
        var f = new CanvasFixture();
        var g = f.Graphic<CountingGraphic>(f.Root, "big", Vector2.Zero, new Vector2(10, 10));
        // 65001 vertices is one more than the 65000 named in the log message. The single triangle
        // uses valid indices, so the vertex count is what gets the mesh rejected.
        g.Writer = b => { for (int i = 0; i < 65001; i++) b.AddVertex(Vector3.Zero, Rgba32.White, Vector2.Zero); b.AddTriangle(0, 1, 2); };
        f.System.Rebuild();
        g.SetVerticesDirty();
        f.System.Rebuild();
        // Both rebuilds ran the writer, so the single log entry comes from not repeating the
        // error, not from skipping the second fill.
        Assert.Equal(2, g.Fills);
        Assert.Equal(0, g.Renderer.Mesh.VertexCount);
        Assert.Single(f.Logs, m => m.Level == LogLevel.Error && m.Text.Contains("65000"));
    }

    [Fact]
    public void Registry_follows_enable_disable_and_canvas_changes()
    {
        var f = new CanvasFixture();
        var other = f.AddCanvas("other", 5);
        var g = f.Graphic<CountingGraphic>(f.Root, "g", Vector2.Zero, new Vector2(10, 10));
        Assert.Contains(g, f.System.Registry.GraphicsOf(f.Canvas));
        Assert.Contains(g, f.System.Registry.RaycastableOf(f.Canvas));

        g.RaycastTarget = false;
        // Turning off RaycastTarget drops it from the raycast list, while the list used for
        // drawing is a separate one.
        Assert.DoesNotContain(g, f.System.Registry.RaycastableOf(f.Canvas));

        g.Owner.SetParent(other.Owner);
        Assert.Same(other, g.Canvas);
        Assert.DoesNotContain(g, f.System.Registry.GraphicsOf(f.Canvas));
        Assert.Contains(g, f.System.Registry.GraphicsOf(other));

        other.Enabled = false; // graphics fall to the next canvas up: none here
        Assert.Null(g.Canvas);
        Assert.Empty(f.System.Registry.GraphicsOf(other));

        other.Enabled = true;
        // The canvas is enabled again first, so the empty list that follows can be put down to the
        // graphic's own switch.
        g.Enabled = false;
        Assert.Empty(f.System.Registry.GraphicsOf(other));
        g.Enabled = true;
        Assert.Contains(g, f.System.Registry.GraphicsOf(other));
    }

    [Fact]
    public void Shared_material_values_are_read_at_draw_time_and_copies_are_isolated()
    {
        var f = new CanvasFixture();
        var shared = new Material(CanvasMaterials.Default);
        var a = f.Graphic<CountingGraphic>(f.Root, "a", Vector2.Zero, new Vector2(10, 10));
        var b = f.Graphic<CountingGraphic>(f.Root, "b", Vector2.Zero, new Vector2(10, 10));
        a.Material = shared; b.Material = shared;
        // b uses the same base as a, but its modifier takes a copy during the rebuild, before
        // _Glow is written.
        b.Owner.Add<CopyModifier>();
        f.System.Rebuild();

        shared.SetFloat("_Glow", 1);
        shared.SetFloat("_Glow", 2); // the last write of the frame wins
        // No rebuild happens after the writes. a's draw refers to the shared material and reads 2,
        // while b's copy was taken earlier and still reads 0.
        var draws = f.System.CollectFrames(1920, 1080)[0].Draws;
        var da = draws.Single(d => d.Source == a);
        var db = draws.Single(d => d.Source == b);
        Assert.Equal(2, da.Material.GetFloat("_Glow"));
        Assert.Equal(0, db.Material.GetFloat("_Glow"));
    }
}

/// <summary>
/// Checks that components below a canvas are told when a canvas above them is switched, and that
/// AllCanvasesEnabled looks at the whole chain of parents as well as at the object's active state.
/// </summary>
public class CanvasHierarchyTests
{
    private sealed class Listener : Component, ICanvasHierarchyListener
    {
        public int Calls;
        public void OnCanvasHierarchyChanged() => Calls++;
    }

    [Fact]
    public void Listeners_hear_canvas_changes_and_the_gate_follows_every_canvas_above()
    {
        var f = new CanvasFixture();
        var inner = f.Box(f.Root, "inner", Vector2.Zero, Vector2.One).Add<UiCanvas>();
        var leaf = f.Box(inner.Owner, "leaf", Vector2.Zero, Vector2.One);
        var listener = leaf.Add<Listener>();
        Assert.True(UiCanvas.AllCanvasesEnabled(leaf));

        inner.Enabled = false;
        Assert.Equal(1, listener.Calls);
        Assert.False(UiCanvas.AllCanvasesEnabled(leaf));
        inner.Enabled = true;
        f.Canvas.Enabled = false;
        // One call for each switch so far: inner off, inner on, root off. The root's change
        // reaches the leaf through the nested canvas.
        Assert.Equal(3, listener.Calls);
        Assert.False(UiCanvas.AllCanvasesEnabled(leaf));
        f.Canvas.Enabled = true;
        // Both canvases are enabled again here, so the false result comes from the inactive object
        // alone.
        leaf.SetActive(false);
        Assert.False(UiCanvas.AllCanvasesEnabled(leaf));
    }
}
