/*
 * Holds option objects made of public fields whose initializers are the defaults; no code here
 * validates or saves them. Constructing an AppSettingAsset also builds its own debug conditions
 * and two black lists, so two instances share no nested object or list. LoadAppSettingAsset yields
 * null without opening the asset path, so a caller has to handle null before reading any field.
 * PackSettingAsset stands apart and is not reached from AppSettingAsset.
 */
namespace Talvane.Host.Core;

/// <summary>
/// Settings authored in the authoring tools. A player build has no reader for them:
/// <see cref="LoadAppSettingAsset"/> returns null there. Not visible to the scripts.
/// </summary>
public sealed class AppSettingAsset
{
    private static readonly string _appSettingAssetPath = "Assets/Editor/AppSettingAsset.asset";

    /// <summary>
    /// Null until set, and independent of AppSetting.serverHost, which is worked out from
    /// remoteServerHost and the built-in hosts.
    /// </summary>
    public string? serverHost;
    public bool AutoProcessTexture = true;
    public bool FastModeForTest = false;
    public bool OnlyInFirstImport = true;
    /// <summary>
    /// The same text is a separate literal in AppSetting, so changing one leaves the other as it
    /// was.
    /// </summary>
    public string ForceAppVersion = "5.8.0";
    public string ForceDeviceId = string.Empty;
    public bool SimulatePhone = false;
    public DebugCondition debugCondition = new();
    public PopWindowBlackList popWindowBlackList = new();
    public MachineEffectBlackList machineEffectBlackList = new();
    public List<string> ShowOnlyMachine = new();
    public List<string> DeepLinkParam = new();
    public string TargetFolder = string.Empty;

    /// <summary>Where the authoring tools keep the asset.</summary>
    internal static string AssetPath => _appSettingAssetPath;

    /// <summary>Always null in a player build.</summary>
    public static AppSettingAsset? LoadAppSettingAsset() => null;
}

public sealed class DebugCondition
{
    public bool EnableAllCondition = true;
    public List<DebugConditionItem> DebugConditions = new();
}

public sealed class DebugConditionItem
{
    /// <summary>
    /// Without an initializer this starts as the enum's zero value, so a new item is ItemDefault
    /// with Enabled true.
    /// </summary>
    public ItemNameEnum ItemName;
    public bool Enabled = true;
}

/// <summary>
/// Numbers are written out, so reordering the lines changes no value; ItemDefault has to stay 0 to
/// remain what an unset ItemName holds.
/// </summary>
public enum ItemNameEnum
{
    ItemDefault = 0,
    LuckyBlastSkipTimeCheck = 1,
    BingoBoosterSkipTimeCheck = 2,
    MapMachineSilentLongWaiting = 3,
    MapMachineUsingFake = 4,
    WildCardRememberLast = 5,
    PopWindowWhenReload = 6,
    DirectLogin = 7,
    EnableFacebook = 8,
    ForceDirectToMain = 9,
    CardFaster = 10,
    DisableAudio = 11,
    IgnorePopQueueCoolDown = 12,
}

public sealed class PopWindowBlackList
{
    /// <summary>
    /// Starts off while the flags in blockedWindowInfo start true; AppSetting.ShouldBlockPopWindow
    /// returns false without consulting either.
    /// </summary>
    public bool EnableBlackList = false;
    public PopWindowInfo blockedWindowInfo = new();
}

public sealed class PopWindowInfo
{
    public bool VipPopQueueItem = true;
    public bool VIPLevelUpPopQueueItem = true;
    public bool StampPopQueueItem = true;
    public bool GainCardPopQueueItem = true;
    public bool GainCardGroupPopQueueItem = true;
    public bool RegisterMailPopQueueItem = true;
    public bool PurchasePopQueueItem = true;
    public bool PurchaseMiniGamePopQueueItem = true;
    public bool NewsEventsPopQueueItem = true;
    public bool CouponAndSalePopQueueItem = true;
    public bool ClubOpenPopQueueItem = true;
    public bool ClubDailyPackPopQueueItem = true;
    public bool RewardVideoPopQueueItem = true;
    public bool LevelRushPartyPopQueueItem = true;
    public bool PowerHatPopQueueItem = true;
    public bool PowerHatRatioPopQueueItem = true;
    public bool BingoPopQueueItem = true;
    public bool LuckyBlastPopQueueItem = true;
    public bool WildCardDealPopQueueItem = true;
    public bool LuckyCashBackPopQueueItem = true;
    public bool ClubAdsPopQueueItem = true;
}

public sealed class MachineEffectBlackList
{
    /// <summary>
    /// Same pattern as the window list: the switch starts false, the WinEffect flag true.
    /// </summary>
    public bool EnableBlackList = false;
    public MachineEffectInfo blockedEffect = new();
}

public sealed class MachineEffectInfo
{
    public bool WinEffect = true;
}

/// <summary>Packing-tool settings; no reader in a player build.</summary>
public sealed class PackSettingAsset
{
    public List<string> PackingTags = new();
    public List<int> CurrentMachineIds = new();
}
