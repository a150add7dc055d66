/*
 * Checks that a fetch through AssetsManager runs a garbage collection before it starts, and that
 * such collections are spaced a second apart. The first test sends a real request through the
 * fixture's server, while the second drives the gate directly with made-up timestamps and needs no
 * server.
 */
using Talvane.Host.Delivery;

namespace Talvane.Host.Tests.Delivery;

/// <summary>A request that fetches content has the collector go through the young generations first.</summary>
public sealed class DownloadCollectionTests : DeliveryFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_that_fetches_files_collects_first_and_the_content_still_arrives(bool cached)
    {
        var built = cached ? BuildAndInstall("common", "reel") : BuildAndInstall();
        StartServer(built);
        UseLinks(Server!.BaseUrl);
        AssetsManager.Init();
        var m = AssetsManager.Me!;

        int finished = 0;
        AssetsManager.ForgetLastCollect(); // another test's request may have collected within the second
        int before = GC.CollectionCount(1);
        Assert.NotNull(m.DownloadAssetsAllDependencies(["Assets/Machine/Reel.txt"], [], () => finished++, null));
        // CollectionCount(1) also goes up for generation 2 collections, so either kind passes. The
        // count is read right after the call and before any frame is stepped, so the collection
        // must happen inside the call.
        if (!cached) Assert.True(GC.CollectionCount(1) > before, "no collection before the download");
        StepUntil(() => finished == 1, "the reel and what it needs");
        Assert.Equal(cached ? 0 : 2, Server.Requests.Count(r => r.Path.StartsWith("/res/", StringComparison.Ordinal)));
        Assert.Equal("reel text", (m.LoadAsset("Assets/Machine/Reel.txt", typeof(Talvane.Engine.TextAsset)) as Talvane.Engine.TextAsset)?.Text);
    }

    [Fact]
    public void Requests_asked_again_and_again_collect_at_most_once_a_second()
    {
        // In stopwatch ticks. The collection at t refuses calls up to t + second - 1, and t +
        // second is allowed and starts a new second.
        long second = System.Diagnostics.Stopwatch.Frequency, t = System.Diagnostics.Stopwatch.GetTimestamp() - 100 * second;
        Assert.True(AssetsManager.CollectBeforeFetch(t));
        Assert.False(AssetsManager.CollectBeforeFetch(t + second / 2));
        Assert.False(AssetsManager.CollectBeforeFetch(t + second - 1));
        Assert.True(AssetsManager.CollectBeforeFetch(t + second));
        Assert.False(AssetsManager.CollectBeforeFetch(t + second + 1));
    }
}
