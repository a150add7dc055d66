/*
 * Loads the sample game's Lua scripts into a real script environment and checks what they build
 * through the engine types opened to them. The constructor installs that environment and clears
 * the version digests, both held in static state, and Dispose puts the earlier values back. The
 * lobby tests run LuaGameEntry, which fills the game manager's script handles, and then advance
 * with GameStep. The later tests run short chunks directly and check file-list parsing, templates,
 * hidden members and registered ones.
 */
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Boot;

/// <summary>The sample game's scripts (content/lua) against the engine types registered for them.</summary>
public class SampleGameScriptTests : IDisposable
{
    private readonly BootScreenFixture _f = new();
    private readonly LuaEnv _env = new();

    /// <summary>
    /// The digests are static, so they are copied here before the constructor body nulls them and
    /// written back at the end of Dispose.
    /// </summary>
    private readonly (string?, string?, string?) _savedDigests =
        (AppSetting.otherResVersionMd5, AppSetting.machineResVersionMd5, AppSetting.newsResVersionMd5);

    private readonly LuaEnv? _savedEnv;

    public SampleGameScriptTests()
    {
        // no version reply: the lobby's downloadable content has nothing to go by
        (AppSetting.otherResVersionMd5, AppSetting.machineResVersionMd5, AppSetting.newsResVersionMd5) = (null, null, null);
        TalvaneGameManager.ResetForTests();
        var lua = Path.Combine(BootScreenFixture.RepoContent(), "lua");
        // the environment as the boot gives it to the scripts
        BuiltinModules.RegisterAll(_env);
        // The current environment must be remembered before it is replaced, otherwise Dispose
        // would restore the one it is about to dispose.
        _savedEnv = LuaUtil.LuaEnv;
        LuaUtil.LuaEnv = _env;
        // Both packs get a loader, since the lobby is built from scripts of the machine pack as
        // well as the other pack.
        _env.AddLoader(new ScriptLoader(new LuaFolderLoader(lua, "machine").Load));
        _env.AddLoader(new ScriptLoader(new LuaFolderLoader(lua, "other").Load));
    }

    public void Dispose()
    {
        // The manager is fetched before the reset so that its script handles can be released while
        // their environment still exists. A test that never ran the entry script has null handles,
        // hence the null-conditional calls.
        var m = TalvaneGameManager.Me;
        m._luaGameMgr?.Release(); m._luaUpdate?.Release(); m._luaLateUpdate?.Release();
        TalvaneGameManager.ResetForTests();
        LuaUtil.LuaEnv = _savedEnv;
        // An InvalidOperationException from the environment is swallowed so that the fixture is
        // still disposed and the digests still restored.
        try { _env.Dispose(); } catch (InvalidOperationException) { }
        _f.Dispose();
        (AppSetting.otherResVersionMd5, AppSetting.machineResVersionMd5, AppSetting.newsResVersionMd5) = _savedDigests;
    }

    /// <summary>
    /// One game frame: the script update runs first, then the engine advances by 1/60 s. The entry
    /// script must have run before, because it sets the update handle that is called here.
    /// </summary>
    private void GameStep()
    {
        var m = TalvaneGameManager.Me;
        m._luaUpdate!.Call(m._luaGameMgr);
        _f.Rt.Step(1f / 60f);
    }

    [Fact]
    public void The_entry_builds_the_lobby_from_both_packs_counts_its_seconds_and_its_button_asks_for_a_soft_reboot()
    {
        _env.DoString("require(\"LuaGameEntry\")");
        var m = TalvaneGameManager.Me;
        Assert.NotNull(m._luaGameMgr);
        Assert.NotNull(m._luaLateUpdate);
        foreach (var hook in new[] { "OnAnyKeyPressed", "OnGamePause", "OnGameQuit" })
        {
            // Each lookup hands out a handle of its own, released at the end of the iteration.
            using var fn = m._luaGameMgr!.GetFunction(hook);
            Assert.NotNull(fn);
        }

        // Single also fails when the entry builds a second lobby canvas.
        var canvas = _f.Rt.FindAll<UiCanvas>().Single(c => c.Owner.Name == "Lobby");
        Assert.Equal(10, canvas.SortingOrder);
        var labels = canvas.Owner.GetAllInChildren<TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains("Quorvale Lobby", labels);
        Assert.Equal(5, labels.Count(t => t.Contains(" lines)", StringComparison.Ordinal))); // the machine pack's catalogue

        var counter = canvas.Owner.FindPath("Header/Counter")!.Get<TextLabel>()!;
        Assert.Equal("Seconds in the lobby: 0", counter.Text);
        Assert.Equal("Content unavailable: the version names no other content", canvas.Owner.FindPath("ContentStatus")!.Get<TextLabel>()!.Text);
        Assert.Null(canvas.Owner.FindPath("Banner"));
        // the lobby's update counts the game's time in whole seconds; the text is the same object until the second turns
        GameStep();
        GameStep();
        // Two steps are done here and 40 more follow: 42 frames are 0.7 s, so the count is still
        // 0. The next 40 make 82 frames, about 1.37 s, and the text turns to 1. Comparing by
        // reference shows that the label's text is not rebuilt every frame.
        string first = counter.Text;
        for (int i = 0; i < 40; i++) GameStep();
        Assert.Same(first, counter.Text);
        Assert.Equal("Seconds in the lobby: 0", counter.Text);
        for (int i = 0; i < 40; i++) GameStep();
        Assert.Equal("Seconds in the lobby: 1", counter.Text);
        // The script's own counter agrees with the calls made: 2 + 40 + 40.
        Assert.Equal(82, m._luaGameMgr!.Get<ScriptTable>("lobby")!.Get<long>("ticks"));
        Assert.False(m._returnLaunch);

        // The press is followed by a step before the flag is read. The flag is then cleared by
        // hand, so a second press that raised it again would show.
        _f.Rt.FindFirst<ClickCounter>()!.Owner.Get<Button>()!.Press();
        GameStep();
        Assert.True(m._returnLaunch);
        m._returnLaunch = false;
        _f.Rt.FindFirst<ClickCounter>()!.Owner.Get<Button>()!.Press();
        GameStep();
        Assert.False(m._returnLaunch); // one reboot request per lobby
    }

    [Fact]
    public void A_machine_whose_content_cannot_come_keeps_the_lobby_and_says_why()
    {
        _env.DoString("require(\"LuaGameEntry\")");
        var lobby = _f.Rt.FindAll<UiCanvas>().Single(c => c.Owner.Name == "Lobby").Owner;
        var status = lobby.FindPath("MachineStatus")!.Get<TextLabel>()!;
        Assert.Equal("Choose a machine", status.Text);
        // Pressing a machine whose content has no version must change only the status text: the
        // lobby stays active, no root named Machine appears in a loaded scene, and no reboot is
        // requested.
        lobby.FindPath("Machines/Machine3")!.Get<Button>()!.Press();
        GameStep();
        // no version reply named the machine content, so there is nothing to download it by
        Assert.StartsWith("Machine unavailable: ", status.Text);
        Assert.True(lobby.ActiveSelf);
        Assert.DoesNotContain(_f.Rt.Scenes.LoadedScenes.SelectMany(s => s.Roots), r => r.Name == "Machine");
        GameStep();
        Assert.False(TalvaneGameManager.Me._returnLaunch);
    }

    [Fact]
    public void The_lobby_reads_plain_file_names_from_a_file_list_and_refuses_paths()
    {
        // An entry has the form name|hex digest|size. "../evil.json" and "a/b" are dropped for
        // their path, ".." for its name, "broken" for the non-hex "zz" and "short" for its missing
        // size. The names are sorted before joining because pairs gives no fixed order.
        var result = _env.DoString("""
            local list = require("LobbyContent").ParseFileList(
                '["other_asset_info.json|0a1b2c|120", "../evil.json|0a1b|3", "a/b|0a|4", "a\\b|0a|4", "..|0a|5", "common_ui|ffee|77", "broken|zz|1", "short|0a"]')
            local names = {}
            for name, e in pairs(list) do names[#names + 1] = name .. "=" .. e.md5 .. ":" .. e.size end
            table.sort(names)
            return table.concat(names, ",")
            """);
        Assert.Equal("common_ui=ffee:77,other_asset_info.json=0a1b2c:120", result[0]);
    }

    [Fact]
    public void Scripts_build_templates_under_a_parent_but_reach_no_further()
    {
        // Reading a hidden member may raise an error or give nil, so each read is wrapped in pcall
        // and a member counts as exposed only when it yields a value. The last result, 0, means
        // that none of the four did. The raw image must be found on the child Face and not on the
        // card itself.
        var result = _env.DoString("""
            local t = CS.Template.Parse('{"format":1,"root":{"name":"Card","children":[{"name":"Face","components":[{"type":"Talvane.Engine.Canvas.TextureImage"}]}]}}', 'card')
            local parent = CS.LuaUI.NewObject('Parent', nil)
            local card = CS.LuaUI.Instantiate(t, parent)
            local hidden = {}
            for _, member in ipairs({ 'Instantiate', 'AssetResolver', 'FromObject', 'Clone' }) do
                if pcall(function() return t[member] end) and t[member] ~= nil then hidden[#hidden + 1] = member end
            end
            return t.RootName, card.Parent == parent, CS.LuaUI.GetRawImage(card:FindPath('Face')) ~= nil,
                CS.LuaUI.GetRawImage(card) == nil, #hidden
            """);
        Assert.Equal(new object?[] { "Card", true, true, true, 0L }, result);
    }

    [Theory]
    [InlineData("return CS.LuaUI.NewObject('o', nil).Runtime")]
    [InlineData("return CS.LuaUI.NewObject('o', nil).Scene")]
    [InlineData("return CS.LuaUI.AddLabel(CS.LuaUI.NewObject('o', nil), 'x', 20).System")]
    [InlineData("return CS.LuaUI.AddLabel(CS.LuaUI.NewObject('o', nil), 'x', 20).Runtime")]
    [InlineData("return CS.LuaUI.AddButton(CS.LuaUI.NewObject('o', nil)).StartRoutine")]
    public void Members_that_reach_past_the_object_stay_hidden(string chunk)
    {
        // An error and a nil value both end as nil, so either way of hiding the member passes; a
        // value that comes through fails the test.
        var result = _env.DoString("local ok, v = pcall(function() " + chunk + " end) return ok and v or nil");
        Assert.Null(result.FirstOrDefault());
    }

    [Fact]
    public void Registered_members_work_from_scripts()
    {
        var result = _env.DoString("""
            local o = CS.LuaUI.NewObject('o', nil)
            CS.LuaUI.Place(o, 10, 20, 300, 40)
            local l = CS.LuaUI.AddLabel(o, 'hi', 20)
            l.Text = l.Text .. '!'
            l.Color = CS.Color(1, 0, 0, 1)
            return l.Text, o.Placement.SizeDelta.X, l.Color.R
            """);
        // Floats are widened to double first, because a boxed float never equals a boxed double
        // even when both hold 1. The 300 is the width given to Place as its fourth argument.
        Assert.Equal(new object?[] { "hi!", 300.0, 1.0 }, result.Select(v => v is float f ? (double)f : v).ToArray());
    }
}
