using System.Collections;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Engine.Web;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Delivery;

/// <summary>
/// Fetches the image of one URL: from the disk cache when its file is there, else from the network (a second
/// downloader of a URL in flight joins the first one's request), keeps every downloaded image in the cache and
/// decodes it into a texture. Runs as a routine of its owner component and calls back once when it ends.
/// </summary>
[ScriptClass("WebImageDownloader")]
public sealed class WebImageDownloader
{
    /// <summary>
    /// One network request for a URL, shared by every downloader that asks for the URL while it runs. It lives as
    /// long as a downloader or the shared-request map holds it; the last holder to let go disposes it.
    /// </summary>
    private sealed class SharedRequest(NetRequest request, string url)
    {
        public readonly NetRequest Request = request;
        private int _holders;
        private Task<WebImageCache.Decoded>? _decoding;
        private Texture2D? _texture;
        private bool _made;

        public void Hold() => _holders++;

        public void Release()
        {
            if (--_holders == 0) Request.Dispose();
        }

        /// <summary>
        /// The body decoded (and, when it is an image, cached) on a worker, once for all sharers; started by the
        /// first sharer that sees the request done.
        /// </summary>
        public Task<WebImageCache.Decoded> Decoding() => _decoding ??= WebImageCache.DecodeAsync(Request.Body, url);

        /// <summary>The texture of the decoded image, made once on the main thread for all sharers.</summary>
        public Texture2D Texture(WebImageCache.Decoded decoded)
        {
            if (!_made)
            {
                _made = true;
                _texture = decoded.ToTexture();
                WebImageCache.Settle(_texture);
                if (decoded.StoreFailure != null) Log.Error(decoded.StoreFailure);
            }
            return _texture!;
        }
    }

    internal const string NotAnImage = WebImageCache.NotAnImage;

    private static readonly Dictionary<string, SharedRequest> s_remoteRequestDict = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, long> s_remoteRequestTimeDict = new(StringComparer.Ordinal);
    private static int s_downloadCount;

    /// <summary>Frees the engine assets that nothing references; every eleventh download start asks for it.</summary>
    [ScriptHidden] internal static Action FreeUnreferencedAssets = () => ContentBundle.FreeUnreferencedAssets();

    private string _url = string.Empty;
    private string _localFileName = string.Empty;
    private string _localFilePath = string.Empty;
    private Action? _callback;
    private Texture2D? _texture;
    private Sprite? _sprite;
    private bool _done;
    private string? _error;
    private Component? _coObj;
    private Routine? _co;

    /// <summary>A downloader without a URL; it never downloads.</summary>
    public WebImageDownloader() { }

    /// <summary>The cache folder: "webimage" under the persistent data path.</summary>
    [ScriptHidden] public static string LocalFolder => WebImageCache.LocalFolder;

    /// <summary>The downloaded picture once Done (nil while loading or when it failed).</summary>
    public Texture2D? Texture => _texture;
    public bool Done => _done;
    public string? Error => _error;
    public string Url => _url;
    public string LocalFileName => _localFileName;
    public string LocalFilePath => _localFilePath;

    public static WebImageDownloader Create(string url, Component owner, Action? callback)
    {
        var d = new WebImageDownloader { _url = url ?? string.Empty, _callback = callback, _coObj = owner };
        if (d._url.Length > 0)
        {
            d._localFileName = WebImageCache.FileNameOf(d._url);
            d._localFilePath = Path.Combine(LocalFolder, d._localFileName);
        }
        return d;
    }

    /// <summary>Starts the local load or the network download on the owner; nothing for an empty URL or an owner that is not active.</summary>
    public void StartDownloadImage()
    {
        if (string.IsNullOrEmpty(_url)) return;
        if (_coObj == null || !_coObj.IsActiveAndEnabled)
        {
            Log.Warning($"web image {_url}: the owner component is missing or inactive; nothing is loaded");
            return;
        }
        _co = _coObj.StartRoutine(FileUtil.IsFileExist(_localFilePath) ? _DownloadLocalImage() : _DownloadRemoteImage());
        s_downloadCount += 1;
        if (s_downloadCount > 10)
        {
            s_downloadCount = 0;
            FreeUnreferencedAssets();
        }
    }

    /// <summary>Drops the callback and stops the routine; a network request in flight stays shared under its URL.</summary>
    public void Stop()
    {
        _callback = null;
        if (_co != null && _coObj != null && !_coObj.IsDestroyed) _coObj.StopRoutine(_co);
    }

    /// <summary>A sprite over the whole texture with its pivot at the centre, made on the first call.</summary>
    public Sprite? ToSprite()
    {
        if (_texture == null) return null;
        return _sprite ??= Sprite.Create(_texture, new RectF(0, 0, _texture.Width, _texture.Height), new System.Numerics.Vector2(0.5f, 0.5f));
    }

    /// <summary>Deletes the cache file of <paramref name="url"/> and forgets what the web textures knew of it.</summary>
    public static void ClearLocalCache(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        WebImageCache.Forget(url);
    }

    /// <summary>Deletes the whole cache folder.</summary>
    public static void ClearAllLocalCache()
    {
        var folder = LocalFolder;
        if (FileUtil.isDirectoryExist(folder))
        {
            try { FileUtil.DeleteDirectory(folder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"web image cache: cannot delete {folder}: {e.Message}"); }
        }
        WebDownloadImage.WebTextureDownloader.ForgetAllCacheInfo();
    }

    private IEnumerator _DownloadLocalImage()
    {
        using var request = NetRequest.Get(WebImageCache.FileUrl(_localFilePath));
        request.MaxBodyBytes = DeliverySetting.webImageMaxBytes;
        yield return request.Send();
        if (request.Error == null)
        {
            var decoding = WebImageCache.DecodeAsync(request.Body, null);
            while (!decoding.IsCompleted) yield return null;
            var decoded = decoding.Result;
            if (decoded.Pixels != null)
            {
                var texture = decoded.ToTexture();
                WebImageCache.Settle(texture);
                _texture = texture;
            }
            else
            {
                // A damaged or refused cache file would fail this URL for good: it goes, and the next load downloads again.
                WebImageCache.Forget(_url);
                _error = decoded.Error;
                Log.Warning($"web image {_url}: the cached file was deleted: {decoded.Error}");
            }
        }
        else
        {
            _error = request.Error;
            if (request.IsBodyTooLarge)
            {
                WebImageCache.Forget(_url);
                Log.Warning($"web image {_url}: the cached file was deleted: {request.Error}");
            }
        }
        Finish();
    }

    private IEnumerator _DownloadRemoteImage()
    {
        if (!s_remoteRequestDict.TryGetValue(_url, out var shared))
        {
            // a body over the limit is refused while it arrives; a silent or trickling server ends the request
            shared = new SharedRequest(new NetRequest(_url)
            {
                MaxBodyBytes = DeliverySetting.webImageMaxBytes,
                IdleTimeoutSeconds = DeliverySetting.webImageIdleTimeoutSeconds,
                TimeoutSeconds = DeliverySetting.webImageTimeoutSeconds,
            }, _url);
            shared.Hold(); // the map's hold
            s_remoteRequestDict[_url] = shared;
            s_remoteRequestTimeDict[_url] = DateTime.UtcNow.Ticks;
            var url = _url;
            // A failed request gives its URL up at once, even when no downloader is left to see it end (their owners
            // went away): the next downloader of the URL sends a new request instead of joining a dead one.
            shared.Request.Completed += r =>
            {
                if (r.Error == null || !s_remoteRequestDict.TryGetValue(url, out var entry) || !ReferenceEquals(entry, shared)) return;
                s_remoteRequestDict.Remove(url);
                s_remoteRequestTimeDict.Remove(url);
                shared.Release();
            };
            shared.Request.Send();
        }
        shared.Hold();
        try
        {
            while (!shared.Request.IsDone) yield return null;
            var request = shared.Request;
            if (request.Error == null)
            {
                // decoded (and cached) on a worker; the texture is made here, on the main thread
                var decoding = shared.Decoding();
                while (!decoding.IsCompleted) yield return null;
                var decoded = decoding.Result;
                if (decoded.Pixels != null)
                {
                    _texture = shared.Texture(decoded);
                    Finish();
                    if (s_remoteRequestTimeDict.Remove(_url, out long start))
                    {
                        long elapsed = DateTime.UtcNow.Ticks - start;
                        LogUtil.Log("网络图 " + _url + " 下载花费时间为 " + elapsed);
                        AnalysisMgr.Me.TrackWebImageDownloadTime(_url, elapsed);
                    }
                }
                else
                {
                    // Not an image, or one too large: nothing is cached, so a later try downloads again.
                    WebImageCache.Forget(_url);
                    _error = decoded.Error;
                    Log.Warning($"web image {_url}: refused: {decoded.Error}");
                    Finish();
                }
            }
            else
            {
                _error = request.Error;
                if (request.IsBodyTooLarge) Log.Warning($"web image {_url}: refused: {request.Error}");
                Finish();
            }
            if (s_remoteRequestDict.TryGetValue(_url, out var entry) && ReferenceEquals(entry, shared))
            {
                s_remoteRequestDict.Remove(_url);
                shared.Release();
            }
        }
        finally { shared.Release(); }
    }

    private void Finish()
    {
        _done = true;
        var callback = _callback;
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, _coObj); }
    }

    /// <summary>Forgets the shared requests and counters (tests).</summary>
    internal static void ResetForTests()
    {
        foreach (var s in s_remoteRequestDict.Values) s.Release();
        s_remoteRequestDict.Clear();
        s_remoteRequestTimeDict.Clear();
        s_downloadCount = 0;
        FreeUnreferencedAssets = () => ContentBundle.FreeUnreferencedAssets();
    }

    internal static int SharedRequestCount => s_remoteRequestDict.Count;
}
