using System.Collections;
using System.Globalization;
using Talvane.Engine;
using Talvane.Engine.Web;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Boot;

/// <summary>
/// Makes sure the cached machine pack and then the other pack are exactly the ones the version reply names by
/// digest: keeps a matching cached copy, copies a matching pack out of the application package, or downloads it
/// from the current content link.
/// </summary>
public sealed class UpdateLuaFileGameLoadState : BaseGameLoadState
{
    /// <summary>Download tries per pack and start.</summary>
    public const int MAX_TRY_COUNT = 100;
    /// <summary>Seconds for a try whose link settings give no time-out at all.</summary>
    public const int FALLBACK_TIMEOUT = 30;

    internal readonly int[] _tryCount = new int[2];

    public UpdateLuaFileGameLoadState(GameLoadMgr gameLoadMgr) : base(gameLoadMgr) { }

    public override GameLoadMgr.GameLoadState State => GameLoadMgr.GameLoadState.UpdateLuaFile;

    protected internal override void _OnUpdate() => ReportProgress(0.06f);

    protected internal override void _OnEnterState() =>
        _OnEnterLuaState(0, () => _OnEnterLuaState(1, () => GoToState(GameLoadMgr.GameLoadState.SetupLua)));

    private static string CachedPackPath(int index) => Path.Combine(AppSetting.GameCachePath, AppSetting.luaSplitFileName[index]);

    /// <summary>The address of pack <paramref name="index"/> on the current content link.</summary>
    public static string PackUrl(int index) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}",
        LinkManager.Me.GetCurrentLink(), AppSetting.luaSplitPathName[index], AppSetting.luaSplitVersion[index], AppSetting.luaSplitFileName[index]);

    /// <summary>
    /// Seconds for try <paramref name="tryNumber"/> (1-based). A try for which the link settings give no time-out
    /// (with the defaults: the first) gets the second try's, so no try can hang for ever.
    /// </summary>
    public static int TimeoutForTry(int tryNumber)
    {
        int t = LinkManager.Me.GetTimeOutForLua(tryNumber - 1);
        if (t > 0) return t;
        t = LinkManager.Me.GetTimeOutForLua(1);
        return t > 0 ? t : FALLBACK_TIMEOUT;
    }

    public void _OnEnterLuaState(int index, Action? callback)
    {
        _tryCount[index] = 0;
        var cached = CachedPackPath(index);
        if (File.Exists(cached) && SecurityUtil.Md5File(cached) == AppSetting.luaSplitMd5[index])
        {
            callback?.Invoke();
            return;
        }
        CoroutineUtil.StartCoroutine(_DownloadLuaWithIndex(index, callback));
    }

    public IEnumerator _DownloadLuaWithIndex(int index, Action? callback)
    {
        var expected = AppSetting.luaSplitMd5[index];
        var cached = CachedPackPath(index);
        if (PackageInfo.hasSplitLua[index] && PackageInfo.luaSplitMd5[index] == expected)
        {
            var copy = NetRequest.Get(AppSetting.PackageInGameCachePathUrl + "/" + AppSetting.luaSplitFileName[index]);
            copy.Send();
            yield return copy;
            if (copy.Error == null)
            {
                WritePack(cached, copy.Body ?? Array.Empty<byte>());
                copy.Dispose();
                callback?.Invoke();
                yield break;
            }
            AnalysisMgr.Me.TrackError("UpdateLuaFile", copy.Error, copy.IsHttpError, copy.IsNetworkError, true, 0, true);
            _gameLoadMgr.ReportStartFailure(State, copy.Error);
            LogUtil.Error(copy.Error);
            copy.Dispose();
            yield break;
        }

        while (_tryCount[index] < MAX_TRY_COUNT)
        {
            int n = ++_tryCount[index];
            var request = NetRequest.Get(PackUrl(index));
            request.TimeoutSeconds = TimeoutForTry(n);
            request.Send();
            yield return request;

            if (request.Error != null)
            {
                LinkManager.Me.IncreaseErrorTime();
                AnalysisMgr.Me.TrackError("UpdateLuaFile", request.Error, request.IsHttpError, request.IsNetworkError, n == MAX_TRY_COUNT, n, false);
                if (n == MAX_TRY_COUNT) _gameLoadMgr.ReportStartFailure(State, request.Error);
                LogUtil.ErrorFormat("{0}, try: {1}", request.Error, n);
                request.Dispose();
                yield return null;
                continue;
            }

            var body = request.Body ?? Array.Empty<byte>();
            var got = SecurityUtil.Md5(body);
            if (got == expected)
            {
                WritePack(cached, body);
                request.Dispose();
                callback?.Invoke();
                yield break;
            }
            AnalysisMgr.Me.TrackError("UpdateLuaFile", "Lua md5 error", request.IsHttpError, request.IsNetworkError, true, n, false);
            _gameLoadMgr.ReportStartFailure(State, "Lua md5 error");
            LogUtil.ErrorFormat("UpdateLuaFileGameLoadState._DownloadLua: check md5 failed, downloadMd5:{0}, md5:{1}", got, expected);
            request.Dispose();
            yield break;
        }
    }

    /// <summary>Writes a pack through a temporary file, so a failed write never leaves a half-written pack.</summary>
    private static void WritePack(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
