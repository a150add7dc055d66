/*
 * Checks what a canvas rebuild leaves for drawing: frame order, draw order, stencil and scissor
 * state, texture slots and the nine-slice mesh. A test builds its own CanvasFixture, adds graphics
 * under f.Root or a second canvas, and calls f.System.Rebuild() before reading results, because
 * creating or changing a graphic just marks work as pending. Frame-level results come from
 * CollectFrames(1920, 1080), while the image tests read the graphic's Renderer directly. Positions
 * are in canvas units around the centre, so a 10-wide box at x 100 spans 95 to 105.
 */
using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class DrawAndMaskTests
{
    /// <summary>
    /// Draws follow a depth-first walk with a parent before its children, so b, a child of a, comes
    /// before a's later sibling c.
    /// </summary>
    [Fact]
    public void Frames_come_by_sorting_order_and_draws_in_hierarchy_order_in_root_canvas_space()
    {
        var f = new CanvasFixture();
        var top = f.AddCanvas("top", 10);
        top.ExtraChannels = CanvasChannels.Uv1;
        var a = f.Graphic<CountingGraphic>(f.Root, "a", new Vector2(100, 0), new Vector2(10, 10));
        var b = f.Graphic<CountingGraphic>(a.Owner, "b", new Vector2(5, 5), new Vector2(10, 10));
        var c = f.Graphic<CountingGraphic>(f.Root, "c", Vector2.Zero, new Vector2(10, 10));
        // Without OverrideSorting this canvas gets no frame of its own. Its channels merge into
        // the frame of the canvas above, so frames[0] reports 8 | 16 while frames[1] keeps its own
        // 1.
        var nested = f.Box(f.Root, "nested", Vector2.Zero, new Vector2(1, 1)).Add<UiCanvas>();
        nested.EnableChannels(CanvasChannels.Normal | CanvasChannels.Tangent);
        var t = f.Graphic<CountingGraphic>(top.Owner, "t", Vector2.Zero, new Vector2(10, 10));
        f.System.Rebuild();

        var frames = f.System.CollectFrames(1920, 1080);
        Assert.Equal(new object[] { f.Canvas, top }, frames.Select(x => x.RootCanvas));
        Assert.Equal(new object?[] { a, b, c }, frames[0].Draws.Select(d => d.Source));
        Assert.Equal(new object?[] { t }, frames[1].Draws.Select(d => d.Source));
        Assert.Equal(8 | 16, frames[0].ExtraChannels);
        Assert.Equal(1, frames[1].ExtraChannels);

        // b's local origin sits at (105, 5) in root canvas space; the frame maps that to clip space.
        var bDraw = frames[0].Draws[1];
        var p = Vector3.Transform(Vector3.Zero, bDraw.Model);
        Assert.Equal(new Vector3(105, 5, 0), p);
        var clip = Vector4.Transform(new Vector4(p, 1), frames[0].ViewProjection);
        // The canvas origin is at pixel 960, so x 105 is pixel 1065, and 1065 / 1920 * 2 - 1 =
        // 0.1094. X is not divided by W, so the projection has to leave W at 1.
        Assert.Equal((960 + 105) / 1920f * 2 - 1, clip.X, 4);
    }

    [Fact]
    public void Nested_canvas_overriding_sorting_draws_and_takes_hits_in_its_own_order()
    {
        var f = new CanvasFixture();
        var top = f.AddCanvas("top", 10);
        // Spans -250 to 250 and so lies under both raycast points, which shows where order 10
        // falls between the popup and the main canvas.
        var cover = f.Graphic<CountingGraphic>(top.Owner, "cover", Vector2.Zero, new Vector2(500, 500));
        var panel = f.Graphic<CountingGraphic>(f.Root, "panel", new Vector2(50, 0), new Vector2(10, 10));
        var popupBox = f.Box(f.Root, "popup", new Vector2(100, 0), new Vector2(40, 40));
        var popupCanvas = popupBox.Add<UiCanvas>();
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 20;
        var popup = f.Graphic<CountingGraphic>(popupBox, "button", Vector2.Zero, new Vector2(40, 40));
        var after = f.Graphic<CountingGraphic>(f.Root, "after", Vector2.Zero, new Vector2(10, 10));
        f.System.Rebuild();

        var frames = f.System.CollectFrames(1920, 1080);
        Assert.Equal(new object[] { f.Canvas, top, popupCanvas }, frames.Select(x => x.RootCanvas));
        // The popup sits between panel and after in the hierarchy but is absent here, because its
        // graphics belong to the popup canvas's own frame and would otherwise be drawn twice.
        Assert.Equal(new object?[] { panel, after }, frames[0].Draws.Select(d => d.Source));
        Assert.Equal(new object?[] { popup }, frames[2].Draws.Select(d => d.Source));
        Assert.Equal(new Vector3(100, 0, 0), Vector3.Transform(Vector3.Zero, frames[2].Draws[0].Model)); // root-canvas space
        // Overriding the order does not give the canvas a space of its own: it shares the root's
        // projection, so Model has to carry the popup's offset of 100.
        Assert.Equal(frames[0].ViewProjection, frames[2].ViewProjection);

        // At x 100 the popup (80 to 120) precedes cover because order 20 beats 10. At x 50 the
        // popup is out of reach and cover precedes panel (45 to 55).
        Assert.Equal(new Graphic[] { popup, cover }, f.System.Raycast(CanvasFixture.Screen(100, 0)));
        Assert.Equal(new Graphic[] { cover, panel }, f.System.Raycast(CanvasFixture.Screen(50, 0)));
    }

    [Fact]
    public void Stencil_mask_wraps_its_children_and_rect_clip_sets_scissor_and_culls()
    {
        var f = new CanvasFixture();
        var mask = f.Graphic<CountingGraphic>(f.Root, "mask", Vector2.Zero, new Vector2(100, 100));
        mask.Owner.Add<StencilMask>().ShowMaskGraphic = false;
        var inner = f.Graphic<CountingGraphic>(mask.Owner, "inner", Vector2.Zero, new Vector2(50, 50));
        var loose = f.Graphic<CountingGraphic>(mask.Owner, "loose", Vector2.Zero, new Vector2(50, 50));
        // Opts out of the stencil test but not of the ordering: it is still drawn between the two
        // mask draws, with reference 0.
        loose.Maskable = false;

        var clipBox = f.Box(f.Root, "clip", new Vector2(300, 0), new Vector2(40, 40));
        clipBox.Add<RectClip>();
        var clipped = f.Graphic<CountingGraphic>(clipBox, "clipped", new Vector2(10, 0), new Vector2(40, 40));
        var outside = f.Graphic<CountingGraphic>(clipBox, "outside", new Vector2(200, 0), new Vector2(10, 10));
        f.System.Rebuild();

        var draws = f.System.CollectFrames(1920, 1080)[0].Draws;
        // The mask is drawn twice. The first draw raises the stencil from 0 to 1, inner tests
        // against 1, and the second lowers it again so that later siblings such as clipped start
        // from 0.
        Assert.Equal(new object?[] { mask, inner, loose, mask, clipped }, draws.Select(d => d.Source));
        Assert.Equal((StencilOp.Increment, 0, false), (draws[0].StencilWrite, draws[0].StencilRef, draws[0].ColorWrite));
        Assert.Equal((StencilOp.None, 1), (draws[1].StencilWrite, draws[1].StencilRef));
        Assert.Equal(0, draws[2].StencilRef);
        Assert.Equal((StencilOp.Decrement, 1, false), (draws[3].StencilWrite, draws[3].StencilRef, draws[3].ColorWrite));
        // 300 - 20 = 280 and 0 - 20 = -20: the scissor is the clip box itself in root canvas
        // space, not its overlap with clipped, which spans 290 to 330.
        Assert.Equal(new RectF(280, -20, 40, 40), draws[4].ClipRect);
        // It spans 495 to 505, clear of the clip box's 280 to 320, so it also has no entry in the
        // draw list.
        Assert.True(outside.Renderer.Culled);
        Assert.Null(draws[1].ClipRect);
    }

    [Fact]
    public void Alpha_slot_texture_changes_only_when_set_or_cleared()
    {
        var f = new CanvasFixture();
        var tex = CanvasFixture.Texture(2, 2, (_, _) => Rgba32.White);
        var alpha = CanvasFixture.Texture(2, 2, (_, _) => Rgba32.White);
        var sprite = CanvasFixture.WholeSprite(tex);
        sprite.AlphaTexture = alpha;
        var plain = CanvasFixture.WholeSprite(tex);

        var img = f.Graphic<SpriteImage>(f.Root, "img", Vector2.Zero, new Vector2(10, 10));
        img.Sprite = sprite;
        f.System.Rebuild();
        Assert.Same(alpha, img.Renderer.AlphaTexture);
        Assert.Same(CanvasMaterials.SplitAlpha, img.Renderer.GetMaterial(0));

        img.Sprite = plain; // a sprite without an alpha texture leaves the slot alone
        f.System.Rebuild();
        Assert.Same(alpha, img.Renderer.AlphaTexture);
        // The material is chosen from the current sprite, so the alpha texture still in the slot
        // does not keep SplitAlpha in use.
        Assert.Same(CanvasMaterials.Default, img.Renderer.GetMaterial(0));

        // Clearing the sprite empties the alpha slot, and the main texture falls back to white
        // instead of null.
        img.Sprite = null;
        f.System.Rebuild();
        Assert.Null(img.Renderer.AlphaTexture);
        Assert.Same(CanvasTextures.White, img.Renderer.MainTexture);
    }

    [Fact]
    public void Sliced_image_keeps_borders_and_stretches_the_centre()
    {
        var f = new CanvasFixture();
        var tex = CanvasFixture.Texture(40, 40, (_, _) => Rgba32.White);
        // Borders of 10 on a 40-pixel texture put the cuts at u = 10 / 40 = 0.25 and 30 / 40 =
        // 0.75.
        var sprite = CanvasFixture.WholeSprite(tex, new Vector4(10, 10, 10, 10));
        var img = f.Graphic<SpriteImage>(f.Root, "img", Vector2.Zero, new Vector2(200, 100));
        img.Sprite = sprite;
        img.Kind = ImageKind.Sliced;
        f.System.Rebuild();

        var m = img.Renderer.Mesh;
        // Nine patches that share no vertices: 9 * 4 = 36 vertices and 9 * 6 = 54 indices.
        Assert.Equal(36, m.VertexCount);
        Assert.Equal(54, m.Indices.Count);
        var xs = m.Positions.Select(p => p.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new float[] { -100, -90, 90, 100 }, xs);
        var us = m.Uv0.Select(u => u.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, us);

        img.FillCenter = false;
        f.System.Rebuild();
        // Dropping the centre leaves eight patches, 8 * 4 = 32.
        Assert.Equal(32, img.Renderer.Mesh.VertexCount);

        // Borders wider than the rectangle shrink in proportion.
        img.RectPlacement.SizeDelta = new Vector2(10, 100);
        f.System.Rebuild();
        var xs2 = img.Renderer.Mesh.Positions.Select(p => p.X).Distinct().OrderBy(x => x).ToArray();
        // Two borders of 10 need 20 units but the width is 10, so each is scaled by 0.5 to 5. They
        // meet at 0, which leaves the centre no width.
        Assert.Equal(new float[] { -5, 0, 5 }, xs2);
    }
}
