/*
 * Tests how temporary server folders are swept, by the age and lock of the owner file in each. One
 * test builds sample folders under a private root, holds the lock of one and checks which survive
 * a sweep. The other starts a real server, sweeps while it runs, then disposes it and expects its
 * folder gone.
 */
using Talvane.Desktop.Boot;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>The embedded content server's temporary folders: one left by a killed run goes at the next start, a live one stays.</summary>
public sealed class EmbeddedContentFolderTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "talvane-stale-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The server test never creates this root; the resulting DirectoryNotFoundException is an
        // IOException, so it is swallowed here.
        try { Directory.Delete(_temp, recursive: true); } catch (IOException) { }
    }

    private string Folder(string name, TimeSpan? ownerAge)
    {
        var folder = Path.Combine(_temp, EmbeddedContent.FolderPrefix + name);
        Directory.CreateDirectory(Path.Combine(folder, "served", "lua_other", "1"));
        File.WriteAllText(Path.Combine(folder, "served", "lua_other", "1", "lua_other.ab"), "pack");
        // A null age leaves the folder with no owner file at all.
        if (ownerAge is { } age)
        {
            var owner = Path.Combine(folder, EmbeddedContent.OwnerFileName);
            File.WriteAllText(owner, "");
            // Set after the write, which would otherwise stamp the file with the current time.
            File.SetLastWriteTimeUtc(owner, DateTime.UtcNow - age);
        }
        return folder;
    }

    [Fact]
    public void Only_folders_whose_owner_lock_nobody_holds_are_deleted()
    {
        var killed = Folder("killed", TimeSpan.FromMinutes(5));
        var live = Folder("live", TimeSpan.FromMinutes(5));
        var young = Folder("young", TimeSpan.FromSeconds(5));
        var olderBuild = Folder("older-build", null);
        var unrelated = Path.Combine(_temp, "talvane-game-x");
        Directory.CreateDirectory(unrelated);
        // Held to the end of the test, so the sweep meets a taken lock.
        using var holder = DataFolderLock.TryLockFile(Path.Combine(live, EmbeddedContent.OwnerFileName), out var warning);
        Assert.Null(warning);
        Assert.True(holder!.IsHeld);

        // Only "killed" counts: its owner file is unlocked and 5 minutes old, while the 5 seconds
        // of "young" are too recent.
        Assert.Equal(1, EmbeddedContent.ClearStaleFolders(_temp));
        Assert.Equal(new[] { (killed, false), (live, true), (young, true), (olderBuild, true), (unrelated, true) },
            new[] { killed, live, young, olderBuild, unrelated }.Select(f => (f, Directory.Exists(f))));
    }

    [Fact]
    public void A_running_server_holds_its_folder_and_removes_it_at_dispose()
    {
        string folder;
        using (var embedded = EmbeddedContent.Start(HeadlessGame.FindRepoContent()))
        {
            folder = Path.GetDirectoryName(embedded.Server.ContentRoot)!;
            var owner = Path.Combine(folder, EmbeddedContent.OwnerFileName);
            // Backdated an hour, so that only the held lock, not a recent time, can spare the
            // folder.
            File.SetLastWriteTimeUtc(owner, DateTime.UtcNow - TimeSpan.FromHours(1));
            Assert.Null(DataFolderLock.TryLockFile(owner, out _)); // taken by the server's process, so it is not stale
            EmbeddedContent.ClearStaleFolders();
            Assert.True(Directory.Exists(folder));
        }
        Assert.False(Directory.Exists(folder));
    }
}
