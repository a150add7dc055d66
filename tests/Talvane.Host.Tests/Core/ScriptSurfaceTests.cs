using System.Reflection;
using Talvane.Host.Core;
using Talvane.Host.Core.Harnwick;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Core;

/// <summary>The names the scripts bind to, letter for letter, and nothing the scripts must not see.</summary>
public class ScriptSurfaceTests
{
    private static string[] Visible(Type t) =>
        t.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m is FieldInfo or PropertyInfo or (MethodInfo { IsSpecialName: false }))
            .Where(m => m.GetCustomAttribute<ScriptHiddenAttribute>() == null)
            .Select(m => m.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray();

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
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void RegisteredClassesShowExactlyTheirScriptMembers(Type type, string path, string members)
    {
        Assert.Equal(path, type.GetCustomAttribute<ScriptClassAttribute>()?.Path);
        Assert.Equal(members.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(n => n, StringComparer.Ordinal), Visible(type));
    }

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
    public void UnregisteredClassesStayHidden(Type type) => Assert.Null(type.GetCustomAttribute<ScriptClassAttribute>());
}
