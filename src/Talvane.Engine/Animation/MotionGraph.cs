namespace Talvane.Engine.Animation;

public enum MotionParameterKind { Float, Int, Bool, Trigger }

/// <summary>A parameter the graph's transitions test, with its starting value.</summary>
public sealed record MotionParameter(string Name, MotionParameterKind Kind, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

public enum ConditionTest { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One condition of a transition: a parameter compared with a threshold (bools and triggers use If / IfNot).</summary>
public sealed record MotionCondition(string Parameter, ConditionTest Test, float Threshold = 0f);

/// <summary>
/// A switch from one state to another, taken at once (no blending) when every condition holds and, with an exit
/// time, once the normalized time of the state has reached <see cref="ExitTime"/>. Triggers a transition tests are
/// consumed when it is taken.
/// </summary>
public sealed class MotionTransition
{
    public required string To { get; init; }
    public List<MotionCondition> Conditions { get; init; } = new();
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1f;
}

/// <summary>
/// Receives the entry and exit of the states it is placed on. One instance per state; the same instance serves
/// every animator that uses the graph.
/// </summary>
public abstract class StateListener
{
    public virtual void OnStateEntered(Animator animator, MotionStateInfo info, int layerIndex) { }
    public virtual void OnStateExited(Animator animator, MotionStateInfo info, int layerIndex) { }
}

/// <summary>A named state of a layer: a clip played at a speed, its transitions and its listeners.</summary>
public sealed class MotionState
{
    public MotionState(string name, MotionClip? clip = null) { Name = name; Clip = clip; }

    public string Name { get; }
    public MotionClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public List<MotionTransition> Transitions { get; } = new();
    public List<StateListener> Listeners { get; } = new();
    public int ShortNameHash => Animator.NameToHash(Name);

    public MotionState To(string target, params MotionCondition[] conditions)
    {
        Transitions.Add(new MotionTransition { To = target, Conditions = conditions.ToList() });
        return this;
    }

    public MotionState ThenTo(string target, float exitTime = 1f)
    {
        Transitions.Add(new MotionTransition { To = target, HasExitTime = true, ExitTime = exitTime });
        return this;
    }
}

/// <summary>A layer of states; <see cref="DefaultState"/> (the first added when unset) plays when the animator starts.</summary>
public sealed class MotionLayer(string name)
{
    public string Name { get; } = name;
    public List<MotionState> States { get; } = new();
    public string? DefaultState { get; set; }

    public MotionState AddState(string name, MotionClip? clip = null)
    {
        var s = new MotionState(name, clip);
        States.Add(s);
        return s;
    }

    public MotionState? Find(int shortNameHash) => States.FirstOrDefault(s => s.ShortNameHash == shortNameHash);
    public MotionState? Find(string name) => States.FirstOrDefault(s => s.Name == name);
}

/// <summary>The graph an animator runs: layers of states and the parameters their transitions test.</summary>
public sealed class MotionGraph
{
    public string Name { get; set; } = "Graph";
    public List<MotionLayer> Layers { get; } = new();
    public List<MotionParameter> Parameters { get; } = new();

    public MotionLayer AddLayer(string name = "Base Layer")
    {
        var l = new MotionLayer(name);
        Layers.Add(l);
        return l;
    }

    public MotionGraph AddParameter(string name, MotionParameterKind kind)
    {
        Parameters.Add(new MotionParameter(name, kind));
        return this;
    }

    /// <summary>Every distinct clip of the graph's states, in layer and state order.</summary>
    public IReadOnlyList<MotionClip> Clips
    {
        get
        {
            var list = new List<MotionClip>();
            foreach (var l in Layers)
                foreach (var s in l.States)
                    if (s.Clip != null && !list.Contains(s.Clip)) list.Add(s.Clip);
            return list;
        }
    }
}

/// <summary>What an animator reports about the state a layer is in.</summary>
public readonly record struct MotionStateInfo(int ShortNameHash, int FullPathHash, string Name, float Length, float Speed, float NormalizedTime, bool Loop)
{
    public bool IsName(string name) => Animator.NameToHash(name) == ShortNameHash || Animator.NameToHash(name) == FullPathHash;
}
