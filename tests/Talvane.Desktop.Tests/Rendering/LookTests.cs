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
    public void Every_content_shader_builds_in_each_of_its_variants() => _gl.Run(r =>
    {
        var scene = new LookScene(8, 8);
        var files = Directory.GetFiles(Looks.ContentShaders, "*.shader", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        var quad = new Mesh();
        quad.Positions.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(0, 8, 0), new Vector3(8, 8, 0), new Vector3(8, 0, 0) });
        quad.Uv0.AddRange(new[] { new Vector4(0, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 0, 0, 0) });
        quad.Indices.AddRange(new[] { 0, 1, 2, 2, 3, 0 });
        quad.MarkChanged();
        var frame = new CanvasFrame { RootCanvas = scene, ViewProjection = Matrix4x4.CreateOrthographicOffCenter(0, 8, 0, 8, -1, 1), ExtraChannels = 31 };
        foreach (var file in files)
        {
            var shader = ShaderAsset.Parse(File.ReadAllText(file));
            foreach (var keyword in new string?[] { null }.Concat(shader.DeclaredKeywords ?? Array.Empty<string>()))
            {
                var material = new Material(shader);
                if (keyword != null) material.SetKeyword(keyword, true);
                frame.Draws.Add(new CanvasDraw { Mesh = quad, Material = material, Source = $"{Path.GetFileName(file)} [{keyword}]" });
            }
        }
        var errors = new List<string>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) errors.Add(m.Text); }
        Log.MessageReceived += OnLog;
        var rt = new RenderTexture(8, 8, TextureFormat.RGBA32, depthStencil: true);
        try { r.DrawFrame(new[] { frame }, 8, 8, 0f, rt); }
        finally { Log.MessageReceived -= OnLog; rt.Destroy(); }
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(frame.Draws.Count > files.Length, "some shader declares keywords");
    });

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

    /// <summary>A 32 x 32 atlas: its upper-right 16 x 16 holds a white and orange checker of 8-texel squares, the rest is dull red.</summary>
    private static Texture2D Atlas() => LookScene.Texture(32, 32, (x, y) =>
        x >= 16 && y >= 16 ? (((x - 16) / 8 + (y - 16) / 8) % 2 == 0 ? Rgba32.White : new Rgba32(240, 140, 30)) : new Rgba32(120, 30, 30));

    /// <summary>A 16 x 16 frame: 4-texel light border, dark green inside.</summary>
    private static Texture2D Frame() => LookScene.Texture(16, 16, (x, y) =>
        x < 4 || y < 4 || x >= 12 || y >= 12 ? (x < 4 && y < 4 ? new Rgba32(255, 80, 80) : new Rgba32(230, 230, 230)) : new Rgba32(30, 110, 60));

    /// <summary>A flat hexagonal gem: six triangles round the centre, each with its own normal leaning outwards.</summary>
    private static Mesh Gem()
    {
        var m = new Mesh();
        for (int k = 0; k < 6; k++)
        {
            float a0 = k * MathF.PI / 3, a1 = (k + 1) * MathF.PI / 3, am = (a0 + a1) / 2;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            var n = Vector3.Normalize(new Vector3(MathF.Cos(am) * 0.8f, MathF.Sin(am) * 0.8f, -1));
            int b = m.Positions.Count;
            m.Positions.AddRange(new[] { Vector3.Zero, p0, p1 });
            m.Normals.AddRange(new[] { n, n, n });
            m.Uv0.AddRange(new[] { new Vector4(0.5f, 0.5f, 0, 0), new Vector4(0.5f + p0.X / 2, 0.5f + p0.Y / 2, 0, 0), new Vector4(0.5f + p1.X / 2, 0.5f + p1.Y / 2, 0, 0) });
            m.Indices.AddRange(new[] { b, b + 1, b + 2 });
        }
        m.MarkChanged();
        return m;
    }

    [DisplayFact]
    public void Image_graphic_kinds_draw_as_their_mesh_and_shader_describe() => _gl.Run(r =>
    {
        const int Columns = 5, Rows = 3, W = 48 * Columns, H = 48 * Rows;
        var scene = new LookScene(W, H);
        scene.Canvas.ExtraChannels = CanvasChannels.Normal | CanvasChannels.Tangent;
        var quadrants = LookScene.Whole(LookScene.Quadrants());
        T Put<T>(int i, T image, Vector2? size = null) where T : Graphic
        {
            scene.Box(typeof(T).Name, Cell(i, Columns, Rows), size ?? CellSize).Put(image);
            return image;
        }
        ImageNT Core(int i, ImageCore.Type type, ImageCore.FillMethod fill = ImageCore.FillMethod.Horizontal, float amount = 1f, Sprite? sprite = null)
            => Put(i, new ImageNT { m_Sprite = sprite ?? quadrants, m_Type = type, m_FillMethod = fill, m_FillAmount = amount });

        Core(0, ImageCore.Type.Simple);
        Core(1, ImageCore.Type.Sliced, sprite: LookScene.Whole(Frame(), new Vector4(4, 4, 4, 4)));
        Core(2, ImageCore.Type.Tiled);
        Core(3, ImageCore.Type.Filled, ImageCore.FillMethod.Horizontal, 0.6f);
        Core(4, ImageCore.Type.Filled, ImageCore.FillMethod.Vertical, 0.4f);
        Core(5, ImageCore.Type.Filled, ImageCore.FillMethod.Radial90, 0.5f);
        Core(6, ImageCore.Type.Filled, ImageCore.FillMethod.Radial180, 0.7f);
        Core(7, ImageCore.Type.Filled, ImageCore.FillMethod.Radial360, 0.65f);
        var wide = LookScene.Texture(32, 16, (x, y) => x < 16 ? new Rgba32(60, 160, 220) : new Rgba32(230, 230, 230));
        var aspect = Core(8, ImageCore.Type.Simple, sprite: LookScene.Whole(wide));
        aspect.m_PreserveAspect = true;
        // lit from the upper left through the normal, sheen along the tangent
        Put(9, new ImageNT { m_Sprite = quadrants, m_Normal = Vector3.Normalize(new Vector3(0.6f, 0.3f, -1)), m_Tangent = new Vector4(1, 1, 0, 0), Material = Mat("UI/Normal Tangent") });

        var atlas = Atlas();
        var checker = Sprite.Create(atlas, new RectF(16, 16, 16, 16), new Vector2(0.5f, 0.5f), 100f);
        var atlasMat = Mat("UI/Atlas Rect");
        atlasMat.SetVector("_Repeat", new Vector4(2, 2, 0, 0));
        Put(10, new ImageAtlasMat { m_Sprite = checker, Material = atlasMat });
        var quads = Mat("UI/Multi Quad");
        quads.SetVector("_QuadStep", new Vector4(6, -6, 14, 14));
        Put(11, new ImageMultiQuads { m_Sprite = checker, m_Count = 3, Material = quads }, new Vector2(26, 26));
        Put(12, new ImageSingleAtlasTex { m_MainTex = atlas, m_UV = new Vector4(0.5f, 0.5f, 1f, 1f) });
        Put(13, new ImageShape
        {
            m_Sprite = quadrants,
            m_MeshData = new UIMeshData
            {
                vertices = new[] { new Vector2(0.5f, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f) },
                uvs = new[] { new Vector2(0.5f, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 1), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f) },
                triangles = new[] { 4, 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0 },
            },
        });
        Put(14, new ImageMesh { m_Sprite = quadrants, m_Mesh = Gem(), m_ModifiedMatrix = Matrix4x4.CreateRotationZ(0.26f), Material = Mat("UI/Mesh Modified") });

        scene.Step(1);
        scene.Matches(r, "image-kinds");
    });
}
