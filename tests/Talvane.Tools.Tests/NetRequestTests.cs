/*
 * Drives NetRequest against the fixture's content server, and against a hostile server where the
 * replies must loop or trickle. Most tests send one request, block in Finish until it is done,
 * then check the error text, status code, the HTTP and network error flags, and the body or target
 * file. An HTTP error means that a status arrived, a network error that the transfer broke or
 * timed out. The last test instead steps the runtime by hand, to see a routine wait on a request.
 */
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Web;
using Talvane.Tools.Server;

namespace Talvane.Tools.Tests;

/// <summary>The engine's web requests against the local content server.</summary>
public sealed class NetRequestTests : IAsyncLifetime
{
    private ContentFixture _f = null!;

    /// <summary>
    /// The runtime is reset before each test, so no state from an earlier one is left in it.
    /// </summary>
    public async Task InitializeAsync() { Runtime.Reset(); _f = await ContentFixture.StartAsync(); }
    public async Task DisposeAsync() => await _f.DisposeAsync();

    private string U(string path) => _f.Server.BaseUrl + path;

    /// <summary>
    /// Blocks the test thread without stepping the runtime, so these requests have to complete on
    /// their own.
    /// </summary>
    private static NetRequest Finish(NetRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(60)), "request never finished");
        return r;
    }

    [Fact]
    public void GetKeepsBodyCodeAndHeaders()
    {
        using var r = Finish(NetRequest.Get(U("/Version/NewVersion?version=1")).Send());
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.False(r.IsHttpError || r.IsNetworkError);
        Assert.Equal(_f.Server.CurrentVersionReply(), r.Text);
        Assert.StartsWith("application/json", r.GetResponseHeader("content-type"));
        Assert.Equal(1f, r.Progress);
    }

    /// <summary>
    /// The error text is the status line itself. The error page must not be appended to a partial
    /// download, so the two bytes already in the file have to survive.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void ErrorStatusSetsTheHttpFlagAndKeepsTheFileUntouched(int status, string text)
    {
        var file = Path.Combine(_f.Work, "partial.bin");
        File.WriteAllBytes(file, new byte[] { 9, 9 });
        _f.Server.Script("/res/ui_abc.bundle", Fault.Status(status), 1);
        using var r = Finish(NetRequest.Get(U("/res/ui_abc.bundle")).DownloadToFile(file, append: true).Send());
        Assert.Equal(text, r.Error);
        Assert.Equal(status, r.ResponseCode);
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(file));
    }

    [Fact]
    public void ARedirectLoopEndsAsAFailedRequestWithItsStatusAndLeavesTheFileAlone()
    {
        using var loop = HostileServer.Start(new HostileBehaviour(HostileMode.RedirectLoop));
        var file = Path.Combine(_f.Work, "looped.bin");
        File.WriteAllBytes(file, new byte[] { 9, 9 });
        using var r = Finish(NetRequest.Get(loop.BaseUrl + "/a").DownloadToFile(file, append: true).Send());
        Assert.Equal("HTTP/1.1 302 Found", r.Error);
        Assert.Equal((302L, true, false), (r.ResponseCode, r.IsHttpError, r.IsNetworkError));
        // More than one logged request proves that the client gave up after following redirects,
        // not at the first 302.
        Assert.True(loop.Requests.Count > 1, "the redirects were followed");
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(file));
    }

    [Fact]
    public void ATrickleUnderTheSpeedFloorFailsWhileASteadyTransferAboveItCompletes()
    {
        // one byte every 0.2 s: five bytes a second, never idle for the 30 s the idle time-out allows
        using var trickle = HostileServer.Start(new HostileBehaviour(HostileMode.Trickle, new byte[1000], TimeSpan.FromSeconds(0.2)));
        // At five bytes a second the 1000 bytes would take 200 seconds, so the two-second speed
        // check has to end the request first, with fewer than 1000 bytes received.
        using var slow = Finish(new NetRequest(trickle.BaseUrl + "/a") { IdleTimeoutSeconds = 30, LowSpeedLimitBytesPerSecond = 50, LowSpeedTimeSeconds = 2 }.Send());
        Assert.Equal("Request timeout: under 50 bytes/s for 2 s", slow.Error);
        Assert.True(slow.IsNetworkError);
        Assert.InRange(slow.DownloadedBytes, 0, 999);

        // The same floor must not trip a healthy transfer.
        using var steady = Finish(new NetRequest(U("/res/ui_abc.bundle")) { LowSpeedLimitBytesPerSecond = 50, LowSpeedTimeSeconds = 2 }.Send());
        Assert.Null(steady.Error);
        Assert.Equal(_f.Resource, steady.Body);
    }

    /// <summary>
    /// The file holds the first 30000 of 100000 bytes and the request asks for the rest.
    /// DownloadedBytes counts this transfer only, 70000, and Body stays null because the data went
    /// to the file.
    /// </summary>
    [Fact]
    public void DownloadResumesWithRangeAppend()
    {
        var file = Path.Combine(_f.Work, "ui_abc.bundle");
        File.WriteAllBytes(file, _f.Resource[..30000]);
        using var r = Finish(NetRequest.Get(U("/res/ui_abc.bundle")).SetHeader("Range", "bytes=30000-").DownloadToFile(file, append: true).Send());
        Assert.Null(r.Error);
        Assert.Equal(206, r.ResponseCode);
        Assert.Null(r.Body);
        Assert.Equal(70000, r.DownloadedBytes);
        Assert.Equal(_f.Resource, File.ReadAllBytes(file));
    }

    /// <summary>
    /// A 200 reply carries the body from its first byte. Appending it would leave 30000 + 100000
    /// bytes, so the request has to start the file over although append was asked for.
    /// </summary>
    [Fact]
    public void ServerIgnoringTheRangeMakesTheFileStartOver()
    {
        _f.Server.IgnoreRanges = true;
        var file = Path.Combine(_f.Work, "ui_abc.bundle");
        File.WriteAllBytes(file, _f.Resource[..30000]);
        using var r = Finish(NetRequest.Get(U("/res/ui_abc.bundle")).SetHeader("Range", "bytes=30000-").DownloadToFile(file, append: true).Send());
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(_f.Resource, File.ReadAllBytes(file));
    }

    [Fact]
    public void HangEndsAtTheTimeOutAsANetworkError()
    {
        _f.Server.Script("/cdn1/*", Fault.Hang(), 1);
        using var r = NetRequest.Get(U("/cdn1/lua_machine/12/lua_machine.ab"));
        // Set before Send so that it covers the whole wait. No status line ever arrives, which is
        // why the response code stays 0.
        r.TimeoutSeconds = 1;
        Finish(r.Send());
        Assert.Equal("Request timeout", r.Error);
        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void BrokenTransfersAreNetworkErrorsAndKeepWhatArrived()
    {
        _f.Server.Script("/res/ui_abc.bundle", Fault.ShortBody(), 1);
        _f.Server.Script("/Version/NewVersion", Fault.Reset(), 1);
        var file = Path.Combine(_f.Work, "short.bin");
        using var shortBody = Finish(NetRequest.Get(U("/res/ui_abc.bundle")).DownloadToFile(file).Send());
        using var reset = Finish(NetRequest.Get(U("/Version/NewVersion")).Send());

        Assert.True(shortBody.IsNetworkError);
        Assert.NotNull(shortBody.Error);
        // How much arrives before the break is not fixed, and the file may not exist at all. The
        // test therefore asks only for a true prefix of the resource that is shorter than the
        // whole.
        var kept = File.Exists(file) ? File.ReadAllBytes(file) : Array.Empty<byte>();
        Assert.True(kept.Length < _f.Resource.Length);
        Assert.Equal(_f.Resource[..kept.Length], kept);
        Assert.True(reset.IsNetworkError);
        Assert.NotNull(reset.Error);
    }

    [Fact]
    public void PostHeadPutAndDeleteReachTheServer()
    {
        using var post = Finish(NetRequest.Post(U("/anything"), "{\"a\":1}").Send());
        using var head = Finish(NetRequest.Head(U("/res/ui_abc.bundle")).Send());
        using var put = Finish(NetRequest.Put(U("/x"), new byte[] { 1 }).Send());
        using var del = Finish(NetRequest.Delete(U("/y")).Send());
        Assert.Equal(404, post.ResponseCode);
        Assert.Equal(200, head.ResponseCode);
        // A HEAD reply has headers but no content, so Content-Length gives the size of the
        // resource while the body is empty, not null.
        Assert.Empty(head.Body!);
        Assert.Equal("100000", head.GetResponseHeader("Content-Length"));
        // Each request is finished before the next is sent, so the order in the log is certain.
        Assert.Equal(new[] { "POST", "HEAD", "PUT", "DELETE" }, _f.Server.Requests.Select(q => q.Method));
    }

    [Fact]
    public void ARoutineWaitsOnTheRequestAndSeesTheResultOnTheMainThread()
    {
        var rt = Runtime.Current;
        rt.MainThread.AdoptCurrentThread(); // made in the set-up, which may have ended on another thread
        var host = rt.CreateObject("host").Add<RoutineHost>();
        // Taken on the thread that was just adopted and that calls Step below, so it is the thread
        // the completion must run on.
        int mainThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;
        string? seen = null;
        IEnumerator<object?> Body()
        {
            using var r = NetRequest.Get(U("/cdn2/lua_other/12/lua_other.ab"));
            // Subscribed before Send, so that a quick reply cannot complete unseen.
            r.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
            yield return r.Send();
            seen = r.Error ?? ("ok " + r.Body!.Length);
        }
        rt.Step(0.016f);
        var routine = host.StartRoutine(Body());
        var until = DateTime.UtcNow.AddSeconds(60);
        // The routine moves on only while the runtime is stepped. After 60 seconds the loop gives
        // up, seen is still null and the assertion below fails instead of hanging.
        while (!routine.IsDone && DateTime.UtcNow < until) { rt.Step(0.016f); Thread.Sleep(2); }
        Assert.Equal("ok " + new FileInfo(_f.Built.OtherPack).Length, seen);
        Assert.Equal(mainThread, completedOn);
    }

    /// <summary>
    /// An empty component, there because a routine is started on one.
    /// </summary>
    private sealed class RoutineHost : Component;
}
