using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Talvane.Engine.Web;
using Talvane.Tools.Content;

namespace Talvane.Tools.Server;

public sealed class ContentServerOptions
{
    /// <summary>The content folder (see <see cref="ContentLayout"/>).</summary>
    public required string ContentRoot { get; init; }
    /// <summary>0 lets the system choose; <see cref="ContentServer.Port"/> tells which.</summary>
    public int Port { get; init; }
    /// <summary>The content links' path prefixes; each serves the same pack tree.</summary>
    public IReadOnlyList<string> LinkPrefixes { get; init; } = new[] { "/cdn1", "/cdn2" };
    /// <summary>Answer "/res/..." with the whole file (200) whatever Range asks.</summary>
    public bool IgnoreRanges { get; init; }
    /// <summary>Runs before every version reply is built (on a server thread), e.g. to repack changed sources.</summary>
    public Action? BeforeVersionReply { get; init; }
}

/// <summary>
/// A local content server on 127.0.0.1: "/CDN/cdn_setting.json", "/Version/NewVersion" (each query recorded),
/// the packs under every link prefix as "{link}/{pack folder}/{version}/{file}", and the resource files as
/// "/res/{name}" and under every link prefix as "{link}/res/{name}", with single byte ranges. Tests script faults
/// per path while it runs. Start it in-process with <see cref="StartAsync"/> or from the command line
/// ("talvane-tools serve").
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly string _root;
    private readonly CancellationTokenSource _stopping = new();
    private readonly object _gate = new();
    private readonly List<(string Pattern, Fault Fault, int Left)> _faults = new();
    private readonly List<RecordedRequest> _requests = new();
    private readonly List<IReadOnlyDictionary<string, string>> _versionQueries = new();
    private readonly HashSet<string> _prefixes;
    private VersionReplyOptions _replyOptions = new();
    private string? _cdnSetting;
    private bool _ignoreRanges;
    private string? _gameSetCookie;
    private bool _disposed;
    private readonly Action? _beforeVersionReply;

    private ContentServer(WebApplication app, ContentServerOptions options)
    {
        _app = app;
        _root = Path.GetFullPath(options.ContentRoot);
        _prefixes = options.LinkPrefixes.Select(p => "/" + p.Trim('/')).ToHashSet(StringComparer.Ordinal);
        LinkPrefixes = _prefixes.ToList();
        _ignoreRanges = options.IgnoreRanges;
        _beforeVersionReply = options.BeforeVersionReply;
    }

    public int Port { get; private set; }
    /// <summary>"http://127.0.0.1:{port}".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public string ContentRoot => _root;
    public IReadOnlyList<string> LinkPrefixes { get; }
    /// <summary>The full URL of content link <paramref name="index"/>.</summary>
    public string Link(int index) => BaseUrl + LinkPrefixes[index];

    public bool IgnoreRanges { get { lock (_gate) return _ignoreRanges; } set { lock (_gate) _ignoreRanges = value; } }

    /// <summary>
    /// The reply options (links default to the first two link prefixes). Changes apply to the next request.
    /// </summary>
    public void ConfigureReply(Action<VersionReplyOptions> change) { lock (_gate) change(_replyOptions); }

    /// <summary>The link-settings document served; null serves "CDN/cdn_setting.json" of the content folder, or 404 without one.</summary>
    public string? CdnSettingJson { get { lock (_gate) return _cdnSetting; } set { lock (_gate) _cdnSetting = value; } }

    public IReadOnlyList<RecordedRequest> Requests { get { lock (_gate) return _requests.ToList(); } }
    /// <summary>The query values of every "/Version/NewVersion" request, in arrival order.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> VersionQueries { get { lock (_gate) return _versionQueries.ToList(); } }

    /// <summary>
    /// Applies <paramref name="fault"/> to the next <paramref name="times"/> requests whose path equals
    /// <paramref name="pathPattern"/> (or starts with it when it ends in "*"); later requests are served normally.
    /// Faults are matched in the order they were added.
    /// </summary>
    public void Script(string pathPattern, Fault fault, int times = int.MaxValue)
    {
        if (times <= 0) throw new ArgumentOutOfRangeException(nameof(times));
        lock (_gate) _faults.Add((pathPattern, fault, times));
    }

    /// <summary>Fails the next <paramref name="times"/> requests for the path with <paramref name="status"/>.</summary>
    public void Fail(string pathPattern, int times, int status = 500) => Script(pathPattern, Fault.Status(status), times);

    /// <summary>
    /// The Set-Cookie value every "/game/..." answer carries; null sends none. Changes apply to the next request.
    /// </summary>
    public string? GameSetCookie { get { lock (_gate) return _gameSetCookie; } set { lock (_gate) _gameSetCookie = value; } }

    public void ClearFaults() { lock (_gate) _faults.Clear(); }

    private TaskCompletionSource _stallRelease = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets every stalled answer send the rest of its body; later stalls wait again.</summary>
    public void ReleaseStalls()
    {
        TaskCompletionSource old;
        lock (_gate) { old = _stallRelease; _stallRelease = new(TaskCreationOptions.RunContinuationsAsynchronously); }
        old.TrySetResult();
    }

    /// <summary>
    /// A request carrying this header is answered normally but not recorded and never faulted: the program that
    /// started the server can send one to have the request pipeline ready before its real clients come.
    /// </summary>
    public const string WarmUpHeader = "X-Warm-Up";

    public void ClearRecords() { lock (_gate) { _requests.Clear(); _versionQueries.Clear(); } }

    public static ContentServer Start(ContentServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    public static async Task<ContentServer> StartAsync(ContentServerOptions options)
    {
        if (!Directory.Exists(options.ContentRoot)) throw new DirectoryNotFoundException("no content folder at " + options.ContentRoot);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = Path.GetFullPath(options.ContentRoot) });
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // The server lives inside other programs (the desktop app, tests): it must not take over their signals.
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        var server = new ContentServer(app, options);
        server.Map(app);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        lock (server._gate)
        {
            server._replyOptions.Url = server.LinkPrefixes.Count > 0 ? server.Link(0) : null;
            server._replyOptions.Url1 = server.LinkPrefixes.Count > 1 ? server.Link(1) : null;
            server._replyOptions.ServerHost = server.BaseUrl + "/game/";
        }
        return server;
    }

    public async Task StopAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        _stopping.Cancel();
        await _app.StopAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    /// <summary>Stops and releases the server from synchronous code (the desktop app's shutdown).</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>The reply the version endpoint gives right now (without faults).</summary>
    public string CurrentVersionReply()
    {
        _beforeVersionReply?.Invoke();
        VersionReplyOptions o;
        lock (_gate) o = _replyOptions.Clone();
        return VersionReplyBuilder.BuildText(_root, o);
    }

    /// <summary>Host names the server answers to: it serves this machine only, so a page that renames itself cannot reach it.</summary>
    private static bool IsLoopbackHost(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || host == "[::1]"
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address) && host.Count(c => c == '.') == 3);

    private void Map(WebApplication app)
    {
        app.Use(async (ctx, next) =>
        {
            if (!IsLoopbackHost(ctx.Request.Host.Host))
            {
                ctx.Response.StatusCode = StatusCodes.Status421MisdirectedRequest;
                await ctx.Response.WriteAsync("this server answers loopback host names only (127.0.0.1, localhost)");
                return;
            }
            await next(ctx);
        });
        app.Use(async (ctx, next) =>
        {
            // a warm-up request is answered like any other, but neither recorded nor given a scripted fault
            if (ctx.Request.Headers.ContainsKey(WarmUpHeader)) { await next(ctx); return; }
            var path = ctx.Request.Path.Value ?? "/";
            Fault? fault = TakeFault(path);
            lock (_gate)
            {
                _requests.Add(new RecordedRequest(ctx.Request.Method, path, ctx.Request.QueryString.Value ?? "",
                    ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null, fault?.Kind.ToString()));
                if (path == "/Version/NewVersion")
                    _versionQueries.Add(ctx.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal));
            }
            if (fault == null) { await next(ctx); return; }
            await ApplyFault(ctx, fault, next);
        });

        app.MapGet("/CDN/cdn_setting.json", (HttpContext ctx) =>
        {
            var doc = CdnSettingJson;
            if (doc != null) return Results.Text(doc, "application/json", Encoding.UTF8);
            var file = Inside(Path.Combine(_root, ContentLayout.CdnSettingPath));
            return file != null && File.Exists(file) ? Results.File(file, "application/json") : Results.NotFound();
        });

        app.MapGet("/Version/NewVersion", () => Results.Text(CurrentVersionReply(), "application/json", Encoding.UTF8));

        app.MapMethods("/{link}/{folder}/{version}/{file}", new[] { "GET", "HEAD" }, async (HttpContext ctx, string link, string folder, string version, string file) =>
        {
            var full = PackFile(ctx.Request.Path.Value ?? "/");
            if (full == null || !File.Exists(full)) { ctx.Response.StatusCode = 404; return; }
            await ServeRanged(ctx, full);
        });

        // A stand-in game server: any method under "/game/" answers 200 with a JSON echo of what it received
        // (method, path, body as lower-case hex, the Cookie, RequestId and Content-Type headers).
        app.Map("/game/{**rest}", async (HttpContext ctx) =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms, ctx.RequestAborted);
            var echo = new JsonObject
            {
                ["method"] = ctx.Request.Method,
                ["path"] = ctx.Request.Path.Value,
                ["body"] = Convert.ToHexStringLower(ms.ToArray()),
                ["cookie"] = ctx.Request.Headers.Cookie.Count > 0 ? ctx.Request.Headers.Cookie.ToString() : null,
                ["requestId"] = ctx.Request.Headers.TryGetValue("RequestId", out var id) ? id.ToString() : null,
                ["contentType"] = ctx.Request.ContentType,
            };
            var setCookie = GameSetCookie;
            if (setCookie != null) ctx.Response.Headers.SetCookie = setCookie;
            ctx.Response.ContentType = "application/json";
            if (HttpMethods.IsHead(ctx.Request.Method)) return;
            await ctx.Response.WriteAsync(echo.ToJsonString(), ctx.RequestAborted);
        });

        app.MapMethods("/res/{**name}", new[] { "GET", "HEAD" }, async (HttpContext ctx, string name) =>
        {
            var full = Inside(Path.Combine(_root, "res", name));
            if (full == null || !File.Exists(full)) { ctx.Response.StatusCode = 404; return; }
            await ServeRanged(ctx, full);
        });

        // Resource files as the content links name them: "{link}/res/{name}" serves the same files as "/res/{name}".
        app.MapMethods("/{link}/res/{**name}", new[] { "GET", "HEAD" }, async (HttpContext ctx, string link, string name) =>
        {
            var full = _prefixes.Contains("/" + link) ? Inside(Path.Combine(_root, "res", name)) : null;
            if (full == null || !File.Exists(full)) { ctx.Response.StatusCode = 404; return; }
            await ServeRanged(ctx, full);
        });
    }

    /// <summary>
    /// The resource file a request path names ("/res/{name}" or "{link}/res/{name}"), or null when the path names no
    /// resource or leaves the content folder. The file need not exist.
    /// </summary>
    private string? ResourceFile(string path)
    {
        var parts = path.Trim('/').Split('/');
        int at = parts.Length >= 2 && parts[0] == "res" ? 1
            : parts.Length >= 3 && parts[1] == "res" && _prefixes.Contains("/" + parts[0]) ? 2
            : -1;
        return at < 0 ? null : Inside(Path.Combine(_root, "res", string.Join('/', parts.Skip(at))));
    }

    /// <summary>The pack file a path "{link}/{folder}/{version}/{file}" names, or null; the file need not exist.</summary>
    private string? PackFile(string path)
    {
        var parts = path.Trim('/').Split('/');
        if (parts.Length != 4 || !_prefixes.Contains("/" + parts[0]) || parts[1] == "res") return null;
        return Inside(Path.Combine(_root, parts[1], parts[2], parts[3]));
    }

    /// <summary>
    /// The full path when it stays inside the content folder, else null. Symbolic links count by where they lead: a
    /// link inside the folder to a file or folder outside it is outside.
    /// </summary>
    private string? Inside(string candidate)
    {
        var full = Path.GetFullPath(candidate);
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // the part of the path that exists, with every link resolved, must still be under the real content folder
        var existing = full;
        while (!File.Exists(existing) && !Directory.Exists(existing))
        {
            var parent = Path.GetDirectoryName(existing);
            if (parent == null || parent.Length < _root.Length) return full;
            existing = parent;
        }
        var real = RealPath(existing);
        var realRoot = _realRoot ??= RealPath(_root) ?? _root;
        return real != null && (real == realRoot || real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) ? full : null;
    }

    private string? _realRoot;

    /// <summary>The path with every symbolic link resolved, or null when it cannot be resolved.</summary>
    private static string? RealPath(string path)
    {
        var resolved = realpath(path, IntPtr.Zero);
        if (resolved == IntPtr.Zero) return null;
        try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern IntPtr realpath([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern void free(IntPtr pointer);

    private async Task ServeRanged(HttpContext ctx, string file, int stallAfter = -1, double trickleSeconds = 0)
    {
        var bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted);
        var range = ctx.Request.Headers.Range.ToString();
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.Headers.AcceptRanges = "bytes";
        long from = 0, to = bytes.Length - 1;
        if (!IgnoreRanges && range.Length > 0 && ByteRange.TryParse(range, bytes.Length, out from, out to))
        {
            if (from >= bytes.Length)
            {
                ctx.Response.StatusCode = 416;
                ctx.Response.Headers.ContentRange = $"bytes */{bytes.Length}";
                return;
            }
            ctx.Response.StatusCode = 206;
            ctx.Response.Headers.ContentRange = $"bytes {from}-{to}/{bytes.Length}";
        }
        else { from = 0; to = bytes.Length - 1; }
        int count = (int)(to - from + 1);
        ctx.Response.ContentLength = count;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        if (stallAfter >= 0 && stallAfter < count)
        {
            Task release;
            lock (_gate) release = _stallRelease.Task;
            await ctx.Response.Body.WriteAsync(bytes.AsMemory((int)from, stallAfter), ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
            try { await release.WaitAsync(wait.Token); }
            catch (OperationCanceledException) { ctx.Abort(); return; }
            from += stallAfter;
            count -= stallAfter;
        }
        if (trickleSeconds > 0)
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    await ctx.Response.Body.WriteAsync(bytes.AsMemory((int)from + i, 1), wait.Token);
                    await ctx.Response.Body.FlushAsync(wait.Token);
                    await Task.Delay(TimeSpan.FromSeconds(trickleSeconds), wait.Token);
                }
            }
            catch (OperationCanceledException) { ctx.Abort(); }
            return;
        }
        await ctx.Response.Body.WriteAsync(bytes.AsMemory((int)from, count), ctx.RequestAborted);
    }

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The body a fault-free GET of <paramref name="path"/> would get, or null for an unknown path.</summary>
    private byte[]? NormalBody(string path)
    {
        if (path == "/Version/NewVersion") return Encoding.UTF8.GetBytes(CurrentVersionReply());
        if (path == "/CDN/cdn_setting.json")
        {
            var doc = CdnSettingJson;
            if (doc != null) return Encoding.UTF8.GetBytes(doc);
            var f = Inside(Path.Combine(_root, ContentLayout.CdnSettingPath));
            return f != null && File.Exists(f) ? File.ReadAllBytes(f) : null;
        }
        var parts = path.Trim('/').Split('/');
        string? file = ResourceFile(path);
        if (file == null && parts.Length == 4 && _prefixes.Contains("/" + parts[0])) file = Inside(Path.Combine(_root, parts[1], parts[2], parts[3]));
        return file != null && File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    private Fault? TakeFault(string path)
    {
        lock (_gate)
        {
            for (int i = 0; i < _faults.Count; i++)
            {
                var (pattern, fault, left) = _faults[i];
                bool match = pattern.EndsWith('*') ? path.StartsWith(pattern[..^1], StringComparison.Ordinal) : path == pattern;
                if (!match) continue;
                if (left == 1) _faults.RemoveAt(i);
                else if (left != int.MaxValue) _faults[i] = (pattern, fault, left - 1);
                return fault;
            }
            return null;
        }
    }

    private async Task ApplyFault(HttpContext ctx, Fault fault, RequestDelegate next)
    {
        switch (fault.Kind)
        {
            case FaultKind.Status:
                ctx.Response.StatusCode = fault.StatusCode;
                await ctx.Response.WriteAsync($"scripted status {fault.StatusCode}");
                break;
            case FaultKind.Body:
                ctx.Response.StatusCode = fault.StatusCode;
                ctx.Response.ContentType = fault.ContentType;
                await ctx.Response.Body.WriteAsync(fault.Body ?? Array.Empty<byte>());
                break;
            case FaultKind.Maintenance:
                var reply = JsonNode.Parse(CurrentVersionReply())!.AsObject();
                reply["serviceOpenTime"] = fault.MaintenanceSeconds;
                ctx.Response.ContentType = "application/json";
                await ctx.Response.WriteAsync(reply.ToJsonString());
                break;
            case FaultKind.Hang:
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token))
                {
                    try { await Task.Delay(Timeout.Infinite, both.Token); }
                    catch (OperationCanceledException) { }
                }
                ctx.Abort();
                break;
            case FaultKind.Reset:
                ctx.Abort();
                break;
            case FaultKind.Stall:
                var stalled = ResourceFile(ctx.Request.Path.Value ?? "/") ?? PackFile(ctx.Request.Path.Value ?? "/");
                if (stalled == null || !File.Exists(stalled)) { ctx.Response.StatusCode = 404; break; }
                await ServeRanged(ctx, stalled, fault.StallAfterBytes);
                break;
            case FaultKind.Trickle:
                var trickled = ResourceFile(ctx.Request.Path.Value ?? "/") ?? PackFile(ctx.Request.Path.Value ?? "/");
                if (trickled == null || !File.Exists(trickled)) { ctx.Response.StatusCode = 404; break; }
                await ServeRanged(ctx, trickled, trickleSeconds: fault.TrickleSeconds);
                break;
            case FaultKind.Redirect:
                ctx.Response.StatusCode = fault.StatusCode;
                ctx.Response.Headers.Location = Encoding.UTF8.GetString(fault.Body ?? Array.Empty<byte>());
                break;
            case FaultKind.ShortBody:
                // Announce the real answer's length, send only its first half, then drop the connection.
                var full = NormalBody(ctx.Request.Path.Value ?? "/") ?? new byte[64];
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentLength = Math.Max(2, full.Length);
                await ctx.Response.Body.WriteAsync(full.AsMemory(0, full.Length / 2));
                await ctx.Response.Body.FlushAsync();
                // Give the transport a moment to put the flushed half on the wire; an abort drops unsent output.
                try { await Task.Delay(200, _stopping.Token); } catch (OperationCanceledException) { }
                ctx.Abort();
                break;
        }
    }
}
