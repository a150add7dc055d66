/*
 * Tests web requests without leaving the machine, using files on disk, loopback ports and
 * addresses that cannot be fetched. The constructor makes a temporary folder with a 5000-byte
 * file, and Dispose deletes it. Most tests pass a sent request to Finish, which polls until it is
 * done, and then check error, status and body. The completion test instead lets a frame step
 * deliver the result. Read buffer sizes and byte-range headers are checked as plain calculations.
 */
using System.Net;
using System.Net.Sockets;
using Talvane.Engine.Web;

namespace Talvane.Engine.Tests.Web;

public sealed class NetRequestLocalTests : IDisposable
{
    /// <summary>
    /// The spaces in the folder name make the file URLs need escaping, and the Guid keeps the
    /// folders of different tests apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane web " + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The cast wraps, so the bytes count from 0 to 255 and start over. Byte 1000, for example, is
    /// 1000 - 3 x 256 = 232.
    /// </summary>
    private readonly byte[] _data = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

    public NetRequestLocalTests()
    {
        Runtime.Reset();
        Directory.CreateDirectory(Path.Combine(_dir, "GameCache"));
        File.WriteAllBytes(Path.Combine(_dir, "GameCache", "package_info.ab"), _data);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// No frame is stepped here: polling IsDone is enough to bring the result in. The time limit
    /// turns a request that hangs into a failed test.
    /// </summary>
    private static NetRequest Finish(NetRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(60)), "request never finished");
        return r;
    }

    [Theory]
    [InlineData("file:///{0}")]   // packaged path without its leading slash
    [InlineData("file:///{1}")]   // "file:///" + an absolute path: four slashes
    [InlineData("file://localhost{1}")]
    public void FileUrlsReadTheLocalDisk(string form)
    {
        var abs = Path.Combine(_dir, "GameCache", "package_info.ab");
        var url = string.Format(form, abs.TrimStart('/'), abs).Replace(" ", "%20");
        using var r = Finish(NetRequest.Get(url).Send());
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(_data, r.Body);
    }

    // (length announced or -1, most bytes wanted, buffer): a known short body takes a buffer of its length
    [Theory]
    [InlineData(-1L, long.MaxValue, 1 << 20)]
    [InlineData(0L, long.MaxValue, 1)]
    [InlineData(300L, long.MaxValue, 300)]
    [InlineData(5000L, 1000L, 1000)]
    [InlineData(-1L, 700L, 700)]
    [InlineData((1L << 20) + 1, long.MaxValue, 1 << 20)]
    [InlineData(10L << 30, 10L << 30, 1 << 20)]
    public void ReadBufferIsTheBodyLengthUpToTheUsualSize(long announced, long count, int expected) =>
        Assert.Equal(expected, NetRequest.ReadBufferSize(announced, count));

    [Fact]
    public void MissingLocalFileIsAnErrorWithoutBody()
    {
        // The folder exists and just the file is missing, so it is the opening of the file that
        // fails.
        using var r = Finish(NetRequest.Get("file:///" + Path.Combine(_dir, "GameCache", "lua_machine.ab")).Send());
        Assert.StartsWith("Cannot open local file", r.Error);
        Assert.True(r.IsNetworkError);
        Assert.Null(r.Body);
    }

    [Fact]
    public void LocalFileHonoursRangeAndDownloadAppend()
    {
        var target = Path.Combine(_dir, "copy.bin");
        // The target already holds the first 1000 bytes, as after a download that was cut short.
        // The range asks for the other 4000, and appending them must rebuild the whole file.
        File.WriteAllBytes(target, _data[..1000]);
        using var r = Finish(NetRequest.Get("file://" + Path.Combine(_dir, "GameCache", "package_info.ab"))
            .SetHeader("Range", "bytes=1000-").DownloadToFile(target, append: true).Send());
        // A partial read answers 206 as a web server would. The range names the last byte, 4999,
        // and not the count, with the full size after the slash.
        Assert.Equal(206, r.ResponseCode);
        Assert.Equal("bytes 1000-4999/5000", r.GetResponseHeader("content-range"));
        Assert.Equal(_data, File.ReadAllBytes(target));
    }

    [Fact]
    public void ClosedPortIsANetworkError()
    {
        // Port 0 lets the system choose a free port. Stopping the listener then leaves a port
        // number on which nothing answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var r = Finish(NetRequest.Get($"http://127.0.0.1:{port}/Version/NewVersion").Send());
        Assert.Equal("Cannot connect to destination host", r.Error);
        Assert.True(r.IsNetworkError);
        // No response arrived, so there is no status: the code stays 0 and the failure does not
        // count as an HTTP error.
        Assert.False(r.IsHttpError);
        Assert.Equal(0, r.ResponseCode);
    }

    [Theory]
    [InlineData("/lua_machine/12/lua_machine.ab")] // a content address built without a link
    [InlineData("lua_machine/12/lua_machine.ab")]
    [InlineData("ftp://127.0.0.1/x")]
    public void AddressesThatAreNotHttpFailAsNetworkErrors(string url)
    {
        // Neither Get nor Send throws for such an address. The failure is reported on the finished
        // request, so callers have one place to look.
        using var r = Finish(NetRequest.Get(url).Send());
        Assert.NotNull(r.Error);
        Assert.True(r.IsNetworkError);
        Assert.Null(r.Body);
    }

    [Fact]
    public void AbortedRequestEndsWithAbortError()
    {
        // A listener that accepts and never answers.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // There is no using here because Dispose, called while the request is still running,
            // is the step being tested.
            var r = NetRequest.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/").Send();
            Assert.False(r.IsDone);
            r.Dispose();
            // A disposed request still reaches its done state, and its error can be read
            // afterwards. Code waiting on IsDone would otherwise hang.
            Finish(r);
            Assert.Equal("Request aborted", r.Error);
            Assert.True(r.IsNetworkError);
        }
        finally { listener.Stop(); }
    }

    [Fact]
    public void RequestIsSentOnceAndFrozenAfterwards()
    {
        using var r = NetRequest.Get("file:///nonexistent");
        // Whether the file exists does not matter: the calls below must throw because the request
        // has been sent, whatever its outcome.
        r.Send();
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Assert.Throws<InvalidOperationException>(() => r.SetHeader("Range", "bytes=0-"));
        var disposed = NetRequest.Get("file:///x");
        disposed.Dispose();
        Assert.Throws<ObjectDisposedException>(() => disposed.Send());
    }

    [Fact]
    public void CompletionIsPublishedByTheMainThreadQueue()
    {
        var rt = Runtime.Current;
        var r = NetRequest.Get("file://" + Path.Combine(_dir, "GameCache", "package_info.ab"));
        int calls = 0;
        r.Completed += _ => calls++;
        r.Send();
        // Without polling, the result lands when a frame drains the queue.
        SpinWait.SpinUntil(() => rt.MainThread.Pending > 0, TimeSpan.FromSeconds(60));
        // IsDone must not be read before this point, because polling it would publish the result
        // and run the handler without a frame.
        Assert.Equal(0, calls);
        rt.Step(0.016f);
        Assert.Equal(1, calls);
        Assert.True(r.IsDone);
        // Reading IsDone after completion must not run the handler a second time.
        Assert.Equal(1, calls);
        r.Completed += _ => calls += 10; // late handlers run at once
        // The late handler added 10 to the 1 from before, and the first handler did not run again.
        Assert.Equal(11, calls);
    }

    /// <summary>
    /// The body is 5000 bytes long, so the last index is 4999. "bytes=-10" means the last ten bytes
    /// and starts at 5000 - 10 = 4990. Ends beyond the body are cut to 4999, and a longer suffix
    /// starts at 0. Reversed, multiple, empty-suffix and non-numeric ranges are refused.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-99", true, 0, 99)]
    [InlineData("bytes=4990-", true, 4990, 4999)]
    [InlineData("bytes=-10", true, 4990, 4999)]
    [InlineData("bytes=-99999", true, 0, 4999)]
    [InlineData("bytes=10-99999", true, 10, 4999)]
    [InlineData("bytes=6000-", true, 6000, 4999)] // parsed; callers answer 416
    [InlineData("bytes=9-3", false, 0, 0)]
    [InlineData("bytes=0-1,5-6", false, 0, 0)]
    [InlineData("bytes=-0", false, 0, 0)]
    [InlineData("lines=0-1", false, 0, 0)]
    [InlineData("bytes=x-", false, 0, 0)]
    public void ByteRangeParsing(string header, bool ok, long from, long to)
    {
        Assert.Equal(ok, ByteRange.TryParse(header, 5000, out long f, out long t));
        // The parsed bounds are compared just on success; the zeros in the refused rows are
        // fillers.
        if (ok) Assert.Equal((from, to), (f, t));
    }
}
