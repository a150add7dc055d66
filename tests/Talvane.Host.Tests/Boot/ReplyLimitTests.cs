/*
 * Boots the host against an nginx that serves files from a temporary folder, to check how replies
 * over and under BootSetting.replyMaxBytes are handled. Each test writes its replies with Serve,
 * starts nginx over the folder and points the settings at its base URL, all before Launch, because
 * the boot sends its requests from then on. Dispose deletes the folder once the test has disposed
 * of its server.
 */
using System.Text.Json.Nodes;
using Talvane.Engine;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Tests.EndToEnd;
using Talvane.Tools.Server;

namespace Talvane.Host.Tests.Boot;

/// <summary>The version reply and the link settings are read up to a limit, from a stock nginx.</summary>
public sealed class ReplyLimitTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "talvane-replies-" + Guid.NewGuid().ToString("N"));

    public ReplyLimitTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Version"));
        Directory.CreateDirectory(Path.Combine(_root, "CDN"));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Serve(string path, string text) => File.WriteAllText(Path.Combine(_root, path), text);

    [Fact]
    public void Replies_over_the_limit_fail_their_tries_with_a_clear_line()
    {
        using var rig = new BootRig();
        // The padding alone is as long as the limit, so the 22 other characters take the body over
        // it: 1048598 bytes against 1048576. It is still valid JSON, so only its length can get it
        // refused.
        var over = "{ \"MAX_ERROR_NEXT\": 3" + new string(' ', (int)BootSetting.replyMaxBytes) + "}";
        Serve("CDN/cdn_setting.json", over);
        Serve("Version/NewVersion", over);
        using var nginx = NginxServer.Start(_root);
        BootSetting.linkSettingsHost = nginx.BaseUrl;
        AppSetting.url = nginx.BaseUrl;
        CheckVersionGameLoadState.RetryCount = 2;
        rig.Launch();
        rig.StepUntil(() => rig.StateErrors.Count(e => (string?)e["str0"] == "CheckVersion") == 2, what: "two refused version replies");
        // A third try would show up in these extra frames and break the request count below.
        rig.Rt.StepFrames(5);

        Assert.Contains("link settings not fetched: Response body too large: over the limit of 1048576 bytes", rig.LogTexts(LogLevel.Warning));
        // The oversized body says 3, so a 1 here proves that none of it was applied.
        Assert.Equal(1, Talvane.Host.Delivery.LinkManager.Me.cdnSetting?.MAX_ERROR_NEXT ?? 1);
        var errors = rig.StateErrors.Where(e => (string?)e["str0"] == "CheckVersion").ToList();
        Assert.All(errors, e => Assert.Equal("version reply refused: longer than 1048576 bytes", e["str1"]));
        // With RetryCount at 2 the first failure is not final and the second is.
        Assert.Equal(["False", "True"], errors.Select(e => (string?)e["str5"]));
        Assert.Contains("version reply refused: longer than 1048576 bytes", rig.LogTexts(LogLevel.Error));
        Assert.Equal(GameLoadMgr.GameLoadState.CheckVersion, rig.LoadState);
        Assert.Equal(2, nginx.AccessLog().Count(l => l.Path == "/Version/NewVersion"));
    }

    [Fact]
    public void A_long_reply_within_the_limit_is_read_whole_and_quoted_short()
    {
        using var rig = new BootRig();
        var reply = JsonNode.Parse(rig.Server.CurrentVersionReply())!.AsObject();
        // Large enough to need shortening in the log, yet far below the limit of 1048576 bytes.
        reply["notes"] = new string('x', 200_000);
        Serve("Version/NewVersion", reply.ToJsonString());
        using var nginx = NginxServer.Start(_root);
        AppSetting.url = nginx.BaseUrl;
        rig.Launch();
        rig.BootToLua();

        var line = Assert.Single(rig.LogTexts(LogLevel.Info), t => t.StartsWith("server version info : ", StringComparison.Ordinal));
        // The 60 spare characters leave room for the line's prefix and the length note at its end.
        Assert.InRange(line.Length, LogUtil.ExcerptLength, LogUtil.ExcerptLength + 60);
        Assert.EndsWith("(" + reply.ToJsonString().Length + " characters)", line);
        Assert.Equal("machine v12", rig.LuaGlobal("machine_text"));
    }
}
