using System.Numerics;
using Talvane.Desktop.Rendering;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Desktop.Tests.Rendering;

[Collection("gl window")]
public sealed class BatchingTests
{
    private readonly GlWindowFixture _gl;
    public BatchingTests(GlWindowFixture gl) { _gl = gl; }

    private const int W = 96, H = 64;

    // Inverts the texture colour and multiplies by the material colour: two materials of it differ only in _Color.
    private const string NegativeShader = """
        shader: Test/Negative
        property: _MainTex texture
        property: _Color color 1 1 1 1
        @vertex
        #version 330
        in vec3 a_Position;
        in vec4 a_Color;
        in vec4 a_Uv0;
        uniform mat4 u_Model;
        uniform mat4 u_ViewProjection;
        out vec4 v_Color;
        out vec2 v_Uv;
        void main()
        {
            v_Color = a_Color;
            v_Uv = a_Uv0.xy;
            gl_Position = u_ViewProjection * (u_Model * vec4(a_Position, 1.0));
        }
        @fragment
        #version 330
        in vec4 v_Color;
        in vec2 v_Uv;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 o_Color;
        void main()
        {
            vec4 t = texture(_MainTex, v_Uv);
            o_Color = vec4((1.0 - t.rgb) * _Color.rgb, t.a) * v_Color;
        }
        """;

    /// <summary>
    /// 8 x 8: a framed 4 x 4 panel (red border, white centre), solid green, solid blue and half-transparent white.
    /// </summary>
    private static Texture2D Atlas()
    {
        var px = new Rgba32[64];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                int lx = x % 4, ly = y % 4;
                px[y * 8 + x] = (x < 4, y < 4) switch
                {
                    (true, true) => lx == 0 || lx == 3 || ly == 0 || ly == 3 ? new Rgba32(255, 0, 0) : new Rgba32(255, 255, 255),
                    (false, true) => new Rgba32(0, 200, 0),
                    (true, false) => new Rgba32(0, 0, 220),
                    _ => new Rgba32(255, 255, 255, 128),
                };
            }
        var t = new Texture2D(8, 8) { Filter = TextureFilter.Point, Name = "batching atlas" };
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private static SceneObject Box(Runtime rt, SceneObject parent, Vector2 at, Vector2 size)
    {
        var o = rt.CreateObject("box", parent);
        var rp = o.UsePlacement(new RectPlacement());
        rp.AnchoredPosition = at; rp.SizeDelta = size;
        return o;
    }

    private static SpriteImage Image(Runtime rt, SceneObject parent, Sprite sprite, Vector2 at, Vector2 size, ColorF? color = null, Material? material = null)
    {
        var img = Box(rt, parent, at, size).Add<SpriteImage>();
        img.Sprite = sprite;
        if (sprite.Border != Vector4.Zero) img.Kind = ImageKind.Sliced;
        if (color is { } c) img.Color = c;
        if (material != null) img.Material = material;
        return img;
    }

    /// <summary>
    /// A canvas scene with runs of draws that merge and changes that must not: a background canvas below, rows of one
    /// sprite atlas, a sliced panel, two materials of one shader interleaved with the default one, a stencil mask
    /// over a nested mask and three images, a rectangle clip, an alpha group, and a nested canvas that sorts above the rest.
    /// </summary>
    private static (Runtime Runtime, CanvasSystem System, List<SpriteImage> Row) Scene(Texture2D atlas)
    {
        var row = new List<SpriteImage>();
        var rt = new Runtime();
        var panel = Sprite.Create(atlas, new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 25, new Vector4(1, 1, 1, 1));
        var green = Sprite.Create(atlas, new RectF(4, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var blue = Sprite.Create(atlas, new RectF(0, 4, 4, 4), new Vector2(0.5f, 0.5f));
        var glass = Sprite.Create(atlas, new RectF(4, 4, 4, 4), new Vector2(0.5f, 0.5f));
        var negative = ShaderAsset.Parse(NegativeShader);
        var yellowish = new Material(negative) { Name = "negative yellow" };
        yellowish.SetColor("_Color", new ColorF(1, 1, 0, 1));
        var cyanish = new Material(negative) { Name = "negative cyan" };
        cyanish.SetColor("_Color", new ColorF(0, 1, 1, 1));

        UiCanvas Canvas(string name, int order)
        {
            var c = rt.CreateObject(name).Add<UiCanvas>();
            c.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            c.ScaleFactor = 1;
            c.SortingOrder = order;
            return c;
        }
        var back = Canvas("back", -1);
        Image(rt, back.Owner, blue, Vector2.Zero, new Vector2(W, H), new ColorF(0.4f, 0.4f, 0.4f, 1));
        var main = Canvas("main", 0).Owner;

        // a row that merges, each image over the last
        for (int i = 0; i < 6; i++)
            row.Add(Image(rt, main, i % 2 == 0 ? green : glass, new Vector2(-40 + i * 6, 22), new Vector2(10, 14), new ColorF(1, 1 - i * 0.1f, 0.5f + i * 0.1f, 1)));
        Image(rt, main, panel, new Vector2(-30, -2), new Vector2(28, 20));
        // materials interleaved: default, yellow, default, yellow, cyan, each overlapping the last
        Image(rt, main, green, new Vector2(-6, 20), new Vector2(12, 12));
        Image(rt, main, panel, new Vector2(0, 18), new Vector2(12, 12), material: yellowish);
        Image(rt, main, glass, new Vector2(6, 16), new Vector2(12, 12));
        Image(rt, main, green, new Vector2(12, 14), new Vector2(12, 12), material: yellowish);
        Image(rt, main, green, new Vector2(18, 12), new Vector2(12, 12), material: cyanish);

        // a mask (hidden itself) over a mask and three images that reach past it, one of them in the yellow material
        var maskImage = Image(rt, main, glass, new Vector2(-26, -22), new Vector2(24, 14));
        maskImage.Owner.Add<StencilMask>().ShowMaskGraphic = false;
        var inner = Image(rt, maskImage.Owner, glass, new Vector2(-10, 4), new Vector2(10, 14));
        inner.Owner.Add<StencilMask>().ShowMaskGraphic = false;
        Image(rt, inner.Owner, blue, Vector2.Zero, new Vector2(30, 30));
        Image(rt, maskImage.Owner, green, new Vector2(4, 4), new Vector2(12, 16));
        Image(rt, maskImage.Owner, glass, new Vector2(2, -2), new Vector2(16, 16), new ColorF(1, 0.5f, 0.5f, 1));
        Image(rt, maskImage.Owner, panel, new Vector2(10, 2), new Vector2(14, 14), material: yellowish);

        // a clip with images across its edges, then a faded pair
        var clip = Box(rt, main, new Vector2(28, -14), new Vector2(20, 16));
        clip.Add<RectClip>();
        Image(rt, clip, green, new Vector2(-8, 0), new Vector2(14, 24));
        Image(rt, clip, panel, new Vector2(6, 4), new Vector2(14, 14));
        var faded = Box(rt, main, new Vector2(6, -18), new Vector2(1, 1));
        faded.Add<AlphaGroup>().Alpha = 0.5f;
        Image(rt, faded, green, new Vector2(0, 0), new Vector2(12, 12));
        Image(rt, faded, glass, new Vector2(4, 4), new Vector2(12, 12));

        // drawn after everything else though it comes first among its siblings' followers
        var popupBox = Box(rt, main, new Vector2(-2, -4), new Vector2(16, 16));
        var popup = popupBox.Add<UiCanvas>();
        popup.OverrideSorting = true;
        popup.SortingOrder = 5;
        Image(rt, popupBox, panel, Vector2.Zero, new Vector2(16, 16), material: cyanish);
        Image(rt, main, blue, new Vector2(2, -8), new Vector2(18, 10));
        return (rt, CanvasSystem.For(rt), row);
    }

    private static byte[] Draw(CanvasRenderer r, CanvasSystem system, RenderTexture target, bool batching)
    {
        r.Batching = batching;
        r.Clear(target, ColorF.Black);
        r.DrawFrame(system.CollectFrames(W, H), W, H, 0f, target);
        return r.ReadPixels(target);
    }

    [DisplayFact]
    public void A_mixed_scene_draws_the_same_pixels_batched_and_unbatched() => _gl.Run(r =>
    {
        var atlas = Atlas();
        var target = new RenderTexture(W, H, TextureFormat.RGBA32, depthStencil: true);
        bool before = r.Batching;
        try
        {
            var (_, system, row) = Scene(atlas);
            system.ScreenWidth = W; system.ScreenHeight = H;
            system.Rebuild();
            var batched = Draw(r, system, target, batching: true);
            var unbatched = Draw(r, system, target, batching: false);
            var again = Draw(r, system, target, batching: true); // the reused stream of a second, unchanged frame

            ReferencePicture.AssertMatches(Path.Combine(ReferencePicture.SourceFolder("Rendering/References"), "batching-mixed.png"),
                ReferencePicture.FromBottomUp(batched, W, H), W, H, tolerance: 2, strayShare: 0);

            int firstDiff = -1;
            for (int i = 0; i < batched.Length && firstDiff < 0; i++) if (batched[i] != unbatched[i]) firstDiff = i;
            if (firstDiff >= 0)
                ReferencePicture.Write(Path.Combine(Path.GetTempPath(), "talvane-pictures", "batching-mixed.unbatched.png"), ReferencePicture.FromBottomUp(unbatched, W, H), W, H);
            Assert.True(firstDiff < 0, $"batched and unbatched drawings differ first at pixel ({firstDiff / 4 % W}, {firstDiff / 4 / W}) (bottom-up)");
            Assert.Equal(batched, again);

            // one graphic of a merged run recoloured and another moved: the next frame streams them anew
            row[2].Color = new ColorF(0.2f, 0.2f, 1, 1);
            row[4].RectPlacement.AnchoredPosition += new Vector2(3, -5);
            system.Rebuild();
            var changed = Draw(r, system, target, batching: true);
            Assert.NotEqual(batched, changed);
            Assert.Equal(Draw(r, system, target, batching: false), changed);
        }
        finally
        {
            r.Batching = before;
            target.Destroy();
            atlas.Destroy();
        }
    });
}
