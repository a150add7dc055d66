using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Animation;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// The named callback contract over an animator. At wake-up every clip of the animator's graph is rewritten so
/// that it reports its completion ("AnimationComplete", 0.016 s before its end) and every authored clip event
/// reaches the scripts by name through "EventCall"; events whose function name starts with "Const" pass through
/// untouched. State entry and exit arrive from <see cref="CommonStateMachineBehaviour"/> on the graph's states.
/// Completion callbacks are keyed by state name, and only states whose names were registered can be resolved.
/// </summary>
[ScriptClass("AnimationBehaviour")]
public class AnimationBehaviour : AnimationBehaviourBase
{
    [ScriptHidden] public const string EVENT_FUNC_NAME = "EventCall";
    [ScriptHidden] public const string CONST_PREFIX = "Const";
    [ScriptHidden] public const string COMPLETE_FUNC_NAME = "AnimationComplete";
    /// <summary>How long before the end of a clip its completion is reported.</summary>
    [ScriptHidden] public const float COMPLETE_LEAD = 0.016f;

    public Animator? Animator;

    private int _curStateNameNameHash;
    private readonly Dictionary<int, string> _hashToName = new();
    private readonly Dictionary<string, int> _clipToHash = new();
    private readonly Dictionary<int, float> _hashToDuration = new();
    private AnimationTransmitor? _animationTransmitor;

    protected override void OnCreated() => Awake();

    /// <summary>Finds the transmitor and rewrites the clip events; running it again changes nothing further.</summary>
    public void Awake()
    {
        _animationTransmitor = Owner.Get<AnimationTransmitor>();
        var graph = Animator?.Graph;
        if (graph == null) return;
        foreach (var clip in graph.Clips) RewriteClip(clip);
    }

    /// <summary>The clip event rewriting of one clip (idempotent).</summary>
    [ScriptHidden]
    public static void RewriteClip(MotionClip clip)
    {
        var list = new List<ClipMarker>();
        bool hasComplete = false;
        foreach (var e in clip.Markers)
        {
            if (e.FunctionName == COMPLETE_FUNC_NAME) { list.Add(e); hasComplete = true; continue; }
            if (e.FunctionName.StartsWith(CONST_PREFIX, StringComparison.Ordinal) || e.FunctionName == EVENT_FUNC_NAME) { list.Add(e); continue; }
            list.Add(new ClipMarker(e.Time, EVENT_FUNC_NAME, e.FunctionName, (int)AnimationEventType.Event, e.FloatParameter, e.ObjectParameter));
        }
        // a clip shorter than the lead still reports, at its start
        if (!hasComplete) list.Add(new ClipMarker(Math.Max(0f, clip.Length - COMPLETE_LEAD), COMPLETE_FUNC_NAME, clip.Name));
        clip.ClearMarkers();
        foreach (var e in list) clip.AddMarker(e);
    }

    /// <summary>Target of the rerouted clip events: the Event callbacks of the original function name, then the transmitor.</summary>
    public void EventCall(ClipMarker e)
    {
        if (e == null) return;
        InvokeCallBack(AnimationEventType.Event, e.StringParameter);
        if (_animationTransmitor != null && !_animationTransmitor.IsDestroyed) _animationTransmitor.ConstTransmitTrigger(e.StringParameter);
    }

    /// <summary>Target of the completion events: the Complete callbacks of the state the clip last started in.</summary>
    public void AnimationComplete(string clipName)
    {
        string? name = null;
        if (clipName != null && _clipToHash.TryGetValue(clipName, out var hash)) _hashToName.TryGetValue(hash, out name);
        if (string.IsNullOrEmpty(name) && Component.IsAlive(Animator))
            _hashToName.TryGetValue(Animator!.GetCurrentStateInfo(0).ShortNameHash, out name);
        if (!string.IsNullOrEmpty(name)) InvokeCallBack(AnimationEventType.Complete, name);
    }

    /// <summary>State entry (<see cref="AnimationEventType.Start"/>) or exit (<see cref="AnimationEventType.Leave"/>).</summary>
    public void StateChangeCall(AnimationEventType type, MotionStateInfo stateInfo)
    {
        int hash = stateInfo.ShortNameHash;
        if (type == AnimationEventType.Start && Component.IsAlive(Animator))
        {
            var clips = Animator!.GetCurrentClips(0);
            if (clips.Count > 0) _clipToHash[clips[0].Name] = hash;
        }
        _hashToDuration[hash] = stateInfo.Length;
        if (_hashToName.TryGetValue(hash, out var name)) InvokeCallBack(type, name);
        _curStateNameNameHash = hash;
    }

    public override void PlayAnimation(string name, bool loop)
    {
        if (Component.IsAlive(Animator) && name != null) Animator!.Play(name);
    }

    public override List<string> GetAllAnimationNames() => new();

    public override string GetCurAnimationName() => _hashToName.TryGetValue(_curStateNameNameHash, out var n) ? n : string.Empty;

    public int GetCurStateHash() => Component.IsAlive(Animator) ? Animator!.GetCurrentStateInfo(0).ShortNameHash : 0;

    public bool IsInState(string state) => GetCurStateHash() == Animator.NameToHash(state);

    public override void RegisterCallBack(AnimationEventType type, string name, Action cb)
    {
        if (type != AnimationEventType.Event && name != null) _hashToName[Animator.NameToHash(name)] = name;
        base.RegisterCallBack(type, name!, cb);
    }

    public void UpdateAnimation(float d)
    {
        if (Component.IsAlive(Animator)) Animator!.Evaluate(d);
    }

    public float GetDurationByName(string name) =>
        name != null && _hashToDuration.TryGetValue(Animator.NameToHash(name), out var d) ? d : 0f;

    public void SetTrigger(string key)
    {
        if (!Component.IsAlive(Animator))
        {
            LogUtil.Error("Set Trigger Error " + key);
            return;
        }
        Animator!.SetTrigger(key);
        // take the transition in this frame
        if (Animator.IsActiveAndEnabled) Animator.Evaluate(0f);
    }

    public void ResetTrigger(string key) { if (Component.IsAlive(Animator)) Animator!.ResetTrigger(key); }
    public void SetBool(string key, bool value) { if (Component.IsAlive(Animator)) Animator!.SetBool(key, value); }
    public bool GetBool(string key) => Component.IsAlive(Animator) && Animator!.GetBool(key);
    public void SetInt(string key, int value) { if (Component.IsAlive(Animator)) Animator!.SetInteger(key, value); }
    public int GetInt(string key) => Component.IsAlive(Animator) ? Animator!.GetInteger(key) : 0;
    public void SetFloat(string key, float value) { if (Component.IsAlive(Animator)) Animator!.SetFloat(key, value); }
    /// <summary>The float parameter <paramref name="key"/>; <paramref name="value"/> is not used.</summary>
    public float GetFloat(string key, float value) => Component.IsAlive(Animator) ? Animator!.GetFloat(key) : 0f;

    public void ShowAllAnimEvents() { }
}

/// <summary>Forwards animation events to the parameters of further animators that have a parameter of that name and kind.</summary>
[ScriptClass("AnimationTransmitor")]
public class AnimationTransmitor : Component
{
    public List<Animator?> Animators = new();

    private IEnumerable<Animator> With(string name, MotionParameterKind kind)
    {
        foreach (var a in Animators.ToArray())
            if (Component.IsAlive(a) && AnimatorExtensions.HasParameterOfType(a, name, kind)) yield return a!;
    }

    public void ConstTransmitTrigger(string trigger) { foreach (var a in With(trigger, MotionParameterKind.Trigger)) a.SetTrigger(trigger); }
    public void ConstEnableBool(string key) { foreach (var a in With(key, MotionParameterKind.Bool)) a.SetBool(key, true); }
    public void ConstDisableBool(string key) { foreach (var a in With(key, MotionParameterKind.Bool)) a.SetBool(key, false); }

    public void ConstTransmitInteger(ClipMarker e)
    {
        if (e == null) return;
        foreach (var a in With(e.StringParameter, MotionParameterKind.Int)) a.SetInteger(e.StringParameter, e.IntParameter);
    }

    public void ConstTransmitFloat(ClipMarker e)
    {
        if (e == null) return;
        foreach (var a in With(e.StringParameter, MotionParameterKind.Float)) a.SetFloat(e.StringParameter, e.FloatParameter);
    }
}

/// <summary>
/// Placed on states of an animator's graph: reports their entry and exit to the <see cref="AnimationBehaviour"/> on
/// the animator's object. The graph (and so this listener) may serve several animators; the behaviour found is kept
/// for the animator it was found for.
/// </summary>
public class CommonStateMachineBehaviour : StateListener
{
    public AnimationBehaviour? behaviour;
    private Animator? _for;

    private AnimationBehaviour? Find(Animator animator)
    {
        if (_for != animator || (behaviour != null && behaviour.IsDestroyed))
        {
            _for = animator;
            behaviour = animator.Owner?.Get<AnimationBehaviour>();
        }
        return behaviour;
    }

    public override void OnStateEntered(Animator animator, MotionStateInfo info, int layerIndex) =>
        Find(animator)?.StateChangeCall(AnimationEventType.Start, info);

    public override void OnStateExited(Animator animator, MotionStateInfo info, int layerIndex) =>
        Find(animator)?.StateChangeCall(AnimationEventType.Leave, info);
}

/// <summary>Questions the scripts ask an animator safely: whether it has a parameter of a name and kind (a missing or destroyed animator has none).</summary>
[ScriptClass("AnimatorExtensions")]
public static class AnimatorExtensions
{
    public static bool HasParameterOfType(this Animator? animator, string name, MotionParameterKind kind)
    {
        if (animator == null || name == null) return false;
        foreach (var p in animator.Parameters)
            if (p.Kind == kind && p.Name == name) return true;
        return false;
    }

    /// <summary>The summed advances of the message's characters in the label's font; 0 for no label or an empty message.</summary>
    public static int GetMessageWidth(this TextLabel? text, string? message)
    {
        if (text == null || text.IsDestroyed || string.IsNullOrEmpty(message)) return 0;
        return (int)text.MeasureWidth(message);
    }

    /// <summary>Sets the text, scaled down uniformly when it is wider than the label's rectangle.</summary>
    public static void SetMessageWithBestFit(this TextLabel? text, string? message)
    {
        if (text == null || text.IsDestroyed) return;
        message ??= string.Empty;
        float scale = 1f;
        int width = GetMessageWidth(text, message);
        float rectWidth = text.RectPlacement.Rect.Width;
        if (width != 0 && rectWidth < width) scale = rectWidth / width;
        text.Text = message;
        text.Placement.LocalScale = new Vector3(scale, scale, 1f);
    }
}
