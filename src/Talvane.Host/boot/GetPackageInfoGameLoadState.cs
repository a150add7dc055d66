/*
 * Runs one step of the start as a coroutine begun on entering the state, which requests the
 * packaged manifest, waits for the answer and hands its text to PackageInfo. A manifest rejected
 * with a FormatException ends the coroutine without a state change, while a failed request is
 * reported and the start still moves on.
 */
using System.Collections;
using System.Text;
using Talvane.Engine.Web;
using Talvane.Host.Core;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Boot;

/// <summary>Reads the in-package manifest into <see cref="PackageInfo"/>, then enters the version check.</summary>
public sealed class GetPackageInfoGameLoadState : BaseGameLoadState
{
    public GetPackageInfoGameLoadState(GameLoadMgr gameLoadMgr) : base(gameLoadMgr) { }

    public override GameLoadMgr.GameLoadState State => GameLoadMgr.GameLoadState.GetPackageInfo;

    protected internal override void _OnUpdate() => ReportProgress(0.02f);

    protected internal override void _OnEnterState() => StartStateRoutine(_LoadPackageInfo());

    private IEnumerator _LoadPackageInfo()
    {
        var request = NetRequest.Get(AppSetting.PackageInGameCachePathUrl + "/" + AppSetting.packageInfoFileName);
        request.Send();
        yield return request;
        if (request.Error == null)
        {
            // A null body is decoded as empty text, so Apply still decides.
            var text = Encoding.UTF8.GetString(request.Body ?? Array.Empty<byte>());
            LogUtil.Log("package info json:" + text);
            try { PackageInfo.Apply(text); }
            catch (FormatException e)
            {
                // The manifest is part of the package: a broken one is a build fault, and the start stops here.
                LogUtil.Error("package info is not a valid manifest: " + e.Message);
                // Leaving here skips the shared Dispose below, so the request is released first.
                request.Dispose();
                yield break;
            }
            LogUtil.Log("load package info complete");
        }
        else
        {
            // Apply has not run on this path, so the version check begins with whatever
            // PackageInfo already held.
            AnalysisMgr.Me.TrackError("GetPackageInfo", request.Error, request.IsHttpError, request.IsNetworkError, true, 0, true);
            LogUtil.Warn(request.Error);
        }
        request.Dispose();
        GoToState(GameLoadMgr.GameLoadState.CheckVersion);
    }
}
