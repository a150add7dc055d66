/*
 * Runs a real content server from a fixture and checks it over HTTP: the version reply, the packs
 * and resources behind its links, byte ranges, scripted faults, path and host checks, and ports. A
 * test usually scripts faults, changes server options or writes into the served folder, then sends
 * requests and compares replies with the fixture's own files. Some tests also read the server's
 * request log to see which fault was applied to which request. Faults have to be scripted before
 * the request they should hit, and they are used up as matching requests arrive.
 */
using System.Net;
using System.Text.Json.Nodes;
using Talvane.Host.Boot;
using Talvane.Tools.Content;
using Talvane.Tools.Server;

namespace Talvane.Tools.Tests;

public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// of the class for each test case, so scripted faults, the request log and files written to
    /// the served folder do not carry over between cases.
    /// </summary>
    private ContentFixture _f = null!;
    /// <summary>
    /// The time-out bounds a test whose server stops answering. A test that expects a hang uses its
    /// own client with a shorter limit.
    /// </summary>
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public async Task InitializeAsync() => _f = await ContentFixture.StartAsync();
    /// <summary>
    /// The client goes first, so its pooled connections are closed before the fixture is taken
    /// down.
    /// </summary>
    public async Task DisposeAsync() { _http.Dispose(); await _f.DisposeAsync(); }

    /// <summary>
    /// The path is joined to the base address as it stands, so it must begin with a slash.
    /// </summary>
    private string U(string path) => _f.Server.BaseUrl + path;

    [Fact]
    public async Task VersionReplyNamesLatestPacksWithDigestsLinksAndRecordsQueries()
    {
        var text = await _http.GetStringAsync(U("/Version/NewVersion?version=5.8.0&channel=kx&clientid=dev1"));
        var reply = JsonNode.Parse(text)!.AsObject();

        // The key is passed as the assertion message, so a failure tells which entry is missing or
        // lacks its version or md5.
        foreach (var key in new[] { "lua", "lua_machine", "lua_other", "cfg", "otherRes", "machineRes", "newsRes" })
            Assert.True(reply[key] is JsonObject o && o.ContainsKey("version") && o.ContainsKey("md5"), key);
        Assert.Equal(12, (int)reply["lua_machine"]!["version"]!);
        Assert.Equal(ContentLayout.Md5File(_f.Built.MachinePack), (string)reply["lua_machine"]!["md5"]!);
        Assert.Equal(ContentLayout.Md5File(_f.Built.OtherPack), (string)reply["lua_other"]!["md5"]!);
        Assert.Equal(_f.Server.Link(0), (string)reply["Url"]!);
        Assert.Equal(_f.Server.Link(1), (string)reply["Url1"]!);
        Assert.Equal("debug", (string)reply["Environment"]!);
        // The opening time is left out by default; it appears when an option or a maintenance
        // fault sets it.
        Assert.False(reply.ContainsKey("serviceOpenTime"));

        // The packs the reply names are served under both links with those digests.
        foreach (var link in new[] { _f.Server.Link(0), _f.Server.Link(1) })
        {
            var pack = await _http.GetByteArrayAsync($"{link}/lua_machine/12/lua_machine.ab");
            Assert.Equal((string)reply["lua_machine"]!["md5"]!, ContentLayout.Md5(pack));
        }
        // Version 1 stays available next to the latest, 12, and its archive still holds the older
        // module text.
        Assert.Equal("reel v1", LoadFrom(await _http.GetByteArrayAsync(_f.Server.Link(1) + "/lua_machine/1/lua_machine.ab"), "slot/reel"));

        // Single also proves that the pack downloads above were not recorded as version queries.
        var q = Assert.Single(_f.Server.VersionQueries);
        Assert.Equal(("5.8.0", "kx", "dev1"), (q["version"], q["channel"], q["clientid"]));
    }

    private static string LoadFrom(byte[] archive, string module)
    {
        var name = module;
        var bytes = new PackedLuaLoader(archive).LoadLuaFile(ref name);
        return bytes == null ? "<none>" : System.Text.Encoding.UTF8.GetString(bytes).Replace("return '", "").TrimEnd('\'');
    }

    /// <summary>
    /// Covers both ways to change the reply: options set on the running server, and an overrides
    /// file in the content folder.
    /// </summary>
    [Fact]
    public async Task ReplyOptionsAndContentOverridesApply()
    {
        // A null link removes its key from the reply instead of writing a JSON null, which the
        // ContainsKey checks below rely on.
        _f.Server.ConfigureReply(o => { o.Url = null; o.Url1 = null; o.Environment = "release"; o.ServiceOpenTime = 3600; o.AgeLimitSwitch = false; });
        // Written after the server has started, so the test also needs the file to be picked up
        // without a restart. The override replaces an existing entry, cfg, and adds a new one,
        // ServerHost.
        File.WriteAllText(Path.Combine(_f.Served, ContentLayout.VersionOverridesFile), """{"cfg":{"version":7,"md5":"x"},"ServerHost":"http://game/"}""");
        var reply = JsonNode.Parse(await _http.GetStringAsync(U("/Version/NewVersion")))!.AsObject();
        Assert.False(reply.ContainsKey("Url"));
        Assert.False(reply.ContainsKey("Url1"));
        Assert.Equal("release", (string)reply["Environment"]!);
        Assert.Equal(3600, (long)reply["serviceOpenTime"]!);
        Assert.False((bool)reply["AgeLimitSwitch"]!);
        Assert.Equal(7, (int)reply["cfg"]!["version"]!);
        Assert.Equal("http://game/", (string)reply["ServerHost"]!);
    }

    /// <summary>
    /// Two faults with separate counts are interleaved: the exact path fails twice and the wildcard
    /// once. The request to the second link between the two failures must not use up a failure of
    /// the first.
    /// </summary>
    [Fact]
    public async Task FailKTimesThenServesNormally()
    {
        var path = "/cdn1/lua_other/12/lua_other.ab";
        _f.Server.Fail(path, 2, 500);
        _f.Server.Script("/cdn2/*", Fault.NotFound(), 1);
        Assert.Equal(HttpStatusCode.InternalServerError, (await _http.GetAsync(U(path))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(U("/cdn2/lua_other/12/lua_other.ab"))).StatusCode);
        Assert.Equal(HttpStatusCode.InternalServerError, (await _http.GetAsync(U(path))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(U(path))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(U("/cdn2/lua_other/12/lua_other.ab"))).StatusCode);
        // The log keeps normal requests too, with null for no fault, in order of arrival. The 500
        // and the 404 are both logged as "Status".
        Assert.Equal(new[] { "Status", "Status", "Status", null, null }, _f.Server.Requests.Select(r => r.FaultApplied));
    }

    [Fact]
    public async Task BodyFaultsMaintenanceAndMalformedJson()
    {
        // Two faults on one path are used in the order they were scripted, so the first request
        // gets the maintenance reply and the second the malformed one.
        _f.Server.Script("/Version/NewVersion", Fault.Maintenance(-5), 1);
        _f.Server.Script("/Version/NewVersion", Fault.MalformedJson(), 1);
        _f.Server.Script("/cdn1/lua_machine/12/lua_machine.ab", Fault.WrongBody(new byte[] { 1, 2, 3 }), 1);

        var maintained = JsonNode.Parse(await _http.GetStringAsync(U("/Version/NewVersion")))!;
        Assert.Equal(-5, (long)maintained["serviceOpenTime"]!);
        // A maintenance reply is still a full version reply; only the opening time differs, so the
        // pack entries must be present.
        Assert.Equal(12, (int)maintained["lua_other"]!["version"]!);
        // ThrowsAny is needed because the parser throws a type derived from JsonException. The
        // download itself must succeed: a failed one would surface from Result as an
        // AggregateException and fail the assertion.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonNode.Parse(_http.GetStringAsync(U("/Version/NewVersion")).Result));
        Assert.Equal(new byte[] { 1, 2, 3 }, await _http.GetByteArrayAsync(U("/cdn1/lua_machine/12/lua_machine.ab")));
        Assert.Equal(File.ReadAllBytes(_f.Built.MachinePack), await _http.GetByteArrayAsync(U("/cdn1/lua_machine/12/lua_machine.ab")));
    }

    [Fact]
    public async Task ConnectionFaultsBreakTheTransfer()
    {
        _f.Server.Script("/res/ui_abc.bundle", Fault.ShortBody(), 1);
        _f.Server.Script("/CDN/cdn_setting.json", Fault.Reset(), 1);
        _f.Server.Script("/cdn1/*", Fault.Hang(), 1);

        await Assert.ThrowsAnyAsync<Exception>(() => _http.GetByteArrayAsync(U("/res/ui_abc.bundle")));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetStringAsync(U("/CDN/cdn_setting.json")));
        // The hang is ended by the client's own time-out, which HttpClient reports as a
        // TaskCanceledException. The short limit keeps the test from waiting out the 30 seconds of
        // the shared client.
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => quick.GetByteArrayAsync(U("/cdn1/lua_machine/12/lua_machine.ab")));
        // Each fault was used once; the paths answer normally again.
        Assert.Equal(_f.Resource, await _http.GetByteArrayAsync(U("/res/ui_abc.bundle")));
        // Not found is the normal answer here, since no settings document was put in the folder;
        // it shows that the reset is spent.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(U("/CDN/cdn_setting.json"))).StatusCode);
    }

    /// <summary>
    /// The resource is 100000 bytes long, so its last offset is 99999. A suffix range of 4 starts
    /// at 100000 - 4 = 99996, and an end past the file is cut back, so 50 to 10000000 gives 99950
    /// bytes. A start at 100000 cannot be met and gives 416, while an unknown unit is ignored and
    /// gives the whole file.
    /// </summary>
    [Theory]
    [InlineData("/res/ui_abc.bundle", "bytes=0-9", 206, 0, 10)]
    [InlineData("/res/ui_abc.bundle", "bytes=99990-", 206, 99990, 10)]
    [InlineData("/res/ui_abc.bundle", "bytes=-4", 206, 99996, 4)]
    [InlineData("/res/ui_abc.bundle", "bytes=50-10000000", 206, 50, 99950)]
    [InlineData("/res/ui_abc.bundle", "bytes=100000-", 416, 0, 0)]
    [InlineData("/res/ui_abc.bundle", "items=1-2", 200, 0, 100000)]
    [InlineData("/cdn1/res/ui_abc.bundle", "bytes=99990-", 206, 99990, 10)] // as a content link names it
    [InlineData("/cdn2/res/ui_abc.bundle", "bytes=100000-", 416, 0, 0)]
    [InlineData("/cdn2/res/ui_abc.bundle", "", 200, 0, 100000)]
    public async Task ResourceRanges(string path, string range, int status, int from, int length)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, U(path));
        // Added without validation so that the header text reaches the server exactly as the case
        // gives it. An empty string stands for a request with no Range header.
        if (range.Length > 0) req.Headers.TryAddWithoutValidation("Range", range);
        using var resp = await _http.SendAsync(req);
        Assert.Equal(status, (int)resp.StatusCode);
        // The offsets of a 416 case are only fillers, so nothing after the status is compared.
        if (status == 416) return;
        var body = await resp.Content.ReadAsByteArrayAsync();
        Assert.Equal(_f.Resource.AsSpan(from, length).ToArray(), body);
        // The end offset in Content-Range is inclusive: 10 bytes from 99990 end at 99990 + 10 - 1
        // = 99999.
        if (status == 206) Assert.Equal($"bytes {from}-{from + length - 1}/100000", resp.Content.Headers.ContentRange!.ToString());
    }

    /// <summary>
    /// A resource can be reached directly and through either link, and a fault must match the path
    /// as requested. One link gets an exact path and the other a wildcard, and both must recover
    /// after one use.
    /// </summary>
    [Fact]
    public async Task FaultsScriptedForALinksResourcePathApplyThere()
    {
        _f.Server.Script("/cdn1/res/ui_abc.bundle", Fault.ShortBody(), 1);
        _f.Server.Script("/cdn2/res/*", Fault.ServerError(), 1);

        await Assert.ThrowsAnyAsync<Exception>(() => _http.GetByteArrayAsync(U("/cdn1/res/ui_abc.bundle")));
        Assert.Equal(HttpStatusCode.InternalServerError, (await _http.GetAsync(U("/cdn2/res/ui_abc.bundle"))).StatusCode);
        Assert.Equal(_f.Resource, await _http.GetByteArrayAsync(U("/cdn1/res/ui_abc.bundle")));
        Assert.Equal(_f.Resource, await _http.GetByteArrayAsync(U("/cdn2/res/ui_abc.bundle")));
        Assert.Equal(new[] { "ShortBody", "Status", null, null },
            _f.Server.Requests.Where(r => r.Path.EndsWith("/res/ui_abc.bundle", StringComparison.Ordinal)).Select(r => r.FaultApplied));
    }

    /// <summary>
    /// With ranges switched off the server answers 200 and the full body, which a resuming client
    /// has to tell apart from a 206.
    /// </summary>
    [Fact]
    public async Task IgnoringRangesAnswersTheWholeFile()
    {
        _f.Server.IgnoreRanges = true;
        using var req = new HttpRequestMessage(HttpMethod.Get, U("/res/ui_abc.bundle"));
        req.Headers.TryAddWithoutValidation("Range", "bytes=10-");
        using var resp = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Equal(_f.Resource, await resp.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The slashes are percent-encoded because the client would fold a plain ".." segment away
    /// before sending, and the server would never see it.
    /// </summary>
    [Theory]
    [InlineData("/cdn3/lua_machine/12/lua_machine.ab")] // not a link prefix
    [InlineData("/cdn1/lua_machine/99/lua_machine.ab")]
    [InlineData("/cdn1/..%2F..%2F/x/y")]
    [InlineData("/res/..%2Fversion.json")]
    [InlineData("/res/missing")]
    [InlineData("/cdn3/res/ui_abc.bundle")] // not a link prefix
    [InlineData("/cdn1/res/..%2Fversion.json")]
    [InlineData("/cdn1/res/missing")]
    public async Task UnknownOrEscapingPathsAre404(string path)
    {
        // Gives the escaping paths an existing file to aim at; without it a 404 would only mean
        // that the target was absent.
        File.WriteAllText(Path.Combine(_f.Served, "version.json"), "{}");
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(U(path))).StatusCode);
    }

    /// <summary>
    /// Checks where a link finally leads, not just how the request path is spelled. File links, a
    /// linked folder and the separate settings route are all tried, and a link whose target stays
    /// inside must still be served.
    /// </summary>
    [Fact]
    public async Task SymbolicLinksThatLeadOutOfTheContentFolderAre404()
    {
        var outside = Path.Combine(Path.GetTempPath(), "talvane-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "not served");
            var res = Path.Combine(_f.Served, "res");
            File.CreateSymbolicLink(Path.Combine(res, "link-out"), Path.Combine(outside, "secret.txt"));
            Directory.CreateSymbolicLink(Path.Combine(res, "dir-out"), outside);
            Directory.CreateDirectory(Path.Combine(_f.Served, "CDN"));
            File.CreateSymbolicLink(Path.Combine(_f.Served, "CDN", "cdn_setting.json"), Path.Combine(outside, "secret.txt"));
            // a link that stays inside is served as the file it leads to
            File.CreateSymbolicLink(Path.Combine(res, "link-in"), Path.Combine(res, "ui_abc.bundle"));

            // The path is paired with the status so that a failure names the link that was
            // answered wrongly.
            foreach (var path in new[] { "/res/link-out", "/res/dir-out/secret.txt", "/cdn1/res/link-out", "/CDN/cdn_setting.json" })
                Assert.Equal((path, HttpStatusCode.NotFound), (path, (await _http.GetAsync(U(path))).StatusCode));
            Assert.Equal(_f.Resource, await _http.GetByteArrayAsync(U("/res/link-in")));
        }
        finally { Directory.Delete(outside, true); }
    }

    /// <summary>
    /// Host names are matched whole and without regard to case, so a name that merely begins with a
    /// loopback name is turned away with 421.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost", true)]
    [InlineData("LOCALHOST", true)]
    [InlineData("[::1]", true)]
    [InlineData("evil.example", false)]
    [InlineData("127.0.0.1.evil.example", false)]
    [InlineData("localhost.evil.example", false)]
    [InlineData("10.0.0.1", false)]
    public async Task OnlyLoopbackHostNamesAreAnswered(string host, bool answered)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, U("/res/ui_abc.bundle"));
        // Only the header changes. The connection still goes to the fixture's server, so the
        // status depends on the Host value alone.
        req.Headers.Host = host + ":" + _f.Server.Port;
        using var resp = await _http.SendAsync(req);
        Assert.Equal(answered ? HttpStatusCode.OK : HttpStatusCode.MisdirectedRequest, resp.StatusCode);
        if (answered) Assert.Equal(_f.Resource, await resp.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The document is looked up for each request: 404 while there is no file, then the file's
    /// text, then the text set on the server, which wins over the file still on disk.
    /// </summary>
    [Fact]
    public async Task LinkSettingsDocumentFromFolderOrOverride()
    {
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(U("/CDN/cdn_setting.json"))).StatusCode);
        Directory.CreateDirectory(Path.Combine(_f.Served, "CDN"));
        File.WriteAllText(Path.Combine(_f.Served, "CDN", "cdn_setting.json"), """{"MAX_ERROR_NEXT":2}""");
        Assert.Equal("""{"MAX_ERROR_NEXT":2}""", await _http.GetStringAsync(U("/CDN/cdn_setting.json")));
        _f.Server.CdnSettingJson = """{"DEFAULT_TIMEOUT":5}""";
        Assert.Equal("""{"DEFAULT_TIMEOUT":5}""", await _http.GetStringAsync(U("/CDN/cdn_setting.json")));
    }

    [Fact]
    public async Task TwoServersGetTheirOwnPortsAndAGivenPortIsUsed()
    {
        // No port is given, so the server has to find a free one while the fixture's server is
        // holding its own.
        await using var second = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _f.Served });
        Assert.NotEqual(_f.Server.Port, second.Port);
        int port = second.Port;
        // Stopping frees the port for the next server. The await using still disposes this one at
        // the end, so disposing after a stop has to work.
        await second.StopAsync();
        await using var fixedPort = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = _f.Served, Port = port });
        Assert.Equal(port, fixedPort.Port);
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(fixedPort.BaseUrl + "/Version/NewVersion")).StatusCode);
    }
}
