/*
 * Checks how a sprite derives padding, UVs, mesh and bounds from its rectangles, which meshes it
 * refuses, and how registering an atlas binds textures to sprites. The atlas registry is static
 * state shared between tests. xUnit builds a new instance for each test, so the constructor and
 * Dispose reset that registry on both sides of it.
 */
using System.Numerics;
using Talvane.Engine;

namespace Talvane.Engine.Tests.Graphics;

public sealed class SpriteTests : IDisposable
{
    public SpriteTests() => SpriteAtlases.ResetForTests();
    public void Dispose() => SpriteAtlases.ResetForTests();

    [Fact]
    public void A_trimmed_sprite_reports_padding_uvs_mesh_and_bounds()
    {
        var tex = new Texture2D(200, 100);
        // 100×50 picture at (20,10); packing kept 80×40 of it, 6 px in from the left and 4 from the bottom
        var s = Sprite.Create(tex, new RectF(20, 10, 100, 50), new Vector2(0.5f, 0.5f), 50f, border: new Vector4(10, 8, 12, 2),
            textureRect: new RectF(26, 14, 80, 40));

        // Order is left, bottom, right, top: 26-20=6, 14-10=4, 120-106=14, 60-54=6.
        Assert.Equal(new Vector4(6, 4, 14, 6), s.Padding);
        // The borders of each axis added up: 10+12 and 8+2.
        Assert.Equal(new Vector2(22, 10), s.MinSize);
        Assert.Equal(new Vector2(50, 25), s.Pivot);
        Assert.Equal(new Vector4(26 / 200f, 14 / 100f, 106 / 200f, 54 / 100f), s.OuterUv);
        // Left and bottom are 20+10=30 and 10+8=18. Right would be 120-12=108 and top 60-2=58, so
        // both clamp to the kept edges 106 and 54.
        Assert.Equal(new Vector4(30 / 200f, 18 / 100f, 106 / 200f, 54 / 100f), s.InnerUv); // right/top borders lie in the trim
        // Bounds span the full 100×50 picture at 50 pixels per unit, not the trimmed part.
        Assert.Equal(new BoundsF(Vector3.Zero, new Vector3(2, 1, 0)), s.Bounds);
        // Corners run bottom-left, top-left, top-right, bottom-right, measured from the pivot: x
        // is (26-20-50)/50=-0.88 and y is (14-10-25)/50=-0.42.
        Assert.Equal(new[] { new Vector2(-0.88f, -0.42f), new Vector2(-0.88f, 0.38f), new Vector2(0.72f, 0.38f), new Vector2(0.72f, -0.42f) },
            s.Vertices.Select(v => new Vector2(MathF.Round(v.X, 4), MathF.Round(v.Y, 4))));
        Assert.Equal(new Vector2(26 / 200f, 54 / 100f), s.Uvs[1]);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 3, 0 }, s.Triangles);
    }

    [Fact]
    public void An_authored_mesh_must_name_its_vertices()
    {
        var s = Sprite.Create(null, new RectF(0, 0, 10, 10), Vector2.Zero);
        // Index 3 is out of range for three vertices; the next call fails because two UVs cannot
        // cover three vertices.
        Assert.Throws<ArgumentException>(() => s.SetMesh(new Vector2[3], new Vector2[3], new ushort[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => s.SetMesh(new Vector2[3], new Vector2[2], new ushort[] { 0, 1, 2 }));
        s.SetMesh(new Vector2[3], new Vector2[3], new ushort[] { 0, 1, 2 });
        Assert.Equal(3, s.Vertices.Count);
        Assert.Equal(Vector4.Zero, s.OuterUv); // no texture yet
    }

    [Fact]
    public void Registering_an_atlas_binds_its_texture_and_tells_who_it_can_serve()
    {
        var waiting = Sprite.Create(null, new RectF(0, 0, 16, 16), Vector2.Zero, atlasTag: "lobby", name: "coin");
        var stranger = Sprite.Create(null, new RectF(0, 0, 16, 16), Vector2.Zero, atlasTag: "shop", name: "coin");
        var sameNameOtherCopy = Sprite.Create(null, new RectF(0, 0, 16, 16), Vector2.Zero, atlasTag: "lobby", name: "coin");
        var atlas = new SpriteAtlas("lobby", new Texture2D(64, 64));
        atlas.Add(waiting);

        var seen = new List<(SpriteAtlas Atlas, bool TextureBound)>();
        SpriteAtlases.Registered += a => seen.Add((a, waiting.Texture != null));
        SpriteAtlases.Registered += _ => throw new InvalidOperationException("a faulty handler");
        SpriteAtlases.Registered += a => seen.Add((a, true));
        SpriteAtlases.Register(atlas);

        Assert.Equal(new[] { (atlas, true), (atlas, true) }, seen); // bound before the event; a throwing handler stops no one
        Assert.Same(atlas.Texture, waiting.Texture);
        Assert.True(atlas.CanServe(waiting));
        // This copy was never added to the atlas, so serving goes by tag and name, not by
        // instance.
        Assert.True(atlas.CanServe(sameNameOtherCopy));
        Assert.False(atlas.CanServe(stranger));
        Assert.False(atlas.CanServe(null));
        Assert.Contains(atlas, SpriteAtlases.All);
    }
}
