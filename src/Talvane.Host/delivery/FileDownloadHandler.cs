using System.Collections;
using Talvane.Engine;
using Talvane.Engine.Web;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Delivery;

/// <summary>
/// One download batch: the files a caller asked for with their sizes, progress, and a finish callback that runs
/// once every file of the batch is downloaded and stored in the game cache.
/// </summary>
[ScriptClass("FileDownloadHandler")]
public sealed class FileDownloadHandler
{
    private Action? _finishCallback;
    private readonly Dictionary<string, int> _unfinishFileDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _finishedFileDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _finishedFileMoveDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RequestHandler> _downloadingFileDict = new(StringComparer.Ordinal);
    private readonly int _totalSize;
    private readonly int _totalFileCount;
    private int _finishedFileSize;

    /// <summary>A batch of the distinct names (a name listed twice counts once, with its first size).</summary>
    public FileDownloadHandler(string[]? fileNames, int[]? sizeArray, Action? finishCallback)
    {
        if (fileNames == null || fileNames.Length == 0) return;
        ArgumentNullException.ThrowIfNull(sizeArray);
        if (sizeArray.Length < fileNames.Length) throw new ArgumentException("a size is needed for every file name", nameof(sizeArray));
        _finishCallback = finishCallback;
        for (int i = 0; i < fileNames.Length; i++)
        {
            if (_unfinishFileDict.ContainsKey(fileNames[i])) continue;
            _unfinishFileDict[fileNames[i]] = sizeArray[i];
            _totalSize += sizeArray[i];
        }
        _totalFileCount = _unfinishFileDict.Count;
    }

    /// <summary>The bytes of all the batch's distinct files, as their file lists give them.</summary>
    public int TotalSize => _totalSize;

    /// <summary>Bytes of the batch on disk or arriving: finished files plus the progress of the requests in flight.</summary>
    public int DownloadedSize
    {
        get
        {
            long sum = _finishedFileSize;
            foreach (var (name, handler) in _downloadingFileDict)
            {
                _unfinishFileDict.TryGetValue(name, out int size);
                if (handler.requestDisposed)
                {
                    if (handler.isDone) sum += size;
                    continue;
                }
                sum += PartialBytes(size, handler.initialSize, handler.request?.Progress ?? 0f);
            }
            return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        }
    }

    /// <summary>Bytes of a file in flight: what the partial file held plus the request's share of the rest.</summary>
    internal static int PartialBytes(int size, int initialSize, float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        float q = (size - initialSize) * p;
        int r = (int)MathF.Round(q, MidpointRounding.ToEven);
        return Math.Max(0, initialSize + r);
    }

    [ScriptHidden] public IReadOnlyCollection<string> UnfinishedFiles => _unfinishFileDict.Keys;
    [ScriptHidden] internal bool Names(string fileName) => _unfinishFileDict.ContainsKey(fileName) || _finishedFileDict.ContainsKey(fileName);

    public void StartDownloadFile(string fileName, RequestHandler requestHandler)
    {
        if (_unfinishFileDict.ContainsKey(fileName) && !_downloadingFileDict.ContainsKey(fileName))
            _downloadingFileDict[fileName] = requestHandler;
    }

    /// <summary>Marks a file downloaded; true when it was still unfinished in this batch.</summary>
    public bool FinishDownloadFile(string fileName)
    {
        bool result = false;
        if (_unfinishFileDict.Remove(fileName, out int size))
        {
            _finishedFileSize += size;
            _finishedFileDict[fileName] = size;
            _finishedFileMoveDict[fileName] = false;
            result = true;
        }
        _downloadingFileDict.Remove(fileName);
        return result;
    }

    /// <summary>Marks a file stored; when every file is downloaded and stored, runs the finish callback and returns true.</summary>
    public bool TryCallFinishFunc(string fileName)
    {
        _finishedFileMoveDict[fileName] = true;
        if (_finishedFileMoveDict.Values.Any(v => !v) || _unfinishFileDict.Count > 0) return false;
        _finishedFileMoveDict.Clear();
        // The callback runs once; afterwards the batch lets go of it, so a batch the scripts still hold does not keep
        // their script function (and with it the environment's close at a soft reboot) alive.
        var callback = _finishCallback;
        _finishCallback = null;
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { LogUtil.Error(e.ToString()); Core.Scripting.ScriptErrors.Note(e); }
            finally { LuaUtil.LuaEnv?.ReleaseCallback(callback); }
        }
        return true;
    }

    /// <summary>Lets go of the finish callback without calling it: the loader was cleared and the batch cannot finish.</summary>
    internal void DropFinishCallback()
    {
        var callback = _finishCallback;
        _finishCallback = null;
        if (callback != null) LuaUtil.LuaEnv?.ReleaseCallback(callback);
    }

    public bool HasFinished() => _finishedFileDict.Count == _totalFileCount;
    public bool HasCompleted() => HasFinished() && _finishedFileMoveDict.Count == 0;

    internal int FinishedFileCount => _finishedFileDict.Count;
    internal int TotalFileCount => _totalFileCount;

    /// <summary>The file's size while it is unfinished in this batch; otherwise a warning and the largest int.</summary>
    public int GetFileDesiredSize(string fileName)
    {
        if (_unfinishFileDict.TryGetValue(fileName, out int size)) return size;
        LogUtil.Warn(fileName + " is not in the dict");
        return int.MaxValue;
    }
}

/// <summary>One file in flight: its current web request, attempts so far and the bundle-ready callback.</summary>
public sealed class RequestHandler
{
    internal const double RetryDelaySeconds = 3;

    public string fileName = "";
    public NetRequest? request;
    public int errorCount;
    public bool requestDisposed;
    public bool isDone;
    /// <summary>Length of the temporary file when the current request was built.</summary>
    public int initialSize;
    public Action<string, string>? ABReadyCallBack;
    /// <summary>The digest of a partial file that already has the listed size, taken on a worker.</summary>
    internal Task<string>? verify;

    private Routine? _retry;

    /// <summary>Sends the current request: at once on the first attempt, after 3 s of real time on a retry.</summary>
    public void StartRequest()
    {
        if (request == null) return;
        if (errorCount == 0) request.Send();
        else _retry = CoroutineUtil.StartCoroutine(_RequestCo(RetryDelaySeconds));
    }

    private IEnumerator _RequestCo(double duration)
    {
        yield return Wait.RealSeconds(duration);
        _retry = null;
        if (!requestDisposed) request?.Send();
    }

    /// <summary>Gives the handler up: a waiting retry is not sent and a running request is aborted.</summary>
    internal void Abandon()
    {
        if (_retry is { IsDone: false } && CoroutineUtil.Host != null) CoroutineUtil.StopCoroutine(_retry);
        _retry = null;
        request?.Dispose();
        requestDisposed = true;
    }
}
