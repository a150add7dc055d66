using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Authentication;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using NetClient = System.Net.Http.HttpClient;
using NetMethod = System.Net.Http.HttpMethod;

namespace Talvane.Host.Delivery;

/// <summary>
/// The queued client the scripts use for their game-server calls (<see cref="Me"/>). Queued requests are served
/// one at a time in order by a loop routine on the shared task host; each is tried up to its allowed number of
/// attempts with real-time pauses of 2, 4, 8, 16, 32, 32 ... seconds between them and calls back exactly once,
/// on the main thread. Sends and body reads run as background tasks of one process-wide platform client that the
/// routines poll once per frame. The session cookie a server sets is kept and filed for that server's host.
/// </summary>
[ScriptClass("TalvaneFramework.HttpClient")]
public sealed class HttpClient
{
    /// <summary>The client-wide time-out of every send (and of reading its body).</summary>
    internal static TimeSpan ClientTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The User-Agent product token sent with every request.</summary>
    [ScriptHidden]
    public static string UserAgentProduct { get; set; } =
        "TalvaneEngine/" + (typeof(Runtime).Assembly.GetName().Version?.ToString(3) ?? "1.0.0");

    private static HttpClient? _me;
    private static NetClient? _httpClient;
    private static CookieContainer? cookieContainer;
    private static string? _sessionId;
    // The host whose answer set the session cookie; the cookie is filed for that host only.
    private static string? _sessionHost;
    // Attempts whose send or body read is still running (diagnostics for tests).
    private static int s_inFlight;

    private readonly Queue<HttpRequest> _httpRequests = new();
    private HttpRequest? _currentProcessingRequest;
    private readonly RoutineWait _waitForEndOfFrame = Wait.EndOfFrame();
    private int _idSeed;
    private Routine? _mainLoopCo;

    private HttpClient() { }

    /// <summary>The one HTTP client of the game server calls, made on first use.</summary>
    public static HttpClient Me
    {
        get
        {
            if (_me == null)
            {
                _me = new HttpClient();
                InitializeHttpClient();
            }
            return _me;
        }
    }

    [ScriptHidden] internal static CookieContainer Cookies => cookieContainer ?? throw new InvalidOperationException("the client is not initialised");
    [ScriptHidden] internal static string? SessionId => _sessionId;
    [ScriptHidden] internal static int AttemptsInFlight => s_inFlight;
    [ScriptHidden] internal HttpRequest? CurrentRequest => _currentProcessingRequest;
    [ScriptHidden] internal int QueuedCount => _httpRequests.Count;

    /// <summary>Queues a request and returns its id; the loop serves it after the requests queued before it.</summary>
    public int Request(HttpMethod method, string url, HttpResponseAction? resultAction, Dictionary<string, string>? headers = null,
        int[]? bodies = null, int timeout = 5, int maxTryCount = 2)
    {
        var request = Build(method, url, resultAction, headers, bodies, timeout);
        request.MaxTryAcount = maxTryCount;
        _httpRequests.Enqueue(request);
        return request.RequestId;
    }

    /// <summary>Makes one attempt at once, outside the queue, and returns the request id.</summary>
    public int RequestImmediate(HttpMethod method, string url, HttpResponseAction? resultAction, Dictionary<string, string>? headers = null,
        int[]? bodies = null, int timeout = 5)
    {
        var request = Build(method, url, resultAction, headers, bodies, timeout);
        CoroutineUtil.StartCoroutine(Request(request));
        return request.RequestId;
    }

    /// <summary>
    /// Stops the loop, silences the request being served, drops the queued ones (none of them calls back) and
    /// starts a new loop. Immediate requests keep running.
    /// </summary>
    public void Reset()
    {
        if (_mainLoopCo != null) CoroutineUtil.StopCoroutine(_mainLoopCo);
        if (_currentProcessingRequest != null) ReleaseAction(_currentProcessingRequest);
        foreach (var dropped in _httpRequests) ReleaseAction(dropped);
        _httpRequests.Clear();
        _mainLoopCo = CoroutineUtil.StartCoroutine(MainLoop());
    }

    private HttpRequest Build(HttpMethod method, string url, HttpResponseAction? resultAction, Dictionary<string, string>? headers,
        int[]? bodies, int timeout) => new()
        {
            RequestId = _idSeed++,
            Method = method,
            Url = url ?? string.Empty,
            ResultAction = resultAction,
            Headers = headers,
            Bodies = bodies,
            Timeout = timeout,
        };

    private IEnumerator MainLoop()
    {
        while (true)
        {
            if (_httpRequests.Count > 0)
            {
                var next = _httpRequests.Dequeue();
                _currentProcessingRequest = next;
                yield return Request(next);
            }
            yield return _waitForEndOfFrame;
        }
    }

    private IEnumerator Request(HttpRequest? httpRequest)
    {
        if (httpRequest == null) yield break;
        try
        {
            while (true)
            {
                if (httpRequest.tryCount > 0 && (httpRequest.code == RequestCode.Success || httpRequest.tryCount >= httpRequest.MaxTryAcount))
                    yield break;
                if (httpRequest.tryCount >= 1)
                    yield return Wait.RealSeconds(PauseBefore(httpRequest.tryCount));
                yield return SendRequest(httpRequest);
            }
        }
        // Done, dropped or ended with the task host: the script function behind the callback is given back.
        finally { ReleaseAction(httpRequest); }
    }

    /// <summary>Clears the request's callback and gives up the host's hold on the script function behind it.</summary>
    private static void ReleaseAction(HttpRequest httpRequest)
    {
        var action = httpRequest.ResultAction;
        httpRequest.ResultAction = null;
        if (action != null && !ReferenceEquals(action, HttpRequest.NoAction)) LuaUtil.LuaEnv?.ReleaseCallback(action);
    }

    /// <summary>Seconds of real time before the attempt that follows attempt <paramref name="tryCount"/>.</summary>
    private static int PauseBefore(int tryCount) => Math.Clamp(1 << Math.Min(tryCount, 5), 2, 32);

    /// <summary>Exactly one attempt of <paramref name="httpRequest"/>: retries and the final callback belong to the queue's routine.</summary>
    public IEnumerator SendRequest(HttpRequest httpRequest)
    {
        ArgumentNullException.ThrowIfNull(httpRequest);
        httpRequest.tryCount += 1;

        // One time-out for the whole attempt: the send and the body read share it, so no attempt outlasts it.
        using var attempt = new CancellationTokenSource(ClientTimeout);
        string TimedOut() => $"Request timeout: the attempt took over {ClientTimeout.TotalSeconds:0.###} s";
        Task<HttpResponseMessage> send;
        try { send = StartSend(httpRequest, attempt.Token); }
        catch (Exception e)
        {
            // A URL that cannot be parsed or a header the message rejects ends this attempt, not the loop.
            OnHttpRequestFail(httpRequest, true, false, e.Message);
            yield break;
        }

        s_inFlight++;
        try
        {
            while (!send.IsCompleted) yield return null;
        }
        finally { s_inFlight--; }

        HttpResponseMessage? response;
        if (send.IsFaulted || send.Exception != null || send.IsCanceled)
        {
            OnHttpRequestFail(httpRequest, true, false, attempt.IsCancellationRequested ? TimedOut() : Innermost(send.Exception)?.Message ?? "Unknown");
            yield break;
        }
        try { response = send.Result; }
        catch (Exception e)
        {
            OnHttpRequestFail(httpRequest, true, false, attempt.IsCancellationRequested ? TimedOut() : Innermost(e)?.Message ?? e.Message);
            yield break;
        }
        if (response == null)
        {
            OnHttpRequestFail(httpRequest, true, false, "No Response");
            yield break;
        }

        Task<byte[]> read;
        long limit = DeliverySetting.httpReplyMaxBytes;
        try { read = ReadBodyAsync(response, limit, attempt.Token); }
        catch (Exception e)
        {
            response.Dispose();
            OnHttpRequestFail(httpRequest, false, true, e.Message);
            yield break;
        }

        s_inFlight++;
        try
        {
            while (!read.IsCompleted) yield return null;
        }
        finally { s_inFlight--; }

        byte[]? body;
        using (response)
        {
            if (read.IsFaulted || read.Exception != null || read.IsCanceled)
            {
                var failure = Innermost(read.Exception);
                OnHttpRequestFail(httpRequest, false, true, failure is ReplyTooLargeException ? failure.Message
                    : attempt.IsCancellationRequested ? TimedOut() : failure?.Message ?? "Unknown");
                yield break;
            }
            try { body = read.Result; }
            catch (Exception e)
            {
                OnHttpRequestFail(httpRequest, false, true, attempt.IsCancellationRequested ? TimedOut() : Innermost(e)?.Message ?? e.Message);
                yield break;
            }

            int status = (int)response.StatusCode;
            bool ok = status is >= 200 and <= 299;
            // A 2xx answer without a body is a success with no bytes (an empty reply or a HEAD), not a failure.
            if (!ok)
            {
                OnHttpRequestFail(httpRequest, true, false, body is { Length: > 0 }
                    ? "Http Status Error " + status + " : " + StatusName(response.StatusCode)
                    : StatusName(response.StatusCode));
                yield break;
            }
            OnSuccess(httpRequest, response, body ?? Array.Empty<byte>());
        }
    }

    /// <summary>A reply body longer than the limit of <see cref="DeliverySetting.httpReplyMaxBytes"/>.</summary>
    private sealed class ReplyTooLargeException(long limit)
        : Exception($"Response body too large: over the limit of {limit} bytes");

    /// <summary>
    /// Reads the whole (decoded) body, failing as soon as it passes <paramref name="limit"/> bytes (one that announces
    /// a longer length fails before any of it is read).
    /// </summary>
    private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, long limit, CancellationToken ct)
    {
        bool bounded = limit > 0;
        if (bounded && response.Content.Headers.ContentLength > limit && response.Content.Headers.ContentEncoding.Count == 0)
            throw new ReplyTooLargeException(limit);
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var ms = new MemoryStream();
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                if (bounded && ms.Length + n > limit) throw new ReplyTooLargeException(limit);
                ms.Write(buffer, 0, n);
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        return ms.ToArray();
    }

    private static Task<HttpResponseMessage> StartSend(HttpRequest httpRequest, CancellationToken ct)
    {
        var client = _httpClient ?? throw new InvalidOperationException("the client is not initialised");
        var message = new HttpRequestMessage(ToNetMethod(httpRequest.Method), new Uri(httpRequest.Url, UriKind.Absolute))
        {
            Content = new ByteArrayContent(EncodingBody(httpRequest)),
        };
        if (httpRequest.Headers != null)
            foreach (var (name, value) in httpRequest.Headers)
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content.Headers.TryAddWithoutValidation(name, value);
        message.Headers.TryAddWithoutValidation("RequestId", httpRequest.RequestId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var task = client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct);
        task.ContinueWith(static (_, m) => ((HttpRequestMessage)m!).Dispose(), message, TaskScheduler.Default);
        return task;
    }

    private void OnSuccess(HttpRequest httpRequest, HttpResponseMessage response, byte[] body)
    {
        ApplySessionCookie(httpRequest, response);
        httpRequest.code = RequestCode.Success;
        var result = new HttpResponse { RequestId = httpRequest.RequestId, Code = RequestCode.Success, Response = string.Empty, Bytes = body };
        Callback(httpRequest, true, result);
    }

    private static void ApplySessionCookie(HttpRequest httpRequest, HttpResponseMessage response)
    {
        var uri = new Uri(httpRequest.Url, UriKind.Absolute);
        if (response.Headers.TryGetValues("Set-Cookie", out var values))
        {
            var first = values.FirstOrDefault();
            if (first != null)
            {
                _sessionId = first.Split(';')[0];
                _sessionHost = uri.Host;
            }
        }
        if (string.IsNullOrEmpty(_sessionId)) return;
        // Only the host that set the session cookie gets it back; other hosts the scripts call never see it.
        if (!string.Equals(uri.Host, _sessionHost, StringComparison.OrdinalIgnoreCase)) return;
        try { cookieContainer!.SetCookies(uri, ComposeCookieText(_sessionId, httpRequest.Url)); }
        catch (CookieException e) { Log.Warning($"{httpRequest.Url} : session cookie not filed: {e.Message}"); }
    }

    /// <summary>The cookie text filed for the session: the name=value pair with path, HttpOnly and the SameSite rule of the scheme.</summary>
    internal static string ComposeCookieText(string sessionId, string url)
    {
        var text = sessionId + "; path=/; HttpOnly";
        bool https = string.Equals(new Uri(url, UriKind.Absolute).Scheme, "https", StringComparison.OrdinalIgnoreCase);
        return https ? text + "; Secure" + "; SameSite=None" : text + "; SameSite=Lax";
    }

    private void OnHttpRequestFail(HttpRequest httpRequest, bool isResponseError, bool isReadError, string errorMsg)
    {
        httpRequest.code = RequestCode.NetworkErr;
        if (httpRequest.tryCount < httpRequest.MaxTryAcount)
        {
            Log.WarningFormat("{0} : {1}, try count: {2}/{3}", httpRequest.Url, errorMsg, httpRequest.tryCount, httpRequest.MaxTryAcount);
            return;
        }
        var result = new HttpResponse { RequestId = httpRequest.RequestId, Code = RequestCode.NetworkErr, Response = string.Empty, Bytes = null };
        Callback(httpRequest, false, result);
        Log.ErrorFormat("{0} : {1} : HttpError {2} : NetworkError {3}", httpRequest.Url, errorMsg,
            isResponseError ? "True" : "False", isReadError ? "True" : "False");
    }

    private static void Callback(HttpRequest httpRequest, bool success, HttpResponse response)
    {
        var action = httpRequest.ResultAction;
        if (action == null) return;
        // A script error in the callback ends this request only; the loop and the requests behind it go on.
        try { action(success, response); }
        catch (Exception e)
        {
            Log.Error($"{httpRequest.Url} : callback of request {httpRequest.RequestId} failed: {e.Message}");
            Core.Scripting.ScriptErrors.Note(e);
        }
    }

    /// <summary>The body bytes: the low 8 bits of each element; none for a null body.</summary>
    private static byte[] EncodingBody(HttpRequest httpRequest)
    {
        var bodies = httpRequest.Bodies;
        if (bodies == null) return Array.Empty<byte>();
        var bytes = new byte[bodies.Length];
        for (int i = 0; i < bodies.Length; i++) bytes[i] = unchecked((byte)bodies[i]);
        return bytes;
    }

    private static NetMethod ToNetMethod(HttpMethod method) => method switch
    {
        HttpMethod.Get => NetMethod.Get,
        HttpMethod.Head => NetMethod.Head,
        HttpMethod.Delete => NetMethod.Delete,
        _ => NetMethod.Post,
    };

    /// <summary>The reason phrase in PascalCase (NotFound, OK, NoContent), or the number for a code without a name.</summary>
    private static string StatusName(HttpStatusCode code) => code.ToString();

    private static Exception? Innermost(Exception? e)
    {
        if (e is AggregateException agg && agg.InnerExceptions.Count == 1) e = agg.InnerExceptions[0];
        if (e is TaskCanceledException { InnerException: TimeoutException t }) return t;
        return e;
    }

    private static void InitializeHttpClient()
    {
        cookieContainer = new CookieContainer();
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions { EnabledSslProtocols = SslProtocols.Tls12 },
            AutomaticDecompression = DecompressionMethods.GZip,
            UseCookies = true,
            CookieContainer = cookieContainer,
        };
        var client = new NetClient(handler, disposeHandler: true) { Timeout = ClientTimeout };
        client.DefaultRequestHeaders.ConnectionClose = false;
        client.DefaultRequestHeaders.Connection.Add("keep-alive");
        client.DefaultRequestHeaders.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        client.DefaultRequestHeaders.UserAgent.TryParseAdd(UserAgentProduct);
        _httpClient = client;
    }

    /// <summary>Builds a fresh platform client, cookie store and session (tests that change the time-out).</summary>
    internal static void ResetForTests()
    {
        _httpClient?.Dispose();
        _httpClient = null;
        _me = null;
        _sessionId = null;
        _sessionHost = null;
        s_inFlight = 0;
    }
}
