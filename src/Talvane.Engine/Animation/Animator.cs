using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Talvane.Engine.Animation;

/// <summary>
/// Runs a <see cref="MotionGraph"/> on its object: each layer is in one state whose clip time advances with the
/// frame (scaled time, or unscaled with <see cref="UseUnscaledTime"/>), times <see cref="Speed"/> and the state's
/// speed. While time passes a clip marker, the method the marker names is called on every component of the object
/// that has one (public or not, no parameter or one string, int, float, object or <see cref="ClipMarker"/>
/// parameter); a marker nobody receives is logged once per name. Looping clips fire their markers once per cycle;
/// other clips once, and then hold their last pose.
/// <para>State switches (by <see cref="Play(string,int,float)"/>, which takes effect at the next evaluation, or by a
/// transition) notify the listeners of the state left first and then those of the state entered. Markers at time 0
/// fire in the first evaluation after entry.</para>
/// </summary>
public sealed class Animator : Component, Skeletal.ISkeletonClipSource
{
    private sealed class LayerRun
    {
        public MotionState? State;
        public float Time;
        public bool FreshEntry;
        public MotionState? Pending;
        public float PendingNormalized;
    }

    private sealed class ParameterValue(MotionParameterKind kind)
    {
        public readonly MotionParameterKind Kind = kind;
        public float Float;
        public int Int;
        public bool Bool;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_receivers = new();
    private MotionGraph? _graph;
    private LayerRun[] _runs = Array.Empty<LayerRun>();
    private readonly Dictionary<string, ParameterValue> _params = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unreceived = new(StringComparer.Ordinal);
    private bool _evaluating;
    private int _switches;

    /// <summary>The graph; setting it resets every layer and parameter.</summary>
    public MotionGraph? Graph
    {
        get => _graph;
        set { _graph = value; Rebuild(); }
    }

    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }

    /// <summary>A stable hash of a state or parameter name (32-bit FNV-1a over the UTF-8 bytes).</summary>
    public static int NameToHash(string name)
    {
        uint h = 2166136261;
        foreach (var b in Encoding.UTF8.GetBytes(name ?? string.Empty)) { h ^= b; h *= 16777619; }
        return unchecked((int)h);
    }

    public int LayerCount => _runs.Length;

    public IReadOnlyList<MotionParameter> Parameters => _graph?.Parameters ?? (IReadOnlyList<MotionParameter>)Array.Empty<MotionParameter>();

    private void Rebuild()
    {
        _params.Clear();
        _runs = Array.Empty<LayerRun>();
        if (_graph == null) return;
        _runs = _graph.Layers.Select(_ => new LayerRun()).ToArray();
        foreach (var p in _graph.Parameters)
            _params[p.Name] = new ParameterValue(p.Kind) { Float = p.DefaultFloat, Int = p.DefaultInt, Bool = p.DefaultBool };
    }

    protected internal override void OnFrame()
    {
        if (_graph == null) return;
        Evaluate(UseUnscaledTime ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.DeltaTime);
    }

    /// <summary>Advances every layer by <paramref name="delta"/> seconds (0 applies pending plays and transitions only).</summary>
    public void Evaluate(float delta)
    {
        if (_graph == null || _evaluating) return;
        _evaluating = true;
        try
        {
            for (int i = 0; i < _runs.Length && i < _graph.Layers.Count; i++)
            {
                var run = _runs[i];
                var layer = _graph.Layers[i];
                if (run.Pending == null && run.State == null)
                {
                    var def = (layer.DefaultState != null ? layer.Find(layer.DefaultState) : null) ?? layer.States.FirstOrDefault();
                    if (def == null) continue;
                    run.Pending = def; run.PendingNormalized = 0f;
                }
                if (run.Pending != null)
                {
                    var p = run.Pending; run.Pending = null;
                    SwitchTo(i, p, run.PendingNormalized);
                }
                Advance(i, delta);
                // a chain of zero-time transitions ends after a few hops instead of spinning
                for (int hop = 0; hop < 8 && TakeTransition(i); hop++) { }
            }
        }
        finally { _evaluating = false; }
    }

    private void SwitchTo(int layerIndex, MotionState state, float normalized)
    {
        var run = _runs[layerIndex];
        _switches++;
        if (run.State != null)
        {
            var left = InfoOf(layerIndex);
            foreach (var l in run.State.Listeners.ToArray()) Notify(() => l.OnStateExited(this, left, layerIndex));
        }
        run.State = state;
        float len = state.Clip?.Length ?? 0f;
        run.Time = float.IsNaN(normalized) ? 0f : normalized * len;
        run.FreshEntry = true;
        var entered = InfoOf(layerIndex);
        foreach (var l in state.Listeners.ToArray()) Notify(() => l.OnStateEntered(this, entered, layerIndex));
    }

    private void Notify(Action a)
    {
        try { a(); } catch (Exception e) { Log.Exception(e, this); }
    }

    private void Advance(int layerIndex, float delta)
    {
        var run = _runs[layerIndex];
        var state = run.State;
        if (state == null) return;
        var clip = state.Clip;
        float speed = Speed * state.Speed;
        float from = run.Time;
        float to = from + Math.Max(0f, delta) * speed;
        bool fresh = run.FreshEntry;
        run.FreshEntry = false;
        run.Time = to;
        if (clip == null) return;
        int stamp = _switches;
        if (to >= from) FireMarkers(clip, from, to, fresh, () => stamp == _switches && run.State == state);
        if (stamp != _switches || run.State != state) return;
        float len = clip.Length;
        float sample = len <= 0 ? 0 : clip.Looping ? Mod(run.Time, len) : Math.Clamp(run.Time, 0, len);
        foreach (var t in clip.Tracks)
        {
            try { t.Apply(Owner, t.Curve.Evaluate(sample)); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    private static float Mod(float a, float b) { float r = a % b; return r < 0 ? r + b : r; }

    private void FireMarkers(MotionClip clip, float from, float to, bool includeStart, Func<bool> stillCurrent)
    {
        float len = clip.Length;
        var markers = clip.Markers.ToArray();
        if (markers.Length == 0) return;
        if (!clip.Looping || len <= 0)
        {
            foreach (var m in markers)
            {
                if (m.Time > len && len > 0) continue;
                bool inWindow = (m.Time > from || (includeStart && m.Time >= from)) && m.Time <= to;
                if (!inWindow) continue;
                Dispatch(m);
                if (!stillCurrent()) return;
            }
            return;
        }
        int firstCycle = (int)MathF.Floor(from / len), lastCycle = (int)MathF.Floor(to / len);
        for (int c = firstCycle; c <= lastCycle; c++)
        {
            foreach (var m in markers)
            {
                if (m.Time > len) continue;
                float at = c * len + m.Time;
                bool inWindow = (at > from || (includeStart && at >= from)) && at <= to;
                if (!inWindow) continue;
                // a marker at the very end and one at 0 of the next cycle are the same instant: fire the end one only
                if (m.Time == 0f && c > firstCycle && markers.Any(x => x.Time == len)) continue;
                Dispatch(m);
                if (!stillCurrent()) return;
            }
        }
    }

    /// <summary>Calls the marker's method on every component of the object that has one; none is logged.</summary>
    public void Dispatch(ClipMarker marker)
    {
        if (Owner == null || Owner.IsDestroyed) return;
        bool received = false;
        foreach (var c in Owner.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = s_receivers.GetOrAdd((c.GetType(), marker.FunctionName), static k => FindReceiver(k.Item1, k.Item2));
            if (m == null) continue;
            received = true;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new[] { ArgumentFor(ps[0].ParameterType, marker) };
            try { m.Invoke(c, BindingFlags.DoNotWrapExceptions, null, args, null); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        // reported once per function name, not at every pass of a looping clip
        if (!received && _unreceived.Add(marker.FunctionName)) Log.Error($"Clip marker '{marker.FunctionName}' on '{Owner.Name}' has no receiver", this);
    }

    private static object? ArgumentFor(Type t, ClipMarker m)
    {
        if (t == typeof(string)) return m.StringParameter;
        if (t == typeof(int)) return m.IntParameter;
        if (t == typeof(float)) return m.FloatParameter;
        if (t == typeof(ClipMarker)) return m;
        return m.ObjectParameter;
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1)
                {
                    var p = ps[0].ParameterType;
                    if (p == typeof(string) || p == typeof(int) || p == typeof(float) || p == typeof(ClipMarker) || p == typeof(object)) return m;
                }
            }
        }
        return null;
    }

    private bool TakeTransition(int layerIndex)
    {
        var run = _runs[layerIndex];
        var state = run.State;
        if (state == null) return false;
        float len = state.Clip?.Length ?? 0f;
        float norm = len > 0 ? run.Time / len : 1f;
        foreach (var tr in state.Transitions)
        {
            if (tr.HasExitTime && norm < tr.ExitTime) continue;
            if (!tr.Conditions.All(Holds)) continue;
            if (!tr.HasExitTime && tr.Conditions.Count == 0) continue;
            var target = _graph!.Layers[layerIndex].Find(tr.To);
            if (target == null) { Log.Warning($"Transition to missing state '{tr.To}' in '{_graph.Name}'"); continue; }
            foreach (var c in tr.Conditions)
                if (_params.TryGetValue(c.Parameter, out var pv) && pv.Kind == MotionParameterKind.Trigger) pv.Bool = false;
            SwitchTo(layerIndex, target, 0f);
            return true;
        }
        return false;
    }

    private bool Holds(MotionCondition c)
    {
        if (!_params.TryGetValue(c.Parameter, out var p)) return false;
        float v = p.Kind switch { MotionParameterKind.Float => p.Float, MotionParameterKind.Int => p.Int, _ => p.Bool ? 1f : 0f };
        return c.Test switch
        {
            ConditionTest.If => p.Bool,
            ConditionTest.IfNot => !p.Bool,
            ConditionTest.Greater => v > c.Threshold,
            ConditionTest.Less => v < c.Threshold,
            ConditionTest.Equals => v == c.Threshold,
            ConditionTest.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    // ---- play and query ----

    /// <summary>Plays the state named <paramref name="stateName"/> at the next evaluation (layer -1: the first layer holding it).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NaN) => Play(NameToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NaN) => Play(stateHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (_graph == null) { Log.Warning($"Animator on '{Name}' has no graph to play '{name ?? hash.ToString()}'", this); return; }
        for (int i = 0; i < _graph.Layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = _graph.Layers[i].Find(hash);
            if (s == null) continue;
            _runs[i].Pending = s;
            _runs[i].PendingNormalized = normalizedTime;
            return;
        }
        Log.Warning($"Animator on '{Name}': state '{name ?? hash.ToString()}' could not be found", this);
    }

    public bool HasState(int layer, int stateHash) =>
        _graph != null && layer >= 0 && layer < _graph.Layers.Count && _graph.Layers[layer].Find(stateHash) != null;

    /// <summary>The state layer <paramref name="layer"/> is in (default when it has none yet).</summary>
    public MotionStateInfo GetCurrentStateInfo(int layer) => layer >= 0 && layer < _runs.Length ? InfoOf(layer) : default;

    private MotionStateInfo InfoOf(int layer)
    {
        var run = _runs[layer];
        var s = run.State;
        if (s == null) return default;
        float len = s.Clip?.Length ?? 0f;
        return new MotionStateInfo(s.ShortNameHash, NameToHash(_graph!.Layers[layer].Name + "." + s.Name), s.Name, len, s.Speed,
            len > 0 ? run.Time / len : 1f, s.Clip?.Looping ?? false);
    }

    /// <summary>The clips layer <paramref name="layer"/> is playing now (none before its first state).</summary>
    public IReadOnlyList<MotionClip> GetCurrentClips(int layer)
    {
        if (layer < 0 || layer >= _runs.Length || _runs[layer].State?.Clip is not { } clip) return Array.Empty<MotionClip>();
        return new[] { clip };
    }

    // ---- as a pose source for skeletons ----

    int Skeletal.ISkeletonClipSource.ClipLayerCount => LayerCount;

    void Skeletal.ISkeletonClipSource.GetClipStates(int layer, List<Skeletal.SkeletonClipState> states)
    {
        var info = GetCurrentStateInfo(layer);
        foreach (var clip in GetCurrentClips(layer))
            states.Add(new Skeletal.SkeletonClipState(clip.Name, info.NormalizedTime * info.Length, 1f, info.Loop));
    }

    // ---- parameters ----

    private ParameterValue? Param(string name, MotionParameterKind kind)
    {
        if (_params.TryGetValue(name, out var p) && p.Kind == kind) return p;
        Log.Warning($"Animator on '{Name}' has no {kind} parameter '{name}'", this);
        return null;
    }

    public bool HasParameter(string name, MotionParameterKind kind) => _params.TryGetValue(name, out var p) && p.Kind == kind;

    public void SetTrigger(string name) { if (Param(name, MotionParameterKind.Trigger) is { } p) p.Bool = true; }
    public void ResetTrigger(string name) { if (Param(name, MotionParameterKind.Trigger) is { } p) p.Bool = false; }
    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => _params.TryGetValue(name, out var p) && p.Kind == MotionParameterKind.Trigger && p.Bool;
    public void SetBool(string name, bool value) { if (Param(name, MotionParameterKind.Bool) is { } p) p.Bool = value; }
    public bool GetBool(string name) => Param(name, MotionParameterKind.Bool)?.Bool ?? false;
    public void SetInteger(string name, int value) { if (Param(name, MotionParameterKind.Int) is { } p) p.Int = value; }
    public int GetInteger(string name) => Param(name, MotionParameterKind.Int)?.Int ?? 0;
    public void SetFloat(string name, float value) { if (Param(name, MotionParameterKind.Float) is { } p) p.Float = value; }
    public float GetFloat(string name) => Param(name, MotionParameterKind.Float)?.Float ?? 0f;
}
