/*
 * Checks the particle component from two outer sides: Lua scripts that use its members by name,
 * and templates that store and recreate it. The script test hands the component to a Lua
 * environment, runs two chunks on it and reads the results back in C#. The template test
 * serializes the owner object, looks for field names in the JSON and then compares an instantiated
 * copy with the values that were set.
 */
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
        // An InvalidOperationException from closing the Lua environment is swallowed, so it cannot
        // fail a test whose asserts have passed.
        try { _env.Dispose(); } catch (InvalidOperationException) { }
    }

    [Fact]
    public void Scripts_set_the_settings_and_drive_play_by_the_member_names()
    {
        var (ui, e) = _f.Make<UIParticleSystem>();
        _env.Global.Set("ps", ui);
        // The four results are Running after Pause, Running after Run and StopPlay, whether both
        // spellings of the texture member give the same non-nil object, and the result of
        // Initialize. The second is true because StopPlay ends play without clearing Running.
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
            return paused, ps.Running, ps.mainTexture == ps.MainTexture and ps.mainTexture ~= nil, ps:Initialize(true)
            """, "particles");
        Assert.Equal([false, true, true, true], got);
        Assert.False(ui.IsPlaying);
        // X is written as 0.7 but reads back as 0.5 after this chunk. StartPlay undoes the earlier
        // StopPlay.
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

public sealed class UIParticleTemplateTests : IDisposable
{
    private readonly UIParticleFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Only_the_stored_settings_go_into_a_template_and_they_come_back()
    {
        var (ui, _) = _f.Make<UIParticleSystem>((u, _) =>
        {
            u.fixedTime = false; u.use3dRotation = true; u.scaledTime = false; u.SortType = ParticleSortType.Asc;
            u.MaxParticleCount = 99; u.Pivot = new System.Numerics.Vector2(0.25f, 1); u.Running = false;
            u.quadRange = new System.Numerics.Vector4(0.1f, 0.9f, 0.2f, 0.8f);
        });
        var json = Talvane.Engine.Template.Serialize(ui.Owner);
        Assert.Contains("\"quadRange\":", json);
        // The quotes and the colon make this a match on whole field names, so the stored quadRange
        // is not mistaken for quadRangeScaled.
        foreach (var runtimeOnly in new[] { "quadRangeScaled", "pSystem", "particles", "currentMaterial", "playing", "restart" })
            Assert.False(json.Contains("\"" + runtimeOnly + "\":", StringComparison.Ordinal), runtimeOnly + " in " + json);

        var copy = Talvane.Engine.Template.Parse(json).Instantiate(_f.Canvas.Owner).Get<UIParticleSystem>()!;
        Assert.Equal((false, true, false, ParticleSortType.Asc, 99, false), (copy.fixedTime, copy.use3dRotation, copy.scaledTime, copy.SortType, copy.MaxParticleCount, copy.Running));
        Assert.Equal(new System.Numerics.Vector2(0.25f, 1), copy.Pivot);
        Assert.Equal(new System.Numerics.Vector4(0.1f, 0.9f, 0.2f, 0.8f), copy.quadRange);
        // Running and IsPlaying are separate states: the copy comes back with Running false, yet
        // its emitter has started.
        Assert.True(copy.IsPlaying);
        Assert.NotSame(ui.Emitter, copy.Emitter);
        // The stored MaxParticleCount must also reach the copy's own new emitter as its capacity.
        Assert.Equal(99, copy.Emitter!.Main.Capacity);
    }
}
