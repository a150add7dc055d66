using Talvane.Desktop.Boot;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>The throwaway script environment a worker builds while the window opens.</summary>
public sealed class ScriptWarmupTests
{
    [Fact]
    public async Task The_warm_up_runs_its_chunk_on_a_worker_and_leaves_the_game_environment_alone()
    {
        var before = LuaUtil.LuaEnv;
        Assert.True(await Task.Run(ScriptWarmup.Run));
        Assert.Same(before, LuaUtil.LuaEnv);
        // an environment made afterwards on another thread works as ever
        using var env = new LuaEnv();
        Assert.Equal("ok", env.DoString("return 'ok'")[0]);
        Assert.Equal(0, env.AliveCallbackCount);
    }

    [Fact]
    public async Task An_environment_that_cannot_be_built_costs_a_warning_and_nothing_else()
    {
        var warnings = new List<string>();
        void Collect(LogMessage m) { if (m.Level == LogLevel.Warning) lock (warnings) warnings.Add(m.Text); }
        long limit = HostLimits.luaMemoryLimitBytes;
        Log.MessageReceived += Collect;
        try
        {
            // far too little memory for the interpreter's own libraries
            HostLimits.luaMemoryLimitBytes = 512;
            Assert.False(await Task.Run(ScriptWarmup.Run));
        }
        finally
        {
            HostLimits.luaMemoryLimitBytes = limit;
            Log.MessageReceived -= Collect;
        }
        Assert.Contains(warnings, w => w.StartsWith("script warm-up failed"));
        Assert.True(await Task.Run(ScriptWarmup.Run));
    }
}
