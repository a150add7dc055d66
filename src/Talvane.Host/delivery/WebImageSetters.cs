using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Delivery;

/// <summary>
/// The shared part of the two web-image setters: the address, the sizing rule, the loading and loaded states and
/// the refresh that starts a new download for the current URL. Its members are the scripts' members of both setters.
/// </summary>
[ScriptBase]
public abstract class WebImageSetterBase<TGraphic> : Component where TGraphic : Graphic
{
    public string? url;
    public bool needResize = true;
    public int fitToWidth;
    public int fitToHeight;
    public bool overflow = true;
    public bool autoLoad = true;
    public SceneObject[]? loadingObjects;
    public SceneObject[]? loadedObjects;
    public ColorF loadingColor = new(0, 0, 0, 0);
    public ColorF loadedColor = new(1, 1, 1, 1);

    internal WebImageDownloader? _downloader;
    internal TGraphic? _image;

    /// <summary>Sets the address and the resize flag; loads at once when the object is active.</summary>
    public void ShowWebImage(string url, bool resize)
    {
        this.url = url;
        needResize = resize;
        if (Owner.ActiveInHierarchy) RefreshWebImage();
    }

    /// <summary>Shows the loading state and starts a download of <see cref="url"/> (stopping the previous one).</summary>
    public void RefreshWebImage()
    {
        ToggleObjects(false);
        if (string.IsNullOrEmpty(url)) return;
        _downloader?.Stop();
        if (!Owner.ActiveInHierarchy) return;
        WebImageDownloader? created = null;
        created = WebImageDownloader.Create(url, this, () => OnDownloaded(created!));
        _downloader = created;
        created.StartDownloadImage();
    }

    protected override void OnEnabled()
    {
        if ((_downloader == null || !_downloader.Done || _downloader.Url != url) && autoLoad) RefreshWebImage();
    }

    private void OnDownloaded(WebImageDownloader downloader)
    {
        if (!string.IsNullOrEmpty(downloader.Error)) return;
        Show(downloader);
    }

    private protected abstract void Show(WebImageDownloader downloader);

    private protected TGraphic? Graphic => _image ??= Get<TGraphic>();

    private protected void Resize(int width, int height) =>
        WebImageResizer.Resize(Graphic?.RectPlacement ?? Placement as RectPlacement ?? Owner.UsePlacement(new RectPlacement()),
            fitToWidth, fitToHeight, overflow, width, height);

    private protected void ToggleObjects(bool isLoaded)
    {
        var g = Graphic;
        if (g != null) g.Color = isLoaded ? loadedColor : loadingColor;
        if (loadedObjects != null)
            foreach (var o in loadedObjects) if (o != null && !o.IsDestroyed) o.SetActive(isLoaded);
        if (loadingObjects != null)
            foreach (var o in loadingObjects) if (o != null && !o.IsDestroyed) o.SetActive(!isLoaded);
    }
}

/// <summary>Shows a web image on the raw-image graphic (texture image) of its object.</summary>
[ScriptClass("WebImageSetter")]
public sealed class WebImageSetter : WebImageSetterBase<TextureImage>
{
    public void SetTexture(Texture? texture)
    {
        var g = Graphic;
        if (g != null) g.Texture = texture;
        if (needResize && texture != null) Resize(texture.Width, texture.Height);
        ToggleObjects(true);
    }

    private protected override void Show(WebImageDownloader downloader) => SetTexture(downloader.Texture);
}

/// <summary>Shows a web image as a sprite on the image graphic of its object.</summary>
[ScriptClass("WebSpriteSetter")]
public sealed class WebSpriteSetter : WebImageSetterBase<SpriteImage>
{
    public void SetSprite(Sprite? sprite)
    {
        var g = Graphic;
        if (g != null) g.Sprite = sprite;
        if (needResize && sprite != null) Resize((int)sprite.Rect.Width, (int)sprite.Rect.Height);
        ToggleObjects(true);
    }

    private protected override void Show(WebImageDownloader downloader) => SetSprite(downloader.ToSprite());
}

/// <summary>
/// The sizing rule of web images: the image's own size, fitted to a width or a height keeping the aspect ratio,
/// or with both set covering the box (overflow) or fitting inside it. Whole units, truncating integer division.
/// </summary>
public static class WebImageResizer
{
    public static void Resize(RectPlacement rectTrans, int fitWidth, int fitHeight, bool overflow, int originWidth, int originHeight)
    {
        if (fitWidth == 0 && fitHeight == 0) { rectTrans.SizeDelta = new Vector2(originWidth, originHeight); return; }
        if (fitHeight == 0) { _FitToWidth(rectTrans, fitWidth, originWidth, originHeight); return; }
        if (fitWidth == 0) { _FitToHeight(rectTrans, fitHeight, originWidth, originHeight); return; }
        float box = (float)fitWidth / fitHeight, image = (float)originWidth / originHeight;
        bool toWidth = box > image ? overflow : !overflow;
        if (toWidth) _FitToWidth(rectTrans, fitWidth, originWidth, originHeight);
        else _FitToHeight(rectTrans, fitHeight, originWidth, originHeight);
    }

    public static void _FitToWidth(RectPlacement rectTrans, int fitWidth, int originWidth, int originHeight) =>
        rectTrans.SizeDelta = new Vector2(fitWidth, originWidth == 0 ? 0 : fitWidth * originHeight / originWidth);

    public static void _FitToHeight(RectPlacement rectTrans, int fitHeight, int originWidth, int originHeight) =>
        rectTrans.SizeDelta = new Vector2(originHeight == 0 ? 0 : fitHeight * originWidth / originHeight, fitHeight);
}
