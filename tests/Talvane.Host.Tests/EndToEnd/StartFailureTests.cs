/*
 * Drives a whole game start through BootRig with a script pack spoiled in one of four ways, and
 * checks that the start halts in the SetupLua state. Edit spoils the Lua sources through the rig's
 * callback, except for the malformed pack, whose served bytes are overwritten before Launch. The
 * test then steps frames until a failure reason appears and looks for that same reason on the
 * error notice, in the filed state error and in the log.
 */
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.EndToEnd;

/// <summary>Starts that cannot install or run the scripts stop with the reason shown on screen and reported.</summary>
public sealed class StartFailureTests
{
    public static TheoryData<string, string> Cases() => new()
    {
        { "malformed pack with a matching digest", "not an archive" },
        { "no entry module", "module 'LuaGameEntry' not found" },
        { "entry chunk raises", "LuaGameEntry:1: the lobby is not ready" },
        { "binary chunk module", "attempt to load a binary chunk" },
    };

    /// <summary>
    /// The malformed kind matches no case here, so its sources stay as they were and the test body
    /// spoils the served pack instead.
    /// </summary>
    private static void Edit(string kind, string other)
    {
        var entry = Path.Combine(other, "LuaGameEntry.lua");
        switch (kind)
        {
            case "no entry module":
                File.Delete(entry);
                File.WriteAllText(Path.Combine(other, "Other.lua"), "return 1");
                break;
            case "entry chunk raises":
                File.WriteAllText(entry, "error('the lobby is not ready')");
                break;
            // A real Lua state writes the file, so it holds genuine bytecode from string.dump. The
            // dumped function sets entry_ran, so a chunk that did run would be noticed by the
            // check on that global.
            case "binary chunk module":
                using (var env = new LuaEnv())
                    env.DoString($"local f = io.open({Quote(entry)}, 'wb'); f:write(string.dump(function() entry_ran = 1 end)); f:close()");
                break;
        }
    }

    /// <summary>
    /// Backslashes are doubled before apostrophes are escaped; in the other order the escape's own
    /// backslash would be doubled and the apostrophe would end the Lua string. For example, C:\a'b
    /// becomes 'C:\\a\'b'.
    /// </summary>
    private static string Quote(string path) => "'" + path.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_error_notice_shows_the_reason_and_the_state_error_is_filed(string kind, string reason)
    {
        using var rig = new BootRig(editOtherSources: other => Edit(kind, other));
        // The version reply names the served files' digests, so a broken pack still passes the download check.
        if (kind.StartsWith("malformed", StringComparison.Ordinal)) File.WriteAllBytes(rig.ServedPack(0), Enumerable.Repeat((byte)0x3f, 64).ToArray());
        rig.Launch();
        rig.StepUntil(() => GameLoadMgr.Me.FailureReason != null, what: "the failed start");
        rig.Rt.StepFrames(5);

        Assert.Equal(GameLoadMgr.GameLoadState.SetupLua, GameLoadMgr.Me.FailedState);
        Assert.Contains(reason, GameLoadMgr.Me.FailureReason);
        var view = GameMaintain.Me.maintainView;
        Assert.NotNull(view);
        Assert.True(view!.IsWindowShown);
        Assert.True(view.IsErrorShown);
        Assert.False(view.IsMaintainShown);
        Assert.Equal(GameMaintain.StartFailedTitle, view.ErrorNoticeTitle);
        Assert.Contains(reason, view.ErrorNoticeText);
        Assert.DoesNotContain("stack traceback", view.ErrorNoticeText);

        var report = Assert.Single(rig.StateErrors, e => (string?)e["str0"] == "SetupLua");
        Assert.Contains(reason, (string?)report["str1"]);
        Assert.Equal("True", report["str5"]); // final: the start does not go on
        Assert.Contains(rig.LogTexts(Talvane.Engine.LogLevel.Error), t => t.StartsWith("the start stopped in SetupLua: ", StringComparison.Ordinal) && t.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(0, rig.LuaNumber("entry_ran"));
        Assert.Null(TalvaneGameManager.Me._luaUpdate);
        // Nothing retries it behind the notice: the start stays where it stopped.
        int errors = rig.StateErrors.Count;
        rig.Rt.StepFrames(30);
        Assert.Equal(errors, rig.StateErrors.Count);
    }
}
