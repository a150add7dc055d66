/*
 * Checks how skeleton JSON is read and what happens when it is bad. SkeletonJson.Read throws a
 * SkeletonFormatException that names the reason, while SkeletonDataAsset turns such a failure into
 * a log line and a null result. The last test reads a real sample from the content folder through
 * the same asset class.
 */
using Talvane.Engine.Skeletal;

namespace Talvane.Engine.Tests.Skeletal;

public class SkeletonJsonTests
{
    /// <summary>
    /// Each row pairs a short text with part of the message it must cause. In the mesh row, for
    /// example, three vertices allow the indices 0 to 2, so the 3 in its triangle is the first
    /// value out of range.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"b\", \"parent\": \"c\" } ] }", "parent \"c\" must be listed before it")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"b\" } ] }", "only the first bone may be the root")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"x\" } ] }", "bone \"x\" not found")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"x\": \"far\" } ] }", "\"x\" must be a number")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\", \"color\": \"red\" } ] }", "colour \"red\"")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\" } ], \"skins\": { \"default\": { \"s\": { \"m\": { \"type\": \"mesh\", \"vertices\": [0,0,1,0,0,1], \"uvs\": [0,0,1,0,0,1], \"triangles\": [0,1,3] } } } } }", "index triples below 3")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"bones\": { \"a\": { \"rotate\": [ { \"time\": 1 }, { \"time\": 0 } ] } } } } }", "key times must not decrease")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"events\": [ { \"time\": 1, \"name\": \"boom\" } ] } } }", "event \"boom\" not found")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"bones\": { \"a\": { \"spin\": [ { \"time\": 0 } ] } } } } }", "unknown timeline \"spin\"")]
    [InlineData("{ \"atlas\": { \"pages\": [ { \"name\": \"p\", \"width\": 0, \"height\": 4 } ] } }", "width and a height above 0")]
    public void Bad_texts_are_refused_with_the_reason(string text, string reason)
    {
        // Assert.Throws wants exactly this type, so an exception let through from the JSON parser
        // would fail the row.
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonJson.Read(text));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Asset_logs_a_bad_text_once_and_gives_no_data()
    {
        Runtime.Reset();
        var logs = new List<LogMessage>();
        void Take(LogMessage m) => logs.Add(m);
        Log.MessageReceived += Take;
        try
        {
            var asset = new SkeletonDataAsset("broken", "{ not json");
            Assert.Null(asset.GetSkeletonData());
            // Asks a second time on purpose: the failure must be remembered, so that a caller
            // asking again does not fill the log.
            Assert.Null(asset.GetSkeletonData());
            // The atlas stays usable after a failure, with no pages rather than null.
            Assert.Empty(asset.Atlas.Pages);
            var line = Assert.Single(logs, m => m.Level == LogLevel.Error);
            Assert.Contains("Skeleton \"broken\" cannot be read", line.Text);
        }
        finally { Log.MessageReceived -= Take; }
    }

    [Fact]
    public void Sample_in_the_content_folder_reads_and_animates()
    {
        // Climbs from the test binaries to the nearest folder that holds content/skeletons, so the
        // test does not depend on the depth of the build output. GetDirectoryName gives null above
        // the root, which ends the loop and fails the check below.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "content", "skeletons"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!, "content", "skeletons", "coin.skel.json"));
        var asset = new SkeletonDataAsset("coin", text);
        var data = asset.GetSkeletonData();
        Assert.NotNull(data);
        Assert.NotNull(data!.FindAnimation("spin"));
        Assert.Equal("coin.png", asset.Atlas.Pages[0].Name);
        Assert.NotEmpty(data.Slots);
    }
}
