/*
 * Pins, through reflection, what a set of lobby UI classes expose to scripts. Each row of the
 * first theory gives a type, its script path and its visible members as one string, which is
 * compared with the type's ScriptClassAttribute and with the list from ScriptSurface.Visible. A
 * second theory checks that some component types carry no such attribute. Adding, removing or
 * renaming a visible member breaks the matching row, so the row has to change together with the
 * class.
 */
using System.Reflection;
using Talvane.Host.Core.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

/// <summary>What the lobby, list, layout and callback classes show to the scripts, member by member.</summary>
public sealed class LobbyScriptSurfaceTests
{
    /// <summary>
    /// Every row goes through this one call with the same withEvents value, so all the expected
    /// lists are measured by the same rule.
    /// </summary>
    private static string[] Visible(Type t) => ScriptSurface.Visible(t, withEvents: true);

    /// <summary>
    /// Names are in ordinal order, upper case before lower case, as in "SwitchEnable lateUpdate
    /// update". The test does not sort, so a new name must go exactly where Visible returns it.
    /// Each row stands alone: SwitchEnable is listed for AnimationCtrllerBase but not for
    /// AnimationCtrller. An empty string means no visible members, because joining an empty array
    /// gives "". A nested class uses a dotted path.
    /// </summary>
    [Theory]
    [InlineData(typeof(UpdateCollections), "UpdateCollections", "AddLateUpdate AddUpdate Enabled GetInstance LateUpdate LateUpdates RemoveLateUpdate RemoveUpdate Update Updates s_Instance")]
    [InlineData(typeof(AnimationCtrllerBase), "AnimationCtrllerBase", "DisableAll EnableAll Enabled Gather HasIllegalData SetEnabled SwitchEnable lateUpdate update")]
    [InlineData(typeof(AnimationCtrller), "AnimationCtrller", "DisableAll EnableAll Gather HasIllegalData lateUpdate update")]
    [InlineData(typeof(WinEffectCtrller), "WinEffectCtrller", "Gather Hide IsShow Show Stop")]
    [InlineData(typeof(ScreenInOutMgr), "ScreenInOutMgr", "DefaultWorldCamera InitOffset Instance Register RegisterCamera RegisterWorldCamera UnRegister UnregisterScreenInOutConfig UpdateSpeedLayer UpdateVisibility")]
    [InlineData(typeof(AnimationBehaviourBase), "AnimationBehaviourBase", "ClearAllCallBack GetAllAnimationNames GetCurAnimationName HasEvent IsInitComplete OnInitComplete PlayAnimation RegisterCallBack UnregisterCallBack")]
    [InlineData(typeof(AnimationBehaviour), "AnimationBehaviour", "AnimationComplete Animator Awake EventCall GetAllAnimationNames GetBool GetCurAnimationName GetCurStateHash GetDurationByName GetFloat GetInt IsInState PlayAnimation RegisterCallBack ResetTrigger SetBool SetFloat SetInt SetTrigger ShowAllAnimEvents StateChangeCall UpdateAnimation")]
    [InlineData(typeof(WrapTableView), "WrapTableView", "ChildCount ForeceRefresh GetScrollPosForLine MakeGridLayoutAdapted OnCellRecycle OnUpdateCell RefreshVisibleCells UpdateGridLayout cellTemplate recycleExist scrollPos scrollableDistance visibleRowRange")]
    [InlineData(typeof(ViewRange), "ViewRange", "Contains End Last ToString count from")]
    [InlineData(typeof(SubsectionScrollView), "SubsectionScrollView", "AddStopPosition ForceScrollSpeed ForceToScroll GetContentPositionInViewPort GetContentPostion GetContentScrollSize GetViewPortScrollSize OnDrag OnDragEnd OnDragStart OnStateChange OnValueChanged StopOffset TrigForceScrollOffset")]
    [InlineData(typeof(FlyerGenerator), "FlyerGenerator", "AddOneFlyerCompleteFunc OnFlyComplete OnOneFlyerComplete StartFly StopImmediately")]
    [InlineData(typeof(FollowBehaviour), "FollowBehaviour", "SetTargetTransform targetTransform")]
    [InlineData(typeof(DialogAnim), "DialogAnim", "ConstOnClose PlayCloseAnim PlayOpenAnim")]
    [InlineData(typeof(UISortingOrderController), "UISortingOrderController", "CollectItems RegisterItem StartOrder Unregister")]
    [InlineData(typeof(UISortingOrderItem), "UISortingOrderItem", "Refresh SetOrderController subOrder")]
    [InlineData(typeof(UIButtonAnim), "UIButtonAnim", "IsValid OnPointerClick OnPointerDown OnPointerUp OnSubmit clickScale onClick targetTrans")]
    [InlineData(typeof(UIButtonAnim.ButtonClickedEvent), "UIButtonAnim.ButtonClickedEvent", "")]
    [InlineData(typeof(LongPressButton), "LongPressButton", "ClearAllCallBack OnPointerClick OnPointerDown OnPointerExit OnPointerUp durationThreshold onClick onLongPress useUnscaledTime")]
    [InlineData(typeof(GraphicRegistryChecker), "GraphicRegistryChecker", "GetInstance Log errors graphicRegistry s_Instance typeInfo")]
    public void Script_classes_show_exactly_their_members(Type type, string path, string members)
    {
        // A type without the attribute yields null here, so the case fails as a path mismatch
        // instead of throwing.
        Assert.Equal(path, type.GetCustomAttribute<ScriptClassAttribute>()?.Path);
        Assert.Equal(members, string.Join(" ", Visible(type)));
    }

    /// <summary>
    /// The attribute lookup also searches base classes when the attribute is inheritable, so giving
    /// one of these types such a base could fail the test as well as marking the type itself.
    /// </summary>
    [Theory]
    [InlineData(typeof(AnimationCtrllerA))]
    [InlineData(typeof(ScreenInOutConfig))]
    [InlineData(typeof(FrameAnimation))]
    [InlineData(typeof(ResizeWithFillParent))]
    [InlineData(typeof(SkeletonGraphicLobby))]
    public void Template_only_components_are_not_script_classes(Type type) => Assert.Null(type.GetCustomAttribute<ScriptClassAttribute>());
}
