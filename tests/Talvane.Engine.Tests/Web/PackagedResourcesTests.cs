/*
 * Checks how packaged templates, text and images are found by a path without extension, either
 * from registrations in memory or from files below a folder. That folder and the registrations are
 * static state, so the constructor points them at a temp folder of its own and Dispose clears them
 * before deleting it. A missing, refused or undecodable resource is expected as null, not as an
 * exception.
 */
using StbImageWriteSharp;

namespace Talvane.Engine.Tests.Web;

public sealed class PackagedResourcesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-res-" + Guid.NewGuid().ToString("N"));

    public PackagedResourcesTests()
    {
        Runtime.Reset();
        PackagedResources.Clear();
        PackagedResources.Folder = _dir;
        Directory.CreateDirectory(Path.Combine(_dir, "Prefabs", "GameLaunch"));
    }

    public void Dispose()
    {
        PackagedResources.Clear();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void TemplatesBuildNewObjectsUnderTheParent()
    {
        PackagedResources.RegisterTemplate("Prefabs/GameLaunch/DefaultBG", parent => Runtime.Current.CreateObject("DefaultBG", parent));
        var root = Runtime.Current.CreateObject("root");
        var a = PackagedResources.Instantiate("Prefabs/GameLaunch/DefaultBG", root);
        // Backslashes must find the same template as forward slashes, and the parent may be left
        // out. Every call runs the factory again, hence two different objects.
        var b = PackagedResources.Instantiate(@"Prefabs\GameLaunch\DefaultBG");
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Same(root, a!.Parent);
        Assert.Null(PackagedResources.Instantiate("Prefabs/Missing"));
    }

    [Fact]
    public void TextAssetsComeFromRegistrationOrDiskByPathWithoutExtension()
    {
        File.WriteAllText(Path.Combine(_dir, "Prefabs", "GameLaunch", "notes.txt"), "on disk");
        File.WriteAllBytes(Path.Combine(_dir, "pack.bytes"), new byte[] { 0, 1, 2 });
        Assert.Equal("on disk", PackagedResources.LoadText("Prefabs/GameLaunch/notes")!.Text);
        Assert.Equal(new byte[] { 0, 1, 2 }, PackagedResources.LoadText("pack")!.Bytes);
        // The same path was just read from disk, so this also shows that a later registration
        // takes over from a file that has already been loaded.
        PackagedResources.RegisterBytes("Prefabs/GameLaunch/notes", "in memory"u8.ToArray());
        Assert.Equal("in memory", PackagedResources.LoadText("Prefabs/GameLaunch/notes")!.Text);
        Assert.Null(PackagedResources.LoadText("nothing"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Prefabs/../../outside")]
    [InlineData("/etc/passwd")]
    public void PathsLeavingTheFolderAreRefused(string path)
    {
        // The file really exists beside the folder, where both relative paths lead, so a null
        // result there comes from the refusal and not from a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.txt"), "x");
        try { Assert.Null(PackagedResources.LoadText(path)); }
        finally { File.Delete(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.txt")); }
    }

    [Fact]
    public void ImagesDecodeToRgbaAndBrokenOnesGiveNull()
    {
        // Two pixels, opaque red and green with alpha 128. The partial alpha shows whether the
        // channel survives decoding without being dropped or multiplied into the colours.
        var pixels = new byte[] { 255, 0, 0, 255, 0, 255, 0, 128 };
        using (var f = File.Create(Path.Combine(_dir, "Prefabs", "icon.png")))
            new ImageWriter().WritePng(pixels, 2, 1, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, f);
        File.WriteAllText(Path.Combine(_dir, "Prefabs", "broken.png"), "not a png");

        var img = PackagedResources.LoadImage("Prefabs/icon");
        Assert.Equal((2, 1), (img!.Width, img.Height));
        Assert.Equal(pixels, img.Rgba);
        Assert.Null(PackagedResources.LoadImage("Prefabs/broken"));
    }
}
