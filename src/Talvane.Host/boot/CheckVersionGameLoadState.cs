/*
 * Settles during start-up which content versions this run uses. Entering the state starts one
 * routine, which takes the reply text from the package when it is standalone, and otherwise waits
 * for a network and requests it with a limited number of tries. VersionReply.Parse checks the
 * complete text before _Apply writes anything, so a rejected reply leaves AppSetting as it was.
 * _Apply then enters UpdateLuaFile or, under maintenance, leaves the machine in this state. A
 * start that cannot get a usable reply shows the error overlay and records its failure in
 * GameLoadMgr.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Talvane.Engine;
using Talvane.Engine.Web;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Boot;

/// <summary>
/// Asks the version server (or the package's standalone reply) which content is current, writes the answer into
/// <see cref="AppSetting"/>, registers the content links, and moves on to the pack update or shows the
/// maintenance overlay.
/// </summary>
public sealed class CheckVersionGameLoadState : BaseGameLoadState
{
    /// <summary>Requests per pass.</summary>
    public static int RetryCount = 5;

    public const string FetchFailedText = "Fetch version failed, please check your network settings";
    public const string MaintainedText = "The game is being maintained. Please wait.";
    /// <summary>Scaled seconds between two passes while the device has no network.</summary>
    public const float NoNetworkRetrySeconds = 10f;
    /// <summary>Scaled seconds between two failed tries.</summary>
    public const float RetryWaitSeconds = 5f;

    public CheckVersionGameLoadState(GameLoadMgr gameLoadMgr) : base(gameLoadMgr) { }

    public override GameLoadMgr.GameLoadState State => GameLoadMgr.GameLoadState.CheckVersion;

    protected internal override void _OnUpdate() { }

    protected internal override void _OnEnterState()
    {
        ReportProgress(0.03f);
        // Started through the guarded helper, so a file-system error in any step of the routine
        // stops the start with a recorded reason.
        StartStateRoutine(_GetVersionFromServer());
    }

    /// <summary>
    /// Keeps progress at the value set on entry, so only the text changes.
    /// </summary>
    private static void Report(string text) => TalvaneGameManager.Me.ReportLoadingProgress(text, 0.03f);

    private IEnumerator _GetVersionFromServer()
    {
        if (PackageInfo.isStandalone)
        {
            // A packaged reply is parsed once and not retried: the same text would fail the same
            // way again.
            var reply = ParseOrNull(PackageInfo.standaloneVersionInfo, out var fault);
            if (reply != null) _Apply(reply);
            else
            {
                ShowErrorOverlay();
                _gameLoadMgr.ReportStartFailure(State, fault!);
                AnalysisMgr.Me.TrackError("CheckVersion", fault!, false, false, true, 0, true);
                Report(FetchFailedText);
                LogUtil.Error(fault!);
            }
            // Ends the routine on success and failure alike, so a standalone package never reaches
            // the network part below.
            yield break;
        }

        // One pass per 10 s while there is no network at all, as a loop rather than nested passes.
        while (!AppFacts.Current.IsNetworkReachable)
        {
            AnalysisMgr.Me.TrackError("CheckVersion", "Network unavailable", false, true, true, 1, false);
            Report(FetchFailedText);
            yield return Wait.Seconds(NoNetworkRetrySeconds);
        }

        // Read once, so a change to the public field during a pass cannot alter the timeout or the
        // test for the last try.
        int tries = RetryCount;
        for (int i = 0; i < tries; i++)
        {
            var url = AppSetting.VersionGetUrl;
            var request = NetRequest.Get(url);
            LogUtil.Log("Version url is " + url);
            // The total number of tries goes in, not the current one, so each try has the same
            // limit: with 5 tries, 30 + 30 x 4 = 150 seconds.
            request.TimeoutSeconds = GameLoadMgr.GetTimeOut(tries);
            request.MaxBodyBytes = BootSetting.replyMaxBytes;
            request.Send();
            yield return request;

            // The size limit is tested first so that the message names it instead of the request's
            // own error.
            string? error = request.IsBodyTooLarge
                ? $"version reply refused: longer than {BootSetting.replyMaxBytes} bytes"
                : request.Error;
            bool httpError = request.IsHttpError, networkError = request.IsNetworkError;
            if (error == null)
            {
                var reply = ParseOrNull(request.Text, out var fault);
                if (reply != null)
                {
                    // The parsed reply holds its own values, so the request can go before they are
                    // applied.
                    request.Dispose();
                    _Apply(reply);
                    yield break;
                }
                // An unreadable reply counts as a failed try.
                error = fault!;
            }

            // With 5 tries, i = 0 to 3 report, wait and go round again, which makes four waits; i
            // = 4 falls through to the final failure below. Transport errors, oversized bodies and
            // unreadable replies all share this path.
            if (i + 1 < tries)
            {
                AnalysisMgr.Me.TrackError("CheckVersion", error, httpError, networkError, false, i + 1, false);
                LogUtil.Warn(error);
                yield return Wait.Seconds(RetryWaitSeconds);
                request.Dispose();
                continue;
            }

            // Nothing moves the machine on from here: the state stays CheckVersion and the
            // recorded failure remains until the next start is counted.
            ShowErrorOverlay();
            _gameLoadMgr.ReportStartFailure(State, error);
            AnalysisMgr.Me.TrackError("CheckVersion", error, httpError, networkError, true, tries, false);
            Report(FetchFailedText);
            LogUtil.Error(error);
            request.Dispose();
        }
    }

    private static void ShowErrorOverlay()
    {
        // Has to come first, because the next line uses the view without a null check.
        GameMaintain.Me.TryCreateMatainView();
        GameMaintain.Me.maintainView!.ShowMaintainView(null);
    }

    /// <summary>
    /// Exactly one of the two results is set: a reply with a null fault, or null with the reason.
    /// Callers rely on this when they use fault with "!".
    /// </summary>
    private static VersionReply? ParseOrNull(string? jsonText, out string? fault)
    {
        if (LogUtil.enableLog) LogUtil.Log("server version info : " + LogUtil.Excerpt(jsonText));
        try
        {
            fault = null;
            // A missing body is parsed as empty text, which is not valid JSON, so it is rejected
            // like any other bad reply.
            return VersionReply.Parse(jsonText ?? string.Empty);
        }
        catch (FormatException e)
        {
            fault = "version reply rejected: " + e.Message;
            return null;
        }
    }

    /// <summary>Handles one reply text as the version server's answer; false (and nothing written) when it cannot be read.</summary>
    internal bool _ReceiveRequestResult(string jsonText)
    {
        var reply = ParseOrNull(jsonText, out var fault);
        if (reply == null)
        {
            LogUtil.Error(fault!);
            return false;
        }
        _Apply(reply);
        // True means the reply was read and applied, not that start-up moved on; a maintenance
        // reply returns true as well.
        return true;
    }

    private void _Apply(VersionReply reply)
    {
        // Comes before the version label, which is built from the AppSetting values written here.
        reply.WriteSettings();
        if (reply.Url != null) LinkManager.Me.RegisterLink(reply.Url);
        if (reply.Url1 != null) LinkManager.Me.RegisterLink(reply.Url1);
        TalvaneGameManager.Me.ShowVersionInfo(BuildVersionLabel());
        MSSDKAdapter.Me.Init();
        // Zero means open. Any other value shows the overlay and returns before the state change;
        // a negative one, such as -1, also records the start as failed.
        if (reply.ServiceOpenTime != 0)
        {
            GameMaintain.Me.ShowMaintainView(reply.ServiceOpenTime);
            // without an end time the overlay stays for good: this start has stopped
            if (reply.ServiceOpenTime < 0) _gameLoadMgr.ReportStartFailure(State, "the service is under maintenance with no end time");
            Report(MaintainedText);
            return;
        }
        GameMaintain.Me.CloseMaintainView();
        GameMaintain.Me.StopReloadCoroutine();
        // Goes last, because EnterState runs the next state's entry before it returns.
        GoToState(GameLoadMgr.GameLoadState.UpdateLuaFile);
    }

    /// <summary>"v{app}{mode letter} {cfg}-{lua}-{otherRes}-{machineRes}-{newsRes}".</summary>
    public static string BuildVersionLabel() => string.Format(CultureInfo.InvariantCulture, "v{0}{6} {1}-{2}-{3}-{4}-{5}",
        AppSetting.version, AppSetting.cfgVersion, AppSetting.luaVersion, AppSetting.otherResVersion,
        AppSetting.machineResVersion, AppSetting.newsResVersion, ModeLetter(AppSetting.runningMode));

    /// <summary>
    /// Matching is exact and case-sensitive; null or an unknown mode gives "?". Version 1.2 in
    /// "release" mode therefore starts the label with "v1.2R".
    /// </summary>
    public static string ModeLetter(string? mode) => mode switch
    {
        "debug" => "D",
        "review" => "RV",
        "release" => "R",
        _ => "?",
    };
}

/// <summary>One version reply, read completely before anything of it is written.</summary>
internal sealed record VersionReply(
    (int Version, string Md5) Lua, (int Version, string Md5) LuaMachine, (int Version, string Md5) LuaOther,
    (int Version, string Md5) Cfg, (int Version, string Md5) OtherRes, (int Version, string Md5) MachineRes,
    (int Version, string Md5) NewsRes, long ServiceOpenTime, string Environment, string? Url, string ServerHost,
    bool? AgeLimitSwitch, string? Url1)
{
    /// <summary>Reads a reply; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static VersionReply Parse(string jsonText)
    {
        JsonObject doc;
        // An array or a bare null is valid JSON but fails the cast. That FormatException passes
        // the JsonException handler, so its own message survives.
        try { doc = JsonNode.Parse(jsonText) as JsonObject ?? throw new FormatException("the reply is not a JSON object"); }
        catch (JsonException e) { throw new FormatException("the reply is not valid JSON: " + e.Message, e); }

        (int, string) Required(string key) => PackageInfo.ReadItem(doc, key) ?? throw new FormatException($"the reply lacks \"{key}\"");
        // Items are read in this order, so when several are missing the error names the first.
        var lua = Required("lua");
        var machine = Required("lua_machine");
        var other = Required("lua_other");
        var cfg = Required("cfg");
        var otherRes = Required("otherRes");
        var machineRes = Required("machineRes");
        var newsRes = Required("newsRes");
        long open = 0;
        if (doc["serviceOpenTime"] is JsonValue ot)
        {
            // Accepts a whole number or a text holding one: 90 and " 90 " both give 90, while 1.5
            // and "soon" are refused. A missing or null entry leaves 0.
            if (!ot.TryGetValue<long>(out open) &&
                !(ot.TryGetValue<string>(out var s) && long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out open)))
                throw new FormatException("\"serviceOpenTime\" is not a whole number");
        }
        var environment = Text(doc, "Environment") ?? throw new FormatException("the reply lacks the text \"Environment\"");
        var url = Text(doc, "Url");
        var serverHost = Text(doc, "ServerHost") ?? throw new FormatException("the reply lacks the text \"ServerHost\"");
        bool? age = null;
        if (doc["AgeLimitSwitch"] is JsonValue av)
            age = av.TryGetValue<bool>(out var b) ? b : throw new FormatException("\"AgeLimitSwitch\" is not a boolean");
        var url1 = Text(doc, "Url1");
        // The digests name files (the packs' partial downloads, the scripts' resource downloads): anything but a
        // digest text is refused here, before it can become a path. The packs must have one; the other items may
        // have none (an empty text) when the content has no such item.
        Digest("lua_machine", machine.Item2, required: true);
        Digest("lua_other", other.Item2, required: true);
        Digest("lua", lua.Item2, required: false);
        Digest("cfg", cfg.Item2, required: false);
        Digest("otherRes", otherRes.Item2, required: false);
        Digest("machineRes", machineRes.Item2, required: false);
        Digest("newsRes", newsRes.Item2, required: false);
        return new VersionReply(lua, machine, other, cfg, otherRes, machineRes, newsRes, open, environment, url, serverHost, age, url1);
    }

    /// <summary>
    /// Returns silently when the digest is acceptable. The error quotes at most 40 characters of a
    /// bad value, so a 50-character text appears as its first 40 and "...".
    /// </summary>
    private static void Digest(string key, string md5, bool required)
    {
        if (SecurityUtil.IsMd5Text(md5) || (!required && md5.Length == 0)) return;
        var shown = md5.Length > 40 ? md5[..40] + "..." : md5;
        throw new FormatException($"the \"md5\" of \"{key}\" is not an MD5 digest (32 lower-case hex digits): \"{shown}\"");
    }

    /// <summary>
    /// Absent and JSON null both give null, leaving the caller to decide whether the key is
    /// required. A value of another type, such as 42, throws, so it cannot pass for a missing one.
    /// </summary>
    private static string? Text(JsonObject doc, string key)
    {
        if (!doc.TryGetPropertyValue(key, out var node) || node == null) return null;
        return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"\"{key}\" is not a text");
    }

    /// <summary>
    /// Only assigns values already checked by Parse. In the split arrays, index 0 belongs to
    /// lua_machine and index 1 to lua_other.
    /// </summary>
    public void WriteSettings()
    {
        (AppSetting.luaVersion, AppSetting.luaMd5) = Lua;
        (AppSetting.luaSplitVersion[0], AppSetting.luaSplitMd5[0]) = LuaMachine;
        (AppSetting.luaSplitVersion[1], AppSetting.luaSplitMd5[1]) = LuaOther;
        (AppSetting.cfgVersion, AppSetting.cfgMd5) = Cfg;
        (AppSetting.otherResVersion, AppSetting.otherResVersionMd5) = OtherRes;
        (AppSetting.machineResVersion, AppSetting.machineResVersionMd5) = MachineRes;
        (AppSetting.newsResVersion, AppSetting.newsResVersionMd5) = NewsRes;
        AppSetting.runningMode = Environment;
        // An absent address clears the earlier one, unlike the age switch below, which keeps its
        // present value when the reply leaves it out.
        AppSetting.resUrl = Url ?? string.Empty;
        AppSetting.remoteServerHost = ServerHost;
        if (AgeLimitSwitch is bool age) AppSetting.ageLimitSwitch = age;
        AppSetting.backupResUrl = Url1 ?? string.Empty;
    }
}
