/*
 * Compares skeleton data parsed ahead of time with data parsed on demand. A test packs texts into
 * an in-memory bundle with Load, makes a SkeletonDataAsset from one of them, and reads
 * SkeletonReadAhead.Pending to see whether the waiting read was taken. Pose turns a result into
 * text, so two results can be compared as strings. The read-ahead store and the loaded bundles are
 * shared by the process, so they are emptied around the tests.
 */
using System.Globalization;
using System.Text;
using Talvane.Engine.Bundles;
using Talvane.Engine.Skeletal;

namespace Talvane.Engine.Tests.Skeletal;

/// <summary>Skeleton texts a bundle holds are read on workers when it loads; the assets made from them read the same.</summary>
public sealed class SkeletonReadAheadTests : IDisposable
{
    private readonly List<LogMessage> _log = new();

    public SkeletonReadAheadTests()
    {
        Runtime.Reset();
        BundleAssetDecoders.RegisterDefaults();
        SkeletonReadAhead.Clear();
        Log.MessageReceived += _log.Add;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _log.Add;
        foreach (var b in ContentBundle.Loaded) b.Unload(true);
        // Some tests leave reads waiting, as the one with another scale does, and these would
        // otherwise count in the Pending of a later test.
        SkeletonReadAhead.Clear();
    }

    private static ContentBundle Load(params (string Path, string Text)[] texts)
        => ContentBundle.LoadFromBytes(BundleFile.Write("skeletons",
            texts.Select(t => new BundleEntry(t.Path, BundleAssetType.Text, Encoding.UTF8.GetBytes(t.Text))).ToArray(), BundleForm.Lzma))!;

    // What a reader makes of a text: every bone's world pose and every slot's colour and attachment through each
    // animation, and the atlas regions' pages and texture coordinates.
    private static string Pose(SkeletonData data, SkeletonAtlas atlas)
    {
        var sb = new StringBuilder();
        var f = CultureInfo.InvariantCulture;
        foreach (var r in atlas.Regions) sb.Append(f, $"{r.Name}@{r.Page.Name}:{r.U},{r.V},{r.U2},{r.V2},{r.Rotate};");
        // The null in front stands for the setup pose, with a length of 0 and so one sample. A
        // one-second animation gives five, at 0, 0.25, 0.5, 0.75 and 1.
        foreach (var animation in data.Animations.Prepend(null))
            for (float t = 0; t <= (animation?.Duration ?? 0); t += 0.25f)
            {
                // A new skeleton for each sample keeps one pose from carrying over into the next.
                var sk = new Skeleton(data);
                animation?.Apply(sk, t, false);
                // Apply changes the local pose, so the world values printed below are right just
                // after this call.
                sk.UpdateWorldTransform();
                sb.Append(f, $"\n{animation?.Name ?? "setup"} {t}:");
                foreach (var b in sk.Bones) sb.Append(f, $" {b.Data.Name}({b.WorldX},{b.WorldY},{b.WorldRotationX})");
                foreach (var s in sk.Slots) sb.Append(f, $" {s.Data.Name}[{s.Color},{s.Attachment?.Name}]");
            }
        return sb.ToString();
    }

    [Theory]
    [InlineData(SkeletonSamples.Arm)]
    [InlineData(SkeletonSamples.Drawn)]
    [InlineData("\uFEFF" + SkeletonSamples.Drawn)] // a byte-order mark, which text assets drop
    public void An_asset_takes_the_read_made_when_the_bundle_loaded_and_reads_what_a_read_in_the_frame_gives(string text)
    {
        var bundle = Load(("Assets/Coin/coin.skel.json", text));
        // Pending counts a read from the moment it is started until it is taken, so it is 1 here
        // whether or not the worker has finished.
        Assert.Equal(1, SkeletonReadAhead.Pending);

        var asset = new SkeletonDataAsset(bundle.LoadAsset<TextAsset>("Assets/Coin/coin.skel.json")!);
        var data = asset.GetSkeletonData()!;
        Assert.Equal(0, SkeletonReadAhead.Pending); // taken
        // SkeletonJson gets the raw text here, so the byte-order mark is removed by hand. The
        // scale must be the default one, because that is what the read-ahead used.
        var (inFrame, inFrameAtlas) = SkeletonJson.Read(text.TrimStart('\uFEFF'), SkeletonDataAsset.DefaultScale);
        Assert.Equal(Pose(inFrame, inFrameAtlas), Pose(data, asset.Atlas));

        // a second asset of the same text reads it again and gets data of its own
        var again = new SkeletonDataAsset(bundle.LoadAsset<TextAsset>("Assets/Coin/coin.skel.json")!);
        Assert.NotSame(data, again.GetSkeletonData());
        Assert.Equal(Pose(data, asset.Atlas), Pose(again.GetSkeletonData()!, again.Atlas));
        Assert.DoesNotContain(_log, m => m.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_text_that_does_not_read_fails_as_a_read_in_the_frame_does()
    {
        // The second bone names no parent, which makes it a second root.
        const string broken = "{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"b\" } ] }";
        var bundle = Load(("Assets/Broken.skel.json", broken));
        var ahead = new SkeletonDataAsset(bundle.LoadAsset<TextAsset>("Assets/Broken.skel.json")!);
        Assert.Null(ahead.GetSkeletonData());
        // A read that failed is taken like any other and does not stay in the store.
        Assert.Equal(0, SkeletonReadAhead.Pending);
        var inFrame = new SkeletonDataAsset("Broken.skel", broken); // named as the bundle names the text asset
        Assert.Null(inFrame.GetSkeletonData());

        var lines = _log.Where(m => m.Level == LogLevel.Error).Select(m => m.Text).ToList();
        Assert.Equal(2, lines.Count);
        // The lines match in full, so a failure on a worker is reported just as one in the frame
        // is, asset name included.
        Assert.Equal(lines[0], lines[1]);
        Assert.Contains("only the first bone may be the root", lines[0]);
    }

    [Fact]
    public void Other_texts_are_not_read_and_another_scale_reads_in_the_frame()
    {
        var bundle = Load(("Assets/rules.json", "{ \"bones\": [] }"), ("Assets/Arm.SKEL.JSON", SkeletonSamples.Arm));
        Assert.Equal(1, SkeletonReadAhead.Pending); // the suffix is matched ignoring case; rules.json is left alone

        // Scale is set before the data is first asked for. The waiting read was made at the
        // default scale, so its lengths would not fit and the text has to be read again.
        var scaled = new SkeletonDataAsset(bundle.LoadAsset<TextAsset>("Assets/Arm.skel.json")!) { Scale = 1f };
        var (inFrame, atlas) = SkeletonJson.Read(SkeletonSamples.Arm, 1f);
        Assert.Equal(Pose(inFrame, atlas), Pose(scaled.GetSkeletonData()!, scaled.Atlas));
        Assert.Equal(1, SkeletonReadAhead.Pending); // still waiting for an asset at the default scale
    }

    [Fact]
    public void Reads_nobody_takes_are_dropped_oldest_first()
    {
        // Starts five reads more than the store keeps, so texts 0 to 4 are pushed out. Text 7 is
        // still waiting when it is started again, and must not take a second place.
        for (int i = 0; i < SkeletonReadAhead.MaxPending + 5; i++)
            SkeletonReadAhead.Start(Encoding.UTF8.GetBytes(SkeletonSamples.Arm.Replace("\"arm\"", $"\"arm{i}\"")));
        SkeletonReadAhead.Start(Encoding.UTF8.GetBytes(SkeletonSamples.Arm.Replace("\"arm\"", "\"arm7\""))); // waiting already
        Assert.Equal(SkeletonReadAhead.MaxPending, SkeletonReadAhead.Pending);

        // Replacing the quoted name changes the bone, its child's parent reference and the
        // timeline keys together, so each text stays readable while differing from the others.
        string Text(int i) => SkeletonSamples.Arm.Replace("\"arm\"", $"\"arm{i}\"");
        Assert.False(SkeletonReadAhead.TryTake(Text(0), SkeletonDataAsset.DefaultScale, out _));
        // The loop's last index is MaxPending + 4, the newest read, so it must still be there. The
        // bone name then proves that the data belongs to this text and not to a neighbour.
        Assert.True(SkeletonReadAhead.TryTake(Text(SkeletonReadAhead.MaxPending + 4), SkeletonDataAsset.DefaultScale, out var last));
        Assert.NotNull(last.Data.FindBone($"arm{SkeletonReadAhead.MaxPending + 4}"));
    }
}
