/*
 * Boots the host through a BootRig and checks the CheckVersion state by what it leaves behind:
 * reported state errors, requests seen by the server, the maintenance overlay and the load state.
 * Each test prepares the reply, the faults or the network before Launch, then steps the runtime by
 * hand until a condition holds. Tests that expect no further action step on for a while and check
 * again. Time moves with the steps, so long waits cost little.
 */
using System.Text.Json.Nodes;
using Talvane.Engine;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.Tests.EndToEnd;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.Boot;

/// <summary>The version check against the content server: reply variants, retries, no network, maintenance.</summary>
public sealed class VersionCheckTests
{
    /// <summary>
    /// Sets the field in the reply text itself, for the standalone rig, which takes its reply
    /// through a function and not from the server.
    /// </summary>
    private static string WithOpenTime(string reply, long seconds)
    {
        var o = JsonNode.Parse(reply)!.AsObject();
        o["serviceOpenTime"] = seconds;
        return o.ToJsonString();
    }

    /// <summary>
    /// A destroyed view counts as no overlay, so tests can wait on null without looking at a stale
    /// object.
    /// </summary>
    private static GameMaintainView? Overlay => Component.IsAlive(GameMaintain.Me.maintainView) ? GameMaintain.Me.maintainView : null;

    [Theory]
    [InlineData(false, null)]
    [InlineData(false, 0L)]
    [InlineData(false, -5L)]
    [InlineData(true, null)]
    [InlineData(true, -5L)]
    public void ReplyWithoutOrWithErrorMaintenanceTime(bool standalone, long? openTime)
    {
        using var rig = standalone
            ? new BootRig(standaloneReply: r => openTime is long t ? WithOpenTime(r, t) : r)
            : new BootRig();
        // A null leaves the server's reply as it is, which is the case without a maintenance time.
        if (!standalone && openTime is long s) rig.Server.ConfigureReply(o => o.ServiceOpenTime = s);
        // A standalone package never asks the server, so it needs no network for its reply.
        if (standalone) rig.Facts.Network = false;
        rig.Launch();

        // Only a negative time means an error; null and 0 both go on to a normal boot.
        if (openTime is < 0)
        {
            rig.StepUntil(() => Overlay != null, what: "the overlay");
            // Thirty seconds in which a retry or a soft reboot could show itself; the state, the
            // missing reload routine and the single start prove that neither came.
            rig.Rt.StepFrames(30, 1f);
            Assert.Equal(GameLoadMgr.GameLoadState.CheckVersion, rig.LoadState);
            Assert.True(Overlay!.IsWindowShown);
            Assert.True(Overlay.IsErrorShown);
            Assert.False(Overlay.IsMaintainShown);
            Assert.Null(GameMaintain.Me.reloadCoroutine);
            Assert.Equal(1, GameLoadMgr.Me.InitCount);
        }
        else
        {
            rig.BootToLua();
            Assert.Null(Overlay);
            // The standalone package holds both packs with the reply's digests: copied, not downloaded.
            Assert.Equal(standalone ? 0 : 2, rig.PackRequests.Count);
        }
        // One query also in the error case: a negative time is a valid reply and is not retried.
        Assert.Equal(standalone ? 0 : 1, rig.Server.VersionQueries.Count);
    }

    [Fact]
    public void PositiveMaintenanceTimeCountsDownInRealTimeAndRebootsSoftly()
    {
        using var rig = new BootRig();
        // The fault covers one request only, so the start after the reboot gets the ordinary
        // reply; that makes two version queries in all.
        rig.Server.Script("/Version/NewVersion", Fault.Maintenance(3600), 1);
        rig.Launch();
        rig.StepUntil(() => Overlay != null, what: "the overlay");
        var overlay = Overlay!;
        Assert.True(overlay.IsMaintainShown);
        Assert.False(overlay.IsErrorShown);
        // DateTime.Now is read later here than when the overlay made its text, so only the first
        // five characters are compared.
        Assert.Equal(GameMaintain.FormatEndTime(DateTime.Now, 3600, AppFacts.Current.Culture)[..5], overlay.EndTimeText![..5]);
        Assert.NotNull(GameMaintain.Me.reloadCoroutine);

        // Scaled time stands still: only real time ends the countdown.
        rig.Rt.Clock.TimeScale = 0f;
        // One second short of the 3600, so nothing may have restarted yet; the next step of 2
        // brings the total to 3601 and ends the countdown.
        rig.Rt.Step(3599f);
        Assert.Equal(1, GameLoadMgr.Me.InitCount);
        Assert.Equal(GameLoadMgr.GameLoadState.CheckVersion, rig.LoadState);
        rig.Rt.Step(2f);
        rig.Rt.Clock.TimeScale = 1f;
        rig.BootToLua(start: 2);
        // The view was kept in a local because Overlay gives null once the view is destroyed.
        Assert.True(overlay.IsDestroyed);
        Assert.Null(GameMaintain.Me.reloadCoroutine);
        Assert.Equal(2, rig.Server.VersionQueries.Count);
    }

    /// <summary>
    /// Five tries are allowed: four failures still leave one to succeed, while a fifth ends the
    /// check with the overlay.
    /// </summary>
    [Theory]
    [InlineData("malformed", 2, true)]
    [InlineData("missingKey", 1, true)]
    [InlineData("status500", 4, true)]
    [InlineData("status500", 5, false)]
    [InlineData("malformed", 5, false)]
    public void FailedTriesAreRetriedAndTheFifthShowsTheErrorOverlay(string kind, int failures, bool completes)
    {
        using var rig = new BootRig();
        var fault = kind switch
        {
            "malformed" => Fault.MalformedJson(),
            "missingKey" => Fault.WrongBody(RemoveKey(rig.Server.CurrentVersionReply(), "ServerHost"), "application/json"),
            _ => Fault.ServerError(),
        };
        rig.Server.Script("/Version/NewVersion", fault, failures);
        rig.Launch();
        if (completes) rig.BootToLua();
        else rig.StepUntil(() => Overlay != null, delta: 1f, what: "the error overlay");

        var errors = rig.StateErrors.Where(e => (string?)e["str0"] == "CheckVersion").ToList();
        Assert.Equal(failures, errors.Count);
        // Each error carries its try number in integer0, counting from 1 without gaps, and str5 is
        // "True" only for the fifth.
        Assert.Equal(Enumerable.Range(1, failures), errors.Select(e => Convert.ToInt32(e["integer0"])));
        Assert.Equal(Enumerable.Range(1, failures).Select(i => i == 5 ? "True" : "False"), errors.Select(e => (string?)e["str5"]));
        // A completed boot needs one query more than it had failures, such as 3 after 2; otherwise
        // the queries stop at 5.
        Assert.Equal(completes ? failures + 1 : 5, rig.Server.VersionQueries.Count);
        if (!completes)
        {
            Assert.True(Overlay!.IsErrorShown);
            // Twenty more seconds show that no sixth try follows while the overlay is up.
            rig.Rt.StepFrames(20, 1f);
            Assert.Equal(5, rig.Server.VersionQueries.Count);
            Assert.Equal(GameLoadMgr.GameLoadState.CheckVersion, rig.LoadState);
        }
    }

    private static string RemoveKey(string reply, string key)
    {
        var o = JsonNode.Parse(reply)!.AsObject();
        o.Remove(key);
        return o.ToJsonString();
    }

    [Fact]
    public void WithoutNetworkOnePassRunsEveryTenSecondsWithoutNesting()
    {
        using var rig = new BootRig();
        rig.Facts.Network = false;
        rig.Launch();
        rig.StepUntil(() => rig.LoadState == GameLoadMgr.GameLoadState.CheckVersion, what: "the version check");
        // Taken on entry to the version check, as the upper bound for the comparison after the
        // passes.
        int routines = rig.Rt.Routines.Count;
        // Over 35 seconds, passes ten seconds apart give four errors: one at the start and three
        // repeats.
        for (int i = 0; i < 35; i++) rig.Rt.Step(1f);

        var errors = rig.StateErrors.Where(e => (string?)e["str0"] == "CheckVersion").ToList();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e =>
        {
            Assert.Equal("Network unavailable", e["str1"]);
            Assert.Equal("True", e["str3"]);
            Assert.Equal("True", e["str5"]);
            // The try number stays 1 because each pass counts afresh, so a long outage does not
            // use up the tries.
            Assert.Equal(1, Convert.ToInt32(e["integer0"]));
        });
        // a nesting retry would add a routine per pass; start-up routines that end meanwhile may lower the count
        Assert.InRange(rig.Rt.Routines.Count, 0, routines);
        Assert.Empty(rig.Server.VersionQueries);

        rig.Facts.Network = true;
        // Compares with >= because the state may already have moved past UpdateLuaFile when the
        // condition is looked at.
        rig.StepUntil(() => rig.LoadState >= GameLoadMgr.GameLoadState.UpdateLuaFile, delta: 1f, what: "the reply");
        Assert.Single(rig.Server.VersionQueries);
    }

    [Fact]
    public void ReplyWithoutLinksRegistersNoneAndThePackUpdateRunsOutOfTries()
    {
        using var rig = new BootRig();
        // The reply is otherwise complete, so the version check passes and the trouble appears
        // only in the pack update.
        rig.Server.ConfigureReply(o => { o.Url = null; o.Url1 = null; });
        rig.Launch();
        rig.StepUntil(() => rig.StateErrors.Count(e => (string?)e["str0"] == "UpdateLuaFile") == 100, what: "100 tries");
        // A further try would report another error in these frames, and the last one would no
        // longer carry number 100.
        rig.Rt.StepFrames(5);

        Assert.Equal("", AppSetting.resUrl);
        Assert.Equal("", AppSetting.backupResUrl);
        Assert.Empty(LinkManager.Me.baseLinks);
        // With no links registered, the tries fail without any pack request reaching the server.
        Assert.Empty(rig.PackRequests);
        Assert.Empty(rig.LinkSwitches);
        Assert.Equal(GameLoadMgr.GameLoadState.UpdateLuaFile, rig.LoadState);
        var last = rig.StateErrors.Last();
        Assert.Equal("True", last["str5"]);
        Assert.Equal(100, Convert.ToInt32(last["integer0"]));
        // The failed tries must not leave a file that a later start could take for a cached pack.
        Assert.False(File.Exists(rig.CachedPack(0)));
    }

    [Theory]
    [InlineData("debug", "D")]
    [InlineData("review", "RV")]
    [InlineData("release", "R")]
    [InlineData("staging", "?")]
    public void VersionLabelCarriesTheModeLetterAfterTheAppVersion(string mode, string letter)
    {
        // The label is built from static settings, so all six that are changed are saved and
        // restored in the finally block.
        var saved = (AppSetting.runningMode, AppSetting.cfgVersion, AppSetting.luaVersion, AppSetting.otherResVersion, AppSetting.machineResVersion, AppSetting.newsResVersion);
        try
        {
            (AppSetting.runningMode, AppSetting.cfgVersion, AppSetting.luaVersion, AppSetting.otherResVersion, AppSetting.machineResVersion, AppSetting.newsResVersion)
                = (mode, 3, 14, 15, 92, 6);
            // The five numbers all differ, so two swapped versions would show. The order is
            // configuration, Lua, other, machine, news, and a mode without a letter of its own
            // gives "?".
            Assert.Equal($"v{AppSetting.version}{letter} 3-14-15-92-6", CheckVersionGameLoadState.BuildVersionLabel());
        }
        finally
        {
            (AppSetting.runningMode, AppSetting.cfgVersion, AppSetting.luaVersion, AppSetting.otherResVersion, AppSetting.machineResVersion, AppSetting.newsResVersion) = saved;
        }
    }
}
