using System.Numerics;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;
using Talvane.Host.UI;

namespace Talvane.Desktop.Tests.Rendering;

/// <summary>
/// Graphics and effects drawn through the canvas and the renderer, compared with reference pictures (Rendering/Looks).
/// Animated looks are drawn at two fixed times, side by side in one picture.
/// </summary>
[Collection("gl window")]
public sealed class LookTests
{
    private readonly GlWindowFixture _gl;
    public LookTests(GlWindowFixture gl) { _gl = gl; }

    /// <summary>A sheet of <paramref name="cells"/> cells in a row, each a plain colour with a lighter bar whose height counts the cell.</summary>
    private static Texture2D Sheet(int cells, int cell = 16)
    {
        var colours = new[] { new Rgba32(200, 50, 50), new Rgba32(50, 180, 70), new Rgba32(60, 90, 220), new Rgba32(220, 190, 40) };
        return LookScene.Texture(cells * cell, cell, (x, y) =>
        {
            int i = x / cell, lx = x % cell;
            var c = colours[i % colours.Length];
            bool bar = lx >= 6 && lx < 10 && y < 3 * (i + 1);
            return bar ? Rgba32.White : c;
        });
    }

    [DisplayFact]
    public void Frame_animation_shows_one_cell_of_the_sheet_at_a_time() => _gl.Run(r =>
    {
        const int W = 64, H = 64;
        var scene = new LookScene(W, H);
        var image = scene.Add<SpriteImage>(new Vector2(32, 32), new Vector2(48, 48));
        image.Sprite = LookScene.Whole(Sheet(4));
        // the sheet is set up when the component is created, from the image's sprite
        image.Owner.Put(new FrameAnimation { HorCount = 4, Duration = 1f });
        scene.Step(3); // 0.1 s: the first cell
        var early = scene.Draw(r);
        scene.Step(15); // 0.6 s: the third cell
        var late = scene.Draw(r);
        Looks.Match("frame-animation", Looks.Join(W, H, early, late), W * 2, H);
    });

    /// <summary>A soft dark gradient to draw effects on.</summary>
    private static Sprite Backdrop() => LookScene.Whole(LookScene.Texture(16, 16, (x, y) => new Rgba32((byte)(40 + x * 5), (byte)(50 + y * 4), 110), TextureFilter.Bilinear));

    private static Material Mat(string shader) => new(Shaders.Find(shader)) { Name = shader };

    /// <summary>Centre of cell <paramref name="i"/> of a sheet of <paramref name="columns"/> columns of 48-pixel cells, the top row first.</summary>
    private static Vector2 Cell(int i, int columns, int rows) => new(24 + 48 * (i % columns), 48 * rows - 24 - 48 * (i / columns));

    private static readonly Vector2 CellSize = new(44, 44);

    [DisplayFact]
    public void Shader_clock_and_parameter_effects_move_on_screen() => _gl.Run(r =>
    {
        const int Columns = 4, Rows = 3, W = 48 * Columns, H = 48 * Rows;
        var scene = new LookScene(W, H);
        var backdrop = Backdrop();
        T Put<T>(int i, T image, string shader) where T : SpriteImage
        {
            image.Sprite = backdrop;
            image.Material = Mat(shader);
            scene.Box(typeof(T).Name, Cell(i, Columns, Rows), CellSize).Put(image);
            return image;
        }
        Put(0, new UIEffectCommon(), "UI/Effect Shine");
        Put(1, new UIEffectStreamingLight
        {
            StartPos0 = new(0.1f, 0.2f), EndPos0 = new(0.9f, 0.8f), Time0 = new(0f, 1f), Size0 = 0.25f,
            StartPos1 = new(0.9f, 0.1f), EndPos1 = new(0.1f, 0.9f), Time1 = new(0.5f, 1f), Size1 = 0.2f, PointShape = 2,
        }, "UI/Streaming Light");
        Put(2, new UIEffectFlowPoint { size = new(4, 3) }, "UI/Flow Point").PropChanged();
        Put(3, new UIEffectWhirl { rectSize = new(6, 6) }, "UI/Whirl");
        Put(4, new UIEffectSpreadRectangle { rectSize = new(5, 5) }, "UI/Spread Rectangle");
        Put(5, new UIEffectTurnAround { rectSize = new(5, 5) }, "UI/Turn Around").ValueChanged();
        var flicker = Put(6, new UIEffectFlickerPoint(), "UI/Flicker Point");
        flicker.Material.SetVector("_Count", new Vector4(4, 4, 0, 0));
        Put(7, new UIEffectShiningPointList(), "UI/Shining Point List");
        Put(8, new UIEffectColorList { Colors = { new ColorF(1, 0.3f, 0.3f, 1), new ColorF(0.3f, 1, 0.3f, 1), new ColorF(0.4f, 0.5f, 1, 1) }, EnabledColorList = true }, "UI/Color List");
        var param = Put(9, new SpriteImage(), "UI/Shader Param");
        param.Sprite = LookScene.Whole(LookScene.Quadrants());
        param.Owner.Put(new ShaderParamColor { m_Value = new ColorF(1, 0.8f, 0.2f, 1) });
        var brighten = param.Owner.Put(new ShaderParamFloat { m_Value = 0.1f });
        var shift = param.Owner.Put(new ShaderParamVector { m_Value = new Vector4(0.25f, 0, 0, 0) });
        var dissolveImage = Put(10, new SpriteImage(), "UI/Dissolve");
        var dissolve = dissolveImage.Owner.Put(new DissolveUVOffsetShaderWrapper { TargetMaterial = dissolveImage.Material });
        var scroll = Put(11, new SpriteImage(), "UI/Unscaled Time");
        scroll.Sprite = LookScene.Whole(LookScene.Quadrants());
        scroll.Owner.Add(new UIShaderUnscaledTimeSetter());

        scene.Step(9); // 0.3 s
        var early = scene.Draw(r);
        brighten.value = 0.35f;
        shift.value = new Vector4(0.5f, 0, 0, 0);
        dissolve.DissolveIntensity = 0.45f;
        dissolve.TwistIntensity = 2f;
        scene.Step(12); // 0.7 s
        var late = scene.Draw(r);
        Looks.Match("shader-effects", Looks.Join(W, H, early, late), W * 2, H);
    });

    [DisplayFact]
    public void A_screen_band_mask_clips_its_graphics_to_the_band() => _gl.Run(r =>
    {
        const int W = 64, H = 64;
        var scene = new LookScene(W, H);
        // the band runs from local y -12 to +8 around the screen centre: screen rows 20 to 40
        var mask = scene.Box("band", new Vector2(32, 32), new Vector2(64, 64)).Put(new JackpotMask { minLocalY = 8, maxLocalY = -12 });
        var material = Mat("UI/Screen Band");
        foreach (var x in new[] { 17f, 47f })
        {
            var image = new SpriteImage { Sprite = LookScene.Whole(LookScene.Quadrants()), Material = material };
            scene.Box("masked", new Vector2(x, 32) - new Vector2(32, 32), new Vector2(26, 56), mask.Owner).Put(image);
            image.Owner.Put(new JackpotMaskable());
        }
        scene.Step(2);
        scene.Matches(r, "screen-band-mask");
    });
}
