using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Talvane.Engine.Web;

public enum WebMethod { Get, Post, Head, Put, Delete }

/// <summary>
/// One web request of the engine. Configure it, <see cref="Send"/> it, then wait on it from a routine
/// (<c>yield return request</c> or <c>Wait.For(request)</c>) or poll <see cref="IsDone"/>. The transfer runs on
/// a background task; its result is published on the main thread, either when the runtime's main-thread queue
/// drains at the start of a frame or when <see cref="IsDone"/> is polled, whichever comes first. Nothing of the
/// caller's runs on the worker. "file://" URLs read the local disk with the same results (200, 206, 404).
/// Disposing aborts a request still running.
/// </summary>
public sealed class NetRequest : IAsyncOperation, IDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        UseCookies = false,
    }, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _cancel = new();
    private Runtime? _runtime;
    private string? _downloadPath;
    private bool _append;
    private bool _sent, _disposed;
    private long _received, _expected = -1;
    private volatile Outcome? _pending;
    private Outcome? _published;

    public NetRequest(string url, WebMethod method = WebMethod.Get)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
    }

    public static NetRequest Get(string url) => new(url);
    public static NetRequest Head(string url) => new(url, WebMethod.Head);
    public static NetRequest Delete(string url) => new(url, WebMethod.Delete);
    public static NetRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new NetRequest(url, WebMethod.Post).WithBody(body, contentType);
    public static NetRequest Post(string url, string text, string contentType = "application/json") =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(text), contentType);
    public static NetRequest Put(string url, byte[] body, string contentType = "application/octet-stream") =>
        new NetRequest(url, WebMethod.Put).WithBody(body, contentType);

    public string Url { get; }
    public WebMethod Method { get; }
    /// <summary>Seconds the whole request may take, body included; 0 (the default) means no limit.</summary>
    public int TimeoutSeconds { get; set; }
    public byte[]? UploadBody { get; private set; }
    public string? UploadContentType { get; private set; }
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    /// <summary>Adds a request header (Range, Authorization, ...). Content-Type belongs to <see cref="WithBody"/>.</summary>
    public NetRequest SetHeader(string name, string value)
    {
        EnsureNotSent();
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
        return this;
    }

    public NetRequest WithBody(byte[] body, string contentType = "application/octet-stream")
    {
        EnsureNotSent();
        UploadBody = body;
        UploadContentType = contentType;
        return this;
    }

    /// <summary>
    /// Streams a successful (2xx) body into <paramref name="path"/> instead of memory. With <paramref name="append"/>
    /// the bytes go after what the file holds (resume with a Range header); a server that ignores the range and
    /// answers 200 makes the file start over. An error status writes nothing; a broken transfer keeps what arrived.
    /// </summary>
    public NetRequest DownloadToFile(string path, bool append = false)
    {
        EnsureNotSent();
        _downloadPath = path;
        _append = append;
        return this;
    }

    public string? DownloadPath => _downloadPath;

    // ----- results (valid once IsDone) -----

    public bool IsDone => Publish() != null;
    /// <summary>Download progress 0..1; 1 once done. Unknown lengths stay at 0 until done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Interlocked.Read(ref _expected), got = Interlocked.Read(ref _received);
            return expected > 0 ? Math.Clamp((float)got / expected, 0f, 0.999f) : 0f;
        }
    }
    public long DownloadedBytes => Interlocked.Read(ref _received);
    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    public long ResponseCode => Publish()?.Code ?? 0;
    /// <summary>Null on success; otherwise the failure's text ("HTTP/1.1 404 Not Found", "Request timeout", ...).</summary>
    public string? Error => Publish()?.Error;
    /// <summary>A response arrived with an error status (400 and above).</summary>
    public bool IsHttpError => Publish()?.HttpError ?? false;
    /// <summary>No usable response: refused or reset connection, time-out, broken transfer, unreadable file.</summary>
    public bool IsNetworkError => Publish()?.NetworkError ?? false;
    /// <summary>The body when it was kept in memory (also for error statuses); null for file downloads.</summary>
    public byte[]? Body => Publish()?.Body;
    public string? Text => Body == null ? null : System.Text.Encoding.UTF8.GetString(Body);
    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        Publish()?.Headers ?? (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    private Action<NetRequest>? _completed;

    /// <summary>
    /// Raised once on the main thread when the result is published. A handler added after that runs at once.
    /// </summary>
    public event Action<NetRequest>? Completed
    {
        add
        {
            if (value == null) return;
            if (_published != null) { value(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Starts the request. Returns itself so a routine can <c>yield return request.Send()</c>.</summary>
    public NetRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("a web request is sent once");
        _sent = true;
        _runtime = Runtime.Current;
        var token = _cancel.Token;
        if (TimeoutSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        bool isFile = Url.StartsWith("file:", StringComparison.OrdinalIgnoreCase);
        Task.Run(async () =>
        {
            Outcome result;
            try { result = isFile ? ReadFile(token) : await TransferAsync(token).ConfigureAwait(false); }
            catch (Exception e) { result = Failure(e, token); }
            _pending = result;
            _runtime.MainThread.Post(() => Publish());
        });
        return this;
    }

    /// <summary>Aborts a running request: it completes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (!_sent || _pending != null) return;
        _aborted = true;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        if (!_sent) _cancel.Dispose();
    }

    private volatile bool _aborted;

    private void EnsureNotSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent) throw new InvalidOperationException("the request was already sent");
    }

    private Outcome? Publish()
    {
        if (_published != null) return _published;
        var p = _pending;
        if (p == null) return null;
        _published = p;
        var handler = _completed;
        _completed = null;
        if (handler != null)
        {
            try { handler(this); }
            catch (Exception e) { Log.Exception(e); }
        }
        return p;
    }

    private sealed record Outcome(long Code, string? Error, bool HttpError, bool NetworkError, byte[]? Body,
        IReadOnlyDictionary<string, string> Headers);

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private Outcome Failure(Exception e, CancellationToken token)
    {
        string text;
        if (_aborted) text = "Request aborted";
        else if (token.IsCancellationRequested || e is TimeoutException) text = "Request timeout";
        else text = Describe(e);
        return new Outcome(0, text, false, true, null, NoHeaders);
    }

    private static string Describe(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException se)
                return se.SocketErrorCode switch
                {
                    SocketError.ConnectionRefused => "Cannot connect to destination host",
                    SocketError.ConnectionReset or SocketError.ConnectionAborted => "Connection was reset",
                    SocketError.HostNotFound or SocketError.NoData => "Cannot resolve destination host",
                    _ => "Network error: " + se.SocketErrorCode,
                };
        }
        if (e is HttpRequestException { InnerException: IOException io }) return "Connection lost: " + io.Message;
        if (e is IOException) return "Connection lost: " + e.Message;
        if (e is UriFormatException or NotSupportedException or ArgumentException) return "Malformed URL: " + e.Message;
        return e.GetType().Name + ": " + e.Message;
    }

    private static HttpMethod ToHttp(WebMethod m) => m switch
    {
        WebMethod.Post => HttpMethod.Post,
        WebMethod.Head => HttpMethod.Head,
        WebMethod.Put => HttpMethod.Put,
        WebMethod.Delete => HttpMethod.Delete,
        _ => HttpMethod.Get,
    };

    private async Task<Outcome> TransferAsync(CancellationToken token)
    {
        using var request = new HttpRequestMessage(ToHttp(Method), new Uri(Url, UriKind.Absolute));
        if (UploadBody != null)
        {
            request.Content = new ByteArrayContent(UploadBody);
            if (UploadContentType != null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(UploadContentType);
        }
        foreach (var (name, value) in _headers)
            if (!request.Headers.TryAddWithoutValidation(name, value) && request.Content != null)
                request.Content.Headers.TryAddWithoutValidation(name, value);

        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        int code = (int)response.StatusCode;
        Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        bool ok = code is >= 200 and < 300;
        byte[]? memory = null;
        if (_downloadPath != null && ok && Method != WebMethod.Head)
        {
            bool rangeAsked = _headers.Any(h => string.Equals(h.Key, "Range", StringComparison.OrdinalIgnoreCase));
            bool append = _append && !(rangeAsked && code == 200);
            if (_append && !append) Log.Info($"server ignored the range of {Url}; the download starts over");
            var dir = Path.GetDirectoryName(Path.GetFullPath(_downloadPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            await using var file = new FileStream(_downloadPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
            await CopyAsync(body, file, token).ConfigureAwait(false);
        }
        else
        {
            var ms = new MemoryStream();
            await CopyAsync(body, ms, token).ConfigureAwait(false);
            memory = ms.ToArray();
        }
        string? error = ok || code is >= 300 and < 400 ? null : $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd();
        return new Outcome(code, error, code >= 400, false, memory, headers);
    }

    private async Task CopyAsync(Stream from, Stream to, CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            await to.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            Interlocked.Add(ref _received, n);
        }
    }

    /// <summary>"file:///a/b", "file:////a/b" and "file://localhost/a/b" all name /a/b.</summary>
    public static string LocalPathOf(string fileUrl)
    {
        var rest = fileUrl.Substring("file:".Length);
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest.Substring("//localhost".Length);
        rest = "/" + rest.TrimStart('/');
        return Uri.UnescapeDataString(rest);
    }

    private Outcome ReadFile(CancellationToken token)
    {
        var path = LocalPathOf(Url);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (Method != WebMethod.Get && Method != WebMethod.Head)
            return new Outcome(0, "Only GET and HEAD can read a local file", false, true, null, NoHeaders);
        if (!File.Exists(path))
            return new Outcome(404, "Cannot open local file: " + path, false, true, null, NoHeaders);
        byte[] all;
        try { all = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(0, "Cannot read local file: " + e.Message, false, true, null, NoHeaders);
        }
        token.ThrowIfCancellationRequested();
        int code = 200;
        var slice = all.AsMemory();
        var range = _headers.FirstOrDefault(h => string.Equals(h.Key, "Range", StringComparison.OrdinalIgnoreCase)).Value;
        if (range != null && ByteRange.TryParse(range, all.Length, out long from, out long to))
        {
            if (from >= all.Length)
                return new Outcome(416, "HTTP/1.1 416 Range Not Satisfiable", true, false, Array.Empty<byte>(), headers);
            slice = slice.Slice((int)from, (int)(to - from + 1));
            headers["Content-Range"] = $"bytes {from}-{to}/{all.Length}";
            code = 206;
        }
        headers["Content-Length"] = slice.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Interlocked.Exchange(ref _expected, slice.Length);
        byte[]? memory = null;
        if (Method == WebMethod.Head) memory = Array.Empty<byte>();
        else if (_downloadPath != null)
        {
            bool append = _append && !(range != null && code == 200);
            var dir = Path.GetDirectoryName(Path.GetFullPath(_downloadPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = new FileStream(_downloadPath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
            file.Write(slice.Span);
        }
        else memory = slice.ToArray();
        Interlocked.Exchange(ref _received, slice.Length);
        return new Outcome(code, null, false, false, memory, headers);
    }
}

/// <summary>Single byte ranges of the form "bytes=a-b", "bytes=a-" and "bytes=-n".</summary>
public static class ByteRange
{
    /// <summary>Parses one range against a resource of <paramref name="length"/> bytes; "to" is clamped to the end.</summary>
    public static bool TryParse(string header, long length, out long from, out long to)
    {
        from = 0; to = length - 1;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var spec = h.Substring(6).Trim();
        if (spec.Contains(',')) return false;
        int dash = spec.IndexOf('-');
        if (dash < 0) return false;
        var a = spec[..dash].Trim();
        var b = spec[(dash + 1)..].Trim();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (a.Length == 0)
        {
            if (!long.TryParse(b, System.Globalization.NumberStyles.None, inv, out long suffix) || suffix == 0) return false;
            from = Math.Max(0, length - suffix);
            return true;
        }
        if (!long.TryParse(a, System.Globalization.NumberStyles.None, inv, out from)) return false;
        if (b.Length > 0)
        {
            if (!long.TryParse(b, System.Globalization.NumberStyles.None, inv, out long end) || end < from) return false;
            to = Math.Min(end, length - 1);
        }
        return true;
    }
}
