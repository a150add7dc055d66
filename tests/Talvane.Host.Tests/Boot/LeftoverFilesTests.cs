using Talvane.Host.Tests.EndToEnd;

namespace Talvane.Host.Tests.Boot;

/// <summary>A start on a data folder that a killed run left temporary and partial files in.</summary>
public sealed class LeftoverFilesTests
{
    private const string OldDigest = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void A_warm_start_clears_the_leftovers_no_download_owns_and_keeps_everything_else()
    {
        using var rig = new BootRig();
        rig.SeedCache();
        string cache = Path.Combine(rig.Persistent, "GameCache"), temp = Path.Combine(cache, "UserTemp"), images = Path.Combine(rig.Persistent, "webimage");
        Directory.CreateDirectory(temp);
        Directory.CreateDirectory(images);
        var files = new (string Path, bool Kept)[]
        {
            (Path.Combine(cache, "lua_other.ab.tmp"), false),                 // an in-package copy cut short
            (Path.Combine(cache, "common_ui.part12"), false),                  // a bundle conversion cut short
            (Path.Combine(cache, "other_file_list.json"), true),
            (Path.Combine(cache, "common_ui"), true),
            (Path.Combine(temp, "lua_machine.ab_" + OldDigest), false),       // partial packs of other versions
            (Path.Combine(temp, "lua_other.ab_" + OldDigest), false),
            (Path.Combine(temp, "common_ui_" + OldDigest), true),             // a bundle's partial: resumed by its download
            (Path.Combine(images, "3f2a." + Guid.NewGuid().ToString("N") + ".part"), false),
            (Path.Combine(images, "3f2a"), true),
        };
        foreach (var (path, _) in files) File.WriteAllText(path, "left behind");

        rig.Launch();
        rig.BootToLua();

        Assert.Equal(files.Select(f => (Path.GetFileName(f.Path), f.Kept)), files.Select(f => (Path.GetFileName(f.Path), File.Exists(f.Path))));
        Assert.Empty(rig.PackRequests);
    }
}
