/*
 * Drives the HTTP client, the web image downloader and the web texture downloader against a
 * HostileServer that stalls, trickles or never ends its reply, and checks the error, the number of
 * requests and the files left behind. Each test sets its limits in static settings first, then
 * starts the server, sends the request and steps frames until a callback or a counter shows the
 * end. Client tests wait with the bench's PumpUntil and the others with Until, which keeps engine
 * time moving during network waits. Dispose puts the static settings back.
 */
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Delivery;
using Talvane.Host.Delivery.WebDownloadImage;
using Talvane.Tools.Server;
using HttpClient = Talvane.Host.Delivery.HttpClient;
using HttpMethod = Talvane.Host.Delivery.HttpMethod;

namespace Talvane.Host.Tests.Delivery;

/// <summary>
/// The scripts' HTTP client, the web images and the web textures against servers that go silent, trickle, or
/// never end their body: every try ends at its idle time-out or its bound, and nothing grows without limit.
/// </summary>
public sealed class HostileServerTests : HttpTestBench
{
    private readonly SceneObject _ui;
    private HostileServer? _hostile;

    public HostileServerTests()
    {
        WebImageDownloader.ResetForTests();
        WebTextureDownloader.ResetForTests();
        _ui = Rt.CreateObject("ui");
        _ui.Add<UiCanvas>();
    }

    /// <summary>
    /// Limits, time-out and downloader state are static and would leak into the next test.
    /// HttpClient.ResetForTests keeps the time-out, as the two-second test relies on, so 30 s is
    /// put back by hand here, before the base class resets the client.
    /// </summary>
    public override void Dispose()
    {
        _hostile?.Dispose();
        DeliverySetting.ResetForTests();
        HttpClient.ClientTimeout = TimeSpan.FromSeconds(30);
        WebImageDownloader.ResetForTests();
        WebTextureDownloader.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Call it once per test, because the field keeps only the latest server for Dispose. Without a
    /// body the server offers a valid 8 x 8 PNG, so a failure comes from the delivery and not from
    /// the content.
    /// </summary>
    private HostileServer Hostile(HostileMode mode, double intervalSeconds = 0, int burst = 0, byte[]? body = null) =>
        _hostile = HostileServer.Start(new HostileBehaviour(mode, body ?? WebImageTests.Png(8, 8), TimeSpan.FromSeconds(intervalSeconds), burst));

    /// <summary>Steps frames until <paramref name="done"/> holds, giving the network wall time between them; fails after 30 s.</summary>
    private void Until(Func<bool> done)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Each frame is 0.02 s of engine time for at least 5 ms of wall time, so the engine
            // clock runs at most about four times as fast as the network's.
            Rt.Step(0.02f);
            Thread.Sleep(5);
        }
        Assert.True(done(), "the condition was not reached");
    }

    private List<string> Lines(LogLevel level) => Logs.At(level).Select(l => l.Text).ToList();

    // ----- the scripts' HTTP client -----

    [Fact]
    public void AnEndlessChunkedReplyFailsAtTheByteLimit()
    {
        // 1 << 20 is the 1048576 that the expected error line names.
        DeliverySetting.httpReplyMaxBytes = 1 << 20;
        var server = Hostile(HostileMode.EndlessChunked);
        var client = HttpClient.Me;
        client.Reset();
        (bool Ok, HttpResponse R)? got = null;
        client.RequestImmediate(HttpMethod.Get, server.BaseUrl + "/game/x", (ok, r) => got = (ok, r));
        PumpUntil(() => got != null);

        // A reply cut at the limit hands out no partial body, and Assert.Single below also proves
        // that the failure is logged once.
        Assert.False(got!.Value.Ok);
        Assert.Null(got.Value.R.Bytes);
        var line = Assert.Single(Lines(LogLevel.Error));
        Assert.Equal(server.BaseUrl + "/game/x : Response body too large: over the limit of 1048576 bytes : HttpError False : NetworkError True", line);
    }

    /// <summary>
    /// Both modes end with the same time-out text but opposite flags, so the flags are part of the
    /// expected line.
    /// </summary>
    [Theory]
    [InlineData(HostileMode.SlowHeaders, "HttpError True : NetworkError False")]
    [InlineData(HostileMode.Trickle, "HttpError False : NetworkError True")]
    public void AnAttemptEndsAtTheClientTimeOutCountingTheBodyRead(HostileMode mode, string flags)
    {
        HttpClient.ClientTimeout = TimeSpan.FromSeconds(2);
        HttpClient.ResetForTests();
        // 400 bytes at one every 0.1 s would take 40 s
        var server = Hostile(mode, 0.1, body: new byte[400]);
        var client = HttpClient.Me;
        client.Reset();
        bool? ok = null;
        client.RequestImmediate(HttpMethod.Get, server.BaseUrl + "/game/x", (o, r) => ok = o);
        PumpUntil(() => ok != null);

        Assert.False(ok);
        Assert.Equal(server.BaseUrl + "/game/x : Request timeout: the attempt took over 2 s : " + flags, Assert.Single(Lines(LogLevel.Error)));
        // Fewer than 400 bytes sent proves that the client gave up during the reply. At ten bytes
        // a second, two seconds allow only about 20.
        Assert.True(server.BytesSent < 400, "the attempt ended before the reply did");
    }

    [Fact]
    public void AReplyWithinTheLimitIsStillWhole()
    {
        // The limit is inclusive: 4096 bytes pass whole, and the file with one byte more fails and
        // yields no bytes.
        DeliverySetting.httpReplyMaxBytes = 4096;
        var body = Enumerable.Range(0, 4096).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Path.Combine(ContentRoot, "res", "exact.bin"), body);
        File.WriteAllBytes(Path.Combine(ContentRoot, "res", "over.bin"), [.. body, 1]);
        var client = HttpClient.Me;
        client.Reset();
        var got = new Dictionary<string, (bool, byte[]?)>();
        client.RequestImmediate(HttpMethod.Get, Res("exact.bin"), (ok, r) => got["exact"] = (ok, r.Bytes));
        client.RequestImmediate(HttpMethod.Get, Res("over.bin"), (ok, r) => got["over"] = (ok, r.Bytes));
        PumpUntil(() => got.Count == 2);
        Assert.True(got["exact"].Item1);
        Assert.Equal(body, got["exact"].Item2);
        Assert.False(got["over"].Item1);
        Assert.Null(got["over"].Item2);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("over.bin : Response body too large: over the limit of 4096 bytes", StringComparison.Ordinal));
    }

    // ----- web images -----

    public static TheoryData<HostileMode, double, int, int, int, string> WebImageCases => new()
    {
        // mode, byte interval, burst, idle time-out, total bound, failure
        { HostileMode.Silent, 0, 0, 1, 60, "Request timeout: no data for 1 s" },
        { HostileMode.BurstThenSilent, 0, 10, 1, 60, "Request timeout: no data for 1 s" },
        { HostileMode.SlowHeaders, 0.3, 0, 30, 2, "Request timeout" },
        { HostileMode.Trickle, 0.3, 0, 30, 2, "Request timeout" },
    };

    /// <summary>
    /// In the first two cases the idle time-out of 1 s trips long before the 60 s bound. In the
    /// last two a byte every 0.3 s never leaves a gap of 30 s, so the total bound of 2 s ends the
    /// try, and its message names no idle time.
    /// </summary>
    [Theory]
    [MemberData(nameof(WebImageCases))]
    public void AWebImageDownloadEndsAndItsUrlLoadsAgainAfterwards(HostileMode mode, double interval, int burst, int idle, int total, string failure)
    {
        DeliverySetting.webImageIdleTimeoutSeconds = idle;
        DeliverySetting.webImageTimeoutSeconds = total;
        var server = Hostile(mode, interval, burst);
        var url = server.BaseUrl + "/res/a.png";
        var owner = _ui.Add<WebImageSetter>();
        bool firstDone = false, joinedDone = false;
        // Two downloaders of one URL share a single request, so its failure must reach both
        // callbacks with the same error, and the server must see one request only.
        var first = WebImageDownloader.Create(url, owner, () => firstDone = true);
        var joined = WebImageDownloader.Create(url, owner, () => joinedDone = true);
        first.StartDownloadImage();
        joined.StartDownloadImage();
        Until(() => firstDone && joinedDone);

        Assert.Equal(failure, first.Error);
        Assert.Equal(failure, joined.Error);
        Assert.Single(server.Requests);
        Assert.False(File.Exists(first.LocalFilePath));
        // The failed request has to leave the shared table, or later downloaders of this URL would
        // join a dead request.
        Assert.Equal(0, WebImageDownloader.SharedRequestCount);

        // the URL is free again: the next downloader sends a request of its own
        bool againDone = false;
        WebImageDownloader.Create(url, owner, () => againDone = true).StartDownloadImage();
        Until(() => againDone);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void AFailedRequestWhoseDownloadersAreGoneFreesItsUrl()
    {
        DeliverySetting.webImageIdleTimeoutSeconds = 1;
        var server = Hostile(HostileMode.Silent);
        var url = server.BaseUrl + "/res/b.png";
        // The owner sits on a child object so that it can be destroyed while the canvas stays for
        // the second downloader.
        var holder = Rt.CreateObject("holder", _ui, new RectPlacement());
        var owner = holder.Add<WebImageSetter>();
        WebImageDownloader.Create(url, owner, null).StartDownloadImage();
        // Waits until the request has reached the server, so that the owner is destroyed during a
        // running request and not before it was sent.
        Until(() => server.Requests.Count == 1);
        // the owner goes away: its routine ends and no downloader is left to see the request fail
        holder.Destroy();
        // No callback is left to wait for, so the shared count falling to zero is the sign that
        // the idle time-out has freed the URL.
        Until(() => WebImageDownloader.SharedRequestCount == 0);

        bool done = false;
        var next = WebImageDownloader.Create(url, _ui.Add<WebImageSetter>(), () => done = true);
        next.StartDownloadImage();
        Until(() => done);
        // Two requests and a time-out error of its own show that the new downloader did not join
        // the old request.
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal("Request timeout: no data for 1 s", next.Error);
    }

    [Fact]
    public void AWebTextureDownloadFromASilentServerEnds()
    {
        DeliverySetting.webImageIdleTimeoutSeconds = 1;
        var server = Hostile(HostileMode.BurstThenSilent, burst: 10);
        var o = Rt.CreateObject("v", _ui, new RectPlacement());
        o.Add<TextureImage>();
        var viewer = o.Add<WebImage>();
        viewer.ShowWebImage(server.BaseUrl + "/res/c.png");
        var slot = viewer.m_webTexture!.m_tex2Ds.Single();
        // The request must be seen first, so that the null routine awaited next marks the end of a
        // download that did reach the server.
        Until(() => server.Requests.Count == 1);
        Until(() => slot.routine == null);

        // The ten bytes that arrived are neither shown as a texture nor left in the cache, and the
        // single request shows that no retry followed.
        Assert.Null(viewer.tex2D);
        Assert.False(File.Exists(WebImageCache.PathOf(server.BaseUrl + "/res/c.png")));
        Assert.Single(server.Requests);
    }
}
