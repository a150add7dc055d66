using Talvane.Engine;

namespace Talvane.Host.Boot;

/// <summary>What the start-up road needs of the scripts' asset manager once the scripts have created it.</summary>
public interface IBootAssets
{
    /// <summary>Drops the bundle-ready callbacks of requests in flight and everything queued (soft reboot).</summary>
    void ClearAllCallbacks();

    /// <summary>A text asset by path, loaded synchronously; null when there is none.</summary>
    TextAsset? LoadTextAsset(string assetPath);
}

/// <summary>
/// The start-up road's links to the content-delivery services that are set up apart from it: the scripts' HTTP
/// client and the asset manager. Each service registers itself here; until then the road does without it.
/// </summary>
public static class BootServices
{
    /// <summary>Stops the scripts' HTTP client loop, drops its queue and restarts it on the new task host.</summary>
    public static Action? ResetHttpClient { get; set; } = ResetScriptsHttpClient;

    /// <summary>The asset manager the scripts created, or null before they did.</summary>
    public static Func<IBootAssets?> CurrentAssets { get; set; } = FromAssetsManager;

    internal static void ResetForTests()
    {
        ResetHttpClient = ResetScriptsHttpClient;
        CurrentAssets = FromAssetsManager;
    }

    private static void ResetScriptsHttpClient() => Delivery.HttpClient.Me.Reset();

    private static IBootAssets? FromAssetsManager() => Delivery.AssetsManager.Me is { } m ? new ManagerAssets(m) : null;

    private sealed class ManagerAssets(Delivery.AssetsManager manager) : IBootAssets
    {
        public void ClearAllCallbacks() => manager.ClearAllCallbacks();
        public TextAsset? LoadTextAsset(string assetPath) => manager.LoadAsset<TextAsset>(assetPath);
    }
}
