using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Boot;

/// <summary>
/// Installs this start's script loaders in the Lua environment (machine pack first), then completes. A pack that
/// cannot be read stops the start here, and so does an entry chunk that fails (see <see cref="Fail"/>).
/// </summary>
public sealed class SetupLuaGameLoadState : BaseGameLoadState
{
    public SetupLuaGameLoadState(GameLoadMgr gameLoadMgr) : base(gameLoadMgr) { }

    public override GameLoadMgr.GameLoadState State => GameLoadMgr.GameLoadState.SetupLua;

    protected internal override void _OnUpdate() => ReportProgress(0.1f);

    protected internal override void _OnEnterState()
    {
        try
        {
            var env = LuaUtil.LuaEnv ?? throw new InvalidOperationException("no Lua environment to install the script loaders in");
            foreach (var loader in ScriptLoaders.ForCurrentStart()) env.AddLoader(new ScriptLoader(loader));
        }
        catch (Exception e) when (e is PackedArchiveException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Fail(e.Message, e.ToString());
            return;
        }
        GoToState(GameLoadMgr.GameLoadState.Complete);
    }

    /// <summary>
    /// Stops the start for good, as the other failed states do: the loading screen's error notice with the reason,
    /// the state error report, an error line with <paramref name="details"/> (the full text), and the failure
    /// recorded for whoever watches the start (the desktop's exit code).
    /// </summary>
    public static void Fail(string reason, string? details = null)
    {
        var message = WithoutTraceback(reason);
        int lineEnd = message.IndexOf('\n');
        GameMaintain.Me.ShowStartFailure(lineEnd < 0 ? message : message[..lineEnd].TrimEnd());
        AnalysisMgr.Me.TrackError(nameof(GameLoadMgr.GameLoadState.SetupLua), message, false, false, true, 0, true);
        LogUtil.Error("the start stopped in SetupLua: " + (details ?? reason));
        GameLoadMgr.Me.ReportStartFailure(GameLoadMgr.GameLoadState.SetupLua, message);
    }

    /// <summary>The message of an error text, without the interpreter's stack traceback.</summary>
    internal static string WithoutTraceback(string text)
    {
        int cut = text.IndexOf("stack traceback:", StringComparison.Ordinal);
        var message = (cut >= 0 ? text[..cut] : text).Trim();
        return message.Length == 0 ? text.Trim() : message;
    }
}
