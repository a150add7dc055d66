using System.Numerics;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Particles;
using Talvane.Engine.Skeletal;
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
        scene.Matches("frame-animation", early, late);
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
        scene.Matches("shader-effects", early, late);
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

    /// <summary>A disc of the given size (alpha 0 outside), white.</summary>
    private static Texture2D Disc(int size) => LookScene.Texture(size, size, (x, y) =>
    {
        float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
        return dx * dx + dy * dy <= size * size / 4f ? Rgba32.White : new Rgba32(255, 255, 255, 0);
    }, TextureFilter.Bilinear);

    [DisplayFact]
    public void Soft_masks_fade_their_graphics_and_the_inner_shadow_darkens_inside_the_edges() => _gl.Run(r =>
    {
        const int W = 192, H = 64;
        var scene = new LookScene(W, H);
        SDFSoftMask.Generator = LookScene.SoftMaskGenerator();
        try
        {
            var picture = LookScene.Whole(LookScene.Quadrants());
            // a disc mask, soft and hidden itself, over a picture that shows inside it
            foreach (var (x, softness, outside) in new[] { (32f, 8, false), (96f, 60, false), (160f, 30, true) })
            {
                var maskImage = new SpriteImage { Sprite = LookScene.Whole(Disc(128)) };
                var mask = scene.Box("mask", new Vector2(x, 32), new Vector2(60, 60)).Put(maskImage).Owner
                    .Put(new SDFSoftMask { m_Softness = softness, m_DesamplingRate = SDFSoftMask.DesamplingRate.x2, showMaskGraphic = false });
                var masked = scene.Box("masked", Vector2.Zero, new Vector2(60, 60), mask.Owner).Put(new SpriteImage { Sprite = picture });
                masked.Owner.Put(new SDFSoftMaskable { m_MaskInteraction = outside ? SDFSoftMaskable.MaskInteraction.VisibleOutside : SDFSoftMaskable.MaskInteraction.VisibleInside });
            }
            scene.Step(2);
            var masks = scene.Draw(r);

            var shadowScene = new LookScene(W, H);
            foreach (var (x, angle, distance) in new[] { (32f, 45f, 0.08f), (96f, 180f, 0.15f), (160f, 270f, 0.05f) })
            {
                var image = shadowScene.Box("shadowed", new Vector2(x, 32), new Vector2(56, 56)).Put(new SpriteImage { Sprite = picture });
                image.Owner.Put(new InnerShadow { ShadowColor = new ColorF(0, 0, 0, 0.8f), Angle = angle, Distance = distance, SampleA = 4, SampleB = 3 });
            }
            shadowScene.Step(2);
            var shadows = shadowScene.Draw(r);
            scene.Matches("masks-and-inner-shadow", masks, shadows);
        }
        finally { SDFSoftMask.Generator = null; }
    });

    /// <summary>The curved graphic with the settings a template would give it.</summary>
    private sealed class BentBetweenCurves : CUIGraphicHor
    {
        public Graphic? Target { set => uiGraphic = value; }
        public float Resolution { set => resolution = value; }
    }

    /// <summary>A 16 x 16 picture of horizontal and vertical stripes, so bending shows.</summary>
    private static Sprite Grid() => LookScene.Whole(LookScene.Texture(16, 16, (x, y) =>
        x % 4 == 0 || y % 4 == 0 ? new Rgba32(250, 250, 250) : new Rgba32((byte)(60 + x * 10), 90, (byte)(200 - y * 8))));

    [DisplayFact]
    public void Curve_bent_items_curved_images_and_curve_graphics_bend_their_pictures() => _gl.Run(r =>
    {
        const int W = 192, H = 64;
        var scene = new LookScene(W, H);
        var grid = Grid();
        SceneObject Holder(float x) => scene.Box("holder", new Vector2(x, 32), new Vector2(64, 64));

        // the item bends the image on its object sideways by the square of the height from the holder's centre
        var bent = scene.Box("bent", Vector2.Zero, new Vector2(40, 56), Holder(32)).Put(new SpriteImage { Sprite = grid });
        bent.Owner.Put(new UICurve2DItem { angle = 150, angleFactor = 2, pixelVertical = 4 });
        // the curved image bends and narrows its own mesh away from the centre line
        scene.Box("curved", Vector2.Zero, new Vector2(40, 56), Holder(96)).Put(new UIImageCurved { Sprite = grid, Angle = -150, Depth = 600, AngleFactor = 2, PixelVertical = 4 });
        // the curve graphic bulges the right edge out and pulls the left one in
        var hor = scene.Box("hor", Vector2.Zero, new Vector2(40, 56), Holder(160)).Put(new SpriteImage { Sprite = grid });
        var curves = hor.Owner.Put(new BentBetweenCurves { Target = hor, Resolution = 4 });
        scene.Step(1);
        curves.SetCtrlPoints(0, new[] { new Vector3(1, 0, 0), new Vector3(1.35f, 1 / 3f, 0), new Vector3(1.35f, 2 / 3f, 0), new Vector3(1, 1, 0) });
        curves.SetCtrlPoints(1, new[] { new Vector3(0, 0, 0), new Vector3(0.25f, 1 / 3f, 0), new Vector3(0.25f, 2 / 3f, 0), new Vector3(0, 1, 0) });
        curves.Refresh();
        scene.Step(1);
        scene.Matches(r, "curves");
    });

    /// <summary>Applies the dice shader's turn (about z, then x, then y) or, with <paramref name="inverse"/>, undoes it.</summary>
    private static Vector3 Turn(Vector3 v, Vector3 e, bool inverse = false)
    {
        Vector3 Z(Vector3 p, float a) => new(MathF.Cos(a) * p.X - MathF.Sin(a) * p.Y, MathF.Sin(a) * p.X + MathF.Cos(a) * p.Y, p.Z);
        Vector3 X(Vector3 p, float a) => new(p.X, MathF.Cos(a) * p.Y - MathF.Sin(a) * p.Z, MathF.Sin(a) * p.Y + MathF.Cos(a) * p.Z);
        Vector3 Y(Vector3 p, float a) => new(MathF.Cos(a) * p.X + MathF.Sin(a) * p.Z, p.Y, -MathF.Sin(a) * p.X + MathF.Cos(a) * p.Z);
        return inverse ? Z(X(Y(v, -e.Y), -e.X), -e.Z) : Y(X(Z(v, e.Z), e.X), e.Y);
    }

    /// <summary>The turn that brings face k (1..6) of <see cref="Cube"/> to the front.</summary>
    private static readonly Vector3[] DiceFaces =
    {
        Vector3.Zero, new(0, MathF.PI / 2, 0), new(-MathF.PI / 2, 0, 0), new(MathF.PI / 2, 0, 0), new(0, -MathF.PI / 2, 0), new(0, MathF.PI, 0),
    };

    /// <summary>A cube whose face k shows cell k of a 3 x 2 sheet, upright, once turned by <see cref="DiceFaces"/>[k].</summary>
    private static Mesh Cube()
    {
        var m = new Mesh { Name = "cube" };
        var front = new[] { new Vector3(-1, -1, -1), new Vector3(-1, 1, -1), new Vector3(1, 1, -1), new Vector3(1, -1, -1) };
        var corners = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        for (int k = 0; k < 6; k++)
        {
            int b = m.Positions.Count;
            var cell = new Vector2(k % 3 / 3f, (1 - k / 3) / 2f);
            for (int i = 0; i < 4; i++)
            {
                m.Positions.Add(Turn(front[i], DiceFaces[k], inverse: true));
                m.Normals.Add(Turn(new Vector3(0, 0, -1), DiceFaces[k], inverse: true));
                var uv = cell + corners[i] * new Vector2(1 / 3f, 0.5f);
                m.Uv0.Add(new Vector4(uv.X, uv.Y, 0, 0));
            }
            m.Indices.AddRange(new[] { b, b + 1, b + 2, b + 2, b + 3, b });
        }
        m.MarkChanged();
        return m;
    }

    /// <summary>A 48 x 32 sheet of six 16 x 16 dice faces: face k+1 in cell k (top row first), k+1 light dots on a colour.</summary>
    private static Texture2D DiceSheet()
    {
        var colours = new[] { new Rgba32(200, 40, 40), new Rgba32(40, 160, 60), new Rgba32(50, 80, 210), new Rgba32(220, 180, 30), new Rgba32(150, 60, 190), new Rgba32(30, 170, 170) };
        return LookScene.Texture(48, 32, (x, y) =>
        {
            int k = x / 16 + (1 - y / 16) * 3, lx = x % 16, ly = y % 16;
            bool dot = ly >= 2 && ly < 6 && lx >= 1 && (lx - 1) % 5 < 3 && (lx - 1) / 5 < k + 1 - (k >= 3 ? 3 : 0)
                || k >= 3 && ly >= 9 && ly < 13 && lx >= 1 && (lx - 1) % 5 < 3 && (lx - 1) / 5 < 3;
            return dot ? new Rgba32(250, 250, 250) : colours[k];
        });
    }

    [DisplayFact]
    public void Shader_animated_images_lobby_strips_and_dice_move_in_their_shaders() => _gl.Run(r =>
    {
        const int W = 192, H = 64;
        var scene = new LookScene(W, H);
        scene.Canvas.ExtraChannels = CanvasChannels.Normal;

        // shader-animated image: a light sweep from the alpha-slot sheet every 1 s + 0.2 s
        var sweep = LookScene.Texture(16, 1, (x, _) => new Rgba32((byte)(x is >= 6 and < 10 ? 255 : 0), 0, 0));
        scene.Box("anim", new Vector2(32, 32), new Vector2(56, 56)).Put(new ImageShaderAnim
        {
            m_Sprite = LookScene.Whole(LookScene.Quadrants()), m_TexAnim = LookScene.Whole(sweep), m_IndexInTex = 0,
            m_DurationSN = 1, m_SNDelay = 0.2f, m_DurationAnimator = 0, Material = Mat("UI/Shader Anim"),
        });

        // lobby strip: three columns of a four-slice strip, each cycle 1 s long, passing 1, 2 and 3 slices
        var strip = Sheet(4, 16);
        var stripTex = LookScene.Texture(16, 64, (x, y) => strip.GetPixels32()[(y % 16) * 64 + (y / 16) * 16 + x]);
        var ease = LookScene.Texture(16, 1, (x, _) => new Rgba32((byte)(x * 17), 0, 0), TextureFilter.Bilinear);
        var columns = new List<ImageLobbySpine.Animations>();
        for (int l = 0; l < 3; l++)
            columns.Add(new ImageLobbySpine.Animations { m_IsUpward = l == 1, SpineAnimations = new() { new ImageLobbySpine.SpineAnimation { Duration = 1, StopTime = 0, PixelsPerSecond = 16 * (l + 1) } } });
        scene.Box("strip", new Vector2(96, 32), new Vector2(56, 56)).Put(new ImageLobbySpine
        {
            m_MainTex = stripTex, m_AnimTex = ease, m_Num = 3, m_NumCycs = 1, m_Animations = columns, m_SliceSize = new Int2(16, 16),
            m_TotalTime = 10, Material = Mat("Custom/UI/LobbySpine"),
        });

        // dice: from face 1 towards face 2 over one second
        var dice = scene.Box("dice", new Vector2(160, 32), new Vector2(30, 30)).Put(new ImageDice
        {
            m_Sprite = LookScene.Whole(DiceSheet()), m_Mesh = Cube(), m_SixFace = DiceFaces.ToArray(), Material = Mat("Custom/UI/Dice"),
        });
        scene.Step(1);
        dice.SetCertainIndex(1);
        dice.Roll(2, 1f);

        scene.Step(11); // 0.4 s into the sweep, the strip's cycle and the roll
        var early = scene.Draw(r);
        scene.Step(21); // 1.1 s: the sweep is in its pause, the strip and the dice have stopped
        var late = scene.Draw(r);
        scene.Matches("shader-animated-strip-dice", early, late);
    });

    [DisplayFact]
    public void Particles_pulses_and_waves_play_over_time() => _gl.Run(r =>
    {
        const int W = 256, H = 64;
        var scene = new LookScene(W, H);
        var dot = LookScene.Whole(Disc(16));

        // particles simulated in the shader: a cone of dots rising from the bottom of the cell, one new dot every 1/20 s
        var shaderParticles = scene.Box("shader particles", new Vector2(32, 8), new Vector2(8, 8)).Put(new ShaderParticleSystem
        {
            m_Sprite = dot, Material = Mat("UI/Shader Particle"), m_InstMat = true, m_ParticleCount = 20, m_RateOverTime = 20,
            m_StartLifetime = new Vector2(1, 1), m_StartSpeed = new Vector2(40, 55), m_StartSize = new Vector2(0.8f, 1.3f),
            m_StartColor0 = new ColorF(1, 0.9f, 0.3f, 1), m_StartColor1 = new ColorF(1, 0.4f, 0.2f, 1),
            m_ShapeType = "_SHAPETYPE_CONE", m_ShapeParam0 = new Vector4(20, 0, 0, 0), m_SpeedModifier = 1, m_ScaleR = Vector4.One,
        });

        // particles simulated by the engine and drawn into the canvas mesh: a fixed-seed burst spreading out
        var holder = scene.Box("ui particles", new Vector2(96, 16), new Vector2(60, 60));
        holder.SetActive(false);
        var emitter = holder.Add<ParticleEmitter>();
        emitter.Main.StartSpeed = ParticleValue.Between(20, 45);
        emitter.Main.StartLifetime = ParticleValue.Fixed(2);
        emitter.Main.StartSize = ParticleValue.Fixed(6);
        emitter.Main.StartColor = ParticleColor.Between(new ColorF(0.3f, 0.8f, 1, 1), new ColorF(0.9f, 0.3f, 1, 1));
        emitter.Main.Seed = 7;
        emitter.Emission.Rate = ParticleValue.Fixed(0);
        emitter.Emission.Bursts.Add(new ParticleBurst(0, 12));
        emitter.Shape.SpreadDegrees = 60;
        emitter.FixedStep = 1f / 60f;
        holder.Add<ParticleDrawer>();
        var particleMaterial = Mat("UI/Particle Add");
        particleMaterial.MainTexture = Disc(16);
        holder.Put(new UIParticleSystem { Material = particleMaterial });
        holder.SetActive(true);

        // a pulsing image: white to orange and 0.6 to 1.1 times its size over each 1 s pass
        var pulse = new ShiningImage
        {
            Sprite = dot, Duration = 1, StartScale = new Vector3(0.6f, 0.6f, 1), EndScale = new Vector3(1.1f, 1.1f, 1),
            ColorGradient = new ColorGradient(new[] { new GradientColorKey(ColorF.White, 0), new GradientColorKey(new ColorF(1, 0.5f, 0.1f, 1), 1) }, new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) }),
        };
        scene.Box("pulse", new Vector2(160, 32), new Vector2(48, 48)).Put(pulse);

        // a wave along five cells: a pulse spreads from the first cell, a cell every 0.15 s
        var cells = new WaveCell?[5];
        for (int i = 0; i < 5; i++)
        {
            var cell = scene.Box("cell", new Vector2(204 + 11 * i, 32), new Vector2(9, 40)).Put(new SpriteImage());
            cells[i] = cell.Owner.Put(new WaveImage { ColorGradient = new ColorGradient(new[] { new GradientColorKey(new ColorF(0.2f, 0.3f, 1, 1), 0), new GradientColorKey(ColorF.White, 1) }, new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(1, 1) }) });
        }
        scene.Box("wave", new Vector2(226, 32), new Vector2(56, 40)).Put(new LoopWaveGen { Duration = 0.4f, Cells = cells, CellInterval = 0.15f });

        scene.Step(12, 1f / 60f); // 0.2 s
        var early = scene.Draw(r);
        scene.Step(30, 1f / 60f); // 0.7 s
        var late = scene.Draw(r);
        scene.Matches("particles-pulse-wave", early, late);
    });

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)] // the labels' texts given as characters (as the scripts give them), not as strings
    public void Spaced_and_parameterised_texts_draw_their_style(bool asCharacters) => _gl.Run(r =>
    {
        const int W = 256, H = 96;
        var scene = new LookScene(W, H);
        // the same word plain and with 6 units between its letters
        foreach (var (y, spacing) in new[] { (84f, 0f), (62f, 6f) })
        {
            var label = scene.Box("label", new Vector2(128, y), new Vector2(256, 22)).Put(new TextLabel { FontSize = 18, Alignment = Align9.Middle, Color = new ColorF(1, 0.9f, 0.5f, 1) });
            if (asCharacters) label.SetText("BONUS 250".ToCharArray());
            else label.Text = "BONUS 250";
            label.Owner.Put(new UITextSpacer { TextSpacing = spacing });
        }
        // parameterised text: face colour, outline and underlay travel in the vertex channels
        var material = Mat("UI/Mesh Text Param");
        foreach (var (x, outline, underlay) in new[] { (64f, false, MeshTextB.UnderlayType.Normal), (192f, true, MeshTextB.UnderlayType.None) })
        {
            var text = new MeshTextB
            {
                FontSize = 26, Alignment = Align9.Middle, FontMaterial = material,
                m_faceClr = new ColorF(1, 0.85f, 0.2f, 1),
                m_outlineEnabled = outline, m_outlineClr = new ColorF(0.7f, 0.1f, 0.1f, 1), m_outlineThickness = 0.6f,
                m_underlayEnabled = underlay != MeshTextB.UnderlayType.None, m_underlayType = underlay, m_underlayClr = new ColorF(0, 0, 0, 0.9f),
                m_underlayOffsetX = 1f, m_underlayOffsetY = -1f, m_underlayDilate = 0.3f,
            };
            scene.Box("param", new Vector2(x, 24), new Vector2(128, 40)).Put(text);
            text.SetContent("x {0:0}", outline ? 25f : 7f);
        }
        scene.Step(1);
        scene.Matches(r, "texts");
    });

    /// <summary>A bar on an arm that swings from 0 to 90 degrees over one second, over a head on the root.</summary>
    private const string SwingingArm = """
        {
          "atlas": { "pages": [ { "name": "page.png", "width": 32, "height": 32, "regions": [
            { "name": "bar", "x": 0, "y": 0, "width": 32, "height": 8 },
            { "name": "head", "x": 0, "y": 16, "width": 16, "height": 16 } ] } ] },
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root" } ],
          "slots": [ { "name": "head", "bone": "root", "attachment": "head" }, { "name": "bar", "bone": "arm", "attachment": "bar" } ],
          "skins": { "default": {
            "head": { "head": { "type": "region", "width": 18, "height": 18 } },
            "bar": { "bar": { "type": "region", "x": 22, "width": 40, "height": 9 } } } },
          "animations": { "swing": { "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } } } }
        }
        """;

    /// <summary>Stands in for an animator: one layer playing one clip at a time the test sets.</summary>
    private sealed class ClipAt : Component, ISkeletonClipSource
    {
        public float Time;
        public int ClipLayerCount => 1;
        public void GetClipStates(int layer, List<SkeletonClipState> states) => states.Add(new SkeletonClipState("swing", Time, 1f, false));
    }

    [DisplayFact]
    public void Skeleton_graphics_pose_their_bones_and_the_shader_bends_them() => _gl.Run(r =>
    {
        const int W = 160, H = 64;
        var scene = new LookScene(W, H);
        // atlas regions count rows from the top of the page
        var page = LookScene.Texture(32, 32, (x, y) => y >= 24 ? new Rgba32((byte)(120 + x * 4), 220, 80) : y < 16 && x < 16 ? new Rgba32(240, 200, 60) : new Rgba32(0, 0, 0, 0));
        SkeletonDataAsset Asset()
        {
            var asset = new SkeletonDataAsset("arm", SwingingArm);
            asset.BindTexture("page.png", page);
            return asset;
        }
        // the lobby graphic, stepped from outside as its controller does
        var lobby = scene.Box("lobby", new Vector2(24, 24), new Vector2(56, 56)).Put(new SkeletonGraphicLobby { skeletonDataAsset = Asset(), startingAnimation = "swing" });
        lobby.Initialize(true);
        // the shader-bent graphic: the same arm wrapped round a drum by the curve shader
        var curvedObject = scene.Box("curved", new Vector2(96, 24), new Vector2(56, 56));
        var clips = curvedObject.Put(new ClipAt());
        var curved = curvedObject.Put(new ShaderCurveSkeletonAnimatorGraphic { skeletonDataAsset = Asset(), angle = 80, angleFactor = 2, Material = Mat("UI/Skeleton Curve") });
        curved.Initialize(true);

        byte[] At(float t)
        {
            lobby.update(t - lobby.AnimationState!.GetCurrent(0)!.TrackTime);
            lobby.lateUpdate();
            clips.Time = t;
            scene.Step(1);
            return scene.Draw(r);
        }
        var early = At(0.25f);
        var late = At(0.75f);
        scene.Matches("skeleton-graphics", early, late);
    });

    [DisplayFact]
    public void Repeating_strips_wrap_and_culled_items_hide_as_the_lobby_scrolls() => _gl.Run(r =>
    {
        const int W = 192, H = 64;
        var scene = new LookScene(W, H);
        var (screenW, screenH) = (Display.Width, Display.Height);
        Display.SetSize(W, H);
        try
        {
            var manager = scene.Runtime.CreateObject("lobby").Put(new ScreenInOutMgr { layerInfos = [new LayerInfo { SpeedLayer = SpeedLayer.Layer1, Scale = 1 }] });

            // a strip across the top filled with copies of one 40-wide tile, 8 apart
            var strip = scene.Box("strip", new Vector2(96, 46), new Vector2(W, 28));
            var tile = scene.Box("tile", Vector2.Zero, new Vector2(40, 24), strip).Put(new SpriteImage { Sprite = LookScene.Whole(LookScene.Quadrants()) });
            strip.Put(new ScreenInOutSingleRepeat { canvas = scene.Canvas, repeatTrans = tile.Owner, interval = 8, speedLayer = SpeedLayer.Layer1 });

            // three items along the bottom, each with its own canvas and controller; shown while their x is within 0..130
            var items = new List<SceneObject>();
            foreach (var x in new[] { 30f, 80f, 125f })
            {
                var item = scene.Box("item", new Vector2(x, 14), new Vector2(26, 20)).Put(new SpriteImage { Sprite = Grid() }).Owner;
                item.Add<UiCanvas>();
                item.Add<AnimationCtrller>().Gather();
                item.Put(new ScreenInOutConfig { intType = 1, sizeModified = new Vector2(130 - W, 0) });
                items.Add(item);
            }
            scene.Step(1);
            manager.InitOffset(0);
            manager.UpdateSpeedLayer(0);
            manager.UpdateVisibility(1);
            var before = scene.Draw(r);

            manager.UpdateSpeedLayer(30); // the scroll offset grows by 30: the strip moves 30 to the left, wrapping over its 48 period
            foreach (var item in items) item.Placement.LocalPosition += new Vector3(30, 0, 0);
            manager.UpdateVisibility(1);  // the last item has left the range and is switched off
            scene.Step(1);
            var after = scene.Draw(r);
            scene.Matches("culling-and-repeating-strip", before, after);
        }
        finally { Display.SetSize(screenW, screenH); }
    });

    [DisplayFact]
    public void A_switched_off_canvas_hides_what_it_holds_whatever_its_sorting() => _gl.Run(r =>
    {
        const int W = 128, H = 32;
        var scene = new LookScene(W, H);
        // left to right: an image on an enabled canvas, on a switched-off canvas that sorts on its own, on a
        // switched-off canvas that draws inline, and on an enabled canvas under a switched-off one
        var shown = scene.Box("shown", new Vector2(16, 16), new Vector2(24, 24)).Put(new SpriteImage { Sprite = Grid() }).Owner;
        shown.Add<UiCanvas>();
        foreach (var (x, overrideSorting) in new[] { (48f, true), (80f, false) })
        {
            var o = scene.Box("off", new Vector2(x, 16), new Vector2(24, 24)).Put(new SpriteImage { Sprite = Grid() }).Owner;
            var canvas = o.Add<UiCanvas>();
            canvas.OverrideSorting = overrideSorting;
            canvas.Enabled = false;
        }
        var outer = scene.Box("outer", new Vector2(112, 16), new Vector2(24, 24));
        outer.Add<UiCanvas>().Enabled = false;
        var inner = scene.Box("inner", Vector2.Zero, new Vector2(24, 24), outer).Put(new SpriteImage { Sprite = Grid() }).Owner;
        inner.Add<UiCanvas>().OverrideSorting = true;
        scene.Step(1);
        var picture = scene.Draw(r);
        var bg = LookScene.Background.ToRgba32();
        for (int x = 36; x < W; x++) // nothing but the background right of the shown image
            for (int y = 0; y < H; y++)
                Assert.True(Math.Abs(picture[(y * W + x) * 4] - bg.R) <= 2, $"pixel ({x}, {y}) is drawn");
        Looks.Match("switched-off-canvases", picture, W, H);
    });

    private static readonly ColorF[] Palette =
    {
        new(0.85f, 0.25f, 0.25f, 1), new(0.25f, 0.7f, 0.3f, 1), new(0.3f, 0.4f, 0.9f, 1), new(0.9f, 0.75f, 0.2f, 1), new(0.65f, 0.3f, 0.8f, 1),
    };

    [DisplayFact]
    public void A_recycling_list_shows_the_lines_in_view_and_a_sectioned_scroll_snaps_to_a_section() => _gl.Run(r =>
    {
        const int W = 192, H = 96;
        var scene = new LookScene(W, H);

        // recycling list: a clipped 60 x 80 view over 40 numbered cells (2 a line, 16 high, 4 apart), coloured by index
        var list = scene.Box("list", new Vector2(36, 48), new Vector2(60, 80));
        list.Add<RectClip>();
        var content = scene.Box("content", Vector2.Zero, Vector2.Zero, list);
        var crp = (RectPlacement)content.Placement;
        crp.AnchorMin = new Vector2(0, 1); crp.AnchorMax = new Vector2(1, 1); crp.Pivot = new Vector2(0.5f, 1);
        list.Put(new ScrollView { ContentObject = content, Horizontal = false, Vertical = true, Movement = ScrollMovement.Unrestricted, Inertia = false });
        var grid = content.Add<GridArrange>();
        grid.CellSize = new Vector2(26, 16); grid.Spacing = new Vector2(4, 4); grid.ConstraintCount = 2;
        var cell = scene.Runtime.CreateObject("cell", null, new RectPlacement());
        cell.Add<SpriteImage>();
        cell.SetActive(false);
        var view = list.Put(new WrapTableView { cellTemplate = cell });
        view.OnUpdateCell = (i, c) =>
        {
            var image = c.Get<SpriteImage>()!;
            image.Color = Palette[i % Palette.Length];
            c.Placement.LocalScale = new Vector3(i % 2 == 0 ? 1f : 0.7f, 1, 1); // odd cells narrower: the order shows
        };
        view.ChildCount = 40;

        // sectioned scroll: a clipped 100-wide view over five 100-wide sections; stops at every section edge
        var viewport = scene.Box("sections", new Vector2(136, 48), new Vector2(100, 60));
        viewport.Add<RectClip>();
        var strip = scene.Runtime.CreateObject("strip", viewport, new RectPlacement
        {
            AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), SizeDelta = new Vector2(500, 60),
        });
        for (int k = 0; k < 5; k++)
        {
            var section = scene.Runtime.CreateObject("section", strip, new RectPlacement
            {
                AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f),
                AnchoredPosition = new Vector2(100 * k + 4, 0), SizeDelta = new Vector2(92, 52),
            }).Put(new SpriteImage { Sprite = Grid(), Color = Palette[k] });
        }
        var sections = viewport.Put(new SubsectionScrollView
        {
            ContentObject = strip, Horizontal = true, Vertical = false, Movement = ScrollMovement.Unrestricted, Inertia = false,
            TrigForceScrollOffset = 10, ForceScrollSpeed = 300,
        });
        for (int k = 0; k < 5; k++) sections.AddStopPosition(100 * k + 50, 100); // a stop over each section: its centre and width

        scene.Step(1);
        view.scrollPos = 50;                                  // the list scrolled by two and a half lines
        ((RectPlacement)strip.Placement).AnchoredPosition = new Vector2(-135, 0); // let go a third into the second section
        sections.OnValueChanged(Vector2.Zero);
        scene.Step(1, 1f / 30f);
        var early = scene.Draw(r);
        view.scrollPos = 210;                                 // far down the list: other cells, same objects
        scene.Step(15, 1f / 30f);                             // the forced scroll has reached a section edge
        // the second section's trailing edge (200) was in view past the middle: it is brought to the viewport's right edge
        Assert.Equal(SubsectionScrollViewState.Free, sections.State);
        Assert.Equal(-100f, ((RectPlacement)strip.Placement).AnchoredPosition.X);
        var late = scene.Draw(r);
        scene.Matches("recycling-list-and-snapping-scroll", early, late);
    });
}
