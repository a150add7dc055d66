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

    /// <summary>Progress while the state runs: 0.06, growing to 0.1 with the bytes of the two pack downloads.</summary>
    public const float StartProgress = 0.06f, EndProgress = 0.1f;

    private NetRequest? _transfer;
    private int _transferIndex;
    private float _shown;

    protected internal override void _OnUpdate()
    {
        if (_transfer != null)
        {
            long have = _transfer.ResumedBytes + _transfer.DownloadedBytes;
            long whole = _transfer.ResumedBytes + _transfer.ContentLength;
            float part = _transfer.ContentLength > 0 ? Math.Clamp((float)have / whole, 0f, 1f) : 0f;
            _shown = Math.Max(_shown, (_transferIndex + part) / 2f);
        }
        ReportProgress(StartProgress + (EndProgress - StartProgress) * _shown);
    }

    protected internal override void _OnEnterState() =>
        _OnEnterLuaState(0, () => _OnEnterLuaState(1, () => GoToState(GameLoadMgr.GameLoadState.SetupLua)));

    private static string CachedPackPath(int index) => Path.Combine(AppSetting.GameCachePath, AppSetting.luaSplitFileName[index]);

    /// <summary>
    /// Where the download of pack <paramref name="index"/> with the digest <paramref name="md5"/> collects its bytes
    /// across tries and starts: "{pack file}_{digest}" in the temporary folder.
    /// </summary>
    public static string PartialPackPath(int index, string md5) =>
        Path.Combine(AppSetting.GameTempCachePath, AppSetting.luaSplitFileName[index] + "_" + md5);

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
            // the pack is current: partial downloads of it (of any digest) can never be used
            if (Directory.Exists(AppSetting.GameTempCachePath)) DeleteOtherPartials(index, keep: "");
            callback?.Invoke();
            return;
        }
        StartStateRoutine(_DownloadLuaWithIndex(index, callback));
    }

    public IEnumerator _DownloadLuaWithIndex(int index, Action? callback)
    {
        var expected = AppSetting.luaSplitMd5[index];
        var cached = CachedPackPath(index);
        if (PackageInfo.hasSplitLua[index] && PackageInfo.luaSplitMd5[index] == expected)
        {
            // read and written on a worker, through a temporary file, so a failed write never leaves half a pack
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            var tmp = cached + ".tmp";
            var copy = NetRequest.Get(AppSetting.PackageInGameCachePathUrl + "/" + AppSetting.luaSplitFileName[index]).DownloadToFile(tmp);
            copy.Send();
            yield return copy;
            if (copy.Error == null)
            {
                File.Move(tmp, cached, overwrite: true);
                copy.Dispose();
                callback?.Invoke();
                yield break;
            }
            if (File.Exists(tmp)) File.Delete(tmp);
            if (copy.IsFileError)
            {
                // the cache cannot be written: no report and no retry, the start stops with the reason
                _gameLoadMgr.StopForFileFault(State, copy.Error);
                copy.Dispose();
                yield break;
            }
            AnalysisMgr.Me.TrackError("UpdateLuaFile", copy.Error, copy.IsHttpError, copy.IsNetworkError, true, 0, true);
            _gameLoadMgr.ReportStartFailure(State, copy.Error);
            LogUtil.Error(copy.Error);
            copy.Dispose();
            yield break;
        }

        // The bytes of every try collect in one partial file (named by the expected digest, so it also survives a
        // restart of the process); each try asks for the rest of it and digests the whole file on a worker.
        // The digest names the partial file: a text that is no digest never becomes a path.
        if (!SecurityUtil.IsMd5Text(expected))
        {
            var fault = $"the expected digest of {AppSetting.luaSplitFileName[index]} is not an MD5 digest; the pack is not fetched";
            AnalysisMgr.Me.TrackError("UpdateLuaFile", fault, false, false, true, 0, false);
            _gameLoadMgr.ReportStartFailure(State, fault);
            LogUtil.Error(fault);
            yield break;
        }
        var partial = PartialPackPath(index, expected!);
        Directory.CreateDirectory(AppSetting.GameTempCachePath);
        DeleteOtherPartials(index, partial);
        while (_tryCount[index] < MAX_TRY_COUNT)
        {
            int n = ++_tryCount[index];
            long kept = File.Exists(partial) ? new FileInfo(partial).Length : 0;
            var request = NetRequest.Get(PackUrl(index)).DownloadToFile(partial, append: kept > 0, md5: true);
            if (kept > 0) request.SetHeader("Range", "bytes=" + kept.ToString(CultureInfo.InvariantCulture) + "-");
            // a try fails when no byte arrived for this long, not when a slow link needs longer for the whole pack
            request.IdleTimeoutSeconds = TimeoutForTry(n);
            // nor when it trickles in under the speed floor
            request.LowSpeedLimitBytesPerSecond = DeliverySetting.downloadSpeedLimitBytesPerSecond;
            request.LowSpeedTimeSeconds = DeliverySetting.downloadSpeedTimeSeconds;
            _transfer = request;
            _transferIndex = index;
            request.Send();
            yield return request;
            _transfer = null;

            string? error = request.Error;
            // a range past the end: the kept part may already be the whole pack
            if (error != null && request.ResponseCode == 416 && request.FileMd5 != expected)
            {
                LogUtil.Warn($"partial pack {partial} is not a beginning of the pack; it starts over");
                File.Delete(partial);
            }
            if (error != null && request.IsFileError)
            {
                // A pack that cannot be written is no network failure: another link or try cannot help.
                _transfer = null;
                request.Dispose();
                _gameLoadMgr.StopForFileFault(State, error);
                yield break;
            }
            if (error != null && !(request.ResponseCode == 416 && request.FileMd5 == expected))
            {
                LinkManager.Me.IncreaseErrorTime();
                AnalysisMgr.Me.TrackError("UpdateLuaFile", error, request.IsHttpError, request.IsNetworkError, n == MAX_TRY_COUNT, n, false);
                if (n == MAX_TRY_COUNT) _gameLoadMgr.ReportStartFailure(State, error);
                LogUtil.ErrorFormat("{0}, try: {1}", error, n);
                request.Dispose();
                yield return null;
                continue;
            }

            var got = request.FileMd5 ?? string.Empty;
            if (got == expected)
            {
                File.Move(partial, cached, overwrite: true);
                request.Dispose();
                _shown = (index + 1) / 2f;
                callback?.Invoke();
                yield break;
            }
            // These bytes can never become the pack: the next start fetches it whole.
            File.Delete(partial);
            AnalysisMgr.Me.TrackError("UpdateLuaFile", "Lua md5 error", request.IsHttpError, request.IsNetworkError, true, n, false);
            _gameLoadMgr.ReportStartFailure(State, "Lua md5 error");
            LogUtil.ErrorFormat("UpdateLuaFileGameLoadState._DownloadLua: check md5 failed, downloadMd5:{0}, md5:{1}", got, expected);
            request.Dispose();
            yield break;
        }
    }

    /// <summary>Deletes partial downloads of other versions of pack <paramref name="index"/>.</summary>
    private static void DeleteOtherPartials(int index, string keep)
    {
        var prefix = AppSetting.luaSplitFileName[index] + "_";
        foreach (var path in Directory.EnumerateFiles(AppSetting.GameTempCachePath, prefix + "*"))
        {
            var suffix = Path.GetFileName(path)[prefix.Length..];
            if (path == keep || suffix.Length != 32 || !suffix.All(Uri.IsHexDigit)) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogUtil.Warn($"stale partial pack {path} cannot be deleted: {e.Message}"); }
        }
    }
}
