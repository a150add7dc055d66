using Talvane.Host.Core.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public sealed class UIParticleScriptTests : IDisposable
{
    private readonly UIParticleFixture _f = new();
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _f.Dispose();
        try { _env.Dispose(); } catch (InvalidOperationException) { }
    }

    [Fact]
    public void Scripts_set_the_settings_and_drive_play_by_the_member_names()
    {
        var (ui, e) = _f.Make<UIParticleSystem>();
        _env.Global.Set("ps", ui);
        var got = _env.DoString("""
            ps.fixedTime = false
            ps.scaledTime = false
            ps.use3dRotation = true
            ps.SortType = CS.ParticleSortType.Desc
            ps.MaxParticleCount = 50
            ps:Pause()
            local paused = ps.Running
            ps:Run(true)
            ps:StopPlay()
            return paused, ps.Running, ps.MainTexture ~= nil, ps:Initialize(true)
            """, "particles");
        Assert.Equal([false, true, true, true], got);
        Assert.False(ui.IsPlaying);
        _env.DoString("ps.quadRange = CS.Vector4(0.7, 1, 0, 1); ps:ApplyEditorChanged(); ps:StartPlay()", "again");
        Assert.Equal(0.5f, ui.quadRange.X);
        Assert.False(ui.fixedTime);
        Assert.False(ui.scaledTime);
        Assert.True(ui.use3dRotation);
        Assert.Equal(ParticleSortType.Desc, ui.SortType);
        Assert.Equal(50, e.Main.Capacity);
        Assert.True(ui.IsPlaying);
    }
}
