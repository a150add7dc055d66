using System.Collections;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Web;
using Talvane.Host.Core.Scripting;

// Pooled, block-compressed web images for screens that show many of them (lists of avatars). The scripts reach
// these classes under the namespace path "WebDownloadImage".
namespace Talvane.Host.Delivery.WebDownloadImage;

/// <summary>The size of a web texture set's compressed textures; 0 or less on an axis takes the image's own size.</summary>
[ScriptClass("WebDownloadImage.TextureSize")]
public sealed class TextureSize
{
    public int x;
    public int y;
    public TextureSize() { }
    public TextureSize(int x, int y) { this.x = x; this.y = y; }
}

/// <summary>
/// A set of texture slots, one image URL per slot, handed out by reference count. Slots are never removed; a slot
/// nobody uses any more is reassigned to the next URL asked for (when <see cref="m_reuse"/>), its compressed
/// texture overwritten in place.
/// </summary>
[ScriptClass("WebDownloadImage.WebTexture")]
public sealed class WebTexture
{
    /// <summary>One slot of the set.</summary>
    [ScriptClass("WebDownloadImage.WebTexture.Tex2DInfo")]
    public sealed class Tex2DInfo
    {
        public string url = string.Empty;
        public Texture2D? tex2D;
        public RenderTexture? rt;
        public int referenceCount;
        public bool isUsing;
        public Routine? routine;
        public Component? owner;
        public WebTexture? webTexture;

        /// <summary>The URL whose image <see cref="tex2D"/> holds, or null before the first image.</summary>
        internal string? loadedUrl;
        /// <summary>Callbacks of requests that joined the running download of this slot.</summary>
        internal List<Action<Texture>>? joined;

        /// <summary>A download for the slot is running.</summary>
        internal bool IsLoading => routine != null && !routine.IsDone;
    }

    public List<Tex2DInfo> m_tex2Ds = new();
    public TextureSize m_size = new();
    public bool m_reuse = true;

    public WebTexture() { }
    public WebTexture(int width, int height) { m_size = new TextureSize(width, height); }

    /// <summary>The slot at <paramref name="index"/>, or null out of range.</summary>
    public Tex2DInfo? this[int index] => index >= 0 && index < m_tex2Ds.Count ? m_tex2Ds[index] : null;

    /// <summary>Counts a reference on the URL's slot and returns its texture (null while its first image loads, or without a slot).</summary>
    public Texture2D? AddURLRef(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var slot = m_tex2Ds.FirstOrDefault(s => s.url == url);
        if (slot == null) return null;
        slot.referenceCount++;
        slot.isUsing = true;
        return slot.tex2D;
    }

    public void ReleaseURLRef(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        var slot = m_tex2Ds.FirstOrDefault(s => s.url == url);
        if (slot == null) return;
        slot.referenceCount--;
        if (slot.referenceCount <= 0) slot.isUsing = false;
    }

    public void AddTexRef(Texture? tex2D)
    {
        if (tex2D == null) return;
        var slot = m_tex2Ds.FirstOrDefault(s => ReferenceEquals(s.tex2D, tex2D));
        if (slot == null) return;
        slot.isUsing = true;
        slot.referenceCount++;
    }

    public void ReleaseTexRef(Texture? tex2D)
    {
        if (tex2D == null) return;
        var slot = m_tex2Ds.FirstOrDefault(s => ReferenceEquals(s.tex2D, tex2D));
        if (slot == null) return;
        slot.referenceCount--;
        if (slot.referenceCount <= 0) slot.isUsing = false;
    }

    /// <summary>
    /// Takes a slot for <paramref name="url"/>, starts its download on <paramref name="owner"/> and returns the
    /// slot's current texture (the previous image of a reused slot, or null).
    /// </summary>
    public Texture2D? DownloadURL(Component owner, string url, Action<Texture>? callback)
    {
        Tex2DInfo slot;
        if (m_reuse) slot = GetFirstUnused(url);
        else
        {
            slot = new Tex2DInfo { url = url, isUsing = true, webTexture = this };
            m_tex2Ds.Add(slot);
        }
        slot.owner = owner;
        WebTextureDownloader.DownloadTexture(slot, callback);
        return slot.tex2D;
    }

    /// <summary>Frees every slot's compressed texture and block target; the slots stay.</summary>
    public void Destroy()
    {
        foreach (var slot in m_tex2Ds)
        {
            if (slot.tex2D != null && !slot.tex2D.IsDestroyed)
            {
                slot.tex2D.Destroy();
                if (slot.rt is { IsDestroyed: false, IsTemporary: true }) RenderTexture.ReleaseTemporary(slot.rt);
            }
            slot.tex2D = null;
            slot.rt = null;
            slot.loadedUrl = null;
        }
    }

    /// <summary>The slot whose finished image is that of <paramref name="url"/>, or the slot loading it.</summary>
    internal Tex2DInfo? FindSlot(string url) =>
        m_tex2Ds.FirstOrDefault(s => s.url == url && (s.IsLoading || (s.loadedUrl == url && Texture.IsAlive(s.tex2D))));

    private Tex2DInfo GetFirstUnused(string url)
    {
        foreach (var slot in m_tex2Ds)
        {
            // A slot whose download still runs is taken, so a second request cannot stop its first image.
            bool taken = (slot.isUsing && slot.tex2D != null && slot.referenceCount > 0) || slot.IsLoading;
            if (taken) continue;
            slot.url = url;
            slot.referenceCount = 0;
            if (slot.routine != null && slot.owner != null && !slot.owner.IsDestroyed) slot.owner.StopRoutine(slot.routine);
            slot.routine = null;
            slot.joined = null;
            slot.isUsing = true;
            return slot;
        }
        var added = new Tex2DInfo { url = url, isUsing = true, webTexture = this };
        m_tex2Ds.Add(added);
        return added;
    }
}

/// <summary>Loads a slot's image from the disk cache or the network and compresses it into the slot.</summary>
public static class WebTextureDownloader
{
    /// <summary>Where a URL's image is loaded from: the cache file when it existed when last looked at, else the URL.</summary>
    public sealed class FileCacheInfo
    {
        public string url = string.Empty;
        public bool hasLocalCache;
        public string uri = string.Empty;

        public void Gen(bool forceDownloadRemote)
        {
            var path = _MakeLocalFileName(url);
            hasLocalCache = !forceDownloadRemote && File.Exists(path);
            uri = hasLocalCache ? WebImageCache.FileUrl(path) : url;
        }
    }

    private static readonly List<FileCacheInfo> fileCacheInfos = new();

    public static string LocalFolder => WebImageCache.LocalFolder;

    /// <summary>The full cache path of <paramref name="url"/>.</summary>
    public static string _MakeLocalFileName(string url) => WebImageCache.PathOf(url);

    public static FileCacheInfo GetFileCacheInfo(string url)
    {
        foreach (var info in fileCacheInfos)
            if (info.url.Length == url.Length && info.url == url) return info;
        var made = new FileCacheInfo { url = url };
        made.Gen(false);
        fileCacheInfos.Add(made);
        return made;
    }

    /// <summary>Drops what is known of <paramref name="url"/>'s cache file, so the next load looks again.</summary>
    internal static void ForgetCacheInfo(string url) => fileCacheInfos.RemoveAll(i => i.url == url);

    internal static void ForgetAllCacheInfo() => fileCacheInfos.Clear();

    /// <summary>Starts the slot's download on its owner when the owner is active and enabled; otherwise nothing happens.</summary>
    public static void DownloadTexture(WebTexture.Tex2DInfo tex2DInfo, Action<Texture>? callback)
    {
        if (string.IsNullOrEmpty(tex2DInfo.url)) return;
        var info = GetFileCacheInfo(tex2DInfo.url);
        var owner = tex2DInfo.owner;
        if (owner == null || !owner.IsActiveAndEnabled) return;
        tex2DInfo.joined = null;
        tex2DInfo.routine = owner.StartRoutine(_DownloadImage(info, tex2DInfo, callback));
    }

    private static IEnumerator _DownloadImage(FileCacheInfo info, WebTexture.Tex2DInfo slot, Action<Texture>? callback)
    {
        var url = slot.url;
        // a body over the limit is refused while it arrives
        var request = new NetRequest(info.uri)
        {
            MaxBodyBytes = DeliverySetting.webImageMaxBytes,
            IdleTimeoutSeconds = DeliverySetting.webImageIdleTimeoutSeconds,
            TimeoutSeconds = DeliverySetting.webImageTimeoutSeconds,
        };
        try
        {
            yield return request.Send();
            if (request.Error != null)
            {
                if (request.IsBodyTooLarge)
                {
                    Log.Warning($"web texture {url}: refused: {request.Error}");
                    if (info.hasLocalCache) WebImageCache.Forget(url);
                }
                yield break;
            }

            // decoded (and cached, when it came from the network) on a worker; the texture is made here
            var decoding = WebImageCache.DecodeAsync(request.Body, info.hasLocalCache ? null : url);
            while (!decoding.IsCompleted) yield return null;
            var decoded = decoding.Result;
            if (decoded.Pixels == null)
            {
                // Not an image, or one too large: a cached copy is deleted and the next load goes to the network again.
                Log.Warning($"web texture {url}: the {(info.hasLocalCache ? "cached file" : "answer")} is refused: {decoded.Error}");
                WebImageCache.Forget(url);
                yield break;
            }
            var source = decoded.ToTexture();
            if (!info.hasLocalCache)
            {
                if (decoded.StoreFailure == null) info.Gen(false);
                else Log.Error(decoded.StoreFailure);
            }

            bool isAlpha = source.Format is TextureFormat.RGBA32 or TextureFormat.ARGB32;
            var shown = RuntimeTextureCompression.Compress(source, isAlpha, slot) ?? source;
            // A large image is encoded over several frames; it is handed out once the texture holds all of it.
            while (RuntimeTextureCompression.IsPending(shown)) yield return null;
            shown = RuntimeTextureCompression.Finished(shown, source);
            if (ReferenceEquals(shown, slot.tex2D)) slot.loadedUrl = url;
            var joined = slot.joined;
            slot.joined = null;
            slot.routine = null;
            Deliver(callback, shown, slot.owner);
            if (joined != null) foreach (var j in joined) Deliver(j, shown, slot.owner);
            if (!ReferenceEquals(shown, source)) source.Destroy();
        }
        finally
        {
            request.Dispose();
            slot.routine = null;
            slot.owner = null;
        }
    }

    private static void Deliver(Action<Texture>? callback, Texture texture, Component? owner)
    {
        if (callback == null) return;
        try { callback(texture); }
        catch (Exception e) { Log.Exception(e, owner); }
    }

    internal static void ResetForTests() => fileCacheInfos.Clear();
}

/// <summary>Shows a URL's image on the raw-image graphic of its object through a pooled <see cref="WebTexture"/>.</summary>
[ScriptClass("WebDownloadImage.WebImage")]
public sealed class WebImage : Component
{
    [ScriptHidden] public WebTexture? m_webTexture;
    [ScriptHidden] public TextureImage? rawImage;
    [ScriptHidden] public Texture? tex2D;

    protected override void OnCreated() => rawImage = Get<TextureImage>();

    protected override void OnDestroyed() => m_webTexture?.Destroy();

    public void ShowWebImage(string url) => SetupDownloadWebImage(url, AfterDownloadImage);

    /// <summary>
    /// Hands the URL's image to <paramref name="callback"/>: at once when a slot of the set holds it, when the
    /// running download of its slot ends when one is loading it, else after a new download.
    /// </summary>
    public void SetupDownloadWebImage(string url, Action<Texture>? callback)
    {
        m_webTexture ??= new WebTexture();
        var slot = string.IsNullOrEmpty(url) ? null : m_webTexture.FindSlot(url);
        if (slot != null && !slot.IsLoading)
        {
            callback?.Invoke(slot.tex2D!);
            return;
        }
        if (slot != null)
        {
            if (callback != null) (slot.joined ??= new()).Add(callback);
            return;
        }
        m_webTexture.DownloadURL(this, url, callback);
    }

    /// <summary>Shows <paramref name="t2d"/>: the texture held so far loses this component's reference, the new one gains it.</summary>
    private void AfterDownloadImage(Texture t2d)
    {
        if (rawImage == null || rawImage.IsDestroyed) return;
        m_webTexture?.ReleaseTexRef(tex2D);
        tex2D = t2d;
        rawImage.Texture = t2d;
        rawImage.SetNativeSize();
        m_webTexture?.AddTexRef(t2d);
    }

    public void SetWebTexture(WebTexture? webTexture)
    {
        m_webTexture?.Destroy();
        m_webTexture = webTexture;
    }

    public void ReleaseWebImage(Texture? tex2D) => m_webTexture?.ReleaseTexRef(tex2D);
    public void AddWebImage(Texture? tex2D) => m_webTexture?.AddTexRef(tex2D);

    public Texture2D? GetTex2DAtIndex(int index) => m_webTexture?[index]?.tex2D;
}
