/*
 * Checks the static sound helper `WwiseUtil` and the components that post through it, using a real
 * bank file in a temporary folder. `SoundEngine` and `WwiseUtil` keep static state, so the
 * constructor shuts down and resets both before it sets the bank folder, and `Dispose` does so
 * again before deleting that folder. The tests act through `WwiseUtil` or a component, then read
 * the engine's records: `Posted` for events and their targets, `BankRequests` for loads and
 * unloads.
 */
using Talvane.Engine;
using Talvane.Engine.Sound;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class WwiseUtilTests : IDisposable
{
    /// <summary>
    /// Raises the click on demand, so a test decides exactly when the sound component hears one.
    /// </summary>
    private sealed class FakeButton : Component, IClickSource
    {
        public event Action? Clicked;
        public void Click() => Clicked?.Invoke();
    }

    private readonly Runtime _rt = Runtime.Reset();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talvane-wwise-" + Guid.NewGuid().ToString("N"));

    public WwiseUtilTests()
    {
        SoundEngine.Shutdown();
        WwiseUtil.ResetForTests();
        Directory.CreateDirectory(_folder);
        SoundEngine.BankFolder = _folder;
        File.WriteAllText(Path.Combine(_folder, "Lobby.bnk"), "BuyClick = play click.wav\n");
    }

    public void Dispose()
    {
        SoundEngine.Shutdown();
        SoundEngine.BankFolder = null!;
        WwiseUtil.ResetForTests();
        Directory.Delete(_folder, true);
    }

    private IEnumerable<string> PostedNames => SoundEngine.Posted.Select(p => p.Name);

    [Fact]
    public void InitCreatesOneHelperThatStartsTheEngine()
    {
        // An event posted before `Init` is still recorded, but has no target because no helper
        // exists yet.
        WwiseUtil.PostEvent("Early");
        Assert.Null(SoundEngine.Posted[0].Target);
        Assert.False(WwiseUtil.IsInited());
        WwiseUtil.Init();
        var helper = WwiseUtil.HelperRoot;
        Assert.NotNull(helper);
        Assert.True(WwiseUtil.IsInited());
        WwiseUtil.Init();
        Assert.Same(helper, WwiseUtil.HelperRoot);
        Assert.Single(_rt.Scenes.Persistent.Roots);

        WwiseUtil.PostEvent("OnHelper");
        Assert.Same(helper, SoundEngine.Posted[^1].Target);
        var other = _rt.CreateObject("other");
        WwiseUtil.PostEvent("OnOther", other);
        Assert.Same(other, SoundEngine.Posted[^1].Target);

        // `Init` keeps a live helper but replaces a destroyed one.
        helper!.Destroy();
        WwiseUtil.Init();
        Assert.NotSame(helper, WwiseUtil.HelperRoot);
    }

    [Fact]
    public void BanksLoadWithSuffixAndUnloadByName()
    {
        WwiseUtil.Init();
        WwiseUtil.LoadBank("Lobby", true, false);
        WwiseUtil.UnloadBank("Lobby");
        // The load request carries the `.bnk` suffix, the unload request the bare name.
        Assert.Equal(new[] { (true, "Lobby.bnk", true), (false, "Lobby", true) },
            SoundEngine.BankRequests.Select(r => (r.Load, r.Name, r.Succeeded)));
        Assert.Empty(SoundEngine.LoadedBanks);
    }

    [Fact]
    public void ComponentsPostOnlyWhenTheyShould()
    {
        WwiseUtil.Init();
        var o = _rt.CreateObject("button");
        var button = o.Add<FakeButton>();
        var sound = o.Add<WwiseButtonSound>();
        _rt.Step(1f / 60);
        button.Click();
        sound.Enabled = false;
        button.Click();
        sound.Enabled = true;
        sound.wwiseEvent = "";
        button.Click();
        // Three clicks leave one event: the second meets a disabled component, the third an empty
        // event name. The test never sets `BuyClick`; it is the component's initial value.
        Assert.Equal(new[] { "BuyClick" }, PostedNames);

        SoundEngine.ClearRecords();
        var bgmObject = _rt.CreateObject("bgm");
        // Switched off before the component is added, so the event name is in place when
        // activation posts it.
        bgmObject.SetActive(false);
        var bgm = bgmObject.Add<WwiseBgm>();
        bgm.playEventName = "Play_Lobby";
        bgmObject.SetActive(true);
        bgmObject.SetActive(false); // stop name empty: nothing
        bgm.stopEventName = "Stop_Lobby";
        bgmObject.SetActive(true);
        bgmObject.SetActive(false);
        var anim = o.Add<WwiseAnimationSound>();
        anim.PoseWwiseEvent("");
        anim.PoseWwiseEvent("Spin");
        // Two activations post two plays. Only the second deactivation has a stop name, and the
        // empty animation event posts nothing.
        Assert.Equal(new[] { "Play_Lobby", "Play_Lobby", "Stop_Lobby", "Spin" }, PostedNames);
        Assert.All(SoundEngine.Posted, p => Assert.Same(WwiseUtil.HelperRoot, p.Target));
    }
}
