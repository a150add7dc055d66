/*
 * Guards the set of names exposed to scripts, so that a renamed, added or removed member fails a
 * test instead of breaking scripts at run time. A table gives, for a registered type, the path in
 * its ScriptClass attribute and its visible member names. One theory compares that table with what
 * reflection and ScriptSurface.Visible report. A second theory checks that certain types carry no
 * such attribute. The tests read metadata only: they create no instance of these types and call
 * none of the listed members.
 */
using System.Reflection;
using Talvane.Host.Core;
using Talvane.Host.Core.Harnwick;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry;

namespace Talvane.Host.Tests.Core;

/// <summary>The names the scripts bind to, letter for letter, and nothing the scripts must not see.</summary>
public class ScriptSurfaceTests
{
    /// <summary>
    /// Leaves the decision about what counts as visible to ScriptSurface, so this test and other
    /// users of that method follow the same rule. A change there can alter the result for many rows
    /// at once.
    /// </summary>
    private static string[] Visible(Type t) => ScriptSurface.Visible(t);

    /// <summary>
    /// A row holds the type, its script path and its member names separated by spaces. Names are
    /// case-sensitive: AppSetting lists both AssetCachePeriod and assetCachePeriod, and dropping
    /// either one fails. The path can differ from the bare type name, as with "Harnwick.Player" and
    /// the nested "LocalNotification.Action". Being public in C# is not enough to be listed:
    /// DiskUtil offers CheckTotalSpace and CheckBusySpace to other C# code, yet its row omits both.
    /// When a script-facing member is added or renamed, its row must change with it, and so must
    /// the scripts that use the old name.
    /// </summary>
    public static TheoryData<Type, string, string> Surfaces => new()
    {
        { typeof(AppSetting), "AppSetting",
          "AssetCachePeriod CfgDownloadUrl CheckDebugCondition GameCachePath GameTempCachePath GetUseMemory IsDebugMode IsReleaseMode " +
          "IsReviewMode LuaDownloadUrl MapMachineShouldShow PackageInGameCachePath PackageInGameCachePathUrl PersistentDataPath " +
          "ShouldBlockMachineEffect ShouldBlockPopWindow VersionGetUrl ageLimitSwitch assetCachePeriod backupResUrl cfgMd5 cfgVersion " +
          "luaMd5 luaSplitMd5 luaSplitVersion luaVersion machineResVersion machineResVersionMd5 maxLiveFrame newsResVersion " +
          "newsResVersionMd5 otherResVersion otherResVersionMd5 platform remoteServerHost resUrl runningMode serverHost simulatePhoneMode version" },
        { typeof(LogUtil), "LogUtil",
          "Assert CombineColor Error ErrorFormat ErrorObject Log LogFormat LogObject Warn WarnFormat WarnObject enableError enableLog enableWarn" },
        { typeof(SecurityUtil), "SecurityUtil", "Md5 Md5File Xor XorFile" },
        { typeof(LzmaUtil), "LzmaUtil", "DecompressBytes DecompressBytesToString DecompressFileInMemoryTest DecompressFileTest DecompressFileToString" },
        { typeof(FileUtil), "FileUtil",
          "CopyDirectory CopyFile CreateDirectory DeleteDirectory DeleteFile GetDirectoriesNoRecursive GetFiles GetFilesNoRecursive " +
          "IsAssetBundle IsFileExist MoveFile ReadAllBytes ReadAllText WriteAllBytes WriteAllText isDirectoryExist" },
        { typeof(DiskUtil), "DiskUtil", "GetAvailableSpace HaveEnoughSpace HidePopWindow ShowPopWindow" },
        { typeof(CommonUtil), "CommonUtil", "ASPECT_RATIO_THRESHOLD GC GetExtraPadding IphoneXTopOffset IsEngineObject IsEngineObjectNull TakeScreenShot" },
        { typeof(GCUtil), "GCUtil", "Collect DisableGC EnableGC" },
        { typeof(CoroutineUtil), "CoroutineUtil", "Init StartCoroutine StopCoroutine" },
        { typeof(TimerUtil), "TimerUtil", "GetElapsedMilliseconds Init LogWarning Me ResetWatch StartWatch StopWatch" },
        { typeof(WwiseUtil), "WwiseUtil", "Init IsInited LoadBank PostEvent UnloadBank" },
        { typeof(RegexUtil), "RegexUtil", "GetMatch GetMatchs IsMatch MatchEmail MatchUrl" },
        { typeof(MathUtil), "MathUtil", "BitCount Digits_IfChain IsVectorCross Round" },
        { typeof(CanvasUtil), "CanvasUtil", "DestroyAllChildren ResetUIObject" },
        { typeof(Player), "Harnwick.Player", "Credits Level Vip" },
        { typeof(ListUtil), "ListUtil", "" },
        { typeof(DeviceUtil), "DeviceUtil", "DesignRatio GetDesignWidthHeightRatio GetDeviceId GetScreenWidthHeightRatio" },
        { typeof(LuaBehaviour), "LuaBehaviour", "GetLuaTable InitLua" },
        { typeof(XLPCommonLifeCycle), "XLPCommonLifeCycle", "Reset" },
        { typeof(XLPUpdateLifeCycle), "XLPUpdateLifeCycle", "Reset" },
        { typeof(XLPLateUpdateLifeCycle), "XLPLateUpdateLifeCycle", "Reset" },
        { typeof(XLPFixedUpdateLifeCycle), "XLPFixedUpdateLifeCycle", "Reset" },
        { typeof(XLPApplicationPauseLifeCycle), "XLPApplicationPauseLifeCycle", "Reset" },
        { typeof(XLuaPanel), "XLuaPanel",
          "AddTestFunc SetRuntimeLuaPath bools colors curves doubles gameObjects ints longs luaFilePath luaFilePathRuntime sprites " +
          "strings testFuncList vector3s" },
        { typeof(XLPInt), "XLPInt", "name value" },
        { typeof(XLPLong), "XLPLong", "name value" },
        { typeof(XLPDouble), "XLPDouble", "name value" },
        { typeof(XLPString), "XLPString", "name value" },
        { typeof(XLPBool), "XLPBool", "name value" },
        { typeof(XLPVector3), "XLPVector3", "name value" },
        { typeof(XLPColor), "XLPColor", "name value" },
        { typeof(XLPSprite), "XLPSprite", "name value" },
        { typeof(XLPCurve), "XLPCurve", "name value" },
        { typeof(AnalysisMgr), "AnalysisMgr",
          "GetAdvertisingId GetDeepLinkValueWithKey GetTASDKPlayerLabel Init Me OnGetConversionData OnGetConversionDataFail OnSetDeepLinkData " +
          "OnSetFakeDeepLinkData OnTAParseConversionDataSuccess ResetDeepLinkData ResetDeepLinkValueWithKey ResetLua TAParseConversionDataFail " +
          "TrackCDN TrackError TrackStateUpdate TrackWebImageDownloadTime" },
        { typeof(RoradozAdapter), "RoradozAdapter",
          "ClearSuperProperties ClearTrackTimer DeleteAll Flush GetSuperProperties HandleSchemeUrl Identify Init Login Logout Me ProfileSet " +
          "ProfileSetJson ProfileSetOnce ProfileSetOnceJson RegisterSuperProperties RegisterSuperPropertiesJson RemoveTimer SetAndroidMaxCacheSize " +
          "SetFlushBulkSize SetFlushInterval SetFlushNetworkPolicy SetiOSMaxCacheSize Track TrackAppInstall TrackJson TrackTimerEnd TrackTimerPause " +
          "TrackTimerResume TrackTimerStart UnregisterSuperProperty" },
        { typeof(AppsFlyerAdapter), "AppsFlyerAdapter",
          "ConversionData GetAppsFlyerId GetCampaign GetMediaSource Init IsInited Me RegisterIOSUnInstall SendEvent onAppOpenAttribution " +
          "onAppOpenAttributionFailure onConversionDataFail onConversionDataSuccess" },
        { typeof(DudaRiruzAdapter), "DudaRiruzAdapter",
          "AppleLogin CommonLogin CountKey FacebookLogin GetMeasuredJson GetOpenID GetUserID GuestLogin Init IsInited Me OnApplicationPause " +
          "OnGetConversionData SetAFID SetFirebaseID TraceBuySuccess TraceBuySuccessIOS TraceDictionary TraceDictionaryJson TraceKey TraceString " +
          "TraceThirdPartyIOS TryGetMeasureData logLogin" },
        { typeof(FirebaseAdapter), "FirebaseAdapter",
          "CrashlyticsLog CrashlyticsLogException FinishedInit GetAnalyticsInstanceId InitFinished InitFirebase Me OnLogReceive ReTryGetToken " +
          "RefreshUDID SetUserID SetUserPropertiesJson" },
        { typeof(MSSDKAdapter), "MSSDKAdapter",
          "BindLua ForceShowDebug HasFinishConsent Init InitSDK InitializeInterstitialAds InitializeRewardedAds Inited IsInterstitialReady " +
          "IsPlaying IsRewardReady Me ResetLua SDKInited ShowInterstitialAd ShowRewardAd UseDelayInit" },
        { typeof(EvaluateMgr), "EvaluateMgr", "Me OpenAndroidRatePanel" },
        { typeof(Platform), "Platform",
          "AppleCheckCredentialState AppleLogin CanUseExcellent FbInit FbLogAppEvent FbLogOut FbLogin FbShareLink " +
          "GetAndroidReleasePersistentDataPath InitAppleAuth IsAppAuthSupported Me OpenUrl SetUserProfile UpdateAppleAuth" },
        { typeof(LocalNotification), "LocalNotification",
          "CancelNotification CheckIfAssetExist ClearNotifications CopyAssetToPath CreateChannel GoToNotificationSetting HasNotificationPermission " +
          "QueryNotification SendNotification SendNotificationFast SendNotificationWithLargeImage SendRepeatingNotification" },
        { typeof(LocalNotification.Action), "LocalNotification.Action", "ActionParams Foreground Icon Identifier Title" },
    };

    /// <summary>
    /// The match is exact in both directions. A missing name means that scripts lose something they
    /// bind to, and an extra one means that a member has become visible without being entered in
    /// the table. Marking a class for scripts does not add a row here, so a newly registered type
    /// is checked only once it has been entered by hand.
    /// </summary>
    [Theory]
    [MemberData(nameof(Surfaces))]
    public void RegisteredClassesShowExactlyTheirScriptMembers(Type type, string path, string members)
    {
        // If the attribute is gone, the null-conditional access yields null and the comparison
        // fails showing the expected path, rather than stopping on a null reference.
        Assert.Equal(path, type.GetCustomAttribute<ScriptClassAttribute>()?.Path);
        // Only the expected names are sorted here, so Visible must itself return ordinal order,
        // with capitals before small letters and no name twice. The order inside a table row is
        // therefore free. Empty pieces are dropped from the split, so a doubled space where two
        // string parts join does not count as a name.
        Assert.Equal(members.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(n => n, StringComparer.Ordinal), Visible(type));
    }

    /// <summary>
    /// These types are usable from C# but must carry no script attribute, so adding one to any of
    /// them fails here. The generic lists are named with int only because a concrete type is
    /// needed: the attribute would sit on the generic definition, and the element type makes no
    /// difference. The lookup also considers base types where an attribute allows inheritance. A
    /// type in neither list is not checked at all, so a new class that has to stay hidden needs its
    /// own row.
    /// </summary>
    [Theory]
    [InlineData(typeof(TestCompression))]
    [InlineData(typeof(NativePopWindow))]
    [InlineData(typeof(WwiseBgm))]
    [InlineData(typeof(WwiseButtonSound))]
    [InlineData(typeof(WwiseAnimationSound))]
    [InlineData(typeof(AppSettingAsset))]
    [InlineData(typeof(FloatExtension))]
    [InlineData(typeof(IndexList<int>))]
    [InlineData(typeof(NonSerIndexList<int>))]
    [InlineData(typeof(GenericExtensions))]
    [InlineData(typeof(VosseltTest))]
    [InlineData(typeof(XLPTestData))]
    [InlineData(typeof(CustomException))]
    [InlineData(typeof(LoginTypeForDudaRiruz))]
    public void UnregisteredClassesStayHidden(Type type) => Assert.Null(type.GetCustomAttribute<ScriptClassAttribute>());
}
