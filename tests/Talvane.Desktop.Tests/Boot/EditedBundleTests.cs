using Talvane.Engine;
using Talvane.Engine.Canvas;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>A picture edited in the sample bundles reaches the game: at the soft reboot, and at a new start with the same data folder.</summary>
public class EditedBundleTests(ITestOutputHelper output) : IDisposable
{
    private const string LogoAsset = "Assets/Lobby/Textures/Logo.png";
    private readonly HeadlessGame _game = new(output);

    public void Dispose() => _game.Dispose();

    private static void WritePicture(string path, int width, int height, (byte R, byte G, byte B) colour)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (colour.R, colour.G, colour.B, 255);
        using var stream = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>The lobby's banner logo once it shows, after <paramref name="previous"/> (a new lobby of a new start).</summary>
    private static Texture2D LobbyLogo(Runtime rt, Texture2D? previous = null) => HeadlessGame.StepUntil(rt, () =>
    {
        var counter = rt.FindFirst<Talvane.Host.ClickCounter>();
        var logo = counter?.Owner.Parent?.FindPath("Banner/Logo")?.Get<TextureImage>()?.Texture as Texture2D;
        return logo != null && !ReferenceEquals(logo, previous) ? logo : null;
    });

    private static void AssertPicture(Texture2D texture, int width, int height, (byte R, byte G, byte B) colour)
    {
        Assert.Equal((LogoAsset, width, height), (texture.Name, texture.Width, texture.Height));
        var c = texture.GetPixel(width / 2, height / 2).ToRgba32();
        Assert.Equal(colour, (c.R, c.G, c.B));
    }

    [Fact]
    public void An_edited_bundle_picture_shows_after_the_soft_reboot_and_after_a_new_start_with_the_same_data_folder()
    {
        var content = Path.Combine(_game.Dir, "content");
        foreach (var file in Directory.EnumerateFiles(HeadlessGame.FindRepoContent(), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(HeadlessGame.FindRepoContent(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var logoFile = Path.Combine(content, "bundles", "other", "common_ui", "Lobby", "Textures", "Logo.png");
        var gameCache = Path.Combine(_game.Data, "GameCache");
        string recordOf() => File.ReadAllText(Path.Combine(gameCache, Talvane.Host.Delivery.DeviceAssetLoader.StoredDigestFolder, "common_ui"));

        _game.Run(null, (rt, embedded) =>
        {
            var first = LobbyLogo(rt);
            Assert.Equal((64, 32), (first.Width, first.Height));
            Assert.Equal(1, embedded.Bundles!.Find("other_file_list.json").Version);
            string firstDigest = embedded.Bundles.Find("common_ui").Md5;
            Assert.Equal(firstDigest, recordOf());

            // the picture is drawn again while the game runs; the lobby's button starts the game again
            WritePicture(logoFile, 48, 24, (200, 40, 30));
            rt.FindAll<Button>().First(b => b.Owner.Name == "RebootButton").Press();
            var edited = LobbyLogo(rt, first);
            AssertPicture(edited, 48, 24, (200, 40, 30));
            // the bundle and its group went up a version; the other groups did not
            Assert.Equal((2, 2), (embedded.Bundles!.Find("common_ui").Version, embedded.Bundles.Find("other_file_list.json").Version));
            Assert.Equal(1, embedded.Bundles.Find("machine_file_list.json").Version);
            Assert.NotEqual(firstDigest, embedded.Bundles.Find("common_ui").Md5);
            Assert.Equal(embedded.Bundles.Find("common_ui").Md5, recordOf());
            Assert.Contains(embedded.Server.Requests, r => r.Path.EndsWith("/res/" + embedded.Bundles.Find("common_ui").DownloadName, StringComparison.Ordinal));
        }, content);

        // edited again while the game is closed: the next start, with the same data folder, replaces the cached bundle
        WritePicture(logoFile, 32, 16, (30, 60, 220));
        _game.Run(null, (rt, embedded) =>
        {
            AssertPicture(LobbyLogo(rt), 32, 16, (30, 60, 220));
            Assert.Equal(embedded.Bundles!.Find("common_ui").Md5, recordOf());
            // the bundles that did not change stay as they were cached: the machine bundle was never asked for
            Assert.DoesNotContain(embedded.Server.Requests, r => r.Path.Contains("machine_sample", StringComparison.Ordinal));
        }, content);
    }
}
