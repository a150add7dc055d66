/*
 * Writes a body of a chosen size to a temporary folder, then reads it back with NetRequest over
 * HTTP and through a file address. Both routes must give identical bytes, first for the whole body
 * and then for a range that drops the first and last byte.
 */
using Talvane.Engine;
using Talvane.Engine.Web;
using Talvane.Tools.Server;

namespace Talvane.Tools.Tests;

/// <summary>
/// A body read into memory comes out whole at every size around the read buffer's (a short body takes a buffer of
/// its own length), from a stock nginx and from the local disk, whole and by range.
/// </summary>
public sealed class NetRequestBodySizeTests : IDisposable
{
    /// <summary>
    /// The cases sit one byte below, at and above this size, where a buffer-edge mistake would
    /// show.
    /// </summary>
    private const int Mi = 1 << 20;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "talvane-bodies-" + Guid.NewGuid().ToString("N"));

    public NetRequestBodySizeTests()
    {
        Runtime.Reset();
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Blocks until the request is done, so callers can check its result at once; a stuck request
    /// fails after 60 seconds.
    /// </summary>
    private static NetRequest Finish(NetRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(60)), "request never finished");
        return r;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300)]
    [InlineData(Mi - 1)]
    [InlineData(Mi)]
    [InlineData(Mi + 1)]
    [InlineData(3 * Mi + 7)]
    public void Bodies_of_every_size_read_whole(int size)
    {
        var data = new byte[size];
        // Seeding with the size gives a case the same bytes on each run.
        new Random(size).NextBytes(data);
        var path = Path.Combine(_root, "body.bin");
        File.WriteAllBytes(path, data);
        using var nginx = NginxServer.Start(_root);

        using var http = Finish(NetRequest.Get(nginx.BaseUrl + "/body.bin").Send());
        Assert.Null(http.Error);
        Assert.Equal(data, http.Body);
        using var local = Finish(NetRequest.Get("file://" + path).Send());
        Assert.Null(local.Error);
        Assert.Equal(data, local.Body);
        // The range needs at least three bytes: size 3 gives 1-1, one byte, but size 2 would give
        // the backwards range 1-0.
        if (size < 3) return;
        string range = $"bytes=1-{size - 2}";
        using var httpPart = Finish(NetRequest.Get(nginx.BaseUrl + "/body.bin").SetHeader("Range", range).Send());
        Assert.Equal(206, httpPart.ResponseCode);
        Assert.Equal(data[1..^1], httpPart.Body);
        using var localPart = Finish(NetRequest.Get("file://" + path).SetHeader("Range", range).Send());
        Assert.Equal(206, localPart.ResponseCode);
        Assert.Equal(data[1..^1], localPart.Body);
    }
}
