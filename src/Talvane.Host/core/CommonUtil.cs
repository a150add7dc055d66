using System.Runtime;
using StbImageWriteSharp;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>Engine-object tests, the full collection, the notch padding and screenshots.</summary>
[ScriptClass("CommonUtil")]
public static class CommonUtil
{
    public static float ASPECT_RATIO_THRESHOLD = 2.1f;
    public static float IphoneXTopOffset = 100f;

    /// <summary>
    /// Set by the Lua host: a full collection of the Lua environment, the binding's maintenance pass that
    /// frees the references the host gave up, and a second full collection, in that order.
    /// </summary>
    [ScriptHidden] public static Action? FullCollectHook { get; set; }

    /// <summary>Frees every loaded asset that nothing references (may finish later); the engine's sweep unless replaced.</summary>
    [ScriptHidden] public static Action? FreeUnusedAssetsHook { get; set; } = FreeUnreferencedEngineAssets;

    internal static void FreeUnreferencedEngineAssets() => Talvane.Engine.Bundles.ContentBundle.FreeUnreferencedAssets();

    /// <summary>True for null and for an engine object whose engine side was destroyed.</summary>
    public static bool IsEngineObjectNull(object? obj) => obj switch
    {
        null => true,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        Material m => m.IsDestroyed,
        Texture t => t.IsDestroyed,
        TextAsset a => a.IsDestroyed,
        IBundleAsset b => b.IsDestroyed,
        _ => false,
    };

    /// <summary>True when the value is one of the engine's object kinds; a destroyed one still counts.</summary>
    public static bool IsEngineObject(object? obj) =>
        obj is SceneObject or Component or Material or Texture or Shader or Mesh or Sprite or SpriteAtlas or TextAsset or IBundleAsset;

    /// <summary>Managed collection, Lua collection and maintenance, then the sweep of unreferenced assets.</summary>
    public static void GC()
    {
        System.GC.Collect();
        System.GC.WaitForPendingFinalizers();
        FullCollectHook?.Invoke();
        FreeUnusedAssetsHook?.Invoke();
    }

    public static float GetExtraPadding() =>
        (float)Display.Width / Display.Height > ASPECT_RATIO_THRESHOLD ? IphoneXTopOffset : 0f;

    /// <summary>
    /// Writes the last drawn frame as PNG to <paramref name="savePath"/>. Refuses paths inside the packaged
    /// data folder. <paramref name="camera"/> is accepted for the scripts' sake; the shell captures the whole frame.
    /// </summary>
    public static void TakeScreenShot(string savePath, object? camera)
    {
        var dataPath = AppFacts.Current.PackagedDataPath;
        if (savePath.StartsWith(dataPath, StringComparison.Ordinal))
        {
            Log.Error("screenshot must be saved outside the project's asset folder: " + savePath);
            return;
        }
        var capture = Display.CaptureFrame?.Invoke();
        if (capture == null)
        {
            Log.Error("screenshot failed: this shell cannot read back its frames");
            return;
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(capture.Rgba, capture.Width, capture.Height, ColorComponents.RedGreenBlueAlpha, ms);
        File.WriteAllBytes(savePath, ms.ToArray());
    }
}

/// <summary>The managed collector's automatic mode and an immediate collection.</summary>
[ScriptClass("GCUtil")]
public static class GCUtil
{
    private static GCLatencyMode? s_before;

    /// <summary>Back to the collector's normal mode.</summary>
    public static void EnableGC()
    {
        if (s_before is { } mode) GCSettings.LatencyMode = mode;
        s_before = null;
    }

    /// <summary>Holds back blocking collections as far as the runtime allows (it still collects under memory pressure).</summary>
    public static void DisableGC()
    {
        s_before ??= GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
    }

    public static void Collect() => System.GC.Collect();
}
