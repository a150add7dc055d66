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

    public SampleGameScriptTests()
    {
        TalvaneGameManager.ResetForTests();
        var lua = Path.Combine(BootScreenFixture.RepoContent(), "lua");
        _env.AddLoader(new ScriptLoader(new LuaFolderLoader(lua, "machine").Load));
        _env.AddLoader(new ScriptLoader(new LuaFolderLoader(lua, "other").Load));
    }

    public void Dispose()
    {
        var m = TalvaneGameManager.Me;
        m._luaGameMgr?.Release(); m._luaUpdate?.Release(); m._luaLateUpdate?.Release();
        TalvaneGameManager.ResetForTests();
        try { _env.Dispose(); } catch (InvalidOperationException) { }
        _f.Dispose();
    }

    private void GameStep()
    {
        var m = TalvaneGameManager.Me;
        m._luaUpdate!.Call(m._luaGameMgr);
        _f.Rt.Step(1f / 60f);
    }

    [Fact]
    public void The_entry_builds_the_lobby_from_both_packs_counts_its_frames_and_its_button_asks_for_a_soft_reboot()
    {
        _env.DoString("require(\"LuaGameEntry\")");
        var m = TalvaneGameManager.Me;
        Assert.NotNull(m._luaGameMgr);
        Assert.NotNull(m._luaLateUpdate);
        foreach (var hook in new[] { "OnAnyKeyPressed", "OnGamePause", "OnGameQuit" })
        {
            using var fn = m._luaGameMgr!.GetFunction(hook);
            Assert.NotNull(fn);
        }

        var canvas = _f.Rt.FindAll<UiCanvas>().Single(c => c.Owner.Name == "Lobby");
        Assert.Equal(10, canvas.SortingOrder);
        var labels = canvas.Owner.GetAllInChildren<TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains("Quorvale Lobby", labels);
        Assert.Equal(5, labels.Count(t => t.Contains(" lines)", StringComparison.Ordinal))); // the machine pack's catalogue

        var counter = canvas.Owner.FindPath("Header/Counter")!.Get<TextLabel>()!;
        Assert.Equal("Frames in the lobby: 0", counter.Text);
        GameStep();
        GameStep();
        Assert.Equal("Frames in the lobby: 2", counter.Text);
        Assert.False(m._returnLaunch);

        _f.Rt.FindFirst<ClickCounter>()!.Owner.Get<Button>()!.Press();
        GameStep();
        Assert.True(m._returnLaunch);
        m._returnLaunch = false;
        _f.Rt.FindFirst<ClickCounter>()!.Owner.Get<Button>()!.Press();
        GameStep();
        Assert.False(m._returnLaunch); // one reboot request per lobby
    }

    [Theory]
    [InlineData("return CS.LuaUI.NewObject('o', nil).Runtime")]
    [InlineData("return CS.LuaUI.NewObject('o', nil).Scene")]
    [InlineData("return CS.LuaUI.AddLabel(CS.LuaUI.NewObject('o', nil), 'x', 20).System")]
    [InlineData("return CS.LuaUI.AddLabel(CS.LuaUI.NewObject('o', nil), 'x', 20).Runtime")]
    [InlineData("return CS.LuaUI.AddButton(CS.LuaUI.NewObject('o', nil)).StartRoutine")]
    public void Members_that_reach_past_the_object_stay_hidden(string chunk)
    {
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
        Assert.Equal(new object?[] { "hi!", 300.0, 1.0 }, result.Select(v => v is float f ? (double)f : v).ToArray());
    }
}
