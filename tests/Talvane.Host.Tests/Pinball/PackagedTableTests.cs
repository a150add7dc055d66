/*
 * Builds the sample content into bundles, installs them and reads the path table through
 * AssetsManager, with no test loader in between. It derives from DeliveryFixture, so the
 * constructor and Dispose here look after the manager's static state themselves. They leave
 * s_packagedLoader alone and rely on it being null, as PinballFixture.Dispose leaves it.
 */
using Talvane.Engine;
using Talvane.Host.Delivery;
using Talvane.Host.Pinball;
using Talvane.Host.Tests.Delivery;
using Talvane.Tools.Bundles;

namespace Talvane.Host.Tests.Pinball;

/// <summary>The sample content's packaged path table, loaded the way the game loads it: through the asset manager.</summary>
public sealed class PackagedTableTests : DeliveryFixture
{
    private readonly string _working = Path.Combine(Path.GetTempPath(), "talvane-pinball-" + Guid.NewGuid().ToString("N") + ".dat");
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the generator that was
    /// shared before the constructor replaces it.
    /// </summary>
    private readonly RandomSource _random = RandomSource.Shared;

    public PackagedTableTests()
    {
        // Dropping any earlier instance makes the test's first read of Me load the table anew,
        // using the path set next.
        PinBallDataManager.ForgetInstance();
        PinBallDataManager.s_targetPath = _working;
        RandomSource.Shared = new RandomSource(5);
    }

    public override void Dispose()
    {
        PinBallDataManager.ForgetInstance();
        PinBallDataManager.s_targetPath = PinBallDataManager.TARGET_PATH;
        RandomSource.Shared = _random;
        // File.Delete accepts a missing file, which is the normal case because play mode writes
        // none here.
        File.Delete(_working);
        base.Dispose();
    }

    private static string ContentFolder()
    {
        // Walks up from the test binaries and takes the nearest content/bundles; Parent is null at
        // the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "bundles");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/bundles was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_packaged_table_loads_through_the_asset_manager_and_serves_every_key_it_holds()
    {
        var built = BundleBuilder.BuildFolder(ContentFolder(), Output);
        InstallIndexes(built);
        InstallFiles(built, "pinball_data");
        AssetsManager.Init();

        var m = PinBallDataManager.Me;
        var table = m.filedata;

        Assert.NotEmpty(table.AllMoves);
        PinballFixture.AssertWellFormed(table);
        Assert.Empty(m.data.AllMoves);
        foreach (var (key, list) in table.MoveDic)
        {
            var parts = key.Split('%');
            Assert.Equal(5, parts.Length);
            var move = Google.Protobuf.JsonParser.Default.Parse<Pinball_moves>(m.GetPath(key));
            // Messages compare by value, so the move parsed back from JSON must equal a stored
            // move in all its fields.
            Assert.Contains(move, list.IdList.Select(id => table.AllMoves[id]));
            // The middle of the key is the hit count of the board's three key pegs.
            Assert.Equal(RecordingBoard.KeyPegs.Select(peg => move.Hits.Count(h => h.ObstacleIndex == peg).ToString()), parts[1..4]);
        }
        Assert.False(File.Exists(_working));
    }

    [Fact]
    public void Without_the_bundle_the_asset_is_missing_and_no_manager_is_kept()
    {
        var built = BundleBuilder.BuildFolder(ContentFolder(), Output);
        InstallIndexes(built); // indexes name the bundle, but it is neither cached nor reachable
        AssetsManager.Init();

        Assert.Throws<InvalidOperationException>(() => PinBallDataManager.Me);
        // The second read must fail as well: a half-made instance kept from the first would be
        // returned here without an error.
        Assert.Throws<InvalidOperationException>(() => PinBallDataManager.Me);
    }
}
