using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>A click on a part of a graphic that its mask hides goes to the graphic below.</summary>
public sealed class MaskHitTests : IDisposable
{
    private readonly CanvasFixture _f = new();

    public MaskHitTests()
    {
        JackpotMaskable.s_sharedMat = null; JackpotMaskable._aliveCount = 0;
        SDFSoftMask.Generator = null;
    }

    public void Dispose() { JackpotMaskable.s_sharedMat = null; JackpotMaskable._aliveCount = 0; }

    // A 100 x 100 button at the canvas centre and, drawn over it, a strip of the same size under a mask of the same
    // place: the soft mask's shape is the left half of its texture, the band is screen y 530..550, the clip 40 x 40.
    [Theory]
    [InlineData("soft", -25f, 0f, "strip")]   // inside the shape
    [InlineData("soft", 25f, 0f, "button")]   // in the mask's rectangle, outside the shape
    [InlineData("soft outside", -25f, 0f, "button")]
    [InlineData("soft outside", 25f, 0f, "strip")]
    [InlineData("band", 0f, 5f, "strip")]
    [InlineData("band", 0f, 30f, "button")]
    [InlineData("clip", 10f, 10f, "strip")]
    [InlineData("clip", 30f, 30f, "button")]
    public void A_click_where_the_mask_hides_the_strip_reaches_the_button(string mask, float x, float y, string expected)
    {
        _f.Graphic<SpriteImage>(_f.Root, "button", Vector2.Zero, new Vector2(100, 100));
        var holder = _f.Box(_f.Root, "mask", Vector2.Zero, new Vector2(mask == "clip" ? 40 : 100, mask == "clip" ? 40 : 100));
        if (mask.StartsWith("soft"))
        {
            var shape = CanvasFixture.Texture(8, 8, (px, _) => px < 4 ? Rgba32.White : new Rgba32(255, 255, 255, 0));
            holder.Add<TextureImage>().Texture = shape;
            holder.Add<SDFSoftMask>();
        }
        else if (mask == "band") holder.Put(new JackpotMask { minLocalY = -10, maxLocalY = 10 });
        else holder.Add<RectClip>();
        var strip = _f.Graphic<SpriteImage>(holder, "strip", Vector2.Zero, new Vector2(100, 100));
        if (mask.StartsWith("soft"))
            strip.Owner.Put(new SDFSoftMaskable { m_MaskInteraction = mask == "soft" ? SDFSoftMaskable.MaskInteraction.VisibleInside : SDFSoftMaskable.MaskInteraction.VisibleOutside });
        else if (mask == "band") strip.Owner.Add<JackpotMaskable>();
        _f.Runtime.StepFrames(2);

        var hits = _f.System.Raycast(CanvasFixture.Screen(x, y)).Where(g => g.Name != "mask").ToList();
        Assert.Equal(expected, hits[0].Name);
    }
}
