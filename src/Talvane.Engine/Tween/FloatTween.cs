using System.Runtime.CompilerServices;

namespace Talvane.Engine.Tween;

/// <summary>Easing curves of a tween.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad }

/// <summary>
/// A float going from <see cref="From"/> to <see cref="To"/> over <see cref="Duration"/> seconds of scaled
/// time, stepped once per frame by the engine loop. Each step hands the current value to the setter; the last
/// step hands exactly <see cref="To"/>.
/// </summary>
public sealed class FloatTween
{
    private readonly Action<float> _setter;

    internal FloatTween(float from, float to, float duration, Action<float> setter)
    {
        From = from; To = to; Duration = duration; _setter = setter;
    }

    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    public float Value { get; private set; }

    public event Action? Completed;

    public FloatTween SetEase(Ease ease) { Ease = ease; return this; }
    public FloatTween OnComplete(Action action) { Completed += action; return this; }

    /// <summary>Stops the tween where it is; the setter is not called again.</summary>
    public void Kill() => IsKilled = true;

    internal void Step(float delta)
    {
        if (!IsActive) return;
        Elapsed += Math.Max(0f, delta);
        float t = Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
        Value = t >= 1f ? To : From + (To - From) * Apply(Ease, t);
        if (t >= 1f) IsComplete = true;
        try { _setter(Value); }
        catch (Exception e) { IsKilled = true; Log.Exception(e); return; }
        if (IsComplete)
        {
            try { Completed?.Invoke(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
        _ => t,
    };
}

/// <summary>Starts tweens on a runtime; they advance in its per-frame phase.</summary>
public static class Tweens
{
    private sealed class Runner
    {
        public readonly List<FloatTween> Active = new();
        public Runner(Runtime runtime) => runtime.Framed += () => Step(runtime.Clock.DeltaTime);

        private void Step(float delta)
        {
            foreach (var t in Active.ToArray()) t.Step(delta);
            Active.RemoveAll(t => !t.IsActive);
        }
    }

    private static readonly ConditionalWeakTable<Runtime, Runner> s_runners = new();

    /// <summary>A tween on <see cref="Runtime.Current"/>.</summary>
    public static FloatTween To(float from, float to, float duration, Action<float> setter) =>
        To(Runtime.Current, from, to, duration, setter);

    public static FloatTween To(Runtime runtime, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new FloatTween(from, to, duration, setter);
        s_runners.GetValue(runtime, r => new Runner(r)).Active.Add(tween);
        return tween;
    }

    /// <summary>Tweens still running on <paramref name="runtime"/>.</summary>
    public static int ActiveCount(Runtime runtime) => s_runners.TryGetValue(runtime, out var r) ? r.Active.Count(t => t.IsActive) : 0;
}
