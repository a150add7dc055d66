/*
 * Exercises the game's HTTP client against a scripted local server: order and ids, bodies,
 * failures, retries, reset and the session cookie. Request puts a call in a queue that is served
 * one at a time with retries, while RequestImmediate goes out beside the queue and gets a single
 * attempt. Answers arrive through callbacks while the test pumps frames, so a test starts its
 * requests, pumps until the callbacks have come, and then reads the server's request list and the
 * log. The client, its timeout and its cookies are static, which is why tests begin with Reset and
 * restore what they change.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Talvane.Engine;
using Talvane.Host.Delivery;
using Talvane.Tools.Server;
using HttpMethod = Talvane.Host.Delivery.HttpMethod;
using HttpClient = Talvane.Host.Delivery.HttpClient;

namespace Talvane.Host.Tests.Delivery;

public class HttpClientTests : HttpTestBench
{
    private sealed class Outcome
    {
        /// <summary>
        /// Keeps each call and not just the last, so that a test can prove that the callback ran
        /// exactly once. The time is read inside the callback, which makes it the moment of the
        /// answer.
        /// </summary>
        public readonly List<(bool Ok, HttpResponse Response, double At)> Calls = new();
        public HttpResponseAction Action(Func<double> now) => (ok, r) => Calls.Add((ok, r, now()));
    }

    private Outcome Watch(out HttpResponseAction action)
    {
        var o = new Outcome();
        action = o.Action(() => Now);
        return o;
    }

    /// <summary>
    /// The game server answers with a JSON description of the request it received, so the tests can
    /// check what was really sent. A failed response has no bytes and cannot be passed here.
    /// </summary>
    private static JsonObject Echo(HttpResponse r) => JsonNode.Parse(Encoding.UTF8.GetString(r.Bytes!))!.AsObject();

    private List<string> Lines(LogLevel level) => Logs.At(level).Select(l => l.Text).ToList();

    [Fact]
    public void RequestsGetIdsInCallOrderAndTheQueueIsServedInOrder()
    {
        var client = HttpClient.Me;
        client.Reset();
        var order = new List<int>();
        int a = client.Request(HttpMethod.Get, Game("a"), (ok, r) => order.Add(r.RequestId));
        int b = client.Request(HttpMethod.Get, Game("b"), (ok, r) => order.Add(r.RequestId));
        int c = client.RequestImmediate(HttpMethod.Get, Game("c"), (ok, r) => order.Add(r.RequestId));
        // Ids start again at 0 after the reset, and queued and immediate requests share one
        // counter.
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a, b, c });
        PumpUntil(() => order.Count == 3);
        // Only the two queued requests have a fixed order; the immediate one may be answered at
        // any point.
        Assert.True(order.IndexOf(0) < order.IndexOf(1));
        // The queue is served one request at a time: b reached the server only after a had answered.
        var paths = Server.Requests.Select(q => q.Path).Where(p => p != "/game/c").ToList();
        Assert.Equal(new[] { "/game/a", "/game/b" }, paths);
    }

    [Fact]
    public void BodiesMethodsAndHeadersGoOutAsGiven()
    {
        var client = HttpClient.Me;
        client.Reset();
        var got = new Dictionary<string, HttpResponse>();
        var headers = new Dictionary<string, string> { ["Content-Type"] = "application/json", ["X-Tag"] = "t" };
        client.Request(HttpMethod.Post, Game("post"), (ok, r) => got["post"] = r, headers, new[] { 256, 65, -1 });
        client.Request(HttpMethod.Put, Game("put"), (ok, r) => got["put"] = r, null, new[] { 1 });
        client.Request(HttpMethod.Get, Game("get"), (ok, r) => got["get"] = r);
        client.Request(HttpMethod.Delete, Game("delete"), (ok, r) => got["delete"] = r);
        PumpUntil(() => got.Count == 4);

        var post = Echo(got["post"]);
        Assert.Equal("POST", (string?)post["method"]);
        // Each number is sent as its low byte: 256 becomes 00, 65 becomes 41 and -1 becomes ff.
        Assert.Equal("0041ff", (string?)post["body"]);
        Assert.Equal("application/json", (string?)post["contentType"]);
        // The client sends the id it returned to the caller along with the request.
        Assert.Equal(got["post"].RequestId.ToString(), (string?)post["requestId"]);
        Assert.Equal("POST", (string?)Echo(got["put"])["method"]);
        var get = Echo(got["get"]);
        Assert.Equal("GET", (string?)get["method"]);
        Assert.Equal("", (string?)get["body"]);
        Assert.Equal("DELETE", (string?)Echo(got["delete"])["method"]);
        Assert.All(got.Values, r => { Assert.Equal(RequestCode.Success, r.Code); Assert.Equal("", r.Response); });
    }

    /// <summary>
    /// A null text on a failure row means that the wording is not checked, only the flags. On the
    /// success rows both are null, because no error line is written.
    /// </summary>
    public static TheoryData<string, bool, string?, string?> Outcomes => new()
    {
        // fault, success, failure text in the error line, flags "HttpError x : NetworkError y"
        { "404", false, "Http Status Error 404 : NotFound", "HttpError True : NetworkError False" },
        { "500", false, "Http Status Error 500 : InternalServerError", "HttpError True : NetworkError False" },
        { "404-empty", false, " : NotFound : ", "HttpError True : NetworkError False" },
        { "reset", false, null, "HttpError True : NetworkError False" },
        { "short", false, null, "HttpError False : NetworkError True" },
        { "slow", false, null, "HttpError True : NetworkError False" },
        // An empty 2xx answer is a success with no bytes, not a failure.
        { "200-empty", true, null, null },
        { "204", true, null, null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void StatusAndBodyOutcomes(string fault, bool success, string? text, string? flags)
    {
        if (fault == "slow")
        {
            // The short limit makes the hanging answer fail within a second. It is set before the
            // reset so that the client taken afterwards works with it.
            HttpClient.ClientTimeout = TimeSpan.FromSeconds(1);
            HttpClient.ResetForTests();
        }
        try
        {
            Server.Script("/game/x", fault switch
            {
                "404" => Fault.NotFound(),
                "500" => Fault.ServerError(),
                "404-empty" => new Fault(FaultKind.Body, 404, Array.Empty<byte>()),
                "reset" => Fault.Reset(),
                "short" => Fault.ShortBody(),
                "slow" => Fault.Hang(),
                "200-empty" => Fault.WrongBody(Array.Empty<byte>()),
                _ => new Fault(FaultKind.Body, 204, Array.Empty<byte>()),
            });
            var client = HttpClient.Me;
            client.Reset();
            var o = Watch(out var action);
            client.RequestImmediate(HttpMethod.Get, Game("x"), action);
            PumpUntil(() => o.Calls.Count > 0);
            // A few more frames give a mistaken second callback the chance to show up before the
            // single call is asserted.
            Frames(3);

            var (ok, r, _) = Assert.Single(o.Calls);
            Assert.Equal(success, ok);
            Assert.Equal(success ? RequestCode.Success : RequestCode.NetworkErr, r.Code);
            Assert.Equal("", r.Response);
            Assert.DoesNotContain(Lines(LogLevel.Warning), l => l.Contains("try count"));
            if (success)
            {
                Assert.NotNull(r.Bytes);
                Assert.Empty(r.Bytes!);
                Assert.Single(Server.Requests, q => q.Path == "/game/x");
                return;
            }
            Assert.Null(r.Bytes);
            // The error line starts with the request's address, which singles it out from other
            // errors in the log.
            var line = Assert.Single(Lines(LogLevel.Error), l => l.StartsWith(Game("x") + " : "));
            if (text != null) Assert.Contains(text, line);
            Assert.EndsWith(flags!, line);
        }
        finally
        {
            // The timeout is static and would shorten the requests of later tests, so it is put
            // back even when an assertion fails.
            HttpClient.ClientTimeout = TimeSpan.FromSeconds(30);
        }
    }

    [Fact]
    public void DefaultTriesFailTwiceTwoSecondsApartThenCallBackOnce()
    {
        Server.Script("/game/down", Fault.Reset());
        var client = HttpClient.Me;
        client.Reset();
        var o = Watch(out var action);
        client.Request(HttpMethod.Get, Game("down"), action);
        double? firstFail = null;
        // Remembers the time of the first warning only, which marks the first failed attempt and
        // the start of the pause measured below.
        void OnLine(LogMessage m) { if (m.Level == LogLevel.Warning && firstFail == null) firstFail = Now; }
        Log.MessageReceived += OnLine;
        try
        {
            PumpUntil(() => o.Calls.Count > 0);
            Frames(20);
        }
        finally { Log.MessageReceived -= OnLine; }

        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.StartsWith(Game("down") + " : ", warning);
        // By default a queued request gets two attempts. The first failure is logged as a warning
        // with its count, the last one as an error, and only then does the callback run.
        Assert.EndsWith(", try count: 1/2", warning);
        Assert.Single(Lines(LogLevel.Error));
        var (ok, r, at) = Assert.Single(o.Calls);
        Assert.False(ok);
        Assert.Equal(RequestCode.NetworkErr, r.Code);
        Assert.Null(r.Bytes);
        Assert.Equal(2.0, at - firstFail!.Value, 6);
        Assert.Equal(2, Server.Requests.Count(q => q.Path == "/game/down"));
    }

    /// <summary>
    /// Pauses double from 2 seconds and stop growing at 32. There is one pause fewer than there are
    /// tries, so 8 tries give 7 pauses.
    /// </summary>
    [Theory]
    [InlineData(5, new double[] { 2, 4, 8, 16 })]
    [InlineData(8, new double[] { 2, 4, 8, 16, 32, 32, 32 })]
    public void RetryPausesGrowInRealTime(int tries, double[] pauses)
    {
        Server.Script("/game/down", Fault.Status(503));
        var client = HttpClient.Me;
        client.Reset();
        var o = Watch(out var action);
        var failures = new List<double>();
        // Matches warnings and the final error alike, because both start with the address; that
        // gives one time stamp for each failed attempt.
        void OnLine(LogMessage m) { if (m.Text.StartsWith(Game("down"))) failures.Add(Now); }
        Log.MessageReceived += OnLine;
        // The game's time scale does not stretch the pauses.
        Rt.Clock.TimeScale = 0.1f;
        try
        {
            client.Request(HttpMethod.Get, Game("down"), action, maxTryCount: tries);
            // The longest case pauses for 126 seconds of clock time in total, which needs a higher
            // frame cap.
            PumpUntil(() => o.Calls.Count > 0, maxFrames: 20000);
        }
        finally { Log.MessageReceived -= OnLine; }

        Assert.Equal(tries, failures.Count);
        // The differences are compared without a tolerance, so the frame times of the test clock
        // must add up exactly.
        Assert.Equal(pauses, failures.Zip(failures.Skip(1), (a, b) => b - a));
        Assert.Equal(tries - 1, Lines(LogLevel.Warning).Count);
        Assert.EndsWith($"try count: {tries - 1}/{tries}", Lines(LogLevel.Warning).Last());
        Assert.False(Assert.Single(o.Calls).Ok);
    }

    [Fact]
    public void ImmediateFailureCallsBackAfterOneAttemptWithoutWarning()
    {
        Server.Script("/game/down", Fault.Reset());
        var client = HttpClient.Me;
        client.Reset();
        var o = Watch(out var action);
        double start = Now;
        client.RequestImmediate(HttpMethod.Get, Game("down"), action);
        PumpUntil(() => o.Calls.Count > 0);
        Assert.False(o.Calls[0].Ok);
        // No retry pause may come before the callback: it carries the same clock time as the
        // request.
        Assert.Equal(start, o.Calls[0].At, 6);
        Assert.Empty(Lines(LogLevel.Warning));
        Assert.Single(Server.Requests);
    }

    /// <summary>
    /// SendRequest on its own makes one attempt, stores the outcome in the request and logs the
    /// warning. Retrying and calling the result action are left to whoever runs it, so even with
    /// three tries allowed nothing more happens.
    /// </summary>
    [Fact]
    public void AScriptRunningOneAttemptItselfGetsOnlyTheWarning()
    {
        Server.Script("/game/down", Fault.Reset());
        var client = HttpClient.Me;
        bool called = false;
        var request = new HttpRequest { Url = Game("down"), MaxTryAcount = 3, ResultAction = (_, _) => called = true };
        var routine = Talvane.Host.Core.CoroutineUtil.StartCoroutine(client.SendRequest(request));
        PumpUntil(() => routine.IsDone);
        Assert.False(called);
        Assert.Equal(RequestCode.NetworkErr, request.code);
        Assert.EndsWith("try count: 1/3", Assert.Single(Lines(LogLevel.Warning)));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void ResetSilencesTheServedRequestDropsTheQueueAndKeepsImmediateOnes()
    {
        Server.Script("/game/slow", Fault.Hang(), 1);
        var client = HttpClient.Me;
        client.Reset();
        var calls = new List<string>();
        // With a single try allowed, the first failure of the hanging request would call back at
        // once, so the silence checked below comes from the reset.
        client.Request(HttpMethod.Get, Game("slow"), (ok, r) => calls.Add("served"), maxTryCount: 1);
        client.Request(HttpMethod.Get, Game("queued"), (ok, r) => calls.Add("queued"));
        client.RequestImmediate(HttpMethod.Get, Game("immediate"), (ok, r) => calls.Add("immediate"));
        PumpUntil(() => Server.Requests.Any(q => q.Path == "/game/slow"));
        Assert.Equal("/game/slow", new Uri(client.CurrentRequest!.Url).AbsolutePath);

        client.Reset();
        client.Request(HttpMethod.Get, Game("after"), (ok, r) => calls.Add("after"));
        // The new request is answered although the hanging one was never released, so the reset
        // also frees the queue from the request being served.
        PumpUntil(() => calls.Contains("after") && calls.Contains("immediate"));
        Frames(10);
        // Sorted before comparing, because the immediate request runs beside the queue and may be
        // answered before or after the other.
        Assert.Equal(new[] { "after", "immediate" }, calls.Order());
        Assert.DoesNotContain(Server.Requests, q => q.Path == "/game/queued");
    }

    [Fact]
    public void AFailingCallbackEndsItsRequestButNotTheLoop()
    {
        var client = HttpClient.Me;
        client.Reset();
        bool second = false;
        client.Request(HttpMethod.Get, Game("one"), (ok, r) => throw new InvalidOperationException("script error"));
        // An address that cannot be parsed sits between the two good requests, so the queue must
        // get past both a throwing callback and a request that cannot be sent.
        client.Request(HttpMethod.Get, "not a url", (ok, r) => { });
        client.Request(HttpMethod.Get, Game("two"), (ok, r) => second = ok);
        PumpUntil(() => second);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("script error"));
        // A throwing callback does not count as a failed attempt, so its request is not sent
        // again.
        Assert.Single(Server.Requests, q => q.Path == "/game/one");
    }

    [Fact]
    public void SessionCookieIsKeptAndFiledOnlyForTheHostThatSetIt()
    {
        var client = HttpClient.Me;
        client.Reset();
        Server.GameSetCookie = "sid=abc123; Path=/game";
        var got = new List<HttpResponse>();
        client.Request(HttpMethod.Post, Game("login"), (ok, r) => got.Add(r));
        PumpUntil(() => got.Count == 1);
        // Only the name and value are kept; the path the server sent is left out.
        Assert.Equal("sid=abc123", HttpClient.SessionId);

        // Turned off first, or the answer to the request under the other host name would set a
        // cookie for that host too.
        Server.GameSetCookie = null;
        // Another name for the same server, so its echo can show that the cookie was not sent
        // there.
        var otherHost = Game("other").Replace("127.0.0.1", "localhost");
        client.Request(HttpMethod.Get, Game("again"), (ok, r) => got.Add(r));
        client.Request(HttpMethod.Get, otherHost, (ok, r) => got.Add(r));
        PumpUntil(() => got.Count == 3);

        Assert.Contains("sid=abc123", (string?)Echo(got[1])["cookie"]);
        Assert.Null((string?)Echo(got[2])["cookie"]);
        // The server set the cookie for /game, yet it is found for an unrelated path, because the
        // client files it under the root path.
        var filed = HttpClient.Cookies.GetCookies(new Uri(Server.BaseUrl + "/elsewhere"));
        var session = Assert.Single(filed.Cast<Cookie>());
        Assert.Equal(("sid", "abc123", "/", true, false), (session.Name, session.Value, session.Path, session.HttpOnly, session.Secure));
        Assert.Empty(HttpClient.Cookies.GetCookies(new Uri(otherHost)));
    }

    /// <summary>
    /// A plain http address gets SameSite=Lax without Secure. For https both Secure and
    /// SameSite=None are set, as browsers accept None only together with Secure. The scheme is
    /// compared without regard to case.
    /// </summary>
    [Theory]
    [InlineData("http://game.example/api", "sid=1; path=/; HttpOnly; SameSite=Lax")]
    [InlineData("https://game.example/api", "sid=1; path=/; HttpOnly; Secure; SameSite=None")]
    [InlineData("HTTPS://game.example/api", "sid=1; path=/; HttpOnly; Secure; SameSite=None")]
    public void CookieTextFollowsTheScheme(string url, string expected) =>
        Assert.Equal(expected, HttpClient.ComposeCookieText("sid=1", url));
}
