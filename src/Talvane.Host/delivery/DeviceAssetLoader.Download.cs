using System.Collections;
using System.Globalization;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Engine.Web;
using Talvane.Host.Core;

namespace Talvane.Host.Delivery;

// The download queue: files named in the groups' file lists are fetched from the current content link into the
// temporary folder (resuming a partial file with a byte range), checked against their listed size and MD5, and
// stored in the game cache (bundles recompressed into their stored form on the way). Bodies stream to the partial
// file and are digested on worker threads; the main thread compares digests, moves files and calls back.
public sealed partial class DeviceAssetLoader
{
    public static readonly int MaxRequestCount = 3;
    public static readonly int DefaultTimeout = 30;

    private readonly Dictionary<string, string> _downloadFileMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _downloadFileSizeDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _downloadFileMd5Dict = new(StringComparer.Ordinal);
    private readonly Queue<WaitFileInfo> _waitedFileQueue = new();
    private readonly List<RequestHandler> _requestHandlerList = new();
    private readonly HashSet<string> _downloadingFileSet = new(StringComparer.Ordinal);
    private readonly List<FileDownloadHandler> _downloadHandlerList = new();
    private readonly List<FileDownloadHandler> _downloadedForMovingList = new();
    /// <summary>Files downloaded whose storing into the game cache has not finished yet.</summary>
    private readonly List<RequestHandler> _storingHandlers = new();
    private Routine? _downloadCo;

    public readonly record struct WaitFileInfo(string fileName, Action<string, string>? ABReadyCallBack, bool useBackup);

    private void _LoadFileMapList(string fileName)
    {
        foreach (var entry in GroupIndexFiles.ReadFileList(ReadIndexText(fileName)))
        {
            if (!IsSafeFileName(entry.Name) || !IsSafeFileName(entry.Md5))
            {
                LogUtil.Error($"{fileName}: entry refused (not a plain file name): {entry}");
                continue;
            }
            if (!_downloadFileMap.TryAdd(entry.Name, entry.DownloadName)) continue;
            _downloadFileSizeDict[entry.Name] = entry.Size;
            _downloadFileMd5Dict[entry.Name] = entry.Md5;
        }
    }

    /// <summary>
    /// The folder in the game cache that records, per stored file, the digest its file list gave it when it was
    /// stored (a bundle's stored form has a digest of its own, so the stored bytes cannot tell).
    /// </summary>
    public const string StoredDigestFolder = ".listed-digests";

    /// <summary>Per file name: whether the stored copy is the listed one, as found once for this loader's lists.</summary>
    private readonly Dictionary<string, bool> _storedCopyIsListed = new(StringComparer.Ordinal);

    private string StoredDigestPath(string fileName) => Path.Combine(_fileRootPath, StoredDigestFolder, fileName);

    /// <summary>
    /// Whether the stored file at <paramref name="path"/> is the copy of the <paramref name="listed"/> digest: its
    /// record says so, or (no record, or a record of another digest) its bytes have that digest, as files stored
    /// unchanged do; the record is then written. A bundle stored for another digest is out of date.
    /// </summary>
    private bool IsStoredCopyOf(string fileName, string path, string listed)
    {
        if (_storedCopyIsListed.TryGetValue(fileName, out var known)) return known;
        string? recorded = null;
        try { if (File.Exists(StoredDigestPath(fileName))) recorded = File.ReadAllText(StoredDigestPath(fileName)).Trim(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogUtil.Warn($"the stored digest of {fileName} cannot be read: {e.Message}"); }
        bool fresh = string.Equals(recorded, listed, StringComparison.OrdinalIgnoreCase);
        if (!fresh)
        {
            string? actual = null;
            try { actual = SecurityUtil.Md5File(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogUtil.Warn($"{path} cannot be read: {e.Message}"); }
            fresh = string.Equals(actual, listed, StringComparison.OrdinalIgnoreCase);
            if (fresh) RecordStoredDigest(fileName, listed);
            else
                Log.Info(recorded != null
                    ? $"{fileName} in the game cache was stored for MD5 {recorded}; its file list now names {listed}: it is fetched again"
                    : $"{fileName} in the game cache has no record of the digest it was stored for and is not the listed {listed}: it is fetched again");
        }
        _storedCopyIsListed[fileName] = fresh;
        return fresh;
    }

    /// <summary>Notes that the file now stored under <paramref name="fileName"/> is the copy of <paramref name="md5"/>.</summary>
    private void RecordStoredDigest(string fileName, string? md5)
    {
        var record = StoredDigestPath(fileName);
        try
        {
            if (md5 == null)
            {
                if (File.Exists(record)) File.Delete(record);
                _storedCopyIsListed.Remove(fileName);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(record)!);
            var temp = record + ".tmp";
            File.WriteAllText(temp, md5);
            File.Move(temp, record, overwrite: true);
            _storedCopyIsListed[fileName] = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // without its record the file is taken for out of date and fetched again: nothing is lost
            _storedCopyIsListed.Remove(fileName);
            LogUtil.Warn($"the stored digest of {fileName} cannot be written: {e.Message}");
        }
    }

    private string TempPath(string fileName) => Path.Combine(AppSetting.GameTempCachePath, _downloadFileMap[fileName]);
    private string StoredPath(string fileName) => Path.Combine(_fileRootPath, fileName);
    private static string ResourceUrl(string downloadName)
        => string.Format(CultureInfo.InvariantCulture, "{0}/res/{1}", DownloadLinks.Source.GetCurrentLink(), downloadName);

    public override FileDownloadHandler DownloadFiles(string[] fileNames, Action? finishCallback, Action<string, string>? ABReadyCallBack, bool useBackup)
    {
        ArgumentNullException.ThrowIfNull(fileNames);
        var sizes = new int[fileNames.Length];
        for (int i = 0; i < fileNames.Length; i++)
        {
            if (fileNames[i] == null || !_downloadFileSizeDict.TryGetValue(fileNames[i], out sizes[i]))
                throw new KeyNotFoundException("no file list holds the file " + fileNames[i]);
        }
        var batch = new FileDownloadHandler(fileNames, sizes, finishCallback);
        _downloadHandlerList.Add(batch);
        foreach (var name in fileNames)
        {
            if (!_downloadingFileSet.Add(name)) continue;
            _waitedFileQueue.Enqueue(new WaitFileInfo(name, FileUtil.IsAssetBundle(name) ? ABReadyCallBack : null, useBackup));
        }
        // Requests already running for the batch's files take its bundle-ready callback and count for it;
        // requests for files the batch does not name keep the callback of the batch that asked for them.
        foreach (var handler in _requestHandlerList)
        {
            if (!batch.Names(handler.fileName)) continue;
            handler.ABReadyCallBack = FileUtil.IsAssetBundle(handler.fileName) ? ABReadyCallBack : null;
            batch.StartDownloadFile(handler.fileName, handler);
        }
        // A file of the batch that is downloaded and still being stored counts as finished for it at once.
        foreach (var storing in _storingHandlers)
        {
            if (batch.FinishDownloadFile(storing.fileName) && !_downloadedForMovingList.Contains(batch))
                _downloadedForMovingList.Add(batch);
        }
        if (batch.FinishedFileCount == batch.TotalFileCount && batch.TotalFileCount > 0) _downloadHandlerList.Remove(batch);
        return batch;
    }

    private IEnumerator _UpdateDownload()
    {
        while (true)
        {
            try
            {
                if (CheckProcessDownload()) CheckProcessRequest();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // a disk failure must not end the pump: the next frame tries again
                LogUtil.Error("_UpdateDownload: " + e.Message);
            }
            yield return null;
        }
    }

    /// <summary>Starts at most one queued download.</summary>
    private bool CheckProcessDownload()
    {
        if (_requestHandlerList.Count >= MaxRequestCount || _waitedFileQueue.Count == 0) return true;
        if (!DiskUtil.HaveEnoughSpace())
        {
            DiskUtil.ShowPopWindow();
            return true;
        }
        DiskUtil.HidePopWindow();
        var info = _waitedFileQueue.Dequeue();
        var handler = new RequestHandler { fileName = info.fileName, ABReadyCallBack = info.ABReadyCallBack };
        PrepareAttempt(handler, null);
        handler.StartRequest();
        _requestHandlerList.Add(handler);
        foreach (var batch in _downloadHandlerList) batch.StartDownloadFile(handler.fileName, handler);
        return true;
    }

    /// <summary>
    /// Readies the handler's next attempt: a GET of the file's download name from the current link that streams into
    /// the partial file on a worker, digesting it as it goes. A partial file of this very version is resumed with a
    /// byte range; partial files of other versions of the same name are deleted, and a partial file longer than the
    /// listed size starts over. A partial file that already has the listed size needs no request: its digest is
    /// taken on a worker (or from <paramref name="last"/>, the attempt that just wrote it) and checked when ready.
    /// </summary>
    private void PrepareAttempt(RequestHandler handler, NetRequest? last)
    {
        var name = handler.fileName;
        var downloadName = _downloadFileMap[name];
        handler.request = null;
        handler.verify = null;
        Directory.CreateDirectory(AppSetting.GameTempCachePath);
        DeleteStalePartials(name, downloadName);
        var temp = TempPath(name);
        int listed = _downloadFileSizeDict[name];
        long len = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        if (len > listed)
        {
            LogUtil.Warn($"partial download {temp} is longer than the listed {listed} bytes; starting over");
            File.Delete(temp);
            len = 0;
        }
        handler.initialSize = (int)len;
        if (len > 0 && len == listed)
        {
            handler.verify = last?.FileMd5 is { } known && last.FileLength == len
                ? Task.FromResult(known)
                : Task.Run(() => SecurityUtil.Md5File(temp));
            return;
        }
        var url = ResourceUrl(downloadName);
        LogUtil.Log("Downloading file " + url);
        var request = new NetRequest(url)
            {
                IdleTimeoutSeconds = DeliverySetting.downloadIdleTimeoutSeconds,
                // a trickle that keeps the idle time-out at bay still ends, and the next try asks the current link for the rest
                LowSpeedLimitBytesPerSecond = DeliverySetting.downloadSpeedLimitBytesPerSecond,
                LowSpeedTimeSeconds = DeliverySetting.downloadSpeedTimeSeconds,
            }
            .DownloadToFile(temp, append: len > 0, md5: true);
        if (len > 0) request.SetHeader("Range", "bytes=" + len.ToString(CultureInfo.InvariantCulture) + "-");
        handler.request = request;
    }

    private void DeleteStalePartials(string fileName, string downloadName)
    {
        foreach (var path in Directory.EnumerateFiles(AppSetting.GameTempCachePath, fileName + "_*"))
        {
            var other = Path.GetFileName(path);
            var suffix = other.Length > fileName.Length ? other.Substring(fileName.Length + 1) : "";
            if (other == downloadName || !other.StartsWith(fileName + "_", StringComparison.Ordinal) || suffix.Length != 32 || !suffix.All(Uri.IsHexDigit)) continue;
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogUtil.Warn($"stale partial {path} cannot be deleted: {e.Message}"); }
        }
    }

    /// <summary>
    /// Finishes at most one request that the engine reports done (or one check of a complete partial file). The
    /// bytes are already in the partial file and digested; here the digest is only compared.
    /// </summary>
    private void CheckProcessRequest()
    {
        RequestHandler? handler = null;
        foreach (var h in _requestHandlerList)
        {
            if ((h.request != null && h.request.IsDone) || h.verify is { IsCompleted: true }) { handler = h; break; }
        }
        if (handler == null) return;
        var name = handler.fileName;

        if (handler.verify is { } check)
        {
            handler.verify = null;
            string? md5 = check.IsCompletedSuccessfully ? check.Result : null;
            if (TryFinishRequest(handler, md5, handler.initialSize))
            {
                LogUtil.Error("File Has Been Downloaded!!!");
                Complete(handler);
                return;
            }
            // the complete partial file did not hold the listed bytes and was deleted: fetch it whole
            PrepareAttempt(handler, null);
            handler.StartRequest();
            return;
        }

        var request = handler.request!;
        string? failure = request.Error;
        if (failure == null && !TryFinishRequest(handler, request.FileMd5, request.FileLength))
            failure = File.Exists(TempPath(name)) ? "the body ended before the listed size" : "the file does not match its listed MD5";
        if (failure == null)
        {
            Complete(handler);
            return;
        }
        // What arrived stays in the partial file; the next attempt asks for the rest.
        DownloadLinks.Source.IncreaseErrorTime();
        LogUtil.WarnFormat("_UpdateDownload: error when download bundle{0}, {1}", name, failure);
        handler.errorCount++;
        PrepareAttempt(handler, request);
        request.Dispose();
        handler.isDone = false;
        handler.StartRequest();
        LogUtil.WarnFormat("_UpdateDownload: retry download bundle {0}", name);
    }

    private void Complete(RequestHandler handler)
    {
        handler.request?.Dispose();
        _requestHandlerList.Remove(handler);
        handler.requestDisposed = true;
        FileMove(handler);
    }

    /// <summary>
    /// True when the partial file, <paramref name="length"/> bytes with the digest <paramref name="md5"/> (both
    /// taken off the main thread), has the listed size and MD5: the batches count the file finished. A file of the
    /// listed size (or longer) with another MD5 is deleted so that the next attempt starts from zero.
    /// </summary>
    private bool TryFinishRequest(RequestHandler handler, string? md5, long length)
    {
        var name = handler.fileName;
        var temp = TempPath(name);
        if (length < 0) length = File.Exists(temp) ? new FileInfo(temp).Length : 0;
        if (length < GetFileDesiredSize(name)) return false;
        if (length != _downloadFileSizeDict[name] || md5 != _downloadFileMd5Dict[name])
        {
            LogUtil.Error($"downloaded {name} ({length} bytes, MD5 {md5 ?? "unknown"}) does not match its file list entry ({_downloadFileSizeDict[name]} bytes, MD5 {_downloadFileMd5Dict[name]}); it is fetched again");
            TryDelete(temp);
            return false;
        }
        foreach (var batch in _downloadHandlerList)
            if (batch.FinishDownloadFile(name) && !_downloadedForMovingList.Contains(batch)) _downloadedForMovingList.Add(batch);
        for (int i = _downloadHandlerList.Count - 1; i >= 0; i--)
            if (_downloadHandlerList[i].FinishedFileCount == _downloadHandlerList[i].TotalFileCount) _downloadHandlerList.RemoveAt(i);
        handler.isDone = true;
        return true;
    }

    private int GetFileDesiredSize(string fileName)
    {
        foreach (var batch in _downloadHandlerList)
        {
            int size = batch.GetFileDesiredSize(fileName);
            if (size != int.MaxValue) return size;
        }
        return int.MaxValue;
    }

    /// <summary>Stores a finished file in the game cache, replacing an older copy of the same name in one step.</summary>
    private void FileMove(RequestHandler handler)
    {
        var name = handler.fileName;
        var temp = TempPath(name);
        var stored = StoredPath(name);
        _storingHandlers.Add(handler);
        // the old copy's record goes first: a file stored without a record is taken for out of date, never the reverse
        RecordStoredDigest(name, null);
        if (FileUtil.IsAssetBundle(name))
        {
            try
            {
                // the file was checked against this digest when it finished
                string compareMD5 = _downloadFileMd5Dict[name];
                Directory.CreateDirectory(_fileRootPath);
                var op = BundleRecompression.RecompressAsync(temp, stored);
                op.Completed += _ =>
                {
                    string storedMd5;
                    if (op.Succeeded)
                    {
                        TryDelete(temp);
                        storedMd5 = op.OutputMd5 ?? "";
                        RecordStoredDigest(name, compareMD5);
                    }
                    else
                    {
                        LogUtil.Error("RecompressNotSucceed1:" + op.ResultName + "-" + op.Message);
                        // stored unchanged: the stored file is the downloaded one
                        storedMd5 = ReplaceFile(temp, stored) ? compareMD5 : "";
                        if (storedMd5.Length > 0) RecordStoredDigest(name, compareMD5);
                    }
                    AfterFileMove(handler);
                    var callback = handler.ABReadyCallBack;
                    if (callback == null) return;
                    try { callback(compareMD5, storedMd5); }
                    catch (Exception e) { LogUtil.Error(e.ToString()); Core.Scripting.ScriptErrors.Note(e); }
                };
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                LogUtil.Error("RecompressCatchException1: " + e);
            }
        }
        if (ReplaceFile(temp, stored)) RecordStoredDigest(name, _downloadFileMd5Dict[name]);
        AfterFileMove(handler);
    }

    private bool ReplaceFile(string temp, string stored)
    {
        try
        {
            Directory.CreateDirectory(_fileRootPath);
            File.Move(temp, stored, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.Error($"downloaded file {temp} cannot be stored as {stored}: {e.Message}");
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogUtil.Warn($"{path} cannot be deleted: {e.Message}"); }
    }

    private void AfterFileMove(RequestHandler handler)
    {
        _storingHandlers.Remove(handler);
        for (int i = _downloadedForMovingList.Count - 1; i >= 0; i--)
            if (_downloadedForMovingList[i].TryCallFinishFunc(handler.fileName)) _downloadedForMovingList.RemoveAt(i);
        _downloadingFileSet.Remove(handler.fileName);
    }

    // ----- views for diagnostics and tests -----

    internal int RequestsInFlight => _requestHandlerList.Count;
    internal int WaitingDownloads => _waitedFileQueue.Count;
    internal bool IsDownloading(string fileName) => _downloadingFileSet.Contains(fileName);
    internal string? DownloadNameOf(string fileName) => _downloadFileMap.GetValueOrDefault(fileName);
    internal IReadOnlyList<RequestHandler> RequestHandlers => _requestHandlerList;
}
