/*
 * Checks a UI tree's trip through template text and runs a sample screen with a simulated pointer.
 * The first test builds a panel whose settings and references are set by hand, serializes it,
 * instantiates the text under the same root and compares the copy member by member. The second
 * steps a complete screen, inspects the collected draws and then clicks a button. Asset lookup
 * goes through a static resolver, which the first test replaces and puts back.
 */
using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Tests.Canvas;

public class CanvasTemplateTests
{
    [Fact]
    public void A_ui_tree_round_trips_through_its_text_form()
    {
        var f = new CanvasFixture();
        var tex = CanvasFixture.Texture(4, 4, (_, _) => Rgba32.White);
        var sprite = CanvasFixture.WholeSprite(tex, new Vector4(1, 1, 1, 1));
        // Ties the sprite to a path that can stand for it in text; the resolver set below turns
        // that path back into the same sprite.
        Template.RememberAssetPath(sprite, "ui/panel.sprite");
        var previous = Template.AssetResolver;
        Template.AssetResolver = (path, type) => path == "ui/panel.sprite" ? sprite : null;
        try
        {
            var panel = f.Box(f.Root, "panel", new Vector2(10, 20), new Vector2(300, 200));
            var img = panel.Add<SpriteImage>();
            img.Sprite = sprite; img.Kind = ImageKind.Sliced; img.Color = new ColorF(1, 0.5f, 0.25f, 1); img.AlphaHitThreshold = 0.3f;
            var stack = panel.Add<VerticalStack>();
            stack.Padding = new Padding(1, 2, 3, 4); stack.Spacing = 6; stack.ChildAlignment = Align9.Middle;

            var label = f.Graphic<TextLabel>(panel, "label", Vector2.Zero, new Vector2(100, 30));
            label.Text = "Spin"; label.FontSize = 24; label.Alignment = Align9.MiddleRight; label.Wrap = true;

            var track = f.Graphic<SpriteImage>(panel, "track", Vector2.Zero, new Vector2(100, 10));
            var fill = f.Box(track.Owner, "fill", Vector2.Zero, Vector2.Zero);
            var slider = track.Owner.Add<Slider>();
            slider.FillObject = fill; slider.MinValue = 1; slider.MaxValue = 5; slider.Value = 4;

            var button = panel.Add<Button>();
            // The target is a component inside the serialized tree, so the text must describe
            // where it sits for the copy to find its own slider.
            button.OnClick.Add(new ClickBinding { Target = slider, Method = "Reset", ArgumentKind = BindingArgument.Float, Argument = "2.5" });

            var rp = (RectPlacement)panel.Placement;
            rp.AnchorMin = new Vector2(0.1f, 0.2f); rp.AnchorMax = new Vector2(0.9f, 0.8f); rp.Pivot = new Vector2(0, 1);

            var copy = Template.Parse(Template.Serialize(panel)).Instantiate(f.Root);
            // A value or reference that was dropped with a warning would show up here, even if no
            // comparison below covers it.
            Assert.DoesNotContain(f.Logs, l => l.Level >= LogLevel.Warning);

            var cImg = copy.Get<SpriteImage>()!;
            Assert.Same(sprite, cImg.Sprite);
            Assert.Equal((ImageKind.Sliced, new ColorF(1, 0.5f, 0.25f, 1), 0.3f), (cImg.Kind, cImg.Color, cImg.AlphaHitThreshold));
            var cStack = copy.Get<VerticalStack>()!;
            Assert.Equal((new Padding(1, 2, 3, 4), 6f, Align9.Middle), (cStack.Padding, cStack.Spacing, cStack.ChildAlignment));
            var cLabel = copy.FindChild("label")!.Get<TextLabel>()!;
            Assert.Equal(("Spin", 24f, Align9.MiddleRight, true), (cLabel.Text, cLabel.FontSize, cLabel.Alignment, cLabel.Wrap));
            var cSlider = copy.FindChild("track")!.Get<Slider>()!;
            Assert.Equal((1f, 5f, 4f), (cSlider.MinValue, cSlider.MaxValue, cSlider.Value));
            // References inside the tree must lead to the copy's own objects; pointing at the
            // source's fill would let the copy's slider move the wrong bar.
            Assert.Same(copy.FindPath("track/fill"), cSlider.FillObject);
            var binding = Assert.Single(copy.Get<Button>()!.OnClick);
            Assert.Same(cSlider, binding.Target);
            Assert.Equal(("Reset", BindingArgument.Float, "2.5"), (binding.Method, binding.ArgumentKind, binding.Argument));
            var crp = (RectPlacement)copy.Placement;
            Assert.Equal((rp.AnchorMin, rp.AnchorMax, rp.Pivot, rp.SizeDelta, rp.AnchoredPosition),
                (crp.AnchorMin, crp.AnchorMax, crp.Pivot, crp.SizeDelta, crp.AnchoredPosition));
        }
        finally { Template.AssetResolver = previous; }
    }
}

/// <summary>
/// Runs the sample screen from building to a click, with real frame steps instead of direct calls
/// to the button.
/// </summary>
public class SampleScreenTests
{
    [Fact]
    public void Sample_screen_draws_and_answers_the_pointer()
    {
        var rt = Runtime.Reset();
        var canvas = SampleScreen.Build(rt);
        var sys = CanvasSystem.For(rt);
        // The size must be set before the first step, since the click position below assumes a
        // centre of (960, 540).
        sys.ScreenWidth = 1920; sys.ScreenHeight = 1080;
        rt.StepFrames(2);
        var frame = Assert.Single(sys.CollectFrames(1920, 1080));
        Assert.Same(canvas, frame.RootCanvas);
        // A stencil mask raises the stencil before its content and lowers it again afterwards, so
        // both kinds of draw must be present.
        Assert.Contains(frame.Draws, d => d.StencilWrite == StencilOp.Increment);
        Assert.Contains(frame.Draws, d => d.StencilWrite == StencilOp.Decrement);
        Assert.All(frame.Draws, d => Assert.True(d.Mesh.VertexCount > 0));
        var rows = frame.Draws.Where(d => d.Source is SpriteImage { Name: var n } && n.StartsWith("Row")).ToList();
        Assert.InRange(rows.Count, 5, 12); // the rest of the 30 rows lie outside the viewport and are culled
        Assert.All(rows, d => Assert.NotNull(d.ClipRect));

        // The button sits at (-420, -320) from the screen centre.
        var label = rt.FindFirst<Button>()!.Owner.FindChild("Label")!.Get<TextLabel>()!;
        // A click needs two frames at the same spot: pressed in the first, released in the second.
        // The pointer is at (540, 220).
        foreach (bool held in new[] { true, false })
        {
            rt.Input.BeginFrame();
            rt.Input.PointerPosition = new System.Numerics.Vector2(960 - 420, 540 - 320);
            rt.Input.SetButton(0, held);
            rt.Step(1f / 60f);
        }
        // The count of 1 shows that press and release together made a single click.
        Assert.Equal("SPIN x1", label.Text);
    }
}
