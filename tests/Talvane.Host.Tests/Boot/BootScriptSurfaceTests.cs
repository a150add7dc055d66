/*
 * Pins down which boot and delivery classes scripts can reach, under which path and with which
 * members, and runs a few real Lua calls against the game manager. Two tables hold the expected
 * names: one is compared through the script surface helper, the other through the type binding,
 * which also tells whether scripts may construct the class. The Lua tests use the environment that
 * the constructor creates and Dispose tears down. Renaming, adding or hiding a script member
 * therefore needs a matching change in these tables.
 */
using System.Reflection;
using System.Text;
using Talvane.Engine;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Delivery;
using Talvane.Host.Delivery.WebDownloadImage;
using Talvane.Tools.Packing;

namespace Talvane.Host.Tests.Boot;

/// <summary>What the scripts see of the boot classes, and the extra script loaders they can add.</summary>
public sealed class BootScriptSurfaceTests : IDisposable
{
    private static string[] Visible(Type t) => ScriptSurface.Visible(t);

    /// <summary>
    /// Each row is type, script path and the member names separated by spaces. Names are
    /// case-sensitive, and their order in the string is free because the test sorts them.
    /// </summary>
    public static TheoryData<Type, string, string> Surfaces => new()
    {
        { typeof(TalvaneGameManager), "TalvaneGameManager",
          "AddExtraLoader EnterState Have2DAnimation HaveDiskUtil HaveExcellent HaveExcellentAndLoader HaveLinkManager HaveNewOpenUrl " +
          "HaveNewsResource Init LateUpdate Me OnAnyKeyPressed OnGamePause OnGameQuit RecompressAssetBundleAsync RecompressAssetBundleAsyncWithMD5 " +
          "RecompressAssetBundleAsyncWithMD5_ RecompressAssetBundleAsync_ ReportLoadingProgress ReturnLaunchScene Root " +
          "SetLuaLateUpdate SetLuaMgrUpdate ShowVersionInfo ShowloadingProgress Update" },
        { typeof(LinkManager), "LinkManager",
          "GetCurrentLink GetTimeOutForLua IncreaseErrorTime Me RegisterLink SetDebugErrorString SetupSetting baseLinks cdnSetting currentErrorTime currentLinkIndex" },
        { typeof(CDNSetting), "CDNSetting", "DEFAULT_MAX_TIMEOUT DEFAULT_TIMEOUT DEFAULT_TIMEOUT_INCREMENT MAX_ERROR_CYCLE MAX_ERROR_NEXT" },
        { typeof(PackageInfo), "PackageInfo",
          "GetResFileEncryptParam GetResFileFullName HasResFile cfgMd5 cfgVersion hasCfg hasLua hasSplitLua isStandalone luaMd5 luaSplitMd5 " +
          "luaSplitVersion luaVersion resFileDict resFileEncryptDict standaloneVersionInfo" },
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void BootClassesShowExactlyTheirScriptMembers(Type type, string path, string members)
    {
        Assert.Equal(path, type.GetCustomAttribute<ScriptClassAttribute>()?.Path);
        // Only the expected names are sorted here, so Visible has to return its own list in
        // ordinal order. The comparison is exact: a surplus member fails just like a missing one.
        Assert.Equal(members.Split(' ').OrderBy(n => n, StringComparer.Ordinal), Visible(type));
    }

    /// <summary>Static and instance members as the scripts' binding sees them, members of script bases included.</summary>
    public static TheoryData<Type, string, string, bool> BoundSurfaces => new()
    {
        { typeof(Talvane.Host.Delivery.HttpClient), "TalvaneFramework.HttpClient", "Me Request RequestImmediate Reset SendRequest", false },
        { typeof(HttpRequest), "TalvaneFramework.HttpRequest", "Bodies CustomParam Headers MaxTryAcount Method RequestId ResultAction Timeout Url code tryCount", true },
        { typeof(HttpResponse), "TalvaneFramework.HttpResponse", "Bytes Code RequestId Response", true },
        { typeof(DownloaderRequest), "TalvaneFramework.DownloaderRequest", "CustomParam RequestId ResultAction Timeout Url success", true },
        { typeof(TextureDownloaderResponse), "TalvaneFramework.TextureDownloaderResponse", "RequestId Result", true },
        { typeof(AssetsManager), "AssetsManager",
          "ClearAllCallbacks ClearAssetCache ClearBundleCache DownloadAssetsAllDependencies DownloadFiles GetAssetsAllDependencies Init " +
          "IsAssetExistInVersion IsAssetsAvailable IsFileExist LoadAsset LoadAssetSync Me SetLongTermAliveBundleList", true },
        { typeof(FileDownloadHandler), "FileDownloadHandler",
          "DownloadedSize FinishDownloadFile GetFileDesiredSize HasCompleted HasFinished StartDownloadFile TotalSize TryCallFinishFunc", true },
        { typeof(WebImageDownloader), "WebImageDownloader",
          "ClearAllLocalCache ClearLocalCache Create Done Error LocalFileName LocalFilePath StartDownloadImage Stop Texture ToSprite Url", true },
        { typeof(WebImageSetter), "WebImageSetter",
          "RefreshWebImage SetTexture ShowWebImage autoLoad fitToHeight fitToWidth loadedColor loadedObjects loadingColor loadingObjects needResize overflow url", true },
        { typeof(WebSpriteSetter), "WebSpriteSetter",
          "RefreshWebImage SetSprite ShowWebImage autoLoad fitToHeight fitToWidth loadedColor loadedObjects loadingColor loadingObjects needResize overflow url", true },
        { typeof(WebTexture), "WebDownloadImage.WebTexture", "AddTexRef AddURLRef Destroy DownloadURL ReleaseTexRef ReleaseURLRef m_reuse m_size m_tex2Ds", true }, // the slot list stays open to scripts that build sets
        { typeof(WebImage), "WebDownloadImage.WebImage", "AddWebImage GetTex2DAtIndex ReleaseWebImage SetWebTexture SetupDownloadWebImage ShowWebImage", true },
    };

    [Theory]
    [MemberData(nameof(BoundSurfaces))]
    public void DeliveryClassesBindExactlyTheirScriptMembers(Type type, string path, string members, bool constructible)
    {
        // Reads the binding that scripts go through instead of the attribute alone, so inherited
        // script members count too.
        var binding = TypeBinding.Get(type);
        Assert.Equal(path, binding.Path);
        // The engine's component members join once the engine bases are registered; they are not these classes' own.
        var engine = typeof(Component).IsAssignableFrom(type) ? typeof(Component).GetMembers().Select(m => m.Name).ToHashSet() : [];
        // A name can occur among both static and instance members, so the two sets are joined and
        // made distinct before sorting. For component types the public names of Component are
        // taken out first; for other types that set is empty and nothing is removed.
        Assert.Equal(members.Split(' ').OrderBy(n => n, StringComparer.Ordinal),
            binding.Static.Keys.Concat(binding.Instance.Keys).Where(n => !engine.Contains(n)).Distinct().OrderBy(n => n, StringComparer.Ordinal));
        // A null Constructors means scripts cannot create the type. In the table that holds for
        // HttpClient, which offers Me instead.
        Assert.Equal(constructible, binding.Constructors != null);
    }

    /// <summary>
    /// These types are listed so that adding a script attribute to one of them by habit fails a
    /// test.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameEntry))]
    [InlineData(typeof(GameLoadMgr))]
    [InlineData(typeof(LoadingView))]
    [InlineData(typeof(GameMaintain))]
    [InlineData(typeof(CheckVersionGameLoadState))]
    public void EngineDrivenClassesStayHidden(Type type) => Assert.Null(type.GetCustomAttribute<ScriptClassAttribute>());

    /// <summary>
    /// Stands in for the asset manager and knows one asset path. Any other path gives null, which
    /// the loader test uses to provoke a failed lookup.
    /// </summary>
    private sealed class Assets(byte[] archive) : IBootAssets
    {
        public void ClearAllCallbacks() { }
        public TextAsset? LoadTextAsset(string assetPath) => assetPath == "Lua/extra" ? new TextAsset("extra", archive, assetPath) : null;
    }

    /// <summary>
    /// The services are reset first, so each test starts without an asset manager; the loader test
    /// depends on that for its first, failing call.
    /// </summary>
    public BootScriptSurfaceTests() { BootServices.ResetForTests(); LuaUtil.Init(true); }

    public void Dispose()
    {
        BootServices.ResetForTests();
        TalvaneGameManager.ResetForTests();
        // Disposing the environment may throw InvalidOperationException, which must not mask the
        // test's own result. The reference is then cleared so that later code cannot pick up a
        // disposed environment.
        try { LuaUtil.LuaEnv?.Dispose(); } catch (InvalidOperationException) { }
        LuaUtil.LuaEnv = null;
    }

    [Fact]
    public void ScriptsMoveTheGameManagerByTheNamesOfItsStates()
    {
        // The nested enum has to be reachable from Lua as a member of the class, and its value has
        // to convert back to the C# parameter type. The second call moves from LuaLoading back to
        // Prepare, so the order of states is not enforced.
        LuaUtil.LuaEnv!.DoString("CS.TalvaneGameManager.Me:EnterState(CS.TalvaneGameManager.GameState.LuaLoading)", "test");
        Assert.Equal(TalvaneGameManager.GameState.LuaLoading, TalvaneGameManager.Me.State);
        LuaUtil.LuaEnv!.DoString("CS.TalvaneGameManager.Me:EnterState(CS.TalvaneGameManager.GameState.Prepare)", "test");
        Assert.Equal(TalvaneGameManager.GameState.Prepare, TalvaneGameManager.Me.State);
    }

    [Fact]
    public void ScriptsAddAnArchiveLoaderFromATextAssetOnceTheAssetManagerExists()
    {
        // The entry is stored with its .lua extension but required as 'extra/mod', so the added
        // loader has to bridge the two names.
        var archive = ScriptPacker.Pack(new[] { new PackEntry("extra/mod.lua", Encoding.UTF8.GetBytes("return 'from extra'")) });
        // Kept as a delegate because the same call is made twice, before and after an asset
        // manager exists; only the service changes in between.
        var run = () => LuaUtil.LuaEnv!.DoString("CS.TalvaneGameManager.Me:AddExtraLoader('unused', 'Lua/extra')");
        Assert.ThrowsAny<Exception>(run);
        // The failed call must leave no half-added loader behind, or every later require would go
        // through it.
        Assert.Empty(LuaUtil.LuaEnv!.Loaders);

        // Assigned as a function, so the manager asks for the current assets at the time of the
        // call.
        BootServices.CurrentAssets = () => new Assets(archive);
        run();
        // require passes on what the module's chunk returned, and DoString gives all results as an
        // array, hence the index 0.
        Assert.Equal("from extra", LuaUtil.LuaEnv!.DoString("return require('extra/mod')")[0]);
        // An unknown asset must raise an error in the script and leave the loader count at one,
        // the one added by the successful call.
        Assert.ThrowsAny<Exception>(() => LuaUtil.LuaEnv!.DoString("CS.TalvaneGameManager.Me:AddExtraLoader('x', 'Lua/none')"));
        Assert.Single(LuaUtil.LuaEnv!.Loaders);
    }
}
