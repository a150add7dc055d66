/*
 * Checks the start of the sample game at two levels. Window tests launch the built desktop app as
 * a child process through RunApp and judge its exit code, its console text, its last screenshot
 * and the files it left under the data folder. Headless tests hand RunHeadless an optional step
 * that prepares the content server and a body that steps the runtime in this process with
 * StepUntil. One further test calls StartupProfile.Prepare directly. The tests share the folders
 * of a HeadlessGame, whereas the script environment, script registry, log event and start counter
 * are process-wide, so tests compare those with values taken beforehand or undo what they added.
 */
using System.Security.Cryptography;
using Talvane.Desktop.Boot;
using Talvane.Desktop.Tests.Rendering;
using Talvane.Desktop.Tests.Shell;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry.Services;
using Talvane.Tools.Server;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>The app boots the sample game from its embedded content server, in the window and headless.</summary>
public class GameBootTests(ITestOutputHelper output) : IDisposable
{
    // The lobby's background and the default loading background, as the window shows them.
    private static readonly (byte R, byte G, byte B) LobbyGreen = (13, 107, 87);
    private static readonly (byte R, byte G, byte B) LoadingNight = (20, 18, 46);

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so a test gets its own
    /// HeadlessGame. Two runs inside one test, however, share its folders, which the tests of
    /// cached packs and of the compile record depend on.
    /// </summary>
    private readonly HeadlessGame _game = new(output);

    public void Dispose() => _game.Dispose();

    private string Dir => _game.Dir;

    private string Data => _game.Data;

    private void AnswerConsent() => _game.AnswerConsent();

    /// <summary>
    /// Runs the app for a number of frames and returns its exit code, its console text and its
    /// screenshot. Code -1 together with a null picture means the run was skipped; a null picture
    /// with another code means the app ended without writing one. Callers have to test both before
    /// they assert anything.
    /// </summary>
    private (int Code, string Text, StbImageSharp.ImageResult? Shot) RunApp(int frames, params string[] extraArgs)
    {
        // Without a prefix there is no way to open a window here, so the app is not started and
        // the caller gets the skip answer.
        var prefix = DisplaySupport.ChildPrefixOrSkip(output);
        if (prefix == null) return (-1, "", null);
        Directory.CreateDirectory(Dir);
        // Consent is answered before the start, because on an unanswered data folder the question
        // comes up over the game and would cover part of what the colour counts and reference
        // pictures look at.
        AnswerConsent();
        var shot = Path.Combine(Dir, "shot.png");
        // The prefix comes first because it is the command that launches the rest. Extra arguments
        // go last, after the app's own options, for instance "--content" with an edited copy of
        // the sample content.
        var command = prefix.Concat(new[] { "dotnet", DisplaySupport.DesktopAssembly(), "--frames", frames.ToString(), "--screenshot", shot }).Concat(extraArgs).ToList();
        var env = new Dictionary<string, string>
        {
            ["TALVANE_DATA_DIR"] = Data,
            [EmbeddedContent.VersionServerVariable] = "", // no version server configured: the embedded one serves
        };
        var (code, text) = DisplaySupport.Run(command, env, Dir);
        output.WriteLine(text);
        return (code, text, File.Exists(shot) ? DisplaySupport.LoadPng(shot) : null);
    }

    /// <summary>
    /// Two runs of different length stand for two moments of the same start: after 2 frames the
    /// loading background must fill the window, after 240 frames the lobby must.
    /// </summary>
    [Fact]
    public void The_window_shows_the_loading_screen_first_and_the_lobby_once_both_packs_arrived()
    {
        var (code, _, first) = RunApp(2);
        // Skips on the pair RunApp returns without a display. A run that did start but produced no
        // picture goes on to the asserts and fails there.
        if (first == null && code == -1) return;
        Assert.Equal(0, code);
        Assert.True(DisplaySupport.CountColour(first!, LoadingNight.R, LoadingNight.G, LoadingNight.B) > 300_000);
        // Exactly zero lobby pixels are allowed, so the test also fails if the lobby shows through
        // before the packs have arrived.
        Assert.Equal(0, DisplaySupport.CountColour(first!, LobbyGreen.R, LobbyGreen.G, LobbyGreen.B));

        var (code2, text, later) = RunApp(240);
        Assert.Equal(0, code2);
        Assert.Contains("embedded content server on http://127.0.0.1:", text);
        Assert.True(DisplaySupport.CountColour(later!, LobbyGreen.R, LobbyGreen.G, LobbyGreen.B) > 150_000);
        // Looks at the cache after both runs, which share the data folder, so it proves that the
        // packs were stored but not which of the two runs stored them.
        foreach (var pack in new[] { "lua_machine.ab", "lua_other.ab" })
            Assert.True(new FileInfo(Path.Combine(Data, "GameCache", pack)).Length > 0, pack + " was not cached");
    }

    /// <summary>
    /// Swaps the entry module for a single line that raises an error, then expects the failure in
    /// three places: the exit code, the console text and the notice in the window.
    /// </summary>
    [Fact]
    public void A_checked_run_whose_scripts_fail_to_start_shows_the_reason_and_exits_non_zero()
    {
        // Works on a copy under the test's own folder, so the repository's sample content keeps
        // its real entry module.
        var content = Path.Combine(Dir, "content");
        CopyFolder(FindRepoContent(), content);
        File.WriteAllText(Path.Combine(content, "lua", "other", "LuaGameEntry.lua"), "error('the lobby is not ready')");
        var (code, text, shot) = RunApp(90, "--content", content);
        if (shot == null && code == -1) return;
        Assert.Equal(Program.StartFailedExitCode, code);
        // The expected text names the phase that stopped, then the module and line of the error.
        // The line is 1 because the replacement script has just that one.
        Assert.Contains("talvane: the start stopped in SetupLua: LuaGameEntry:1: the lobby is not ready", text);
        // The loading screen with the error notice over it: its title and the reason.
        ReferencePicture.AssertMatches(Path.Combine(ReferencePicture.SourceFolder("Boot/References"), "start-failed-notice.png"), shot!.Data, shot.Width, shot.Height);
    }

    /// <summary>
    /// Runs the app twice on one data folder. The first run has to leave a compile record; the
    /// second starts with random bytes in its place and must still reach the lobby.
    /// </summary>
    [Fact]
    public void The_app_keeps_the_record_of_its_start_compiles_and_a_damaged_record_changes_nothing_it_shows()
    {
        var (code, _, first) = RunApp(240);
        if (first == null && code == -1) return;
        Assert.Equal(0, code);
        var profile = Path.Combine(Data, StartupProfile.FolderName, StartupProfile.FileName);
        Assert.True(new FileInfo(profile).Length > 1000, "no record of the start's compiles was kept");

        var garbage = new byte[4096];
        // The fixed seed yields the same 4096 bytes on each run of the test, so a failure caused
        // by them can be repeated.
        new Random(26).NextBytes(garbage);
        File.WriteAllBytes(profile, garbage);
        var (again, text, later) = RunApp(240);
        Assert.Equal(0, again);
        Assert.DoesNotContain("Unhandled exception", text);
        Assert.True(DisplaySupport.CountColour(later!, LobbyGreen.R, LobbyGreen.G, LobbyGreen.B) > 150_000);
        // Assert.NotEqual compares the arrays by content, so this holds only if the app replaced
        // the damaged bytes during the second run.
        Assert.NotEqual(garbage, File.ReadAllBytes(profile)); // kept anew
    }

    /// <summary>
    /// Calls Prepare without starting the app, for three layouts. A linked record file is removed
    /// and the folder accepted (true), a linked folder is refused (false), and a missing plain
    /// folder is created (true).
    /// </summary>
    [Fact]
    public void A_record_or_record_folder_that_is_a_link_is_never_written_through()
    {
        Directory.CreateDirectory(Dir);
        var victim = Path.Combine(Dir, "victim.txt");
        File.WriteAllText(victim, "keep");
        var folder = Path.Combine(Dir, "linked-record", StartupProfile.FolderName);
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, StartupProfile.FileName), victim);
        Assert.True(StartupProfile.Prepare(folder));
        Assert.False(File.Exists(Path.Combine(folder, StartupProfile.FileName))); // the link went, not what it pointed at
        Assert.Equal("keep", File.ReadAllText(victim));

        var elsewhere = Path.Combine(Dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var linkedFolder = Path.Combine(Dir, "linked-folder", StartupProfile.FolderName);
        Directory.CreateDirectory(Path.GetDirectoryName(linkedFolder)!);
        Directory.CreateSymbolicLink(linkedFolder, elsewhere);
        Assert.False(StartupProfile.Prepare(linkedFolder));
        // The refused folder link must also have no side effect: the directory it points at was
        // created empty and has to be empty still.
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));

        // Neither "plain" nor the record folder inside it exists yet, so Prepare has to create the
        // whole path.
        Assert.True(StartupProfile.Prepare(Path.Combine(Dir, "plain", StartupProfile.FolderName)));
        Assert.True(Directory.Exists(Path.Combine(Dir, "plain", StartupProfile.FolderName)));
    }

    /// <summary>
    /// Adds a bundle folder whose name the server rejects and expects the app to end with that
    /// reason, with no screenshot and no cached pack.
    /// </summary>
    [Fact]
    public void A_content_server_that_cannot_start_ends_the_app_with_the_reason_before_any_frame()
    {
        var content = Path.Combine(Dir, "content");
        CopyFolder(FindRepoContent(), content);
        // the server starts on a worker while the window opens: a bundle source it cannot build still ends the app
        var bogus = Path.Combine(content, "bundles", "news", "Not.A.Name");
        Directory.CreateDirectory(bogus);
        // Copies a bundle.json from the sample content, so the new folder counts as a bundle
        // source and is turned down for its name. The message shows the name in lower case, which
        // leaves the dots as what breaks the rule.
        File.Copy(Directory.EnumerateFiles(Path.Combine(content, "bundles"), "bundle.json", SearchOption.AllDirectories).First(), Path.Combine(bogus, "bundle.json"));
        var (code, text, shot) = RunApp(30, "--content", content);
        if (shot == null && code == -1) return;
        Assert.Equal(1, code);
        Assert.Contains("talvane: the embedded content server could not start: bundle name must be lower case without dots or path characters: not.a.name", text);
        Assert.Null(shot); // no frame was drawn
        // Passes when the cache folder is missing as well as when it exists but is empty; either
        // way no pack was stored.
        Assert.False(Directory.Exists(Path.Combine(Data, "GameCache")) && Directory.EnumerateFiles(Path.Combine(Data, "GameCache")).Any());
    }

    /// <summary>
    /// Follows one complete start from the first request to the lobby with its bundle pictures,
    /// then presses the lobby's button and checks that the second start builds a new lobby in a new
    /// script environment out of the cache.
    /// </summary>
    [Fact]
    public void Headless_the_lobby_runs_from_the_downloaded_packs_and_its_button_goes_round_the_whole_start_again()
    {
        RunHeadless(null, (rt, embedded) =>
        {
            // A ClickCounter turning up is the sign that the lobby is built. The first one found
            // sits on the start-again button, so its owner's parent is the lobby root that the
            // paths below start from.
            var lobby = StepUntil(rt, () => rt.FindFirst<ClickCounter>());
            var counter = lobby.Owner.Parent!.FindPath("Header/Counter")!.Get<TextLabel>()!;
            Assert.Equal("Seconds in the lobby: 0", counter.Text);
            // the lobby's update runs: its counter turns once the game's clock passed a second
            StepUntil(rt, () => counter.Text == "Seconds in the lobby: 1" ? counter : null);

            var server = embedded.Server;
            var bundles = embedded.Bundles!;
            var paths = server.Requests.Select(r => r.Path).ToList();
            // The first four requests are checked in order: the CDN settings, the version, then
            // the two packs. The later Skip(4) relies on this, as it treats whatever follows as
            // the lobby's own requests.
            Assert.Equal(new[] { "/CDN/cdn_setting.json", "/Version/NewVersion", "/cdn1/lua_machine/1/lua_machine.ab", "/cdn1/lua_other/1/lua_other.ab" }, paths.Take(4));
            foreach (var pack in new[] { "lua_machine", "lua_other" })
                Assert.Equal(Md5(Path.Combine(server.ContentRoot, pack, "1", pack + ".ab")), Md5(Path.Combine(Data, "GameCache", pack + ".ab")));

            // the lobby brings the groups' index files, then downloads the bundle its logo and banner are in
            var lobbyRoot = lobby.Owner.Parent!;
            var shown = StepUntil(rt, () => lobbyRoot.FindPath("Banner/Logo")?.Get<TextureImage>());
            AssertShowsBundleContent(lobbyRoot, shown);
            string[] indexFiles = ["other_file_list.json", "machine_file_list.json", "news_file_list.json",
                "other_asset_info.json", "machine_asset_info.json", "news_asset_info.json", "other_bundle_info", "machine_bundle_info", "news_bundle_info"];
            // Both lists are sorted before they are compared, so the index files may be asked for
            // in any order, yet a missing, repeated or unexpected one still fails. The bundle is
            // filtered out and checked separately, as exactly one request.
            var resRequests = server.Requests.Skip(4).Select(r => r.Path).ToList();
            Assert.Equal(indexFiles.Select(n => "/cdn1/res/" + bundles.Find(n).DownloadName).Order(), resRequests.Where(p => !p.Contains("common_ui")).Order());
            Assert.Equal(new[] { "/cdn1/res/" + bundles.Find("common_ui").DownloadName }, resRequests.Where(p => p.Contains("common_ui")));
            // Files are requested under their DownloadName but cached under their plain name. Md5
            // returns upper-case hex while the bundle list holds lower case, hence the conversion.
            foreach (var name in indexFiles)
                Assert.Equal(bundles.Find(name).Md5, Md5(Path.Combine(Data, "GameCache", name)).ToLowerInvariant());
            Assert.True(File.Exists(Path.Combine(Data, "GameCache", "common_ui")));
            rt.Step(1f / 60f);
            Assert.Equal("Content: ready", lobbyRoot.FindPath("ContentStatus")!.Get<TextLabel>()!.Text);

            // the soft reboot closes the scripts' environment although the lobby handed the host callbacks
            var firstEnv = LuaUtil.LuaEnv!;
            // Taken before the press, so that Skip(requestsBefore) further down leaves just the
            // requests of the second start.
            int requestsBefore = server.Requests.Count;
            lobby.Owner.Get<Button>()!.Press();
            // The old lobby can still be found for a while after the press. Comparing by reference
            // makes the loop go on until a counter other than the old one appears.
            var second = StepUntil(rt, () => rt.FindFirst<ClickCounter>() is { } c && !ReferenceEquals(c, lobby) ? c : null);
            Assert.True(lobby.IsDestroyed);
            Assert.True(firstEnv.IsDisposed);
            Assert.NotSame(firstEnv, LuaUtil.LuaEnv);
            var secondRoot = second.Owner.Parent!;
            // every button now is the new lobby's (the start-again button and one per machine)
            Assert.All(rt.FindAll<ClickCounter>(), c => Assert.Same(secondRoot, c.Owner.Parent!.Name == "Machines" ? c.Owner.Parent.Parent : c.Owner.Parent));
            Assert.Equal(1 + 5, rt.FindAll<ClickCounter>().Count);
            AssertShowsBundleContent(secondRoot, StepUntil(rt, () => secondRoot.FindPath("Banner/Logo")?.Get<TextureImage>()));
            // the second start checks the version again and finds both packs, the index files and the bundle cached
            Assert.Equal(2, server.VersionQueries.Count);
            // Counted over both starts: the two packs of the first are the whole total, so the
            // second start downloaded neither again.
            Assert.Equal(2, server.Requests.Count(r => r.Path.EndsWith(".ab", StringComparison.Ordinal)));
            Assert.DoesNotContain(server.Requests.Skip(requestsBefore), r => r.Path.Contains("/res/", StringComparison.Ordinal));
            Assert.False(second.IsDestroyed);
        });
    }

    /// <summary>
    /// Sets up two one-time faults and checks from the request log that the downloads recover: a
    /// failing status for an index file on the first link, and a cut-off body for the bundle on the
    /// second.
    /// </summary>
    [Fact]
    public void Headless_an_index_file_the_first_link_fails_and_a_damaged_bundle_answer_are_fetched_again()
    {
        // Download names are known once the server content exists, so the prepare step stores them
        // here for the test body to use.
        string fileList = "", bundle = "";
        RunHeadless(embedded =>
        {
            fileList = embedded.Bundles!.Find("other_file_list.json").DownloadName;
            bundle = embedded.Bundles.Find("common_ui").DownloadName;
            embedded.Server.Fail("/cdn1/res/" + fileList, 1);
            // Placed on /cdn2 because the failed file list has by then moved the downloads to the
            // second link. If the bundle were asked for on /cdn1, this fault would not be hit and
            // the ShortBody assert below would fail.
            embedded.Server.Script("/cdn2/res/" + bundle, Fault.ShortBody(), 1);
        }, (rt, embedded) =>
        {
            var server = embedded.Server;
            var bundles = embedded.Bundles!;
            var lobby = StepUntil(rt, () => rt.FindFirst<ClickCounter>());
            var lobbyRoot = lobby.Owner.Parent!;
            AssertShowsBundleContent(lobbyRoot, StepUntil(rt, () => lobbyRoot.FindPath("Banner/Logo")?.Get<TextureImage>()));

            // the failed file list counted against the first link, so the rest came from the second one
            var res = server.Requests.Where(r => r.Path.Contains("/res/", StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { ("/cdn1/res/" + fileList, "Status"), ("/cdn2/res/" + fileList, (string?)null) },
                res.Where(r => r.Path.EndsWith(fileList, StringComparison.Ordinal)).Select(r => (r.Path, r.FaultApplied)));
            var bundleAsks = res.Where(r => r.Path.EndsWith(bundle, StringComparison.Ordinal)).ToList();
            // Two asks are the minimum, one damaged and one good. The exact number is left open;
            // what counts is that the first had the fault and the last had none.
            Assert.True(bundleAsks.Count >= 2);
            Assert.Equal("ShortBody", bundleAsks[0].FaultApplied);
            Assert.Null(bundleAsks[^1].FaultApplied);
            Assert.Equal(bundles.Find("other_file_list.json").Md5, Md5(Path.Combine(Data, "GameCache", "other_file_list.json")).ToLowerInvariant());
        });
    }

    /// <summary>
    /// Edits a script while the game runs and presses the start-again button: the next lobby must
    /// run the edited script, and the log must show a download of the changed pack alone.
    /// </summary>
    [Fact]
    public void Headless_scripts_edited_while_the_game_runs_are_served_again_at_the_soft_reboot()
    {
        // a copy of the sample content, so the test can edit its scripts
        var content = Path.Combine(Dir, "content");
        CopyFolder(FindRepoContent(), content);
        var lobbyFile = Path.Combine(content, "lua", "other", "Lobby.lua");
        RunHeadless(null, (rt, embedded) =>
        {
            var lobby = StepUntil(rt, () => rt.FindFirst<ClickCounter>());
            // An unset Lua global reads as nil, which arrives as null. This proves the mark is
            // absent before the edit, so finding it later can only come from the new script.
            Assert.Null(LuaUtil.LuaEnv!.DoString("return EDIT_MARK")[0]);
            File.WriteAllText(lobbyFile, "EDIT_MARK = 'edited'\n" + File.ReadAllText(lobbyFile));

            var clock = System.Diagnostics.Stopwatch.StartNew();
            long frameBefore = rt.Clock.FrameCount;
            lobby.Owner.Get<Button>()!.Press();
            StepUntil(rt, () => rt.FindFirst<ClickCounter>() is { } c && !ReferenceEquals(c, lobby) ? c : null);
            // Time and frame count are written to the test output for information; no assert
            // depends on them.
            output.WriteLine($"from the press to the edited lobby: {clock.ElapsedMilliseconds} ms, {rt.Clock.FrameCount - frameBefore} frames");
            Assert.Equal("edited", LuaUtil.LuaEnv!.DoString("return EDIT_MARK")[0]);
            // only the changed pack went up a version and was downloaded again
            Assert.Equal((1, 2), (embedded.ServedVersion("lua_machine"), embedded.ServedVersion("lua_other")));
            var packs = embedded.Server.Requests.Select(r => r.Path).Where(p => p.EndsWith(".ab", StringComparison.Ordinal));
            Assert.Equal(new[] { "/cdn1/lua_machine/1/lua_machine.ab", "/cdn1/lua_other/1/lua_other.ab", "/cdn1/lua_other/2/lua_other.ab" }, packs);

            // a script that cannot be read (a link to nowhere) keeps the last pack served
            File.CreateSymbolicLink(Path.Combine(content, "lua", "other", "Broken.lua"), Path.Combine(Dir, "nowhere.lua"));
            // Asks the server for its version reply directly, without another game start, so that
            // it looks at the scripts again while the broken link is there. The served version has
            // to stay at 2.
            embedded.Server.CurrentVersionReply();
            Assert.Equal(2, embedded.ServedVersion("lua_other"));
        }, content);
    }

    /// <summary>
    /// Writes a pending notification to disk as an earlier run would have left it, then follows it
    /// through the dialog to the Lua module that receives the chosen action.
    /// </summary>
    [Fact]
    public void Headless_a_notification_due_from_an_earlier_run_shows_at_start_and_its_action_reaches_the_scripts()
    {
        RunHeadless(_ =>
        {
            // what an earlier run scheduled, due while the game was closed
            Directory.CreateDirectory(TelemetryServices.Folder);
            // Five minutes in the past, so the entry is overdue as soon as the game starts and the
            // test need not wait for it.
            long due = DateTimeOffset.UtcNow.AddMinutes(-5).ToUnixTimeMilliseconds();
            File.WriteAllText(Path.Combine(TelemetryServices.Folder, "notifications.json"), $$"""
                { "pending": [ { "id": 7, "dueAt": {{due}}, "repeatMs": 0, "title": "Daily wheel", "message": "Your spin is ready",
                  "channel": "", "extraParams": "from-an-earlier-run", "listener": "NotificationListener", "handler": "OnLocalNotification",
                  "actions": [ { "identifier": "spin", "title": "Spin now", "icon": null, "foreground": true, "actionParams": "wheel=1" } ] } ],
                  "channels": [] }
                """);
            // Created after the file is written, so the plugin of this run finds the earlier run's
            // record in place.
            TelemetryServices.Notifications = new LocalNotificationPlugin();
        }, (rt, _) =>
        {
            StepUntil(rt, () => rt.FindFirst<ClickCounter>());
            var shown = StepUntil(rt, () => Dialogs.Open.FirstOrDefault(d => d.Kind == LocalNotificationPlugin.DialogKind));
            Assert.Equal(("Daily wheel", "Spin now"), (shown.Title, shown.Buttons[1]));
            // Index 1 is the "Spin now" button, as the assert above has just confirmed, so this
            // picks the notification's action.
            Dialogs.Choose(shown, 1);
            var got = LuaUtil.LuaEnv!.DoString("local e = require('Notifications').last return e.id, e.action, e.actionParams, e.extraParams");
            // The id is compared as a long because Lua integers arrive that way; a plain 7 would
            // be an int and would not be equal.
            Assert.Equal(new object?[] { 7L, "spin", "wheel=1", "from-an-earlier-run" }, got);
        });
    }

    /// <summary>
    /// Puts the README's Lua block in place of the entry module, unchanged, so the documented
    /// example has to start, count down, restart and log no script error.
    /// </summary>
    [Fact]
    public void Headless_the_readme_entry_module_runs_as_it_stands()
    {
        var content = Path.Combine(Dir, "content");
        CopyFolder(FindRepoContent(), content);
        File.WriteAllText(Path.Combine(content, "lua", "other", "LuaGameEntry.lua"), ReadmeExample());
        // The error count is shared by the whole process, so the end of the test compares with
        // this value instead of zero.
        int errorsBefore = ScriptErrors.Count;
        var warnings = new List<string>();
        void Watch(LogMessage m) { if (m.Level == LogLevel.Warning && m.Text.Contains("defines no", StringComparison.Ordinal)) warnings.Add(m.Text); }
        // Log is static and outlives the test. The handler is taken off in the finally block, or
        // it would go on collecting messages from later tests.
        Log.MessageReceived += Watch;
        try
        {
        RunHeadless(null, (rt, _) =>
        {
            var clicks = StepUntil(rt, () => rt.FindAll<ClickCounter>().FirstOrDefault(c => c.Owner.Name == "Button"));
            var root = clicks.Owner.Parent!;
            var title = root.FindPath("Title")!.Get<TextLabel>()!;
            var status = root.FindPath("Status")!.Get<TextLabel>()!;
            Assert.Equal("Hello from Lua", title.Text);
            StepUntil(rt, () => status.Text.StartsWith("the version server sent ", StringComparison.Ordinal) ? status : null);
            Assert.DoesNotContain(" 0 bytes", status.Text);

            clicks.Owner.Get<Button>()!.Press();
            var seen = new List<string>();
            StepUntil(rt, () =>
            {
                // Notes the title only when it changes: a title that reads "3", "3", "2" on
                // successive probes is stored as "3", "2". A number that was skipped, or came in
                // the wrong order, therefore shows up in the comparison below.
                if (seen.Count == 0 || seen[^1] != title.Text) seen.Add(title.Text);
                return title.Text == "Go!" ? title : null;
            });
            Assert.Equal(new[] { "Hello from Lua", "3", "2", "1", "Go!" }, seen);

            // its restart button starts the whole game again; the hooks it defines are called without a warning
            rt.Input.SetKey(65, true);
            // The key is held down for exactly one frame, which gives the example's input hook
            // something to react to before the warnings are checked.
            rt.Step(1f / 60f);
            rt.Input.SetKey(65, false);
            Assert.True((long)LuaUtil.LuaEnv!.DoString("return require('LuaGameEntry').frames")[0]! > 0);
            var env = LuaUtil.LuaEnv;
            rt.FindAll<ClickCounter>().Single(c => c.Owner.Name == "Restart").Owner.Get<Button>()!.Press();
            // Waits for both a different script environment and a new button, since either of them
            // alone could be seen halfway through the restart.
            var again = StepUntil(rt, () => !ReferenceEquals(LuaUtil.LuaEnv, env) && rt.FindAll<ClickCounter>().FirstOrDefault(c => c.Owner.Name == "Button") is { } c && !ReferenceEquals(c, clicks) ? c : null);
            Assert.True(clicks.IsDestroyed);
            Assert.Equal("Hello from Lua", again.Owner.Parent!.FindPath("Title")!.Get<TextLabel>()!.Text);
            Assert.Empty(warnings);
            Assert.Equal(errorsBefore, ScriptErrors.Count);
        }, content);
        }
        finally { Log.MessageReceived -= Watch; }
    }

    /// <summary>
    /// Arms one of each kind of script callback the host keeps (all still held when the lobby's button reboots):
    /// a panel test function whose panel object is gone and one on a live panel, the five lifecycle forwarders, a routine and a timer, a
    /// queued and an immediate HTTP request that never answer, flyer and init callbacks, a named animation callback
    /// (a delegate made from a script function), a web image that never arrives and an event handler. The lobby adds the asset download batch (its bundle never arrives either).
    /// </summary>
    private const string SoakArm = """
        local Kit = CS.SoakKit
        local Http = CS.TalvaneFramework.HttpClient.Me
        local Get = CS.TalvaneFramework.HttpMethod.Get
        local link = CS.LinkManager.Me:GetCurrentLink()
        local state = { ticks = 0 }
        local function nop() end

        local gone = Kit.Add("SoakGonePanel", "XLuaPanel")
        gone:AddTestFunc("probe", function() return state.ticks end)
        Kit.DestroyOwner(gone)
        Kit.Add("SoakPanel", "XLuaPanel"):AddTestFunc("probe", function() return -state.ticks end)

        Kit.Add("SoakCommon", "XLPCommonLifeCycle"):Reset(state, nop, nop, nop, nop, nop)
        Kit.Add("SoakUpdate", "XLPUpdateLifeCycle"):Reset(state, function(s)
            s.ticks = s.ticks + 1
            -- the client serves one request at a time: this one, which never answers, waits for the lobby's own
            if not s.queued and soak_game.lobby.content.state == "download" then
                s.queued = true
                Http:Request(Get, link .. "/soak/queued", function(ok, response) end, nil, nil, 3600, 1)
            end
        end)
        Kit.Add("SoakLate", "XLPLateUpdateLifeCycle"):Reset(state, nop)
        Kit.Add("SoakFixed", "XLPFixedUpdateLifeCycle"):Reset(state, nop)
        Kit.Add("SoakPause", "XLPApplicationPauseLifeCycle"):Reset(state, nop)

        CS.CoroutineUtil.StartCoroutine(function() while true do coroutine.yield() end end)
        CS.CoroutineUtil.StartCoroutine(function() coroutine.yield(3600) end)

        Http:RequestImmediate(Get, link .. "/soak/immediate", function(ok, response) end, nil, nil, 3600)

        local flyer = Kit.Add("SoakFlyer", "FlyerGenerator")
        flyer.OnFlyComplete = nop
        flyer:AddOneFlyerCompleteFunc(function(total, n) end)
        local anim = Kit.Add("SoakAnim", "AnimationBehaviour")
        anim.OnInitComplete = nop
        anim:RegisterCallBack(CS.AnimationEventType.Complete, "spin", nop)

        Kit.Add("SoakWeb", "WebImage"):SetupDownloadWebImage(link .. "/soak/image.png", function(texture) end)
        CS.LuaUI.NewObject("SoakEvent", nil).Placement:Changed("+", nop)

        soak_state = state
        """;

    /// <summary>
    /// Starts the lobby 51 times with 50 button presses in between, while SoakArm holds script
    /// callbacks of many kinds. Each start must count one more init and hold as many callbacks as
    /// the first, and the closed environments must become collectable.
    /// </summary>
    [Fact]
    public void Headless_fifty_soft_reboots_with_every_kind_of_held_callback_each_reach_a_fresh_lobby()
    {
        var content = Path.Combine(Dir, "content");
        CopyFolder(FindRepoContent(), content);
        File.WriteAllText(Path.Combine(content, "lua", "other", "SoakArm.lua"), SoakArm);
        var entry = Path.Combine(content, "lua", "other", "LuaGameEntry.lua");
        // Inserts two lines ahead of the module's final return. The global soak_game has to be set
        // before SoakArm is required, because its update callback reads the lobby's state through
        // it. Were the return line not found, nothing would be inserted and the soak_state check
        // below would fail.
        File.WriteAllText(entry, File.ReadAllText(entry).Replace("\nreturn GameMgr", "\nsoak_game = GameMgr\nrequire(\"SoakArm\")\nreturn GameMgr", StringComparison.Ordinal));
        // The registry is process-wide, so the type is registered only if it is not there yet.
        if (!ScriptRegistry.IsRegistered(typeof(SoakKit))) ScriptRegistry.RegisterType(typeof(SoakKit), "SoakKit");
        var refusals = new List<string>();
        void Watch(LogMessage m) { if (m.Level == LogLevel.Error && (m.Text.Contains("cannot close") || m.Text.Contains("abandoned"))) lock (refusals) refusals.Add(m.Text); }
        RunHeadless(embedded =>
        {
            // Both links get the same hanging answers, so the requests stay open whichever link
            // the client uses. With its bundle held back, the lobby stays in its downloading state
            // at each press.
            foreach (var link in new[] { "/cdn1", "/cdn2" })
            {
                embedded.Server.Script(link + "/soak/*", Fault.Hang());
                embedded.Server.Script(link + "/res/" + embedded.Bundles!.Find("common_ui").DownloadName, Fault.Hang());
            }
        }, (rt, embedded) =>
        {
            Log.MessageReceived += Watch;
            try
            {
                const int Reboots = 50;
                var envs = new List<WeakReference<LuaEnv>>();
                int baseline = -1, firstStart = 0;
                ClickCounter? lobby = null;
                for (int start = 1; start <= Reboots + 1; start++)
                {
                    var previous = lobby;
                    lobby = StepUntil(rt, () => rt.FindFirst<ClickCounter>() is { } c && !ReferenceEquals(c, previous) ? c : null);
                    // counted once the lobby waits for its bundle only (the content lists are in)
                    var status = lobby.Owner.Parent!.FindPath("ContentStatus")!.Get<TextLabel>()!;
                    StepUntil(rt, () => status.Text.StartsWith("Content: downloading", StringComparison.Ordinal) ? status : null);
                    // Gives the update callback the frames it needs to reach at least 3 ticks and
                    // to queue its request, both of which are checked below.
                    rt.StepFrames(3);
                    var env = LuaUtil.LuaEnv!;
                    // a fresh run of the entry module in a fresh environment, with everything armed and running
                    // (the start count is process-wide: earlier tests in this process started the game too)
                    if (start == 1) firstStart = GameLoadMgr.Me.InitCount;
                    // With an init count of 4 at the first start, the third start must show 4 + 3
                    // - 1 = 6: one init per start, neither skipped nor doubled.
                    Assert.Equal(firstStart + start - 1, GameLoadMgr.Me.InitCount);
                    // An earlier environment may already be collected; one that is still reachable
                    // has to be disposed and must not be the current one.
                    Assert.True(envs.TrueForAll(w => !w.TryGetTarget(out var old) || (old.IsDisposed && !ReferenceEquals(old, env))));
                    var state = Assert.IsAssignableFrom<ScriptTable>(env.Global.Get("soak_state"));
                    Assert.True(Convert.ToInt64(state.Get("ticks"), System.Globalization.CultureInfo.InvariantCulture) >= 3);
                    Assert.Equal(true, state.Get("queued"));
                    // The test hands back its own reference to the table before the held callbacks
                    // are counted.
                    state.Release();
                    int alive = env.SettleGarbage();
                    if (start == 1) output.WriteLine($"held at each reboot: {string.Join(", ", env.DescribeHeldFunctions())}");
                    // The first start sets the measure and the fifty later ones must match it
                    // exactly, so a single callback leaked per reboot fails at the second start.
                    if (start == 1) baseline = alive;
                    else Assert.Equal(baseline, alive);
                    // Held weakly, so this list does not itself keep the closed environments
                    // alive.
                    envs.Add(new WeakReference<LuaEnv>(env));
                    // No press after the last start: its environment stays open, and 51 starts
                    // need just 50 reboots.
                    if (start <= Reboots) lobby.Owner.Get<Button>()!.Press();
                }
                // Guards the comparison above, which would also hold if SoakArm had armed next to
                // nothing.
                Assert.True(baseline >= 20, $"only {baseline} callbacks were held at a reboot");
                Assert.Empty(refusals);
                // and nothing keeps the closed environments themselves
                GC.Collect();
                // Objects with finalizers survive the first collection; once those have run, the
                // second collection can free them and what they referred to.
                GC.WaitForPendingFinalizers();
                GC.Collect();
                // Looks at the first 49 of 51 environments, leaving out the one still open and the
                // one closed last. A single one that is still reachable is tolerated.
                Assert.True(envs.Take(Reboots - 1).Count(w => w.TryGetTarget(out _)) <= 1, "closed environments stay reachable");
            }
            finally { Log.MessageReceived -= Watch; }
        }, content);
    }

    /// <summary>The Lua block of the README's "Writing scripts" section.</summary>
    private static string ReadmeExample()
    {
        var readme = File.ReadAllText(Path.Combine(FindRepoContent(), "..", "README.md"));
        int section = readme.IndexOf("## Writing scripts", StringComparison.Ordinal);
        Assert.True(section >= 0, "the README has no Writing scripts section");
        // Moves past the opening fence: a fence found at index 100 gives start 107, the first
        // character of the code. The slice then ends just before the closing fence.
        int start = readme.IndexOf("```lua\n", section, StringComparison.Ordinal) + "```lua\n".Length;
        return readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];
    }

    /// <summary>
    /// Walks files, not folders, so empty folders are not copied. File.Copy throws when the target
    /// exists, so the destination has to be fresh, as it is in a test's own folder.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private void RunHeadless(Action<EmbeddedContent>? prepare, Action<Runtime, EmbeddedContent> test, string? contentFolder = null)
        => _game.Run(prepare, test, contentFolder);

    /// <summary>The bundle's logo texture beside the title and in the banner built from the bundle's template.</summary>
    private static void AssertShowsBundleContent(SceneObject lobbyRoot, TextureImage bannerLogo)
    {
        var texture = Assert.IsAssignableFrom<Texture2D>(bannerLogo.Texture);
        Assert.Equal(("Assets/Lobby/Textures/Logo.png", 64, 32), (texture.Name, texture.Width, texture.Height));
        // Compares by reference: header and banner must share one loaded texture, not two equal
        // ones.
        Assert.Same(texture, lobbyRoot.FindPath("Header/BundleLogo")!.Get<TextureImage>()!.Texture);
        var banner = lobbyRoot.FindPath("Banner")!;
        Assert.Same(lobbyRoot, banner.Parent);
        Assert.Equal("Today's banner", banner.FindPath("Title")!.Get<TextLabel>()!.Text);
        Assert.NotNull(banner.Get<SpriteImage>());
    }

    /// <summary>
    /// Steps the game until the probe returns something other than null. Tests that wait for a
    /// condition return an object they already have, such as a label, once it holds, and null until
    /// then.
    /// </summary>
    private static T StepUntil<T>(Runtime rt, Func<T?> probe) where T : class => HeadlessGame.StepUntil(rt, probe);

    private static string Md5(string file) => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file)));

    private static string FindRepoContent() => HeadlessGame.FindRepoContent();
}
