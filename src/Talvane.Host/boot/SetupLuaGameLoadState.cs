using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Boot;

/// <summary>Installs this start's script loaders in the Lua environment (machine pack first), then completes.</summary>
public sealed class SetupLuaGameLoadState : BaseGameLoadState
{
    public SetupLuaGameLoadState(GameLoadMgr gameLoadMgr) : base(gameLoadMgr) { }

    public override GameLoadMgr.GameLoadState State => GameLoadMgr.GameLoadState.SetupLua;

    protected internal override void _OnUpdate() => ReportProgress(0.1f);

    protected internal override void _OnEnterState()
    {
        var env = LuaUtil.LuaEnv ?? throw new InvalidOperationException("no Lua environment to install the script loaders in");
        foreach (var loader in ScriptLoaders.ForCurrentStart()) env.AddLoader(new ScriptLoader(loader));
        GoToState(GameLoadMgr.GameLoadState.Complete);
    }
}
