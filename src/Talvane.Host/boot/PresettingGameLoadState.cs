using System.Collections;
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Engine.Web;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Boot;

/// <summary>
/// First load state: frame rate, the shared task host, the service adapters, then three routines: the
/// link-settings fetch, the rebuild of the script environment (which moves the machine on) and the hand-over
/// of the crash-reporting library's analytics instance id to the tracking adapter.
/// </summary>
public sealed class PresettingGameLoadState : BaseGameLoadState
{
    private bool _haveSetFirebaseId;
    private bool _haveSetCdn;

    public PresettingGameLoadState(GameLoadMgr gameLoadMgr) : base(gameLoadMgr) { }

    public override GameLoadMgr.GameLoadState State => GameLoadMgr.GameLoadState.Presetting;

    protected internal override void _OnUpdate() => ReportProgress(0.01f);

    protected internal override void _OnEnterState()
    {
        Runtime.Current.Clock.TargetFrameRate = 60;
        var root = TalvaneGameManager.Me.Root ?? throw new InvalidOperationException("the game manager has no root object");
        CoroutineUtil.Init(root);
        FirebaseAdapter.Me.InitFirebase();
        DudaRiruzAdapter.Me.Init();
        RoradozAdapter.Me.Init();
        Platform.Me.FbInit();
        // local notifications that fell due while the game was closed show now, not at the first notification call
        Talvane.Host.Telemetry.Services.TelemetryServices.StartLocalServices();
        _haveSetCdn = false;
        CoroutineUtil.StartCoroutine(_FetchLinkSettings());
        StartStateRoutine(_RebuildEnvironment());
        _haveSetFirebaseId = false;
        CoroutineUtil.StartCoroutine(_HandOverInstanceId());
    }

    private IEnumerator _FetchLinkSettings()
    {
        // the settings' reader gets ready on a worker while the request is under way
        CDNSetting.ReadAhead();
        var request = NetRequest.Get(BootSetting.LinkSettingsUrl);
        // Bounded, so a link-settings host that never answers cannot hold the start up.
        request.TimeoutSeconds = Math.Max(1, BootSetting.linkSettingsTimeoutSeconds);
        request.MaxBodyBytes = BootSetting.replyMaxBytes;
        request.Send();
        yield return request;
        ApplyLinkSettings(request);
        request.Dispose();
        _haveSetCdn = true;
    }

    private static void ApplyLinkSettings(NetRequest request)
    {
        if (request.Error != null)
        {
            LogUtil.Warn("link settings not fetched: " + request.Error);
            return;
        }
        var body = request.Body;
        if (body == null || body.Length == 0) return;
        try { LinkManager.Me.SetupSetting(Encoding.UTF8.GetString(body)); }
        catch (Exception e)
        {
            // The settings stay as they were; the start goes on.
            LogUtil.Warn("link settings not usable: " + e.Message);
        }
    }

    private IEnumerator _RebuildEnvironment()
    {
        LuaUtil.LuaEnv?.Tick();
        GC.Collect();
        // What the previous start left behind is released before the new environment is built.
        yield return Wait.For(ContentBundle.FreeUnreferencedAssets());
        BootServices.ResetHttpClient?.Invoke();
        LuaUtil.Init(true);
        BuiltinModules.RegisterAll(LuaUtil.LuaEnv!);
        Directory.CreateDirectory(AppSetting.GameCachePath);
        Directory.CreateDirectory(AppSetting.GameTempCachePath);
        // on a soft reboot the last start's workers may still be writing; at the process's first start nothing is
        if (_gameLoadMgr.IsFirstInit) BootHousekeeping.ClearLeftovers();

        var clock = Runtime.Current.Clock;
        double giveUpAt = clock.RealTimeSinceStartup + BootSetting.crashReportingWaitSeconds;
        while (!FirebaseAdapter.Me.FinishedInit)
        {
            if (clock.RealTimeSinceStartup >= giveUpAt)
            {
                Log.Warning("crash reporting did not become available; starting without it");
                break;
            }
            yield return null;
        }
        while (!_haveSetCdn) yield return null;

        GoToState(AppSetting.simulatePhoneMode ? GameLoadMgr.GameLoadState.GetPackageInfo : GameLoadMgr.GameLoadState.SetupLua);
    }

    private IEnumerator _HandOverInstanceId()
    {
        while (!_haveSetFirebaseId)
        {
            var id = FirebaseAdapter.Me.GetAnalyticsInstanceId();
            if (!DudaRiruzAdapter.Me.IsInited() || string.IsNullOrEmpty(id))
            {
                yield return Wait.Seconds(1);
                continue;
            }
            DudaRiruzAdapter.Me.SetFirebaseID(id);
            _haveSetFirebaseId = true;
        }
    }
}
