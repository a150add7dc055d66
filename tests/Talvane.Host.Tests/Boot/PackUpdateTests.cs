/*
 * Runs whole starts against a local test server and checks how the two script packs reach the
 * cache. Each test prepares the data folder or scripts a server fault, launches, steps frames
 * until a condition holds, and then compares the requests, the reported state errors and the
 * cached files. The packs are handled in order, machine before other, and a failed try moves on to
 * the other download link, which stays in use afterwards. That is why the expected request lists
 * mix /cdn1 and /cdn2 paths. What a broken try has already received is kept in the temporary
 * folder and resumed.
 */
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.Tests.EndToEnd;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.Boot;

/// <summary>The script-pack update: cached packs, copies from the package, downloads, digests and link switching.</summary>
public sealed class PackUpdateTests
{
    /// <summary>
    /// Both paths are on the first link, where a start begins; the second link serves the same
    /// packs under /cdn2.
    /// </summary>
    private const string MachinePath = "/cdn1/lua_machine/12/lua_machine.ab";
    private const string OtherPath = "/cdn1/lua_other/12/lua_other.ab";

    /// <summary>
    /// Only a pack whose cached digest does not match is fetched, and a copy in the package is
    /// preferred to a download even when the cache holds an older pack. The lists are in request
    /// order.
    /// </summary>
    [Theory]
    [InlineData("cached", new string[0])]
    [InlineData("machineCached", new[] { OtherPath })]
    [InlineData("staleCache", new[] { MachinePath, OtherPath })]
    [InlineData("package", new string[0])]
    [InlineData("packageWithStaleCache", new string[0])]
    [InlineData("download", new[] { MachinePath, OtherPath })]
    public void EachPackEndsUpCachedWithTheRepliedDigest(string path, string[] expectedRequests)
    {
        using var rig = new BootRig(withPackage: path.StartsWith("package", StringComparison.Ordinal));
        switch (path)
        {
            case "cached": rig.SeedCache(); break;
            case "machineCached": rig.SeedCache(other: false); break;
            case "staleCache" or "packageWithStaleCache":
                // Nothing has started yet, so the cache folder must be made before stale packs can
                // be put into it.
                Directory.CreateDirectory(Path.GetDirectoryName(rig.CachedPack(0))!);
                File.WriteAllText(rig.CachedPack(0), "an older pack");
                File.WriteAllText(rig.CachedPack(1), "an older pack");
                break;
        }
        rig.Launch();
        rig.BootToLua();

        Assert.Equal(expectedRequests, rig.PackRequests);
        for (int i = 0; i < 2; i++) Assert.Equal(AppSetting.luaSplitMd5[i], SecurityUtil.Md5File(rig.CachedPack(i)));
        Assert.DoesNotContain(rig.StateErrors, e => (string?)e["str0"] == "UpdateLuaFile");
        Assert.Equal("machine v12", rig.LuaGlobal("machine_text"));
    }

    [Fact]
    public void CachedPacksCompleteTheStateInsideItsEntryStep()
    {
        using var rig = new BootRig();
        rig.SeedCache();
        rig.Launch();
        rig.BootToLua();
        // The two lists hold the same states in different order. UpdateLuaFile finishes within its
        // own entry step and goes on to SetupLua and then Complete, so the nested entries return
        // innermost first in Entered, while the log shows the order in which the states began.
        Assert.Equal(new[] { "Presetting", "GetPackageInfo", "CheckVersion", "Complete", "SetupLua", "UpdateLuaFile" }, rig.Entered);
        Assert.Equal(new[] { "Presetting", "GetPackageInfo", "CheckVersion", "UpdateLuaFile", "SetupLua", "Complete" }, rig.LoggedStates);
    }

    [Fact]
    public void AWrongDigestStopsTheStartAtOnceAndLeavesTheCacheAlone()
    {
        using var rig = new BootRig();
        rig.Server.Script(MachinePath, Fault.WrongBody("not the pack"u8.ToArray()), 1);
        rig.Launch();
        rig.StepUntil(() => rig.StateErrors.Any(e => (string?)e["str1"] == "Lua md5 error"), what: "the digest report");
        // Thirty more frames give a retry the chance to show itself; the single request below
        // proves that a wrong digest, unlike a failed transfer, is not tried again.
        rig.Rt.StepFrames(30);

        Assert.Equal(GameLoadMgr.GameLoadState.UpdateLuaFile, rig.LoadState);
        Assert.Equal(new[] { MachinePath }, rig.PackRequests);
        var error = Assert.Single(rig.StateErrors, e => (string?)e["str0"] == "UpdateLuaFile");
        Assert.Equal("True", error["str5"]);
        Assert.Equal(1, Convert.ToInt32(error["integer0"]));
        Assert.False(File.Exists(rig.CachedPack(0)));
        Assert.Contains(rig.LogTexts(Talvane.Engine.LogLevel.Error), t => t.StartsWith("UpdateLuaFileGameLoadState._DownloadLua: check md5 failed, downloadMd5:", StringComparison.Ordinal));
    }

    [Fact]
    public void AReplyDigestWithParentSegmentsFailsTheVersionCheckAndTouchesNothingOutsideTheDataFolder()
    {
        using var rig = new BootRig();
        // the partial pack's name would climb from UserTemp to the rig's folder, beside the data folder
        var victim = Path.Combine(rig.Dir, "victim");
        File.WriteAllText(victim, "keep me");
        var reply = System.Text.Json.Nodes.JsonNode.Parse(rig.Server.CurrentVersionReply())!.AsObject();
        // The name would be "lua_machine.ab_x/../../../../victim" inside GameCache/UserTemp. The
        // first ".." cancels "lua_machine.ab_x", the next three leave UserTemp, GameCache and the
        // data folder, which ends at the victim beside it.
        reply["lua_machine"]!["md5"] = "x/../../../../victim";
        rig.Server.Script("/Version/NewVersion", Fault.WrongBody(reply.ToJsonString(), "application/json"));
        // The data folder itself is left out of the comparison because a start writes there;
        // everything beside it must stay the same.
        var before = Directory.GetFileSystemEntries(rig.Dir).Where(e => e != rig.Persistent).Order().ToList();
        rig.Launch();
        // One second a frame takes the start quickly through the waits between its version checks.
        // After the fifth refusal ten more frames show that it stays in CheckVersion and asks for
        // no pack.
        rig.StepUntil(() => rig.StateErrors.Count(e => (string?)e["str0"] == "CheckVersion") == 5, delta: 1f, what: "five refused replies");
        rig.Rt.StepFrames(10, 1f);

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(before, Directory.GetFileSystemEntries(rig.Dir).Where(e => e != rig.Persistent).Order().ToList());
        Assert.Equal(GameLoadMgr.GameLoadState.CheckVersion, rig.LoadState);
        Assert.Empty(rig.PackRequests);
        Assert.All(rig.StateErrors.Where(e => (string?)e["str0"] == "CheckVersion"),
            e => Assert.Contains("the \"md5\" of \"lua_machine\" is not an MD5 digest", (string?)e["str1"]));
        // The temporary folder may be missing or empty; either way no partial pack was begun.
        Assert.False(Directory.Exists(AppSetting.GameTempCachePath) && Directory.EnumerateFileSystemEntries(AppSetting.GameTempCachePath).Any());
    }

    [Fact]
    public void ARedirectLoopIsAFailedTryWithItsStatusAndTheNextLinkServesThePack()
    {
        using var rig = new BootRig();
        // The path redirects to itself for as long as the test runs, so the first link can never
        // deliver this pack and success has to come from the second.
        rig.Server.Script(MachinePath, Fault.Redirect(MachinePath));
        rig.Launch();
        rig.BootToLua();

        var error = Assert.Single(rig.StateErrors, e => (string?)e["str0"] == "UpdateLuaFile");
        // The status line of the redirect is reported as the error. The answer's body must not be
        // taken for a pack, which would show up as a digest failure and stop the start.
        Assert.Equal("HTTP/1.1 302 Found", error["str1"]);
        Assert.Equal("True", error["str2"]);
        Assert.DoesNotContain(rig.LogTexts(Talvane.Engine.LogLevel.Error), t => t.Contains("check md5 failed", StringComparison.Ordinal));
        Assert.Equal(AppSetting.luaSplitMd5[0], SecurityUtil.Md5File(rig.CachedPack(0)));
    }

    [Fact]
    public void FailedTriesAlternateBetweenTheTwoLinks()
    {
        using var rig = new BootRig();
        // The first link fails twice and the second once. Try 1 on link 1 fails, try 2 on link 2
        // gets a 404, try 3 on link 1 fails and try 4 on link 2 succeeds. The other pack then
        // starts on link 2, since success does not switch back.
        rig.Server.Fail("/cdn1/*", 2);
        rig.Server.Fail("/cdn2/*", 1, 404);
        rig.Launch();
        rig.BootToLua();

        var link1 = rig.Server.Link(0);
        var link2 = rig.Server.Link(1);
        Assert.Equal(new[]
        {
            MachinePath, "/cdn2/lua_machine/12/lua_machine.ab", MachinePath, "/cdn2/lua_machine/12/lua_machine.ab",
            "/cdn2/lua_other/12/lua_other.ab",
        }, rig.PackRequests);
        // Three failures make three switches, each to the link not in use, and the index ends at
        // 1, the second link.
        Assert.Equal(new[] { link2, link1, link2 }, rig.LinkSwitches);
        var errors = rig.StateErrors.Where(e => (string?)e["str0"] == "UpdateLuaFile").ToList();
        Assert.Equal(new[] { 1, 2, 3 }, errors.Select(e => Convert.ToInt32(e["integer0"])));
        Assert.All(errors, e => Assert.Equal("True", e["str2"]));
        Assert.Equal(1, LinkManager.Me.currentLinkIndex);
    }

    [Fact]
    public void AHangingFirstTryEndsAtItsTimeOutAndTheNextTrySucceeds()
    {
        using var rig = new BootRig();
        // With these settings the link settings give try 1 no time-out of their own.
        rig.Server.CdnSettingJson = """{ "DEFAULT_TIMEOUT": 1, "DEFAULT_TIMEOUT_INCREMENT": 1 }""";
        rig.Server.Script(MachinePath, Fault.Hang(), 1);
        rig.Launch();
        rig.BootToLua();

        // The link settings count tries from 0 and answer 0 for the first one. TimeoutForTry
        // counts from 1 and must turn that into a real limit, here 1 s, or the hanging request
        // would hold the start for good.
        Assert.Equal(0, LinkManager.Me.GetTimeOutForLua(0));
        Assert.Equal(1, UpdateLuaFileGameLoadState.TimeoutForTry(1));
        var error = Assert.Single(rig.StateErrors, e => (string?)e["str0"] == "UpdateLuaFile");
        Assert.Equal("Request timeout: no data for 1 s", error["str1"]);
        Assert.Equal("True", error["str3"]);
        Assert.Equal(new[] { MachinePath, "/cdn2/lua_machine/12/lua_machine.ab", "/cdn2/lua_other/12/lua_other.ab" }, rig.PackRequests);
    }

    [Fact]
    public void ATrickleUnderTheSpeedFloorEndsTheTryAndTheNextLinkSendsTheRest()
    {
        using var rig = new BootRig();
        try
        {
            // a byte every 0.2 s never leaves the link settings' idle time-out without data
            DeliverySetting.downloadSpeedLimitBytesPerSecond = 100;
            DeliverySetting.downloadSpeedTimeSeconds = 2;
            rig.Server.Script(MachinePath, Fault.Trickle(0.2), 1);
            rig.Launch();
            rig.BootToLua();

            var error = Assert.Single(rig.StateErrors, e => (string?)e["str0"] == "UpdateLuaFile");
            Assert.Equal("Request timeout: under 100 bytes/s for 2 s", error["str1"]);
            var packs = rig.Server.Requests.Where(r => r.Path.EndsWith(".ab", StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { MachinePath, "/cdn2/lua_machine/12/lua_machine.ab", "/cdn2/lua_other/12/lua_other.ab" }, packs.Select(r => r.Path));
            // How many bytes trickled in depends on timing, so the pattern only asks for a start
            // above zero and an open end: the second link continues the part and does not begin
            // again.
            Assert.Matches("^bytes=[1-9][0-9]*-$", packs[1].Range);
            Assert.Equal(AppSetting.luaSplitMd5[0], SecurityUtil.Md5File(rig.CachedPack(0)));
        }
        finally { DeliverySetting.ResetForTests(); }
    }

    [Fact]
    public void AStalledTryKeepsWhatArrivedTheNextAsksForTheRestAndTheBarFollowsTheBytes()
    {
        using var rig = new BootRig();
        rig.Server.CdnSettingJson = """{ "DEFAULT_TIMEOUT": 1, "DEFAULT_TIMEOUT_INCREMENT": 0 }""";
        // Integer division rounds down for an odd length. The same number is used for the stall
        // and for the expected range, so the resumed request must begin exactly at the first
        // missing byte.
        int half = (int)new FileInfo(rig.ServedPack(0)).Length / 2;
        rig.Server.Script(MachinePath, Fault.Stall(half), 1);
        var bar = new List<float>();
        rig.Launch();
        // The view appears only after some frames, and its slider must be in place before the
        // download starts, or no progress could be sampled.
        rig.StepUntil(() => TalvaneGameManager.Me._loadingView != null, what: "the loading view");
        // the rig's package has no loading background: the view gets a bare slider to fill
        TalvaneGameManager.Me._loadingView!.progressSlider = rig.Rt.CreateObject("bar").Add<Talvane.Engine.Canvas.Slider>();
        // The waiting conditions call Bar, so they also collect a sample whenever they are
        // checked.
        rig.StepUntil(() => Bar(bar) > UpdateLuaFileGameLoadState.StartProgress, what: "the bar moving with the first half");
        rig.StepUntil(() => rig.StateErrors.Any(e => (string?)e["str0"] == "UpdateLuaFile") && Bar(bar) > 0, what: "the stalled try's time-out");
        // The client has given up on this answer by now; the release lets the server finish with
        // it.
        rig.Server.ReleaseStalls();
        rig.StepUntil(() => Bar(bar) > 0 && GameLoadMgr.Me.State != GameLoadMgr.GameLoadState.UpdateLuaFile, what: "both packs");
        rig.BootToLua();

        var error = Assert.Single(rig.StateErrors, e => (string?)e["str0"] == "UpdateLuaFile");
        Assert.Equal("Request timeout: no data for 1 s", error["str1"]);
        var packs = rig.Server.Requests.Where(r => r.Path.EndsWith(".ab", StringComparison.Ordinal)).Select(r => (r.Path, r.Range)).ToList();
        // the error switched the link: the rest comes from the second one
        Assert.Equal(new[] { (MachinePath, (string?)null), ("/cdn2/lua_machine/12/lua_machine.ab", "bytes=" + half + "-"), ("/cdn2/lua_other/12/lua_other.ab", null) }, packs);
        for (int i = 0; i < 2; i++) Assert.Equal(AppSetting.luaSplitMd5[i], SecurityUtil.Md5File(rig.CachedPack(i)));
        Assert.Empty(Directory.GetFiles(AppSetting.GameTempCachePath));
        // a quarter of both packs while the first one stalls half way; the bar never goes back
        Assert.Contains(bar, v => Math.Abs(v - 0.07f) < 0.002f);
        // The small allowance covers float rounding.
        Assert.Contains(bar, v => v >= 0.08f - 1e-4f);
        // Sorting must change nothing, so a resumed try may not drop the bar back to the beginning
        // of its pack.
        Assert.Equal(bar.Order(), bar);
    }

    /// <summary>
    /// Returns the current value of the bar, or 0 while there is no view or slider. It records the
    /// value only during UpdateLuaFile, so the progress of other states does not get into the
    /// samples.
    /// </summary>
    private static float Bar(List<float> samples)
    {
        var v = TalvaneGameManager.Me._loadingView?.progressSlider?.Value ?? 0f;
        if (GameLoadMgr.Me.State == GameLoadMgr.GameLoadState.UpdateLuaFile) samples.Add(v);
        return v;
    }

    [Theory]
    [InlineData(100)]
    [InlineData(-1)] // killed between the last byte and the move: the kept part is the whole pack (416 answer)
    public void APartialPackLeftByAnEarlierStartIsResumed(int keep)
    {
        using var rig = new BootRig();
        var served = File.ReadAllBytes(rig.ServedPack(0));
        // A negative keep stands for the full length. The range then starts just past the last
        // byte, the server has nothing left to send, and the pack must be completed from the kept
        // part.
        int kept = keep < 0 ? served.Length : keep;
        var partial = Path.Combine(rig.Persistent, "GameCache", "UserTemp", "lua_machine.ab_" + SecurityUtil.Md5(served));
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, served[..kept]);
        // Drops the 32 digits of the digest from the name and puts other ones there, which makes a
        // partial of another version. It must not be resumed, and the empty temporary folder at
        // the end shows that it is removed as well.
        File.WriteAllBytes(partial[..^32] + new string('0', 32), "an older version's part"u8.ToArray());
        rig.Launch();
        rig.BootToLua();

        var first = rig.Server.Requests.First(r => r.Path == MachinePath);
        Assert.Equal("bytes=" + kept + "-", first.Range);
        // One request per pack is enough in both cases: even the complete partial is checked with
        // the server once and not downloaded anew.
        Assert.Equal(new[] { MachinePath, OtherPath }, rig.PackRequests);
        Assert.Equal(served, File.ReadAllBytes(rig.CachedPack(0)));
        Assert.Empty(Directory.GetFiles(AppSetting.GameTempCachePath));
        Assert.DoesNotContain(rig.StateErrors, e => (string?)e["str0"] == "UpdateLuaFile");
    }

    /// <summary>
    /// From the second try on the values fit 30 s for every try already made: 30 for try 2, 60 for
    /// try 3 and 600 for try 21. Try 100 would come to 2970 and is held at 600. Try 1 would come to
    /// 0 and gets 30 instead.
    /// </summary>
    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 30)]
    [InlineData(3, 60)]
    [InlineData(21, 600)]
    [InlineData(100, 600)]
    public void EveryTryHasATimeOutWithTheDefaultLinkSettings(int tryNumber, int seconds)
    {
        // The limits come from static link settings, so settings loaded by an earlier test must be
        // dropped first to get the defaults.
        LinkManager.ResetForTests();
        try { Assert.Equal(seconds, UpdateLuaFileGameLoadState.TimeoutForTry(tryNumber)); }
        finally { LinkManager.ResetForTests(); }
    }
}
