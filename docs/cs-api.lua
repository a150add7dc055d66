---@meta
-- The script interface under CS, written by `talvane-tools api` from the host's registry; do not edit by hand.

---@class CS
---@field Align9 CS.Align9
---@field AnalysisMgr CS.AnalysisMgr
---@field AnimationBehaviour CS.AnimationBehaviour
---@field AnimationBehaviourBase CS.AnimationBehaviourBase
---@field AnimationCtrller CS.AnimationCtrller
---@field AnimationCtrllerBase CS.AnimationCtrllerBase
---@field AnimationEventType CS.AnimationEventType
---@field AnimationTransmitor CS.AnimationTransmitor
---@field AnimatorExtensions CS.AnimatorExtensions
---@field AppSetting CS.AppSetting
---@field AppsFlyerAdapter CS.AppsFlyerAdapter
---@field AssetsManager CS.AssetsManager
---@field AtlasTxtParse CS.AtlasTxtParse
---@field BezierCurve CS.BezierCurve
---@field Button CS.Button
---@field CDNSetting CS.CDNSetting
---@field CUIGraphic CS.CUIGraphic
---@field CUIGraphicHor CS.CUIGraphicHor
---@field CallbackEvent CS.CallbackEvent
---@field Canvas CS.Canvas
---@field CanvasUtil CS.CanvasUtil
---@field ClickCounter CS.ClickCounter
---@field Color CS.Color
---@field CommonUtil CS.CommonUtil
---@field Component CS.Component
---@field CoroutineUtil CS.CoroutineUtil
---@field DeviceUtil CS.DeviceUtil
---@field DialogAnim CS.DialogAnim
---@field DicesCtrller CS.DicesCtrller
---@field DiskUtil CS.DiskUtil
---@field DudaRiruzAdapter CS.DudaRiruzAdapter
---@field EvaluateMgr CS.EvaluateMgr
---@field EventBaseEx CS.EventBaseEx
---@field FileDownloadHandler CS.FileDownloadHandler
---@field FileUtil CS.FileUtil
---@field FirebaseAdapter CS.FirebaseAdapter
---@field FlyerGenerator CS.FlyerGenerator
---@field FollowBehaviour CS.FollowBehaviour
---@field GCUtil CS.GCUtil
---@field Graphic CS.Graphic
---@field GraphicRegistryChecker CS.GraphicRegistryChecker
---@field Harnwick CS.Harnwick
---@field Image CS.Image
---@field ImageDice CS.ImageDice
---@field ImageLobbySpine CS.ImageLobbySpine
---@field ImageMesh CS.ImageMesh
---@field ImageSingleAtlasTex CS.ImageSingleAtlasTex
---@field IndexListACB CS.IndexListACB
---@field Label CS.Label
---@field LinkManager CS.LinkManager
---@field ListUtil CS.ListUtil
---@field LocalNotification CS.LocalNotification
---@field LogUtil CS.LogUtil
---@field LongPressButton CS.LongPressButton
---@field LuaBehaviour CS.LuaBehaviour
---@field LuaUI CS.LuaUI
---@field LzmaUtil CS.LzmaUtil
---@field MSSDKAdapter CS.MSSDKAdapter
---@field MaskableGraphic CS.MaskableGraphic
---@field MathUtil CS.MathUtil
---@field MeshTextB CS.MeshTextB
---@field PackageInfo CS.PackageInfo
---@field ParticleSortType CS.ParticleSortType
---@field PinBallDataManager CS.PinBallDataManager
---@field Placement CS.Placement
---@field Platform CS.Platform
---@field RawImage CS.RawImage
---@field RectPlacement CS.RectPlacement
---@field RegexUtil CS.RegexUtil
---@field RoradozAdapter CS.RoradozAdapter
---@field SDFSoftMask CS.SDFSoftMask
---@field SDFSoftMaskable CS.SDFSoftMaskable
---@field SceneObject CS.SceneObject
---@field ScreenInOutMgr CS.ScreenInOutMgr
---@field SecurityUtil CS.SecurityUtil
---@field Selectable CS.Selectable
---@field Shader CS.Shader
---@field ShaderParticleSystem CS.ShaderParticleSystem
---@field Skeletal CS.Skeletal
---@field SkeletonBehaviour CS.SkeletonBehaviour
---@field Slider CS.Slider
---@field SpeedLayer CS.SpeedLayer
---@field Sprite CS.Sprite
---@field SubsectionScrollView CS.SubsectionScrollView
---@field SubsectionScrollViewState CS.SubsectionScrollViewState
---@field System CS.System
---@field TalvaneFramework CS.TalvaneFramework
---@field TalvaneGameManager CS.TalvaneGameManager
---@field Template CS.Template
---@field Texture CS.Texture
---@field Texture2D CS.Texture2D
---@field TimerUtil CS.TimerUtil
---@field UIButtonAnim CS.UIButtonAnim
---@field UICurve2DItem CS.UICurve2DItem
---@field UIEffectCommon CS.UIEffectCommon
---@field UIImageCurved CS.UIImageCurved
---@field UIParticleGraphic CS.UIParticleGraphic
---@field UIParticleSystem CS.UIParticleSystem
---@field UIParticleSystemManaged CS.UIParticleSystemManaged
---@field UISortingOrderController CS.UISortingOrderController
---@field UISortingOrderItem CS.UISortingOrderItem
---@field UpdateCollections CS.UpdateCollections
---@field ValueCurve CS.ValueCurve
---@field Vector2 CS.Vector2
---@field Vector3 CS.Vector3
---@field Vector4 CS.Vector4
---@field ViewRange CS.ViewRange
---@field WebDownloadImage CS.WebDownloadImage
---@field WebImageDownloader CS.WebImageDownloader
---@field WebImageSetter CS.WebImageSetter
---@field WebSpriteSetter CS.WebSpriteSetter
---@field WinEffectCtrller CS.WinEffectCtrller
---@field WrapTableView CS.WrapTableView
---@field WwiseUtil CS.WwiseUtil
---@field XLPApplicationPauseLifeCycle CS.XLPApplicationPauseLifeCycle
---@field XLPBool CS.XLPBool
---@field XLPColor CS.XLPColor
---@field XLPCommonLifeCycle CS.XLPCommonLifeCycle
---@field XLPCurve CS.XLPCurve
---@field XLPDouble CS.XLPDouble
---@field XLPFixedUpdateLifeCycle CS.XLPFixedUpdateLifeCycle
---@field XLPInt CS.XLPInt
---@field XLPLateUpdateLifeCycle CS.XLPLateUpdateLifeCycle
---@field XLPLong CS.XLPLong
---@field XLPSprite CS.XLPSprite
---@field XLPString CS.XLPString
---@field XLPUpdateLifeCycle CS.XLPUpdateLifeCycle
---@field XLPVector3 CS.XLPVector3
---@field XLuaPanel CS.XLuaPanel
CS = {}

---@class CS.Harnwick
---@field Player CS.Harnwick.Player
CS.Harnwick = {}

---@class CS.Skeletal
---@field AtlasRegion CS.Skeletal.AtlasRegion
---@field Bone CS.Skeletal.Bone
---@field SkeletonGraphicBase CS.Skeletal.SkeletonGraphicBase
---@field Slot CS.Skeletal.Slot
CS.Skeletal = {}

---@class CS.System
---@field Text CS.System.Text
---@field TimeSpan CS.System.TimeSpan
CS.System = {}

---@class CS.System.Text
---@field RegularExpressions CS.System.Text.RegularExpressions
CS.System.Text = {}

---@class CS.System.Text.RegularExpressions
---@field Capture CS.System.Text.RegularExpressions.Capture
---@field Group CS.System.Text.RegularExpressions.Group
---@field Match CS.System.Text.RegularExpressions.Match
CS.System.Text.RegularExpressions = {}

---@class CS.TalvaneFramework
---@field Direction CS.TalvaneFramework.Direction
---@field DownloaderRequest CS.TalvaneFramework.DownloaderRequest
---@field DownloaderResponseBase CS.TalvaneFramework.DownloaderResponseBase
---@field HttpClient CS.TalvaneFramework.HttpClient
---@field HttpMethod CS.TalvaneFramework.HttpMethod
---@field HttpRequest CS.TalvaneFramework.HttpRequest
---@field HttpResponse CS.TalvaneFramework.HttpResponse
---@field NetworkDownloader CS.TalvaneFramework.NetworkDownloader
---@field RequestCode CS.TalvaneFramework.RequestCode
---@field TextureDownloaderResponse CS.TalvaneFramework.TextureDownloaderResponse
CS.TalvaneFramework = {}

---@class CS.WebDownloadImage
---@field TextureSize CS.WebDownloadImage.TextureSize
---@field WebImage CS.WebDownloadImage.WebImage
---@field WebTexture CS.WebDownloadImage.WebTexture
CS.WebDownloadImage = {}

---@class CS.Align9
---@field TopLeft integer # 0
---@field TopCenter integer # 1
---@field TopRight integer # 2
---@field MiddleLeft integer # 3
---@field Middle integer # 4
---@field MiddleRight integer # 5
---@field BottomLeft integer # 6
---@field BottomCenter integer # 7
---@field BottomRight integer # 8
CS.Align9 = {}

---@class CS.AnalysisMgr
---@field Me CS.AnalysisMgr # read only
CS.AnalysisMgr = {}

---@return string
function CS.AnalysisMgr:GetAdvertisingId() end

---@param key string
---@return string
function CS.AnalysisMgr:GetDeepLinkValueWithKey(key) end

---@return string
function CS.AnalysisMgr:GetTASDKPlayerLabel() end

---@param analysis table
function CS.AnalysisMgr:Init(analysis) end

---@param conversionData string
function CS.AnalysisMgr:OnGetConversionData(conversionData) end

---@param errorCode string
function CS.AnalysisMgr:OnGetConversionDataFail(errorCode) end

---@param data table
function CS.AnalysisMgr:OnSetDeepLinkData(data) end

function CS.AnalysisMgr:OnSetFakeDeepLinkData() end

---@param result string
function CS.AnalysisMgr:OnTAParseConversionDataSuccess(result) end

function CS.AnalysisMgr:ResetDeepLinkData() end

---@param key string
function CS.AnalysisMgr:ResetDeepLinkValueWithKey(key) end

function CS.AnalysisMgr:ResetLua() end

---@param result string
function CS.AnalysisMgr:TAParseConversionDataFail(result) end

---@param currentLink string
function CS.AnalysisMgr:TrackCDN(currentLink) end

---@param currentState string
---@param errorMessage string
---@param isHttpError boolean
---@param isNetworkError boolean
---@param isFinalRetry boolean
---@param currentRetryCount integer
---@param isLocal boolean
function CS.AnalysisMgr:TrackError(currentState, errorMessage, isHttpError, isNetworkError, isFinalRetry, currentRetryCount, isLocal) end

---@param stateName string
function CS.AnalysisMgr:TrackStateUpdate(stateName) end

---@param imageUrl string
---@param downloadTime integer
function CS.AnalysisMgr:TrackWebImageDownloadTime(imageUrl, downloadTime) end

---@class CS.AnimationBehaviour : CS.AnimationBehaviourBase
---@field Animator CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsInitComplete boolean
---@field Name string # read only
---@field OnInitComplete fun()
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.AnimationBehaviour
CS.AnimationBehaviour = {}

---@param c CS.Component
---@return boolean
function CS.AnimationBehaviour.IsAlive(c) end

---@param clipName string
function CS.AnimationBehaviour:AnimationComplete(clipName) end

function CS.AnimationBehaviour:Awake() end

function CS.AnimationBehaviour:ClearAllCallBack() end

function CS.AnimationBehaviour:Destroy() end

---@param e userdata
function CS.AnimationBehaviour:EventCall(e) end

---@return userdata
function CS.AnimationBehaviour:GetAllAnimationNames() end

---@param key string
---@return boolean
function CS.AnimationBehaviour:GetBool(key) end

---@return string
function CS.AnimationBehaviour:GetCurAnimationName() end

---@return integer
function CS.AnimationBehaviour:GetCurStateHash() end

---@param name string
---@return number
function CS.AnimationBehaviour:GetDurationByName(name) end

---@param key string
---@param value number
---@return number
function CS.AnimationBehaviour:GetFloat(key, value) end

---@param key string
---@return integer
function CS.AnimationBehaviour:GetInt(key) end

---@param eventName string
---@return boolean
function CS.AnimationBehaviour:HasEvent(eventName) end

---@param state string
---@return boolean
function CS.AnimationBehaviour:IsInState(state) end

---@param name string
---@param loop boolean
function CS.AnimationBehaviour:PlayAnimation(name, loop) end

---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.AnimationBehaviour:RegisterCallBack(type, name, cb) end

---@param key string
function CS.AnimationBehaviour:ResetTrigger(key) end

---@param key string
---@param value boolean
function CS.AnimationBehaviour:SetBool(key, value) end

---@param key string
---@param value number
function CS.AnimationBehaviour:SetFloat(key, value) end

---@param key string
---@param value integer
function CS.AnimationBehaviour:SetInt(key, value) end

---@param key string
function CS.AnimationBehaviour:SetTrigger(key) end

function CS.AnimationBehaviour:ShowAllAnimEvents() end

---@param type CS.AnimationEventType|integer
---@param stateInfo userdata
function CS.AnimationBehaviour:StateChangeCall(type, stateInfo) end

---@return string
function CS.AnimationBehaviour:ToString() end

---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.AnimationBehaviour:UnregisterCallBack(type, name, cb) end

---@param d number
function CS.AnimationBehaviour:UpdateAnimation(d) end

---@class CS.AnimationBehaviourBase : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsInitComplete boolean
---@field Name string # read only
---@field OnInitComplete fun()
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.AnimationBehaviourBase
CS.AnimationBehaviourBase = {}

---@param c CS.Component
---@return boolean
function CS.AnimationBehaviourBase.IsAlive(c) end

function CS.AnimationBehaviourBase:ClearAllCallBack() end

function CS.AnimationBehaviourBase:Destroy() end

---@return userdata
function CS.AnimationBehaviourBase:GetAllAnimationNames() end

---@return string
function CS.AnimationBehaviourBase:GetCurAnimationName() end

---@param eventName string
---@return boolean
function CS.AnimationBehaviourBase:HasEvent(eventName) end

---@param name string
---@param loop boolean
function CS.AnimationBehaviourBase:PlayAnimation(name, loop) end

---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.AnimationBehaviourBase:RegisterCallBack(type, name, cb) end

---@return string
function CS.AnimationBehaviourBase:ToString() end

---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.AnimationBehaviourBase:UnregisterCallBack(type, name, cb) end

---@class CS.AnimationCtrller : CS.AnimationCtrllerBase
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.AnimationCtrller
CS.AnimationCtrller = {}

---@param c CS.Component
---@return boolean
function CS.AnimationCtrller.IsAlive(c) end

function CS.AnimationCtrller:Destroy() end

---@param awake boolean
function CS.AnimationCtrller:DisableAll(awake) end

---@param awake boolean
function CS.AnimationCtrller:EnableAll(awake) end

function CS.AnimationCtrller:Gather() end

---@return boolean
function CS.AnimationCtrller:HasIllegalData() end

---@param enabled boolean
function CS.AnimationCtrller:SetEnabled(enabled) end

function CS.AnimationCtrller:SwitchEnable() end

---@return string
function CS.AnimationCtrller:ToString() end

function CS.AnimationCtrller:lateUpdate() end

function CS.AnimationCtrller:update() end

---@class CS.AnimationCtrllerBase : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
CS.AnimationCtrllerBase = {}

---@param c CS.Component
---@return boolean
function CS.AnimationCtrllerBase.IsAlive(c) end

function CS.AnimationCtrllerBase:Destroy() end

---@param awake boolean
function CS.AnimationCtrllerBase:DisableAll(awake) end

---@param awake boolean
function CS.AnimationCtrllerBase:EnableAll(awake) end

function CS.AnimationCtrllerBase:Gather() end

---@return boolean
function CS.AnimationCtrllerBase:HasIllegalData() end

---@param enabled boolean
function CS.AnimationCtrllerBase:SetEnabled(enabled) end

function CS.AnimationCtrllerBase:SwitchEnable() end

---@return string
function CS.AnimationCtrllerBase:ToString() end

function CS.AnimationCtrllerBase:lateUpdate() end

function CS.AnimationCtrllerBase:update() end

---@class CS.AnimationEventType
---@field Start integer # 0
---@field Complete integer # 1
---@field Leave integer # 2
---@field Event integer # 3
CS.AnimationEventType = {}

---@class CS.AnimationTransmitor : CS.Component
---@field Animators userdata
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.AnimationTransmitor
CS.AnimationTransmitor = {}

---@param c CS.Component
---@return boolean
function CS.AnimationTransmitor.IsAlive(c) end

---@param key string
function CS.AnimationTransmitor:ConstDisableBool(key) end

---@param key string
function CS.AnimationTransmitor:ConstEnableBool(key) end

---@param e userdata
function CS.AnimationTransmitor:ConstTransmitFloat(e) end

---@param e userdata
function CS.AnimationTransmitor:ConstTransmitInteger(e) end

---@param trigger string
function CS.AnimationTransmitor:ConstTransmitTrigger(trigger) end

function CS.AnimationTransmitor:Destroy() end

---@return string
function CS.AnimationTransmitor:ToString() end

---@class CS.AnimatorExtensions
CS.AnimatorExtensions = {}

---@param text CS.Label
---@param message string
---@return integer
function CS.AnimatorExtensions.GetMessageWidth(text, message) end

---@param animator CS.Component
---@param name string
---@param kind integer
---@return boolean
function CS.AnimatorExtensions.HasParameterOfType(animator, name, kind) end

---@param text CS.Label
---@param message string
function CS.AnimatorExtensions.SetMessageWithBestFit(text, message) end

---@class CS.AppSetting
---@field AssetCachePeriod number
---@field CfgDownloadUrl string # read only
---@field GameCachePath string # read only
---@field GameTempCachePath string # read only
---@field GetUseMemory integer # read only
---@field IsDebugMode boolean # read only
---@field IsReleaseMode boolean # read only
---@field IsReviewMode boolean # read only
---@field LuaDownloadUrl string # read only
---@field PackageInGameCachePath string # read only
---@field PackageInGameCachePathUrl string # read only
---@field PersistentDataPath string # read only
---@field VersionGetUrl string # read only
---@field ageLimitSwitch boolean
---@field assetCachePeriod number
---@field backupResUrl string
---@field cfgMd5 string
---@field cfgVersion integer
---@field luaMd5 string
---@field luaSplitMd5 userdata
---@field luaSplitVersion userdata
---@field luaVersion integer
---@field machineResVersion integer
---@field machineResVersionMd5 string
---@field maxLiveFrame integer
---@field newsResVersion integer
---@field newsResVersionMd5 string
---@field otherResVersion integer
---@field otherResVersionMd5 string
---@field platform string # read only
---@field remoteServerHost string
---@field resUrl string
---@field runningMode string
---@field serverHost string # read only
---@field simulatePhoneMode boolean # read only
---@field version string # read only
CS.AppSetting = {}

---@param conditionKey string
---@return boolean
function CS.AppSetting.CheckDebugCondition(conditionKey) end

---@param mapMachineName string
---@return boolean
function CS.AppSetting.MapMachineShouldShow(mapMachineName) end

---@param machineEffect string
---@return boolean
function CS.AppSetting.ShouldBlockMachineEffect(machineEffect) end

---@param popWindowName string
---@return boolean
function CS.AppSetting.ShouldBlockPopWindow(popWindowName) end

---@class CS.AppsFlyerAdapter : CS.Component
---@field Me CS.AppsFlyerAdapter # read only
---@field ConversionData string # read only
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsInited boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.AppsFlyerAdapter
CS.AppsFlyerAdapter = {}

---@param c CS.Component
---@return boolean
function CS.AppsFlyerAdapter.IsAlive(c) end

function CS.AppsFlyerAdapter:Destroy() end

---@return string
function CS.AppsFlyerAdapter:GetAppsFlyerId() end

---@return string
function CS.AppsFlyerAdapter:GetCampaign() end

---@return string
function CS.AppsFlyerAdapter:GetMediaSource() end

function CS.AppsFlyerAdapter:Init() end

function CS.AppsFlyerAdapter:RegisterIOSUnInstall() end

---@param eventName string
---@param eventJson string
function CS.AppsFlyerAdapter:SendEvent(eventName, eventJson) end

---@return string
function CS.AppsFlyerAdapter:ToString() end

---@param attributionData string
function CS.AppsFlyerAdapter:onAppOpenAttribution(attributionData) end

---@param error string
function CS.AppsFlyerAdapter:onAppOpenAttributionFailure(error) end

---@param error string
function CS.AppsFlyerAdapter:onConversionDataFail(error) end

---@param conversionData string
function CS.AppsFlyerAdapter:onConversionDataSuccess(conversionData) end

---@class CS.AssetsManager
---@field Me CS.AssetsManager # read only
---@overload fun(): CS.AssetsManager
CS.AssetsManager = {}

function CS.AssetsManager.Init() end

function CS.AssetsManager:ClearAllCallbacks() end

function CS.AssetsManager:ClearAssetCache() end

function CS.AssetsManager:ClearBundleCache() end

---@param assetPathArray string[]
---@param extraFileArray string[]
---@param finishCallback fun()
---@param ABReadyCallBack fun(arg1: string, arg2: string)
---@param useBackup? boolean
---@return CS.FileDownloadHandler
function CS.AssetsManager:DownloadAssetsAllDependencies(assetPathArray, extraFileArray, finishCallback, ABReadyCallBack, useBackup) end

---@param fileNames string[]
---@param finishCallback fun()
---@param ABReadyCallBack fun(arg1: string, arg2: string)
---@param useBackup? boolean
---@return CS.FileDownloadHandler
function CS.AssetsManager:DownloadFiles(fileNames, finishCallback, ABReadyCallBack, useBackup) end

---@param assetPathArray string[]
---@return userdata
function CS.AssetsManager:GetAssetsAllDependencies(assetPathArray) end

---@param assetPath string
---@return boolean
function CS.AssetsManager:IsAssetExistInVersion(assetPath) end

---@param assetPathArray string[]
---@param extraFileArray string[]
---@return boolean
function CS.AssetsManager:IsAssetsAvailable(assetPathArray, extraFileArray) end

---@param fileName string
---@return boolean
function CS.AssetsManager:IsFileExist(fileName) end

---@param assetPath string
---@param type userdata
---@return any
function CS.AssetsManager:LoadAsset(assetPath, type) end

---@param assetPath string
---@param callback fun(obj: any)
function CS.AssetsManager:LoadAssetSync(assetPath, callback) end

---@param bundles string[]
function CS.AssetsManager:SetLongTermAliveBundleList(bundles) end

---@class CS.AtlasTxtParse
---@field AtlasEntry CS.AtlasTxtParse.AtlasEntry
---@field IntPair CS.AtlasTxtParse.IntPair
CS.AtlasTxtParse = {}

---@param filePath string
---@return userdata
function CS.AtlasTxtParse.LoadAtlasTxt(filePath) end

---@class CS.AtlasTxtParse.AtlasEntry
---@field leftBottom CS.Vector2
---@field name string
---@field scale CS.Vector2
---@field size CS.AtlasTxtParse.IntPair
---@overload fun(): CS.AtlasTxtParse.AtlasEntry
CS.AtlasTxtParse.AtlasEntry = {}

---@class CS.AtlasTxtParse.IntPair
---@field x integer
---@field y integer
---@overload fun(x: integer, y: integer): CS.AtlasTxtParse.IntPair
CS.AtlasTxtParse.IntPair = {}

---@return string
function CS.AtlasTxtParse.IntPair:ToString() end

---@class CS.BezierCurve : CS.Component
---@field PointCount integer # read only
---@field ControlPoints userdata
---@field Enabled boolean
---@field HasControlPoints boolean # read only
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.BezierCurve
CS.BezierCurve = {}

---@param c CS.Component
---@return boolean
function CS.BezierCurve.IsAlive(c) end

function CS.BezierCurve:Destroy() end

function CS.BezierCurve:EnsureControlPoints() end

---@param t number
---@return CS.Vector3
function CS.BezierCurve:PointAt(t) end

function CS.BezierCurve:Refresh() end

---@param t number
---@return CS.Vector3
function CS.BezierCurve:TangentAt(t) end

---@return string
function CS.BezierCurve:ToString() end

---@class CS.Button : CS.Selectable
---@field DisabledColor CS.Color
---@field Enabled boolean
---@field FadeDuration number
---@field HoveredColor CS.Color
---@field Interactable boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field Name string # read only
---@field NormalColor CS.Color
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field PressedColor CS.Color
---@field TargetGraphic CS.Graphic
---@field Transition integer
---@overload fun(): CS.Button
CS.Button = {}

---@param c CS.Component
---@return boolean
function CS.Button.IsAlive(c) end

function CS.Button:Destroy() end

---@param p userdata
function CS.Button:OnPointerClick(p) end

---@param p userdata
function CS.Button:OnPointerDown(p) end

---@param p userdata
function CS.Button:OnPointerEnter(p) end

---@param p userdata
function CS.Button:OnPointerExit(p) end

---@param p userdata
function CS.Button:OnPointerUp(p) end

function CS.Button:Press() end

---@return string
function CS.Button:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Button:Clicked(op, handler) end

---@class CS.CDNSetting
---@field DEFAULT_MAX_TIMEOUT integer
---@field DEFAULT_TIMEOUT integer
---@field DEFAULT_TIMEOUT_INCREMENT integer
---@field MAX_ERROR_CYCLE integer
---@field MAX_ERROR_NEXT integer
---@overload fun(): CS.CDNSetting
CS.CDNSetting = {}

---@class CS.CUIGraphic : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsCurved boolean # read only
---@field IsDestroyed boolean # read only
---@field IsLockWithRatio boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RectTrans CS.RectPlacement # read only
---@field RefCurves userdata # read only
---@field RefCurvesControlRatioPoints userdata # read only
---@field UIGraphic CS.Graphic # read only
---@overload fun(): CS.CUIGraphic
CS.CUIGraphic = {}

---@param c CS.Component
---@return boolean
function CS.CUIGraphic.IsAlive(c) end

function CS.CUIGraphic:Destroy() end

function CS.CUIGraphic:FixTextToRectTrans() end

---@param xTime number
---@param yTime number
---@return CS.Vector3
function CS.CUIGraphic:GetBCurveSandwichSpacePoint(xTime, yTime) end

function CS.CUIGraphic:Refresh() end

function CS.CUIGraphic:ReportSet() end

---@param mesh userdata
---@overload fun(self: CS.CUIGraphic, vh: userdata)
function CS.CUIGraphic:RewriteMesh(mesh) end

---@return string
function CS.CUIGraphic:ToString() end

function CS.CUIGraphic:UpdateCurveControlPointPositions() end

---@param verts userdata[]
function CS.CUIGraphic:modifyVertices(verts) end

---@param verts userdata[]
function CS.CUIGraphic:tessellateGraphic(verts) end

---@param quads userdata[]
---@param i integer
function CS.CUIGraphic:tessellateQuad(quads, i) end

---@class CS.CUIGraphicHor : CS.CUIGraphic
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsCurved boolean # read only
---@field IsDestroyed boolean # read only
---@field IsLockWithRatio boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RectTrans CS.RectPlacement # read only
---@field RefCurves userdata # read only
---@field RefCurvesControlRatioPoints userdata # read only
---@field UIGraphic CS.Graphic # read only
---@overload fun(): CS.CUIGraphicHor
CS.CUIGraphicHor = {}

---@param c CS.Component
---@return boolean
function CS.CUIGraphicHor.IsAlive(c) end

function CS.CUIGraphicHor:Destroy() end

function CS.CUIGraphicHor:FixTextToRectTrans() end

---@param xTime number
---@param yTime number
---@return CS.Vector3
function CS.CUIGraphicHor:GetBCurveSandwichSpacePoint(xTime, yTime) end

function CS.CUIGraphicHor:Refresh() end

function CS.CUIGraphicHor:ReportSet() end

---@param mesh userdata
---@overload fun(self: CS.CUIGraphicHor, vh: userdata)
function CS.CUIGraphicHor:RewriteMesh(mesh) end

---@param index integer
---@param ctrlPoints CS.Vector3[]
function CS.CUIGraphicHor:SetCtrlPoints(index, ctrlPoints) end

---@return string
function CS.CUIGraphicHor:ToString() end

function CS.CUIGraphicHor:UpdateCurveControlPointPositions() end

---@param verts userdata[]
function CS.CUIGraphicHor:modifyVertices(verts) end

---@param verts userdata[]
function CS.CUIGraphicHor:tessellateGraphic(verts) end

---@param quads userdata[]
---@param i integer
function CS.CUIGraphicHor:tessellateQuad(quads, i) end

---@class CS.CallbackEvent
---@field ListenerCount integer # read only
---@overload fun(): CS.CallbackEvent
CS.CallbackEvent = {}

---@param call fun()
function CS.CallbackEvent:AddListener(call) end

function CS.CallbackEvent:Invoke() end

function CS.CallbackEvent:RemoveAllListeners() end

---@param call fun()
function CS.CallbackEvent:RemoveListener(call) end

---@class CS.Canvas : CS.Component
---@field EffectiveScaleFactor number # read only
---@field Enabled boolean
---@field EventView userdata # read only
---@field ExtraChannels integer
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsRoot boolean # read only
---@field MatchWidthOrHeight number
---@field Name string # read only
---@field OverrideSorting boolean
---@field Owner CS.SceneObject # read only
---@field PixelPerfect boolean
---@field PixelPerfectInEffect boolean # read only
---@field Placement CS.Placement # read only
---@field RectPlacement CS.RectPlacement # read only
---@field ReferencePixelsPerUnit number
---@field ReferenceResolution CS.Vector2
---@field RenderMode integer
---@field RootCanvas CS.Canvas # read only
---@field ScaleFactor number
---@field ScaleMode integer
---@field SortingLayerName string
---@field SortingOrder integer
---@field View userdata
---@overload fun(): CS.Canvas
CS.Canvas = {}

---@param o CS.SceneObject
---@return boolean
function CS.Canvas.AllCanvasesEnabled(o) end

---@param c CS.Component
---@return boolean
function CS.Canvas.IsAlive(c) end

---@param o CS.SceneObject
---@return CS.Canvas
function CS.Canvas.NearestOf(o) end

---@param reference CS.Vector2
---@param match number
---@param width integer
---@param height integer
---@return number
function CS.Canvas.ScaleForScreen(reference, match, width, height) end

function CS.Canvas:Destroy() end

---@param channels integer
function CS.Canvas:EnableChannels(channels) end

---@return string
function CS.Canvas:ToString() end

---@param width integer
---@param height integer
---@return userdata
function CS.Canvas:ViewProjectionFor(width, height) end

---@param world CS.Vector3
---@return CS.Vector2
function CS.Canvas:WorldToScreen(world) end

---@class CS.CanvasUtil
CS.CanvasUtil = {}

---@param parent CS.Placement
function CS.CanvasUtil.DestroyAllChildren(parent) end

---@param obj any
function CS.CanvasUtil.ResetUIObject(obj) end

---@class CS.ClickCounter : CS.Component
---@field Clicks integer # read only
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.ClickCounter
CS.ClickCounter = {}

---@param c CS.Component
---@return boolean
function CS.ClickCounter.IsAlive(c) end

function CS.ClickCounter:Destroy() end

---@return integer
function CS.ClickCounter:TakeClicks() end

---@return string
function CS.ClickCounter:ToString() end

---@class CS.Color
---@field Black CS.Color # read only
---@field Clear CS.Color # read only
---@field White CS.Color # read only
---@field A number
---@field B number
---@field G number
---@field R number
---@overload fun(R: number, G: number, B: number, A?: number): CS.Color
CS.Color = {}

---@param v CS.Vector4
---@return CS.Color
function CS.Color.FromVector4(v) end

---@param v number
---@return integer
function CS.Color.To8(v) end

---@param R number
---@param G number
---@param B number
---@param A number
function CS.Color:Deconstruct(R, G, B, A) end

---@param obj any
---@return boolean
---@overload fun(self: CS.Color, other: CS.Color): boolean
function CS.Color:Equals(obj) end

---@return integer
function CS.Color:GetHashCode() end

---@return userdata
function CS.Color:ToRgba32() end

---@return string
function CS.Color:ToString() end

---@return CS.Vector4
function CS.Color:ToVector4() end

---@class CS.CommonUtil
---@field ASPECT_RATIO_THRESHOLD number
---@field IphoneXTopOffset number
CS.CommonUtil = {}

function CS.CommonUtil.GC() end

---@return number
function CS.CommonUtil.GetExtraPadding() end

---@param obj any
---@return boolean
function CS.CommonUtil.IsEngineObject(obj) end

---@param obj any
---@return boolean
function CS.CommonUtil.IsEngineObjectNull(obj) end

---@param savePath string
---@param camera any
function CS.CommonUtil.TakeScreenShot(savePath, camera) end

---@class CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
CS.Component = {}

---@param c CS.Component
---@return boolean
function CS.Component.IsAlive(c) end

function CS.Component:Destroy() end

---@return string
function CS.Component:ToString() end

---@class CS.CoroutineUtil
CS.CoroutineUtil = {}

---@param root CS.SceneObject
function CS.CoroutineUtil.Init(root) end

---@param co function
---@return userdata
---@overload fun(co: userdata): userdata
function CS.CoroutineUtil.StartCoroutine(co) end

---@param co userdata
---@overload fun(co: userdata)
function CS.CoroutineUtil.StopCoroutine(co) end

---@class CS.DeviceUtil
---@field DesignRatio number
CS.DeviceUtil = {}

---@return number
function CS.DeviceUtil.GetDesignWidthHeightRatio() end

---@return string
function CS.DeviceUtil.GetDeviceId() end

---@return number
function CS.DeviceUtil.GetScreenWidthHeightRatio() end

---@class CS.DialogAnim : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.DialogAnim
CS.DialogAnim = {}

---@param c CS.Component
---@return boolean
function CS.DialogAnim.IsAlive(c) end

function CS.DialogAnim:ConstOnClose() end

function CS.DialogAnim:Destroy() end

---@param finishCallback fun()
function CS.DialogAnim:PlayCloseAnim(finishCallback) end

function CS.DialogAnim:PlayOpenAnim() end

---@return string
function CS.DialogAnim:ToString() end

---@class CS.DicesCtrller : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.DicesCtrller
CS.DicesCtrller = {}

---@param c CS.Component
---@return boolean
function CS.DicesCtrller.IsAlive(c) end

function CS.DicesCtrller:ComputeMovementPath() end

function CS.DicesCtrller:Destroy() end

function CS.DicesCtrller:Roll() end

---@return string
function CS.DicesCtrller:ToString() end

---@class CS.DiskUtil
CS.DiskUtil = {}

---@return integer
function CS.DiskUtil.GetAvailableSpace() end

---@return boolean
function CS.DiskUtil.HaveEnoughSpace() end

function CS.DiskUtil.HidePopWindow() end

function CS.DiskUtil.ShowPopWindow() end

---@class CS.DudaRiruzAdapter
---@field Me CS.DudaRiruzAdapter # read only
CS.DudaRiruzAdapter = {}

---@param playerId string
---@param token string
function CS.DudaRiruzAdapter:AppleLogin(playerId, token) end

---@param loginType integer
---@param playerId string
---@param loginToken string
function CS.DudaRiruzAdapter:CommonLogin(loginType, playerId, loginToken) end

---@param key string
function CS.DudaRiruzAdapter:CountKey(key) end

---@param playerId string
---@param openToken string
function CS.DudaRiruzAdapter:FacebookLogin(playerId, openToken) end

---@return string
function CS.DudaRiruzAdapter:GetMeasuredJson() end

---@return string
function CS.DudaRiruzAdapter:GetOpenID() end

---@return string
function CS.DudaRiruzAdapter:GetUserID() end

---@param playerId string
function CS.DudaRiruzAdapter:GuestLogin(playerId) end

function CS.DudaRiruzAdapter:Init() end

---@return boolean
function CS.DudaRiruzAdapter:IsInited() end

---@param paused boolean
function CS.DudaRiruzAdapter:OnApplicationPause(paused) end

---@param conversionDataJson string
function CS.DudaRiruzAdapter:OnGetConversionData(conversionDataJson) end

---@param AFId string
function CS.DudaRiruzAdapter:SetAFID(AFId) end

---@param fbId string
function CS.DudaRiruzAdapter:SetFirebaseID(fbId) end

---@param gameAccountId string
---@param iabPurchaseOriginalJson string
---@param iabPurchaseSignature string
function CS.DudaRiruzAdapter:TraceBuySuccess(gameAccountId, iabPurchaseOriginalJson, iabPurchaseSignature) end

---@param playerId string
---@param receiptDataString string
---@param isbase64 boolean
function CS.DudaRiruzAdapter:TraceBuySuccessIOS(playerId, receiptDataString, isbase64) end

---@param key string
---@param dic table
function CS.DudaRiruzAdapter:TraceDictionary(key, dic) end

---@param key string
---@param propertiesJson string
function CS.DudaRiruzAdapter:TraceDictionaryJson(key, propertiesJson) end

---@param key string
function CS.DudaRiruzAdapter:TraceKey(key) end

---@param key string
---@param value string
function CS.DudaRiruzAdapter:TraceString(key, value) end

---@param playerId string
---@param thirdparty string
---@param receiptDataString string
function CS.DudaRiruzAdapter:TraceThirdPartyIOS(playerId, thirdparty, receiptDataString) end

function CS.DudaRiruzAdapter:TryGetMeasureData() end

---@param loginType integer
---@param playerId string
---@param loginToken string
---@param ggid string
---@param extension table
function CS.DudaRiruzAdapter:logLogin(loginType, playerId, loginToken, ggid, extension) end

---@class CS.EvaluateMgr
---@field Me CS.EvaluateMgr # read only
---@overload fun(): CS.EvaluateMgr
CS.EvaluateMgr = {}

function CS.EvaluateMgr:OpenAndroidRatePanel() end

---@class CS.EventBaseEx
CS.EventBaseEx = {}

---@param e CS.CallbackEvent
function CS.EventBaseEx.ReleaseUnusedListeners(e) end

---@param e CS.CallbackEvent
function CS.EventBaseEx.RemoveAllListenersEx(e) end

---@class CS.FileDownloadHandler
---@field DownloadedSize integer # read only
---@field TotalSize integer # read only
---@overload fun(fileNames: string[], sizeArray: integer[], finishCallback: fun()): CS.FileDownloadHandler
CS.FileDownloadHandler = {}

---@param fileName string
---@return boolean
function CS.FileDownloadHandler:FinishDownloadFile(fileName) end

---@param fileName string
---@return integer
function CS.FileDownloadHandler:GetFileDesiredSize(fileName) end

---@return boolean
function CS.FileDownloadHandler:HasCompleted() end

---@return boolean
function CS.FileDownloadHandler:HasFinished() end

---@param fileName string
---@param requestHandler userdata
function CS.FileDownloadHandler:StartDownloadFile(fileName, requestHandler) end

---@param fileName string
---@return boolean
function CS.FileDownloadHandler:TryCallFinishFunc(fileName) end

---@class CS.FileUtil
CS.FileUtil = {}

---@param srcPath string
---@param dstPath string
function CS.FileUtil.CopyDirectory(srcPath, dstPath) end

---@param oldPath string
---@param newPath string
---@param overwrite boolean
function CS.FileUtil.CopyFile(oldPath, newPath, overwrite) end

---@param dirPath string
function CS.FileUtil.CreateDirectory(dirPath) end

---@param path string
---@param recursive boolean
function CS.FileUtil.DeleteDirectory(path, recursive) end

---@param path string
function CS.FileUtil.DeleteFile(path) end

---@param path string
---@return userdata
function CS.FileUtil.GetDirectoriesNoRecursive(path) end

---@param path string
---@return userdata
function CS.FileUtil.GetFiles(path) end

---@param path string
---@return userdata
function CS.FileUtil.GetFilesNoRecursive(path) end

---@param fileName string
---@return boolean
function CS.FileUtil.IsAssetBundle(fileName) end

---@param path string
---@return boolean
function CS.FileUtil.IsFileExist(path) end

---@param oldPath string
---@param newPath string
function CS.FileUtil.MoveFile(oldPath, newPath) end

---@param path string
---@return string
function CS.FileUtil.ReadAllBytes(path) end

---@param path string
---@return string
function CS.FileUtil.ReadAllText(path) end

---@param path string
---@param data string
function CS.FileUtil.WriteAllBytes(path, data) end

---@param path string
---@param text string
function CS.FileUtil.WriteAllText(path, text) end

---@param path string
---@return boolean
function CS.FileUtil.isDirectoryExist(path) end

---@class CS.FirebaseAdapter
---@field Me CS.FirebaseAdapter # read only
---@field FinishedInit boolean
---@field InitFinished boolean # read only
CS.FirebaseAdapter = {}

---@param message string
function CS.FirebaseAdapter:CrashlyticsLog(message) end

---@param ex userdata
---@overload fun(self: CS.FirebaseAdapter, exMessage: string)
function CS.FirebaseAdapter:CrashlyticsLogException(ex) end

---@return string
function CS.FirebaseAdapter:GetAnalyticsInstanceId() end

function CS.FirebaseAdapter:InitFirebase() end

---@param message string
---@param stacktrace string
---@param type integer
function CS.FirebaseAdapter:OnLogReceive(message, stacktrace, type) end

function CS.FirebaseAdapter:ReTryGetToken() end

---@param udid string
function CS.FirebaseAdapter:RefreshUDID(udid) end

---@param udid string
function CS.FirebaseAdapter:SetUserID(udid) end

---@param propertiesJson string
---@return boolean
function CS.FirebaseAdapter:SetUserPropertiesJson(propertiesJson) end

---@class CS.FlyerGenerator : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field OnFlyComplete fun()
---@field OnOneFlyerComplete fun(arg1: integer, arg2: integer)
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.FlyerGenerator
CS.FlyerGenerator = {}

---@param c CS.Component
---@return boolean
function CS.FlyerGenerator.IsAlive(c) end

---@param func fun(arg1: integer, arg2: integer)
function CS.FlyerGenerator:AddOneFlyerCompleteFunc(func) end

function CS.FlyerGenerator:Destroy() end

---@param template CS.SceneObject
---@param start CS.Vector3
---@param end_ CS.Vector3
function CS.FlyerGenerator:StartFly(template, start, end_) end

function CS.FlyerGenerator:StopImmediately() end

---@return string
function CS.FlyerGenerator:ToString() end

---@class CS.FollowBehaviour : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field targetTransform CS.RectPlacement
---@overload fun(): CS.FollowBehaviour
CS.FollowBehaviour = {}

---@param c CS.Component
---@return boolean
function CS.FollowBehaviour.IsAlive(c) end

function CS.FollowBehaviour:Destroy() end

---@param targetTransform CS.RectPlacement
function CS.FollowBehaviour:SetTargetTransform(targetTransform) end

---@return string
function CS.FollowBehaviour:ToString() end

---@class CS.GCUtil
CS.GCUtil = {}

function CS.GCUtil.Collect() end

function CS.GCUtil.DisableGC() end

function CS.GCUtil.EnableGC() end

---@class CS.Graphic : CS.Component
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture # read only
---@field MaterialDirty boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@overload fun(): CS.Graphic
CS.Graphic = {}

---@param c CS.Component
---@return boolean
function CS.Graphic.IsAlive(c) end

function CS.Graphic:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.Graphic:IsHit(screenPoint, view) end

function CS.Graphic:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Graphic:PixelAdjustPoint(local_) end

---@return userdata
function CS.Graphic:PixelAdjustedRect() end

function CS.Graphic:SetAllDirty() end

function CS.Graphic:SetLayoutDirty() end

function CS.Graphic:SetMaterialDirty() end

function CS.Graphic:SetVerticesDirty() end

---@return string
function CS.Graphic:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Graphic:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Graphic:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Graphic:VerticesDirtied(op, handler) end

---@class CS.GraphicRegistryChecker
---@field s_Instance CS.GraphicRegistryChecker
---@field errors table
---@field graphicRegistry userdata
---@field typeInfo userdata
---@overload fun(): CS.GraphicRegistryChecker
CS.GraphicRegistryChecker = {}

---@return CS.GraphicRegistryChecker
function CS.GraphicRegistryChecker.GetInstance() end

function CS.GraphicRegistryChecker:Log() end

---@class CS.Harnwick.Player
---@field Credits integer
---@field Level integer
---@field Vip integer
---@overload fun(): CS.Harnwick.Player
CS.Harnwick.Player = {}

---@class CS.Image : CS.MaskableGraphic
---@field ActiveSprite CS.Sprite # read only
---@field AlphaHitThreshold number
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field FillCenter boolean
---@field FlexibleHeight number # read only
---@field FlexibleWidth number # read only
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Kind integer
---@field LayoutDirty boolean # read only
---@field LayoutPriority integer # read only
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field Material userdata
---@field MaterialDirty boolean # read only
---@field MinHeight number # read only
---@field MinWidth number # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field PixelsPerUnit number # read only
---@field Placement CS.Placement # read only
---@field PreferredHeight number # read only
---@field PreferredWidth number # read only
---@field PreserveAspect boolean
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field Sprite CS.Sprite
---@field VerticesDirty boolean # read only
---@overload fun(): CS.Image
CS.Image = {}

---@param r userdata
---@param size CS.Vector2
---@param pivot CS.Vector2
---@return userdata
function CS.Image.FitAspect(r, size, pivot) end

---@param c CS.Component
---@return boolean
function CS.Image.IsAlive(c) end

function CS.Image:ComputeLayoutHorizontal() end

function CS.Image:ComputeLayoutVertical() end

function CS.Image:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.Image:IsHit(screenPoint, view) end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.Image:IsHitValid(screenPoint, view) end

function CS.Image:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Image:PixelAdjustPoint(local_) end

---@return userdata
function CS.Image:PixelAdjustedRect() end

function CS.Image:SetAllDirty() end

function CS.Image:SetLayoutDirty() end

function CS.Image:SetMaterialDirty() end

function CS.Image:SetNativeSize() end

function CS.Image:SetVerticesDirty() end

---@return string
function CS.Image:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Image:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Image:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Image:VerticesDirtied(op, handler) end

---@class CS.ImageDice : CS.MaskableGraphic
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number
---@field eventAlphaThreshold number
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field hasBorder boolean # read only
---@field layoutPriority integer # read only
---@field m_Mesh userdata
---@field mainTexture CS.Texture # read only
---@field material userdata
---@field minHeight number # read only
---@field minWidth number # read only
---@field overrideSprite CS.Sprite
---@field pixelsPerUnit number # read only
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field preserveAspect boolean
---@field sprite CS.Sprite
---@field useSpriteMesh boolean
---@overload fun(): CS.ImageDice
CS.ImageDice = {}

---@param c CS.Component
---@return boolean
function CS.ImageDice.IsAlive(c) end

function CS.ImageDice:CalculateLayoutInputHorizontal() end

function CS.ImageDice:CalculateLayoutInputVertical() end

function CS.ImageDice:Destroy() end

---@param end_ integer
---@param time0 number
---@param time1 number
function CS.ImageDice:EnterAnimation(end_, time0, time1) end

---@return integer
function CS.ImageDice:GetCurrentIndex() end

function CS.ImageDice:Init() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.ImageDice:IsHit(screenPoint, view) end

---@param screenPoint CS.Vector2
---@param eventCamera userdata
---@return boolean
function CS.ImageDice:IsRaycastLocationValid(screenPoint, eventCamera) end

---@param duration number
function CS.ImageDice:MoveTo(duration) end

function CS.ImageDice:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ImageDice:PixelAdjustPoint(local_) end

---@return userdata
function CS.ImageDice:PixelAdjustedRect() end

function CS.ImageDice:ResetEnterPosition() end

---@param end_ integer
---@param animationDuration? number
---@return number
function CS.ImageDice:Roll(end_, animationDuration) end

---@param end_ integer
---@param time0 number
---@param time1 number
---@param time2 number
---@return number
function CS.ImageDice:RollTo(end_, time0, time1, time2) end

function CS.ImageDice:SetAllDirty() end

---@param index integer
function CS.ImageDice:SetCertainIndex(index) end

---@param index integer
function CS.ImageDice:SetIndex(index) end

function CS.ImageDice:SetLayoutDirty() end

function CS.ImageDice:SetMaterialDirty() end

function CS.ImageDice:SetVerticesDirty() end

---@return string
function CS.ImageDice:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageDice:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageDice:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageDice:VerticesDirtied(op, handler) end

---@class CS.ImageLobbySpine : CS.MaskableGraphic
---@field Animations CS.ImageLobbySpine.Animations
---@field SpineAnimation CS.ImageLobbySpine.SpineAnimation
---@field MaxCycles integer # read only
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field layoutPriority integer # read only
---@field m_AnimTex CS.Texture
---@field m_Animations userdata
---@field m_MainTex CS.Texture
---@field m_Num integer
---@field m_NumCycs integer
---@field mainTexture CS.Texture # read only
---@field material userdata
---@field minHeight number # read only
---@field minWidth number # read only
---@field pixelsPerUnit number # read only
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field preserveAspect boolean
---@overload fun(): CS.ImageLobbySpine
CS.ImageLobbySpine = {}

---@param c CS.Component
---@return boolean
function CS.ImageLobbySpine.IsAlive(c) end

function CS.ImageLobbySpine:CalculateLayoutInputHorizontal() end

function CS.ImageLobbySpine:CalculateLayoutInputVertical() end

function CS.ImageLobbySpine:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.ImageLobbySpine:IsHit(screenPoint, view) end

---@param screenPoint CS.Vector2
---@param eventCamera userdata
---@return boolean
function CS.ImageLobbySpine:IsRaycastLocationValid(screenPoint, eventCamera) end

function CS.ImageLobbySpine:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ImageLobbySpine:PixelAdjustPoint(local_) end

---@return userdata
function CS.ImageLobbySpine:PixelAdjustedRect() end

function CS.ImageLobbySpine:SetAllDirty() end

function CS.ImageLobbySpine:SetLayoutDirty() end

function CS.ImageLobbySpine:SetMaterialDirty() end

function CS.ImageLobbySpine:SetVerticesDirty() end

---@return string
function CS.ImageLobbySpine:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageLobbySpine:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageLobbySpine:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageLobbySpine:VerticesDirtied(op, handler) end

---@class CS.ImageLobbySpine.Animations
---@field SpineAnimations userdata
---@field m_AnimTexWidth integer
---@field m_Delay number
---@field m_IsUpward boolean
---@overload fun(): CS.ImageLobbySpine.Animations
CS.ImageLobbySpine.Animations = {}

---@class CS.ImageLobbySpine.SpineAnimation
---@field Duration number
---@field PixelsPerSecond integer
---@field StopEntry string
---@field StopTime number
---@overload fun(): CS.ImageLobbySpine.SpineAnimation
CS.ImageLobbySpine.SpineAnimation = {}

---@class CS.ImageMesh : CS.MaskableGraphic
---@field cameraCB userdata
---@field clearDepthCB any
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number
---@field eventAlphaThreshold number
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field hasBorder boolean # read only
---@field layoutPriority integer # read only
---@field m_Mesh userdata
---@field mainTexture CS.Texture # read only
---@field material userdata
---@field minHeight number # read only
---@field minWidth number # read only
---@field overrideSprite CS.Sprite
---@field pixelsPerUnit number # read only
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field preserveAspect boolean
---@field sprite CS.Sprite
---@field useSpriteMesh boolean
CS.ImageMesh = {}

---@param c CS.Component
---@return boolean
function CS.ImageMesh.IsAlive(c) end

---@param camera userdata
function CS.ImageMesh.UpdateCB(camera) end

function CS.ImageMesh:CalculateLayoutInputHorizontal() end

function CS.ImageMesh:CalculateLayoutInputVertical() end

function CS.ImageMesh:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.ImageMesh:IsHit(screenPoint, view) end

---@param screenPoint CS.Vector2
---@param eventCamera userdata
---@return boolean
function CS.ImageMesh:IsRaycastLocationValid(screenPoint, eventCamera) end

function CS.ImageMesh:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ImageMesh:PixelAdjustPoint(local_) end

---@return userdata
function CS.ImageMesh:PixelAdjustedRect() end

function CS.ImageMesh:SetAllDirty() end

function CS.ImageMesh:SetLayoutDirty() end

function CS.ImageMesh:SetMaterialDirty() end

function CS.ImageMesh:SetVerticesDirty() end

---@return string
function CS.ImageMesh:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageMesh:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageMesh:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageMesh:VerticesDirtied(op, handler) end

---@class CS.ImageSingleAtlasTex : CS.MaskableGraphic
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field layoutPriority integer # read only
---@field m_MainTex CS.Texture
---@field m_SliceName string
---@field mainTexture CS.Texture # read only
---@field material userdata
---@field minHeight number # read only
---@field minWidth number # read only
---@field pixelsPerUnit number # read only
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field preserveAspect boolean
---@overload fun(): CS.ImageSingleAtlasTex
CS.ImageSingleAtlasTex = {}

---@param c CS.Component
---@return boolean
function CS.ImageSingleAtlasTex.IsAlive(c) end

function CS.ImageSingleAtlasTex:CalculateLayoutInputHorizontal() end

function CS.ImageSingleAtlasTex:CalculateLayoutInputVertical() end

function CS.ImageSingleAtlasTex:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.ImageSingleAtlasTex:IsHit(screenPoint, view) end

---@param screenPoint CS.Vector2
---@param eventCamera userdata
---@return boolean
function CS.ImageSingleAtlasTex:IsRaycastLocationValid(screenPoint, eventCamera) end

function CS.ImageSingleAtlasTex:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ImageSingleAtlasTex:PixelAdjustPoint(local_) end

---@return userdata
function CS.ImageSingleAtlasTex:PixelAdjustedRect() end

function CS.ImageSingleAtlasTex:SetAllDirty() end

function CS.ImageSingleAtlasTex:SetLayoutDirty() end

function CS.ImageSingleAtlasTex:SetMaterialDirty() end

function CS.ImageSingleAtlasTex:SetNativeSize() end

function CS.ImageSingleAtlasTex:SetVerticesDirty() end

---@return string
function CS.ImageSingleAtlasTex:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageSingleAtlasTex:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageSingleAtlasTex:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageSingleAtlasTex:VerticesDirtied(op, handler) end

---@class CS.IndexListACB
---@field MaxValidIndex integer # read only
---@field ValidCount integer # read only
---@overload fun(): CS.IndexListACB
---@overload fun(capacity: integer): CS.IndexListACB
CS.IndexListACB = {}

---@param t CS.AnimationCtrllerBase
---@return integer
function CS.IndexListACB:Add(t) end

---@param action fun(obj: CS.AnimationCtrllerBase)
function CS.IndexListACB:DoAll(action) end

---@param index integer
---@return boolean
function CS.IndexListACB:RemoveAt(index) end

---@param curMaxValidIndex integer
function CS.IndexListACB:checkIsNeedExpand(curMaxValidIndex) end

---@class CS.Label : CS.MaskableGraphic
---@field ActiveFont userdata # read only
---@field Alignment CS.Align9|integer
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field FlexibleHeight number # read only
---@field FlexibleWidth number # read only
---@field FontSize number
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field LayoutPriority integer # read only
---@field LineSpacing number
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field MinHeight number # read only
---@field MinWidth number # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field PreferredHeight number # read only
---@field PreferredWidth number # read only
---@field QuadPerCharacter boolean
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field Text string
---@field VerticesDirty boolean # read only
---@field Wrap boolean
---@overload fun(): CS.Label
CS.Label = {}

---@param c CS.Component
---@return boolean
function CS.Label.IsAlive(c) end

---@param maxWidth number
---@return userdata
function CS.Label:BreakLines(maxWidth) end

function CS.Label:ComputeLayoutHorizontal() end

function CS.Label:ComputeLayoutVertical() end

function CS.Label:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.Label:IsHit(screenPoint, view) end

---@param line string
---@return number
function CS.Label:MeasureWidth(line) end

function CS.Label:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Label:PixelAdjustPoint(local_) end

---@return userdata
function CS.Label:PixelAdjustedRect() end

function CS.Label:SetAllDirty() end

function CS.Label:SetLayoutDirty() end

function CS.Label:SetMaterialDirty() end

function CS.Label:SetVerticesDirty() end

---@return string
function CS.Label:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Label:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Label:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Label:VerticesDirtied(op, handler) end

---@class CS.LinkManager
---@field Me CS.LinkManager # read only
---@field baseLinks userdata
---@field cdnSetting CS.CDNSetting
---@field currentErrorTime integer
---@field currentLinkIndex integer
---@overload fun(): CS.LinkManager
CS.LinkManager = {}

---@return string
function CS.LinkManager:GetCurrentLink() end

---@param retryCount integer
---@return integer
function CS.LinkManager:GetTimeOutForLua(retryCount) end

function CS.LinkManager:IncreaseErrorTime() end

---@param link string
function CS.LinkManager:RegisterLink(link) end

---@param index integer
---@param prefix string
function CS.LinkManager:SetDebugErrorString(index, prefix) end

---@param jsonStr string
function CS.LinkManager:SetupSetting(jsonStr) end

---@class CS.ListUtil
CS.ListUtil = {}

---@class CS.LocalNotification
---@field Action CS.LocalNotification.Action
---@field Importance CS.LocalNotification.Importance
---@overload fun(): CS.LocalNotification
CS.LocalNotification = {}

---@param id integer
function CS.LocalNotification.CancelNotification(id) end

---@param path string
---@param fileName string
---@return boolean
function CS.LocalNotification.CheckIfAssetExist(path, fileName) end

function CS.LocalNotification.ClearNotifications() end

---@param path string
---@param assetPath string
---@param fileName string
function CS.LocalNotification.CopyAssetToPath(path, assetPath, fileName) end

---@param identifier string
---@param name string
---@param description string
---@param lightColor CS.Color
---@param enableLights? boolean
---@param soundName? string
---@param importance? CS.LocalNotification.Importance|integer
---@param vibrate? boolean
---@param vibrationPattern? integer[]
function CS.LocalNotification.CreateChannel(identifier, name, description, lightColor, enableLights, soundName, importance, vibrate, vibrationPattern) end

function CS.LocalNotification.GoToNotificationSetting() end

---@return boolean
function CS.LocalNotification.HasNotificationPermission() end

---@return string
function CS.LocalNotification.QueryNotification() end

---@param id integer
---@param delayMs integer
---@param title string
---@param message string
---@param bgColor CS.Color
---@param sound? boolean
---@param vibrate? boolean
---@param lights? boolean
---@param bigIcon? string
---@param soundName? string
---@param channel? string
---@param extraParams? string
---@param actions? CS.LocalNotification.Action[]
---@return integer
function CS.LocalNotification.SendNotification(id, delayMs, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, extraParams, actions) end

---@param delay CS.System.TimeSpan
---@param title string
---@param message string
---@param bgColor CS.Color
---@param sound? boolean
---@param vibrate? boolean
---@param lights? boolean
---@param bigIcon? string
---@param soundName? string
---@param channel? string
---@param extraParams? string
---@param actions? CS.LocalNotification.Action[]
---@return integer
function CS.LocalNotification.SendNotificationFast(delay, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, extraParams, actions) end

---@param id integer
---@param delayMs integer
---@param title string
---@param message string
---@param largeImagePath string
---@param bgColor CS.Color
---@param sound? boolean
---@param vibrate? boolean
---@param lights? boolean
---@param bigIcon? string
---@param soundName? string
---@param channel? string
---@param extraParams? string
---@param actions? CS.LocalNotification.Action[]
---@return integer
function CS.LocalNotification.SendNotificationWithLargeImage(id, delayMs, title, message, largeImagePath, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, extraParams, actions) end

---@param delay CS.System.TimeSpan
---@param timeout CS.System.TimeSpan
---@param title string
---@param message string
---@param bgColor CS.Color
---@param sound? boolean
---@param vibrate? boolean
---@param lights? boolean
---@param bigIcon? string
---@param soundName? string
---@param channel? string
---@param actions? CS.LocalNotification.Action[]
---@return integer
---@overload fun(id: integer, delay: CS.System.TimeSpan, timeout: CS.System.TimeSpan, title: string, message: string, bgColor: CS.Color, sound?: boolean, vibrate?: boolean, lights?: boolean, bigIcon?: string, soundName?: string, channel?: string, actions?: CS.LocalNotification.Action[]): integer
---@overload fun(id: integer, delayMs: integer, timeoutMs: integer, title: string, message: string, bgColor: CS.Color, sound?: boolean, vibrate?: boolean, lights?: boolean, bigIcon?: string, soundName?: string, channel?: string, actions?: CS.LocalNotification.Action[]): integer
function CS.LocalNotification.SendRepeatingNotification(delay, timeout, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actions) end

---@class CS.LocalNotification.Action
---@field ActionParams string
---@field Foreground boolean
---@field Icon string
---@field Identifier string
---@field Title string
---@overload fun(identifier: string, title: string, actionParams: string): CS.LocalNotification.Action
CS.LocalNotification.Action = {}

---@class CS.LocalNotification.Importance
---@field None integer # 0
---@field Min integer # 1
---@field Low integer # 2
---@field Default integer # 3
---@field High integer # 4
---@field Max integer # 5
CS.LocalNotification.Importance = {}

---@class CS.LogUtil
---@field enableError boolean
---@field enableLog boolean
---@field enableWarn boolean
CS.LogUtil = {}

---@param cond boolean
---@param log string
function CS.LogUtil.Assert(cond, log) end

---@param str string
---@param color CS.Color
---@return string
function CS.LogUtil.CombineColor(str, color) end

---@param str string
function CS.LogUtil.Error(str) end

---@param str string
---@param ... any[]|any
function CS.LogUtil.ErrorFormat(str, ...) end

---@param str string
---@param obj any
function CS.LogUtil.ErrorObject(str, obj) end

---@param str string
function CS.LogUtil.Log(str) end

---@param str string
---@param ... any[]|any
function CS.LogUtil.LogFormat(str, ...) end

---@param str string
---@param obj any
function CS.LogUtil.LogObject(str, obj) end

---@param str string
function CS.LogUtil.Warn(str) end

---@param str string
---@param ... any[]|any
function CS.LogUtil.WarnFormat(str, ...) end

---@param str string
---@param obj any
function CS.LogUtil.WarnObject(str, obj) end

---@class CS.LongPressButton : CS.Selectable
---@field DisabledColor CS.Color
---@field Enabled boolean
---@field FadeDuration number
---@field HoveredColor CS.Color
---@field Interactable boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field Name string # read only
---@field NormalColor CS.Color
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field PressedColor CS.Color
---@field TargetGraphic CS.Graphic
---@field Transition integer
---@field durationThreshold number
---@field onClick CS.CallbackEvent
---@field onLongPress CS.CallbackEvent
---@field useUnscaledTime boolean
---@overload fun(): CS.LongPressButton
CS.LongPressButton = {}

---@param c CS.Component
---@return boolean
function CS.LongPressButton.IsAlive(c) end

function CS.LongPressButton:ClearAllCallBack() end

function CS.LongPressButton:Destroy() end

---@param eventData userdata
function CS.LongPressButton:OnPointerClick(eventData) end

---@param eventData userdata
function CS.LongPressButton:OnPointerDown(eventData) end

---@param p userdata
function CS.LongPressButton:OnPointerEnter(p) end

---@param eventData userdata
function CS.LongPressButton:OnPointerExit(eventData) end

---@param eventData userdata
function CS.LongPressButton:OnPointerUp(eventData) end

---@return string
function CS.LongPressButton:ToString() end

---@class CS.LuaBehaviour : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.LuaBehaviour
CS.LuaBehaviour = {}

---@param c CS.Component
---@return boolean
function CS.LuaBehaviour.IsAlive(c) end

function CS.LuaBehaviour:Destroy() end

---@return table
function CS.LuaBehaviour:GetLuaTable() end

---@param scriptStr string
---@param metaTable table
---@param chunkName string
---@return table
function CS.LuaBehaviour:InitLua(scriptStr, metaTable, chunkName) end

---@return string
function CS.LuaBehaviour:ToString() end

---@class CS.LuaUI
---@field DeltaTime number # read only
CS.LuaUI = {}

---@param o CS.SceneObject
---@return CS.ClickCounter
function CS.LuaUI.AddButton(o) end

---@param o CS.SceneObject
---@param sortingOrder integer
---@return CS.Canvas
function CS.LuaUI.AddCanvas(o, sortingOrder) end

---@param o CS.SceneObject
---@param color CS.Color
---@return CS.Image
function CS.LuaUI.AddImage(o, color) end

---@param o CS.SceneObject
---@param text string
---@param fontSize number
---@return CS.Label
function CS.LuaUI.AddLabel(o, text, fontSize) end

---@param o CS.SceneObject
---@param texture CS.Texture
---@return CS.RawImage
function CS.LuaUI.AddRawImage(o, texture) end

---@param track CS.SceneObject
---@param fill CS.SceneObject
---@param min number
---@param max number
---@return CS.Slider
function CS.LuaUI.AddSlider(track, fill, min, max) end

---@param original CS.SceneObject
---@param parent CS.SceneObject
---@return CS.SceneObject
function CS.LuaUI.Clone(original, parent) end

---@param o CS.SceneObject
---@param scriptName string
---@return CS.Component
function CS.LuaUI.GetComponent(o, scriptName) end

---@param o CS.SceneObject
---@return CS.RawImage
function CS.LuaUI.GetRawImage(o) end

---@param template CS.Template
---@param parent CS.SceneObject
---@return CS.SceneObject
function CS.LuaUI.Instantiate(template, parent) end

---@param path string
---@return CS.Texture2D
function CS.LuaUI.LoadPackagedTexture(path) end

---@return userdata
function CS.LuaUI.NewDiceMesh() end

---@param shaderName string
---@param floats? table
---@return userdata
function CS.LuaUI.NewMaterial(shaderName, floats) end

---@param name string
---@param parent CS.SceneObject
---@return CS.SceneObject
function CS.LuaUI.NewObject(name, parent) end

---@param skeletonText userdata
---@param page CS.Texture
---@return userdata
function CS.LuaUI.NewSkeletonData(skeletonText, page) end

---@param texture CS.Texture
---@return CS.Sprite
function CS.LuaUI.NewSprite(texture) end

---@param o CS.SceneObject
---@param x number
---@param y number
---@param w number
---@param h number
function CS.LuaUI.Place(o, x, y, w, h) end

---@param o CS.SceneObject
function CS.LuaUI.Stretch(o) end

---@class CS.LzmaUtil
CS.LzmaUtil = {}

---@param rawData string
---@return string
function CS.LzmaUtil.DecompressBytes(rawData) end

---@param rawData string
---@return string
function CS.LzmaUtil.DecompressBytesToString(rawData) end

function CS.LzmaUtil.DecompressFileInMemoryTest() end

function CS.LzmaUtil.DecompressFileTest() end

---@param filePath string
---@return string
function CS.LzmaUtil.DecompressFileToString(filePath) end

---@class CS.MSSDKAdapter
---@field Me CS.MSSDKAdapter # read only
---@field HasFinishConsent boolean # read only
---@field Inited boolean # read only
---@field SDKInited boolean # read only
CS.MSSDKAdapter = {}

---@param t table
function CS.MSSDKAdapter:BindLua(t) end

function CS.MSSDKAdapter:ForceShowDebug() end

function CS.MSSDKAdapter:Init() end

function CS.MSSDKAdapter:InitSDK() end

function CS.MSSDKAdapter:InitializeInterstitialAds() end

function CS.MSSDKAdapter:InitializeRewardedAds() end

---@param AdMoment string
---@return boolean
function CS.MSSDKAdapter:IsInterstitialReady(AdMoment) end

---@return boolean
function CS.MSSDKAdapter:IsPlaying() end

---@return boolean
function CS.MSSDKAdapter:IsRewardReady() end

function CS.MSSDKAdapter:ResetLua() end

---@param AdMoment string
function CS.MSSDKAdapter:ShowInterstitialAd(AdMoment) end

---@param AdMoment string
function CS.MSSDKAdapter:ShowRewardAd(AdMoment) end

---@return boolean
function CS.MSSDKAdapter:UseDelayInit() end

---@class CS.MaskableGraphic : CS.Graphic
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@overload fun(): CS.MaskableGraphic
CS.MaskableGraphic = {}

---@param c CS.Component
---@return boolean
function CS.MaskableGraphic.IsAlive(c) end

function CS.MaskableGraphic:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.MaskableGraphic:IsHit(screenPoint, view) end

function CS.MaskableGraphic:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.MaskableGraphic:PixelAdjustPoint(local_) end

---@return userdata
function CS.MaskableGraphic:PixelAdjustedRect() end

function CS.MaskableGraphic:SetAllDirty() end

function CS.MaskableGraphic:SetLayoutDirty() end

function CS.MaskableGraphic:SetMaterialDirty() end

function CS.MaskableGraphic:SetVerticesDirty() end

---@return string
function CS.MaskableGraphic:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MaskableGraphic:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MaskableGraphic:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MaskableGraphic:VerticesDirtied(op, handler) end

---@class CS.MathUtil
CS.MathUtil = {}

---@param i integer
---@return integer
function CS.MathUtil.BitCount(i) end

---@param n integer
---@return integer
function CS.MathUtil.Digits_IfChain(n) end

---@param src CS.Vector2
---@param tar CS.Vector2
---@return boolean
function CS.MathUtil.IsVectorCross(src, tar) end

---@param a integer
---@param min integer
---@param max integer
---@return integer
function CS.MathUtil.Round(a, min, max) end

---@class CS.MeshTextB : CS.MaskableGraphic
---@field ParamChannels integer # read only
---@field s_blockSize integer
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field m_cText userdata
---@field m_faceClr CS.Color
---@field m_faceDilate number
---@field m_faceParam CS.Vector2
---@field m_faceSoftness number
---@field m_isCTextDirty boolean
---@field m_outlineClr CS.Color
---@field m_outlineEnabled boolean
---@field m_outlineParam CS.Vector2
---@field m_outlineThickness number
---@field m_underlayClr CS.Color
---@field m_underlayDilate number
---@field m_underlayEnabled boolean
---@field m_underlayOffsetX number
---@field m_underlayOffsetY number
---@field m_underlayParam CS.Vector4
---@field m_underlaySoftness number
---@field m_underlayType integer
---@field m_validCount integer
---@field text string
---@field uv3 userdata
---@overload fun(): CS.MeshTextB
CS.MeshTextB = {}

---@param c CS.Component
---@return boolean
function CS.MeshTextB.IsAlive(c) end

function CS.MeshTextB:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.MeshTextB:IsHit(screenPoint, view) end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.MeshTextB:PixelAdjustPoint(local_) end

---@return userdata
function CS.MeshTextB:PixelAdjustedRect() end

function CS.MeshTextB:SetAllDirty() end

---@param text string
function CS.MeshTextB:SetCText_NOGC(text) end

---@param text string
---@param sync boolean
---@overload fun(self: CS.MeshTextB, format: string, a0: number, a1: number, a2: number, a3: number, a4: number, a5: number, a6: number, a7: number)
function CS.MeshTextB:SetContent(text, sync) end

function CS.MeshTextB:SetLayoutDirty() end

function CS.MeshTextB:SetMaterialDirty() end

function CS.MeshTextB:SetVerticesDirty() end

---@return string
function CS.MeshTextB:ToString() end

function CS.MeshTextB:TryUpdateCText() end

function CS.MeshTextB:TryUpdateText() end

function CS.MeshTextB:UpdateCText() end

function CS.MeshTextB:updateCanvasAdditionalShaderChannels() end

function CS.MeshTextB:updateParams() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MeshTextB:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MeshTextB:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MeshTextB:VerticesDirtied(op, handler) end

---@class CS.PackageInfo
---@field cfgMd5 string
---@field cfgVersion integer
---@field hasCfg boolean
---@field hasLua boolean
---@field hasSplitLua userdata
---@field isStandalone boolean
---@field luaMd5 string
---@field luaSplitMd5 userdata
---@field luaSplitVersion userdata
---@field luaVersion integer
---@field resFileDict table
---@field resFileEncryptDict table
---@field standaloneVersionInfo string
---@overload fun(): CS.PackageInfo
CS.PackageInfo = {}

---@param filename string
---@return integer
function CS.PackageInfo.GetResFileEncryptParam(filename) end

---@param filename string
---@return string
function CS.PackageInfo.GetResFileFullName(filename) end

---@param filename string
---@param md5 string
---@return boolean
function CS.PackageInfo.HasResFile(filename, md5) end

---@class CS.ParticleSortType
---@field None integer # 0
---@field Asc integer # 1
---@field Desc integer # 2
CS.ParticleSortType = {}

---@class CS.PinBallDataManager
---@field FakeMe CS.PinBallDataManager # read only
---@field Me CS.PinBallDataManager # read only
CS.PinBallDataManager = {}

---@param pb userdata
---@param moveKey string
function CS.PinBallDataManager:AddToDict(pb, moveKey) end

---@param t table
function CS.PinBallDataManager:BindLua(t) end

---@param moveKey string
---@return string
function CS.PinBallDataManager:GetPath(moveKey) end

---@param result userdata
---@param rewards userdata
---@param moveKey string
function CS.PinBallDataManager:WriteToProto(result, rewards, moveKey) end

---@class CS.Placement
---@field ChangeStamp integer # read only
---@field LocalAngleZ number
---@field LocalMatrix userdata # read only
---@field LocalPosition CS.Vector3
---@field LocalRotation userdata
---@field LocalScale CS.Vector3
---@field LocalToWorld userdata # read only
---@field Owner CS.SceneObject # read only
---@field WorldPosition CS.Vector3
---@field WorldToLocal userdata # read only
---@overload fun(): CS.Placement
CS.Placement = {}

---@param world CS.Vector3
---@return CS.Vector3
function CS.Placement:InverseTransformPoint(world) end

---@param local_ CS.Vector3
---@return CS.Vector3
function CS.Placement:TransformPoint(local_) end

---@class CS.Platform
---@field Me CS.Platform # read only
---@overload fun(): CS.Platform
CS.Platform = {}

---@return boolean
function CS.Platform.CanUseExcellent() end

---@param url string
function CS.Platform.OpenUrl(url) end

---@param userId string
---@param luaTable table
---@param luaFunc function
function CS.Platform:AppleCheckCredentialState(userId, luaTable, luaFunc) end

---@param luaTable table
---@param luaFunc function
function CS.Platform:AppleLogin(luaTable, luaFunc) end

function CS.Platform:FbInit() end

---@param eventName string
---@param paramDict table
function CS.Platform:FbLogAppEvent(eventName, paramDict) end

function CS.Platform:FbLogOut() end

---@param permissions string[]
---@param luaTable table
---@param luaFunc function
function CS.Platform:FbLogin(permissions, luaTable, luaFunc) end

---@param url string
---@param title string
---@param content string
---@param photoUrl string
---@param luaTable table
---@param luaFunc function
function CS.Platform:FbShareLink(url, title, content, photoUrl, luaTable, luaFunc) end

---@return string
function CS.Platform:GetAndroidReleasePersistentDataPath() end

function CS.Platform:InitAppleAuth() end

---@return boolean
function CS.Platform:IsAppAuthSupported() end

---@param propertiesJson string
function CS.Platform:SetUserProfile(propertiesJson) end

function CS.Platform:UpdateAppleAuth() end

---@class CS.RawImage : CS.MaskableGraphic
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field Texture CS.Texture
---@field UvRect userdata
---@field VerticesDirty boolean # read only
---@overload fun(): CS.RawImage
CS.RawImage = {}

---@param c CS.Component
---@return boolean
function CS.RawImage.IsAlive(c) end

function CS.RawImage:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.RawImage:IsHit(screenPoint, view) end

function CS.RawImage:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.RawImage:PixelAdjustPoint(local_) end

---@return userdata
function CS.RawImage:PixelAdjustedRect() end

function CS.RawImage:SetAllDirty() end

function CS.RawImage:SetLayoutDirty() end

function CS.RawImage:SetMaterialDirty() end

function CS.RawImage:SetNativeSize() end

function CS.RawImage:SetVerticesDirty() end

---@return string
function CS.RawImage:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.RawImage:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.RawImage:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.RawImage:VerticesDirtied(op, handler) end

---@class CS.RectPlacement : CS.Placement
---@field AnchorMax CS.Vector2
---@field AnchorMin CS.Vector2
---@field AnchorReference CS.Vector2 # read only
---@field AnchoredPosition CS.Vector2
---@field AnchoredPosition3D CS.Vector3
---@field ChangeStamp integer # read only
---@field LocalAngleZ number
---@field LocalMatrix userdata # read only
---@field LocalPosition CS.Vector3
---@field LocalRotation userdata
---@field LocalScale CS.Vector3
---@field LocalToWorld userdata # read only
---@field Owner CS.SceneObject # read only
---@field ParentRect userdata # read only
---@field Pivot CS.Vector2
---@field Rect userdata # read only
---@field Size CS.Vector2 # read only
---@field SizeDelta CS.Vector2
---@field WorldPosition CS.Vector3
---@field WorldToLocal userdata # read only
---@overload fun(): CS.RectPlacement
CS.RectPlacement = {}

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.RectPlacement:ContainsScreenPoint(screenPoint, view) end

function CS.RectPlacement:Fill() end

---@param world CS.Vector3
---@return CS.Vector3
function CS.RectPlacement:InverseTransformPoint(world) end

---@param axis integer
---@param size number
function CS.RectPlacement:SetSize(axis, size) end

---@param local_ CS.Vector3
---@return CS.Vector3
function CS.RectPlacement:TransformPoint(local_) end

---@param screenPoint CS.Vector2
---@param view userdata
---@param local_ CS.Vector2
---@return boolean
function CS.RectPlacement:TryScreenToLocal(screenPoint, view, local_) end

---@return userdata
function CS.RectPlacement:WorldCorners() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.RectPlacement)
function CS.RectPlacement:Changed(op, handler) end

---@class CS.RegexUtil
CS.RegexUtil = {}

---@param reg string
---@param str string
---@return CS.System.Text.RegularExpressions.Match
function CS.RegexUtil.GetMatch(reg, str) end

---@param reg string
---@param str string
---@return userdata
function CS.RegexUtil.GetMatchs(reg, str) end

---@param reg string
---@param str string
---@return boolean
function CS.RegexUtil.IsMatch(reg, str) end

---@param email string
---@return boolean
function CS.RegexUtil.MatchEmail(email) end

---@param url string
---@return boolean
function CS.RegexUtil.MatchUrl(url) end

---@class CS.RoradozAdapter
---@field Me CS.RoradozAdapter # read only
CS.RoradozAdapter = {}

function CS.RoradozAdapter:ClearSuperProperties() end

function CS.RoradozAdapter:ClearTrackTimer() end

function CS.RoradozAdapter:DeleteAll() end

function CS.RoradozAdapter:Flush() end

---@return table
function CS.RoradozAdapter:GetSuperProperties() end

---@param url string
function CS.RoradozAdapter:HandleSchemeUrl(url) end

---@param distinctId string
function CS.RoradozAdapter:Identify(distinctId) end

function CS.RoradozAdapter:Init() end

---@param loginId string
function CS.RoradozAdapter:Login(loginId) end

function CS.RoradozAdapter:Logout() end

---@param properties table
function CS.RoradozAdapter:ProfileSet(properties) end

---@param propertiesJson string
function CS.RoradozAdapter:ProfileSetJson(propertiesJson) end

---@param properties table
function CS.RoradozAdapter:ProfileSetOnce(properties) end

---@param propertiesJson string
function CS.RoradozAdapter:ProfileSetOnceJson(propertiesJson) end

---@param properties table
function CS.RoradozAdapter:RegisterSuperProperties(properties) end

---@param propertiesJson string
function CS.RoradozAdapter:RegisterSuperPropertiesJson(propertiesJson) end

---@param eventName string
function CS.RoradozAdapter:RemoveTimer(eventName) end

---@param maxCacheSize integer
function CS.RoradozAdapter:SetAndroidMaxCacheSize(maxCacheSize) end

---@param flushBulkSize integer
function CS.RoradozAdapter:SetFlushBulkSize(flushBulkSize) end

---@param flushInteval integer
function CS.RoradozAdapter:SetFlushInterval(flushInteval) end

---@param types integer
function CS.RoradozAdapter:SetFlushNetworkPolicy(types) end

---@param maxCount integer
function CS.RoradozAdapter:SetiOSMaxCacheSize(maxCount) end

---@param eventName string
---@param properties table
function CS.RoradozAdapter:Track(eventName, properties) end

---@param properties table
---@param disableCallback boolean
function CS.RoradozAdapter:TrackAppInstall(properties, disableCallback) end

---@param eventName string
---@param propertiesJson string
function CS.RoradozAdapter:TrackJson(eventName, propertiesJson) end

---@param eventName string
---@param properties table
function CS.RoradozAdapter:TrackTimerEnd(eventName, properties) end

---@param eventName string
function CS.RoradozAdapter:TrackTimerPause(eventName) end

---@param eventName string
function CS.RoradozAdapter:TrackTimerResume(eventName) end

---@param eventName string
---@return string
function CS.RoradozAdapter:TrackTimerStart(eventName) end

---@param superPropertyName string
function CS.RoradozAdapter:UnregisterSuperProperty(superPropertyName) end

---@class CS.SDFSoftMask : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field m_Alpha number
---@field m_DesamplingRate integer
---@field m_Softness integer
---@field showMaskGraphic boolean
---@field texSDF CS.Texture # read only
---@overload fun(): CS.SDFSoftMask
CS.SDFSoftMask = {}

---@param c CS.Component
---@return boolean
function CS.SDFSoftMask.IsAlive(c) end

---@param child CS.SDFSoftMaskable
function CS.SDFSoftMask:AddChild(child) end

function CS.SDFSoftMask:Destroy() end

---@param point CS.Vector2
---@return CS.Vector2
function CS.SDFSoftMask:GetUVDimension(point) end

---@param baseMaterial userdata
---@return userdata
function CS.SDFSoftMask:ModifyMaterial(baseMaterial) end

---@param child CS.SDFSoftMaskable
function CS.SDFSoftMask:RemoveChild(child) end

---@return string
function CS.SDFSoftMask:ToString() end

---@class CS.SDFSoftMaskable : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field m_MaskInteraction integer
---@overload fun(): CS.SDFSoftMaskable
CS.SDFSoftMaskable = {}

---@param c CS.Component
---@return boolean
function CS.SDFSoftMaskable.IsAlive(c) end

function CS.SDFSoftMaskable:Destroy() end

---@param baseMaterial userdata
---@return userdata
function CS.SDFSoftMaskable:ModifyMaterial(baseMaterial) end

function CS.SDFSoftMaskable:SetRTSDF() end

---@return string
function CS.SDFSoftMaskable:ToString() end

---@class CS.SceneObject
---@field ActiveInHierarchy boolean # read only
---@field ActiveSelf boolean # read only
---@field Children userdata # read only
---@field Components userdata # read only
---@field IsDestroyed boolean # read only
---@field Layer integer
---@field Name string
---@field Parent CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field SiblingIndex integer
---@overload fun(name?: string, parent?: CS.SceneObject, placement?: CS.Placement): CS.SceneObject
CS.SceneObject = {}

---@param o CS.SceneObject
---@return boolean
function CS.SceneObject.IsAlive(o) end

---@param component CS.Component
---@return CS.Component
---@overload fun(self: CS.SceneObject, type: userdata): CS.Component
function CS.SceneObject:Add(component) end

function CS.SceneObject:Destroy() end

---@param name string
---@return CS.SceneObject
function CS.SceneObject:FindChild(name) end

---@param path string
---@return CS.SceneObject
function CS.SceneObject:FindPath(path) end

---@param type userdata
---@return CS.Component
function CS.SceneObject:Get(type) end

function CS.SceneObject:KeepAcrossLoads() end

---@param active boolean
function CS.SceneObject:SetActive(active) end

function CS.SceneObject:SetAsFirstSibling() end

function CS.SceneObject:SetAsLastSibling() end

---@param parent CS.SceneObject
---@param index? integer
---@param keepWorldPosition? boolean
function CS.SceneObject:SetParent(parent, index, keepWorldPosition) end

---@param index integer
function CS.SceneObject:SetSiblingIndex(index) end

---@return string
function CS.SceneObject:ToString() end

---@class CS.ScreenInOutMgr : CS.Component
---@field Instance CS.ScreenInOutMgr # read only
---@field DefaultWorldCamera userdata
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
CS.ScreenInOutMgr = {}

---@param c CS.Component
---@return boolean
function CS.ScreenInOutMgr.IsAlive(c) end

function CS.ScreenInOutMgr:Destroy() end

---@param offset number
function CS.ScreenInOutMgr:InitOffset(offset) end

---@param strip CS.Component
---@overload fun(self: CS.ScreenInOutMgr, config: CS.Component, intType: integer): integer
function CS.ScreenInOutMgr:Register(strip) end

---@param camera CS.Component
function CS.ScreenInOutMgr:RegisterCamera(camera) end

---@param camera userdata
function CS.ScreenInOutMgr:RegisterWorldCamera(camera) end

---@return string
function CS.ScreenInOutMgr:ToString() end

---@param strip CS.Component
function CS.ScreenInOutMgr:UnRegister(strip) end

---@param intType integer
---@param index integer
function CS.ScreenInOutMgr:UnregisterScreenInOutConfig(intType, index) end

---@param offset number
function CS.ScreenInOutMgr:UpdateSpeedLayer(offset) end

---@param intType integer
function CS.ScreenInOutMgr:UpdateVisibility(intType) end

---@class CS.SecurityUtil
CS.SecurityUtil = {}

---@param data string
---@return string
---@overload fun(data: string, size: integer): string
function CS.SecurityUtil.Md5(data) end

---@param filePath string
---@return string
---@overload fun(filePath: string, size: integer): string
function CS.SecurityUtil.Md5File(filePath) end

---@param data string
---@param key string
---@return string
function CS.SecurityUtil.Xor(data, key) end

---@param srcFilePath string
---@param dstFilePath string
---@param key string
function CS.SecurityUtil.XorFile(srcFilePath, dstFilePath, key) end

---@class CS.Selectable : CS.Component
---@field DisabledColor CS.Color
---@field Enabled boolean
---@field FadeDuration number
---@field HoveredColor CS.Color
---@field Interactable boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field Name string # read only
---@field NormalColor CS.Color
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field PressedColor CS.Color
---@field TargetGraphic CS.Graphic
---@field Transition integer
CS.Selectable = {}

---@param c CS.Component
---@return boolean
function CS.Selectable.IsAlive(c) end

function CS.Selectable:Destroy() end

---@param p userdata
function CS.Selectable:OnPointerDown(p) end

---@param p userdata
function CS.Selectable:OnPointerEnter(p) end

---@param p userdata
function CS.Selectable:OnPointerExit(p) end

---@param p userdata
function CS.Selectable:OnPointerUp(p) end

---@return string
function CS.Selectable:ToString() end

---@class CS.Shader
---@field AssetPath string # read only
---@field BlendDst integer
---@field BlendDstAlpha integer
---@field BlendEnabled boolean
---@field BlendSrc integer
---@field BlendSrcAlpha integer
---@field DeclaredKeywords userdata # read only
---@field Defaults table # read only
---@field FragmentSource string # read only
---@field Name string # read only
---@field Passes userdata
---@field Properties userdata # read only
---@field PropertyList userdata # read only
---@field RenderQueue integer
---@field Uniforms userdata # read only
---@field VertexSource string # read only
---@overload fun(name: string, vertexSource: string, fragmentSource: string, properties: string[]): CS.Shader
---@overload fun(name: string, vertexSource: string, fragmentSource: string, properties: userdata[], keywords: string[]): CS.Shader
CS.Shader = {}

---@param source string
---@param keywords string[]
---@return string
function CS.Shader.WithDefines(source, keywords) end

---@param name string
---@return boolean
function CS.Shader:HasProperty(name) end

---@param enabled string[]
---@return string
function CS.Shader:VariantKey(enabled) end

---@param enabled string[]
---@return userdata
function CS.Shader:VariantKeywords(enabled) end

---@class CS.ShaderParticleSystem : CS.MaskableGraphic
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number
---@field eventAlphaThreshold number
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field hasBorder boolean # read only
---@field layoutPriority integer # read only
---@field mainTexture CS.Texture # read only
---@field material userdata
---@field minHeight number # read only
---@field minWidth number # read only
---@field overrideSprite CS.Sprite
---@field pixelsPerUnit number # read only
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field sprite CS.Sprite
---@overload fun(): CS.ShaderParticleSystem
CS.ShaderParticleSystem = {}

---@param c CS.Component
---@return boolean
function CS.ShaderParticleSystem.IsAlive(c) end

function CS.ShaderParticleSystem:CalculateLayoutInputHorizontal() end

function CS.ShaderParticleSystem:CalculateLayoutInputVertical() end

function CS.ShaderParticleSystem:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.ShaderParticleSystem:IsHit(screenPoint, view) end

---@param screenPoint CS.Vector2
---@param eventCamera userdata
---@return boolean
function CS.ShaderParticleSystem:IsRaycastLocationValid(screenPoint, eventCamera) end

function CS.ShaderParticleSystem:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ShaderParticleSystem:PixelAdjustPoint(local_) end

---@return userdata
function CS.ShaderParticleSystem:PixelAdjustedRect() end

function CS.ShaderParticleSystem:SetAllDirty() end

function CS.ShaderParticleSystem:SetLayoutDirty() end

function CS.ShaderParticleSystem:SetMaterialDirty() end

function CS.ShaderParticleSystem:SetVerticesDirty() end

---@return string
function CS.ShaderParticleSystem:ToString() end

function CS.ShaderParticleSystem:UpdateMatReal() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ShaderParticleSystem:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ShaderParticleSystem:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ShaderParticleSystem:VerticesDirtied(op, handler) end

---@class CS.Skeletal.AtlasRegion
---@field Height integer # read only
---@field Name string # read only
---@field Page userdata # read only
---@field Rotate boolean # read only
---@field U number # read only
---@field U2 number # read only
---@field V number # read only
---@field V2 number # read only
---@field Width integer # read only
---@field X integer # read only
---@field Y integer # read only
---@overload fun(name: string, page: userdata, x: integer, y: integer, width: integer, height: integer, rotate: boolean): CS.Skeletal.AtlasRegion
CS.Skeletal.AtlasRegion = {}

---@param target userdata
function CS.Skeletal.AtlasRegion:ApplyTo(target) end

---@return string
function CS.Skeletal.AtlasRegion:ToString() end

---@class CS.Skeletal.Bone
---@field A number # read only
---@field B number # read only
---@field C number # read only
---@field Children userdata # read only
---@field D number # read only
---@field Data userdata # read only
---@field Name string # read only
---@field Parent CS.Skeletal.Bone # read only
---@field Rotation number
---@field ScaleX number
---@field ScaleY number
---@field Skeleton userdata # read only
---@field WorldRotationX number # read only
---@field WorldX number # read only
---@field WorldY number # read only
---@field X number
---@field Y number
---@overload fun(data: userdata, skeleton: userdata, parent: CS.Skeletal.Bone): CS.Skeletal.Bone
CS.Skeletal.Bone = {}

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Skeletal.Bone:LocalToWorld(local_) end

function CS.Skeletal.Bone:SetToSetupPose() end

---@return string
function CS.Skeletal.Bone:ToString() end

function CS.Skeletal.Bone:UpdateWorldTransform() end

---@class CS.Skeletal.SkeletonGraphicBase : CS.MaskableGraphic
---@field AnimationState userdata # read only
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsValid boolean # read only
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field MeshBounds userdata # read only
---@field MeshBuilder userdata # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field Skeleton userdata # read only
---@field VertexHook fun(obj: userdata)
---@field VerticesDirty boolean # read only
---@field freeze boolean
---@field initialFlipX boolean
---@field initialFlipY boolean
---@field initialSkinName string
---@field skeletonDataAsset userdata
---@field startingAnimation string
---@field startingLoop boolean
---@field timeScale number
---@field unscaledTime boolean
---@field wasUpdatedAfterInit boolean
CS.Skeletal.SkeletonGraphicBase = {}

---@param c CS.Component
---@return boolean
function CS.Skeletal.SkeletonGraphicBase.IsAlive(c) end

---@param deltaTime number
function CS.Skeletal.SkeletonGraphicBase:Advance(deltaTime) end

function CS.Skeletal.SkeletonGraphicBase:Destroy() end

---@param overwrite boolean
function CS.Skeletal.SkeletonGraphicBase:Initialize(overwrite) end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.Skeletal.SkeletonGraphicBase:IsHit(screenPoint, view) end

function CS.Skeletal.SkeletonGraphicBase:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Skeletal.SkeletonGraphicBase:PixelAdjustPoint(local_) end

---@return userdata
function CS.Skeletal.SkeletonGraphicBase:PixelAdjustedRect() end

function CS.Skeletal.SkeletonGraphicBase:RebuildMesh() end

function CS.Skeletal.SkeletonGraphicBase:SetAllDirty() end

function CS.Skeletal.SkeletonGraphicBase:SetLayoutDirty() end

function CS.Skeletal.SkeletonGraphicBase:SetMaterialDirty() end

function CS.Skeletal.SkeletonGraphicBase:SetVerticesDirty() end

---@return string
function CS.Skeletal.SkeletonGraphicBase:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Skeletal.SkeletonGraphicBase:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Skeletal.SkeletonGraphicBase:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:MeshUpdated(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: userdata)
function CS.Skeletal.SkeletonGraphicBase:PostProcessVertices(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:Rebuilt(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:UpdateComplete(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:UpdateLocal(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:UpdateWorld(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Skeletal.SkeletonGraphicBase:VerticesDirtied(op, handler) end

---@class CS.Skeletal.Slot
---@field Attachment userdata
---@field AttachmentTime number # read only
---@field Bone CS.Skeletal.Bone # read only
---@field Color CS.Color
---@field Data userdata # read only
---@field Name string # read only
---@field Skeleton userdata # read only
---@overload fun(data: userdata, bone: CS.Skeletal.Bone): CS.Skeletal.Slot
CS.Skeletal.Slot = {}

function CS.Skeletal.Slot:SetToSetupPose() end

---@return string
function CS.Skeletal.Slot:ToString() end

---@class CS.SkeletonBehaviour : CS.AnimationBehaviourBase
---@field DefaultShader CS.Shader
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsInitComplete boolean
---@field Name string # read only
---@field OnInitComplete fun()
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field Skeleton CS.Skeletal.SkeletonGraphicBase
---@overload fun(): CS.SkeletonBehaviour
CS.SkeletonBehaviour = {}

---@param c CS.Component
---@return boolean
function CS.SkeletonBehaviour.IsAlive(c) end

---@param slotName string
---@param regionName string
function CS.SkeletonBehaviour:ChangeSlotRegion(slotName, regionName) end

function CS.SkeletonBehaviour:ClearAllCallBack() end

function CS.SkeletonBehaviour:Destroy() end

---@return userdata
function CS.SkeletonBehaviour:GetAllAnimationNames() end

---@param name string
---@return CS.Skeletal.AtlasRegion
function CS.SkeletonBehaviour:GetAtlasRegionByName(name) end

---@return string
function CS.SkeletonBehaviour:GetCurAnimationName() end

---@param name string
---@return CS.Skeletal.Slot
function CS.SkeletonBehaviour:GetSlotByName(name) end

---@param name string
---@return number
function CS.SkeletonBehaviour:GetSlotPositionXByName(name) end

---@param name string
---@return number
function CS.SkeletonBehaviour:GetSlotPositionYByName(name) end

---@return integer
function CS.SkeletonBehaviour:GetTopSymbolViewIndex() end

---@return number
function CS.SkeletonBehaviour:GetTopSymbolY() end

---@param eventName string
---@return boolean
function CS.SkeletonBehaviour:HasEvent(eventName) end

---@param name string
---@param loop boolean
function CS.SkeletonBehaviour:PlayAnimation(name, loop) end

---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.SkeletonBehaviour:RegisterCallBack(type, name, cb) end

---@return string
function CS.SkeletonBehaviour:ToString() end

---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.SkeletonBehaviour:UnregisterCallBack(type, name, cb) end

---@param d number
function CS.SkeletonBehaviour:UpdateSkeleton(d) end

---@class CS.Slider : CS.Selectable
---@field Direction integer
---@field DisabledColor CS.Color
---@field Enabled boolean
---@field FadeDuration number
---@field FillObject CS.SceneObject
---@field FillRect CS.RectPlacement
---@field HandleObject CS.SceneObject
---@field HandleRect CS.RectPlacement
---@field HoveredColor CS.Color
---@field Interactable boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field MaxValue number
---@field MinValue number
---@field Name string # read only
---@field NormalColor CS.Color
---@field NormalizedValue number
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field PressedColor CS.Color
---@field TargetGraphic CS.Graphic
---@field Transition integer
---@field Value number
---@field WholeNumbers boolean
---@overload fun(): CS.Slider
CS.Slider = {}

---@param c CS.Component
---@return boolean
function CS.Slider.IsAlive(c) end

function CS.Slider:Destroy() end

---@param p userdata
function CS.Slider:OnDrag(p) end

---@param p userdata
function CS.Slider:OnDragStart(p) end

---@param p userdata
function CS.Slider:OnPointerDown(p) end

---@param p userdata
function CS.Slider:OnPointerEnter(p) end

---@param p userdata
function CS.Slider:OnPointerExit(p) end

---@param p userdata
function CS.Slider:OnPointerUp(p) end

---@return string
function CS.Slider:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: number)
function CS.Slider:ValueChanged(op, handler) end

---@class CS.SpeedLayer
---@field Layer0 integer # 0
---@field Layer1 integer # 1
---@field Layer2 integer # 2
---@field Layer3 integer # 3
---@field Layer4 integer # 4
---@field Layer5 integer # 5
CS.SpeedLayer = {}

---@class CS.Sprite
---@field AlphaTexture CS.Texture
---@field AtlasTag string # read only
---@field Border CS.Vector4 # read only
---@field Bounds userdata # read only
---@field InnerUv CS.Vector4 # read only
---@field MinSize CS.Vector2 # read only
---@field Name string
---@field OuterUv CS.Vector4 # read only
---@field Packed boolean # read only
---@field Padding CS.Vector4 # read only
---@field Pivot CS.Vector2 # read only
---@field PixelsPerUnit number # read only
---@field Rect userdata # read only
---@field Texture CS.Texture # read only
---@field TextureRect userdata # read only
---@field TextureRectOffset CS.Vector2 # read only
---@field Triangles userdata # read only
---@field Uvs userdata # read only
---@field Vertices userdata # read only
---@overload fun(): CS.Sprite
CS.Sprite = {}

---@param texture CS.Texture
---@param rect userdata
---@param pivot CS.Vector2
---@param pixelsPerUnit? number
---@param border? CS.Vector4
---@param textureRect? userdata?
---@param atlasTag? string
---@param name? string
---@return CS.Sprite
function CS.Sprite.Create(texture, rect, pivot, pixelsPerUnit, border, textureRect, atlasTag, name) end

---@param texture CS.Texture
function CS.Sprite:BindTexture(texture) end

---@param vertices CS.Vector2[]
---@param uvs CS.Vector2[]
---@param triangles integer[]
function CS.Sprite:SetMesh(vertices, uvs, triangles) end

---@param atlasTexture CS.Texture
---@param textureRect userdata
---@param trimOffset CS.Vector2
function CS.Sprite:SetPacking(atlasTexture, textureRect, trimOffset) end

---@class CS.SubsectionScrollView : CS.Component
---@field Enabled boolean
---@field ForceScrollSpeed integer
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field OnStateChange fun(obj: CS.SubsectionScrollViewState|integer)
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field StopOffset integer
---@field TrigForceScrollOffset integer
---@overload fun(): CS.SubsectionScrollView
CS.SubsectionScrollView = {}

---@param c CS.Component
---@return boolean
function CS.SubsectionScrollView.IsAlive(c) end

---@param x integer
---@param size integer
function CS.SubsectionScrollView:AddStopPosition(x, size) end

function CS.SubsectionScrollView:Destroy() end

---@param targetPosition integer
---@param withScael boolean
---@return boolean
function CS.SubsectionScrollView:ForceToScroll(targetPosition, withScael) end

---@return CS.Vector2
function CS.SubsectionScrollView:GetContentPositionInViewPort() end

---@return integer
function CS.SubsectionScrollView:GetContentPostion() end

---@return integer
function CS.SubsectionScrollView:GetContentScrollSize() end

---@param withScale boolean
---@return integer
function CS.SubsectionScrollView:GetViewPortScrollSize(withScale) end

---@param p userdata
function CS.SubsectionScrollView:OnDrag(p) end

---@param p userdata
function CS.SubsectionScrollView:OnDragEnd(p) end

---@param p userdata
function CS.SubsectionScrollView:OnDragStart(p) end

---@param pos CS.Vector2
function CS.SubsectionScrollView:OnValueChanged(pos) end

---@return string
function CS.SubsectionScrollView:ToString() end

---@class CS.SubsectionScrollViewState
---@field Free integer # 0
---@field ForceScrolling integer # 1
---@field WaitForEnd integer # 2
CS.SubsectionScrollViewState = {}

---@class CS.System.Text.RegularExpressions.Capture
---@field Index integer # read only
---@field Length integer # read only
---@field Value string # read only
CS.System.Text.RegularExpressions.Capture = {}

---@return string
function CS.System.Text.RegularExpressions.Capture:ToString() end

---@class CS.System.Text.RegularExpressions.Group : CS.System.Text.RegularExpressions.Capture
---@field Captures userdata # read only
---@field Index integer # read only
---@field Length integer # read only
---@field Name string # read only
---@field Success boolean # read only
---@field Value string # read only
CS.System.Text.RegularExpressions.Group = {}

---@param inner CS.System.Text.RegularExpressions.Group
---@return CS.System.Text.RegularExpressions.Group
function CS.System.Text.RegularExpressions.Group.Synchronized(inner) end

---@return string
function CS.System.Text.RegularExpressions.Group:ToString() end

---@class CS.System.Text.RegularExpressions.Match : CS.System.Text.RegularExpressions.Group
---@field Empty CS.System.Text.RegularExpressions.Match # read only
---@field Captures userdata # read only
---@field Groups userdata # read only
---@field Index integer # read only
---@field Length integer # read only
---@field Name string # read only
---@field Success boolean # read only
---@field Value string # read only
CS.System.Text.RegularExpressions.Match = {}

---@param inner CS.System.Text.RegularExpressions.Group
---@return CS.System.Text.RegularExpressions.Group
---@overload fun(inner: CS.System.Text.RegularExpressions.Match): CS.System.Text.RegularExpressions.Match
function CS.System.Text.RegularExpressions.Match.Synchronized(inner) end

---@return CS.System.Text.RegularExpressions.Match
function CS.System.Text.RegularExpressions.Match:NextMatch() end

---@param replacement string
---@return string
function CS.System.Text.RegularExpressions.Match:Result(replacement) end

---@return string
function CS.System.Text.RegularExpressions.Match:ToString() end

---@class CS.System.TimeSpan
---@field HoursPerDay integer # read only
---@field MaxValue CS.System.TimeSpan # read only
---@field MicrosecondsPerDay integer # read only
---@field MicrosecondsPerHour integer # read only
---@field MicrosecondsPerMillisecond integer # read only
---@field MicrosecondsPerMinute integer # read only
---@field MicrosecondsPerSecond integer # read only
---@field MillisecondsPerDay integer # read only
---@field MillisecondsPerHour integer # read only
---@field MillisecondsPerMinute integer # read only
---@field MillisecondsPerSecond integer # read only
---@field MinValue CS.System.TimeSpan # read only
---@field MinutesPerDay integer # read only
---@field MinutesPerHour integer # read only
---@field NanosecondsPerTick integer # read only
---@field SecondsPerDay integer # read only
---@field SecondsPerHour integer # read only
---@field SecondsPerMinute integer # read only
---@field TicksPerDay integer # read only
---@field TicksPerHour integer # read only
---@field TicksPerMicrosecond integer # read only
---@field TicksPerMillisecond integer # read only
---@field TicksPerMinute integer # read only
---@field TicksPerSecond integer # read only
---@field Zero CS.System.TimeSpan # read only
---@field Days integer # read only
---@field Hours integer # read only
---@field Microseconds integer # read only
---@field Milliseconds integer # read only
---@field Minutes integer # read only
---@field Nanoseconds integer # read only
---@field Seconds integer # read only
---@field Ticks integer # read only
---@field TotalDays number # read only
---@field TotalHours number # read only
---@field TotalMicroseconds number # read only
---@field TotalMilliseconds number # read only
---@field TotalMinutes number # read only
---@field TotalNanoseconds number # read only
---@field TotalSeconds number # read only
---@overload fun(ticks: integer): CS.System.TimeSpan
---@overload fun(hours: integer, minutes: integer, seconds: integer): CS.System.TimeSpan
---@overload fun(days: integer, hours: integer, minutes: integer, seconds: integer): CS.System.TimeSpan
---@overload fun(days: integer, hours: integer, minutes: integer, seconds: integer, milliseconds: integer): CS.System.TimeSpan
---@overload fun(days: integer, hours: integer, minutes: integer, seconds: integer, milliseconds: integer, microseconds: integer): CS.System.TimeSpan
CS.System.TimeSpan = {}

---@param t1 CS.System.TimeSpan
---@param t2 CS.System.TimeSpan
---@return integer
function CS.System.TimeSpan.Compare(t1, t2) end

---@param t1 CS.System.TimeSpan
---@param t2 CS.System.TimeSpan
---@return boolean
function CS.System.TimeSpan.Equals(t1, t2) end

---@param days integer
---@return CS.System.TimeSpan
---@overload fun(value: number): CS.System.TimeSpan
---@overload fun(days: integer, hours?: integer, minutes?: integer, seconds?: integer, milliseconds?: integer, microseconds?: integer): CS.System.TimeSpan
function CS.System.TimeSpan.FromDays(days) end

---@param hours integer
---@return CS.System.TimeSpan
---@overload fun(value: number): CS.System.TimeSpan
---@overload fun(hours: integer, minutes?: integer, seconds?: integer, milliseconds?: integer, microseconds?: integer): CS.System.TimeSpan
function CS.System.TimeSpan.FromHours(hours) end

---@param microseconds integer
---@return CS.System.TimeSpan
---@overload fun(value: number): CS.System.TimeSpan
function CS.System.TimeSpan.FromMicroseconds(microseconds) end

---@param milliseconds integer
---@return CS.System.TimeSpan
---@overload fun(value: number): CS.System.TimeSpan
---@overload fun(milliseconds: integer, microseconds: integer): CS.System.TimeSpan
function CS.System.TimeSpan.FromMilliseconds(milliseconds) end

---@param minutes integer
---@return CS.System.TimeSpan
---@overload fun(value: number): CS.System.TimeSpan
---@overload fun(minutes: integer, seconds?: integer, milliseconds?: integer, microseconds?: integer): CS.System.TimeSpan
function CS.System.TimeSpan.FromMinutes(minutes) end

---@param seconds integer
---@return CS.System.TimeSpan
---@overload fun(value: number): CS.System.TimeSpan
---@overload fun(seconds: integer, milliseconds?: integer, microseconds?: integer): CS.System.TimeSpan
function CS.System.TimeSpan.FromSeconds(seconds) end

---@param value integer
---@return CS.System.TimeSpan
function CS.System.TimeSpan.FromTicks(value) end

---@param s string
---@return CS.System.TimeSpan
---@overload fun(input: string, formatProvider: userdata): CS.System.TimeSpan
function CS.System.TimeSpan.Parse(s) end

---@param input string
---@param format string
---@param formatProvider userdata
---@return CS.System.TimeSpan
---@overload fun(input: string, formats: string[], formatProvider: userdata): CS.System.TimeSpan
---@overload fun(input: string, format: string, formatProvider: userdata, styles: integer): CS.System.TimeSpan
---@overload fun(input: string, formats: string[], formatProvider: userdata, styles: integer): CS.System.TimeSpan
function CS.System.TimeSpan.ParseExact(input, format, formatProvider) end

---@param s string
---@param result CS.System.TimeSpan
---@return boolean
---@overload fun(input: string, formatProvider: userdata, result: CS.System.TimeSpan): boolean
function CS.System.TimeSpan.TryParse(s, result) end

---@param input string
---@param format string
---@param formatProvider userdata
---@param result CS.System.TimeSpan
---@return boolean
---@overload fun(input: string, formats: string[], formatProvider: userdata, result: CS.System.TimeSpan): boolean
---@overload fun(input: string, format: string, formatProvider: userdata, styles: integer, result: CS.System.TimeSpan): boolean
---@overload fun(input: string, formats: string[], formatProvider: userdata, styles: integer, result: CS.System.TimeSpan): boolean
function CS.System.TimeSpan.TryParseExact(input, format, formatProvider, result) end

---@param ts CS.System.TimeSpan
---@return CS.System.TimeSpan
function CS.System.TimeSpan:Add(ts) end

---@param value CS.System.TimeSpan
---@return integer
---@overload fun(self: CS.System.TimeSpan, value: any): integer
function CS.System.TimeSpan:CompareTo(value) end

---@param divisor number
---@return CS.System.TimeSpan
---@overload fun(self: CS.System.TimeSpan, ts: CS.System.TimeSpan): number
function CS.System.TimeSpan:Divide(divisor) end

---@return CS.System.TimeSpan
function CS.System.TimeSpan:Duration() end

---@param obj CS.System.TimeSpan
---@return boolean
---@overload fun(self: CS.System.TimeSpan, value: any): boolean
function CS.System.TimeSpan:Equals(obj) end

---@return integer
function CS.System.TimeSpan:GetHashCode() end

---@param factor number
---@return CS.System.TimeSpan
function CS.System.TimeSpan:Multiply(factor) end

---@return CS.System.TimeSpan
function CS.System.TimeSpan:Negate() end

---@param ts CS.System.TimeSpan
---@return CS.System.TimeSpan
function CS.System.TimeSpan:Subtract(ts) end

---@return string
---@overload fun(self: CS.System.TimeSpan, format: string): string
---@overload fun(self: CS.System.TimeSpan, format: string, formatProvider: userdata): string
function CS.System.TimeSpan:ToString() end

---@class CS.TalvaneFramework.Direction
---@field Vertical integer # 0
---@field Horizontal integer # 1
---@field Both integer # 2
CS.TalvaneFramework.Direction = {}

---@class CS.TalvaneFramework.DownloaderRequest
---@field CustomParam string
---@field RequestId integer
---@field ResultAction fun(success: boolean, response: CS.TalvaneFramework.DownloaderResponseBase, text: string)
---@field Timeout integer
---@field Url string
---@field success boolean
---@overload fun(): CS.TalvaneFramework.DownloaderRequest
CS.TalvaneFramework.DownloaderRequest = {}

---@class CS.TalvaneFramework.DownloaderResponseBase
---@field RequestId integer
---@overload fun(): CS.TalvaneFramework.DownloaderResponseBase
CS.TalvaneFramework.DownloaderResponseBase = {}

---@class CS.TalvaneFramework.HttpClient
---@field Me CS.TalvaneFramework.HttpClient # read only
CS.TalvaneFramework.HttpClient = {}

---@param method CS.TalvaneFramework.HttpMethod|integer
---@param url string
---@param resultAction fun(success: boolean, response: CS.TalvaneFramework.HttpResponse)
---@param headers? table
---@param bodies? integer[]
---@param timeout? integer
---@param maxTryCount? integer
---@return integer
function CS.TalvaneFramework.HttpClient:Request(method, url, resultAction, headers, bodies, timeout, maxTryCount) end

---@param method CS.TalvaneFramework.HttpMethod|integer
---@param url string
---@param resultAction fun(success: boolean, response: CS.TalvaneFramework.HttpResponse)
---@param headers? table
---@param bodies? integer[]
---@param timeout? integer
---@return integer
function CS.TalvaneFramework.HttpClient:RequestImmediate(method, url, resultAction, headers, bodies, timeout) end

function CS.TalvaneFramework.HttpClient:Reset() end

---@param httpRequest CS.TalvaneFramework.HttpRequest
---@return userdata
function CS.TalvaneFramework.HttpClient:SendRequest(httpRequest) end

---@class CS.TalvaneFramework.HttpMethod
---@field Get integer # 0
---@field Post integer # 1
---@field Head integer # 2
---@field Put integer # 3
---@field Delete integer # 4
CS.TalvaneFramework.HttpMethod = {}

---@class CS.TalvaneFramework.HttpRequest
---@field Bodies userdata
---@field CustomParam string
---@field Headers table
---@field MaxTryAcount integer
---@field Method CS.TalvaneFramework.HttpMethod|integer
---@field RequestId integer
---@field ResultAction fun(success: boolean, response: CS.TalvaneFramework.HttpResponse)
---@field Timeout integer
---@field Url string
---@field code CS.TalvaneFramework.RequestCode|integer
---@field tryCount integer
---@overload fun(): CS.TalvaneFramework.HttpRequest
CS.TalvaneFramework.HttpRequest = {}

---@class CS.TalvaneFramework.HttpResponse
---@field Bytes string
---@field Code CS.TalvaneFramework.RequestCode|integer
---@field RequestId integer
---@field Response string
---@overload fun(): CS.TalvaneFramework.HttpResponse
CS.TalvaneFramework.HttpResponse = {}

---@class CS.TalvaneFramework.NetworkDownloader
---@overload fun(): CS.TalvaneFramework.NetworkDownloader
CS.TalvaneFramework.NetworkDownloader = {}

---@class CS.TalvaneFramework.RequestCode
---@field Success integer # 0
---@field Timeout integer # 1
---@field NetworkErr integer # 2
---@field ServerErr integer # 3
CS.TalvaneFramework.RequestCode = {}

---@class CS.TalvaneFramework.TextureDownloaderResponse : CS.TalvaneFramework.DownloaderResponseBase
---@field RequestId integer
---@field Result CS.Texture
---@overload fun(): CS.TalvaneFramework.TextureDownloaderResponse
CS.TalvaneFramework.TextureDownloaderResponse = {}

---@class CS.TalvaneGameManager
---@field GameState CS.TalvaneGameManager.GameState
---@field Me CS.TalvaneGameManager # read only
---@field Root CS.SceneObject # read only
---@overload fun(): CS.TalvaneGameManager
CS.TalvaneGameManager = {}

---@param folderName string
---@param assetPath string
function CS.TalvaneGameManager:AddExtraLoader(folderName, assetPath) end

---@param newState CS.TalvaneGameManager.GameState|integer
function CS.TalvaneGameManager:EnterState(newState) end

---@return boolean
function CS.TalvaneGameManager:Have2DAnimation() end

---@return boolean
function CS.TalvaneGameManager:HaveDiskUtil() end

---@return boolean
function CS.TalvaneGameManager:HaveExcellent() end

---@return boolean
function CS.TalvaneGameManager:HaveExcellentAndLoader() end

---@return boolean
function CS.TalvaneGameManager:HaveLinkManager() end

---@return boolean
function CS.TalvaneGameManager:HaveNewOpenUrl() end

---@return boolean
function CS.TalvaneGameManager:HaveNewsResource() end

---@param root CS.SceneObject
function CS.TalvaneGameManager:Init(root) end

function CS.TalvaneGameManager:LateUpdate() end

function CS.TalvaneGameManager:OnAnyKeyPressed() end

---@param pause boolean
function CS.TalvaneGameManager:OnGamePause(pause) end

function CS.TalvaneGameManager:OnGameQuit() end

---@param filePath string
---@param finishCallback fun()
function CS.TalvaneGameManager:RecompressAssetBundleAsync(filePath, finishCallback) end

---@param filePath string
---@param compareMD5 string
---@param finishCallback fun(arg1: string, arg2: string)
function CS.TalvaneGameManager:RecompressAssetBundleAsyncWithMD5(filePath, compareMD5, finishCallback) end

---@param inputPath string
---@param outputPath string
---@param compareMD5 string
---@param finishCallback fun(arg1: string, arg2: string)
function CS.TalvaneGameManager:RecompressAssetBundleAsyncWithMD5_(inputPath, outputPath, compareMD5, finishCallback) end

---@param inputPath string
---@param outputPath string
---@param finishCallback fun()
function CS.TalvaneGameManager:RecompressAssetBundleAsync_(inputPath, outputPath, finishCallback) end

---@param info string
---@param progress number
function CS.TalvaneGameManager:ReportLoadingProgress(info, progress) end

function CS.TalvaneGameManager:ReturnLaunchScene() end

---@param lateUpdateFunc function
function CS.TalvaneGameManager:SetLuaLateUpdate(lateUpdateFunc) end

---@param callee table
---@param updateFunc function
function CS.TalvaneGameManager:SetLuaMgrUpdate(callee, updateFunc) end

---@param version string
function CS.TalvaneGameManager:ShowVersionInfo(version) end

---@param on boolean
function CS.TalvaneGameManager:ShowloadingProgress(on) end

function CS.TalvaneGameManager:Update() end

---@class CS.TalvaneGameManager.GameState
---@field Prepare integer # 0
---@field Loading integer # 1
---@field LuaLoading integer # 2
CS.TalvaneGameManager.GameState = {}

---@class CS.Template
---@field FormatVersion integer # read only
---@field Name string # read only
---@field RootName string # read only
CS.Template = {}

---@param json string
---@param name? string
---@return CS.Template
function CS.Template.Parse(json, name) end

---@param indented? boolean
---@return string
function CS.Template:ToJson(indented) end

---@class CS.Texture
---@field AnisoLevel integer
---@field Filter integer
---@field Format integer # read only
---@field Height integer # read only
---@field Id integer # read only
---@field IsDestroyed boolean # read only
---@field IsReadable boolean # read only
---@field Name string
---@field Version integer # read only
---@field Width integer # read only
---@field Wrap integer
CS.Texture = {}

---@param f integer
---@return integer
function CS.Texture.BytesPerBlock(f) end

---@param f integer
---@return integer
function CS.Texture.BytesPerPixel(f) end

---@param f integer
---@param width integer
---@param height integer
---@return integer
function CS.Texture.DataSize(f, width, height) end

---@param t CS.Texture
---@return boolean
function CS.Texture.IsAlive(t) end

---@param f integer
---@return boolean
function CS.Texture.IsBlockFormat(f) end

function CS.Texture:Destroy() end

---@param u number
---@param v number
---@return CS.Color
function CS.Texture:GetPixelBilinear(u, v) end

---@class CS.Texture2D : CS.Texture
---@field White CS.Texture2D # read only
---@field AnisoLevel integer
---@field Filter integer
---@field Format integer # read only
---@field Height integer # read only
---@field Id integer # read only
---@field IsDestroyed boolean # read only
---@field IsReadable boolean # read only
---@field Name string
---@field Version integer # read only
---@field Width integer # read only
---@field Wrap integer
---@overload fun(width: integer, height: integer, format?: integer, readable?: boolean): CS.Texture2D
CS.Texture2D = {}

---@param f integer
---@return integer
function CS.Texture2D.BytesPerBlock(f) end

---@param f integer
---@return integer
function CS.Texture2D.BytesPerPixel(f) end

---@param f integer
---@param width integer
---@param height integer
---@return integer
function CS.Texture2D.DataSize(f, width, height) end

---@param t CS.Texture
---@return boolean
function CS.Texture2D.IsAlive(t) end

---@param f integer
---@return boolean
function CS.Texture2D.IsBlockFormat(f) end

---@param updateMipmaps? boolean
---@param makeNoLongerReadable? boolean
function CS.Texture2D:Apply(updateMipmaps, makeNoLongerReadable) end

---@param highQuality? boolean
---@return boolean
function CS.Texture2D:Compress(highQuality) end

function CS.Texture2D:Destroy() end

---@return string
function CS.Texture2D:EncodeToPng() end

---@param x integer
---@param y integer
---@return CS.Color
function CS.Texture2D:GetPixel(x, y) end

---@param u number
---@param v number
---@return CS.Color
function CS.Texture2D:GetPixelBilinear(u, v) end

---@return userdata
function CS.Texture2D:GetPixels32() end

---@return string
function CS.Texture2D:GetRawData() end

---@param encoded string
---@param markNonReadable? boolean
---@return boolean
function CS.Texture2D:LoadImage(encoded, markNonReadable) end

---@return string
function CS.Texture2D:PeekPendingUpload() end

---@param width integer
---@param height integer
---@param format integer
function CS.Texture2D:Reinitialize(width, height, format) end

---@param x integer
---@param y integer
---@param c CS.Color
function CS.Texture2D:SetPixel(x, y, c) end

---@param pixels userdata[]
function CS.Texture2D:SetPixels32(pixels) end

---@return string
function CS.Texture2D:TakePendingUpload() end

---@class CS.TimerUtil : CS.Component
---@field Me CS.TimerUtil # read only
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.TimerUtil
CS.TimerUtil = {}

---@param c CS.Component
---@return boolean
function CS.TimerUtil.IsAlive(c) end

function CS.TimerUtil:Destroy() end

---@return number
function CS.TimerUtil:GetElapsedMilliseconds() end

function CS.TimerUtil:Init() end

---@param item string
function CS.TimerUtil:LogWarning(item) end

function CS.TimerUtil:ResetWatch() end

function CS.TimerUtil:StartWatch() end

function CS.TimerUtil:StopWatch() end

---@return string
function CS.TimerUtil:ToString() end

---@class CS.UIButtonAnim : CS.Selectable
---@field ButtonClickedEvent CS.UIButtonAnim.ButtonClickedEvent
---@field DisabledColor CS.Color
---@field Enabled boolean
---@field FadeDuration number
---@field HoveredColor CS.Color
---@field Interactable boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field Name string # read only
---@field NormalColor CS.Color
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field PressedColor CS.Color
---@field TargetGraphic CS.Graphic
---@field Transition integer
---@field clickScale number
---@field onClick CS.UIButtonAnim.ButtonClickedEvent
---@field targetTrans CS.Placement
---@overload fun(): CS.UIButtonAnim
CS.UIButtonAnim = {}

---@param c CS.Component
---@return boolean
function CS.UIButtonAnim.IsAlive(c) end

function CS.UIButtonAnim:Destroy() end

---@return boolean
function CS.UIButtonAnim:IsValid() end

---@param eventData userdata
function CS.UIButtonAnim:OnPointerClick(eventData) end

---@param eventData userdata
function CS.UIButtonAnim:OnPointerDown(eventData) end

---@param p userdata
function CS.UIButtonAnim:OnPointerEnter(p) end

---@param p userdata
function CS.UIButtonAnim:OnPointerExit(p) end

---@param eventData userdata
function CS.UIButtonAnim:OnPointerUp(eventData) end

---@param eventData any
function CS.UIButtonAnim:OnSubmit(eventData) end

---@return string
function CS.UIButtonAnim:ToString() end

---@class CS.UIButtonAnim.ButtonClickedEvent : CS.CallbackEvent
---@field ListenerCount integer # read only
---@overload fun(): CS.UIButtonAnim.ButtonClickedEvent
CS.UIButtonAnim.ButtonClickedEvent = {}

---@param call fun()
function CS.UIButtonAnim.ButtonClickedEvent:AddListener(call) end

function CS.UIButtonAnim.ButtonClickedEvent:Invoke() end

function CS.UIButtonAnim.ButtonClickedEvent:RemoveAllListeners() end

---@param call fun()
function CS.UIButtonAnim.ButtonClickedEvent:RemoveListener(call) end

---@class CS.UICurve2DItem : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field angle number
---@field angleFactor integer
---@field depth number
---@field offsetX integer
---@field offsetY integer
---@field parentPos CS.Vector3
---@field pixelHorizontal integer
---@field pixelVertical integer
---@overload fun(): CS.UICurve2DItem
CS.UICurve2DItem = {}

---@param c CS.Component
---@return boolean
function CS.UICurve2DItem.IsAlive(c) end

function CS.UICurve2DItem:Destroy() end

function CS.UICurve2DItem:Refresh() end

---@param builder userdata
function CS.UICurve2DItem:RewriteMesh(builder) end

---@param trans CS.Placement
function CS.UICurve2DItem:SetParentTransform(trans) end

---@return string
function CS.UICurve2DItem:ToString() end

---@class CS.UIEffectCommon : CS.Image
---@field ActiveSprite CS.Sprite # read only
---@field AlphaHitThreshold number
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field FillCenter boolean
---@field FlexibleHeight number # read only
---@field FlexibleWidth number # read only
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field IsResetTime boolean
---@field Kind integer
---@field LayoutDirty boolean # read only
---@field LayoutPriority integer # read only
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field Material userdata
---@field MaterialDirty boolean # read only
---@field MinHeight number # read only
---@field MinWidth number # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field PixelsPerUnit number # read only
---@field Placement CS.Placement # read only
---@field PreferredHeight number # read only
---@field PreferredWidth number # read only
---@field PreserveAspect boolean
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field Sprite CS.Sprite
---@field VerticesDirty boolean # read only
---@overload fun(): CS.UIEffectCommon
CS.UIEffectCommon = {}

---@param r userdata
---@param size CS.Vector2
---@param pivot CS.Vector2
---@return userdata
function CS.UIEffectCommon.FitAspect(r, size, pivot) end

---@param c CS.Component
---@return boolean
function CS.UIEffectCommon.IsAlive(c) end

function CS.UIEffectCommon:ComputeLayoutHorizontal() end

function CS.UIEffectCommon:ComputeLayoutVertical() end

function CS.UIEffectCommon:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.UIEffectCommon:IsHit(screenPoint, view) end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.UIEffectCommon:IsHitValid(screenPoint, view) end

function CS.UIEffectCommon:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIEffectCommon:PixelAdjustPoint(local_) end

---@return userdata
function CS.UIEffectCommon:PixelAdjustedRect() end

function CS.UIEffectCommon:ResetTime() end

function CS.UIEffectCommon:SetAllDirty() end

function CS.UIEffectCommon:SetLayoutDirty() end

function CS.UIEffectCommon:SetMaterialDirty() end

function CS.UIEffectCommon:SetNativeSize() end

function CS.UIEffectCommon:SetVerticesDirty() end

---@return string
function CS.UIEffectCommon:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIEffectCommon:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIEffectCommon:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIEffectCommon:VerticesDirtied(op, handler) end

---@class CS.UIImageCurved : CS.Image
---@field ActiveSprite CS.Sprite # read only
---@field AlphaHitThreshold number
---@field Angle number
---@field AngleFactor integer
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Depth number
---@field Enabled boolean
---@field FillCenter boolean
---@field FlexibleHeight number # read only
---@field FlexibleWidth number # read only
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Kind integer
---@field LayoutDirty boolean # read only
---@field LayoutPriority integer # read only
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field Material userdata
---@field MaterialDirty boolean # read only
---@field MinHeight number # read only
---@field MinWidth number # read only
---@field Name string # read only
---@field OffsetX integer
---@field OffsetY integer
---@field Owner CS.SceneObject # read only
---@field ParentTrans CS.Placement
---@field PixelVertical integer
---@field PixelsPerUnit number # read only
---@field Placement CS.Placement # read only
---@field PreferredHeight number # read only
---@field PreferredWidth number # read only
---@field PreserveAspect boolean
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field Sprite CS.Sprite
---@field VerticesDirty boolean # read only
---@field needUpdateBaseVertices boolean
---@field needUpdateCurvedMesh boolean
---@field needUpdateSubDivisionVertices boolean
---@field parentPos CS.Vector3
---@field pixelHorizontal integer
---@overload fun(): CS.UIImageCurved
CS.UIImageCurved = {}

---@param r userdata
---@param size CS.Vector2
---@param pivot CS.Vector2
---@return userdata
function CS.UIImageCurved.FitAspect(r, size, pivot) end

---@param c CS.Component
---@return boolean
function CS.UIImageCurved.IsAlive(c) end

function CS.UIImageCurved:ComputeLayoutHorizontal() end

function CS.UIImageCurved:ComputeLayoutVertical() end

function CS.UIImageCurved:Destroy() end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.UIImageCurved:IsHit(screenPoint, view) end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.UIImageCurved:IsHitValid(screenPoint, view) end

function CS.UIImageCurved:OnCanvasHierarchyChanged() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIImageCurved:PixelAdjustPoint(local_) end

---@return userdata
function CS.UIImageCurved:PixelAdjustedRect() end

function CS.UIImageCurved:Refresh() end

function CS.UIImageCurved:SetAllDirty() end

function CS.UIImageCurved:SetLayoutDirty() end

function CS.UIImageCurved:SetMaterialDirty() end

function CS.UIImageCurved:SetNativeSize() end

---@param trans CS.Placement
function CS.UIImageCurved:SetParentTransform(trans) end

function CS.UIImageCurved:SetVerticesDirty() end

---@return string
function CS.UIImageCurved:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIImageCurved:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIImageCurved:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIImageCurved:VerticesDirtied(op, handler) end

---@class CS.UIParticleGraphic : CS.MaskableGraphic
---@field MaxParticleLimit integer # read only
---@field ParticleShaderPath string # read only
---@field basePivot CS.Vector2 # read only
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field MaxParticleCount integer
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Pivot CS.Vector2
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field Running boolean
---@field SortType CS.ParticleSortType|integer
---@field VerticesDirty boolean # read only
---@field fixedTime boolean
---@field mainTexture CS.Texture # read only
---@field quadRange CS.Vector4
---@field scaledTime boolean
---@field use3dRotation boolean
CS.UIParticleGraphic = {}

---@param c CS.Component
---@return boolean
function CS.UIParticleGraphic.IsAlive(c) end

function CS.UIParticleGraphic:ApplyEditorChanged() end

function CS.UIParticleGraphic:Destroy() end

---@param force boolean
---@return boolean
function CS.UIParticleGraphic:Initialize(force) end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.UIParticleGraphic:IsHit(screenPoint, view) end

function CS.UIParticleGraphic:OnCanvasHierarchyChanged() end

function CS.UIParticleGraphic:Pause() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIParticleGraphic:PixelAdjustPoint(local_) end

---@return userdata
function CS.UIParticleGraphic:PixelAdjustedRect() end

---@param checkPlayOnAwake boolean
function CS.UIParticleGraphic:RecheckIsPlaying(checkPlayOnAwake) end

---@param restart boolean
function CS.UIParticleGraphic:Run(restart) end

function CS.UIParticleGraphic:SetAllDirty() end

function CS.UIParticleGraphic:SetLayoutDirty() end

function CS.UIParticleGraphic:SetMaterialDirty() end

function CS.UIParticleGraphic:SetVerticesDirty() end

function CS.UIParticleGraphic:StartPlay() end

function CS.UIParticleGraphic:StopPlay() end

---@return string
function CS.UIParticleGraphic:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleGraphic:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleGraphic:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleGraphic:VerticesDirtied(op, handler) end

---@class CS.UIParticleSystem : CS.UIParticleGraphic
---@field MaxParticleLimit integer # read only
---@field ParticleShaderPath string # read only
---@field basePivot CS.Vector2 # read only
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field MaxParticleCount integer
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Pivot CS.Vector2
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field Running boolean
---@field SortType CS.ParticleSortType|integer
---@field VerticesDirty boolean # read only
---@field fixedTime boolean
---@field mainTexture CS.Texture # read only
---@field quadRange CS.Vector4
---@field scaledTime boolean
---@field use3dRotation boolean
---@overload fun(): CS.UIParticleSystem
CS.UIParticleSystem = {}

---@param c CS.Component
---@return boolean
function CS.UIParticleSystem.IsAlive(c) end

function CS.UIParticleSystem:ApplyEditorChanged() end

function CS.UIParticleSystem:Destroy() end

---@param force boolean
---@return boolean
function CS.UIParticleSystem:Initialize(force) end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.UIParticleSystem:IsHit(screenPoint, view) end

function CS.UIParticleSystem:OnCanvasHierarchyChanged() end

function CS.UIParticleSystem:Pause() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIParticleSystem:PixelAdjustPoint(local_) end

---@return userdata
function CS.UIParticleSystem:PixelAdjustedRect() end

---@param checkPlayOnAwake boolean
function CS.UIParticleSystem:RecheckIsPlaying(checkPlayOnAwake) end

---@param restart boolean
function CS.UIParticleSystem:Run(restart) end

function CS.UIParticleSystem:SetAllDirty() end

function CS.UIParticleSystem:SetLayoutDirty() end

function CS.UIParticleSystem:SetMaterialDirty() end

function CS.UIParticleSystem:SetVerticesDirty() end

function CS.UIParticleSystem:StartPlay() end

function CS.UIParticleSystem:StopPlay() end

---@return string
function CS.UIParticleSystem:ToString() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystem:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystem:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystem:VerticesDirtied(op, handler) end

---@class CS.UIParticleSystemManaged : CS.UIParticleGraphic
---@field MaxParticleLimit integer # read only
---@field ParticleShaderPath string # read only
---@field basePivot CS.Vector2 # read only
---@field Canvas CS.Canvas # read only
---@field Color CS.Color
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture # read only
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field MaxParticleCount integer
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Pivot CS.Vector2
---@field Placement CS.Placement # read only
---@field RaycastPadding CS.Vector4
---@field RaycastTarget boolean
---@field RectPlacement CS.RectPlacement # read only
---@field Running boolean
---@field SortType CS.ParticleSortType|integer
---@field VerticesDirty boolean # read only
---@field fixedTime boolean
---@field mainTexture CS.Texture # read only
---@field quadRange CS.Vector4
---@field scaledTime boolean
---@field use3dRotation boolean
---@overload fun(): CS.UIParticleSystemManaged
CS.UIParticleSystemManaged = {}

---@param c CS.Component
---@return boolean
function CS.UIParticleSystemManaged.IsAlive(c) end

function CS.UIParticleSystemManaged:ApplyEditorChanged() end

function CS.UIParticleSystemManaged:Destroy() end

---@param force boolean
---@return boolean
function CS.UIParticleSystemManaged:Initialize(force) end

---@param screenPoint CS.Vector2
---@param view userdata
---@return boolean
function CS.UIParticleSystemManaged:IsHit(screenPoint, view) end

function CS.UIParticleSystemManaged:OnCanvasHierarchyChanged() end

function CS.UIParticleSystemManaged:Pause() end

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIParticleSystemManaged:PixelAdjustPoint(local_) end

---@return userdata
function CS.UIParticleSystemManaged:PixelAdjustedRect() end

---@param checkPlayOnAwake boolean
function CS.UIParticleSystemManaged:RecheckIsPlaying(checkPlayOnAwake) end

---@param restart boolean
function CS.UIParticleSystemManaged:Run(restart) end

function CS.UIParticleSystemManaged:SetAllDirty() end

function CS.UIParticleSystemManaged:SetLayoutDirty() end

function CS.UIParticleSystemManaged:SetMaterialDirty() end

function CS.UIParticleSystemManaged:SetVerticesDirty() end

function CS.UIParticleSystemManaged:StartPlay() end

function CS.UIParticleSystemManaged:StopPlay() end

---@return string
function CS.UIParticleSystemManaged:ToString() end

function CS.UIParticleSystemManaged:lateUpdate() end

function CS.UIParticleSystemManaged:update() end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystemManaged:LayoutDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystemManaged:MaterialDirtied(op, handler) end

--- Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystemManaged:VerticesDirtied(op, handler) end

---@class CS.UISortingOrderController : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field StartOrder integer
---@overload fun(): CS.UISortingOrderController
CS.UISortingOrderController = {}

---@param c CS.Component
---@return boolean
function CS.UISortingOrderController.IsAlive(c) end

function CS.UISortingOrderController:CollectItems() end

function CS.UISortingOrderController:Destroy() end

---@param item CS.UISortingOrderItem
function CS.UISortingOrderController:RegisterItem(item) end

---@return string
function CS.UISortingOrderController:ToString() end

---@param item CS.UISortingOrderItem
function CS.UISortingOrderController:Unregister(item) end

---@class CS.UISortingOrderItem : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field subOrder integer
---@overload fun(): CS.UISortingOrderItem
CS.UISortingOrderItem = {}

---@param c CS.Component
---@return boolean
function CS.UISortingOrderItem.IsAlive(c) end

function CS.UISortingOrderItem:Destroy() end

function CS.UISortingOrderItem:Refresh() end

---@param ctrl CS.UISortingOrderController
function CS.UISortingOrderItem:SetOrderController(ctrl) end

---@return string
function CS.UISortingOrderItem:ToString() end

---@class CS.UpdateCollections : CS.Component
---@field s_Instance CS.UpdateCollections
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field LateUpdates CS.IndexListACB
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field Updates CS.IndexListACB
CS.UpdateCollections = {}

---@return CS.UpdateCollections
function CS.UpdateCollections.GetInstance() end

---@param c CS.Component
---@return boolean
function CS.UpdateCollections.IsAlive(c) end

---@param ctrller CS.AnimationCtrllerBase
---@return integer
function CS.UpdateCollections:AddLateUpdate(ctrller) end

---@param ctrller CS.AnimationCtrllerBase
---@return integer
function CS.UpdateCollections:AddUpdate(ctrller) end

function CS.UpdateCollections:Destroy() end

function CS.UpdateCollections:LateUpdate() end

---@param index integer
function CS.UpdateCollections:RemoveLateUpdate(index) end

---@param index integer
function CS.UpdateCollections:RemoveUpdate(index) end

---@return string
function CS.UpdateCollections:ToString() end

function CS.UpdateCollections:Update() end

---@class CS.ValueCurve
---@field Keys userdata # read only
---@field Length integer # read only
---@overload fun(): CS.ValueCurve
---@overload fun(...: userdata): CS.ValueCurve
CS.ValueCurve = {}

---@param key userdata
---@return integer
---@overload fun(self: CS.ValueCurve, time: number, value: number): integer
function CS.ValueCurve:AddKey(key) end

---@param time number
---@return number
function CS.ValueCurve:Evaluate(time) end

---@class CS.Vector2
---@field AllBitsSet CS.Vector2 # read only
---@field E CS.Vector2 # read only
---@field Epsilon CS.Vector2 # read only
---@field NaN CS.Vector2 # read only
---@field NegativeInfinity CS.Vector2 # read only
---@field NegativeZero CS.Vector2 # read only
---@field One CS.Vector2 # read only
---@field Pi CS.Vector2 # read only
---@field PositiveInfinity CS.Vector2 # read only
---@field Tau CS.Vector2 # read only
---@field UnitX CS.Vector2 # read only
---@field UnitY CS.Vector2 # read only
---@field Zero CS.Vector2 # read only
---@field X number
---@field Y number
---@overload fun(value: number): CS.Vector2
---@overload fun(x: number, y: number): CS.Vector2
CS.Vector2 = {}

---@param value CS.Vector2
---@return CS.Vector2
function CS.Vector2.Abs(value) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.Add(left, right) end

---@param vector CS.Vector2
---@param value number
---@return boolean
function CS.Vector2.All(vector, value) end

---@param vector CS.Vector2
---@return boolean
function CS.Vector2.AllWhereAllBitsSet(vector) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.AndNot(left, right) end

---@param vector CS.Vector2
---@param value number
---@return boolean
function CS.Vector2.Any(vector, value) end

---@param vector CS.Vector2
---@return boolean
function CS.Vector2.AnyWhereAllBitsSet(vector) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.BitwiseAnd(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.BitwiseOr(left, right) end

---@param value1 CS.Vector2
---@param min CS.Vector2
---@param max CS.Vector2
---@return CS.Vector2
function CS.Vector2.Clamp(value1, min, max) end

---@param value1 CS.Vector2
---@param min CS.Vector2
---@param max CS.Vector2
---@return CS.Vector2
function CS.Vector2.ClampNative(value1, min, max) end

---@param condition CS.Vector2
---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.ConditionalSelect(condition, left, right) end

---@param value CS.Vector2
---@param sign CS.Vector2
---@return CS.Vector2
function CS.Vector2.CopySign(value, sign) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.Cos(vector) end

---@param vector CS.Vector2
---@param value number
---@return integer
function CS.Vector2.Count(vector, value) end

---@param vector CS.Vector2
---@return integer
function CS.Vector2.CountWhereAllBitsSet(vector) end

---@param value number
---@return CS.Vector2
---@overload fun(x: number, y: number): CS.Vector2
function CS.Vector2.Create(value) end

---@param x number
---@return CS.Vector2
function CS.Vector2.CreateScalar(x) end

---@param x number
---@return CS.Vector2
function CS.Vector2.CreateScalarUnsafe(x) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return number
function CS.Vector2.Cross(value1, value2) end

---@param degrees CS.Vector2
---@return CS.Vector2
function CS.Vector2.DegreesToRadians(degrees) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return number
function CS.Vector2.Distance(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return number
function CS.Vector2.DistanceSquared(value1, value2) end

---@param left CS.Vector2
---@param divisor number
---@return CS.Vector2
---@overload fun(left: CS.Vector2, right: CS.Vector2): CS.Vector2
function CS.Vector2.Divide(left, divisor) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return number
function CS.Vector2.Dot(value1, value2) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.Equals(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.EqualsAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.EqualsAny(left, right) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.Exp(vector) end

---@param left CS.Vector2
---@param right CS.Vector2
---@param addend CS.Vector2
---@return CS.Vector2
function CS.Vector2.FusedMultiplyAdd(left, right, addend) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.GreaterThan(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.GreaterThanAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.GreaterThanAny(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.GreaterThanOrEqual(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.GreaterThanOrEqualAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.GreaterThanOrEqualAny(left, right) end

---@param x CS.Vector2
---@param y CS.Vector2
---@return CS.Vector2
function CS.Vector2.Hypot(x, y) end

---@param vector CS.Vector2
---@param value number
---@return integer
function CS.Vector2.IndexOf(vector, value) end

---@param vector CS.Vector2
---@return integer
function CS.Vector2.IndexOfWhereAllBitsSet(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsEvenInteger(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsFinite(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsInfinity(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsInteger(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsNaN(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsNegative(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsNegativeInfinity(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsNormal(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsOddInteger(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsPositive(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsPositiveInfinity(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsSubnormal(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.IsZero(vector) end

---@param vector CS.Vector2
---@param value number
---@return integer
function CS.Vector2.LastIndexOf(vector, value) end

---@param vector CS.Vector2
---@return integer
function CS.Vector2.LastIndexOfWhereAllBitsSet(vector) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@param amount CS.Vector2
---@return CS.Vector2
---@overload fun(value1: CS.Vector2, value2: CS.Vector2, amount: number): CS.Vector2
function CS.Vector2.Lerp(value1, value2, amount) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.LessThan(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.LessThanAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.LessThanAny(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.LessThanOrEqual(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.LessThanOrEqualAll(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return boolean
function CS.Vector2.LessThanOrEqualAny(left, right) end

---@param source number
---@return CS.Vector2
---@overload fun(source: number, elementOffset: integer): CS.Vector2
function CS.Vector2.LoadUnsafe(source) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.Log(vector) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.Log2(vector) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.Max(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.MaxMagnitude(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.MaxMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.MaxNative(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.MaxNumber(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.Min(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.MinMagnitude(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.MinMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.MinNative(value1, value2) end

---@param value1 CS.Vector2
---@param value2 CS.Vector2
---@return CS.Vector2
function CS.Vector2.MinNumber(value1, value2) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
---@overload fun(left: CS.Vector2, right: number): CS.Vector2
---@overload fun(left: number, right: CS.Vector2): CS.Vector2
function CS.Vector2.Multiply(left, right) end

---@param left CS.Vector2
---@param right CS.Vector2
---@param addend CS.Vector2
---@return CS.Vector2
function CS.Vector2.MultiplyAddEstimate(left, right, addend) end

---@param value CS.Vector2
---@return CS.Vector2
function CS.Vector2.Negate(value) end

---@param vector CS.Vector2
---@param value number
---@return boolean
function CS.Vector2.None(vector, value) end

---@param vector CS.Vector2
---@return boolean
function CS.Vector2.NoneWhereAllBitsSet(vector) end

---@param value CS.Vector2
---@return CS.Vector2
function CS.Vector2.Normalize(value) end

---@param value CS.Vector2
---@return CS.Vector2
function CS.Vector2.OnesComplement(value) end

---@param radians CS.Vector2
---@return CS.Vector2
function CS.Vector2.RadiansToDegrees(radians) end

---@param vector CS.Vector2
---@param normal CS.Vector2
---@return CS.Vector2
function CS.Vector2.Reflect(vector, normal) end

---@param vector CS.Vector2
---@return CS.Vector2
---@overload fun(vector: CS.Vector2, mode: integer): CS.Vector2
function CS.Vector2.Round(vector) end

---@param vector CS.Vector2
---@param xIndex integer
---@param yIndex integer
---@return CS.Vector2
function CS.Vector2.Shuffle(vector, xIndex, yIndex) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.Sin(vector) end

---@param vector CS.Vector2
---@return userdata
function CS.Vector2.SinCos(vector) end

---@param value CS.Vector2
---@return CS.Vector2
function CS.Vector2.SquareRoot(value) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.Subtract(left, right) end

---@param value CS.Vector2
---@return number
function CS.Vector2.Sum(value) end

---@param position CS.Vector2
---@param matrix userdata
---@return CS.Vector2
---@overload fun(position: CS.Vector2, matrix: userdata): CS.Vector2
---@overload fun(value: CS.Vector2, rotation: userdata): CS.Vector2
function CS.Vector2.Transform(position, matrix) end

---@param normal CS.Vector2
---@param matrix userdata
---@return CS.Vector2
---@overload fun(normal: CS.Vector2, matrix: userdata): CS.Vector2
function CS.Vector2.TransformNormal(normal, matrix) end

---@param vector CS.Vector2
---@return CS.Vector2
function CS.Vector2.Truncate(vector) end

---@param left CS.Vector2
---@param right CS.Vector2
---@return CS.Vector2
function CS.Vector2.Xor(left, right) end

---@param array number[]
---@overload fun(self: CS.Vector2, array: number[], index: integer)
function CS.Vector2:CopyTo(array) end

---@param obj any
---@return boolean
---@overload fun(self: CS.Vector2, other: CS.Vector2): boolean
function CS.Vector2:Equals(obj) end

---@return integer
function CS.Vector2:GetHashCode() end

---@return number
function CS.Vector2:Length() end

---@return number
function CS.Vector2:LengthSquared() end

---@return string
---@overload fun(self: CS.Vector2, format: string): string
---@overload fun(self: CS.Vector2, format: string, formatProvider: userdata): string
function CS.Vector2:ToString() end

---@class CS.Vector3
---@field AllBitsSet CS.Vector3 # read only
---@field E CS.Vector3 # read only
---@field Epsilon CS.Vector3 # read only
---@field NaN CS.Vector3 # read only
---@field NegativeInfinity CS.Vector3 # read only
---@field NegativeZero CS.Vector3 # read only
---@field One CS.Vector3 # read only
---@field Pi CS.Vector3 # read only
---@field PositiveInfinity CS.Vector3 # read only
---@field Tau CS.Vector3 # read only
---@field UnitX CS.Vector3 # read only
---@field UnitY CS.Vector3 # read only
---@field UnitZ CS.Vector3 # read only
---@field Zero CS.Vector3 # read only
---@field X number
---@field Y number
---@field Z number
---@overload fun(value: number): CS.Vector3
---@overload fun(value: CS.Vector2, z: number): CS.Vector3
---@overload fun(x: number, y: number, z: number): CS.Vector3
CS.Vector3 = {}

---@param value CS.Vector3
---@return CS.Vector3
function CS.Vector3.Abs(value) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.Add(left, right) end

---@param vector CS.Vector3
---@param value number
---@return boolean
function CS.Vector3.All(vector, value) end

---@param vector CS.Vector3
---@return boolean
function CS.Vector3.AllWhereAllBitsSet(vector) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.AndNot(left, right) end

---@param vector CS.Vector3
---@param value number
---@return boolean
function CS.Vector3.Any(vector, value) end

---@param vector CS.Vector3
---@return boolean
function CS.Vector3.AnyWhereAllBitsSet(vector) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.BitwiseAnd(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.BitwiseOr(left, right) end

---@param value1 CS.Vector3
---@param min CS.Vector3
---@param max CS.Vector3
---@return CS.Vector3
function CS.Vector3.Clamp(value1, min, max) end

---@param value1 CS.Vector3
---@param min CS.Vector3
---@param max CS.Vector3
---@return CS.Vector3
function CS.Vector3.ClampNative(value1, min, max) end

---@param condition CS.Vector3
---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.ConditionalSelect(condition, left, right) end

---@param value CS.Vector3
---@param sign CS.Vector3
---@return CS.Vector3
function CS.Vector3.CopySign(value, sign) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.Cos(vector) end

---@param vector CS.Vector3
---@param value number
---@return integer
function CS.Vector3.Count(vector, value) end

---@param vector CS.Vector3
---@return integer
function CS.Vector3.CountWhereAllBitsSet(vector) end

---@param value number
---@return CS.Vector3
---@overload fun(vector: CS.Vector2, z: number): CS.Vector3
---@overload fun(x: number, y: number, z: number): CS.Vector3
function CS.Vector3.Create(value) end

---@param x number
---@return CS.Vector3
function CS.Vector3.CreateScalar(x) end

---@param x number
---@return CS.Vector3
function CS.Vector3.CreateScalarUnsafe(x) end

---@param vector1 CS.Vector3
---@param vector2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.Cross(vector1, vector2) end

---@param degrees CS.Vector3
---@return CS.Vector3
function CS.Vector3.DegreesToRadians(degrees) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return number
function CS.Vector3.Distance(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return number
function CS.Vector3.DistanceSquared(value1, value2) end

---@param left CS.Vector3
---@param divisor number
---@return CS.Vector3
---@overload fun(left: CS.Vector3, right: CS.Vector3): CS.Vector3
function CS.Vector3.Divide(left, divisor) end

---@param vector1 CS.Vector3
---@param vector2 CS.Vector3
---@return number
function CS.Vector3.Dot(vector1, vector2) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.Equals(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.EqualsAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.EqualsAny(left, right) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.Exp(vector) end

---@param left CS.Vector3
---@param right CS.Vector3
---@param addend CS.Vector3
---@return CS.Vector3
function CS.Vector3.FusedMultiplyAdd(left, right, addend) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.GreaterThan(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.GreaterThanAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.GreaterThanAny(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.GreaterThanOrEqual(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.GreaterThanOrEqualAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.GreaterThanOrEqualAny(left, right) end

---@param x CS.Vector3
---@param y CS.Vector3
---@return CS.Vector3
function CS.Vector3.Hypot(x, y) end

---@param vector CS.Vector3
---@param value number
---@return integer
function CS.Vector3.IndexOf(vector, value) end

---@param vector CS.Vector3
---@return integer
function CS.Vector3.IndexOfWhereAllBitsSet(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsEvenInteger(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsFinite(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsInfinity(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsInteger(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsNaN(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsNegative(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsNegativeInfinity(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsNormal(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsOddInteger(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsPositive(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsPositiveInfinity(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsSubnormal(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.IsZero(vector) end

---@param vector CS.Vector3
---@param value number
---@return integer
function CS.Vector3.LastIndexOf(vector, value) end

---@param vector CS.Vector3
---@return integer
function CS.Vector3.LastIndexOfWhereAllBitsSet(vector) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@param amount CS.Vector3
---@return CS.Vector3
---@overload fun(value1: CS.Vector3, value2: CS.Vector3, amount: number): CS.Vector3
function CS.Vector3.Lerp(value1, value2, amount) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.LessThan(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.LessThanAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.LessThanAny(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.LessThanOrEqual(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.LessThanOrEqualAll(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return boolean
function CS.Vector3.LessThanOrEqualAny(left, right) end

---@param source number
---@return CS.Vector3
---@overload fun(source: number, elementOffset: integer): CS.Vector3
function CS.Vector3.LoadUnsafe(source) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.Log(vector) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.Log2(vector) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.Max(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.MaxMagnitude(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.MaxMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.MaxNative(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.MaxNumber(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.Min(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.MinMagnitude(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.MinMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.MinNative(value1, value2) end

---@param value1 CS.Vector3
---@param value2 CS.Vector3
---@return CS.Vector3
function CS.Vector3.MinNumber(value1, value2) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
---@overload fun(left: CS.Vector3, right: number): CS.Vector3
---@overload fun(left: number, right: CS.Vector3): CS.Vector3
function CS.Vector3.Multiply(left, right) end

---@param left CS.Vector3
---@param right CS.Vector3
---@param addend CS.Vector3
---@return CS.Vector3
function CS.Vector3.MultiplyAddEstimate(left, right, addend) end

---@param value CS.Vector3
---@return CS.Vector3
function CS.Vector3.Negate(value) end

---@param vector CS.Vector3
---@param value number
---@return boolean
function CS.Vector3.None(vector, value) end

---@param vector CS.Vector3
---@return boolean
function CS.Vector3.NoneWhereAllBitsSet(vector) end

---@param value CS.Vector3
---@return CS.Vector3
function CS.Vector3.Normalize(value) end

---@param value CS.Vector3
---@return CS.Vector3
function CS.Vector3.OnesComplement(value) end

---@param radians CS.Vector3
---@return CS.Vector3
function CS.Vector3.RadiansToDegrees(radians) end

---@param vector CS.Vector3
---@param normal CS.Vector3
---@return CS.Vector3
function CS.Vector3.Reflect(vector, normal) end

---@param vector CS.Vector3
---@return CS.Vector3
---@overload fun(vector: CS.Vector3, mode: integer): CS.Vector3
function CS.Vector3.Round(vector) end

---@param vector CS.Vector3
---@param xIndex integer
---@param yIndex integer
---@param zIndex integer
---@return CS.Vector3
function CS.Vector3.Shuffle(vector, xIndex, yIndex, zIndex) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.Sin(vector) end

---@param vector CS.Vector3
---@return userdata
function CS.Vector3.SinCos(vector) end

---@param value CS.Vector3
---@return CS.Vector3
function CS.Vector3.SquareRoot(value) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.Subtract(left, right) end

---@param value CS.Vector3
---@return number
function CS.Vector3.Sum(value) end

---@param position CS.Vector3
---@param matrix userdata
---@return CS.Vector3
---@overload fun(value: CS.Vector3, rotation: userdata): CS.Vector3
function CS.Vector3.Transform(position, matrix) end

---@param normal CS.Vector3
---@param matrix userdata
---@return CS.Vector3
function CS.Vector3.TransformNormal(normal, matrix) end

---@param vector CS.Vector3
---@return CS.Vector3
function CS.Vector3.Truncate(vector) end

---@param left CS.Vector3
---@param right CS.Vector3
---@return CS.Vector3
function CS.Vector3.Xor(left, right) end

---@param array number[]
---@overload fun(self: CS.Vector3, array: number[], index: integer)
function CS.Vector3:CopyTo(array) end

---@param obj any
---@return boolean
---@overload fun(self: CS.Vector3, other: CS.Vector3): boolean
function CS.Vector3:Equals(obj) end

---@return integer
function CS.Vector3:GetHashCode() end

---@return number
function CS.Vector3:Length() end

---@return number
function CS.Vector3:LengthSquared() end

---@return string
---@overload fun(self: CS.Vector3, format: string): string
---@overload fun(self: CS.Vector3, format: string, formatProvider: userdata): string
function CS.Vector3:ToString() end

---@class CS.Vector4
---@field AllBitsSet CS.Vector4 # read only
---@field E CS.Vector4 # read only
---@field Epsilon CS.Vector4 # read only
---@field NaN CS.Vector4 # read only
---@field NegativeInfinity CS.Vector4 # read only
---@field NegativeZero CS.Vector4 # read only
---@field One CS.Vector4 # read only
---@field Pi CS.Vector4 # read only
---@field PositiveInfinity CS.Vector4 # read only
---@field Tau CS.Vector4 # read only
---@field UnitW CS.Vector4 # read only
---@field UnitX CS.Vector4 # read only
---@field UnitY CS.Vector4 # read only
---@field UnitZ CS.Vector4 # read only
---@field Zero CS.Vector4 # read only
---@field W number
---@field X number
---@field Y number
---@field Z number
---@overload fun(value: number): CS.Vector4
---@overload fun(value: CS.Vector3, w: number): CS.Vector4
---@overload fun(value: CS.Vector2, z: number, w: number): CS.Vector4
---@overload fun(x: number, y: number, z: number, w: number): CS.Vector4
CS.Vector4 = {}

---@param value CS.Vector4
---@return CS.Vector4
function CS.Vector4.Abs(value) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.Add(left, right) end

---@param vector CS.Vector4
---@param value number
---@return boolean
function CS.Vector4.All(vector, value) end

---@param vector CS.Vector4
---@return boolean
function CS.Vector4.AllWhereAllBitsSet(vector) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.AndNot(left, right) end

---@param vector CS.Vector4
---@param value number
---@return boolean
function CS.Vector4.Any(vector, value) end

---@param vector CS.Vector4
---@return boolean
function CS.Vector4.AnyWhereAllBitsSet(vector) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.BitwiseAnd(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.BitwiseOr(left, right) end

---@param value1 CS.Vector4
---@param min CS.Vector4
---@param max CS.Vector4
---@return CS.Vector4
function CS.Vector4.Clamp(value1, min, max) end

---@param value1 CS.Vector4
---@param min CS.Vector4
---@param max CS.Vector4
---@return CS.Vector4
function CS.Vector4.ClampNative(value1, min, max) end

---@param condition CS.Vector4
---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.ConditionalSelect(condition, left, right) end

---@param value CS.Vector4
---@param sign CS.Vector4
---@return CS.Vector4
function CS.Vector4.CopySign(value, sign) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.Cos(vector) end

---@param vector CS.Vector4
---@param value number
---@return integer
function CS.Vector4.Count(vector, value) end

---@param vector CS.Vector4
---@return integer
function CS.Vector4.CountWhereAllBitsSet(vector) end

---@param value number
---@return CS.Vector4
---@overload fun(vector: CS.Vector3, w: number): CS.Vector4
---@overload fun(vector: CS.Vector2, z: number, w: number): CS.Vector4
---@overload fun(x: number, y: number, z: number, w: number): CS.Vector4
function CS.Vector4.Create(value) end

---@param x number
---@return CS.Vector4
function CS.Vector4.CreateScalar(x) end

---@param x number
---@return CS.Vector4
function CS.Vector4.CreateScalarUnsafe(x) end

---@param vector1 CS.Vector4
---@param vector2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.Cross(vector1, vector2) end

---@param degrees CS.Vector4
---@return CS.Vector4
function CS.Vector4.DegreesToRadians(degrees) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return number
function CS.Vector4.Distance(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return number
function CS.Vector4.DistanceSquared(value1, value2) end

---@param left CS.Vector4
---@param divisor number
---@return CS.Vector4
---@overload fun(left: CS.Vector4, right: CS.Vector4): CS.Vector4
function CS.Vector4.Divide(left, divisor) end

---@param vector1 CS.Vector4
---@param vector2 CS.Vector4
---@return number
function CS.Vector4.Dot(vector1, vector2) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.Equals(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.EqualsAll(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.EqualsAny(left, right) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.Exp(vector) end

---@param left CS.Vector4
---@param right CS.Vector4
---@param addend CS.Vector4
---@return CS.Vector4
function CS.Vector4.FusedMultiplyAdd(left, right, addend) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.GreaterThan(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.GreaterThanAll(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.GreaterThanAny(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.GreaterThanOrEqual(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.GreaterThanOrEqualAll(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.GreaterThanOrEqualAny(left, right) end

---@param x CS.Vector4
---@param y CS.Vector4
---@return CS.Vector4
function CS.Vector4.Hypot(x, y) end

---@param vector CS.Vector4
---@param value number
---@return integer
function CS.Vector4.IndexOf(vector, value) end

---@param vector CS.Vector4
---@return integer
function CS.Vector4.IndexOfWhereAllBitsSet(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsEvenInteger(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsFinite(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsInfinity(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsInteger(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsNaN(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsNegative(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsNegativeInfinity(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsNormal(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsOddInteger(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsPositive(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsPositiveInfinity(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsSubnormal(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.IsZero(vector) end

---@param vector CS.Vector4
---@param value number
---@return integer
function CS.Vector4.LastIndexOf(vector, value) end

---@param vector CS.Vector4
---@return integer
function CS.Vector4.LastIndexOfWhereAllBitsSet(vector) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@param amount CS.Vector4
---@return CS.Vector4
---@overload fun(value1: CS.Vector4, value2: CS.Vector4, amount: number): CS.Vector4
function CS.Vector4.Lerp(value1, value2, amount) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.LessThan(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.LessThanAll(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.LessThanAny(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.LessThanOrEqual(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.LessThanOrEqualAll(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return boolean
function CS.Vector4.LessThanOrEqualAny(left, right) end

---@param source number
---@return CS.Vector4
---@overload fun(source: number, elementOffset: integer): CS.Vector4
function CS.Vector4.LoadUnsafe(source) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.Log(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.Log2(vector) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.Max(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.MaxMagnitude(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.MaxMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.MaxNative(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.MaxNumber(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.Min(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.MinMagnitude(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.MinMagnitudeNumber(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.MinNative(value1, value2) end

---@param value1 CS.Vector4
---@param value2 CS.Vector4
---@return CS.Vector4
function CS.Vector4.MinNumber(value1, value2) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
---@overload fun(left: CS.Vector4, right: number): CS.Vector4
---@overload fun(left: number, right: CS.Vector4): CS.Vector4
function CS.Vector4.Multiply(left, right) end

---@param left CS.Vector4
---@param right CS.Vector4
---@param addend CS.Vector4
---@return CS.Vector4
function CS.Vector4.MultiplyAddEstimate(left, right, addend) end

---@param value CS.Vector4
---@return CS.Vector4
function CS.Vector4.Negate(value) end

---@param vector CS.Vector4
---@param value number
---@return boolean
function CS.Vector4.None(vector, value) end

---@param vector CS.Vector4
---@return boolean
function CS.Vector4.NoneWhereAllBitsSet(vector) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.Normalize(vector) end

---@param value CS.Vector4
---@return CS.Vector4
function CS.Vector4.OnesComplement(value) end

---@param radians CS.Vector4
---@return CS.Vector4
function CS.Vector4.RadiansToDegrees(radians) end

---@param vector CS.Vector4
---@return CS.Vector4
---@overload fun(vector: CS.Vector4, mode: integer): CS.Vector4
function CS.Vector4.Round(vector) end

---@param vector CS.Vector4
---@param xIndex integer
---@param yIndex integer
---@param zIndex integer
---@param wIndex integer
---@return CS.Vector4
function CS.Vector4.Shuffle(vector, xIndex, yIndex, zIndex, wIndex) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.Sin(vector) end

---@param vector CS.Vector4
---@return userdata
function CS.Vector4.SinCos(vector) end

---@param value CS.Vector4
---@return CS.Vector4
function CS.Vector4.SquareRoot(value) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.Subtract(left, right) end

---@param value CS.Vector4
---@return number
function CS.Vector4.Sum(value) end

---@param position CS.Vector2
---@param matrix userdata
---@return CS.Vector4
---@overload fun(position: CS.Vector3, matrix: userdata): CS.Vector4
---@overload fun(value: CS.Vector2, rotation: userdata): CS.Vector4
---@overload fun(value: CS.Vector3, rotation: userdata): CS.Vector4
---@overload fun(value: CS.Vector4, rotation: userdata): CS.Vector4
---@overload fun(vector: CS.Vector4, matrix: userdata): CS.Vector4
function CS.Vector4.Transform(position, matrix) end

---@param vector CS.Vector4
---@return CS.Vector4
function CS.Vector4.Truncate(vector) end

---@param left CS.Vector4
---@param right CS.Vector4
---@return CS.Vector4
function CS.Vector4.Xor(left, right) end

---@param array number[]
---@overload fun(self: CS.Vector4, array: number[], index: integer)
function CS.Vector4:CopyTo(array) end

---@param obj any
---@return boolean
---@overload fun(self: CS.Vector4, other: CS.Vector4): boolean
function CS.Vector4:Equals(obj) end

---@return integer
function CS.Vector4:GetHashCode() end

---@return number
function CS.Vector4:Length() end

---@return number
function CS.Vector4:LengthSquared() end

---@return string
---@overload fun(self: CS.Vector4, format: string): string
---@overload fun(self: CS.Vector4, format: string, formatProvider: userdata): string
function CS.Vector4:ToString() end

---@class CS.ViewRange
---@field count integer
---@field from integer
---@overload fun(fromValue: integer, valueCount: integer): CS.ViewRange
CS.ViewRange = {}

---@param num integer
---@return boolean
function CS.ViewRange:Contains(num) end

---@return integer
function CS.ViewRange:End() end

---@return integer
function CS.ViewRange:Last() end

---@return string
function CS.ViewRange:ToString() end

---@class CS.WebDownloadImage.TextureSize
---@field x integer
---@field y integer
---@overload fun(): CS.WebDownloadImage.TextureSize
---@overload fun(x: integer, y: integer): CS.WebDownloadImage.TextureSize
CS.WebDownloadImage.TextureSize = {}

---@class CS.WebDownloadImage.WebImage : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.WebDownloadImage.WebImage
CS.WebDownloadImage.WebImage = {}

---@param c CS.Component
---@return boolean
function CS.WebDownloadImage.WebImage.IsAlive(c) end

---@param tex2D CS.Texture
function CS.WebDownloadImage.WebImage:AddWebImage(tex2D) end

function CS.WebDownloadImage.WebImage:Destroy() end

---@param index integer
---@return CS.Texture2D
function CS.WebDownloadImage.WebImage:GetTex2DAtIndex(index) end

---@param tex2D CS.Texture
function CS.WebDownloadImage.WebImage:ReleaseWebImage(tex2D) end

---@param webTexture CS.WebDownloadImage.WebTexture
function CS.WebDownloadImage.WebImage:SetWebTexture(webTexture) end

---@param url string
---@param callback fun(obj: CS.Texture)
function CS.WebDownloadImage.WebImage:SetupDownloadWebImage(url, callback) end

---@param url string
function CS.WebDownloadImage.WebImage:ShowWebImage(url) end

---@return string
function CS.WebDownloadImage.WebImage:ToString() end

---@class CS.WebDownloadImage.WebTexture
---@field Tex2DInfo CS.WebDownloadImage.WebTexture.Tex2DInfo
---@field m_reuse boolean
---@field m_size CS.WebDownloadImage.TextureSize
---@field m_tex2Ds userdata
---@overload fun(): CS.WebDownloadImage.WebTexture
---@overload fun(width: integer, height: integer): CS.WebDownloadImage.WebTexture
CS.WebDownloadImage.WebTexture = {}

---@param tex2D CS.Texture
function CS.WebDownloadImage.WebTexture:AddTexRef(tex2D) end

---@param url string
---@return CS.Texture2D
function CS.WebDownloadImage.WebTexture:AddURLRef(url) end

function CS.WebDownloadImage.WebTexture:Destroy() end

---@param owner CS.Component
---@param url string
---@param callback fun(obj: CS.Texture)
---@return CS.Texture2D
function CS.WebDownloadImage.WebTexture:DownloadURL(owner, url, callback) end

---@param tex2D CS.Texture
function CS.WebDownloadImage.WebTexture:ReleaseTexRef(tex2D) end

---@param url string
function CS.WebDownloadImage.WebTexture:ReleaseURLRef(url) end

---@class CS.WebDownloadImage.WebTexture.Tex2DInfo
---@field isUsing boolean
---@field owner CS.Component
---@field referenceCount integer
---@field routine userdata
---@field rt CS.Texture
---@field tex2D CS.Texture2D
---@field url string
---@field webTexture CS.WebDownloadImage.WebTexture
---@overload fun(): CS.WebDownloadImage.WebTexture.Tex2DInfo
CS.WebDownloadImage.WebTexture.Tex2DInfo = {}

---@class CS.WebImageDownloader
---@field Done boolean # read only
---@field Error string # read only
---@field LocalFileName string # read only
---@field LocalFilePath string # read only
---@field Texture CS.Texture2D # read only
---@field Url string # read only
---@overload fun(): CS.WebImageDownloader
CS.WebImageDownloader = {}

function CS.WebImageDownloader.ClearAllLocalCache() end

---@param url string
function CS.WebImageDownloader.ClearLocalCache(url) end

---@param url string
---@param owner CS.Component
---@param callback fun()
---@return CS.WebImageDownloader
function CS.WebImageDownloader.Create(url, owner, callback) end

function CS.WebImageDownloader:StartDownloadImage() end

function CS.WebImageDownloader:Stop() end

---@return CS.Sprite
function CS.WebImageDownloader:ToSprite() end

---@class CS.WebImageSetter : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field autoLoad boolean
---@field fitToHeight integer
---@field fitToWidth integer
---@field loadedColor CS.Color
---@field loadedObjects userdata
---@field loadingColor CS.Color
---@field loadingObjects userdata
---@field needResize boolean
---@field overflow boolean
---@field url string
---@overload fun(): CS.WebImageSetter
CS.WebImageSetter = {}

---@param c CS.Component
---@return boolean
function CS.WebImageSetter.IsAlive(c) end

function CS.WebImageSetter:Destroy() end

function CS.WebImageSetter:RefreshWebImage() end

---@param texture CS.Texture
function CS.WebImageSetter:SetTexture(texture) end

---@param url string
---@param resize boolean
function CS.WebImageSetter:ShowWebImage(url, resize) end

---@return string
function CS.WebImageSetter:ToString() end

---@class CS.WebSpriteSetter : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field autoLoad boolean
---@field fitToHeight integer
---@field fitToWidth integer
---@field loadedColor CS.Color
---@field loadedObjects userdata
---@field loadingColor CS.Color
---@field loadingObjects userdata
---@field needResize boolean
---@field overflow boolean
---@field url string
---@overload fun(): CS.WebSpriteSetter
CS.WebSpriteSetter = {}

---@param c CS.Component
---@return boolean
function CS.WebSpriteSetter.IsAlive(c) end

function CS.WebSpriteSetter:Destroy() end

function CS.WebSpriteSetter:RefreshWebImage() end

---@param sprite CS.Sprite
function CS.WebSpriteSetter:SetSprite(sprite) end

---@param url string
---@param resize boolean
function CS.WebSpriteSetter:ShowWebImage(url, resize) end

---@return string
function CS.WebSpriteSetter:ToString() end

---@class CS.WinEffectCtrller : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.WinEffectCtrller
CS.WinEffectCtrller = {}

---@param c CS.Component
---@return boolean
function CS.WinEffectCtrller.IsAlive(c) end

function CS.WinEffectCtrller:Destroy() end

function CS.WinEffectCtrller:Gather() end

function CS.WinEffectCtrller:Hide() end

---@return boolean
function CS.WinEffectCtrller:IsShow() end

function CS.WinEffectCtrller:Show() end

function CS.WinEffectCtrller:Stop() end

---@return string
function CS.WinEffectCtrller:ToString() end

---@class CS.WrapTableView : CS.Component
---@field ChildCount integer
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field OnCellRecycle fun(arg1: integer, arg2: CS.SceneObject)
---@field OnUpdateCell fun(arg1: integer, arg2: CS.SceneObject)
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field cellTemplate CS.SceneObject
---@field recycleExist boolean
---@field scrollPos number
---@field scrollableDistance number # read only
---@field visibleRowRange CS.ViewRange # read only
---@overload fun(): CS.WrapTableView
CS.WrapTableView = {}

---@param c CS.Component
---@return boolean
function CS.WrapTableView.IsAlive(c) end

function CS.WrapTableView:Destroy() end

function CS.WrapTableView:ForeceRefresh() end

---@param row integer
---@param above boolean
---@return number
function CS.WrapTableView:GetScrollPosForLine(row, above) end

function CS.WrapTableView:MakeGridLayoutAdapted() end

function CS.WrapTableView:RefreshVisibleCells() end

---@return string
function CS.WrapTableView:ToString() end

function CS.WrapTableView:UpdateGridLayout() end

---@class CS.WwiseUtil
CS.WwiseUtil = {}

function CS.WwiseUtil.Init() end

---@return boolean
function CS.WwiseUtil.IsInited() end

---@param name string
---@param decodeBank boolean
---@param saveDecodedBank boolean
function CS.WwiseUtil.LoadBank(name, decodeBank, saveDecodedBank) end

---@param key string
---@overload fun(key: string, obj: any)
function CS.WwiseUtil.PostEvent(key) end

---@param name string
function CS.WwiseUtil.UnloadBank(name) end

---@class CS.XLPApplicationPauseLifeCycle : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.XLPApplicationPauseLifeCycle
CS.XLPApplicationPauseLifeCycle = {}

---@param c CS.Component
---@return boolean
function CS.XLPApplicationPauseLifeCycle.IsAlive(c) end

function CS.XLPApplicationPauseLifeCycle:Destroy() end

---@param t table
---@param pauseFunc function
function CS.XLPApplicationPauseLifeCycle:Reset(t, pauseFunc) end

---@return string
function CS.XLPApplicationPauseLifeCycle:ToString() end

---@class CS.XLPBool
---@field name string
---@field value boolean
---@overload fun(): CS.XLPBool
CS.XLPBool = {}

---@class CS.XLPColor
---@field name string
---@field value CS.Color
---@overload fun(): CS.XLPColor
CS.XLPColor = {}

---@class CS.XLPCommonLifeCycle : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.XLPCommonLifeCycle
CS.XLPCommonLifeCycle = {}

---@param c CS.Component
---@return boolean
function CS.XLPCommonLifeCycle.IsAlive(c) end

function CS.XLPCommonLifeCycle:Destroy() end

---@param t table
---@param awakeFunc function
---@param startFunc function
---@param enableFunc function
---@param disableFunc function
---@param destroyFunc function
function CS.XLPCommonLifeCycle:Reset(t, awakeFunc, startFunc, enableFunc, disableFunc, destroyFunc) end

---@return string
function CS.XLPCommonLifeCycle:ToString() end

---@class CS.XLPCurve
---@field name string
---@field value CS.ValueCurve
---@overload fun(): CS.XLPCurve
CS.XLPCurve = {}

---@class CS.XLPDouble
---@field name string
---@field value number
---@overload fun(): CS.XLPDouble
CS.XLPDouble = {}

---@class CS.XLPFixedUpdateLifeCycle : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.XLPFixedUpdateLifeCycle
CS.XLPFixedUpdateLifeCycle = {}

---@param c CS.Component
---@return boolean
function CS.XLPFixedUpdateLifeCycle.IsAlive(c) end

function CS.XLPFixedUpdateLifeCycle:Destroy() end

---@param t table
---@param fixedUpdateFunc function
function CS.XLPFixedUpdateLifeCycle:Reset(t, fixedUpdateFunc) end

---@return string
function CS.XLPFixedUpdateLifeCycle:ToString() end

---@class CS.XLPInt
---@field name string
---@field value integer
---@overload fun(): CS.XLPInt
CS.XLPInt = {}

---@class CS.XLPLateUpdateLifeCycle : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.XLPLateUpdateLifeCycle
CS.XLPLateUpdateLifeCycle = {}

---@param c CS.Component
---@return boolean
function CS.XLPLateUpdateLifeCycle.IsAlive(c) end

function CS.XLPLateUpdateLifeCycle:Destroy() end

---@param t table
---@param lateUpdateFunc function
function CS.XLPLateUpdateLifeCycle:Reset(t, lateUpdateFunc) end

---@return string
function CS.XLPLateUpdateLifeCycle:ToString() end

---@class CS.XLPLong
---@field name string
---@field value integer
---@overload fun(): CS.XLPLong
CS.XLPLong = {}

---@class CS.XLPSprite
---@field name string
---@field value CS.Sprite
---@overload fun(): CS.XLPSprite
CS.XLPSprite = {}

---@class CS.XLPString
---@field name string
---@field value string
---@overload fun(): CS.XLPString
CS.XLPString = {}

---@class CS.XLPUpdateLifeCycle : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@overload fun(): CS.XLPUpdateLifeCycle
CS.XLPUpdateLifeCycle = {}

---@param c CS.Component
---@return boolean
function CS.XLPUpdateLifeCycle.IsAlive(c) end

function CS.XLPUpdateLifeCycle:Destroy() end

---@param t table
---@param updateFunc function
function CS.XLPUpdateLifeCycle:Reset(t, updateFunc) end

---@return string
function CS.XLPUpdateLifeCycle:ToString() end

---@class CS.XLPVector3
---@field name string
---@field value CS.Vector3
---@overload fun(): CS.XLPVector3
CS.XLPVector3 = {}

---@class CS.XLuaPanel : CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only
---@field IsDestroyed boolean # read only
---@field Name string # read only
---@field Owner CS.SceneObject # read only
---@field Placement CS.Placement # read only
---@field bools userdata
---@field colors userdata
---@field curves userdata
---@field doubles userdata
---@field gameObjects userdata
---@field ints userdata
---@field longs userdata
---@field luaFilePath string
---@field luaFilePathRuntime string
---@field sprites userdata
---@field strings userdata
---@field testFuncList userdata
---@field vector3s userdata
---@overload fun(): CS.XLuaPanel
CS.XLuaPanel = {}

---@param c CS.Component
---@return boolean
function CS.XLuaPanel.IsAlive(c) end

---@param name string
---@param func function
function CS.XLuaPanel:AddTestFunc(name, func) end

function CS.XLuaPanel:Destroy() end

---@param relativeLuaPath string
function CS.XLuaPanel:SetRuntimeLuaPath(relativeLuaPath) end

---@return string
function CS.XLuaPanel:ToString() end

