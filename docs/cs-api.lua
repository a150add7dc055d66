---@meta
-- The script interface under CS, written by `talvane-tools api` from the host's registry; do not edit by hand.

--- An array or list of the host: indexed from 0 (`list[0]` is the first), `#list`, `.Count` or `.Length` give its
--- length; lists also take `:Add`, `:Insert`, `:RemoveAt`, `:Remove`, `:Clear`, `:Contains` and `:IndexOf`.
---@class CS.List<T>: { [integer]: T }
---@field Count integer
---@field Length integer
local List = {}
---@param item T
function List:Add(item) end
---@param index integer
---@param item T
function List:Insert(index, item) end
---@param index integer
function List:RemoveAt(index) end
---@param item T
---@return boolean
function List:Remove(item) end
function List:Clear() end
---@param item T
---@return boolean
function List:Contains(item) end
---@param item T
---@return integer
function List:IndexOf(item) end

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

--- Nine-way alignment.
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

--- The analytics hub: host events go to the product-analytics adapter; results of the attribution and tracking services are relayed to plain functions of the bound script table.
---@class CS.AnalysisMgr
---@field Me CS.AnalysisMgr # read only; The one analytics hub, made on first use.
CS.AnalysisMgr = {}

---@return string
function CS.AnalysisMgr:GetAdvertisingId() end

---@param key string
---@return string?
function CS.AnalysisMgr:GetDeepLinkValueWithKey(key) end

---@return string?
function CS.AnalysisMgr:GetTASDKPlayerLabel() end

--- Binds the relay table and, when there is one, asks for the advertising id.
---@param analysis? table
function CS.AnalysisMgr:Init(analysis) end

---@param conversionData? string
function CS.AnalysisMgr:OnGetConversionData(conversionData) end

---@param errorCode? string
function CS.AnalysisMgr:OnGetConversionDataFail(errorCode) end

---@param data? table
function CS.AnalysisMgr:OnSetDeepLinkData(data) end

--- Kept for the scripts; does nothing.
function CS.AnalysisMgr:OnSetFakeDeepLinkData() end

---@param result? string
function CS.AnalysisMgr:OnTAParseConversionDataSuccess(result) end

function CS.AnalysisMgr:ResetDeepLinkData() end

---@param key string
function CS.AnalysisMgr:ResetDeepLinkValueWithKey(key) end

function CS.AnalysisMgr:ResetLua() end

---@param result? string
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

--- Sends the download time of one web image, in 100-nanosecond ticks.
---@param imageUrl string
---@param downloadTime integer
function CS.AnalysisMgr:TrackWebImageDownloadTime(imageUrl, downloadTime) end

--- The named callback contract over an animator. At wake-up every clip of the animator's graph is rewritten so that it reports its completion ("AnimationComplete", 0.016 s before its end) and every authored clip event reaches the scripts by name through "EventCall"; events whose function name starts with "Const" pass through untouched. State entry and exit arrive from `CommonStateMachineBehaviour` on the graph's states. Completion callbacks are keyed by state name, and only states whose names were registered can be resolved.
---@class CS.AnimationBehaviour : CS.AnimationBehaviourBase
---@field Animator CS.Component?
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsInitComplete boolean
---@field Name string # read only; The name of the object the component is on.
---@field OnInitComplete fun()? # Raised once the subclass has finished its set-up.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.AnimationBehaviour
CS.AnimationBehaviour = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.AnimationBehaviour.IsAlive(c) end

--- Target of the completion events: the Complete callbacks of the state the clip last started in.
---@param clipName string
function CS.AnimationBehaviour:AnimationComplete(clipName) end

--- Finds the transmitor and rewrites the clip events; running it again changes nothing further.
function CS.AnimationBehaviour:Awake() end

function CS.AnimationBehaviour:ClearAllCallBack() end

--- Destroys this component at the end of the frame.
function CS.AnimationBehaviour:Destroy() end

--- Target of the rerouted clip events: the Event callbacks of the original function name, then the transmitor.
---@param e userdata
function CS.AnimationBehaviour:EventCall(e) end

---@return CS.List<string>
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

--- The float parameter `key`; `value` is not used.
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

--- Plays the named animation, looping or once (a base without animations does nothing).
---@param name string
---@param loop boolean
function CS.AnimationBehaviour:PlayAnimation(name, loop) end

--- Calls the function when the named animation raises an event of the kind (started, completed, left, or a clip marker).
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

--- State entry (`AnimationEventType.Start`) or exit (`AnimationEventType.Leave`).
---@param type CS.AnimationEventType|integer
---@param stateInfo userdata
function CS.AnimationBehaviour:StateChangeCall(type, stateInfo) end

---@return string
function CS.AnimationBehaviour:ToString() end

--- Removes `cb` from (type, name) and releases it at once; unknown pairs change nothing.
---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.AnimationBehaviour:UnregisterCallBack(type, name, cb) end

---@param d number
function CS.AnimationBehaviour:UpdateAnimation(d) end

--- The named callback contract of animated objects: the scripts register parameterless callbacks per kind and name (a state, or a clip event), and the subclass raises them as its animation runs. At most one event exists per (kind, name); all callbacks are dropped when the component is destroyed.
---@class CS.AnimationBehaviourBase : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsInitComplete boolean
---@field Name string # read only; The name of the object the component is on.
---@field OnInitComplete fun()? # Raised once the subclass has finished its set-up.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.AnimationBehaviourBase
CS.AnimationBehaviourBase = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.AnimationBehaviourBase.IsAlive(c) end

function CS.AnimationBehaviourBase:ClearAllCallBack() end

--- Destroys this component at the end of the frame.
function CS.AnimationBehaviourBase:Destroy() end

---@return CS.List<string>
function CS.AnimationBehaviourBase:GetAllAnimationNames() end

---@return string
function CS.AnimationBehaviourBase:GetCurAnimationName() end

---@param eventName string
---@return boolean
function CS.AnimationBehaviourBase:HasEvent(eventName) end

--- Plays the named animation, looping or once (a base without animations does nothing).
---@param name string
---@param loop boolean
function CS.AnimationBehaviourBase:PlayAnimation(name, loop) end

--- Calls the function when the named animation raises an event of the kind (started, completed, left, or a clip marker).
---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.AnimationBehaviourBase:RegisterCallBack(type, name, cb) end

---@return string
function CS.AnimationBehaviourBase:ToString() end

--- Removes `cb` from (type, name) and releases it at once; unknown pairs change nothing.
---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.AnimationBehaviourBase:UnregisterCallBack(type, name, cb) end

--- The controller of a lobby item drawn with skeleton graphics, pulsing images and band masks. Switching off sets the animators' speed to 0, stops the clip players and disables the canvases; switching on restores speed 1, plays each clip player's clip from its start and enables the canvases. Each frame it steps its skeleton graphics, then its pulsing images, then its band masks; late in the frame its skeleton graphics, then its pulsing images.
---@class CS.AnimationCtrller : CS.AnimationCtrllerBase
---@field Enabled boolean # default true; The switched state (true: the item plays and is visible).
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.AnimationCtrller
CS.AnimationCtrller = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.AnimationCtrller.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.AnimationCtrller:Destroy() end

---@param awake boolean
function CS.AnimationCtrller:DisableAll(awake) end

---@param awake boolean
function CS.AnimationCtrller:EnableAll(awake) end

function CS.AnimationCtrller:Gather() end

---@return boolean
function CS.AnimationCtrller:HasIllegalData() end

--- Switches the item on or off; nothing when it already is in that state.
---@param enabled boolean
function CS.AnimationCtrller:SetEnabled(enabled) end

function CS.AnimationCtrller:SwitchEnable() end

---@return string
function CS.AnimationCtrller:ToString() end

function CS.AnimationCtrller:lateUpdate() end

function CS.AnimationCtrller:update() end

--- Base of the animation controllers on the roots of lobby items. A controller gathers (at authoring time, with `AnimationCtrllerBase.Gather`; the arrays are stored with the template) the components it switches and the lobby twins it steps. At creation it registers with `UpdateCollections` when it has twins to step and applies its stored `AnimationCtrllerBase.Enabled` state to everything it gathered; when destroyed it gives its slots back. Switching off freezes animators, hides the item and stops its twins; nothing is deactivated, so switching on again rebuilds nothing. Before creation has finished, switching only records the wanted state.
---@class CS.AnimationCtrllerBase : CS.Component
---@field Enabled boolean # The switched state (true: the item plays and is visible).
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
CS.AnimationCtrllerBase = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.AnimationCtrllerBase.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.AnimationCtrllerBase:Destroy() end

---@param awake boolean
function CS.AnimationCtrllerBase:DisableAll(awake) end

---@param awake boolean
function CS.AnimationCtrllerBase:EnableAll(awake) end

function CS.AnimationCtrllerBase:Gather() end

---@return boolean
function CS.AnimationCtrllerBase:HasIllegalData() end

--- Switches the item on or off; nothing when it already is in that state.
---@param enabled boolean
function CS.AnimationCtrllerBase:SetEnabled(enabled) end

function CS.AnimationCtrllerBase:SwitchEnable() end

---@return string
function CS.AnimationCtrllerBase:ToString() end

function CS.AnimationCtrllerBase:lateUpdate() end

function CS.AnimationCtrllerBase:update() end

--- The kinds of named callbacks an animated object raises.
---@class CS.AnimationEventType
---@field Start integer # 0; An animation state was entered.
---@field Complete integer # 1; A named animation or clip played to its end.
---@field Leave integer # 2; An animation state was left.
---@field Event integer # 3; An event marker in a clip was reached (its function name is the callback's name).
CS.AnimationEventType = {}

--- Forwards animation events to the parameters of further animators that have a parameter of that name and kind.
---@class CS.AnimationTransmitor : CS.Component
---@field Animators CS.List<CS.Component>
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.AnimationTransmitor
CS.AnimationTransmitor = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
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

--- Destroys this component at the end of the frame.
function CS.AnimationTransmitor:Destroy() end

---@return string
function CS.AnimationTransmitor:ToString() end

--- Questions the scripts ask an animator safely: whether it has a parameter of a name and kind (a missing or destroyed animator has none).
---@class CS.AnimatorExtensions
CS.AnimatorExtensions = {}

--- The summed advances of the message's characters in the label's font; 0 for no label or an empty message.
---@param text? CS.Label
---@param message? string
---@return integer
function CS.AnimatorExtensions.GetMessageWidth(text, message) end

---@param animator? CS.Component
---@param name string
---@param kind integer
---@return boolean
function CS.AnimatorExtensions.HasParameterOfType(animator, name, kind) end

--- Sets the text, scaled down uniformly when it is wider than the label's rectangle.
---@param text? CS.Label
---@param message? string
function CS.AnimatorExtensions.SetMessageWithBestFit(text, message) end

--- Process-wide settings: content versions and digests (overwritten by every version reply), run mode, file and folder names, links, cache tunables, and the paths and URLs derived from them. Nothing is persisted; every process starts from the defaults below.
---@class CS.AppSetting
---@field AssetCachePeriod number
---@field CfgDownloadUrl string # read only
---@field GameCachePath string # read only; The game cache folder ("GameCache" under the persistent data folder): the script packs, the content groups' index files and the stored bundles.
---@field GameTempCachePath string # read only; The temporary download folder ("GameCache/UserTemp"): partial downloads, resumed from where they stopped.
---@field GetUseMemory integer # read only; Managed memory in use, in whole MiB.
---@field IsDebugMode boolean # read only
---@field IsReleaseMode boolean # read only
---@field IsReviewMode boolean # read only
---@field LuaDownloadUrl string # read only
---@field PackageInGameCachePath string # read only
---@field PackageInGameCachePathUrl string # read only; A URL for the packaged cache folder.
---@field PersistentDataPath string # read only
---@field VersionGetUrl string # read only
---@field ageLimitSwitch boolean
---@field assetCachePeriod number
---@field backupResUrl string
---@field cfgMd5 string?
---@field cfgVersion integer
---@field luaMd5 string?
---@field luaSplitMd5 CS.List<string>
---@field luaSplitVersion CS.List<integer>
---@field luaVersion integer
---@field machineResVersion integer
---@field machineResVersionMd5 string? # MD5 of the "machine" content group's file list, as the version reply names it (null before the version check).
---@field maxLiveFrame integer
---@field newsResVersion integer
---@field newsResVersionMd5 string? # MD5 of the "news" content group's file list, as the version reply names it (null before the version check).
---@field otherResVersion integer
---@field otherResVersionMd5 string? # MD5 of the "other" content group's file list, as the version reply names it (null before the version check).
---@field platform string # read only
---@field remoteServerHost string?
---@field resUrl string # The first content link before the version reply names its own (the setting TALVANE_RES_URL).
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

--- Adapter to the attribution service with deep links. Initialises the service as soon as it exists; starts it on the first frame on which the consent flow has finished and the tracking service has issued its open id, then reports the app open. Lives on its own persistent object.
---@class CS.AppsFlyerAdapter : CS.Component
---@field Me CS.AppsFlyerAdapter # read only; The one attribution adapter, made on first use.
---@field ConversionData string? # read only; The last conversion data received (JSON text).
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsInited boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.AppsFlyerAdapter
CS.AppsFlyerAdapter = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.AppsFlyerAdapter.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.AppsFlyerAdapter:Destroy() end

---@return string
function CS.AppsFlyerAdapter:GetAppsFlyerId() end

---@return string
function CS.AppsFlyerAdapter:GetCampaign() end

---@return string
function CS.AppsFlyerAdapter:GetMediaSource() end

--- Starts the attribution service (a local stand-in on the desktop).
function CS.AppsFlyerAdapter:Init() end

--- Nothing on this platform.
function CS.AppsFlyerAdapter:RegisterIOSUnInstall() end

---@param eventName? string
---@param eventJson? string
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

--- The one entry point for engine assets by asset path, for the scripts and the host's own components. It owns one asset loader and forwards to it. The scripts create it with `AssetsManager.Init`; no host code does.
---@class CS.AssetsManager
---@field Me CS.AssetsManager? # read only; The current manager, or null before the first `AssetsManager.Init`.
---@overload fun(): CS.AssetsManager
CS.AssetsManager = {}

--- Clears the current manager's loader, then creates a new manager and makes it current.
function CS.AssetsManager.Init() end

--- Drops every pending callback and waiting download and unloads the cached bundles (the soft reboot does this).
function CS.AssetsManager:ClearAllCallbacks() end

--- Forgets the cached assets (they stay alive while something uses them).
function CS.AssetsManager:ClearAssetCache() end

--- Unloads the cached bundles that no load is waiting on, keeping the assets loaded from them.
function CS.AssetsManager:ClearBundleCache() end

--- Fetches every bundle the assets need plus the extra files, skipping what the cache already holds. Null when an asset path is listed in no asset index. When nothing is missing the finish callback runs at once and an empty, completed batch is returned.
---@param assetPathArray string[]
---@param extraFileArray string[]
---@param finishCallback? fun()
---@param ABReadyCallBack? fun(arg1: string, arg2: string)
---@param useBackup? boolean
---@return CS.FileDownloadHandler?
function CS.AssetsManager:DownloadAssetsAllDependencies(assetPathArray, extraFileArray, finishCallback, ABReadyCallBack, useBackup) end

--- Queues the files for download into the game cache and returns the batch that reports their progress; the finish callback runs once all are stored.
---@param fileNames string[]
---@param finishCallback? fun()
---@param ABReadyCallBack? fun(arg1: string, arg2: string)
---@param useBackup? boolean
---@return CS.FileDownloadHandler
function CS.AssetsManager:DownloadFiles(fileNames, finishCallback, ABReadyCallBack, useBackup) end

--- The bundles the assets need, each once, an asset's own bundle first; nil when an asset path is in no index.
---@param assetPathArray string[]
---@return CS.List<string>?
function CS.AssetsManager:GetAssetsAllDependencies(assetPathArray) end

--- Whether an asset index of the current content lists the asset path (letter case aside), downloaded or not.
---@param assetPath string
---@return boolean
function CS.AssetsManager:IsAssetExistInVersion(assetPath) end

--- Whether the assets' bundles (with the bundles they need) and the extra files are all in the game cache as listed now.
---@param assetPathArray string[]
---@param extraFileArray? string[]
---@return boolean
function CS.AssetsManager:IsAssetsAvailable(assetPathArray, extraFileArray) end

--- Whether the game cache holds the file as its file list names it now (a copy of an older listed MD5 counts as missing).
---@param fileName string
---@return boolean
function CS.AssetsManager:IsFileExist(fileName) end

--- Loads the asset now from the bundles in the game cache (with the bundles it needs); nil, with a log line saying why, when it cannot.
---@param assetPath string
---@param type userdata
---@return any?
function CS.AssetsManager:LoadAsset(assetPath, type) end

--- Asynchronous despite its name: the callback runs inside the call for a cached asset, otherwise in a later frame, and never for a path that no asset index lists.
---@param assetPath string
---@param callback? fun(obj: any)
function CS.AssetsManager:LoadAssetSync(assetPath, callback) end

--- Names the bundles kept loaded for a long time (216,000 frames) once they are next used.
---@param bundles string[]
function CS.AssetsManager:SetLongTermAliveBundleList(bundles) end

--- Reads a skeleton atlas text file into one `AtlasEntry` per region of its first page, with texture coordinates normalised to the page (v counted from the bottom). Two layouts are understood: the older one with indented "xy:" / "size:" lines closed by an "index:" line, and the one with a "pma" line and a "bounds:" line per region. The first line (the page's name, or the blank line before it) is skipped, and reading stops at the first empty line, so only the first page is read. Rotated regions are not treated specially.
---@class CS.AtlasTxtParse
---@field AtlasEntry CS.AtlasTxtParse.AtlasEntry
---@field IntPair CS.AtlasTxtParse.IntPair
CS.AtlasTxtParse = {}

--- The regions of the atlas text at `filePath`, in file order. A missing file, an unreadable number, a page size of zero or a "bounds:" line without four numbers fails the call; the file is closed in every case.
---@param filePath string
---@return CS.List<CS.AtlasTxtParse.AtlasEntry>
function CS.AtlasTxtParse.LoadAtlasTxt(filePath) end

--- One region: its name, bottom-left texture coordinates, size as a share of the page, and size in pixels.
---@class CS.AtlasTxtParse.AtlasEntry
---@field leftBottom CS.Vector2
---@field name string
---@field scale CS.Vector2
---@field size CS.AtlasTxtParse.IntPair
---@overload fun(): CS.AtlasTxtParse.AtlasEntry
CS.AtlasTxtParse.AtlasEntry = {}

--- Two integers (a size in pixels).
---@class CS.AtlasTxtParse.IntPair
---@field x integer
---@field y integer
---@overload fun(x: integer, y: integer): CS.AtlasTxtParse.IntPair
CS.AtlasTxtParse.IntPair = {}

---@return string
function CS.AtlasTxtParse.IntPair:ToString() end

--- A cubic Bézier curve held by a component: four control points in the local space of its object, point and tangent queries at a parameter t, and a refresh notification for whoever derives geometry from the curve. Point: (1 − t)³·P0 + 3(1 − t)²t·P1 + 3(1 − t)t²·P2 + t³·P3; tangent: its derivative in t. The parameter is not clamped, so values outside 0..1 extrapolate the polynomial.
---@class CS.BezierCurve : CS.Component
---@field PointCount integer # read only
---@field ControlPoints CS.List<CS.Vector3>? # The control points; empty or null means the curve has none yet (see `BezierCurve.EnsureControlPoints`).
---@field Enabled boolean # default true
---@field HasControlPoints boolean # read only
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.BezierCurve
CS.BezierCurve = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.BezierCurve.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.BezierCurve:Destroy() end

--- Gives a curve without control points the arch (0,0,0), (0,1,0), (1,1,0), (1,0,0); otherwise changes nothing.
function CS.BezierCurve:EnsureControlPoints() end

--- The point at parameter `t`, in the local space of the curve's object.
---@param t number
---@return CS.Vector3
function CS.BezierCurve:PointAt(t) end

--- Tells the owner the curve changed (nothing when no callback is set).
function CS.BezierCurve:Refresh() end

--- The derivative at `t`: 3(1 − t)²(P1 − P0) + 6(1 − t)t(P2 − P1) + 3t²(P3 − P2).
---@param t number
---@return CS.Vector3
function CS.BezierCurve:TangentAt(t) end

---@return string
function CS.BezierCurve:ToString() end

--- A clickable control: runs its template bindings, then its code listeners, on each click.
---@class CS.Button : CS.Selectable
---@field DisabledColor CS.Color # default ColorF { R = 0.78, G = 0.78, B = 0.78, A = 0.5 }
---@field Enabled boolean # default true
---@field FadeDuration number # default 0.1; Seconds a tint change takes to fade in.
---@field HoveredColor CS.Color # default ColorF { R = 0.96, G = 0.96, B = 0.96, A = 1 }
---@field Interactable boolean # default true; Whether the button takes clicks; a button that does not shows the disabled colour.
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field NormalColor CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field PressedColor CS.Color # default ColorF { R = 0.78, G = 0.78, B = 0.78, A = 1 }
---@field TargetGraphic CS.Graphic? # The graphic tinted by state; null tints nothing.
---@field Transition integer # TransitionKind: None = 0, ColorTint = 1; default ColorTint
---@overload fun(): CS.Button
CS.Button = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.Button.IsAlive(c) end

--- Destroys this component at the end of the frame.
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

--- Acts as if clicked.
function CS.Button:Press() end

---@return string
function CS.Button:ToString() end

--- Raised at each click of the button (a script adds a function with `button:Clicked("+", f)`). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Button:Clicked(op, handler) end

--- Retry and time-out settings of the content links. The link-settings document "/CDN/cdn_setting.json" fills the public fields by name; a key it lacks keeps its default.
---@class CS.CDNSetting
---@field DEFAULT_MAX_TIMEOUT integer # Seconds: time-out cap.
---@field DEFAULT_TIMEOUT integer # Seconds: time-out base.
---@field DEFAULT_TIMEOUT_INCREMENT integer # Seconds added per try.
---@field MAX_ERROR_CYCLE integer # Errors on the last link before wrapping to the first.
---@field MAX_ERROR_NEXT integer # Errors on a link that is not the last one before switching to the next.
---@overload fun(): CS.CDNSetting
CS.CDNSetting = {}

--- A mesh effect that cuts the graphic on its object into a grid of small quads and bends it between two reference Bézier curves living on child objects. This base bends between a bottom curve (entry 0) and a top curve (entry 1); `CUIGraphicHor` bends between a right and a left one. The curves' control points are kept a second time as ratios of the rect ((x + w·px) / w, (y + h·py) / h, z), so that with `isLockWithRatio` a size change moves the curves with the rect. The ratios follow the control points at `CUIGraphic.Refresh`; the control points follow the ratios at `CUIGraphic.UpdateCurveControlPointPositions`.The output mesh carries positions, uv0 and one colour (the first colour of the graphic's own mesh) only.
---@class CS.CUIGraphic : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsCurved boolean # read only
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsLockWithRatio boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RectTrans CS.RectPlacement? # read only
---@field RefCurves CS.List<CS.BezierCurve>? # read only
---@field RefCurvesControlRatioPoints CS.List<CS.List<CS.Vector3>>? # read only
---@field UIGraphic CS.Graphic? # read only
---@overload fun(): CS.CUIGraphic
CS.CUIGraphic = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.CUIGraphic.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.CUIGraphic:Destroy() end

--- Puts the curves on the rect's edges: the bottom curve along the bottom edge, the top one along the top edge.
function CS.CUIGraphic:FixTextToRectTrans() end

--- The bent position for a vertex at the rect ratios (xTime, yTime): between the bottom and top curves.
---@param xTime number
---@param yTime number
---@return CS.Vector3
function CS.CUIGraphic:GetBCurveSandwichSpacePoint(xTime, yTime) end

--- Stores every control point's rect ratio, then forces a rebuild of `uiGraphic` when it is set.
function CS.CUIGraphic:Refresh() end

--- Finds the rect, makes sure both reference curves exist with their control points, fills the ratio points on first use and hooks the curves' refresh to `CUIGraphic.Refresh`. Safe to call at any time.
function CS.CUIGraphic:ReportSet() end

--- Mesh-effect hook: rewrites the graphic's stream as the bent grid with positions, uv0 and one colour.
---@param mesh userdata
---@overload fun(self: CS.CUIGraphic, vh: userdata)
function CS.CUIGraphic:RewriteMesh(mesh) end

---@return string
function CS.CUIGraphic:ToString() end

--- Moves every control point to its stored rect ratio of the current size.
function CS.CUIGraphic:UpdateCurveControlPointPositions() end

--- Tessellates the stream and, when curved, maps every vertex through the curves.
---@param verts userdata[]
function CS.CUIGraphic:modifyVertices(verts) end

--- Cuts every quad (two triangles (0,1,2), (2,3,0) per six vertices) into grid cells; a trailing remainder of fewer than six vertices is dropped.
---@param verts userdata[]
function CS.CUIGraphic:tessellateGraphic(verts) end

--- Appends the grid cells of the quad at `i` (bottom-left, top-left, top-right, bottom-right) as quads, column by column.
---@param quads userdata[]
---@param i integer
function CS.CUIGraphic:tessellateQuad(quads, i) end

--- The curved graphic bent between two vertical curves: entry 0 on the right edge ("RightRefCurve"), entry 1 on the left edge ("LeftRefCurve"). A vertex at rect ratios (x, y) goes to right(y)·x + (1 − x)·left(y). The scripts set the curves in rect ratios with `CUIGraphicHor.SetCtrlPoints` and then refresh.
---@class CS.CUIGraphicHor : CS.CUIGraphic
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsCurved boolean # read only
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsLockWithRatio boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RectTrans CS.RectPlacement? # read only
---@field RefCurves CS.List<CS.BezierCurve>? # read only
---@field RefCurvesControlRatioPoints CS.List<CS.List<CS.Vector3>>? # read only
---@field UIGraphic CS.Graphic? # read only
---@overload fun(): CS.CUIGraphicHor
CS.CUIGraphicHor = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.CUIGraphicHor.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.CUIGraphicHor:Destroy() end

--- Puts both curves back on the rect's edges as straight vertical lines (right for entry 0, left otherwise).
function CS.CUIGraphicHor:FixTextToRectTrans() end

--- right(yTime)·xTime + (1 − xTime)·left(yTime).
---@param xTime number
---@param yTime number
---@return CS.Vector3
function CS.CUIGraphicHor:GetBCurveSandwichSpacePoint(xTime, yTime) end

--- Stores every control point's rect ratio, then forces a rebuild of `uiGraphic` when it is set.
function CS.CUIGraphicHor:Refresh() end

--- Finds the rect, makes sure both reference curves exist with their control points, fills the ratio points on first use and hooks the curves' refresh to `CUIGraphic.Refresh`. Safe to call at any time.
function CS.CUIGraphicHor:ReportSet() end

--- Mesh-effect hook: rewrites the graphic's stream as the bent grid with positions, uv0 and one colour.
---@param mesh userdata
---@overload fun(self: CS.CUIGraphicHor, vh: userdata)
function CS.CUIGraphicHor:RewriteMesh(mesh) end

--- Sets the four control points of curve `index` (0 right, 1 left) from rect ratios (x ratio, y ratio, z). Another index, a missing array or fewer than four points change nothing. Nothing is refreshed: the stored ratios follow at the next `CUIGraphic.Refresh`.
---@param index integer
---@param ctrlPoints? CS.Vector3[]
function CS.CUIGraphicHor:SetCtrlPoints(index, ctrlPoints) end

---@return string
function CS.CUIGraphicHor:ToString() end

--- Moves every control point to its stored rect ratio of the current size.
function CS.CUIGraphicHor:UpdateCurveControlPointPositions() end

--- Tessellates the stream and, when curved, maps every vertex through the curves.
---@param verts userdata[]
function CS.CUIGraphicHor:modifyVertices(verts) end

--- Cuts every quad (two triangles (0,1,2), (2,3,0) per six vertices) into grid cells; a trailing remainder of fewer than six vertices is dropped.
---@param verts userdata[]
function CS.CUIGraphicHor:tessellateGraphic(verts) end

--- Appends the grid cells of the quad at `i` (bottom-left, top-left, top-right, bottom-right) as quads, column by column.
---@param quads userdata[]
---@param i integer
function CS.CUIGraphicHor:tessellateQuad(quads, i) end

--- A parameterless multicast event. Listeners run in the order they were added; an error in one is logged and the others still run. Removed listeners stay referenced by the last invocation list until the event rebuilds it (at the next raise, or at once through `EventBaseEx.ReleaseUnusedListeners`); only then are the script functions behind them given back to the Lua environment. The event takes over the caller's use of a script-made delegate handed to `CallbackEvent.AddListener` or `CallbackEvent.RemoveListener`.
---@class CS.CallbackEvent
---@field ListenerCount integer # read only
---@overload fun(): CS.CallbackEvent
CS.CallbackEvent = {}

---@param call? fun()
function CS.CallbackEvent:AddListener(call) end

function CS.CallbackEvent:Invoke() end

function CS.CallbackEvent:RemoveAllListeners() end

--- Removes every occurrence of `call`; the caller's own use of it is given back too.
---@param call? fun()
function CS.CallbackEvent:RemoveListener(call) end

--- A canvas: the root of a set of graphics drawn together. A canvas without an enabled canvas above it is a root canvas; nested canvases draw inline, in hierarchy order, as part of their root's frame. Scale with screen: factor = 2^lerp(log2(screenW / refW), log2(screenH / refH), `UiCanvas.MatchWidthOrHeight`), so 0 matches the width, 1 the height, 0.5 the geometric mean. The reference is 1920 x 1080. A root canvas in a screen mode is sized to screen / factor canvas units, centred on the screen, and scaled by the factor.
---@class CS.Canvas : CS.Component
---@field EffectiveScaleFactor number # read only; The factor last applied (root canvases), or the root's (nested ones).
---@field Enabled boolean # default true
---@field EventView userdata? # read only; The view pointer events and screen conversions use: null for the overlay.
---@field ExtraChannels integer # CanvasChannels: None = 0, Uv1 = 1, Uv2 = 2, Uv3 = 4, Normal = 8, Tangent = 16; Extra channels (bits 1 UV1, 2 UV2, 4 UV3, 8 normal, 16 tangent) handed to the shaders.
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsRoot boolean # read only
---@field MatchWidthOrHeight number # default 0.5
---@field Name string # read only; The name of the object the component is on.
---@field OverrideSorting boolean # A nested canvas that overrides sorting draws (and takes hits) by its own sorting order, in a frame of its own.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field PixelPerfect boolean
---@field PixelPerfectInEffect boolean # read only
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RectPlacement CS.RectPlacement # read only
---@field ReferencePixelsPerUnit number # default 100
---@field ReferenceResolution CS.Vector2 # default <1920, 1080>
---@field RenderMode integer # CanvasRenderMode: ScreenOverlay = 0, ScreenCamera = 1, World = 2
---@field RootCanvas CS.Canvas # read only
---@field ScaleFactor number # default 1; The factor of the constant mode.
---@field ScaleMode integer # CanvasScaleMode: ConstantPixelSize = 0, ScaleWithScreen = 1; default ScaleWithScreen
---@field SortingLayerName string # default "Default"; The name of the sorting layer the canvas is assigned to (the draw order itself follows `UiCanvas.SortingOrder`).
---@field SortingOrder integer
---@field View userdata? # The view of the camera and world modes; null in the overlay.
---@overload fun(): CS.Canvas
CS.Canvas = {}

--- Whether `o` is active in the hierarchy and every canvas component on it and its ancestors is enabled (what self-animating components check before they play).
---@param o? CS.SceneObject
---@return boolean
function CS.Canvas.AllCanvasesEnabled(o) end

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.Canvas.IsAlive(c) end

--- The nearest active and enabled canvas on `o` or an ancestor.
---@param o? CS.SceneObject
---@return CS.Canvas?
function CS.Canvas.NearestOf(o) end

---@param reference CS.Vector2
---@param match number
---@param width integer
---@param height integer
---@return number
function CS.Canvas.ScaleForScreen(reference, match, width, height) end

--- Destroys this component at the end of the frame.
function CS.Canvas:Destroy() end

--- Switches channels on (components that write them never switch them off).
---@param channels integer
function CS.Canvas:EnableChannels(channels) end

---@return string
function CS.Canvas:ToString() end

--- Root canvas space to clip space.
---@param width integer
---@param height integer
---@return userdata
function CS.Canvas:ViewProjectionFor(width, height) end

---@param world CS.Vector3
---@return CS.Vector2
function CS.Canvas:WorldToScreen(world) end

--- Canvas helpers: destroying an object's children, putting a UI object back to its plain placement.
---@class CS.CanvasUtil
CS.CanvasUtil = {}

--- Destroys every direct child of `parent` (removed at the end of the frame).
---@param parent CS.Placement
function CS.CanvasUtil.DestroyAllChildren(parent) end

--- On an object (or a component's object) with a rectangle placement: anchored position (0, 0, 0) and scale (1, 1, 1). Anything else is left alone.
---@param obj? any
function CS.CanvasUtil.ResetUIObject(obj) end

--- Counts the clicks of the button on its object, so that scripts can poll it instead of holding callbacks.
---@class CS.ClickCounter : CS.Component
---@field Clicks integer # read only; Clicks counted since the counter was made.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.ClickCounter
CS.ClickCounter = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.ClickCounter.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.ClickCounter:Destroy() end

--- Clicks since the last call of this method.
---@return integer
function CS.ClickCounter:TakeClicks() end

---@return string
function CS.ClickCounter:ToString() end

--- Floating-point colour, channels nominally in 0..1.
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

--- Each channel clamped to 0..1, times 255, rounded to nearest with halves to even.
---@return userdata
function CS.Color:ToRgba32() end

---@return string
function CS.Color:ToString() end

---@return CS.Vector4
function CS.Color:ToVector4() end

--- Engine-object tests, the full collection, the notch padding and screenshots.
---@class CS.CommonUtil
---@field ASPECT_RATIO_THRESHOLD number
---@field IphoneXTopOffset number
CS.CommonUtil = {}

--- Managed collection, Lua collection and maintenance, then the sweep of unreferenced assets.
function CS.CommonUtil.GC() end

---@return number
function CS.CommonUtil.GetExtraPadding() end

--- True when the value is one of the engine's object kinds; a destroyed one still counts.
---@param obj? any
---@return boolean
function CS.CommonUtil.IsEngineObject(obj) end

--- True for null and for an engine object whose engine side was destroyed.
---@param obj? any
---@return boolean
function CS.CommonUtil.IsEngineObjectNull(obj) end

--- Writes the last drawn frame as PNG to `savePath`. Refuses paths inside the packaged data folder. `camera` is accepted for the scripts' sake; the shell captures the whole frame.
---@param savePath string
---@param camera? any
function CS.CommonUtil.TakeScreenShot(savePath, camera) end

--- Behaviour attached to a `SceneObject`. Callback order over a component's life: `Component.OnCreated`: synchronously inside `SceneObject.Add`.`Component.OnEnabled`: right after creation when enabled and active in the hierarchy, and whenever it becomes so.`Component.OnFirstFrame`: once, at the start of the first frame step in which it is enabled.Per frame: `Component.OnFixedStep` (zero or more times), `Component.OnFrame`, routines, `Component.OnLateFrame`.`Component.OnDisabled`: when disabled, deactivated, or before destruction.`Component.OnDestroyed`: at the end of the frame in which destruction was asked.`Component.OnAppPause` and `Component.OnAppQuit` arrive for every live component. An exception in any callback is logged; the loop goes on.
---@class CS.Component
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
CS.Component = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.Component.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.Component:Destroy() end

---@return string
function CS.Component:ToString() end

--- The shared task host of cross-frame routines: an empty component on the root object. Destroying the root object (soft reboot) ends every routine started here; the next boot attaches a new host.
---@class CS.CoroutineUtil
CS.CoroutineUtil = {}

--- Adds a new host component to `root` and uses it from now on.
---@param root CS.SceneObject
function CS.CoroutineUtil.Init(root) end

--- Starts `co` on the shared host; its first step runs before this returns.
---@param co function
---@return userdata
---@overload fun(co: userdata): userdata
function CS.CoroutineUtil.StartCoroutine(co) end

--- Stops the routine that was started from `co` on the current host.
---@param co userdata
---@overload fun(co: userdata)
function CS.CoroutineUtil.StopCoroutine(co) end

--- The device's identity and the screen's shape against the 1920 x 1080 design resolution.
---@class CS.DeviceUtil
---@field DesignRatio number
CS.DeviceUtil = {}

---@return number
function CS.DeviceUtil.GetDesignWidthHeightRatio() end

--- The platform's stable, URL-safe device id, asked at each call.
---@return string
function CS.DeviceUtil.GetDeviceId() end

---@return number
function CS.DeviceUtil.GetScreenWidthHeightRatio() end

--- Plays a dialog's open and close states ("UIAnim_Open", "UIAnim_Close") and calls the scripts back when the close animation has ended (its clip calls `DialogAnim.ConstOnClose`; the "Const" prefix keeps that event from being rerouted). At most one close callback is pending; it runs at most once and is dropped when the dialog is destroyed.
---@class CS.DialogAnim : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.DialogAnim
CS.DialogAnim = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.DialogAnim.IsAlive(c) end

function CS.DialogAnim:ConstOnClose() end

--- Destroys this component at the end of the frame.
function CS.DialogAnim:Destroy() end

---@param finishCallback? fun()
function CS.DialogAnim:PlayCloseAnim(finishCallback) end

function CS.DialogAnim:PlayOpenAnim() end

---@return string
function CS.DialogAnim:ToString() end

--- Rolls a group of dice (its direct children with an `ImageDice`) and computes their paths: a straight run from each dice's place that bounces off the borders of this object's rectangle and ends at a stop point. Dice whose stop points come too close to another dice, or to their own back place, run on in further passes. The paths are then normalised so that a roll's motion runs along them from 0 (start) to 1 (stop point). The controller moves nothing itself: a dice runs along its path when it rolls.
---@class CS.DicesCtrller : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.DicesCtrller
CS.DicesCtrller = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.DicesCtrller.IsAlive(c) end

--- Recomputes the paths of all dice (see the class notes). The dice do not move.
function CS.DicesCtrller:ComputeMovementPath() end

--- Destroys this component at the end of the frame.
function CS.DicesCtrller:Destroy() end

--- Rolls every dice to a random face: 4 seconds of rolling, then back to its place after 5 more over 1 second.
function CS.DicesCtrller:Roll() end

---@return string
function CS.DicesCtrller:ToString() end

--- Free space of the data folder and the low-storage dialog. Space figures are whole MiB, the unit the thresholds of `DiskUtil.HaveEnoughSpace` (100, 2000 in debug mode) are meant for. The dialog is drawn in the game window by the shell.
---@class CS.DiskUtil
CS.DiskUtil = {}

---@return integer
function CS.DiskUtil.GetAvailableSpace() end

---@return boolean
function CS.DiskUtil.HaveEnoughSpace() end

function CS.DiskUtil.HidePopWindow() end

function CS.DiskUtil.ShowPopWindow() end

--- Adapter to the user-tracking service. Until the service reports itself initialised nearly every operation does nothing; the adapter keeps no initialised flag of its own.
---@class CS.DudaRiruzAdapter
---@field Me CS.DudaRiruzAdapter # read only; The one tracking adapter, made on first use.
CS.DudaRiruzAdapter = {}

---@param playerId string
---@param token string
function CS.DudaRiruzAdapter:AppleLogin(playerId, token) end

---@param loginType integer
---@param playerId? string
---@param loginToken? string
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

--- Starts the tracking service (a local stand-in on the desktop).
function CS.DudaRiruzAdapter:Init() end

---@return boolean
function CS.DudaRiruzAdapter:IsInited() end

---@param paused boolean
function CS.DudaRiruzAdapter:OnApplicationPause(paused) end

---@param conversionDataJson string
function CS.DudaRiruzAdapter:OnGetConversionData(conversionDataJson) end

---@param AFId? string
function CS.DudaRiruzAdapter:SetAFID(AFId) end

---@param fbId? string
function CS.DudaRiruzAdapter:SetFirebaseID(fbId) end

---@param gameAccountId? string
---@param iabPurchaseOriginalJson? string
---@param iabPurchaseSignature? string
function CS.DudaRiruzAdapter:TraceBuySuccess(gameAccountId, iabPurchaseOriginalJson, iabPurchaseSignature) end

--- Nothing on this platform.
---@param playerId string
---@param receiptDataString string
---@param isbase64 boolean
function CS.DudaRiruzAdapter:TraceBuySuccessIOS(playerId, receiptDataString, isbase64) end

---@param key? string
---@param dic table
function CS.DudaRiruzAdapter:TraceDictionary(key, dic) end

---@param key? string
---@param propertiesJson? string
function CS.DudaRiruzAdapter:TraceDictionaryJson(key, propertiesJson) end

---@param key string
function CS.DudaRiruzAdapter:TraceKey(key) end

---@param key string
---@param value string
function CS.DudaRiruzAdapter:TraceString(key, value) end

--- Nothing on this platform.
---@param playerId string
---@param thirdparty string
---@param receiptDataString string
function CS.DudaRiruzAdapter:TraceThirdPartyIOS(playerId, thirdparty, receiptDataString) end

function CS.DudaRiruzAdapter:TryGetMeasureData() end

---@param loginType integer
---@param playerId string
---@param loginToken string
---@param ggid string
---@param extension? table
function CS.DudaRiruzAdapter:logLogin(loginType, playerId, loginToken, ggid, extension) end

--- Opens the store's in-app review prompt: request a review flow, then launch it.
---@class CS.EvaluateMgr
---@field Me CS.EvaluateMgr # read only; The one store-review prompt, made on first use.
---@overload fun(): CS.EvaluateMgr
CS.EvaluateMgr = {}

function CS.EvaluateMgr:OpenAndroidRatePanel() end

--- Extension operations on `CallbackEvent`.
---@class CS.EventBaseEx
CS.EventBaseEx = {}

--- Lets the event drop its stale invocation list now, releasing removed listeners at once.
---@param e? CS.CallbackEvent
function CS.EventBaseEx.ReleaseUnusedListeners(e) end

---@param e? CS.CallbackEvent
function CS.EventBaseEx.RemoveAllListenersEx(e) end

--- One download batch: the files a caller asked for with their sizes, progress, and a finish callback that runs once every file of the batch is downloaded and stored in the game cache.
---@class CS.FileDownloadHandler
---@field DownloadedSize integer # read only; Bytes of the batch on disk or arriving: finished files plus the progress of the requests in flight.
---@field TotalSize integer # read only; The bytes of all the batch's distinct files, as their file lists give them.
---@overload fun(fileNames?: string[], sizeArray?: integer[], finishCallback?: fun()): CS.FileDownloadHandler
CS.FileDownloadHandler = {}

--- Marks a file downloaded; true when it was still unfinished in this batch.
---@param fileName string
---@return boolean
function CS.FileDownloadHandler:FinishDownloadFile(fileName) end

--- The file's size while it is unfinished in this batch; otherwise a warning and the largest int.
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

--- Marks a file stored; when every file is downloaded and stored, runs the finish callback and returns true.
---@param fileName string
---@return boolean
function CS.FileDownloadHandler:TryCallFinishFunc(fileName) end

--- File and directory operations for the scripts and the loaders. File-system errors reach the caller.
---@class CS.FileUtil
CS.FileUtil = {}

--- Copies the files of `srcPath` (overwriting), then recurses into its folders.
---@param srcPath string
---@param dstPath string
function CS.FileUtil.CopyDirectory(srcPath, dstPath) end

---@param oldPath string
---@param newPath string
---@param overwrite boolean
function CS.FileUtil.CopyFile(oldPath, newPath, overwrite) end

--- Creates the folder and the folders above it that are missing.
---@param dirPath string
function CS.FileUtil.CreateDirectory(dirPath) end

---@param path string
---@param recursive boolean
function CS.FileUtil.DeleteDirectory(path, recursive) end

--- A missing file is no error; a missing folder is.
---@param path string
function CS.FileUtil.DeleteFile(path) end

---@param path string
---@return CS.List<string>
function CS.FileUtil.GetDirectoriesNoRecursive(path) end

--- Depth first: a folder's own files in listing order, then each sub-folder in turn.
---@param path string
---@return CS.List<string>
function CS.FileUtil.GetFiles(path) end

---@param path string
---@return CS.List<string>
function CS.FileUtil.GetFilesNoRecursive(path) end

--- Asset bundles are stored without an extension: a name with no "." anywhere is one.
---@param fileName string
---@return boolean
function CS.FileUtil.IsAssetBundle(fileName) end

--- Whether a file exists at the path.
---@param path string
---@return boolean
function CS.FileUtil.IsFileExist(path) end

--- Moves or renames; fails when `newPath` exists.
---@param oldPath string
---@param newPath string
function CS.FileUtil.MoveFile(oldPath, newPath) end

---@param path string
---@return string
function CS.FileUtil.ReadAllBytes(path) end

--- The whole file as UTF-8 text.
---@param path string
---@return string
function CS.FileUtil.ReadAllText(path) end

--- Writes the bytes (a Lua string) to the file, replacing what it held.
---@param path string
---@param data string
function CS.FileUtil.WriteAllBytes(path, data) end

---@param path string
---@param text string
function CS.FileUtil.WriteAllText(path, text) end

---@param path string
---@return boolean
function CS.FileUtil.isDirectoryExist(path) end

--- Adapter to the app-platform service: dependency check, app analytics, crash reports and push messaging. Turns every error-level log line into a non-fatal crash report once the service is available.
---@class CS.FirebaseAdapter
---@field Me CS.FirebaseAdapter # read only; The one crash-reporting and push-messaging adapter, made on first use.
---@field FinishedInit boolean # The dependency check reported the service available (written on a worker thread).
---@field InitFinished boolean # read only
CS.FirebaseAdapter = {}

---@param message? string
function CS.FirebaseAdapter:CrashlyticsLog(message) end

---@param ex? userdata
---@overload fun(self: CS.FirebaseAdapter, exMessage?: string)
function CS.FirebaseAdapter:CrashlyticsLogException(ex) end

---@return string
function CS.FirebaseAdapter:GetAnalyticsInstanceId() end

function CS.FirebaseAdapter:InitFirebase() end

---@param message string
---@param stacktrace string
---@param type integer
function CS.FirebaseAdapter:OnLogReceive(message, stacktrace, type) end

function CS.FirebaseAdapter:ReTryGetToken() end

---@param udid? string
function CS.FirebaseAdapter:RefreshUDID(udid) end

---@param udid? string
function CS.FirebaseAdapter:SetUserID(udid) end

---@param propertiesJson? string
---@return boolean
function CS.FirebaseAdapter:SetUserPropertiesJson(propertiesJson) end

--- Sends a batch of copies of a template object from a start point to an end point, each along its own jittered copy of the authored control chain (stretched per axis so that its ends fall on the two points). The scripts hear of every arrival through `FlyerGenerator.OnOneFlyerComplete` (total, arrived) and of the last one through `FlyerGenerator.OnFlyComplete`. Flights run on unscaled time. A start while flyers are still in flight is ignored.
---@class CS.FlyerGenerator : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field OnFlyComplete fun()? # Raised when the last flyer of a start has arrived, and by `FlyerGenerator.StopImmediately`.
---@field OnOneFlyerComplete fun(arg1: integer, arg2: integer)? # Called as each flyer arrives with (total of the start, arrived so far).
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.FlyerGenerator
CS.FlyerGenerator = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.FlyerGenerator.IsAlive(c) end

--- Sets the function called as each flyer arrives, with the number of flyers and the arrived one's number (replacing the one set before).
---@param func fun(arg1: integer, arg2: integer)
function CS.FlyerGenerator:AddOneFlyerCompleteFunc(func) end

--- Destroys this component at the end of the frame.
function CS.FlyerGenerator:Destroy() end

--- Sends copies of the template from the start to the end position along the control points' path, one after another; does nothing while a flight is under way.
---@param template CS.SceneObject
---@param start CS.Vector3
---@param end_ CS.Vector3
function CS.FlyerGenerator:StartFly(template, start, end_) end

--- Ends the flight at once: the flyers still on their way are destroyed and the flight's completion is reported.
function CS.FlyerGenerator:StopImmediately() end

---@return string
function CS.FlyerGenerator:ToString() end

--- Moves its rect by the distance another rect has moved since `FollowBehaviour.SetTargetTransform`.
---@class CS.FollowBehaviour : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field targetTransform CS.RectPlacement?
---@overload fun(): CS.FollowBehaviour
CS.FollowBehaviour = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.FollowBehaviour.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.FollowBehaviour:Destroy() end

---@param targetTransform CS.RectPlacement
function CS.FollowBehaviour:SetTargetTransform(targetTransform) end

---@return string
function CS.FollowBehaviour:ToString() end

--- The managed collector's automatic mode and an immediate collection.
---@class CS.GCUtil
CS.GCUtil = {}

function CS.GCUtil.Collect() end

--- Holds back blocking collections as far as the runtime allows (it still collects under memory pressure).
function CS.GCUtil.DisableGC() end

--- Back to the collector's normal mode.
function CS.GCUtil.EnableGC() end

--- Base of everything drawn on a canvas. A graphic holds a colour and an optional assigned material, and rebuilds its mesh and material in the canvas rebuild pass after it was marked dirty: vertices: `Graphic.FillMesh` writes the shared vertex builder, then every enabled `IMeshEffect` on the object rewrites it, then it becomes the renderer state's mesh;material: `Graphic.UpdateMaterial` hands `Graphic.MaterialForRendering` (the material after every enabled `IMaterialModifier` on the object) and `Graphic.MainTexture` to the renderer state;layout: the canvas layout pass runs before the rebuilds. A graphic's rectangle changing size marks its vertices dirty by itself. One rebuild pass runs per frame in `Runtime.BeforeRender` (see `CanvasSystem`), one graphic at a time.
---@class CS.Graphic : CS.Component
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture? # read only; The texture drawn: the material's main texture, else the shared white texture.
---@field MaterialDirty boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@overload fun(): CS.Graphic
CS.Graphic = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.Graphic.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.Graphic:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.Graphic:IsHit(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.Graphic:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Graphic:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.Graphic:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.Graphic:SetAllDirty() end

function CS.Graphic:SetLayoutDirty() end

function CS.Graphic:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.Graphic:SetVerticesDirty() end

---@return string
function CS.Graphic:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Graphic:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Graphic:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Graphic:VerticesDirtied(op, handler) end

--- Finds stale entries in the canvas graphic registry: destroyed canvases, destroyed graphics and slot indices out of range, in both the per-canvas maps and the slot arrays. It reads the registry's own fields by name and changes nothing; `GraphicRegistryChecker.Log` writes one error line per kind of problem found.
---@class CS.GraphicRegistryChecker
---@field s_Instance CS.GraphicRegistryChecker?
---@field errors table
---@field graphicRegistry userdata?
---@field typeInfo userdata
---@overload fun(): CS.GraphicRegistryChecker
CS.GraphicRegistryChecker = {}

--- The shared checker, made on first use over the registry of the current runtime.
---@return CS.GraphicRegistryChecker
function CS.GraphicRegistryChecker.GetInstance() end

--- Checks the registry and logs every finding as "key:details".
function CS.GraphicRegistryChecker:Log() end

--- A plain player record that the scripts create and fill.
---@class CS.Harnwick.Player
---@field Credits integer
---@field Level integer
---@field Vip integer
---@overload fun(): CS.Harnwick.Player
CS.Harnwick.Player = {}

--- Draws a sprite: stretched over the rectangle (`ImageKind.Simple`, optionally keeping the sprite's aspect ratio) or nine-sliced by the sprite's border (`ImageKind.Sliced`, the centre optional). Reports the sprite's size as its preferred layout size, and can test pointer hits against the sprite's alpha.
---@class CS.Image : CS.MaskableGraphic
---@field ActiveSprite CS.Sprite? # read only; The sprite drawn, or null.
---@field AlphaHitThreshold number # Minimum sprite alpha a pointer hit needs; 0 turns the test off.
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field FillCenter boolean # default true
---@field FlexibleHeight number # read only
---@field FlexibleWidth number # read only
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Kind integer # ImageKind: Simple = 0, Sliced = 1
---@field LayoutDirty boolean # read only
---@field LayoutPriority integer # read only
---@field MainTexture CS.Texture? # read only; The texture drawn: the material's main texture, else the shared white texture.
---@field Maskable boolean # default true
---@field Material userdata # The assigned material when there is one, else `Graphic.DefaultMaterial`.
---@field MaterialDirty boolean # read only
---@field MinHeight number # read only
---@field MinWidth number # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field PixelsPerUnit number # read only; Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field PreferredHeight number # read only
---@field PreferredWidth number # read only
---@field PreserveAspect boolean
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field Sprite CS.Sprite? # The sprite drawn; nil draws the colour over a white square.
---@field VerticesDirty boolean # read only
---@overload fun(): CS.Image
CS.Image = {}

--- Shrinks a rectangle to an aspect ratio, keeping the pivot point in place.
---@param r userdata
---@param size CS.Vector2
---@param pivot CS.Vector2
---@return userdata
function CS.Image.FitAspect(r, size, pivot) end

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.Image.IsAlive(c) end

function CS.Image:ComputeLayoutHorizontal() end

function CS.Image:ComputeLayoutVertical() end

--- Destroys this component at the end of the frame.
function CS.Image:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.Image:IsHit(screenPoint, view) end

--- Alpha hit test: with a threshold above 0 the sprite's texture is sampled under the point and the hit needs at least that alpha. An unreadable texture logs an error and counts as a hit; a sprite without a texture yet is a hit.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.Image:IsHitValid(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.Image:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Image:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.Image:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.Image:SetAllDirty() end

function CS.Image:SetLayoutDirty() end

function CS.Image:SetMaterialDirty() end

--- Sets the rectangle to the sprite's size in canvas units.
function CS.Image:SetNativeSize() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.Image:SetVerticesDirty() end

---@return string
function CS.Image:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Image:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Image:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Image:VerticesDirtied(op, handler) end

--- A 3D dice drawn from a mesh asset, turned by its content shader: at the start of each animation the dice writes a start and end rotation (Euler angles in radians), a length and a start time into its material, and the shader turns the mesh by itself. The dice moves itself (and its shadow) in its parent's space: along the path its group's `DicesCtrller` computed while a roll runs, back to a rest place after a roll, to a second rest place on request, and in from an entry place. Each frame it hands the shader its canvas-space matrix and the inverse. Faces: `ImageDice.m_SixFace`[i] is the rotation showing face i + 1; a component far outside the angle range marks a free axis (the face looks the same whatever the turn about it).Times are scaled seconds since the scene loaded, the clock of "_ResetTime" and "_Duration".
---@class CS.ImageDice : CS.MaskableGraphic
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number # Minimum sprite alpha a pointer hit needs; 0 turns the test off.
---@field eventAlphaThreshold number # default 1; 1 minus `SpriteImageCore.alphaHitTestMinimumThreshold`, both ways.
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field hasBorder boolean # read only
---@field layoutPriority integer # read only
---@field m_Mesh userdata? # The dice's shape (positions, normals and first texture coordinates are read).
---@field mainTexture CS.Texture? # read only
---@field material userdata # The material drawn with: the one assigned, else the default for the sprite.
---@field minHeight number # read only
---@field minWidth number # read only
---@field overrideSprite CS.Sprite? # Reads the active sprite; writing sets the sprite drawn in place of `SpriteImageCore.sprite`.
---@field pixelsPerUnit number # read only; Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value.
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field preserveAspect boolean
---@field sprite CS.Sprite? # The sprite drawn (the override sprite wins while one is set); setting it rebuilds the graphic.
---@field useSpriteMesh boolean
---@overload fun(): CS.ImageDice
CS.ImageDice = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.ImageDice.IsAlive(c) end

function CS.ImageDice:CalculateLayoutInputHorizontal() end

function CS.ImageDice:CalculateLayoutInputVertical() end

--- Destroys this component at the end of the frame.
function CS.ImageDice:Destroy() end

--- Enters from the entry place: the shader turns from a random pose to face `end` (1 to 6) over `time0` + `time1` seconds; after `time0` the dice moves to its first rest place over `time1` and then shows the face exactly.
---@param end_ integer
---@param time0 number
---@param time1 number
function CS.ImageDice:EnterAnimation(end_, time0, time1) end

--- The current face, 1 to 6.
---@return integer
function CS.ImageDice:GetCurrentIndex() end

--- The rest place and pose: at the first rest place, turned as that place is.
function CS.ImageDice:Init() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.ImageDice:IsHit(screenPoint, view) end

--- The alpha hit test: with a threshold in (0, 1] the sprite's texture is sampled under the point, and the point hits when the alpha reaches the threshold. An unreadable texture logs an error and counts as a hit, and so does a sprite whose atlas has not registered yet (no texture to sample).
---@param screenPoint CS.Vector2
---@param eventCamera? userdata
---@return boolean
function CS.ImageDice:IsRaycastLocationValid(screenPoint, eventCamera) end

--- Stops the running routine and moves the dice linearly to its second back place over `duration` seconds.
---@param duration number
function CS.ImageDice:MoveTo(duration) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.ImageDice:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ImageDice:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.ImageDice:PixelAdjustedRect() end

--- Places the dice and its shadow at the entry place; nothing else.
function CS.ImageDice:ResetEnterPosition() end

--- Starts a roll to face `end` (clamped to 1..6) lasting `animationDuration` seconds (negative: drawn from the duration range). The shader turns the dice; the dice runs along its path for 90 to 100 percent of the length. Returns the length, 0 when the face table is not six faces.
---@param end_ integer
---@param animationDuration? number
---@return number
function CS.ImageDice:Roll(end_, animationDuration) end

--- Stops the running routine, rolls for `time0` seconds, then settles and returns (`ImageDice.Anim`).
---@param end_ integer
---@param time0 number
---@param time1 number
---@param time2 number
---@return number
function CS.ImageDice:RollTo(end_, time0, time1, time2) end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.ImageDice:SetAllDirty() end

--- Shows face `index` (1 to 6) at once, angles as the face table holds them.
---@param index integer
function CS.ImageDice:SetCertainIndex(index) end

--- Shows face `index` (1 to 6) at once, fixed axes wrapped into [-pi, pi).
---@param index integer
function CS.ImageDice:SetIndex(index) end

function CS.ImageDice:SetLayoutDirty() end

function CS.ImageDice:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.ImageDice:SetVerticesDirty() end

---@return string
function CS.ImageDice:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageDice:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageDice:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageDice:VerticesDirtied(op, handler) end

--- A row of reel-like columns over the drawing rectangle, each scrolled by the content shader through a strip of picture slices (`m_MainTex`); the shader's animation texture `ImageLobbySpine.m_AnimTex` is bound in the alpha slot. One quad per column; the vertex channels carry everything the shader needs: colour r, g: the half-precision bits (high byte, low byte) of s * (corner + 0.5), s = 1 for a column running upwards and -1 otherwise, corner 0..3 in quad order;colour b: the strip byte, from the animation texture's height; colour a: the column's delay byte;UV0 = (cycle 0 pair, cycle 1 pair, strip pair, step pair), packed pairs: (stop time + 1, duration + 1) per cycle ((1, 1) for a cycle the column lacks), (slice height over the rectangle height, total time), and (slices passed in cycle 0 + 0.5, in cycle 1 + 0.5). The vertices go straight into the builder's position, colour, UV0 and index lists. The graphic keeps no time.
---@class CS.ImageLobbySpine : CS.MaskableGraphic
---@field Animations CS.ImageLobbySpine.Animations
---@field SpineAnimation CS.ImageLobbySpine.SpineAnimation
---@field MaxCycles integer # read only; Cycles per column that the vertex can carry.
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field layoutPriority integer # read only
---@field m_AnimTex CS.Texture? # The shader's animation texture, bound in the alpha slot.
---@field m_Animations CS.List<CS.ImageLobbySpine.Animations>? # One record per column, in column order.
---@field m_MainTex CS.Texture? # The texture drawn.
---@field m_Num integer # Number of columns.
---@field m_NumCycs integer # Scrolling cycles per column (0 to `ImageLobbySpine.MaxCycles`).
---@field mainTexture CS.Texture? # read only
---@field material userdata # The assigned material, else the default one (no split-alpha choice).
---@field minHeight number # read only
---@field minWidth number # read only
---@field pixelsPerUnit number # read only; 100 over the canvas's reference pixels per unit; 1 on no canvas.
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field preserveAspect boolean
---@overload fun(): CS.ImageLobbySpine
CS.ImageLobbySpine = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.ImageLobbySpine.IsAlive(c) end

function CS.ImageLobbySpine:CalculateLayoutInputHorizontal() end

function CS.ImageLobbySpine:CalculateLayoutInputVertical() end

--- Destroys this component at the end of the frame.
function CS.ImageLobbySpine:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.ImageLobbySpine:IsHit(screenPoint, view) end

--- The alpha hit test over the whole texture: with a threshold in (0, 1] the point hits when the texture's alpha under it reaches the threshold. Without a texture, or with one that cannot be read (logged), it hits.
---@param screenPoint CS.Vector2
---@param eventCamera? userdata
---@return boolean
function CS.ImageLobbySpine:IsRaycastLocationValid(screenPoint, eventCamera) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.ImageLobbySpine:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ImageLobbySpine:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.ImageLobbySpine:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.ImageLobbySpine:SetAllDirty() end

function CS.ImageLobbySpine:SetLayoutDirty() end

function CS.ImageLobbySpine:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.ImageLobbySpine:SetVerticesDirty() end

---@return string
function CS.ImageLobbySpine:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageLobbySpine:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageLobbySpine:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageLobbySpine:VerticesDirtied(op, handler) end

--- The scrolling of one column.
---@class CS.ImageLobbySpine.Animations
---@field SpineAnimations CS.List<CS.ImageLobbySpine.SpineAnimation>? # The column's cycles in order (the vertex has room for two).
---@field m_AnimTexWidth integer
---@field m_Delay number # Start delay of the column, seconds.
---@field m_IsUpward boolean # The strip of this column runs upwards.
---@overload fun(): CS.ImageLobbySpine.Animations
CS.ImageLobbySpine.Animations = {}

--- One scrolling cycle of a column.
---@class CS.ImageLobbySpine.SpineAnimation
---@field Duration number
---@field PixelsPerSecond integer
---@field StopEntry string?
---@field StopTime number
---@overload fun(): CS.ImageLobbySpine.SpineAnimation
CS.ImageLobbySpine.SpineAnimation = {}

--- A sprite image that draws a mesh asset (`ImageMesh.m_Mesh`) in place of the sprite quad: the mesh's positions, normals, first UV set and triangles, scaled so that its largest extent spans the rectangle's width (times `ImageMesh.m_MeshScale` per axis), its origin on the pivot. Every vertex carries the graphic's colour, the mesh's normal and a zero tangent; the sprite's texture is what the mesh shows. Each material update hands `ImageMesh.m_ModifiedMatrix` to the material as "_ModifiedMatrix". Without a mesh or an active sprite it draws the canvas graphic's own plain quad. A mesh whose bounds have no size on any axis cannot be fitted and draws nothing.
---@class CS.ImageMesh : CS.MaskableGraphic
---@field cameraCB CS.List<userdata> # Views the scripts may keep here; nothing in the host reads it.
---@field clearDepthCB any? # A slot for the scripts' render command list; nothing in the host reads it.
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number # Minimum sprite alpha a pointer hit needs; 0 turns the test off.
---@field eventAlphaThreshold number # default 1; 1 minus `SpriteImageCore.alphaHitTestMinimumThreshold`, both ways.
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field hasBorder boolean # read only
---@field layoutPriority integer # read only
---@field m_Mesh userdata? # The mesh drawn.
---@field mainTexture CS.Texture? # read only
---@field material userdata # The material drawn with: the one assigned, else the default for the sprite.
---@field minHeight number # read only
---@field minWidth number # read only
---@field overrideSprite CS.Sprite? # Reads the active sprite; writing sets the sprite drawn in place of `SpriteImageCore.sprite`.
---@field pixelsPerUnit number # read only; Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value.
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field preserveAspect boolean
---@field sprite CS.Sprite? # The sprite drawn (the override sprite wins while one is set); setting it rebuilds the graphic.
---@field useSpriteMesh boolean
CS.ImageMesh = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.ImageMesh.IsAlive(c) end

--- Does nothing.
---@param camera? userdata
function CS.ImageMesh.UpdateCB(camera) end

function CS.ImageMesh:CalculateLayoutInputHorizontal() end

function CS.ImageMesh:CalculateLayoutInputVertical() end

--- Destroys this component at the end of the frame.
function CS.ImageMesh:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.ImageMesh:IsHit(screenPoint, view) end

--- The alpha hit test: with a threshold in (0, 1] the sprite's texture is sampled under the point, and the point hits when the alpha reaches the threshold. An unreadable texture logs an error and counts as a hit, and so does a sprite whose atlas has not registered yet (no texture to sample).
---@param screenPoint CS.Vector2
---@param eventCamera? userdata
---@return boolean
function CS.ImageMesh:IsRaycastLocationValid(screenPoint, eventCamera) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.ImageMesh:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ImageMesh:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.ImageMesh:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.ImageMesh:SetAllDirty() end

function CS.ImageMesh:SetLayoutDirty() end

function CS.ImageMesh:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.ImageMesh:SetVerticesDirty() end

---@return string
function CS.ImageMesh:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageMesh:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageMesh:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageMesh:VerticesDirtied(op, handler) end

--- One rectangle of a plain texture drawn as one quad over the drawing rectangle: UV0.xy run over the slice `ImageSingleAtlasTex.m_UV` (xMin, yMin, xMax, yMax, normalised), and every vertex also carries the slice's atlas rectangle in UV0.zw (packed pairs). Aspect fitting, layout values and the hit test use the whole texture.
---@class CS.ImageSingleAtlasTex : CS.MaskableGraphic
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field layoutPriority integer # read only
---@field m_MainTex CS.Texture? # The texture drawn.
---@field m_SliceName string? # Label of the slice, kept for the scripts; the graphic never reads it.
---@field mainTexture CS.Texture? # read only
---@field material userdata # The assigned material, else the default one (no split-alpha choice).
---@field minHeight number # read only
---@field minWidth number # read only
---@field pixelsPerUnit number # read only; 100 over the canvas's reference pixels per unit; 1 on no canvas.
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field preserveAspect boolean
---@overload fun(): CS.ImageSingleAtlasTex
CS.ImageSingleAtlasTex = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.ImageSingleAtlasTex.IsAlive(c) end

function CS.ImageSingleAtlasTex:CalculateLayoutInputHorizontal() end

function CS.ImageSingleAtlasTex:CalculateLayoutInputVertical() end

--- Destroys this component at the end of the frame.
function CS.ImageSingleAtlasTex:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.ImageSingleAtlasTex:IsHit(screenPoint, view) end

--- The alpha hit test over the whole texture: with a threshold in (0, 1] the point hits when the texture's alpha under it reaches the threshold. Without a texture, or with one that cannot be read (logged), it hits.
---@param screenPoint CS.Vector2
---@param eventCamera? userdata
---@return boolean
function CS.ImageSingleAtlasTex:IsRaycastLocationValid(screenPoint, eventCamera) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.ImageSingleAtlasTex:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ImageSingleAtlasTex:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.ImageSingleAtlasTex:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.ImageSingleAtlasTex:SetAllDirty() end

function CS.ImageSingleAtlasTex:SetLayoutDirty() end

function CS.ImageSingleAtlasTex:SetMaterialDirty() end

--- Sizes the rectangle to `ImageSingleAtlasTex.m_Size` in canvas units as given (not divided by the pixels per unit), with the anchors brought together. Does nothing while the width is below 1.
function CS.ImageSingleAtlasTex:SetNativeSize() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.ImageSingleAtlasTex:SetVerticesDirty() end

---@return string
function CS.ImageSingleAtlasTex:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageSingleAtlasTex:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageSingleAtlasTex:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ImageSingleAtlasTex:VerticesDirtied(op, handler) end

--- The slot list of animation controllers, named so that the scripts can reach the registry's lists.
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

--- Doubles the slot array (copying every entry to the same index) when the next slot lies beyond it.
---@param curMaxValidIndex integer
function CS.IndexListACB:checkIsNeedExpand(curMaxValidIndex) end

--- A text label: glyph quads from a baked font, sized `TextLabel.FontSize` canvas units per line, aligned in the rectangle, optionally wrapped at spaces (and between ideographs) to the rectangle's width. Explicit line breaks ('\n') always break. Its preferred layout size is the unwrapped text's size.
---@class CS.Label : CS.MaskableGraphic
---@field ActiveFont userdata # read only
---@field Alignment CS.Align9|integer
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field FlexibleHeight number # read only
---@field FlexibleWidth number # read only
---@field FontSize number # default 32
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field LayoutPriority integer # read only
---@field LineSpacing number # default 1
---@field MainTexture CS.Texture? # read only; The texture drawn: the material's main texture, else the shared white texture.
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field MinHeight number # read only
---@field MinWidth number # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field PreferredHeight number # read only
---@field PreferredWidth number # read only
---@field QuadPerCharacter boolean # One quad per UTF-16 character of `TextLabel.Text`, in string order, for effects that rewrite glyphs by character index.
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field Text string # The text shown (nil shows nothing).
---@field VerticesDirty boolean # read only
---@field Wrap boolean
---@overload fun(): CS.Label
CS.Label = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.Label.IsAlive(c) end

--- The text broken into lines (at '\n', and past `maxWidth` when wrapping: at spaces or between ideographs).
---@param maxWidth number
---@return CS.List<string>
function CS.Label:BreakLines(maxWidth) end

function CS.Label:ComputeLayoutHorizontal() end

function CS.Label:ComputeLayoutVertical() end

--- Destroys this component at the end of the frame.
function CS.Label:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.Label:IsHit(screenPoint, view) end

--- Width of a run of text in canvas units.
---@param line string
---@return number
function CS.Label:MeasureWidth(line) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.Label:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Label:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.Label:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.Label:SetAllDirty() end

function CS.Label:SetLayoutDirty() end

function CS.Label:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.Label:SetVerticesDirty() end

---@return string
function CS.Label:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Label:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Label:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Label:VerticesDirtied(op, handler) end

--- The content links in registration order, with error counting and switch-over. Shared by the script-pack update, the resource downloads and the scripts, so they all switch links together. Survives soft reboots.
---@class CS.LinkManager
---@field Me CS.LinkManager # read only; The one link manager, made on first use.
---@field baseLinks CS.List<string>
---@field cdnSetting CS.CDNSetting?
---@field currentErrorTime integer
---@field currentLinkIndex integer
---@overload fun(): CS.LinkManager
CS.LinkManager = {}

--- The content link downloads use now (empty before the version reply named any).
---@return string
function CS.LinkManager:GetCurrentLink() end

--- The time-out in seconds for a try: base + increment x (retryCount - 1), 0 when negative, at most the cap.
---@param retryCount integer
---@return integer
function CS.LinkManager:GetTimeOutForLua(retryCount) end

--- Counts one failed download on the current link; switches to the next link once the threshold is reached.
function CS.LinkManager:IncreaseErrorTime() end

--- Appends `link`. A link already in the list is not added again, so the version reply of every start (soft reboots included) leaves one entry per link.
---@param link string
function CS.LinkManager:RegisterLink(link) end

---@param index integer
---@param prefix string
function CS.LinkManager:SetDebugErrorString(index, prefix) end

--- Replaces the settings by those read from `jsonStr`; unreadable text throws and changes nothing.
---@param jsonStr string
function CS.LinkManager:SetupSetting(jsonStr) end

--- Generic list helpers for host code. "Compares equal" means the element type's own ordering gives 0; "contains" and "equal" use value equality. The class is known to the scripts but its generic operations cannot be called from there.
---@class CS.ListUtil
CS.ListUtil = {}

--- Local notifications: every operation packs its arguments into one static call on the notification plug-in's manager class and returns what the plug-in returns. The argument lists are the plug-in's wire contract.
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

---@return string?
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

--- A notification action button.
---@class CS.LocalNotification.Action
---@field ActionParams string
---@field Foreground boolean
---@field Icon string?
---@field Identifier string
---@field Title string
---@overload fun(identifier: string, title: string, actionParams: string): CS.LocalNotification.Action
CS.LocalNotification.Action = {}

--- How strongly a notification channel interrupts the player, from none to the most (sound and a pop-up).
---@class CS.LocalNotification.Importance
---@field None integer # 0
---@field Min integer # 1
---@field Low integer # 2
---@field Default integer # 3
---@field High integer # 4
---@field Max integer # 5
CS.LocalNotification.Importance = {}

--- The host's and the scripts' logging facade: one switch per level, read at every call, so a script that flips a switch affects the very next line. Everything goes to the engine log; nothing is written to a file here.
---@class CS.LogUtil
---@field enableError boolean
---@field enableLog boolean
---@field enableWarn boolean
CS.LogUtil = {}

--- On a failed condition prints `log` and then the caller's stack trace, both at error level and whatever the switches say. Never throws.
---@param cond boolean
---@param log string
function CS.LogUtil.Assert(cond, log) end

--- "<color=#RRGGBB>str</color>"; alpha is dropped.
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
---@param obj? any
function CS.LogUtil.ErrorObject(str, obj) end

---@param str string
function CS.LogUtil.Log(str) end

---@param str string
---@param ... any[]|any
function CS.LogUtil.LogFormat(str, ...) end

---@param str string
---@param obj? any
function CS.LogUtil.LogObject(str, obj) end

---@param str string
function CS.LogUtil.Warn(str) end

---@param str string
---@param ... any[]|any
function CS.LogUtil.WarnFormat(str, ...) end

---@param str string
---@param obj? any
function CS.LogUtil.WarnObject(str, obj) end

--- A selectable with a click event and a long-press event (fired once per press, strictly after the threshold).
---@class CS.LongPressButton : CS.Selectable
---@field DisabledColor CS.Color # default ColorF { R = 0.78, G = 0.78, B = 0.78, A = 0.5 }
---@field Enabled boolean # default true
---@field FadeDuration number # default 0.1; Seconds a tint change takes to fade in.
---@field HoveredColor CS.Color # default ColorF { R = 0.96, G = 0.96, B = 0.96, A = 1 }
---@field Interactable boolean # default true; Whether the button takes clicks; a button that does not shows the disabled colour.
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field NormalColor CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field PressedColor CS.Color # default ColorF { R = 0.78, G = 0.78, B = 0.78, A = 1 }
---@field TargetGraphic CS.Graphic? # The graphic tinted by state; null tints nothing.
---@field Transition integer # TransitionKind: None = 0, ColorTint = 1; default ColorTint
---@field durationThreshold number # default 1
---@field onClick CS.CallbackEvent
---@field onLongPress CS.CallbackEvent
---@field useUnscaledTime boolean
---@overload fun(): CS.LongPressButton
CS.LongPressButton = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.LongPressButton.IsAlive(c) end

function CS.LongPressButton:ClearAllCallBack() end

--- Destroys this component at the end of the frame.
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

--- A component that runs a chunk in its own table and calls the table's lifecycle functions "awake", "start", "onenable", "ondisable", "update", "lateupdate" and "ondestroy".
---@class CS.LuaBehaviour : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.LuaBehaviour
CS.LuaBehaviour = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.LuaBehaviour.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.LuaBehaviour:Destroy() end

--- The component's table; empty before `LuaBehaviour.InitLua`.
---@return table?
function CS.LuaBehaviour:GetLuaTable() end

--- Runs `scriptStr` in a fresh table (see `LuaUtil.DoString`), stores "self" (this component) and "this" (the table) in it, binds the lifecycle functions and calls "initComplete" once.
---@param scriptStr string
---@param metaTable? table
---@param chunkName string
---@return table
function CS.LuaBehaviour:InitLua(scriptStr, metaTable, chunkName) end

---@return string
function CS.LuaBehaviour:ToString() end

--- What the game scripts use to build canvas screens: new objects with rectangle placements and the canvas components added to them, since scripts cannot name a component type for a generic add.
---@class CS.LuaUI
---@field DeltaTime number # read only; The time step of the frame being run, in scaled seconds.
CS.LuaUI = {}

--- A button drawn by the object's image (one is added when missing), with a `ClickCounter`.
---@param o CS.SceneObject
---@return CS.ClickCounter
function CS.LuaUI.AddButton(o) end

--- Makes the object a canvas (or takes the one it has) drawn at the sorting order given: higher orders draw on top.
---@param o CS.SceneObject
---@param sortingOrder integer
---@return CS.Canvas
function CS.LuaUI.AddCanvas(o, sortingOrder) end

--- Adds an image that fills the object's rectangle with the colour.
---@param o CS.SceneObject
---@param color CS.Color
---@return CS.Image
function CS.LuaUI.AddImage(o, color) end

--- Adds a label with the text at the font size (in design pixels), centred in the object's rectangle and not taking clicks.
---@param o CS.SceneObject
---@param text string
---@param fontSize number
---@return CS.Label
function CS.LuaUI.AddLabel(o, text, fontSize) end

--- Adds an image that draws the texture (nil: nothing until one is set) over the object's rectangle.
---@param o CS.SceneObject
---@param texture? CS.Texture
---@return CS.RawImage
function CS.LuaUI.AddRawImage(o, texture) end

--- A slider over a track object whose child `fill` shows the value.
---@param track CS.SceneObject
---@param fill CS.SceneObject
---@param min number
---@param max number
---@return CS.Slider
function CS.LuaUI.AddSlider(track, fill, min, max) end

--- Copies a live object tree as the last child of `parent` (a root object when nil) and returns the copy: references inside the tree point at the copies, references leaving it (sprites, textures, other objects) stay as they are.
---@param original CS.SceneObject
---@param parent? CS.SceneObject
---@return CS.SceneObject
function CS.LuaUI.Clone(original, parent) end

--- The first live component on the object whose type is registered for the scripts under `scriptName` (or derives from it), or nil (also for a nil object). A name that is not a registered component type is an error.
---@param o? CS.SceneObject
---@param scriptName string
---@return CS.Component?
function CS.LuaUI.GetComponent(o, scriptName) end

--- The raw image on the object, or nil (also for a nil object).
---@param o? CS.SceneObject
---@return CS.RawImage?
function CS.LuaUI.GetRawImage(o) end

--- Builds the template's object tree as the last child of `parent` (a root object when nil) and returns its root.
---@param template CS.Template
---@param parent? CS.SceneObject
---@return CS.SceneObject
function CS.LuaUI.Instantiate(template, parent) end

--- A texture decoded from a packaged image (PNG, JPEG...), or nil when there is none.
---@param path string
---@return CS.Texture2D?
function CS.LuaUI.LoadPackagedTexture(path) end

--- A cube of side 1 around its centre for a dice: 24 vertices with outward normals, and each face's texture coordinates on a 3 x 2 sheet of faces (1, 2, 3 on the top row, 4, 5, 6 below). Face 1 looks towards -z (at the viewer of a canvas), 6 towards +z, 2 towards +x, 5 towards -x, 3 towards +y and 4 towards -y.
---@return userdata
function CS.LuaUI.NewDiceMesh() end

--- A new material drawn by the registered shader `shaderName`, with the given float properties set (a shader's mode selectors, for example); an unknown shader name is an error.
---@param shaderName string
---@param floats? table
---@return userdata
function CS.LuaUI.NewMaterial(shaderName, floats) end

--- A new object with a rectangle placement, under `parent` when given.
---@param name string
---@param parent? CS.SceneObject
---@return CS.SceneObject
function CS.LuaUI.NewObject(name, parent) end

--- A skeleton read from a skeleton text asset, every atlas page of it drawn from `page` (the texture that came with it).
---@param skeletonText userdata
---@param page? CS.Texture
---@return userdata
function CS.LuaUI.NewSkeletonData(skeletonText, page) end

--- A sprite over the whole texture, pivot in the middle, 100 pixels per unit.
---@param texture CS.Texture
---@return CS.Sprite
function CS.LuaUI.NewSprite(texture) end

--- Centres the object on its parent's point (x, y) with the size (w, h), in canvas units.
---@param o CS.SceneObject
---@param x number
---@param y number
---@param w number
---@param h number
function CS.LuaUI.Place(o, x, y, w, h) end

--- Makes the object cover its parent.
---@param o CS.SceneObject
function CS.LuaUI.Stretch(o) end

--- Decoding of the LZMA-alone layout (5 property bytes, 64-bit little-endian size, stream) to bytes or UTF-8 text through the system liblzma. Never throws: every failure prints its full text and yields null. No stream decodes to more than `HostLimits.lzmaMaxOutputBytes`, whether its header declares its size or not.
---@class CS.LzmaUtil
CS.LzmaUtil = {}

---@param rawData? string
---@return string?
function CS.LzmaUtil.DecompressBytes(rawData) end

--- A failed decode is reported twice: once by the decoder and once by the text conversion.
---@param rawData? string
---@return string?
function CS.LzmaUtil.DecompressBytesToString(rawData) end

--- Developer check: decodes Config/output/cfg.ab in memory and prints the text.
function CS.LzmaUtil.DecompressFileInMemoryTest() end

--- Developer check: decodes Config/output/cfg.ab into cfgss.json beside it.
function CS.LzmaUtil.DecompressFileTest() end

---@param filePath string
---@return string?
function CS.LzmaUtil.DecompressFileToString(filePath) end

--- Runs the user-consent flow and connects the scripts to the ads-mediation service (interstitial and rewarded ads by ad moment). The bound script table is told, table first, when an ad closes.
---@class CS.MSSDKAdapter
---@field Me CS.MSSDKAdapter # read only; The one advertising and consent adapter, made on first use.
---@field HasFinishConsent boolean # read only
---@field Inited boolean # read only
---@field SDKInited boolean # read only
CS.MSSDKAdapter = {}

---@param t? table
function CS.MSSDKAdapter:BindLua(t) end

function CS.MSSDKAdapter:ForceShowDebug() end

--- Starts the consent flow, once per process.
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

---@param AdMoment? string
function CS.MSSDKAdapter:ShowInterstitialAd(AdMoment) end

---@param AdMoment? string
function CS.MSSDKAdapter:ShowRewardAd(AdMoment) end

---@return boolean
function CS.MSSDKAdapter:UseDelayInit() end

--- A graphic that masks and rectangle clips of its ancestors apply to.
---@class CS.MaskableGraphic : CS.Graphic
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture? # read only; The texture drawn: the material's main texture, else the shared white texture.
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@overload fun(): CS.MaskableGraphic
CS.MaskableGraphic = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.MaskableGraphic.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.MaskableGraphic:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.MaskableGraphic:IsHit(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.MaskableGraphic:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.MaskableGraphic:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.MaskableGraphic:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.MaskableGraphic:SetAllDirty() end

function CS.MaskableGraphic:SetLayoutDirty() end

function CS.MaskableGraphic:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.MaskableGraphic:SetVerticesDirty() end

---@return string
function CS.MaskableGraphic:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MaskableGraphic:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MaskableGraphic:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MaskableGraphic:VerticesDirtied(op, handler) end

--- Integer and float helpers: wrapping into a range, clamping, minimum and maximum.
---@class CS.MathUtil
CS.MathUtil = {}

---@param i integer
---@return integer
function CS.MathUtil.BitCount(i) end

--- Length of the decimal text of `n`, the minus sign included.
---@param n integer
---@return integer
function CS.MathUtil.Digits_IfChain(n) end

--- Whether the closed intervals spanned by the two pairs overlap (touching counts).
---@param src CS.Vector2
---@param tar CS.Vector2
---@return boolean
function CS.MathUtil.IsVectorCross(src, tar) end

--- `a` wrapped into the inclusive range between the bounds (either order).
---@param a integer
---@param min integer
---@param max integer
---@return integer
function CS.MathUtil.Round(a, min, max) end

--- The game's canvas text. On top of the glyph mesh text it keeps a reusable character buffer the scripts fill from the bytes of a script string (`MeshTextB.SetCText_NOGC`), so numbers that change every frame make no host string; the text string follows the buffer only when read;face, outline and underlay parameters packed into the free z and w of UV0 and UV1 and into a third UV channel, so one shared font material draws differently styled texts; its padding counts these per-text values where the material does not carry them. The parameters are packed once, when the component is created.
---@class CS.MeshTextB : CS.MaskableGraphic
---@field ParamChannels integer # read only; CanvasChannels: None = 0, Uv1 = 1, Uv2 = 2, Uv3 = 4, Normal = 8, Tangent = 16; The channels the parameters travel in: UV1, UV2, normal and tangent.
---@field s_blockSize integer # The character buffer grows in multiples of this.
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field m_cText CS.List<string>?
---@field m_faceClr CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }
---@field m_faceDilate number
---@field m_faceParam CS.Vector2
---@field m_faceSoftness number
---@field m_isCTextDirty boolean # The buffer holds a newer text than the text string.
---@field m_outlineClr CS.Color # default ColorF { R = 0, G = 0, B = 0, A = 1 }
---@field m_outlineEnabled boolean
---@field m_outlineParam CS.Vector2
---@field m_outlineThickness number
---@field m_underlayClr CS.Color # default ColorF { R = 0, G = 0, B = 0, A = 0.5 }
---@field m_underlayDilate number
---@field m_underlayEnabled boolean
---@field m_underlayOffsetX number
---@field m_underlayOffsetY number
---@field m_underlayParam CS.Vector4
---@field m_underlaySoftness number
---@field m_underlayType integer # UnderlayType: None = 0, Normal = 1, Inner = 2
---@field m_validCount integer
---@field text string # The text; reading it after `MeshTextB.SetCText` makes the string from the buffer.
---@field uv3 CS.List<CS.Vector4>?
---@overload fun(): CS.MeshTextB
CS.MeshTextB = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.MeshTextB.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.MeshTextB:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.MeshTextB:IsHit(screenPoint, view) end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.MeshTextB:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.MeshTextB:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.MeshTextB:SetAllDirty() end

--- Scripts: shows the bytes of a script string, one character per byte. Our binding hands the bytes over as a copy; the buffer itself is reused.
---@param text? string
function CS.MeshTextB:SetCText_NOGC(text) end

--- Sets the text from a string (the same as writing `GlyphMeshText.Content`, but always rebuilds).
---@param text string
---@param sync boolean
---@overload fun(self: CS.MeshTextB, format: string, a0: number, a1: number, a2: number, a3: number, a4: number, a5: number, a6: number, a7: number)
function CS.MeshTextB:SetContent(text, sync) end

function CS.MeshTextB:SetLayoutDirty() end

function CS.MeshTextB:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.MeshTextB:SetVerticesDirty() end

---@return string
function CS.MeshTextB:ToString() end

function CS.MeshTextB:TryUpdateCText() end

--- The text string takes the buffer when the buffer is newer.
function CS.MeshTextB:TryUpdateText() end

--- The buffer takes the text string.
function CS.MeshTextB:UpdateCText() end

--- Switches the parameter channels on for the nearest canvas (never off).
function CS.MeshTextB:updateCanvasAdditionalShaderChannels() end

--- Packs the style fields into the three vertex parameters.
function CS.MeshTextB:updateParams() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MeshTextB:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MeshTextB:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.MeshTextB:VerticesDirtied(op, handler) end

--- What the application package carries, from its manifest "package_info.ab": the script packs, the configuration pack, the resource files, and optionally a standalone version reply. Index 0 of the pack arrays is the machine pack, index 1 the other pack.
---@class CS.PackageInfo
---@field cfgMd5 string?
---@field cfgVersion integer
---@field hasCfg boolean
---@field hasLua boolean
---@field hasSplitLua CS.List<boolean>
---@field isStandalone boolean
---@field luaMd5 string?
---@field luaSplitMd5 CS.List<string>
---@field luaSplitVersion CS.List<integer>
---@field luaVersion integer
---@field resFileDict table
---@field resFileEncryptDict table
---@field standaloneVersionInfo string?
---@overload fun(): CS.PackageInfo
CS.PackageInfo = {}

---@param filename string
---@return integer
function CS.PackageInfo.GetResFileEncryptParam(filename) end

---@param filename string
---@return string?
function CS.PackageInfo.GetResFileFullName(filename) end

---@param filename string
---@param md5 string
---@return boolean
function CS.PackageInfo.HasResFile(filename, md5) end

--- Draw order of the particles of a UI particle graphic.
---@class CS.ParticleSortType
---@field None integer # 0; The emitter's own order.
---@field Asc integer # 1; Youngest first.
---@field Desc integer # 2; Oldest first.
CS.ParticleSortType = {}

--- Owner of the pinball path table. At play time (`PinBallDataManager.Me`) it serves the packaged table: the scripts ask `PinBallDataManager.GetPath` for a move key and get one of the moves recorded under it as JSON text. It also files the recorder's finished runs into a recording table and rewrites the working file "RizorevData_test1.dat" whenever a key fills up. `PinBallDataManager.FakeMe` creates it in recording mode instead, where the lookup table and the recording table are the one table kept in the working file. Whichever of the two is read first decides the mode.
---@class CS.PinBallDataManager
---@field FakeMe CS.PinBallDataManager # read only; The instance, created in recording mode on first use.
---@field Me CS.PinBallDataManager # read only; The instance, created in play mode on first use.
CS.PinBallDataManager = {}

--- Files `pb` under `moveKey` in the recording table; a full key drops it.
---@param pb userdata
---@param moveKey string
function CS.PinBallDataManager:AddToDict(pb, moveKey) end

--- Kept for the scripts' binding calls; the manager needs nothing from their table.
---@param t? table
function CS.PinBallDataManager:BindLua(t) end

--- One move recorded under `moveKey`, picked at random, as JSON text.
---@param moveKey string
---@return string
function CS.PinBallDataManager:GetPath(moveKey) end

--- Turns a finished run into a move and files it under `moveKey`.
---@param result userdata
---@param rewards userdata
---@param moveKey string
function CS.PinBallDataManager:WriteToProto(result, rewards, moveKey) end

--- Where an object sits: local position, rotation and scale relative to its parent, and the matrices derived from them. UI objects use a derived placement that adds a rectangle. World matrices are cached and recomputed when this placement or an ancestor changes.
---@class CS.Placement
---@field ChangeStamp integer # read only; Bumped whenever this placement changes; ancestors' stamps are folded in when read.
---@field LocalAngleZ number # Rotation about z in degrees, the only one most UI code needs.
---@field LocalMatrix userdata # read only; Parent-relative matrix (row-vector convention of System.Numerics: v * M).
---@field LocalPosition CS.Vector3 # The position in the parent's space.
---@field LocalRotation userdata # The rotation relative to the parent.
---@field LocalScale CS.Vector3 # The scale relative to the parent.
---@field LocalToWorld userdata # read only
---@field Owner CS.SceneObject # read only; The object this placement places.
---@field WorldPosition CS.Vector3 # The position in world space (read only: set the local or anchored position).
---@field WorldToLocal userdata # read only
---@overload fun(): CS.Placement
CS.Placement = {}

--- A world point in this placement's space.
---@param world CS.Vector3
---@return CS.Vector3
function CS.Placement:InverseTransformPoint(world) end

--- A point of this placement's space in world space.
---@param local_ CS.Vector3
---@return CS.Vector3
function CS.Placement:TransformPoint(local_) end

--- Bridge to the social-login service (set-up, login, link sharing, logout, app events, the user-properties post) and to a few platform functions. Login and share results reach the script function passed with the request, table first.
---@class CS.Platform
---@field Me CS.Platform # read only; The process-wide bridge, made on first use.
---@overload fun(): CS.Platform
CS.Platform = {}

---@return boolean
function CS.Platform.CanUseExcellent() end

---@param url string
function CS.Platform.OpenUrl(url) end

---@param userId string
---@param luaTable? table
---@param luaFunc? function
function CS.Platform:AppleCheckCredentialState(userId, luaTable, luaFunc) end

---@param luaTable? table
---@param luaFunc? function
function CS.Platform:AppleLogin(luaTable, luaFunc) end

function CS.Platform:FbInit() end

---@param eventName string
---@param paramDict? table
function CS.Platform:FbLogAppEvent(eventName, paramDict) end

function CS.Platform:FbLogOut() end

---@param permissions? string[]
---@param luaTable? table
---@param luaFunc? function
function CS.Platform:FbLogin(permissions, luaTable, luaFunc) end

---@param url string
---@param title string
---@param content string
---@param photoUrl? string
---@param luaTable? table
---@param luaFunc? function
function CS.Platform:FbShareLink(url, title, content, photoUrl, luaTable, luaFunc) end

--- The persistent data folder of the phone build, asked once and cached; the question is repeated on every call until it gives a non-empty answer. A failing question reaches the caller and caches nothing.
---@return string
function CS.Platform:GetAndroidReleasePersistentDataPath() end

function CS.Platform:InitAppleAuth() end

---@return boolean
function CS.Platform:IsAppAuthSupported() end

---@param propertiesJson? string
function CS.Platform:SetUserProfile(propertiesJson) end

function CS.Platform:UpdateAppleAuth() end

--- Draws a texture (or a part of it, `TextureImage.UvRect`) over the rectangle.
---@class CS.RawImage : CS.MaskableGraphic
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture? # read only; The texture drawn: the material's main texture, else the shared white texture.
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field Texture CS.Texture? # The texture drawn over the whole rectangle; nil draws the colour alone.
---@field UvRect userdata # The part of the texture drawn, in normalised coordinates.
---@field VerticesDirty boolean # read only
---@overload fun(): CS.RawImage
CS.RawImage = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.RawImage.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.RawImage:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.RawImage:IsHit(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.RawImage:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.RawImage:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.RawImage:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.RawImage:SetAllDirty() end

function CS.RawImage:SetLayoutDirty() end

function CS.RawImage:SetMaterialDirty() end

--- Sets the rectangle to the shown part of the texture, in pixels.
function CS.RawImage:SetNativeSize() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.RawImage:SetVerticesDirty() end

---@return string
function CS.RawImage:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.RawImage:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.RawImage:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.RawImage:VerticesDirtied(op, handler) end

--- Placement of a UI object: a rectangle anchored inside its parent's rectangle. The anchors are fractions of the parent rectangle (0..1 per axis). With both anchors equal the rectangle has the size `RectPlacement.SizeDelta`; with anchors apart its size is the anchored span of the parent plus `RectPlacement.SizeDelta`. The pivot (fractions of the own rectangle) is the point that sits at the anchor reference point plus `RectPlacement.AnchoredPosition` and about which the object rotates and scales.`Placement.LocalPosition` is derived: its x and y are the anchor reference point plus the anchored position, so writing it moves the anchored position; its z is stored as is. A parent without a rectangle placement counts as a zero-size rectangle at its origin.
---@class CS.RectPlacement : CS.Placement
---@field AnchorMax CS.Vector2 # Where the rectangle's upper-right corner is anchored in the parent's rectangle, 0 to 1 on each axis.
---@field AnchorMin CS.Vector2 # Where the rectangle's lower-left corner is anchored in the parent's rectangle, 0 to 1 on each axis.
---@field AnchorReference CS.Vector2 # read only; Where the pivot sits in the parent's space before the anchored offset.
---@field AnchoredPosition CS.Vector2 # Where the pivot sits relative to the anchors' reference point, in the parent's units.
---@field AnchoredPosition3D CS.Vector3 # Anchored position with the stored z.
---@field ChangeStamp integer # read only; Bumped whenever this placement changes; ancestors' stamps are folded in when read.
---@field LocalAngleZ number # Rotation about z in degrees, the only one most UI code needs.
---@field LocalMatrix userdata # read only; Parent-relative matrix (row-vector convention of System.Numerics: v * M).
---@field LocalPosition CS.Vector3 # The position in the parent's space.
---@field LocalRotation userdata # The rotation relative to the parent.
---@field LocalScale CS.Vector3 # The scale relative to the parent.
---@field LocalToWorld userdata # read only
---@field Owner CS.SceneObject # read only; The object this placement places.
---@field ParentRect userdata # read only; The parent's rectangle in the parent's local space (zero size when the parent has none).
---@field Pivot CS.Vector2 # The point of the rectangle that sits at its position and that it turns and scales about, 0 to 1 on each axis.
---@field Rect userdata # read only; The rectangle in this object's local space (the pivot at the origin).
---@field Size CS.Vector2 # read only; Size of the rectangle: the anchored span of the parent plus the size delta.
---@field SizeDelta CS.Vector2 # How much larger the rectangle is than the span between its anchors (its size when both anchors meet).
---@field WorldPosition CS.Vector3 # The position in world space (read only: set the local or anchored position).
---@field WorldToLocal userdata # read only
---@overload fun(): CS.RectPlacement
CS.RectPlacement = {}

--- Whether a screen point falls inside the rectangle.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.RectPlacement:ContainsScreenPoint(screenPoint, view) end

--- Stretches the rectangle over its whole parent.
function CS.RectPlacement:Fill() end

--- A world point in this placement's space.
---@param world CS.Vector3
---@return CS.Vector3
function CS.RectPlacement:InverseTransformPoint(world) end

--- Sets the size on one axis, keeping the anchors (the size delta absorbs the difference).
---@param axis integer
---@param size number
function CS.RectPlacement:SetSize(axis, size) end

--- A point of this placement's space in world space.
---@param local_ CS.Vector3
---@return CS.Vector3
function CS.RectPlacement:TransformPoint(local_) end

--- Converts a screen point into a point of this rectangle's local plane, seen through `view` (null: the screen overlay, where world space is screen pixels). Fails when the view ray runs parallel to the rectangle's plane or the matrices cannot be inverted.
---@param screenPoint CS.Vector2
---@param view? userdata
---@param local_ CS.Vector2
---@return boolean
function CS.RectPlacement:TryScreenToLocal(screenPoint, view, local_) end

--- The four corners (bottom-left, top-left, top-right, bottom-right) in world space.
---@return CS.List<CS.Vector3>
function CS.RectPlacement:WorldCorners() end

--- Raised after any value of this placement changed (not when only an ancestor moved). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.RectPlacement)
function CS.RectPlacement:Changed(op, handler) end

--- Regular-expression helpers (matches give up after the host's regex time-out with a warning and answer as no match).
---@class CS.RegexUtil
CS.RegexUtil = {}

---@param reg string
---@param str string
---@return CS.System.Text.RegularExpressions.Match
function CS.RegexUtil.GetMatch(reg, str) end

--- All matches, left to right. The time-out bounds the whole call, not each match: the collection (which matches lazily) is run here, and once the matches found so far have taken the time-out the call gives up (a match under way still ends at the time-out of its own) and answers as no match.
---@param reg string
---@param str string
---@return userdata
function CS.RegexUtil.GetMatchs(reg, str) end

--- Whether pattern `reg` matches anywhere in `str`.
---@param reg string
---@param str string
---@return boolean
function CS.RegexUtil.IsMatch(reg, str) end

---@param email? string
---@return boolean
function CS.RegexUtil.MatchEmail(email) end

---@param url? string
---@return boolean
function CS.RegexUtil.MatchUrl(url) end

--- Adapter to the product-analytics service: events with property maps, profiles, super properties and event timers. Every forwarder does nothing until `RoradozAdapter.Init` has opened the connection.
---@class CS.RoradozAdapter
---@field Me CS.RoradozAdapter # read only; The one product-analytics adapter, made on first use.
CS.RoradozAdapter = {}

function CS.RoradozAdapter:ClearSuperProperties() end

function CS.RoradozAdapter:ClearTrackTimer() end

function CS.RoradozAdapter:DeleteAll() end

function CS.RoradozAdapter:Flush() end

---@return table?
function CS.RoradozAdapter:GetSuperProperties() end

---@param url? string
function CS.RoradozAdapter:HandleSchemeUrl(url) end

--- Forwards a non-empty distinct id; an empty one is dropped like the other guarded names.
---@param distinctId? string
function CS.RoradozAdapter:Identify(distinctId) end

--- Starts the product-analytics service (a local stand-in on the desktop).
function CS.RoradozAdapter:Init() end

---@param loginId string
function CS.RoradozAdapter:Login(loginId) end

function CS.RoradozAdapter:Logout() end

---@param properties table
function CS.RoradozAdapter:ProfileSet(properties) end

---@param propertiesJson? string
function CS.RoradozAdapter:ProfileSetJson(propertiesJson) end

---@param properties table
function CS.RoradozAdapter:ProfileSetOnce(properties) end

---@param propertiesJson? string
function CS.RoradozAdapter:ProfileSetOnceJson(propertiesJson) end

---@param properties? table
function CS.RoradozAdapter:RegisterSuperProperties(properties) end

---@param propertiesJson? string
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

--- Nothing on this platform.
---@param maxCount integer
function CS.RoradozAdapter:SetiOSMaxCacheSize(maxCount) end

---@param eventName string
---@param properties? table
function CS.RoradozAdapter:Track(eventName, properties) end

---@param properties? table
---@param disableCallback boolean
function CS.RoradozAdapter:TrackAppInstall(properties, disableCallback) end

---@param eventName string
---@param propertiesJson? string
function CS.RoradozAdapter:TrackJson(eventName, propertiesJson) end

---@param eventName string
---@param properties? table
function CS.RoradozAdapter:TrackTimerEnd(eventName, properties) end

---@param eventName? string
function CS.RoradozAdapter:TrackTimerPause(eventName) end

---@param eventName string
function CS.RoradozAdapter:TrackTimerResume(eventName) end

---@param eventName string
---@return string?
function CS.RoradozAdapter:TrackTimerStart(eventName) end

---@param superPropertyName? string
function CS.RoradozAdapter:UnregisterSuperProperty(superPropertyName) end

--- Soft mask by a distance field: sits on the object of a graphic whose main texture is the mask shape. On first demand it makes a reduced one-channel distance texture of that shape, once; the `SDFSoftMaskable` graphics under it read that texture and fade out towards the shape's edges. The field is drawn through the generator material "SDFSoftMask/SDFGenerator" (packaged resources) on the graphics device when one is attached, and by `SdfField` on the CPU otherwise; both follow the same rule and write the value into the one channel of the texture.
---@class CS.SDFSoftMask : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field m_Alpha number # default 1
---@field m_DesamplingRate integer # DesamplingRate: None = 0, x1 = 1, x2 = 2, x4 = 3, x8 = 4, x16 = 5; default x8
---@field m_Softness integer # default 40
---@field showMaskGraphic boolean # default true
---@field texSDF CS.Texture? # read only; The distance texture, made (and drawn, the first time) on demand.
---@overload fun(): CS.SDFSoftMask
CS.SDFSoftMask = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.SDFSoftMask.IsAlive(c) end

---@param child CS.SDFSoftMaskable
function CS.SDFSoftMask:AddChild(child) end

--- Destroys this component at the end of the frame.
function CS.SDFSoftMask:Destroy() end

--- A point in the mask's local coordinates (origin at the pivot) in the mask's 0..1 coordinates.
---@param point CS.Vector2
---@return CS.Vector2
function CS.SDFSoftMask:GetUVDimension(point) end

--- The mask graphic's material: one copy of the first base, with "_ColorMask" 255 or 0 by `SDFSoftMask.showMaskGraphic`.
---@param baseMaterial userdata
---@return userdata
function CS.SDFSoftMask:ModifyMaterial(baseMaterial) end

---@param child CS.SDFSoftMaskable
function CS.SDFSoftMask:RemoveChild(child) end

---@return string
function CS.SDFSoftMask:ToString() end

--- A graphic masked by the nearest active `SDFSoftMask` at or above its object. It renders with a private copy of its material on the masked variant of the material's shader, and each frame tells that material where the graphic lies inside the mask's rectangle.
---@class CS.SDFSoftMaskable : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field m_MaskInteraction integer # MaskInteraction: VisibleInside = 0, VisibleOutside = 1
---@overload fun(): CS.SDFSoftMaskable
CS.SDFSoftMaskable = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.SDFSoftMaskable.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.SDFSoftMaskable:Destroy() end

---@param baseMaterial userdata
---@return userdata
function CS.SDFSoftMaskable:ModifyMaterial(baseMaterial) end

--- Binds the mask's distance texture to "_MaskTex" on the masked material, once that material exists.
function CS.SDFSoftMaskable:SetRTSDF() end

---@return string
function CS.SDFSoftMaskable:ToString() end

--- A node of a scene: a name, an active flag, a layer, a placement, components and ordered children. Created through `Runtime.CreateObject` (or the constructor, which uses `Runtime.Current`).
---@class CS.SceneObject
---@field ActiveInHierarchy boolean # read only; Whether the object and every object above it are switched on, so that it is drawn and updated.
---@field ActiveSelf boolean # read only; Whether the object itself is switched on (see SetActive), whatever the objects above it are.
---@field Children CS.List<CS.SceneObject> # read only; The objects directly under this one, in drawing order (first drawn first).
---@field Components CS.List<CS.Component> # read only; The components on this object, in the order they were added.
---@field IsDestroyed boolean # read only; True once the object has been destroyed (then it is gone from its scene).
---@field Layer integer # A layer number the object carries for the scripts' own grouping.
---@field Name string # The object's name, as paths such as FindPath read it.
---@field Parent CS.SceneObject? # read only; The object this one is under, or nil for an object at the top of its scene.
---@field Placement CS.Placement # read only; Where the object is: position, rotation and scale (a RectPlacement on canvas objects).
---@field SiblingIndex integer # The object's place among its parent's children (0 is drawn first).
---@overload fun(name?: string, parent?: CS.SceneObject, placement?: CS.Placement): CS.SceneObject
CS.SceneObject = {}

--- Whether the object exists and has not been destroyed.
---@param o? CS.SceneObject
---@return boolean
function CS.SceneObject.IsAlive(o) end

--- Adds a new component of the type to the object and returns it.
---@param component CS.Component
---@return CS.Component
---@overload fun(self: CS.SceneObject, type: userdata): CS.Component
function CS.SceneObject:Add(component) end

--- Destroys the object with everything under it at the end of the frame.
function CS.SceneObject:Destroy() end

--- The first child (directly under this object) with the name, or nil.
---@param name string
---@return CS.SceneObject?
function CS.SceneObject:FindChild(name) end

--- Finds a descendant by a '/'-separated path of child names.
---@param path string
---@return CS.SceneObject?
function CS.SceneObject:FindPath(path) end

--- The first component of the type on this object, or nil.
---@param type userdata
---@return CS.Component?
function CS.SceneObject:Get(type) end

--- Keeps this root object (and its subtree) alive when another scene is loaded.
function CS.SceneObject:KeepAcrossLoads() end

--- Switches the object on or off; an object that is off is neither drawn nor updated, nor is anything under it.
---@param active boolean
function CS.SceneObject:SetActive(active) end

--- Moves the object to the first place among its siblings: drawn under them.
function CS.SceneObject:SetAsFirstSibling() end

--- Moves the object to the last place among its siblings: drawn over them.
function CS.SceneObject:SetAsLastSibling() end

--- Moves this object under `parent` (null: scene root) at `index` (-1: last).
---@param parent? CS.SceneObject
---@param index? integer
---@param keepWorldPosition? boolean
function CS.SceneObject:SetParent(parent, index, keepWorldPosition) end

--- Moves the object to the place among its siblings (kept within the list), which sets its drawing order.
---@param index integer
function CS.SceneObject:SetSiblingIndex(index) end

---@return string
function CS.SceneObject:ToString() end

--- Holds the lobby's culling groups and speed layers and carries out the scripts' calls: re-testing a group of culling configs (`ScreenInOutMgr.UpdateVisibility`) and moving every strip as the lobby scrolls (`ScreenInOutMgr.UpdateSpeedLayer`). The first manager to wake becomes `ScreenInOutMgr.Instance` until it is destroyed.
---@class CS.ScreenInOutMgr : CS.Component
---@field Instance CS.ScreenInOutMgr? # read only; The manager in use, or null when none is awake.
---@field DefaultWorldCamera userdata?
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
CS.ScreenInOutMgr = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.ScreenInOutMgr.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.ScreenInOutMgr:Destroy() end

--- Sets the scroll offset that counts as zero.
---@param offset number
function CS.ScreenInOutMgr:InitOffset(offset) end

--- Adds a config to its group; the slot index is its handle.
---@param strip CS.Component
---@overload fun(self: CS.ScreenInOutMgr, config: CS.Component, intType: integer): integer
function CS.ScreenInOutMgr:Register(strip) end

--- Kept for the scripts that call it; cameras are not tracked.
---@param camera CS.Component
function CS.ScreenInOutMgr:RegisterCamera(camera) end

---@param camera? userdata
function CS.ScreenInOutMgr:RegisterWorldCamera(camera) end

---@return string
function CS.ScreenInOutMgr:ToString() end

---@param strip CS.Component
function CS.ScreenInOutMgr:UnRegister(strip) end

---@param intType integer
---@param index integer
function CS.ScreenInOutMgr:UnregisterScreenInOutConfig(intType, index) end

--- Moves every registered strip for the scroll offset, each layer scaled by its factor.
---@param offset number
function CS.ScreenInOutMgr:UpdateSpeedLayer(offset) end

--- Re-tests every config of the group against the screen.
---@param intType integer
function CS.ScreenInOutMgr:UpdateVisibility(intType) end

--- File identity (lower-case hex MD5 of the whole content) and repeating-key XOR. Failures reach the caller.
---@class CS.SecurityUtil
CS.SecurityUtil = {}

--- 32 lower-case hex digits, cut to the first `size` when it is positive.
---@param data string
---@return string
---@overload fun(data: string, size: integer): string
function CS.SecurityUtil.Md5(data) end

--- The file's MD5 as 32 lower-case hexadecimal digits.
---@param filePath string
---@return string
---@overload fun(filePath: string, size: integer): string
function CS.SecurityUtil.Md5File(filePath) end

--- A new array: each byte XOR the key's UTF-8 bytes, repeating. Its own inverse. An empty key with non-empty data fails with an index error.
---@param data string
---@param key string
---@return string
function CS.SecurityUtil.Xor(data, key) end

--- Reads the source whole, applies `SecurityUtil.Xor`, then creates or overwrites the destination.
---@param srcFilePath string
---@param dstFilePath string
---@param key string
function CS.SecurityUtil.XorFile(srcFilePath, dstFilePath, key) end

--- Base of the pointer-driven controls: an interactable flag and a target graphic tinted by state (normal, hovered, pressed, disabled).
---@class CS.Selectable : CS.Component
---@field DisabledColor CS.Color
---@field Enabled boolean
---@field FadeDuration number # Seconds a tint change takes to fade in.
---@field HoveredColor CS.Color
---@field Interactable boolean # Whether the button takes clicks; a button that does not shows the disabled colour.
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field NormalColor CS.Color
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field PressedColor CS.Color
---@field TargetGraphic CS.Graphic? # The graphic tinted by state; null tints nothing.
---@field Transition integer # TransitionKind: None = 0, ColorTint = 1
CS.Selectable = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.Selectable.IsAlive(c) end

--- Destroys this component at the end of the frame.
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

--- A shader: GLSL 330 sources for the desktop renderer and the property names they declare. "Has property" answers from the uniforms the two sources declare (default block and uniform blocks, whatever preprocessor branch they stand in) plus the property list given with the shader.Variants: each set of enabled keywords gives one program; the keywords become `#define NAME 1` lines right after the `#version` line. When the shader lists its keywords, only those count towards the variant; otherwise every enabled keyword does.
---@class CS.Shader
---@field AssetPath string # read only; Asset path the shader was loaded from; empty for built-in and code-made shaders.
---@field BlendDst integer # BlendFactor: Zero = 0, One = 1, SrcAlpha = 2, OneMinusSrcAlpha = 3, DstAlpha = 4, OneMinusDstAlpha = 5, SrcColor = 6, OneMinusSrcColor = 7, DstColor = 8, OneMinusDstColor = 9
---@field BlendDstAlpha integer # BlendFactor: Zero = 0, One = 1, SrcAlpha = 2, OneMinusSrcAlpha = 3, DstAlpha = 4, OneMinusDstAlpha = 5, SrcColor = 6, OneMinusSrcColor = 7, DstColor = 8, OneMinusDstColor = 9
---@field BlendEnabled boolean
---@field BlendSrc integer # BlendFactor: Zero = 0, One = 1, SrcAlpha = 2, OneMinusSrcAlpha = 3, DstAlpha = 4, OneMinusDstAlpha = 5, SrcColor = 6, OneMinusSrcColor = 7, DstColor = 8, OneMinusDstColor = 9
---@field BlendSrcAlpha integer # BlendFactor: Zero = 0, One = 1, SrcAlpha = 2, OneMinusSrcAlpha = 3, DstAlpha = 4, OneMinusDstAlpha = 5, SrcColor = 6, OneMinusSrcColor = 7, DstColor = 8, OneMinusDstColor = 9; Separate blend factors for the alpha channel.
---@field DeclaredKeywords userdata? # read only
---@field Defaults table # read only; Default values of listed properties, by name.
---@field FragmentSource string # read only
---@field Name string # read only; The shader's name, as materials and the content shaders name it.
---@field Passes CS.List<string> # Names of the shader's passes (none: one unnamed pass).
---@field Properties userdata # read only; The listed property names.
---@field PropertyList CS.List<userdata> # read only
---@field RenderQueue integer
---@field Uniforms userdata # read only; Uniform names the GLSL sources declare (array names without brackets).
---@field VertexSource string # read only
---@overload fun(name: string, vertexSource: string, fragmentSource: string, properties: string[]): CS.Shader
---@overload fun(name: string, vertexSource: string, fragmentSource: string, properties: userdata[], keywords?: string[]): CS.Shader
CS.Shader = {}

--- One source with the variant's defines inserted after its version line (330 added when missing).
---@param source string
---@param keywords string[]
---@return string
function CS.Shader.WithDefines(source, keywords) end

---@param name string
---@return boolean
function CS.Shader:HasProperty(name) end

--- Cache key of a variant: the keywords joined by spaces.
---@param enabled string[]
---@return string
function CS.Shader:VariantKey(enabled) end

--- The keywords that select this shader's variant, in ordinal order.
---@param enabled string[]
---@return CS.List<string>
function CS.Shader:VariantKeywords(enabled) end

--- A particle effect simulated entirely by its material's shader. The mesh is 1 to 100 identical quads over the drawing rectangle; each vertex carries the sprite's outer UV corner in UV0.xy, its quad index + 0.5 in UV0.z, its matrix slot + 0.5 in UV0.w (-0.5 with a private material) and a random seed packed into its colour bytes (one seed per mesh build). The particle settings reach the material as 19 properties whenever the material is rebuilt; the lifetime lookup texture goes into the alpha-texture slot. Private-material mode (`ShaderParticleSystem.m_InstMat`, the default) renders a copy of the assigned material made once, with "_MATPERSONAL" on and "_MATCOMMON" off, and puts the canvas-space matrix on it as "TransLocalToCanvasLocal". Shared-material mode renders the assigned material itself and writes the matrix into a slot of `ShaderPSHelper`'s global array. The matrix is refreshed at every fixed step.
---@class CS.ShaderParticleSystem : CS.MaskableGraphic
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field VerticesDirty boolean # read only
---@field alphaHitTestMinimumThreshold number # Minimum sprite alpha a pointer hit needs; 0 turns the test off.
---@field eventAlphaThreshold number # default 1; 1 minus `SpriteImageCore.alphaHitTestMinimumThreshold`, both ways.
---@field flexibleHeight number # read only
---@field flexibleWidth number # read only
---@field hasBorder boolean # read only
---@field layoutPriority integer # read only
---@field mainTexture CS.Texture? # read only
---@field material userdata # The material drawn with: the one assigned, else the default for the sprite.
---@field minHeight number # read only
---@field minWidth number # read only
---@field overrideSprite CS.Sprite? # Reads the active sprite; writing sets the sprite drawn in place of `SpriteImageCore.sprite`.
---@field pixelsPerUnit number # read only; Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value.
---@field preferredHeight number # read only
---@field preferredWidth number # read only
---@field sprite CS.Sprite? # The sprite drawn (the override sprite wins while one is set); setting it rebuilds the graphic.
---@overload fun(): CS.ShaderParticleSystem
CS.ShaderParticleSystem = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.ShaderParticleSystem.IsAlive(c) end

function CS.ShaderParticleSystem:CalculateLayoutInputHorizontal() end

function CS.ShaderParticleSystem:CalculateLayoutInputVertical() end

--- Destroys this component at the end of the frame.
function CS.ShaderParticleSystem:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.ShaderParticleSystem:IsHit(screenPoint, view) end

--- The alpha hit test: with a threshold in (0, 1] the sprite's texture is sampled under the point, and the point hits when the alpha reaches the threshold. An unreadable texture logs an error and counts as a hit, and so does a sprite whose atlas has not registered yet (no texture to sample).
---@param screenPoint CS.Vector2
---@param eventCamera? userdata
---@return boolean
function CS.ShaderParticleSystem:IsRaycastLocationValid(screenPoint, eventCamera) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.ShaderParticleSystem:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.ShaderParticleSystem:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.ShaderParticleSystem:PixelAdjustedRect() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.ShaderParticleSystem:SetAllDirty() end

function CS.ShaderParticleSystem:SetLayoutDirty() end

function CS.ShaderParticleSystem:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.ShaderParticleSystem:SetVerticesDirty() end

---@return string
function CS.ShaderParticleSystem:ToString() end

--- Chooses the rendered material from the assigned one: nothing without an assigned material; in private mode a copy made once (kept even when another material is assigned later) with "_MATCOMMON" off and "_MATPERSONAL" on; in shared mode the assigned material itself, taking a matrix slot when the system has none yet.
function CS.ShaderParticleSystem:UpdateMatReal() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ShaderParticleSystem:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ShaderParticleSystem:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.ShaderParticleSystem:VerticesDirtied(op, handler) end

--- A picture on an atlas page. `AtlasRegion.X`, `AtlasRegion.Y` are pixels from the page's top-left corner; `AtlasRegion.Width` and `AtlasRegion.Height` are the size it takes on the page (swapped when rotated). Texture coordinates have v counted from the bottom: (U, V) is the bottom-left corner, (U2, V2) the top-right.
---@class CS.Skeletal.AtlasRegion
---@field Height integer # read only
---@field Name string # read only
---@field Page userdata # read only
---@field Rotate boolean # read only; Packed turned a quarter clockwise.
---@field U number # read only
---@field U2 number # read only
---@field V number # read only
---@field V2 number # read only
---@field Width integer # read only
---@field X integer # read only
---@field Y integer # read only
---@overload fun(name: string, page: userdata, x: integer, y: integer, width: integer, height: integer, rotate: boolean): CS.Skeletal.AtlasRegion
CS.Skeletal.AtlasRegion = {}

--- Gives an attachment this region's place on the page.
---@param target userdata
function CS.Skeletal.AtlasRegion:ApplyTo(target) end

---@return string
function CS.Skeletal.AtlasRegion:ToString() end

--- A bone of a posed skeleton: its local values and the world transform computed from them. World transform: x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY (skeleton space).
---@class CS.Skeletal.Bone
---@field A number # read only
---@field B number # read only
---@field C number # read only
---@field Children CS.List<CS.Skeletal.Bone> # read only
---@field D number # read only
---@field Data userdata # read only
---@field Name string # read only; The name the skeleton data gives it.
---@field Parent CS.Skeletal.Bone? # read only
---@field Rotation number
---@field ScaleX number
---@field ScaleY number
---@field Skeleton userdata # read only
---@field WorldRotationX number # read only; The world rotation of the bone's x axis in degrees.
---@field WorldX number # read only
---@field WorldY number # read only
---@field X number
---@field Y number
---@overload fun(data: userdata, skeleton: userdata, parent?: CS.Skeletal.Bone): CS.Skeletal.Bone
CS.Skeletal.Bone = {}

---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Skeletal.Bone:LocalToWorld(local_) end

function CS.Skeletal.Bone:SetToSetupPose() end

---@return string
function CS.Skeletal.Bone:ToString() end

--- Computes the world transform from the local values and the parent's world transform (the parent must be current).
function CS.Skeletal.Bone:UpdateWorldTransform() end

--- A skeleton drawn on a canvas: it owns a `Skeleton` and an `AnimationState` made from `SkeletonGraphicBase.skeletonDataAsset`, advances them by a time step (`SkeletonGraphicBase.Advance`) and builds their mesh into its canvas renderer state (`SkeletonGraphicBase.RebuildMesh`). This base has no per-frame callbacks of its own: `SkeletonGraphic` steps it from the frame loop, other owners call the steps themselves. The canvas's mesh fill of this graphic only clears the vertex builder (the canvas never draws a default rectangle for it); every canvas rebuild of its vertices is followed by `SkeletonGraphicBase.RebuildMesh`.`SkeletonGraphicBase.VertexHook` receives the whole position array (entries past the vertex count are zero) after the bounds are taken and before the mesh receives positions, texture coordinates and colours.
---@class CS.Skeletal.SkeletonGraphicBase : CS.MaskableGraphic
---@field AnimationState userdata? # read only
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # The tint multiplied into every vertex.
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsValid boolean # read only
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture? # read only; The first atlas page's texture when the skeleton has one.
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field MeshBounds userdata # read only; Box around the built positions, taken before `SkeletonGraphicBase.VertexHook` runs.
---@field MeshBuilder userdata # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field Skeleton userdata? # read only
---@field VertexHook fun(obj: CS.List<CS.Vector3>)? # Receives the position array before the mesh takes it; may move positions in place.
---@field VerticesDirty boolean # read only
---@field freeze boolean
---@field initialFlipX boolean
---@field initialFlipY boolean
---@field initialSkinName string
---@field skeletonDataAsset userdata? # The skeleton, its animations and its atlas page the graphic draws.
---@field startingAnimation string
---@field startingLoop boolean
---@field timeScale number
---@field unscaledTime boolean
---@field wasUpdatedAfterInit boolean # False from the end of `SkeletonGraphicBase.Initialize` until the first `SkeletonGraphicBase.Advance`.
CS.Skeletal.SkeletonGraphicBase = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.Skeletal.SkeletonGraphicBase.IsAlive(c) end

--- Advances by `deltaTime` × `SkeletonGraphicBase.timeScale`: the skeleton clock, then the animation state, which is applied; then `SkeletonGraphicBase.UpdateLocal`, world transforms, `SkeletonGraphicBase.UpdateWorld` (and world transforms again), `SkeletonGraphicBase.UpdateComplete`. Nothing without a skeleton.
---@param deltaTime number
function CS.Skeletal.SkeletonGraphicBase:Advance(deltaTime) end

--- Destroys this component at the end of the frame.
function CS.Skeletal.SkeletonGraphicBase:Destroy() end

--- Makes the skeleton and animation state from `SkeletonGraphicBase.skeletonDataAsset` (again when `overwrite`), applies `SkeletonGraphicBase.initialSkinName`, the flips and `SkeletonGraphicBase.startingAnimation` on track 0. Nothing without an asset, or when a skeleton exists and `overwrite` is false.
---@param overwrite boolean
function CS.Skeletal.SkeletonGraphicBase:Initialize(overwrite) end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.Skeletal.SkeletonGraphicBase:IsHit(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.Skeletal.SkeletonGraphicBase:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.Skeletal.SkeletonGraphicBase:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.Skeletal.SkeletonGraphicBase:PixelAdjustedRect() end

--- Builds the skeleton's mesh into the canvas renderer state: skeleton colour from the graphic colour, positions scaled by the canvas's reference pixels per unit (100 without a canvas), `SkeletonGraphicBase.PostProcessVertices`, bounds, `SkeletonGraphicBase.VertexHook`, then positions, texture coordinates and colours, the triangles when they changed, and `SkeletonGraphicBase.ModifyMesh`. Nothing without a skeleton.
function CS.Skeletal.SkeletonGraphicBase:RebuildMesh() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.Skeletal.SkeletonGraphicBase:SetAllDirty() end

function CS.Skeletal.SkeletonGraphicBase:SetLayoutDirty() end

function CS.Skeletal.SkeletonGraphicBase:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.Skeletal.SkeletonGraphicBase:SetVerticesDirty() end

---@return string
function CS.Skeletal.SkeletonGraphicBase:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Skeletal.SkeletonGraphicBase:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Skeletal.SkeletonGraphicBase:MaterialDirtied(op, handler) end

--- Run after the mesh went to the canvas renderer. Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:MeshUpdated(op, handler) end

--- Run on the built buffers before the bounds are taken. Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: userdata)
function CS.Skeletal.SkeletonGraphicBase:PostProcessVertices(op, handler) end

--- Run when `SkeletonGraphicBase.Initialize` has made a new skeleton. Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:Rebuilt(op, handler) end

--- Run at the end of `SkeletonGraphicBase.Advance`. Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:UpdateComplete(op, handler) end

--- Run by `SkeletonGraphicBase.Advance` after the animation is applied, before the world transforms. Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:UpdateLocal(op, handler) end

--- Run after the world transforms; when set, the world transforms are computed once more after it. Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun(obj: CS.Skeletal.SkeletonGraphicBase)
function CS.Skeletal.SkeletonGraphicBase:UpdateWorld(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.Skeletal.SkeletonGraphicBase:VerticesDirtied(op, handler) end

--- A slot of a posed skeleton: its tint and the attachment it shows.
---@class CS.Skeletal.Slot
---@field Attachment userdata?
---@field AttachmentTime number # read only; Seconds since the attachment was last changed.
---@field Bone CS.Skeletal.Bone # read only
---@field Color CS.Color # The slot's tint, multiplied into its attachment.
---@field Data userdata # read only
---@field Name string # read only; The name the skeleton data gives it.
---@field Skeleton userdata # read only
---@overload fun(data: userdata, bone: CS.Skeletal.Bone): CS.Skeletal.Slot
CS.Skeletal.Slot = {}

function CS.Skeletal.Slot:SetToSetupPose() end

---@return string
function CS.Skeletal.Slot:ToString() end

--- The named callback contract over a skeleton graphic: animations play by name on track 0, and the animation state's notifications reach the scripts as `AnimationEventType.Start`, `AnimationEventType.Leave` (an entry ended) and `AnimationEventType.Complete` callbacks under the animation's name, and as `AnimationEventType.Event` callbacks under the event's name. It also answers slot and atlas-region queries, finds the topmost "symbol" slot (the reel symbols a skeleton draws) and swaps a slot's atlas region. Set up when it starts: it binds to the graphic's animation state and indexes the skeleton's events, animations, slots and atlas regions by name. When the graphic later makes a new skeleton (re-initialisation), the binding and the indexes follow it, so registered callbacks keep firing.
---@class CS.SkeletonBehaviour : CS.AnimationBehaviourBase
---@field DefaultShader CS.Shader? # Kept for the scripts; not used here.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsInitComplete boolean
---@field Name string # read only; The name of the object the component is on.
---@field OnInitComplete fun()? # Raised once the subclass has finished its set-up.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field Skeleton CS.Skeletal.SkeletonGraphicBase? # The skeleton graphic this behaviour drives.
---@overload fun(): CS.SkeletonBehaviour
CS.SkeletonBehaviour = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.SkeletonBehaviour.IsAlive(c) end

--- Gives the attachment shown in `slotName` the place of region `regionName` on its page: a region attachment takes the corners and rotation flag as its texture coordinates, a mesh attachment takes them and maps its coordinates into them. Nothing when either is missing, the slot shows nothing, or the attachment is of another kind.
---@param slotName string
---@param regionName string
function CS.SkeletonBehaviour:ChangeSlotRegion(slotName, regionName) end

function CS.SkeletonBehaviour:ClearAllCallBack() end

--- Destroys this component at the end of the frame.
function CS.SkeletonBehaviour:Destroy() end

---@return CS.List<string>
function CS.SkeletonBehaviour:GetAllAnimationNames() end

---@param name string
---@return CS.Skeletal.AtlasRegion?
function CS.SkeletonBehaviour:GetAtlasRegionByName(name) end

---@return string
function CS.SkeletonBehaviour:GetCurAnimationName() end

---@param name string
---@return CS.Skeletal.Slot?
function CS.SkeletonBehaviour:GetSlotByName(name) end

--- The local x of the slot's bone; 0 without such a slot.
---@param name string
---@return number
function CS.SkeletonBehaviour:GetSlotPositionXByName(name) end

--- The local y of the slot's bone; 0 without such a slot.
---@param name string
---@return number
function CS.SkeletonBehaviour:GetSlotPositionYByName(name) end

--- The number of the slot whose bone is highest (local y above -1000; the earlier slot wins a tie), read from the slot's name after "symbol"; -1 when no slot is above -1000. A topmost slot not named "symbol" followed by a number fails with an error.
---@return integer
function CS.SkeletonBehaviour:GetTopSymbolViewIndex() end

--- The bone's local y of the topmost symbol slot; 0 when there is none.
---@return number
function CS.SkeletonBehaviour:GetTopSymbolY() end

---@param eventName string
---@return boolean
function CS.SkeletonBehaviour:HasEvent(eventName) end

--- Sets animation `name` on track 0; an unknown name fails with an error to the caller.
---@param name string
---@param loop boolean
function CS.SkeletonBehaviour:PlayAnimation(name, loop) end

--- Registers through the base registry; a name the skeleton does not hold is reported (with the stack) first.
---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.SkeletonBehaviour:RegisterCallBack(type, name, cb) end

---@return string
function CS.SkeletonBehaviour:ToString() end

--- Removes `cb` from (type, name) and releases it at once; unknown pairs change nothing.
---@param type CS.AnimationEventType|integer
---@param name string
---@param cb fun()
function CS.SkeletonBehaviour:UnregisterCallBack(type, name, cb) end

--- Advances the graphic by `d` seconds through its time step.
---@param d number
function CS.SkeletonBehaviour:UpdateSkeleton(d) end

--- A value between `Slider.MinValue` and `Slider.MaxValue`, set by pressing or dragging along the slider's rectangle. The fill rectangle's anchors span 0..value along the axis; the handle's anchors sit at the value.
---@class CS.Slider : CS.Selectable
---@field Direction integer # SliderDirection: LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3
---@field DisabledColor CS.Color # default ColorF { R = 0.78, G = 0.78, B = 0.78, A = 0.5 }
---@field Enabled boolean # default true
---@field FadeDuration number # default 0.1; Seconds a tint change takes to fade in.
---@field FillObject CS.SceneObject? # The object whose rectangle shows the filled part (its anchors are set along the axis).
---@field FillRect CS.RectPlacement?
---@field HandleObject CS.SceneObject? # The object whose rectangle marks the value (its anchors sit at the value).
---@field HandleRect CS.RectPlacement?
---@field HoveredColor CS.Color # default ColorF { R = 0.96, G = 0.96, B = 0.96, A = 1 }
---@field Interactable boolean # default true; Whether the button takes clicks; a button that does not shows the disabled colour.
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field MaxValue number # default 1
---@field MinValue number
---@field Name string # read only; The name of the object the component is on.
---@field NormalColor CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }
---@field NormalizedValue number
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field PressedColor CS.Color # default ColorF { R = 0.78, G = 0.78, B = 0.78, A = 1 }
---@field TargetGraphic CS.Graphic? # The graphic tinted by state; null tints nothing.
---@field Transition integer # TransitionKind: None = 0, ColorTint = 1; default ColorTint
---@field Value number
---@field WholeNumbers boolean
---@overload fun(): CS.Slider
CS.Slider = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.Slider.IsAlive(c) end

--- Destroys this component at the end of the frame.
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

--- The six speed layers of the repeating strips.
---@class CS.SpeedLayer
---@field Layer0 integer # 0
---@field Layer1 integer # 1
---@field Layer2 integer # 2
---@field Layer3 integer # 3
---@field Layer4 integer # 4
---@field Layer5 integer # 5
CS.SpeedLayer = {}

--- A region of a texture used as a picture. All rectangles, borders, padding and the pivot are in texture pixels; `Sprite.Rect` is the full (untrimmed) picture, `Sprite.TextureRect` the part actually stored in the (possibly packed) texture, and `Sprite.Padding` the transparent margins packing removed (left, bottom, right, top). Borders are (left, bottom, right, top). The sprite's own mesh has its vertices in local units relative to the pivot. A sprite packed into an atlas that is not loaded has no texture (`Sprite.Texture` null) until an atlas serving it registers (`SpriteAtlases`).
---@class CS.Sprite
---@field AlphaTexture CS.Texture? # Separate alpha texture of a split-alpha sprite, or null.
---@field AtlasTag string # read only; Name of the atlas the sprite is packed into (empty when none).
---@field Border CS.Vector4 # read only
---@field Bounds userdata # read only
---@field InnerUv CS.Vector4 # read only; The outer UV less the border (what remains of each border after the trim); zeros without a texture.
---@field MinSize CS.Vector2 # read only; Left plus right border, bottom plus top border.
---@field Name string # The sprite's name.
---@field OuterUv CS.Vector4 # read only; The texture rect in normalised texture coordinates (xMin, yMin, xMax, yMax); zeros without a texture.
---@field Packed boolean # read only; Packed into an atlas texture.
---@field Padding CS.Vector4 # read only
---@field Pivot CS.Vector2 # read only; Pivot in pixels from the lower-left corner of `Sprite.Rect`.
---@field PixelsPerUnit number # read only
---@field Rect userdata # read only
---@field Texture CS.Texture? # read only; The texture the sprite is cut from (nil while its atlas is not loaded).
---@field TextureRect userdata # read only
---@field TextureRectOffset CS.Vector2 # read only; Offset of `Sprite.TextureRect` inside `Sprite.Rect` (the left and bottom trim).
---@field Triangles CS.List<integer> # read only; Triangles as 16-bit index triples.
---@field Uvs CS.List<CS.Vector2> # read only; One normalised texture coordinate per vertex.
---@field Vertices CS.List<CS.Vector2> # read only; Mesh vertices in local units relative to the pivot.
---@overload fun(): CS.Sprite
CS.Sprite = {}

--- A sprite over `rect` of `texture`. `pivot` is normalised (0.5, 0.5 = centre). `textureRect` defaults to the rect (nothing trimmed).
---@param texture? CS.Texture
---@param rect userdata
---@param pivot CS.Vector2
---@param pixelsPerUnit? number
---@param border? CS.Vector4
---@param textureRect? userdata?
---@param atlasTag? string
---@param name? string
---@return CS.Sprite
function CS.Sprite.Create(texture, rect, pivot, pixelsPerUnit, border, textureRect, atlasTag, name) end

--- Binds or unbinds the texture (atlas loading); the default mesh follows.
---@param texture? CS.Texture
function CS.Sprite:BindTexture(texture) end

--- Replaces the default quad by an authored mesh; every index must name a vertex.
---@param vertices CS.Vector2[]
---@param uvs CS.Vector2[]
---@param triangles integer[]
function CS.Sprite:SetMesh(vertices, uvs, triangles) end

--- Places the sprite in an atlas texture: where its pixels lie there and how much packing trimmed.
---@param atlasTexture? CS.Texture
---@param textureRect userdata
---@param trimOffset CS.Vector2
function CS.Sprite:SetPacking(atlasTexture, textureRect, trimOffset) end

--- A horizontal scroll view divided into sections by stops the scripts register (a centre and a size each, in content units). As soon as a stop's edge comes far enough into view while the content moves freely, the view takes over and scrolls at `SubsectionScrollView.ForceScrollSpeed` to a position aligned with that edge; the scripts can also order such a scroll with `SubsectionScrollView.ForceToScroll`. The user's drag does not move the content while a forced scroll runs, nor after one ended during that drag, until the drag ends.
---@class CS.SubsectionScrollView : CS.Component
---@field Enabled boolean # default true
---@field ForceScrollSpeed integer # Speed of a forced scroll, content-position units per second.
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field OnStateChange fun(obj: CS.SubsectionScrollViewState|integer)? # Told of every change of state, with the new state.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field StopOffset integer # How far each stop edge lies inward from the stop's border.
---@field TrigForceScrollOffset integer # How far a stop edge must be inside the visible range before a forced scroll starts.
---@overload fun(): CS.SubsectionScrollView
CS.SubsectionScrollView = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.SubsectionScrollView.IsAlive(c) end

--- Adds a section the view snaps to: its position along the content and its size, in content units.
---@param x integer
---@param size integer
function CS.SubsectionScrollView:AddStopPosition(x, size) end

--- Destroys this component at the end of the frame.
function CS.SubsectionScrollView:Destroy() end

--- Starts a forced scroll that brings content position `targetPosition` (times the content's x scale when `withScael`) to the viewport's left edge. False, changing nothing, while one runs.
---@param targetPosition integer
---@param withScael boolean
---@return boolean
function CS.SubsectionScrollView:ForceToScroll(targetPosition, withScael) end

--- The visible range (left, right) in content units.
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

--- The scroll view's value-changed handler.
---@param pos CS.Vector2
function CS.SubsectionScrollView:OnValueChanged(pos) end

---@return string
function CS.SubsectionScrollView:ToString() end

--- What a SubsectionScrollView is doing: scrolling freely, scrolling to a target by itself, or waiting for a drag to end.
---@class CS.SubsectionScrollViewState
---@field Free integer # 0; The scroll view behaves normally.
---@field ForceScrolling integer # 1; The view moves the content towards a target by itself.
---@field WaitForEnd integer # 2; A forced scroll ended during a drag; the drag is ignored until it ends.
CS.SubsectionScrollViewState = {}

--- One captured text of a regular-expression group: its text, where it starts and its length.
---@class CS.System.Text.RegularExpressions.Capture
---@field Index integer # read only
---@field Length integer # read only
---@field Value string # read only
CS.System.Text.RegularExpressions.Capture = {}

---@return string
function CS.System.Text.RegularExpressions.Capture:ToString() end

--- One group of a regular-expression match: its text, where it starts and its length.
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

--- One match of a regular expression: its text, where it starts, its length and its groups.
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

--- A length of time (a value, copied): made from seconds, minutes and so on, compared with `==`, shown as "hh:mm:ss".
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
---@overload fun(input: string, formatProvider?: userdata): CS.System.TimeSpan
function CS.System.TimeSpan.Parse(s) end

---@param input string
---@param format string
---@param formatProvider? userdata
---@return CS.System.TimeSpan
---@overload fun(input: string, formats: string[], formatProvider?: userdata): CS.System.TimeSpan
---@overload fun(input: string, format: string, formatProvider?: userdata, styles: integer): CS.System.TimeSpan
---@overload fun(input: string, formats: string[], formatProvider?: userdata, styles: integer): CS.System.TimeSpan
function CS.System.TimeSpan.ParseExact(input, format, formatProvider) end

---@param s? string
---@param result CS.System.TimeSpan
---@return boolean
---@overload fun(input?: string, formatProvider?: userdata, result: CS.System.TimeSpan): boolean
function CS.System.TimeSpan.TryParse(s, result) end

---@param input? string
---@param format? string
---@param formatProvider? userdata
---@param result CS.System.TimeSpan
---@return boolean
---@overload fun(input?: string, formats?: string[], formatProvider?: userdata, result: CS.System.TimeSpan): boolean
---@overload fun(input?: string, format?: string, formatProvider?: userdata, styles: integer, result: CS.System.TimeSpan): boolean
---@overload fun(input?: string, formats?: string[], formatProvider?: userdata, styles: integer, result: CS.System.TimeSpan): boolean
function CS.System.TimeSpan.TryParseExact(input, format, formatProvider, result) end

---@param ts CS.System.TimeSpan
---@return CS.System.TimeSpan
function CS.System.TimeSpan:Add(ts) end

---@param value CS.System.TimeSpan
---@return integer
---@overload fun(self: CS.System.TimeSpan, value?: any): integer
function CS.System.TimeSpan:CompareTo(value) end

---@param divisor number
---@return CS.System.TimeSpan
---@overload fun(self: CS.System.TimeSpan, ts: CS.System.TimeSpan): number
function CS.System.TimeSpan:Divide(divisor) end

---@return CS.System.TimeSpan
function CS.System.TimeSpan:Duration() end

---@param obj CS.System.TimeSpan
---@return boolean
---@overload fun(self: CS.System.TimeSpan, value?: any): boolean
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
---@overload fun(self: CS.System.TimeSpan, format?: string): string
---@overload fun(self: CS.System.TimeSpan, format?: string, formatProvider?: userdata): string
function CS.System.TimeSpan:ToString() end

--- An axis choice (used by the follow behaviour of the layout helpers).
---@class CS.TalvaneFramework.Direction
---@field Vertical integer # 0
---@field Horizontal integer # 1
---@field Both integer # 2
CS.TalvaneFramework.Direction = {}

--- A download record the scripts build and read for their own downloads.
---@class CS.TalvaneFramework.DownloaderRequest
---@field CustomParam string?
---@field RequestId integer
---@field ResultAction fun(success: boolean, response: CS.TalvaneFramework.DownloaderResponseBase, text: string)?
---@field Timeout integer
---@field Url string
---@field success boolean
---@overload fun(): CS.TalvaneFramework.DownloaderRequest
CS.TalvaneFramework.DownloaderRequest = {}

--- What a download callback receives: the request id, and in the typed responses the result.
---@class CS.TalvaneFramework.DownloaderResponseBase
---@field RequestId integer
---@overload fun(): CS.TalvaneFramework.DownloaderResponseBase
CS.TalvaneFramework.DownloaderResponseBase = {}

--- The queued client the scripts use for their game-server calls (`HttpClient.Me`). Queued requests are served one at a time in order by a loop routine on the shared task host; each is tried up to its allowed number of attempts with real-time pauses of 2, 4, 8, 16, 32, 32 ... seconds between them and calls back exactly once, on the main thread. Sends and body reads run as background tasks of one process-wide platform client that the routines poll once per frame. The session cookie a server sets is kept and filed for that server's host.
---@class CS.TalvaneFramework.HttpClient
---@field Me CS.TalvaneFramework.HttpClient # read only; The one HTTP client of the game server calls, made on first use.
CS.TalvaneFramework.HttpClient = {}

--- Queues a request and returns its id; the loop serves it after the requests queued before it.
---@param method CS.TalvaneFramework.HttpMethod|integer
---@param url string
---@param resultAction? fun(success: boolean, response: CS.TalvaneFramework.HttpResponse)
---@param headers? table
---@param bodies? integer[]
---@param timeout? integer
---@param maxTryCount? integer
---@return integer
function CS.TalvaneFramework.HttpClient:Request(method, url, resultAction, headers, bodies, timeout, maxTryCount) end

--- Makes one attempt at once, outside the queue, and returns the request id.
---@param method CS.TalvaneFramework.HttpMethod|integer
---@param url string
---@param resultAction? fun(success: boolean, response: CS.TalvaneFramework.HttpResponse)
---@param headers? table
---@param bodies? integer[]
---@param timeout? integer
---@return integer
function CS.TalvaneFramework.HttpClient:RequestImmediate(method, url, resultAction, headers, bodies, timeout) end

--- Stops the loop, silences the request being served, drops the queued ones (none of them calls back) and starts a new loop. Immediate requests keep running.
function CS.TalvaneFramework.HttpClient:Reset() end

--- Exactly one attempt of `httpRequest`: retries and the final callback belong to the queue's routine.
---@param httpRequest CS.TalvaneFramework.HttpRequest
---@return userdata
function CS.TalvaneFramework.HttpClient:SendRequest(httpRequest) end

--- Request methods of the game-server client. `HttpMethod.Put` goes out as POST.
---@class CS.TalvaneFramework.HttpMethod
---@field Get integer # 0; Asks for the resource; no body is sent.
---@field Post integer # 1; Sends the body to the resource.
---@field Head integer # 2; Asks for the headers only.
---@field Put integer # 3; Sends the body like `HttpMethod.Post` (it goes out as POST).
---@field Delete integer # 4; Removes the resource.
CS.TalvaneFramework.HttpMethod = {}

--- One request of the game-server client; every field is the scripts' to read and write.
---@class CS.TalvaneFramework.HttpRequest
---@field Bodies CS.List<integer>? # Request body, one byte per element (the low 8 bits count).
---@field CustomParam string? # Free for the scripts; the client never reads it.
---@field Headers table?
---@field MaxTryAcount integer # Number of attempts allowed; 0 or less behaves as 1.
---@field Method CS.TalvaneFramework.HttpMethod|integer
---@field RequestId integer
---@field ResultAction fun(success: boolean, response: CS.TalvaneFramework.HttpResponse)?
---@field Timeout integer # Seconds; only the engine-request attempt would use it.
---@field Url string
---@field code CS.TalvaneFramework.RequestCode|integer
---@field tryCount integer
---@overload fun(): CS.TalvaneFramework.HttpRequest
CS.TalvaneFramework.HttpRequest = {}

--- What a request's callback receives. The body arrives in `HttpResponse.Bytes`; `HttpResponse.Response` stays empty.
---@class CS.TalvaneFramework.HttpResponse
---@field Bytes string? # The reply body (a Lua string, any bytes); nil when the request failed.
---@field Code CS.TalvaneFramework.RequestCode|integer
---@field RequestId integer
---@field Response string
---@overload fun(): CS.TalvaneFramework.HttpResponse
CS.TalvaneFramework.HttpResponse = {}

--- A downloader kind that names the network path of downloads; it has no members for the scripts.
---@class CS.TalvaneFramework.NetworkDownloader
---@overload fun(): CS.TalvaneFramework.NetworkDownloader
CS.TalvaneFramework.NetworkDownloader = {}

--- Outcome of a request attempt.
---@class CS.TalvaneFramework.RequestCode
---@field Success integer # 0
---@field Timeout integer # 1
---@field NetworkErr integer # 2
---@field ServerErr integer # 3
CS.TalvaneFramework.RequestCode = {}

--- A download response whose result is a texture (nil when the download or the decoding failed).
---@class CS.TalvaneFramework.TextureDownloaderResponse : CS.TalvaneFramework.DownloaderResponseBase
---@field RequestId integer
---@field Result CS.Texture? # What was downloaded (nil when the download or its decoding failed).
---@overload fun(): CS.TalvaneFramework.TextureDownloaderResponse
CS.TalvaneFramework.TextureDownloaderResponse = {}

--- The game manager: drives the load-state machine until start-up is complete, starts the script game with the entry chunk, then hands every frame, late phase, pause, quit and held key to the scripts' game-manager table. Carries the soft reboot and gives the load states access to the loading screen.
---@class CS.TalvaneGameManager
---@field GameState CS.TalvaneGameManager.GameState
---@field Me CS.TalvaneGameManager # read only; The one game manager, made on first use.
---@field Root CS.SceneObject? # read only; The root object of this start: the launch scene's object that lives across scene loads and runs the routines.
---@overload fun(): CS.TalvaneGameManager
CS.TalvaneGameManager = {}

--- Adds one script loader after those of the current start: in device mode over the packed archive held by the text asset at `assetPath`, otherwise over the plain script files whose path contains `folderName`.
---@param folderName string
---@param assetPath string
function CS.TalvaneGameManager:AddExtraLoader(folderName, assetPath) end

--- Sets the manager's state and nothing else.
---@param newState CS.TalvaneGameManager.GameState|integer
function CS.TalvaneGameManager:EnterState(newState) end

--- True: this host has the feature the scripts ask about.
---@return boolean
function CS.TalvaneGameManager:Have2DAnimation() end

--- True: this host has the feature the scripts ask about.
---@return boolean
function CS.TalvaneGameManager:HaveDiskUtil() end

--- True: this host has the feature the scripts ask about.
---@return boolean
function CS.TalvaneGameManager:HaveExcellent() end

--- True: this host has the feature the scripts ask about.
---@return boolean
function CS.TalvaneGameManager:HaveExcellentAndLoader() end

--- True: this host has the feature the scripts ask about.
---@return boolean
function CS.TalvaneGameManager:HaveLinkManager() end

--- True: this host has the feature the scripts ask about.
---@return boolean
function CS.TalvaneGameManager:HaveNewOpenUrl() end

--- True: this host has the feature the scripts ask about.
---@return boolean
function CS.TalvaneGameManager:HaveNewsResource() end

--- Starts a new start-up from the root object: finds the loading view and goes back to the first state (the launch scene calls it).
---@param root CS.SceneObject
function CS.TalvaneGameManager:Init(root) end

--- Calls the scripts' late-phase function with the game's table, once a frame (the host calls it).
function CS.TalvaneGameManager:LateUpdate() end

--- Calls the game table's OnAnyKeyPressed (the host does, in every frame in which a key or mouse button is held).
function CS.TalvaneGameManager:OnAnyKeyPressed() end

--- Calls the game table's OnGamePause with the flag (the host does, when the window is paused and resumed), then tells the tracking service.
---@param pause boolean
function CS.TalvaneGameManager:OnGamePause(pause) end

--- Calls the game table's OnGameQuit (the host does, when the window closes).
function CS.TalvaneGameManager:OnGameQuit() end

---@param filePath string
---@param finishCallback? fun()
function CS.TalvaneGameManager:RecompressAssetBundleAsync(filePath, finishCallback) end

---@param filePath string
---@param compareMD5? string
---@param finishCallback? fun(arg1: string, arg2: string)
function CS.TalvaneGameManager:RecompressAssetBundleAsyncWithMD5(filePath, compareMD5, finishCallback) end

---@param inputPath string
---@param outputPath string
---@param compareMD5? string
---@param finishCallback? fun(arg1: string, arg2: string)
function CS.TalvaneGameManager:RecompressAssetBundleAsyncWithMD5_(inputPath, outputPath, compareMD5, finishCallback) end

---@param inputPath string
---@param outputPath string
---@param finishCallback? fun()
function CS.TalvaneGameManager:RecompressAssetBundleAsync_(inputPath, outputPath, finishCallback) end

--- Moves the loading screen's progress bar to the fraction (0 to 1) while the loading screen shows.
---@param info string
---@param progress number
function CS.TalvaneGameManager:ReportLoadingProgress(info, progress) end

--- Asks for a soft reboot; it is carried out at the end of the next manager step.
function CS.TalvaneGameManager:ReturnLaunchScene() end

--- Registers the function called with the game's table in each frame's late phase (nil removes it).
---@param lateUpdateFunc? function
function CS.TalvaneGameManager:SetLuaLateUpdate(lateUpdateFunc) end

--- Registers the game's table and its per-frame function (called once a frame with the table); the table's OnAnyKeyPressed, OnGamePause and OnGameQuit are its hooks.
---@param callee? table
---@param updateFunc? function
function CS.TalvaneGameManager:SetLuaMgrUpdate(callee, updateFunc) end

--- Shows the text as the loading screen's version label.
---@param version string
function CS.TalvaneGameManager:ShowVersionInfo(version) end

--- Shows or hides the loading screen's progress bar.
---@param on boolean
function CS.TalvaneGameManager:ShowloadingProgress(on) end

--- The manager step, once per frame.
function CS.TalvaneGameManager:Update() end

--- Where the game manager is: not started, starting (the load states run), or running the scripts' game.
---@class CS.TalvaneGameManager.GameState
---@field Prepare integer # 0
---@field Loading integer # 1
---@field LuaLoading integer # 2
CS.TalvaneGameManager.GameState = {}

--- A stored object tree: objects with their name, active flag, layer and placement, their components with public fields, and their children in sibling order. The text form is JSON: { "format": 1, "root": { "id": 1, "name": "Panel", "active": true, "layer": 5, "placement": { "type": "Talvane.Engine.Placement", "LocalPosition": [0, 0, 0], "LocalRotation": [0, 0, 0, 1], "LocalScale": [1, 1, 1] }, "components": [ { "id": 2, "type": "Game.Button", "enabled": true, "fields": { "label": { "component": 4 }, "tint": [1, 0.5, 0, 1], "icon": { "asset": "Icons/Star" } } } ], "children": [ ... ] } } A field of type `Template` names another template the same way as any asset ({"asset": "Prefabs/Cell"}). Ids are unique within one template and only needed where something refers to them. Everything but "name" and a component's "type" may be left out (defaults: active, enabled, the parent's layer, a plain placement). Unknown component types are reported as errors and left out; unknown fields are reported once per type and field; a value that cannot be read is reported and the field keeps its default. Instantiation builds the whole tree first, sets every field (references inside the tree are live), calls `ITemplateFieldsLoaded.OnTemplateFieldsLoaded`, then runs the creation callbacks of all components in tree order, and only then enables them in tree order.
---@class CS.Template
---@field FormatVersion integer # read only
---@field Name string # read only; The path or name it was loaded from (used in log lines).
---@field RootName string # read only; Name of the root object.
CS.Template = {}

--- Reads a template; a malformed text throws `FormatException` naming what is wrong.
---@param json string
---@param name? string
---@return CS.Template
function CS.Template.Parse(json, name) end

---@param indented? boolean
---@return string
function CS.Template:ToJson(indented) end

--- Base of every texture: size, format, sampling modes and an identity for the renderer's GPU cache.
---@class CS.Texture
---@field AnisoLevel integer # Anisotropic filtering level (1: off); the renderer caps it at what the driver allows.
---@field Filter integer # TextureFilter: Point = 0, Bilinear = 1, Trilinear = 2
---@field Format integer # read only; TextureFormat: RGBA32 = 0, ARGB32 = 1, RGB24 = 2, Alpha8 = 3, ETC2_RGBA8 = 4, ASTC_4x4 = 5, DXT1 = 6, DXT5 = 7, RGBAFloat = 8, RGBA32UInt = 9, R32UInt = 10, R8 = 11
---@field Height integer # read only
---@field Id integer # read only
---@field IsDestroyed boolean # read only
---@field IsReadable boolean # read only; A CPU copy of the pixels is kept (only such textures can be sampled on the CPU).
---@field Name string # The texture's name (a bundle texture's is its asset path).
---@field Version integer # read only; Bumped whenever new pixels must reach the GPU.
---@field Width integer # read only
---@field Wrap integer # TextureWrap: Clamp = 0, Repeat = 1, Mirror = 2
CS.Texture = {}

--- Bytes of one 4×4 block for block formats, 0 for plain formats.
---@param f integer
---@return integer
function CS.Texture.BytesPerBlock(f) end

--- Bytes of one pixel for plain formats, 0 for block formats.
---@param f integer
---@return integer
function CS.Texture.BytesPerPixel(f) end

--- Size in bytes of one level of pixel data of the given size and format.
---@param f integer
---@param width integer
---@param height integer
---@return integer
function CS.Texture.DataSize(f, width, height) end

---@param t? CS.Texture
---@return boolean
function CS.Texture.IsAlive(t) end

---@param f integer
---@return boolean
function CS.Texture.IsBlockFormat(f) end

--- Frees the texture; anything still drawing it draws nothing.
function CS.Texture:Destroy() end

--- Bilinear sample at normalised coordinates; raises `TextureNotReadableException` without a CPU copy.
---@param u number
---@param v number
---@return CS.Color
function CS.Texture:GetPixelBilinear(u, v) end

--- A 2D texture with pixel data in its own format (rows bottom-up). "Readable" means a CPU copy is kept: pixel reads and bilinear samples need it. `Texture2D.Apply` hands the current pixels to the renderer.
---@class CS.Texture2D : CS.Texture
---@field White CS.Texture2D # read only; The shared 1×1 white texture.
---@field AnisoLevel integer # Anisotropic filtering level (1: off); the renderer caps it at what the driver allows.
---@field Filter integer # TextureFilter: Point = 0, Bilinear = 1, Trilinear = 2
---@field Format integer # read only; TextureFormat: RGBA32 = 0, ARGB32 = 1, RGB24 = 2, Alpha8 = 3, ETC2_RGBA8 = 4, ASTC_4x4 = 5, DXT1 = 6, DXT5 = 7, RGBAFloat = 8, RGBA32UInt = 9, R32UInt = 10, R8 = 11
---@field Height integer # read only
---@field Id integer # read only
---@field IsDestroyed boolean # read only
---@field IsReadable boolean # read only; A CPU copy of the pixels is kept.
---@field Name string # The texture's name (a bundle texture's is its asset path).
---@field Version integer # read only; Bumped whenever new pixels must reach the GPU.
---@field Width integer # read only
---@field Wrap integer # TextureWrap: Clamp = 0, Repeat = 1, Mirror = 2
---@overload fun(width: integer, height: integer, format?: integer, readable?: boolean): CS.Texture2D
CS.Texture2D = {}

--- Bytes of one 4×4 block for block formats, 0 for plain formats.
---@param f integer
---@return integer
function CS.Texture2D.BytesPerBlock(f) end

--- Bytes of one pixel for plain formats, 0 for block formats.
---@param f integer
---@return integer
function CS.Texture2D.BytesPerPixel(f) end

--- Size in bytes of one level of pixel data of the given size and format.
---@param f integer
---@param width integer
---@param height integer
---@return integer
function CS.Texture2D.DataSize(f, width, height) end

---@param t? CS.Texture
---@return boolean
function CS.Texture2D.IsAlive(t) end

---@param f integer
---@return boolean
function CS.Texture2D.IsBlockFormat(f) end

--- Hands the current pixels to the renderer. With `makeNoLongerReadable` the CPU copy is dropped once the renderer has taken it. Mip levels are made by the renderer when the filter asks for them.
---@param updateMipmaps? boolean
---@param makeNoLongerReadable? boolean
function CS.Texture2D:Apply(updateMipmaps, makeNoLongerReadable) end

--- Compresses the pixels in place into DXT5 (when any pixel is not opaque) or DXT1. Needs the CPU copy and sizes that are multiples of 4; returns false, changing nothing, otherwise. `highQuality` is accepted for callers that ask for it; the one encoder serves both.
---@param highQuality? boolean
---@return boolean
function CS.Texture2D:Compress(highQuality) end

--- Frees the texture; anything still drawing it draws nothing.
function CS.Texture2D:Destroy() end

--- PNG bytes of the pixels (needs the CPU copy).
---@return string
function CS.Texture2D:EncodeToPng() end

---@param x integer
---@param y integer
---@return CS.Color
function CS.Texture2D:GetPixel(x, y) end

--- Bilinear sample at normalised coordinates (0..1 across the texture), honouring the wrap mode.
---@param u number
---@param v number
---@return CS.Color
function CS.Texture2D:GetPixelBilinear(u, v) end

---@return CS.List<userdata>
function CS.Texture2D:GetPixels32() end

--- The raw pixel bytes in the texture's format (a copy).
---@return string
function CS.Texture2D:GetRawData() end

--- Decodes PNG or JPEG (or any format the decoder knows) into RGBA32; false, with the texture unchanged, on bad data.
---@param encoded string
---@param markNonReadable? boolean
---@return boolean
function CS.Texture2D:LoadImage(encoded, markNonReadable) end

--- For the renderer: the pixels applied last without taking them.
---@return string?
function CS.Texture2D:PeekPendingUpload() end

--- Changes size and format; the pixels become zero.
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

--- For the renderer: the pixels applied last, once; null when nothing new was applied.
---@return string?
function CS.Texture2D:TakePendingUpload() end

--- A stopwatch component for the scripts' own time measurements.
---@class CS.TimerUtil : CS.Component
---@field Me CS.TimerUtil? # read only; The timer whose first frame ran last; null until one has.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.TimerUtil
CS.TimerUtil = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.TimerUtil.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.TimerUtil:Destroy() end

--- Whole milliseconds elapsed while running.
---@return number
function CS.TimerUtil:GetElapsedMilliseconds() end

--- Makes the stopwatch, or stops it and sets it to zero when it exists.
function CS.TimerUtil:Init() end

--- Prints "{item} 耗时：{ms}ms" at warning level, whatever the log switches say.
---@param item string
function CS.TimerUtil:LogWarning(item) end

--- Stops the stopwatch and sets it to zero.
function CS.TimerUtil:ResetWatch() end

--- Starts the stopwatch, or goes on from where it was stopped.
function CS.TimerUtil:StartWatch() end

--- Stops the stopwatch, keeping the time it measured.
function CS.TimerUtil:StopWatch() end

---@return string
function CS.TimerUtil:ToString() end

--- A button with a click event and a press-scale feedback (shrinks by 4 % by default, when its own transition kind is none).
---@class CS.UIButtonAnim : CS.Selectable
---@field ButtonClickedEvent CS.UIButtonAnim.ButtonClickedEvent
---@field DisabledColor CS.Color # default ColorF { R = 0.78, G = 0.78, B = 0.78, A = 0.5 }
---@field Enabled boolean # default true
---@field FadeDuration number # default 0.1; Seconds a tint change takes to fade in.
---@field HoveredColor CS.Color # default ColorF { R = 0.96, G = 0.96, B = 0.96, A = 1 }
---@field Interactable boolean # default true; Whether the button takes clicks; a button that does not shows the disabled colour.
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsHovered boolean # read only
---@field IsPressed boolean # read only
---@field Name string # read only; The name of the object the component is on.
---@field NormalColor CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field PressedColor CS.Color # default ColorF { R = 0.78, G = 0.78, B = 0.78, A = 1 }
---@field TargetGraphic CS.Graphic? # The graphic tinted by state; null tints nothing.
---@field Transition integer # TransitionKind: None = 0, ColorTint = 1; default ColorTint
---@field clickScale number # default 0.96
---@field onClick CS.UIButtonAnim.ButtonClickedEvent
---@field targetTrans CS.Placement?
---@overload fun(): CS.UIButtonAnim
CS.UIButtonAnim = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UIButtonAnim.IsAlive(c) end

--- Destroys this component at the end of the frame.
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

---@param eventData? any
function CS.UIButtonAnim:OnSubmit(eventData) end

---@return string
function CS.UIButtonAnim:ToString() end

--- The event a UIButtonAnim raises when it is clicked (add script functions with AddListener).
---@class CS.UIButtonAnim.ButtonClickedEvent : CS.CallbackEvent
---@field ListenerCount integer # read only
---@overload fun(): CS.UIButtonAnim.ButtonClickedEvent
CS.UIButtonAnim.ButtonClickedEvent = {}

---@param call? fun()
function CS.UIButtonAnim.ButtonClickedEvent:AddListener(call) end

function CS.UIButtonAnim.ButtonClickedEvent:Invoke() end

function CS.UIButtonAnim.ButtonClickedEvent:RemoveAllListeners() end

--- Removes every occurrence of `call`; the caller's own use of it is given back too.
---@param call? fun()
function CS.UIButtonAnim.ButtonClickedEvent:RemoveListener(call) end

--- Bends the mesh of the image on its object like the shader-bent skeleton graphics: at every mesh rebuild each triangle is cut into horizontal strips `UICurve2DItem.pixelVertical` units high, then every vertex moves sideways by `UICurve2DItem.angle` × 0.0001 × t and its horizontal distance is scaled by 1 − `UICurve2DItem.depth` × 0.0000008 × t, where t = \|(y − `UICurve2DItem.offsetY`)^`UICurve2DItem.angleFactor`\| is taken relative to the curve origin `UICurve2DItem.parentPos`. Writing a field changes nothing on screen until `UICurve2DItem.Refresh`.
---@class CS.UICurve2DItem : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field angle number
---@field angleFactor integer # default 2; The exponent; clamped to 1..6 at every rebuild.
---@field depth number
---@field offsetX integer
---@field offsetY integer
---@field parentPos CS.Vector3 # The curve origin in the space of this object's parent; follows the reference transform at every rebuild.
---@field pixelHorizontal integer # default 10; Kept for the scripts; the mesh code does not use it.
---@field pixelVertical integer # default 10; Strip height in local units; raised to 4 at a rebuild when smaller.
---@overload fun(): CS.UICurve2DItem
CS.UICurve2DItem = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UICurve2DItem.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.UICurve2DItem:Destroy() end

--- Asks the image on this object to rebuild its mesh (and with it this bend) before the next draw.
function CS.UICurve2DItem:Refresh() end

--- The mesh-modifier hook: strips, then the bend.
---@param builder userdata
function CS.UICurve2DItem:RewriteMesh(builder) end

--- Takes `trans` as the curve reference; when it carries a shader-bent skeleton graphic, copies its parameters (offsets truncated toward zero). Then `UICurve2DItem.Refresh`. None clears the reference.
---@param trans? CS.Placement
function CS.UICurve2DItem:SetParentTransform(trans) end

---@return string
function CS.UICurve2DItem:ToString() end

--- An image that drives a shader clock. Normally it stamps the clock's start, the time since the scene loaded, into "_ResetTime" each time it is enabled (when `UIEffectCommon.IsResetTime`) and the shader measures time itself; in unscaled mode it writes the elapsed unscaled time into "_UserTime" every frame instead. Writes go to the image's current material (the assigned one, shared by every graphic using it, else the default), so enabling one image restarts the clock of all images that share its material.
---@class CS.UIEffectCommon : CS.Image
---@field ActiveSprite CS.Sprite? # read only; The sprite drawn, or null.
---@field AlphaHitThreshold number # Minimum sprite alpha a pointer hit needs; 0 turns the test off.
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field FillCenter boolean # default true
---@field FlexibleHeight number # read only
---@field FlexibleWidth number # read only
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field IsResetTime boolean # default true
---@field Kind integer # ImageKind: Simple = 0, Sliced = 1
---@field LayoutDirty boolean # read only
---@field LayoutPriority integer # read only
---@field MainTexture CS.Texture? # read only; The texture drawn: the material's main texture, else the shared white texture.
---@field Maskable boolean # default true
---@field Material userdata # The assigned material when there is one, else `Graphic.DefaultMaterial`.
---@field MaterialDirty boolean # read only
---@field MinHeight number # read only
---@field MinWidth number # read only
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field PixelsPerUnit number # read only; Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field PreferredHeight number # read only
---@field PreferredWidth number # read only
---@field PreserveAspect boolean
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field Sprite CS.Sprite? # The sprite drawn; nil draws the colour over a white square.
---@field VerticesDirty boolean # read only
---@overload fun(): CS.UIEffectCommon
CS.UIEffectCommon = {}

--- Shrinks a rectangle to an aspect ratio, keeping the pivot point in place.
---@param r userdata
---@param size CS.Vector2
---@param pivot CS.Vector2
---@return userdata
function CS.UIEffectCommon.FitAspect(r, size, pivot) end

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UIEffectCommon.IsAlive(c) end

function CS.UIEffectCommon:ComputeLayoutHorizontal() end

function CS.UIEffectCommon:ComputeLayoutVertical() end

--- Destroys this component at the end of the frame.
function CS.UIEffectCommon:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.UIEffectCommon:IsHit(screenPoint, view) end

--- Alpha hit test: with a threshold above 0 the sprite's texture is sampled under the point and the hit needs at least that alpha. An unreadable texture logs an error and counts as a hit; a sprite without a texture yet is a hit.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.UIEffectCommon:IsHitValid(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.UIEffectCommon:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIEffectCommon:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.UIEffectCommon:PixelAdjustedRect() end

--- Restarts the shader clock.
function CS.UIEffectCommon:ResetTime() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.UIEffectCommon:SetAllDirty() end

function CS.UIEffectCommon:SetLayoutDirty() end

function CS.UIEffectCommon:SetMaterialDirty() end

--- Sets the rectangle to the sprite's size in canvas units.
function CS.UIEffectCommon:SetNativeSize() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.UIEffectCommon:SetVerticesDirty() end

---@return string
function CS.UIEffectCommon:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIEffectCommon:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIEffectCommon:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIEffectCommon:VerticesDirtied(op, handler) end

--- An image that bends its own mesh with the strips and the bend of `UICurve2DItem`, keeping every stage cached: the flat mesh (`UIImageCurved.baseVertices`), its strips (`UIImageCurved.subDivisionVertices`) and the bent mesh in a builder of its own (positions, colours, uv0, indices) that survives between rebuilds. So a new curve parameter or a moved reference recomputes positions only, and a colour change only recolours. Setting a property stores the value and raises one stage flag; nothing is redrawn until `UIImageCurved.Refresh`.The flat mesh is rebuilt when `UIImageCurved.needUpdateBaseVertices` is raised, and also whenever what it is made from changed since it was built: the rectangle, the sprite, the image kind, aspect or centre setting.Mesh effects on the object rewrite a copy of the bent mesh, never the cached builder. The canvas drives it; it has no per-frame work.
---@class CS.UIImageCurved : CS.Image
---@field ActiveSprite CS.Sprite? # read only; The sprite drawn, or null.
---@field AlphaHitThreshold number # Minimum sprite alpha a pointer hit needs; 0 turns the test off.
---@field Angle number
---@field AngleFactor integer # default 2
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Depth number
---@field Enabled boolean # default true
---@field FillCenter boolean # default true
---@field FlexibleHeight number # read only
---@field FlexibleWidth number # read only
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Kind integer # ImageKind: Simple = 0, Sliced = 1
---@field LayoutDirty boolean # read only
---@field LayoutPriority integer # read only
---@field MainTexture CS.Texture? # read only; The texture drawn: the material's main texture, else the shared white texture.
---@field Maskable boolean # default true
---@field Material userdata # The assigned material when there is one, else `Graphic.DefaultMaterial`.
---@field MaterialDirty boolean # read only
---@field MinHeight number # read only
---@field MinWidth number # read only
---@field Name string # read only; The name of the object the component is on.
---@field OffsetX integer
---@field OffsetY integer
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field ParentTrans CS.RectPlacement
---@field PixelVertical integer # default 10
---@field PixelsPerUnit number # read only; Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference value.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field PreferredHeight number # read only
---@field PreferredWidth number # read only
---@field PreserveAspect boolean
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field Sprite CS.Sprite? # The sprite drawn; nil draws the colour over a white square.
---@field VerticesDirty boolean # read only
---@field needUpdateBaseVertices boolean # default true
---@field needUpdateCurvedMesh boolean # default true
---@field needUpdateSubDivisionVertices boolean # default true
---@field parentPos CS.Vector3 # The curve origin in the space of this object's parent.
---@field pixelHorizontal integer # default 10; Kept for the scripts; the mesh code does not use it.
---@overload fun(): CS.UIImageCurved
CS.UIImageCurved = {}

--- Shrinks a rectangle to an aspect ratio, keeping the pivot point in place.
---@param r userdata
---@param size CS.Vector2
---@param pivot CS.Vector2
---@return userdata
function CS.UIImageCurved.FitAspect(r, size, pivot) end

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UIImageCurved.IsAlive(c) end

function CS.UIImageCurved:ComputeLayoutHorizontal() end

function CS.UIImageCurved:ComputeLayoutVertical() end

--- Destroys this component at the end of the frame.
function CS.UIImageCurved:Destroy() end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.UIImageCurved:IsHit(screenPoint, view) end

--- Alpha hit test: with a threshold above 0 the sprite's texture is sampled under the point and the hit needs at least that alpha. An unreadable texture logs an error and counts as a hit; a sprite without a texture yet is a hit.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.UIImageCurved:IsHitValid(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.UIImageCurved:OnCanvasHierarchyChanged() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIImageCurved:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.UIImageCurved:PixelAdjustedRect() end

--- Asks the canvas to rebuild this image's mesh before the next draw.
function CS.UIImageCurved:Refresh() end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.UIImageCurved:SetAllDirty() end

function CS.UIImageCurved:SetLayoutDirty() end

function CS.UIImageCurved:SetMaterialDirty() end

--- Sets the rectangle to the sprite's size in canvas units.
function CS.UIImageCurved:SetNativeSize() end

--- Takes `trans` as the curve reference; when it carries a shader-bent skeleton graphic, copies its parameters (offsets truncated toward zero). Then `UIImageCurved.Refresh`.
---@param trans? CS.Placement
function CS.UIImageCurved:SetParentTransform(trans) end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.UIImageCurved:SetVerticesDirty() end

---@return string
function CS.UIImageCurved:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIImageCurved:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIImageCurved:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIImageCurved:VerticesDirtied(op, handler) end

--- Shows the particle emitter on the same object as part of the UI canvas: it switches the emitter's own drawing off, advances the simulation itself (in the frame step or late in the frame, on scaled or unscaled time), and writes one quad per live particle into its canvas mesh, optionally ordered by age, with each particle's sprite-sheet frame worked out here. It plays only while its object is active in the hierarchy and every canvas on its object and its ancestors is enabled; starting play restarts the emitter from the beginning, stopping play ends its emission and freezes what is left.The two concrete kinds differ only in who steps them: `UIParticleSystem` is stepped by the frame loop, `UIParticleSystemManaged` by the animation controller that gathered it.
---@class CS.UIParticleGraphic : CS.MaskableGraphic
---@field MaxParticleLimit integer # read only; Upper bound of the emitter's capacity.
---@field ParticleShaderPath string # read only; The shader a particle graphic without a material draws with.
---@field basePivot CS.Vector2 # read only
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # The tint multiplied into every vertex.
---@field Enabled boolean
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture? # read only; The texture drawn: the one taken from the material at initialisation.
---@field Maskable boolean
---@field MaterialDirty boolean # read only
---@field MaxParticleCount integer # Capacity given to the emitter at initialisation (the emitter is capped at 14000; this keeps its value).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Pivot CS.Vector2 # Shifts all particles by (Pivot - (0.5, 0.5)) times the rect size.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field Running boolean # Gates both steps; cleared by `UIParticleGraphic.Pause`, set by `UIParticleGraphic.Run`.
---@field SortType CS.ParticleSortType|integer
---@field VerticesDirty boolean # read only
---@field fixedTime boolean # True: simulate in the late step; false: in the frame step.
---@field mainTexture CS.Texture? # read only; The main texture under the graphic's own name for the scripts.
---@field quadRange CS.Vector4 # Part of each quad and of its texture cell that is drawn: left, right, bottom, top as fractions.
---@field scaledTime boolean # True: advance by the scaled frame time; false: by the unscaled frame time.
---@field use3dRotation boolean # Rotate quads by each particle's 3D rotation.
CS.UIParticleGraphic = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UIParticleGraphic.IsAlive(c) end

--- Clamps `UIParticleGraphic.quadRange` (left and bottom into 0..0.5, right and top into 0.5..1) and applies it.
function CS.UIParticleGraphic:ApplyEditorChanged() end

--- Destroys this component at the end of the frame.
function CS.UIParticleGraphic:Destroy() end

--- Finds the emitter on the own object and, when it was just found or `force` is set, takes it over: capacity, own drawing off, material and texture, hierarchy scaling, a new particle buffer. Then reads the sprite-sheet settings. False when the object carries no emitter.
---@param force boolean
---@return boolean
function CS.UIParticleGraphic:Initialize(force) end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.UIParticleGraphic:IsHit(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.UIParticleGraphic:OnCanvasHierarchyChanged() end

function CS.UIParticleGraphic:Pause() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIParticleGraphic:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.UIParticleGraphic:PixelAdjustedRect() end

--- Plays when the object is active in the hierarchy (and, with `checkPlayOnAwake`, its emitter starts on its own) and every canvas on the object and its ancestors is enabled; stops otherwise.
---@param checkPlayOnAwake boolean
function CS.UIParticleGraphic:RecheckIsPlaying(checkPlayOnAwake) end

--- Lets the steps run again; with `restart` the next step restarts the emitter.
---@param restart boolean
function CS.UIParticleGraphic:Run(restart) end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.UIParticleGraphic:SetAllDirty() end

function CS.UIParticleGraphic:SetLayoutDirty() end

function CS.UIParticleGraphic:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.UIParticleGraphic:SetVerticesDirty() end

--- Starts play: the emitter and its children restart from the beginning and play.
function CS.UIParticleGraphic:StartPlay() end

--- Stops play: the emitter and its children stop emitting; the live particles stay where they are.
function CS.UIParticleGraphic:StopPlay() end

---@return string
function CS.UIParticleGraphic:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleGraphic:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleGraphic:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleGraphic:VerticesDirtied(op, handler) end

--- The UI particle graphic stepped by the frame loop (frame step or late step, as `fixedTime` says).
---@class CS.UIParticleSystem : CS.UIParticleGraphic
---@field MaxParticleLimit integer # read only; Upper bound of the emitter's capacity.
---@field ParticleShaderPath string # read only; The shader a particle graphic without a material draws with.
---@field basePivot CS.Vector2 # read only
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture? # read only; The texture drawn: the one taken from the material at initialisation.
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field MaxParticleCount integer # default 10; Capacity given to the emitter at initialisation (the emitter is capped at 14000; this keeps its value).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Pivot CS.Vector2 # default <0.5, 0.5>; Shifts all particles by (Pivot - (0.5, 0.5)) times the rect size.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field Running boolean # default true; Gates both steps; cleared by `UIParticleGraphic.Pause`, set by `UIParticleGraphic.Run`.
---@field SortType CS.ParticleSortType|integer
---@field VerticesDirty boolean # read only
---@field fixedTime boolean # default true; True: simulate in the late step; false: in the frame step.
---@field mainTexture CS.Texture? # read only; The main texture under the graphic's own name for the scripts.
---@field quadRange CS.Vector4 # default <0, 1, 0, 1>; Part of each quad and of its texture cell that is drawn: left, right, bottom, top as fractions.
---@field scaledTime boolean # default true; True: advance by the scaled frame time; false: by the unscaled frame time.
---@field use3dRotation boolean # Rotate quads by each particle's 3D rotation.
---@overload fun(): CS.UIParticleSystem
CS.UIParticleSystem = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UIParticleSystem.IsAlive(c) end

--- Clamps `UIParticleGraphic.quadRange` (left and bottom into 0..0.5, right and top into 0.5..1) and applies it.
function CS.UIParticleSystem:ApplyEditorChanged() end

--- Destroys this component at the end of the frame.
function CS.UIParticleSystem:Destroy() end

--- Finds the emitter on the own object and, when it was just found or `force` is set, takes it over: capacity, own drawing off, material and texture, hierarchy scaling, a new particle buffer. Then reads the sprite-sheet settings. False when the object carries no emitter.
---@param force boolean
---@return boolean
function CS.UIParticleSystem:Initialize(force) end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.UIParticleSystem:IsHit(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.UIParticleSystem:OnCanvasHierarchyChanged() end

function CS.UIParticleSystem:Pause() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIParticleSystem:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.UIParticleSystem:PixelAdjustedRect() end

--- Plays when the object is active in the hierarchy (and, with `checkPlayOnAwake`, its emitter starts on its own) and every canvas on the object and its ancestors is enabled; stops otherwise.
---@param checkPlayOnAwake boolean
function CS.UIParticleSystem:RecheckIsPlaying(checkPlayOnAwake) end

--- Lets the steps run again; with `restart` the next step restarts the emitter.
---@param restart boolean
function CS.UIParticleSystem:Run(restart) end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.UIParticleSystem:SetAllDirty() end

function CS.UIParticleSystem:SetLayoutDirty() end

function CS.UIParticleSystem:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.UIParticleSystem:SetVerticesDirty() end

--- Starts play: the emitter and its children restart from the beginning and play.
function CS.UIParticleSystem:StartPlay() end

--- Stops play: the emitter and its children stop emitting; the live particles stay where they are.
function CS.UIParticleSystem:StopPlay() end

---@return string
function CS.UIParticleSystem:ToString() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystem:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystem:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystem:VerticesDirtied(op, handler) end

--- The lobby form of `UIParticleSystem`: the same settings and work, but the frame loop never steps it; the animation controller that gathered it calls `UIParticleSystemManaged.update` and `UIParticleSystemManaged.lateUpdate`, whether or not this component itself is enabled. A custom simulation space is drawn like world space.
---@class CS.UIParticleSystemManaged : CS.UIParticleGraphic
---@field MaxParticleLimit integer # read only; Upper bound of the emitter's capacity.
---@field ParticleShaderPath string # read only; The shader a particle graphic without a material draws with.
---@field basePivot CS.Vector2 # read only
---@field Canvas CS.Canvas? # read only; The nearest enabled canvas on this object or an ancestor.
---@field Color CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }; The tint multiplied into every vertex.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LayoutDirty boolean # read only
---@field MainTexture CS.Texture? # read only; The texture drawn: the one taken from the material at initialisation.
---@field Maskable boolean # default true
---@field MaterialDirty boolean # read only
---@field MaxParticleCount integer # default 10; Capacity given to the emitter at initialisation (the emitter is capped at 14000; this keeps its value).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Pivot CS.Vector2 # default <0.5, 0.5>; Shifts all particles by (Pivot - (0.5, 0.5)) times the rect size.
---@field Placement CS.RectPlacement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field RaycastPadding CS.Vector4 # Grows (negative: shrinks) the hit area: left, bottom, right, top, in local units, subtracted from the rect.
---@field RaycastTarget boolean # default true; Takes pointer hits.
---@field RectPlacement CS.RectPlacement # read only
---@field Running boolean # default true; Gates both steps; cleared by `UIParticleGraphic.Pause`, set by `UIParticleGraphic.Run`.
---@field SortType CS.ParticleSortType|integer
---@field VerticesDirty boolean # read only
---@field fixedTime boolean # default true; True: simulate in the late step; false: in the frame step.
---@field mainTexture CS.Texture? # read only; The main texture under the graphic's own name for the scripts.
---@field quadRange CS.Vector4 # default <0, 1, 0, 1>; Part of each quad and of its texture cell that is drawn: left, right, bottom, top as fractions.
---@field scaledTime boolean # default true; True: advance by the scaled frame time; false: by the unscaled frame time.
---@field use3dRotation boolean # Rotate quads by each particle's 3D rotation.
---@overload fun(): CS.UIParticleSystemManaged
CS.UIParticleSystemManaged = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UIParticleSystemManaged.IsAlive(c) end

--- Clamps `UIParticleGraphic.quadRange` (left and bottom into 0..0.5, right and top into 0.5..1) and applies it.
function CS.UIParticleSystemManaged:ApplyEditorChanged() end

--- Destroys this component at the end of the frame.
function CS.UIParticleSystemManaged:Destroy() end

--- Finds the emitter on the own object and, when it was just found or `force` is set, takes it over: capacity, own drawing off, material and texture, hierarchy scaling, a new particle buffer. Then reads the sprite-sheet settings. False when the object carries no emitter.
---@param force boolean
---@return boolean
function CS.UIParticleSystemManaged:Initialize(force) end

--- Whether a pointer at a screen point hits this graphic: inside its rectangle (with padding), shown by the masks on its own object, and passed by the hit filters on the object and its ancestors.
---@param screenPoint CS.Vector2
---@param view? userdata
---@return boolean
function CS.UIParticleSystemManaged:IsHit(screenPoint, view) end

--- The canvas around this graphic may have changed: re-registers with the nearest canvas.
function CS.UIParticleSystemManaged:OnCanvasHierarchyChanged() end

function CS.UIParticleSystemManaged:Pause() end

--- A local point moved to the nearest screen pixel when the canvas draws pixel-perfect.
---@param local_ CS.Vector2
---@return CS.Vector2
function CS.UIParticleSystemManaged:PixelAdjustPoint(local_) end

--- The rectangle, snapped to screen pixels when the canvas draws pixel-perfect.
---@return userdata
function CS.UIParticleSystemManaged:PixelAdjustedRect() end

--- Plays when the object is active in the hierarchy (and, with `checkPlayOnAwake`, its emitter starts on its own) and every canvas on the object and its ancestors is enabled; stops otherwise.
---@param checkPlayOnAwake boolean
function CS.UIParticleSystemManaged:RecheckIsPlaying(checkPlayOnAwake) end

--- Lets the steps run again; with `restart` the next step restarts the emitter.
---@param restart boolean
function CS.UIParticleSystemManaged:Run(restart) end

--- Rebuilds the graphic's layout, vertices and material before the next frame is drawn.
function CS.UIParticleSystemManaged:SetAllDirty() end

function CS.UIParticleSystemManaged:SetLayoutDirty() end

function CS.UIParticleSystemManaged:SetMaterialDirty() end

--- Rebuilds the graphic's vertices before the next frame is drawn (after a change the graphic cannot see).
function CS.UIParticleSystemManaged:SetVerticesDirty() end

--- Starts play: the emitter and its children restart from the beginning and play.
function CS.UIParticleSystemManaged:StartPlay() end

--- Stops play: the emitter and its children stop emitting; the live particles stay where they are.
function CS.UIParticleSystemManaged:StopPlay() end

---@return string
function CS.UIParticleSystemManaged:ToString() end

--- The late step, called by the controller.
function CS.UIParticleSystemManaged:lateUpdate() end

--- The frame step, called by the controller.
function CS.UIParticleSystemManaged:update() end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystemManaged:LayoutDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystemManaged:MaterialDirtied(op, handler) end

--- Called whenever the graphic is marked dirty of that kind (for listeners such as layout groups). Adds ("+") or removes ("-") a handler.
---@param op "+"|"-"
---@param handler fun()
function CS.UIParticleSystemManaged:VerticesDirtied(op, handler) end

--- Gives the nested canvases of its items their sorting order relative to one start order, so that a whole panel is raised or lowered by changing `UISortingOrderController.StartOrder`.
---@class CS.UISortingOrderController : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field StartOrder integer # Setting it refreshes every item at once.
---@overload fun(): CS.UISortingOrderController
CS.UISortingOrderController = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UISortingOrderController.IsAlive(c) end

--- Forgets every item, then registers every item on this object and its descendants (inactive ones too) in hierarchy order.
function CS.UISortingOrderController:CollectItems() end

--- Destroys this component at the end of the frame.
function CS.UISortingOrderController:Destroy() end

---@param item CS.UISortingOrderItem
function CS.UISortingOrderController:RegisterItem(item) end

---@return string
function CS.UISortingOrderController:ToString() end

---@param item CS.UISortingOrderItem
function CS.UISortingOrderController:Unregister(item) end

--- One canvas ordered by a `UISortingOrderController`: its order is the controller's start order plus `UISortingOrderItem.subOrder`.
---@class CS.UISortingOrderItem : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field subOrder integer
---@overload fun(): CS.UISortingOrderItem
CS.UISortingOrderItem = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UISortingOrderItem.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.UISortingOrderItem:Destroy() end

--- Applies the order to the canvas on this object; without a canvas or a controller nothing changes.
function CS.UISortingOrderItem:Refresh() end

--- Sets the controller and refreshes; the controller's own item set is left as it is.
---@param ctrl CS.UISortingOrderController
function CS.UISortingOrderItem:SetOrderController(ctrl) end

---@return string
function CS.UISortingOrderItem:ToString() end

--- The lobby's update registry: one component on a persistent object of its own that steps every registered animation controller once per frame (`UpdateCollections.Update`) and once late in the frame (`UpdateCollections.LateUpdate`), in ascending slot order. A freed slot goes to the next registration, so a controller registered later may run before older ones. The steps allocate nothing and do nothing while `UpdateCollections.Enabled` is false; a controller that throws is logged and the others are still stepped.
---@class CS.UpdateCollections : CS.Component
---@field s_Instance CS.UpdateCollections?
---@field Enabled boolean # default true; True while the component is enabled; the steps do nothing while it is false.
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field LateUpdates CS.IndexListACB?
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field Updates CS.IndexListACB?
CS.UpdateCollections = {}

--- The registry in use, created on its own persistent object on first use.
---@return CS.UpdateCollections
function CS.UpdateCollections.GetInstance() end

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.UpdateCollections.IsAlive(c) end

---@param ctrller CS.AnimationCtrllerBase
---@return integer
function CS.UpdateCollections:AddLateUpdate(ctrller) end

---@param ctrller CS.AnimationCtrllerBase
---@return integer
function CS.UpdateCollections:AddUpdate(ctrller) end

--- Destroys this component at the end of the frame.
function CS.UpdateCollections:Destroy() end

--- The late step: `lateUpdate()` on every registered controller in slot order.
function CS.UpdateCollections:LateUpdate() end

---@param index integer
function CS.UpdateCollections:RemoveLateUpdate(index) end

---@param index integer
function CS.UpdateCollections:RemoveUpdate(index) end

---@return string
function CS.UpdateCollections:ToString() end

--- The frame step: `update()` on every registered controller in slot order.
function CS.UpdateCollections:Update() end

--- A float curve over time made of keys joined by cubic Hermite segments. Before the first key and after the last the curve holds the end values. An empty curve evaluates to 0.
---@class CS.ValueCurve
---@field Keys CS.List<userdata> # read only
---@field Length integer # read only
---@overload fun(): CS.ValueCurve
---@overload fun(...: userdata): CS.ValueCurve
CS.ValueCurve = {}

--- Adds a key in time order and returns its index; a key at an existing time replaces it.
---@param key userdata
---@return integer
---@overload fun(self: CS.ValueCurve, time: number, value: number): integer
function CS.ValueCurve:AddKey(key) end

---@param time number
---@return number
function CS.ValueCurve:Evaluate(time) end

--- Two floats x and y (a value, copied: change a copy and assign it back).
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

---@param obj? any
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
---@overload fun(self: CS.Vector2, format?: string): string
---@overload fun(self: CS.Vector2, format?: string, formatProvider?: userdata): string
function CS.Vector2:ToString() end

--- Three floats x, y and z (a value, copied: change a copy and assign it back).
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

---@param obj? any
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
---@overload fun(self: CS.Vector3, format?: string): string
---@overload fun(self: CS.Vector3, format?: string, formatProvider?: userdata): string
function CS.Vector3:ToString() end

--- Four floats x, y, z and w (a value, copied: change a copy and assign it back).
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

---@param obj? any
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
---@overload fun(self: CS.Vector4, format?: string): string
---@overload fun(self: CS.Vector4, format?: string, formatProvider?: userdata): string
function CS.Vector4:ToString() end

--- A run of lines: `ViewRange.from` and `ViewRange.count`. Shared by reference; the table view changes it in place.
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

--- The last line; an empty range has none.
---@return integer
function CS.ViewRange:Last() end

---@return string
function CS.ViewRange:ToString() end

--- The size of a web texture set's compressed textures; 0 or less on an axis takes the image's own size.
---@class CS.WebDownloadImage.TextureSize
---@field x integer
---@field y integer
---@overload fun(): CS.WebDownloadImage.TextureSize
---@overload fun(x: integer, y: integer): CS.WebDownloadImage.TextureSize
CS.WebDownloadImage.TextureSize = {}

--- Shows a URL's image on the raw-image graphic of its object through a pooled `WebTexture`.
---@class CS.WebDownloadImage.WebImage : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.WebDownloadImage.WebImage
CS.WebDownloadImage.WebImage = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.WebDownloadImage.WebImage.IsAlive(c) end

---@param tex2D? CS.Texture
function CS.WebDownloadImage.WebImage:AddWebImage(tex2D) end

--- Destroys this component at the end of the frame.
function CS.WebDownloadImage.WebImage:Destroy() end

---@param index integer
---@return CS.Texture2D?
function CS.WebDownloadImage.WebImage:GetTex2DAtIndex(index) end

---@param tex2D? CS.Texture
function CS.WebDownloadImage.WebImage:ReleaseWebImage(tex2D) end

---@param webTexture? CS.WebDownloadImage.WebTexture
function CS.WebDownloadImage.WebImage:SetWebTexture(webTexture) end

--- Hands the URL's image to `callback`: at once when a slot of the set holds it, when the running download of its slot ends when one is loading it, else after a new download.
---@param url string
---@param callback? fun(obj: CS.Texture)
function CS.WebDownloadImage.WebImage:SetupDownloadWebImage(url, callback) end

---@param url string
function CS.WebDownloadImage.WebImage:ShowWebImage(url) end

---@return string
function CS.WebDownloadImage.WebImage:ToString() end

--- A set of texture slots, one image URL per slot, handed out by reference count. Slots are never removed; a slot nobody uses any more is reassigned to the next URL asked for (when `WebTexture.m_reuse`), its compressed texture overwritten in place.
---@class CS.WebDownloadImage.WebTexture
---@field Tex2DInfo CS.WebDownloadImage.WebTexture.Tex2DInfo
---@field m_reuse boolean
---@field m_size CS.WebDownloadImage.TextureSize
---@field m_tex2Ds CS.List<CS.WebDownloadImage.WebTexture.Tex2DInfo>
---@overload fun(): CS.WebDownloadImage.WebTexture
---@overload fun(width: integer, height: integer): CS.WebDownloadImage.WebTexture
CS.WebDownloadImage.WebTexture = {}

---@param tex2D? CS.Texture
function CS.WebDownloadImage.WebTexture:AddTexRef(tex2D) end

--- Counts a reference on the URL's slot and returns its texture (null while its first image loads, or without a slot).
---@param url string
---@return CS.Texture2D?
function CS.WebDownloadImage.WebTexture:AddURLRef(url) end

--- Frees every slot's compressed texture and block target; the slots stay.
function CS.WebDownloadImage.WebTexture:Destroy() end

--- Takes a slot for `url`, starts its download on `owner` and returns the slot's current texture (the previous image of a reused slot, or null).
---@param owner CS.Component
---@param url string
---@param callback? fun(obj: CS.Texture)
---@return CS.Texture2D?
function CS.WebDownloadImage.WebTexture:DownloadURL(owner, url, callback) end

---@param tex2D? CS.Texture
function CS.WebDownloadImage.WebTexture:ReleaseTexRef(tex2D) end

---@param url string
function CS.WebDownloadImage.WebTexture:ReleaseURLRef(url) end

--- One slot of the set.
---@class CS.WebDownloadImage.WebTexture.Tex2DInfo
---@field isUsing boolean
---@field owner CS.Component?
---@field referenceCount integer
---@field routine userdata?
---@field rt CS.Texture?
---@field tex2D CS.Texture2D?
---@field url string
---@field webTexture CS.WebDownloadImage.WebTexture?
---@overload fun(): CS.WebDownloadImage.WebTexture.Tex2DInfo
CS.WebDownloadImage.WebTexture.Tex2DInfo = {}

--- Fetches the image of one URL: from the disk cache when its file is there, else from the network (a second downloader of a URL in flight joins the first one's request), keeps every downloaded image in the cache and decodes it into a texture. Runs as a routine of its owner component and calls back once when it ends.
---@class CS.WebImageDownloader
---@field Done boolean # read only
---@field Error string? # read only
---@field LocalFileName string # read only
---@field LocalFilePath string # read only
---@field Texture CS.Texture2D? # read only; The downloaded picture once Done (nil while loading or when it failed).
---@field Url string # read only
---@overload fun(): CS.WebImageDownloader
CS.WebImageDownloader = {}

--- Deletes the whole cache folder.
function CS.WebImageDownloader.ClearAllLocalCache() end

--- Deletes the cache file of `url` and forgets what the web textures knew of it.
---@param url string
function CS.WebImageDownloader.ClearLocalCache(url) end

---@param url string
---@param owner CS.Component
---@param callback? fun()
---@return CS.WebImageDownloader
function CS.WebImageDownloader.Create(url, owner, callback) end

--- Starts the local load or the network download on the owner; nothing for an empty URL or an owner that is not active.
function CS.WebImageDownloader:StartDownloadImage() end

--- Drops the callback and stops the routine; a network request in flight stays shared under its URL.
function CS.WebImageDownloader:Stop() end

--- A sprite over the whole texture with its pivot at the centre, made on the first call.
---@return CS.Sprite?
function CS.WebImageDownloader:ToSprite() end

--- Shows a web image on the raw-image graphic (texture image) of its object.
---@class CS.WebImageSetter : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field autoLoad boolean # default true
---@field fitToHeight integer
---@field fitToWidth integer
---@field loadedColor CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }
---@field loadedObjects CS.List<CS.SceneObject>?
---@field loadingColor CS.Color
---@field loadingObjects CS.List<CS.SceneObject>?
---@field needResize boolean # default true
---@field overflow boolean # default true
---@field url string?
---@overload fun(): CS.WebImageSetter
CS.WebImageSetter = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.WebImageSetter.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.WebImageSetter:Destroy() end

--- Shows the loading state and starts a download of `WebImageSetterBase.url` (stopping the previous one).
function CS.WebImageSetter:RefreshWebImage() end

---@param texture? CS.Texture
function CS.WebImageSetter:SetTexture(texture) end

--- Sets the address and the resize flag; loads at once when the object is active.
---@param url string
---@param resize boolean
function CS.WebImageSetter:ShowWebImage(url, resize) end

---@return string
function CS.WebImageSetter:ToString() end

--- Shows a web image as a sprite on the image graphic of its object.
---@class CS.WebSpriteSetter : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field autoLoad boolean # default true
---@field fitToHeight integer
---@field fitToWidth integer
---@field loadedColor CS.Color # default ColorF { R = 1, G = 1, B = 1, A = 1 }
---@field loadedObjects CS.List<CS.SceneObject>?
---@field loadingColor CS.Color
---@field loadingObjects CS.List<CS.SceneObject>?
---@field needResize boolean # default true
---@field overflow boolean # default true
---@field url string?
---@overload fun(): CS.WebSpriteSetter
CS.WebSpriteSetter = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.WebSpriteSetter.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.WebSpriteSetter:Destroy() end

--- Shows the loading state and starts a download of `WebImageSetterBase.url` (stopping the previous one).
function CS.WebSpriteSetter:RefreshWebImage() end

---@param sprite? CS.Sprite
function CS.WebSpriteSetter:SetSprite(sprite) end

--- Sets the address and the resize flag; loads at once when the object is active.
---@param url string
---@param resize boolean
function CS.WebSpriteSetter:ShowWebImage(url, resize) end

---@return string
function CS.WebSpriteSetter:ToString() end

--- Keeps a win effect loaded and active but invisible and frozen until `WinEffectCtrller.Show`: hiding disables its canvas, stops its animator and pauses its particle systems; showing enables the canvas, runs the animator and restarts the particles. It hides itself when it starts.
---@class CS.WinEffectCtrller : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.WinEffectCtrller
CS.WinEffectCtrller = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.WinEffectCtrller.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.WinEffectCtrller:Destroy() end

function CS.WinEffectCtrller:Gather() end

function CS.WinEffectCtrller:Hide() end

---@return boolean
function CS.WinEffectCtrller:IsShow() end

function CS.WinEffectCtrller:Show() end

--- Kept for the scripts that call it; the effect is stopped by hiding it.
function CS.WinEffectCtrller:Stop() end

---@return string
function CS.WinEffectCtrller:ToString() end

--- Turns a scroll view whose content carries a grid layout into a list of `WrapTableView.ChildCount` items that keeps cell objects only for the visible lines. A line is a row of a vertical list or a column of a horizontal one and holds the grid's constraint count of cells. Shown cells are children of the content; every other cell is parked in the pool under the hidden child "_recycle" and reused first in, first out. The content is sized for all lines and the grid's leading padding grows by the lines scrolled out, so the grid places the visible cells where they belong. The scripts fill cells through `WrapTableView.OnUpdateCell` and hear of cells leaving an index through `WrapTableView.OnCellRecycle`; an error inside either is logged and the view goes on with the next cell.
---@class CS.WrapTableView : CS.Component
---@field ChildCount integer # The item count; setting it (to any value, the current one included) rebuilds the list next frame.
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field OnCellRecycle fun(arg1: integer, arg2: CS.SceneObject)? # Told that a cell stops showing a data index, before it is parked.
---@field OnUpdateCell fun(arg1: integer, arg2: CS.SceneObject)? # Fills a cell for a data index (0-based).
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field cellTemplate CS.SceneObject?
---@field recycleExist boolean
---@field scrollPos number # Scroll offset along the scroll axis in content units, 0 at the leading end.
---@field scrollableDistance number # read only; How far the content can scroll: content size less viewport size along the scroll axis.
---@field visibleRowRange CS.ViewRange # read only; The lines shown now (the live object).
---@overload fun(): CS.WrapTableView
CS.WrapTableView = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.WrapTableView.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.WrapTableView:Destroy() end

function CS.WrapTableView:ForeceRefresh() end

--- The scroll offset of a line: the lines before it plus the leading padding, less one spacing when `above`.
---@param row integer
---@param above boolean
---@return number
function CS.WrapTableView:GetScrollPosForLine(row, above) end

--- Sets the grid up for the scroll direction: a horizontal list gets a fixed row count and lines filled down each column, a vertical list a fixed column count and lines filled across each row; the content's anchors are centred across the scroll axis. Lists that scroll both ways or neither are left alone.
function CS.WrapTableView:MakeGridLayoutAdapted() end

--- Fills every shown cell again, in the order of the visible-cell map.
function CS.WrapTableView:RefreshVisibleCells() end

---@return string
function CS.WrapTableView:ToString() end

--- Adds a grid layout to the content when the view has none, then adapts it.
function CS.WrapTableView:UpdateGridLayout() end

--- Sound events and banks for the scripts: one shared helper object to post events on (it carries the sound engine's driver and persists across scene loads) and bank loading by name.
---@class CS.WwiseUtil
CS.WwiseUtil = {}

--- Creates the helper object unless one is alive.
function CS.WwiseUtil.Init() end

---@return boolean
function CS.WwiseUtil.IsInited() end

--- Loads the bank file `name`.bnk.
---@param name string
---@param decodeBank boolean
---@param saveDecodedBank boolean
function CS.WwiseUtil.LoadBank(name, decodeBank, saveDecodedBank) end

--- Posts on the helper object (on no object before `WwiseUtil.Init`).
---@param key string
---@overload fun(key: string, obj: any)
function CS.WwiseUtil.PostEvent(key) end

--- Unloads the bank named `name` (no suffix added).
---@param name string
function CS.WwiseUtil.UnloadBank(name) end

--- Calls a stored script function with the stored table and the pause flag when the application pauses or resumes.
---@class CS.XLPApplicationPauseLifeCycle : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.XLPApplicationPauseLifeCycle
CS.XLPApplicationPauseLifeCycle = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.XLPApplicationPauseLifeCycle.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.XLPApplicationPauseLifeCycle:Destroy() end

---@param t? table
---@param pauseFunc? function
function CS.XLPApplicationPauseLifeCycle:Reset(t, pauseFunc) end

---@return string
function CS.XLPApplicationPauseLifeCycle:ToString() end

--- A named value of an XLuaPanel set in its template: `name` and `value`, a boolean.
---@class CS.XLPBool
---@field name string?
---@field value boolean
---@overload fun(): CS.XLPBool
CS.XLPBool = {}

--- A named value of an XLuaPanel set in its template: `name` and `value`, a colour.
---@class CS.XLPColor
---@field name string?
---@field value CS.Color
---@overload fun(): CS.XLPColor
CS.XLPColor = {}

--- Calls stored script functions with the stored table at creation, first frame, enable, disable and destruction.
---@class CS.XLPCommonLifeCycle : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.XLPCommonLifeCycle
CS.XLPCommonLifeCycle = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.XLPCommonLifeCycle.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.XLPCommonLifeCycle:Destroy() end

---@param t? table
---@param awakeFunc? function
---@param startFunc? function
---@param enableFunc? function
---@param disableFunc? function
---@param destroyFunc? function
function CS.XLPCommonLifeCycle:Reset(t, awakeFunc, startFunc, enableFunc, disableFunc, destroyFunc) end

---@return string
function CS.XLPCommonLifeCycle:ToString() end

--- A named value of an XLuaPanel set in its template: `name` and `value`, an animation curve (an empty one when made).
---@class CS.XLPCurve
---@field name string?
---@field value CS.ValueCurve
---@overload fun(): CS.XLPCurve
CS.XLPCurve = {}

--- A named value of an XLuaPanel set in its template: `name` and `value`, a number.
---@class CS.XLPDouble
---@field name string?
---@field value number
---@overload fun(): CS.XLPDouble
CS.XLPDouble = {}

--- Calls a stored script function with the stored table at every fixed (physics) step.
---@class CS.XLPFixedUpdateLifeCycle : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.XLPFixedUpdateLifeCycle
CS.XLPFixedUpdateLifeCycle = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.XLPFixedUpdateLifeCycle.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.XLPFixedUpdateLifeCycle:Destroy() end

---@param t? table
---@param fixedUpdateFunc? function
function CS.XLPFixedUpdateLifeCycle:Reset(t, fixedUpdateFunc) end

---@return string
function CS.XLPFixedUpdateLifeCycle:ToString() end

--- A named value of an XLuaPanel set in its template: `name` and `value`, an integer.
---@class CS.XLPInt
---@field name string?
---@field value integer
---@overload fun(): CS.XLPInt
CS.XLPInt = {}

--- Calls a stored script function with the stored table in the late phase of every frame.
---@class CS.XLPLateUpdateLifeCycle : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.XLPLateUpdateLifeCycle
CS.XLPLateUpdateLifeCycle = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.XLPLateUpdateLifeCycle.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.XLPLateUpdateLifeCycle:Destroy() end

---@param t? table
---@param lateUpdateFunc? function
function CS.XLPLateUpdateLifeCycle:Reset(t, lateUpdateFunc) end

---@return string
function CS.XLPLateUpdateLifeCycle:ToString() end

--- A named value of an XLuaPanel set in its template: `name` and `value`, a 64-bit integer.
---@class CS.XLPLong
---@field name string?
---@field value integer
---@overload fun(): CS.XLPLong
CS.XLPLong = {}

--- A named value of an XLuaPanel set in its template: `name` and `value`, a sprite.
---@class CS.XLPSprite
---@field name string?
---@field value CS.Sprite?
---@overload fun(): CS.XLPSprite
CS.XLPSprite = {}

--- A named value of an XLuaPanel set in its template: `name` and `value`, a text.
---@class CS.XLPString
---@field name string?
---@field value string?
---@overload fun(): CS.XLPString
CS.XLPString = {}

--- Calls a stored script function with the stored table every frame.
---@class CS.XLPUpdateLifeCycle : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@overload fun(): CS.XLPUpdateLifeCycle
CS.XLPUpdateLifeCycle = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.XLPUpdateLifeCycle.IsAlive(c) end

--- Destroys this component at the end of the frame.
function CS.XLPUpdateLifeCycle:Destroy() end

---@param t? table
---@param updateFunc? function
function CS.XLPUpdateLifeCycle:Reset(t, updateFunc) end

---@return string
function CS.XLPUpdateLifeCycle:ToString() end

--- A named value of an XLuaPanel set in its template: `name` and `value`, a 3-component vector.
---@class CS.XLPVector3
---@field name string?
---@field value CS.Vector3
---@overload fun(): CS.XLPVector3
CS.XLPVector3 = {}

--- Designer-set named values for the scripts to read, plus a list of named test functions.
---@class CS.XLuaPanel : CS.Component
---@field Enabled boolean # default true
---@field IsActiveAndEnabled boolean # read only; Enabled, not destroyed, and its object active in the hierarchy.
---@field IsDestroyed boolean # read only; True once the component has actually been destroyed (end of frame or immediate).
---@field Name string # read only; The name of the object the component is on.
---@field Owner CS.SceneObject # read only; The object the component is on.
---@field Placement CS.Placement # read only; The placement of the object the component is on (a RectPlacement on canvas objects).
---@field bools CS.List<CS.XLPBool>
---@field colors CS.List<CS.XLPColor>
---@field curves CS.List<CS.XLPCurve>
---@field doubles CS.List<CS.XLPDouble>
---@field gameObjects CS.List<CS.SceneObject>
---@field ints CS.List<CS.XLPInt>
---@field longs CS.List<CS.XLPLong>
---@field luaFilePath string?
---@field luaFilePathRuntime string?
---@field sprites CS.List<CS.XLPSprite>
---@field strings CS.List<CS.XLPString>
---@field testFuncList CS.List<userdata>?
---@field vector3s CS.List<CS.XLPVector3>
---@overload fun(): CS.XLuaPanel
CS.XLuaPanel = {}

--- True when `c` is neither null nor destroyed.
---@param c? CS.Component
---@return boolean
function CS.XLuaPanel.IsAlive(c) end

--- Appends a named test function; the list is created on first use and duplicate names are kept.
---@param name string
---@param func? function
function CS.XLuaPanel:AddTestFunc(name, func) end

--- Destroys this component at the end of the frame.
function CS.XLuaPanel:Destroy() end

--- Sets `XLuaPanel.luaFilePathRuntime` to "Assets/LuaScript/" + `relativeLuaPath` + ".lua".
---@param relativeLuaPath string
function CS.XLuaPanel:SetRuntimeLuaPath(relativeLuaPath) end

---@return string
function CS.XLuaPanel:ToString() end

