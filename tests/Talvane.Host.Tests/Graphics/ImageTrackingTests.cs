/*
 * Follows images whose sprite waits for an atlas that is not registered yet. Assigning such a
 * sprite puts the image in its class's static TrackedImages list, and SpriteAtlases.Register later
 * takes it out and marks it dirty, so that the next rebuild picks up the atlas texture. The lists
 * and the atlas registry outlast a single test, so each test uses unique atlas names and counts
 * only its own images.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Graphics;

namespace Talvane.Host.Tests.Graphics;

public class ImageTrackingTests
{
    /// <summary>
    /// A null texture with an atlas tag is what makes the sprite wait.
    /// </summary>
    private static Sprite Waiting(string atlasName, string name = "s")
        => Sprite.Create(null, new RectF(0, 0, 4, 4), new Vector2(0.5f, 0.5f), atlasTag: atlasName, name: name);

    /// <summary>
    /// Counts by reference, since a list may hold the same image more than once and may also hold
    /// images from elsewhere.
    /// </summary>
    private static int Occurrences<T>(IReadOnlyList<T> list, T item) where T : class => list.Count(x => ReferenceEquals(x, item));

    [Fact]
    public void A_late_atlas_rebinds_the_waiting_images_of_every_class_through_its_own_list()
    {
        using var f = new ImageFixture();
        var name = ImageFixture.Unique("atlas");
        var sprite = Waiting(name);
        var nt = f.Image<ImageNT>(new Vector2(10, 10));
        var quads = f.Image<ImageMultiQuads>(new Vector2(10, 10));
        nt.sprite = sprite;
        quads.sprite = sprite;
        Assert.Equal(1, Occurrences(ImageNT.TrackedImages, nt));
        Assert.Equal(1, Occurrences(ImageMultiQuads.TrackedImages, quads));
        f.System.Rebuild();
        // Before the atlas arrives, a rebuild leaves the renderer without a main texture.
        Assert.Null(nt.Renderer.MainTexture);

        var texture = ImageFixture.Texture(8, 8);
        var atlas = new SpriteAtlas(name, texture);
        atlas.Add(sprite);
        SpriteAtlases.Register(atlas);

        Assert.Equal(0, Occurrences(ImageNT.TrackedImages, nt));
        Assert.Equal(0, Occurrences(ImageMultiQuads.TrackedImages, quads));
        Assert.True(nt.VerticesDirty && nt.MaterialDirty && nt.LayoutDirty);
        // m_Tracked therefore does not tell whether the image is in the list now.
        Assert.True(nt.m_Tracked); // stays set
        f.System.Rebuild();
        Assert.Same(texture, nt.Renderer.MainTexture);
    }

    [Fact]
    public void An_image_listed_twice_leaves_in_one_pass_only_for_an_atlas_that_serves_its_active_sprite()
    {
        using var f = new ImageFixture();
        string first = ImageFixture.Unique("atlas"), second = ImageFixture.Unique("atlas");
        var s1 = Waiting(first);
        var s2 = Waiting(second);
        var img = f.Image<ImageAtlasMat>(new Vector2(10, 10));
        img.sprite = s1;
        img.sprite = s2;
        // Each assignment of a waiting sprite adds an entry without looking for an earlier one.
        Assert.Equal(2, Occurrences(ImageAtlasMat.TrackedImages, img));
        int dirtied = 0;
        img.VerticesDirtied += () => dirtied++;

        var a1 = new SpriteAtlas(first, ImageFixture.Texture(4, 4));
        a1.Add(s1);
        SpriteAtlases.Register(a1);
        // The first atlas serves s1, but the active sprite is s2, so neither entry moves and
        // nothing is dirtied.
        Assert.Equal(2, Occurrences(ImageAtlasMat.TrackedImages, img));
        Assert.Equal(0, dirtied);

        var a2 = new SpriteAtlas(second, ImageFixture.Texture(4, 4));
        a2.Add(s2);
        SpriteAtlases.Register(a2);
        Assert.Equal(0, Occurrences(ImageAtlasMat.TrackedImages, img));
        // Two entries leave in one pass and the vertices are dirtied twice, so a removal during
        // the pass must not skip the neighbouring entry.
        Assert.Equal(2, dirtied);
    }

    [Fact]
    public void Disabling_leaves_the_list_and_enabling_with_a_waiting_sprite_joins_it_again()
    {
        using var f = new ImageFixture();
        var img = f.Image<ImageNT>(new Vector2(10, 10));
        img.sprite = Waiting(ImageFixture.Unique("atlas"));
        img.Enabled = false;
        Assert.Equal(0, Occurrences(ImageNT.TrackedImages, img));
        Assert.True(img.m_Tracked);
        img.Enabled = true;
        Assert.Equal(1, Occurrences(ImageNT.TrackedImages, img));

        // A sprite with a texture is not tracked.
        var other = f.Image<ImageNT>(new Vector2(10, 10));
        other.sprite = ImageFixture.Whole(ImageFixture.Texture(4, 4));
        Assert.False(other.m_Tracked);
        Assert.Equal(0, Occurrences(ImageNT.TrackedImages, other));
        // Takes the image, whose atlas never arrives, out of the static list before the test ends.
        img.Enabled = false;
    }
}
