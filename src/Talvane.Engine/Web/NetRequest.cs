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
    private bool _append, _md5;
    private long _resumed;
    private long _lastActivity;
    private volatile bool _idleExpired, _slowExpired;
    private string? _fileMd5;
    private long _fileLength = -1;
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
    /// <summary>
    /// Seconds the request may go without receiving a byte (waiting for the answer included) before it fails with a
    /// time-out; a slow transfer that keeps arriving runs as long as it needs. 0 (the default) means no limit.
    /// </summary>
    public int IdleTimeoutSeconds { get; set; }
    /// <summary>
    /// The speed floor, like curl's <c>--speed-limit</c>: together with <see cref="LowSpeedTimeSeconds"/>, a request
    /// that receives fewer than this many bytes a second on average over that many seconds (waiting for the answer
    /// included) fails with a time-out, so a trickle that keeps the idle time-out at bay still ends. 0 (the default)
    /// means no floor.
    /// </summary>
    public int LowSpeedLimitBytesPerSecond { get; set; }
    /// <summary>Seconds over which <see cref="LowSpeedLimitBytesPerSecond"/> is measured, like curl's <c>--speed-time</c>.</summary>
    public int LowSpeedTimeSeconds { get; set; }
    /// <summary>
    /// Largest body accepted, in bytes; 0 (the default) means no limit. A longer body fails the request while it
    /// arrives (one that announces its length fails before any of it is read) and nothing of it is kept.
    /// </summary>
    public long MaxBodyBytes { get; set; }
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
    /// The body goes through one buffer on the worker; nothing of it is held in memory.
    /// <para>With <paramref name="md5"/> the worker also digests the whole file while it writes (a kept part is read
    /// once first): <see cref="FileMd5"/> and <see cref="FileLength"/> then tell what the file holds, also after a
    /// broken transfer, and for a 416 answer to a range they describe the part already on disk.</para>
    /// </summary>
    public NetRequest DownloadToFile(string path, bool append = false, bool md5 = false)
    {
        EnsureNotSent();
        _downloadPath = path;
        _append = append;
        _md5 = md5;
        return this;
    }

    public string? DownloadPath => _downloadPath;

    // ----- results (valid once IsDone) -----

    public bool IsDone => Publish() != null;
    /// <summary>
    /// Download progress 0..1; 1 once done successfully. A failed request stays at the share that arrived. Unknown
    /// lengths stay at 0 until done.
    /// </summary>
    public float Progress
    {
        get
        {
            if (IsDone && Error == null) return 1f;
            long expected = Interlocked.Read(ref _expected), got = Interlocked.Read(ref _received);
            return expected > 0 ? Math.Clamp((float)got / expected, 0f, 0.999f) : 0f;
        }
    }
    public long DownloadedBytes => Interlocked.Read(ref _received);
    /// <summary>The length the answer announced for its body, -1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _expected);
    /// <summary>Bytes the download file held before this body (0 when it started over); live while the body arrives.</summary>
    public long ResumedBytes => Interlocked.Read(ref _resumed);
    /// <summary>
    /// Lower-case hex MD5 of the whole download file as this request left it (see <see cref="DownloadToFile"/>);
    /// null when it was not asked for or nothing was written.
    /// </summary>
    public string? FileMd5 => Publish()?.FileMd5;
    /// <summary>Length of the download file as this request left it; -1 when <see cref="FileMd5"/> is null.</summary>
    public long FileLength => Publish()?.FileLength ?? -1;
    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    public long ResponseCode => Publish()?.Code ?? 0;
    /// <summary>Null on success; otherwise the failure's text ("HTTP/1.1 404 Not Found", "Request timeout", ...).</summary>
    public string? Error => Publish()?.Error;
    /// <summary>A response arrived with a status other than a success (400 and above, or a redirect that was the final answer).</summary>
    public bool IsHttpError => Publish()?.HttpError ?? false;
    /// <summary>The body was refused for being longer than <see cref="MaxBodyBytes"/>.</summary>
    public bool IsBodyTooLarge => Publish()?.TooLarge ?? false;
    /// <summary>No usable response: refused or reset connection, time-out, broken transfer, unreadable file.</summary>
    public bool IsNetworkError => Publish()?.NetworkError ?? false;
    /// <summary>The request failed because its download file could not be created, read or written (a full disk, no rights), not because of the network.</summary>
    public bool IsFileError => Publish()?.FileError ?? false;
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
            try { result = isFile ? await ReadFileAsync(token).ConfigureAwait(false) : await TransferAsync(token).ConfigureAwait(false); }
            catch (Exception e) { result = Failure(e, token); }
            if (_fileMd5 != null) result = result with { FileMd5 = _fileMd5, FileLength = _fileLength };
            // the whole-request time-out is over: its timer leaves the timer queue now, not when it would have fired
            try { _cancel.CancelAfter(Timeout.InfiniteTimeSpan); } catch (ObjectDisposedException) { }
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
        // unsent, or finished (nothing of the request touches the source any more); a request still running
        // was cancelled just now, which releases the source's timer
        if (!_sent || _pending != null) _cancel.Dispose();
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
        IReadOnlyDictionary<string, string> Headers)
    {
        public string? FileMd5 { get; init; }
        public long FileLength { get; init; } = -1;
        public bool TooLarge { get; init; }
        public bool FileError { get; init; }
    }

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private Outcome Failure(Exception e, CancellationToken token)
    {
        string text;
        if (_aborted) text = "Request aborted";
        else if (e is BodyTooLargeException or LocalFileException) text = e.Message;
        else if (_idleExpired) text = $"Request timeout: no data for {IdleTimeoutSeconds} s";
        else if (_slowExpired) text = $"Request timeout: under {LowSpeedLimitBytesPerSecond} bytes/s for {LowSpeedTimeSeconds} s";
        else if (token.IsCancellationRequested || e is TimeoutException) text = "Request timeout";
        else text = Describe(e);
        bool network = e is not (BodyTooLargeException or LocalFileException) || _aborted;
        return new Outcome(e is BodyTooLargeException ? _failedCode : 0, text, false, network, null, NoHeaders) { TooLarge = e is BodyTooLargeException && !_aborted, FileError = e is LocalFileException && !_aborted };
    }

    private long _failedCode;

    /// <summary>The body is longer than <see cref="MaxBodyBytes"/>.</summary>
    private sealed class BodyTooLargeException(long limit)
        : Exception($"Response body too large: over the limit of {limit} bytes");

    /// <summary>The download file cannot be read or written.</summary>
    private sealed class LocalFileException(string path, Exception inner)
        : Exception($"Cannot write the download file {path}: {inner.Message}", inner);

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
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        using var watchdog = StartWatchdog(idle);
        var ct = idle.Token;
        using var request = new HttpRequestMessage(ToHttp(Method), new Uri(Url, UriKind.Absolute));
        if (UploadBody != null)
        {
            request.Content = new ByteArrayContent(UploadBody);
            if (UploadContentType != null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(UploadContentType);
        }
        foreach (var (name, value) in _headers)
            if (!request.Headers.TryAddWithoutValidation(name, value) && request.Content != null)
                request.Content.Headers.TryAddWithoutValidation(name, value);

        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        Touch();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        int code = (int)response.StatusCode;
        _failedCode = code;
        Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);

        bool ok = code is >= 200 and < 300;
        bool toFile = _downloadPath != null && ok && Method != WebMethod.Head;
        if (!toFile && ok && MaxBodyBytes > 0 && response.Content.Headers.ContentLength > MaxBodyBytes)
            throw new BodyTooLargeException(MaxBodyBytes);
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        byte[]? memory = null;
        if (toFile)
        {
            bool rangeAsked = _headers.Any(h => string.Equals(h.Key, "Range", StringComparison.OrdinalIgnoreCase));
            bool append = _append && !(rangeAsked && code == 200);
            if (_append && !append) Log.Info($"server ignored the range of {Url}; the download starts over");
            await ReceiveToFileAsync(body, append, long.MaxValue, ct).ConfigureAwait(false);
        }
        else
        {
            if (code == 416) DigestKeptPart();
            memory = await ReadToMemoryAsync(body, long.MaxValue, ok, ct).ConfigureAwait(false);
        }
        // Redirects are followed; one that is still the answer at the end (a loop, a 304, no Location) failed.
        string? error = ok ? null : $"HTTP/1.1 {code} {response.ReasonPhrase}".TrimEnd();
        return new Outcome(code, error, !ok, false, memory, headers);
    }

    private const int BufferSize = 1024 * 1024;
    /// <summary>Most bytes of an error answer kept in memory when the body was meant for a file.</summary>
    private const int ErrorBodyLimit = 64 * 1024;

    private void Touch() => Volatile.Write(ref _lastActivity, Environment.TickCount64);

    /// <summary>
    /// Cancels <paramref name="idle"/> once no byte has arrived for <see cref="IdleTimeoutSeconds"/>, or once the
    /// bytes of the last <see cref="LowSpeedTimeSeconds"/> stay under the speed floor.
    /// </summary>
    private Timer? StartWatchdog(CancellationTokenSource idle)
    {
        bool idleOn = IdleTimeoutSeconds > 0, slowOn = LowSpeedLimitBytesPerSecond > 0 && LowSpeedTimeSeconds > 0;
        if (!idleOn && !slowOn) return null;
        Touch();
        long limit = IdleTimeoutSeconds * 1000L, window = LowSpeedTimeSeconds * 1000L;
        long floor = (long)LowSpeedLimitBytesPerSecond * LowSpeedTimeSeconds;
        int period = (int)Math.Clamp(Math.Min(idleOn ? limit : long.MaxValue, slowOn ? window : long.MaxValue) / 4, 50, 1000);
        // (time, bytes received) samples reaching back one window
        var samples = new Queue<(long At, long Bytes)>();
        samples.Enqueue((Environment.TickCount64, Interlocked.Read(ref _received)));
        int busy = 0;
        return new Timer(_ =>
        {
            if (Interlocked.Exchange(ref busy, 1) == 1) return;
            try
            {
                if (_idleExpired || _slowExpired) return;
                long now = Environment.TickCount64;
                if (idleOn && now - Volatile.Read(ref _lastActivity) > limit) _idleExpired = true;
                else if (slowOn)
                {
                    long got = Interlocked.Read(ref _received);
                    samples.Enqueue((now, got));
                    while (samples.Count > 1 && samples.ElementAt(1).At <= now - window) samples.Dequeue();
                    var (at, bytes) = samples.Peek();
                    if (now - at >= window && got - bytes < floor) _slowExpired = true;
                }
                if (!_idleExpired && !_slowExpired) return;
                try { idle.Cancel(); } catch (ObjectDisposedException) { }
            }
            finally { Volatile.Write(ref busy, 0); }
        }, null, period, period);
    }

    /// <summary>
    /// Writes at most <paramref name="count"/> bytes of <paramref name="body"/> into the download file, after what it
    /// holds when <paramref name="append"/>, else from its start; digests the whole file on the way when asked.
    /// </summary>
    private async Task ReceiveToFileAsync(Stream body, bool append, long count, CancellationToken ct)
    {
        var path = _downloadPath!;
        FileStream file;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // unbuffered: every chunk reaches the system at once, so a process killed mid-transfer keeps it; one
            // writer at a time, so an abandoned transfer still winding down cannot interleave with its successor
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new LocalFileException(path, e); }

        using var md5 = _md5 ? System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5) : null;
        var chunks = new Chunk[PipelineDepth];
        for (int i = 0; i < chunks.Length; i++) chunks[i] = new Chunk(System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize));
        long length = 0;
        bool intact = true;
        try
        {
            using (file)
            {
                try
                {
                    if (!append) file.SetLength(0);
                    else if (md5 == null) length = file.Length;
                    else
                    {
                        var buffer = chunks[0].Buffer;
                        int r;
                        while ((r = file.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            md5.AppendData(buffer, 0, r);
                            length += r;
                            Touch();
                        }
                    }
                    file.Position = length;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { intact = false; throw new LocalFileException(path, e); }
                Interlocked.Exchange(ref _resumed, length);
                length += await PipeAsync(body, file, md5, chunks, count, path, ct).ConfigureAwait(false);
            }
        }
        catch (LocalFileException) { intact = false; throw; }
        finally
        {
            foreach (var c in chunks) System.Buffers.ArrayPool<byte>.Shared.Return(c.Buffer);
            if (md5 != null && intact)
            {
                _fileMd5 = Convert.ToHexStringLower(md5.GetHashAndReset());
                _fileLength = length;
            }
        }
    }

    private const int PipelineDepth = 4;

    /// <summary>One buffer of the body pipeline, with the number of stages still using it.</summary>
    private sealed class Chunk(byte[] buffer)
    {
        public readonly byte[] Buffer = buffer;
        public int Count;
        public int Users;
    }

    /// <summary>
    /// Moves at most <paramref name="count"/> bytes of the body into the file through a fixed set of buffers: the
    /// network read, the file write and the digest each run on their own, in order, so none waits for the others.
    /// Everything read before a failure of the read is still written and digested. Returns the bytes written.
    /// </summary>
    private async Task<long> PipeAsync(Stream body, FileStream file, System.Security.Cryptography.IncrementalHash? md5,
        Chunk[] chunks, long count, string path, CancellationToken ct)
    {
        var free = System.Threading.Channels.Channel.CreateUnbounded<Chunk>();
        var toWrite = System.Threading.Channels.Channel.CreateUnbounded<Chunk>();
        var toHash = md5 == null ? null : System.Threading.Channels.Channel.CreateUnbounded<Chunk>();
        foreach (var c in chunks) free.Writer.TryWrite(c);
        void Done(Chunk c)
        {
            if (Interlocked.Decrement(ref c.Users) == 0) free.Writer.TryWrite(c);
        }

        long written = 0;
        var writer = Task.Run(async () =>
        {
            await foreach (var c in toWrite.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try { file.Write(c.Buffer, 0, c.Count); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    var failure = new LocalFileException(path, e);
                    free.Writer.TryComplete(failure);
                    throw failure;
                }
                written += c.Count;
                Interlocked.Add(ref _received, c.Count);
                Done(c);
            }
        });
        var hasher = toHash == null ? Task.CompletedTask : Task.Run(async () =>
        {
            await foreach (var c in toHash.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                md5!.AppendData(c.Buffer, 0, c.Count);
                Done(c);
            }
        });

        Exception? readFailure = null;
        try
        {
            while (count > 0)
            {
                var c = await free.Reader.ReadAsync(ct).ConfigureAwait(false);
                int n = await body.ReadAsync(c.Buffer.AsMemory(0, (int)Math.Min(c.Buffer.Length, count)), ct).ConfigureAwait(false);
                if (n == 0) { free.Writer.TryWrite(c); break; }
                Touch();
                count -= n;
                c.Count = n;
                c.Users = toHash == null ? 1 : 2;
                toWrite.Writer.TryWrite(c);
                toHash?.Writer.TryWrite(c);
            }
        }
        catch (Exception e) { readFailure = e; }
        toWrite.Writer.TryComplete();
        toHash?.Writer.TryComplete();
        await hasher.ConfigureAwait(false);
        await writer.ConfigureAwait(false); // a write failure wins over what it made the read stop with
        if (readFailure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(readFailure);
        return written;
    }

    /// <summary>For a range the server cannot serve: the digest of the part already on disk (it may be the whole file).</summary>
    private void DigestKeptPart()
    {
        if (!_md5 || !_append || _downloadPath == null || !File.Exists(_downloadPath)) return;
        try
        {
            using var file = new FileStream(_downloadPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, BufferSize);
            _fileLength = file.Length;
            _fileMd5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _fileMd5 = null; _fileLength = -1; }
    }

    /// <summary>
    /// Reads at most <paramref name="count"/> bytes into memory. A body meant for memory is bounded by
    /// <see cref="MaxBodyBytes"/> (a longer one fails); an error answer to a file download is cut short instead.
    /// </summary>
    private async Task<byte[]> ReadToMemoryAsync(Stream body, long count, bool success, CancellationToken ct)
    {
        long limit = _downloadPath != null && !success ? ErrorBodyLimit : MaxBodyBytes;
        bool cut = _downloadPath != null && !success;
        long announced = Interlocked.Read(ref _expected);
        int capacity = announced > 0 && announced <= Math.Min(count, limit > 0 ? limit : int.MaxValue) && announced < int.MaxValue ? (int)announced : 0;
        var ms = new MemoryStream(capacity);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(ReadBufferSize(announced, count));
        try
        {
            int n;
            while (count > 0 && (n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), ct).ConfigureAwait(false)) > 0)
            {
                Touch();
                if (limit > 0 && ms.Length + n > limit)
                {
                    if (!cut) throw new BodyTooLargeException(limit);
                    ms.Write(buffer, 0, (int)(limit - ms.Length));
                    break;
                }
                ms.Write(buffer, 0, n);
                count -= n;
                Interlocked.Add(ref _received, n);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        return ms.TryGetBuffer(out var seg) && seg.Offset == 0 && seg.Count == seg.Array!.Length ? seg.Array : ms.ToArray();
    }

    /// <summary>
    /// The buffer a body read into memory goes through: as long as the body when its length is known and shorter
    /// than <see cref="BufferSize"/>, else that. A short answer (the start's settings, manifest and version reply)
    /// then takes a small array: a large one, made anew for each worker thread that first needs one, counts against
    /// the budget of large objects, and running past it stops every thread for a full collection.
    /// </summary>
    internal static int ReadBufferSize(long announced, long count)
    {
        long length = announced >= 0 ? Math.Min(announced, count) : count;
        return (int)Math.Clamp(length, 1, BufferSize);
    }

    /// <summary>"file:///a/b", "file:////a/b" and "file://localhost/a/b" all name /a/b.</summary>
    public static string LocalPathOf(string fileUrl)
    {
        var rest = fileUrl.Substring("file:".Length);
        if (rest.StartsWith("//localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest.Substring("//localhost".Length);
        rest = "/" + rest.TrimStart('/');
        return Uri.UnescapeDataString(rest);
    }

    private async Task<Outcome> ReadFileAsync(CancellationToken token)
    {
        var path = LocalPathOf(Url);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (Method != WebMethod.Get && Method != WebMethod.Head)
            return new Outcome(0, "Only GET and HEAD can read a local file", false, true, null, NoHeaders);
        if (!File.Exists(path))
            return new Outcome(404, "Cannot open local file: " + path, false, true, null, NoHeaders);
        FileStream source;
        try { source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(0, "Cannot read local file: " + e.Message, false, true, null, NoHeaders);
        }
        await using (source)
        {
            long total = source.Length, from = 0, count = total;
            int code = 200;
            var range = _headers.FirstOrDefault(h => string.Equals(h.Key, "Range", StringComparison.OrdinalIgnoreCase)).Value;
            if (range != null && ByteRange.TryParse(range, total, out long first, out long last))
            {
                if (first >= total)
                {
                    DigestKeptPart();
                    return new Outcome(416, "HTTP/1.1 416 Range Not Satisfiable", true, false, Array.Empty<byte>(), headers);
                }
                from = first;
                count = last - first + 1;
                headers["Content-Range"] = $"bytes {first}-{last}/{total}";
                code = 206;
            }
            headers["Content-Length"] = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Interlocked.Exchange(ref _expected, count);
            byte[]? memory = null;
            try
            {
                source.Position = from;
                if (Method == WebMethod.Head) memory = Array.Empty<byte>();
                else if (_downloadPath != null) await ReceiveToFileAsync(source, _append && !(range != null && code == 200), count, token).ConfigureAwait(false);
                else
                {
                    if (MaxBodyBytes > 0 && count > MaxBodyBytes) throw new BodyTooLargeException(MaxBodyBytes);
                    memory = await ReadToMemoryAsync(source, count, true, token).ConfigureAwait(false);
                }
            }
            catch (IOException e)
            {
                return new Outcome(0, "Cannot read local file: " + e.Message, false, true, null, NoHeaders);
            }
            return new Outcome(code, null, false, false, memory, headers);
        }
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
