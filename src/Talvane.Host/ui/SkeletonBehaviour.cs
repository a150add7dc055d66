using System.Globalization;
using Talvane.Engine;
using Talvane.Engine.Skeletal;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// The named callback contract over a skeleton graphic: animations play by name on track 0, and the animation
/// state's notifications reach the scripts as <see cref="AnimationEventType.Start"/>, <see cref="AnimationEventType.Leave"/>
/// (an entry ended) and <see cref="AnimationEventType.Complete"/> callbacks under the animation's name, and as
/// <see cref="AnimationEventType.Event"/> callbacks under the event's name. It also answers slot and atlas-region
/// queries, finds the topmost "symbol" slot (the reel symbols a skeleton draws) and swaps a slot's atlas region.
/// <para>Set up when it starts: it binds to the graphic's animation state and indexes the skeleton's events,
/// animations, slots and atlas regions by name. When the graphic later makes a new skeleton (re-initialisation),
/// the binding and the indexes follow it, so registered callbacks keep firing.</para>
/// </summary>
[ScriptClass("SkeletonBehaviour")]
public class SkeletonBehaviour : AnimationBehaviourBase
{
    /// <summary>The skeleton graphic this behaviour drives.</summary>
    public SkeletonGraphicBase? Skeleton;
    /// <summary>Kept for the scripts; not used here.</summary>
    public Shader? DefaultShader;

    private readonly Dictionary<string, SkeletonEventData> _eventsDataDic = new();
    private readonly Dictionary<string, SkeletonAnimation> _animationDataDic = new();
    private readonly Dictionary<string, Slot> _zarivDic = new();
    private readonly Dictionary<string, AtlasRegion> _atlasRegionDic = new();
    private readonly string _symbolNamePrefix = "symbol";

    private SkeletonGraphicBase? _boundGraphic;
    private AnimationState? _boundState;

    protected override void OnFirstFrame() => SetUp();

    /// <summary>Binds to the graphic and its animation state, fills the indexes and marks the set-up complete.</summary>
    private void SetUp()
    {
        if (!Component.IsAlive(Skeleton))
        {
            LogUtil.Error($"SkeletonBehaviour on '{Name}' has no skeleton graphic; no callbacks will fire.");
            return;
        }
        if (!ReferenceEquals(_boundGraphic, Skeleton))
        {
            if (_boundGraphic != null) _boundGraphic.Rebuilt -= OnGraphicRebuilt;
            _boundGraphic = Skeleton;
            _boundGraphic!.Rebuilt += OnGraphicRebuilt;
        }
        if (Skeleton!.AnimationState == null)
        {
            // The graphic has no skeleton yet; the set-up finishes when it makes one.
            LogUtil.Error($"SkeletonBehaviour on '{Name}': the skeleton graphic '{Skeleton.Name}' has no skeleton yet.");
            return;
        }
        BindState(Skeleton.AnimationState);
        FillIndexes(Skeleton);
        if (!IsInitComplete) CompleteInit();
    }

    private void OnGraphicRebuilt(SkeletonGraphicBase g)
    {
        if (IsDestroyed || !ReferenceEquals(g, Skeleton) || g.AnimationState == null) return;
        BindState(g.AnimationState);
        FillIndexes(g);
        if (!IsInitComplete) CompleteInit();
    }

    private void BindState(AnimationState state)
    {
        if (ReferenceEquals(_boundState, state)) return;
        UnbindState();
        _boundState = state;
        state.Event += OnStateEvent;
        state.Start += OnStateStart;
        state.End += OnStateEnd;
        state.Complete += OnStateComplete;
    }

    private void UnbindState()
    {
        if (_boundState == null) return;
        _boundState.Event -= OnStateEvent;
        _boundState.Start -= OnStateStart;
        _boundState.End -= OnStateEnd;
        _boundState.Complete -= OnStateComplete;
        _boundState = null;
    }

    private void OnStateEvent(TrackEntry entry, SkeletonEvent e) => InvokeCallBack(AnimationEventType.Event, e.Data.Name);
    private void OnStateStart(TrackEntry entry) => InvokeCallBack(AnimationEventType.Start, entry.Animation.Name);
    private void OnStateEnd(TrackEntry entry) => InvokeCallBack(AnimationEventType.Leave, entry.Animation.Name);
    private void OnStateComplete(TrackEntry entry) => InvokeCallBack(AnimationEventType.Complete, entry.Animation.Name);

    /// <summary>Events and animations of the skeleton data, slots of the skeleton, regions of every atlas; a later name replaces an earlier one.</summary>
    private void FillIndexes(SkeletonGraphicBase g)
    {
        _eventsDataDic.Clear();
        _animationDataDic.Clear();
        _zarivDic.Clear();
        _atlasRegionDic.Clear();
        var skeleton = g.Skeleton;
        var data = skeleton?.Data ?? g.skeletonDataAsset?.GetSkeletonData();
        if (data != null)
        {
            foreach (var e in data.Events) _eventsDataDic[e.Name] = e;
            foreach (var a in data.Animations) _animationDataDic[a.Name] = a;
        }
        if (skeleton != null)
            foreach (var s in skeleton.Slots) _zarivDic[s.Data.Name] = s;
        if (g.skeletonDataAsset != null)
            foreach (var atlas in g.skeletonDataAsset.Atlases)
                foreach (var r in atlas.Regions) _atlasRegionDic[r.Name] = r;
    }

    // ----- the callback contract -----

    /// <summary>Sets animation <paramref name="name"/> on track 0; an unknown name fails with an error to the caller.</summary>
    public override void PlayAnimation(string name, bool loop)
    {
        var state = Component.IsAlive(Skeleton) ? Skeleton!.AnimationState : null;
        if (state == null)
        {
            LogUtil.Error($"SkeletonBehaviour on '{Name}': cannot play \"{name}\" without a skeleton.");
            return;
        }
        state.SetAnimation(0, name, loop);
    }

    public override List<string> GetAllAnimationNames() => new(_animationDataDic.Keys);

    /// <summary>Registers through the base registry; a name the skeleton does not hold is reported (with the stack) first.</summary>
    public override void RegisterCallBack(AnimationEventType type, string name, Action cb)
    {
        if (type == AnimationEventType.Event)
            LogUtil.Assert(name != null && _eventsDataDic.ContainsKey(name), string.Format(CultureInfo.InvariantCulture, "Skeleton dose not contain event key : {0}", name));
        else
            LogUtil.Assert(name != null && _animationDataDic.ContainsKey(name), string.Format(CultureInfo.InvariantCulture, "Skeleton dose not contain animation : {0}", name));
        base.RegisterCallBack(type, name!, cb);
    }

    public override bool HasEvent(string eventName) => eventName != null && _eventsDataDic.ContainsKey(eventName);

    // ----- skeleton queries and commands -----

    /// <summary>Advances the graphic by <paramref name="d"/> seconds through its time step.</summary>
    public void UpdateSkeleton(float d)
    {
        if (!Component.IsAlive(Skeleton)) return;
        if (Skeleton is SkeletonGraphicLobby lobby) lobby.update(d);
        else Skeleton!.Advance(d);
    }

    public Slot? GetSlotByName(string name) => name != null && _zarivDic.TryGetValue(name, out var s) ? s : null;

    public AtlasRegion? GetAtlasRegionByName(string name) => name != null && _atlasRegionDic.TryGetValue(name, out var r) ? r : null;

    /// <summary>The local x of the slot's bone; 0 without such a slot.</summary>
    public float GetSlotPositionXByName(string name) => GetSlotByName(name)?.Bone.X ?? 0f;

    /// <summary>The local y of the slot's bone; 0 without such a slot.</summary>
    public float GetSlotPositionYByName(string name) => GetSlotByName(name)?.Bone.Y ?? 0f;

    /// <summary>
    /// The number of the slot whose bone is highest (local y above -1000; the earlier slot wins a tie), read from
    /// the slot's name after "symbol"; -1 when no slot is above -1000. A topmost slot not named "symbol" followed
    /// by a number fails with an error.
    /// </summary>
    public int GetTopSymbolViewIndex()
    {
        float bestY = -1000f;
        int result = -1;
        foreach (var (name, slot) in _zarivDic)
        {
            float y = slot.Bone.Y;
            if (y > bestY)
            {
                bestY = y;
                result = SymbolNumber(name);
            }
        }
        return result;
    }

    private int SymbolNumber(string slotName)
    {
        int n = _symbolNamePrefix.Length;
        if (slotName.Length > n && int.TryParse(slotName.AsSpan(n), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException($"slot \"{slotName}\" is topmost but is not named \"{_symbolNamePrefix}\" followed by a number");
    }

    /// <summary>The bone's local y of the topmost symbol slot; 0 when there is none.</summary>
    public float GetTopSymbolY()
    {
        int index = GetTopSymbolViewIndex();
        return GetSlotByName(_symbolNamePrefix + index.ToString(CultureInfo.InvariantCulture))?.Bone.Y ?? 0f;
    }

    /// <summary>
    /// Gives the attachment shown in <paramref name="slotName"/> the place of region <paramref name="regionName"/> on
    /// its page: a region attachment takes the corners and rotation flag as its texture coordinates, a mesh
    /// attachment takes them and maps its coordinates into them. Nothing when either is missing, the slot shows
    /// nothing, or the attachment is of another kind.
    /// </summary>
    public void ChangeSlotRegion(string slotName, string regionName)
    {
        var slot = GetSlotByName(slotName);
        var region = GetAtlasRegionByName(regionName);
        if (slot == null || region == null || slot.Attachment == null) return;
        if (slot.Attachment is RegionAttachment or MeshAttachment) region.ApplyTo((IRegionTarget)slot.Attachment);
    }

    protected override void OnDestroyed()
    {
        UnbindState();
        if (_boundGraphic != null) _boundGraphic.Rebuilt -= OnGraphicRebuilt;
        _boundGraphic = null;
        base.OnDestroyed();
    }
}
