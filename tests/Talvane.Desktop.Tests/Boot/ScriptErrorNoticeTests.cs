/*
 * Checks what happens when a script of the game raises an error, using a copy of the repository's
 * content whose entry script is swapped for a small failing one. One test runs in this process,
 * reads ScriptErrorNotice.Open and answers the notices through Dialogs. The other two start the
 * desktop program as a child process and judge it by exit code, printed text, log and screenshot.
 * The expected messages hold line numbers of the embedded scripts, so adding or removing a script
 * line means updating those assertions.
 */
using Talvane.Desktop.Tests.Rendering;
using Talvane.Desktop.Tests.Shell;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Boot;
using Talvane.Host.Core.Scripting;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>A script error during play shows in the window, and a checked run fails on it.</summary>
public class ScriptErrorNoticeTests(ITestOutputHelper output) : IDisposable
{
    private readonly HeadlessGame _game = new(output);

    public void Dispose() => _game.Dispose();

    /// <summary>A screen whose routine fails two frames in, in a function of its own.</summary>
    private const string FailingRoutineEntry = """
        local UI, Color = CS.LuaUI, CS.Color
        local root = UI.NewObject("Screen", nil)
        UI.AddCanvas(root, 10)
        local background = UI.NewObject("Background", root)
        UI.Stretch(background)
        UI.AddImage(background, Color(0.1, 0.3, 0.2, 1))

        local function spin(reel)
            return reel.speed * 2
        end

        CS.CoroutineUtil.StartCoroutine(function()
            coroutine.yield()
            spin(nil)
        end)
        return {}
        """;

    /// <summary>A routine, the per-frame function and a click handler that each fail.</summary>
    private const string FailingEverywhereEntry = """
        local UI, Color = CS.LuaUI, CS.Color
        local root = UI.NewObject("Screen", nil)
        UI.AddCanvas(root, 10)
        local background = UI.NewObject("Background", root)
        UI.Stretch(background)
        UI.AddImage(background, Color(0.1, 0.3, 0.2, 1))
        local buttonObject = UI.NewObject("Spin", root)
        UI.Place(buttonObject, 0, 0, 400, 120)
        UI.AddButton(buttonObject)
        UI.GetComponent(buttonObject, "Button"):Clicked("+", function()
            local bet = nil
            print("bet " .. bet)
        end)

        CS.CoroutineUtil.StartCoroutine(function()
            coroutine.yield()
            error("the reels are jammed")
        end)

        local frames = 0
        local game = {}
        function game:OnAnyKeyPressed() end
        function game:OnGamePause(pause) end
        function game:OnGameQuit() end
        CS.TalvaneGameManager.Me:SetLuaMgrUpdate(game, function(self)
            frames = frames + 1
            if frames > 10 then UI.Place(nil, 0, 0, 1, 1) end
        end)
        CS.TalvaneFramework.HttpClient.Me:Request("Get", CS.AppSetting.VersionGetUrl, function(ok, response)
            response.Nothing()
        end)
        return game
        """;

    /// <summary>
    /// Copies the repository's content under this test's folder, so replacing LuaGameEntry.lua
    /// never touches the source tree. Call it once per test: the copy does not overwrite, and a
    /// second call would throw on the first file that exists.
    /// </summary>
    private string WriteContent(string entry)
    {
        var content = Path.Combine(_game.Dir, "content");
        CopyFolder(HeadlessGame.FindRepoContent(), content);
        File.WriteAllText(Path.Combine(content, "lua", "other", "LuaGameEntry.lua"), entry);
        return content;
    }

    [Fact]
    public void Errors_in_a_routine_the_per_frame_function_and_a_click_handler_each_open_a_notice_with_the_script_lines()
    {
        var content = WriteContent(FailingEverywhereEntry);
        // The notice switch, the dialogs and the error count are static and outlive this test. The
        // switch is put back at the end, the dialogs are emptied before and after, and the count
        // is only compared with its value here.
        bool wasEnabled = ScriptErrorNotice.Enabled;
        ScriptErrorNotice.Enabled = true;
        Dialogs.Clear();
        int before = ScriptErrors.Count;
        var reports = new List<ScriptErrorReport>();
        void Collect(ScriptErrorReport r) => reports.Add(r);
        ScriptErrors.Logged += Collect;
        try
        {
            _game.Run(null, (rt, _) =>
            {
                // the first error opens a notice (the routine's, two frames in, or the HTTP callback's when its
                // answer comes sooner)
                var first = HeadlessGame.StepUntil(rt, () => ScriptErrorNotice.Open);
                Assert.Equal(ScriptErrorNotice.Title, first.Title);

                // while it is open the other errors (the per-frame function's every frame from the 11th, the HTTP
                // callback's, the routine's) wait; each opens once the notice before it is closed
                for (int i = 0; i < 20; i++) rt.Step(1f / 60f);
                // Twenty more frames take the per-frame function past its 11th call, so at least
                // one further error has been raised while the first notice stayed in place.
                Assert.Same(first, ScriptErrorNotice.Open);
                // The HTTP answer arrives in its own time. Its error is awaited through the
                // collected reports, because its notice may still be queued behind the open one.
                HeadlessGame.StepUntil(rt, () => reports.FirstOrDefault(r => r.Message.Contains("Nothing", StringComparison.Ordinal)));
                // One error from each of the three sources makes 3. The comparison is a minimum
                // because the per-frame function goes on failing in later frames.
                Assert.True(ScriptErrors.Count - before >= 3);
                var shown = new List<DialogRequest> { first };
                Dialogs.Choose(first, 0);
                // No frame is stepped in this loop, so closing one notice has to be enough for the
                // next to appear. The check against the notices already shown also stops the loop
                // if a closed one stays open.
                while (ScriptErrorNotice.Open is { } open)
                {
                    Assert.DoesNotContain(open, shown);
                    shown.Add(open);
                    Dialogs.Choose(open, 0);
                }
                Assert.Equal(3, shown.Count);
                Assert.All(shown, d =>
                {
                    Assert.Equal(ScriptErrorNotice.Title, d.Title);
                    Assert.EndsWith(ScriptErrorNotice.LogHint, d.Message);
                    Assert.Equal(new[] { ScriptErrorNotice.CloseButton }, d.Buttons);
                });

                // the routine's notice names the script's line and not the host's frames
                var routine = Assert.Single(shown, d => d.Message.Contains("the reels are jammed", StringComparison.Ordinal));
                Assert.StartsWith("LuaGameEntry:17: the reels are jammed\n\nstack traceback:\n    LuaGameEntry:17: in function <LuaGameEntry:15>\n\n", routine.Message);
                AssertNoHostFrames(routine.Message);
                var update = Assert.Single(shown, d => d.Message.Contains("LuaUI.Place", StringComparison.Ordinal));
                Assert.StartsWith("LuaGameEntry:27: LuaUI.Place: argument 1 'o' is nil; it wants a userdata (SceneObject)\n\nstack traceback:\n    LuaGameEntry:27: in function <LuaGameEntry:25>\n", update.Message);
                AssertNoHostFrames(update.Message);
                // the routine fails on its second frame, the per-frame function only from the 11th: the queue keeps that order
                Assert.True(shown.IndexOf(routine) < shown.IndexOf(update), "the per-frame function's notice opened before the routine's");
                var httpNotice = Assert.Single(shown, d => d.Message.Contains("Nothing", StringComparison.Ordinal));
                Assert.StartsWith("LuaGameEntry:30: ", httpNotice.Message);
                // the same error again in later frames does not open the notice again
                for (int i = 0; i < 5; i++) rt.Step(1f / 60f);
                // The per-frame function still fails in these five frames, so an empty Open shows
                // that its repeated error is held back.
                Assert.Null(ScriptErrorNotice.Open);

                // Press runs the click handler before it returns, so the notice is expected
                // without stepping a frame. This relies on the earlier notices being closed, as an
                // open one would make this error wait.
                rt.FindAll<Button>().Single(b => b.Owner.Name == "Spin").Press();
                var click = Assert.IsType<DialogRequest>(ScriptErrorNotice.Open);
                Assert.StartsWith("LuaGameEntry:12: attempt to concatenate a nil value (local 'bet')\n\nstack traceback:\n    LuaGameEntry:12: in function <LuaGameEntry:10>\n", click.Message);
                Dialogs.Choose(click, 0);

                // the HTTP callback's error counted too, though the client logs it as a line of its own
                var http = HeadlessGame.StepUntil(rt, () => reports.FirstOrDefault(r => r.Message.Contains("Nothing", StringComparison.Ordinal)));
                // StepUntil probes before it steps, and this report was already awaited above, so
                // it comes back at once.
                Assert.Equal("LuaGameEntry:30", http.Location);
                Assert.Equal(new[] { "LuaGameEntry:30: in function <LuaGameEntry:29>" }, http.Traceback);
            }, content);
        }
        finally
        {
            ScriptErrors.Logged -= Collect;
            ScriptErrorNotice.Enabled = wasEnabled;
            Dialogs.Clear();
        }
    }

    /// <summary>
    /// Looks for traces of the host in a notice: .NET stack lines, binding frames, the coroutine
    /// helper and Lua's own frame for the error function. A script author should see only script
    /// lines.
    /// </summary>
    private static void AssertNoHostFrames(string text)
    {
        Assert.DoesNotContain(" at Talvane.", text);
        Assert.DoesNotContain("binding:", text);
        Assert.DoesNotContain("CoroutineUtil", text);
        Assert.DoesNotContain("[C]: in function 'error'", text);
    }

    /// <summary>
    /// Runs the program as a child process for 90 frames. The routine fails right after its first
    /// yield, which leaves plenty of frames for the notice to be on screen when the picture is
    /// taken.
    /// </summary>
    [Fact]
    public void A_checked_run_with_a_script_error_shows_the_notice_and_exits_with_its_own_code_printing_the_first()
    {
        var prefix = DisplaySupport.ChildPrefixOrSkip(output);
        // With no prefix for starting a child here, the test ends without checking anything.
        if (prefix == null) return;
        var content = WriteContent(FailingRoutineEntry);
        // The child does not go through HeadlessGame.Run, which would write this answer itself.
        // The file goes into the folder that TALVANE_DATA_DIR hands to the child, and without it
        // the consent dialog could cover the picture.
        _game.AnswerConsent();
        var shot = Path.Combine(_game.Dir, "shot.png");
        var command = prefix.Concat(new[] { "dotnet", DisplaySupport.DesktopAssembly(), "--frames", "90", "--screenshot", shot, "--content", content }).ToList();
        var env = new Dictionary<string, string>
        {
            ["TALVANE_DATA_DIR"] = _game.Data,
            [Talvane.Desktop.Boot.EmbeddedContent.VersionServerVariable] = "",
        };
        var (code, text) = DisplaySupport.Run(command, env, _game.Dir);
        output.WriteLine(text);
        Assert.Equal(Program.ScriptErrorExitCode, code);
        // Guards the constant itself: a script error must stay distinguishable from success, a
        // failed start and the other app's code.
        Assert.DoesNotContain(code, new[] { 0, Program.StartFailedExitCode, Program.AnotherAppExitCode });
        Assert.Contains("talvane: 1 script error logged; the first:\nLuaGameEntry:9: attempt to index a nil value (local 'reel')\n\nstack traceback:\n"
            + "    LuaGameEntry:9: in upvalue 'spin'\n    LuaGameEntry:14: in function <LuaGameEntry:12>", text.Replace("\r", ""));
        // the full text, host frames and all, is in the log
        var log = File.ReadAllText(Path.Combine(_game.Data, "logs", "talvane.log"));
        Assert.Contains("LuaGameEntry:9: attempt to index a nil value (local 'reel')", log);
        // This is the same name the notices must not contain, so finding it shows that the log
        // keeps the host frames.
        Assert.Contains("CoroutineUtil", log);
        // the screen's background with the notice over it: title, message, the script's two frames and the button
        var picture = DisplaySupport.LoadPng(shot);
        ReferencePicture.AssertMatches(Path.Combine(ReferencePicture.SourceFolder("Boot/References"), "script-error-notice.png"), picture.Data, picture.Width, picture.Height);
    }

    [Fact]
    public void A_checked_run_without_script_errors_still_exits_with_zero()
    {
        var prefix = DisplaySupport.ChildPrefixOrSkip(output);
        if (prefix == null) return;
        // Only the call matches the replaced text, since the definition reads spin(reel). The same
        // error is still raised on the same line, but pcall hands it back to the script.
        var content = WriteContent(FailingRoutineEntry.Replace("spin(nil)", "pcall(spin, nil)"));
        _game.AnswerConsent();
        // The guarded call runs after a single yield, so 30 frames are enough to reach it.
        var command = prefix.Concat(new[] { "dotnet", DisplaySupport.DesktopAssembly(), "--frames", "30", "--content", content }).ToList();
        var env = new Dictionary<string, string>
        {
            ["TALVANE_DATA_DIR"] = _game.Data,
            [Talvane.Desktop.Boot.EmbeddedContent.VersionServerVariable] = "",
        };
        var (code, text) = DisplaySupport.Run(command, env, _game.Dir);
        output.WriteLine(text);
        // an error the script catches itself is no logged error
        Assert.Equal(0, code);
        // The exit code alone would not show a summary line printed by mistake, so the output is
        // checked as well.
        Assert.DoesNotContain("script error", text);
    }

    private static void CopyFolder(string from, string to)
    {
        // Walks files rather than folders, so an empty folder is not recreated in the copy.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source root is kept: lua/other/LuaGameEntry.lua lands at the same
            // place under the target, and its folders are created first because File.Copy does not
            // make them.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
