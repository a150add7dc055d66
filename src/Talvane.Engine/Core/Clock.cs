using System.Diagnostics;

namespace Talvane.Engine;

/// <summary>
/// Frame clock. Scaled time advances by the frame delta times <see cref="TimeScale"/>; unscaled time by
/// the plain delta; real time comes from a source that the desktop reads from a stopwatch and tests step by hand.
/// </summary>
public sealed class Clock
{
    private double _time, _unscaledTime, _sceneLoadTime, _fixedTime;
    private Func<double>? _realSource;
    private double _manualReal;

    /// <summary>Frames begun so far; the first frame step makes it 1.</summary>
    public long FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Upper bound on the scaled delta of one frame, so that a stall does not run hundreds of fixed steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public double Time => _time;
    public double UnscaledTime => _unscaledTime;
    public double FixedTime => _fixedTime;
    /// <summary>Scaled time since the last scene load.</summary>
    public double TimeSinceSceneLoad => _time - _sceneLoadTime;
    /// <summary>Seconds of wall time since start (or the stepped value in tests).</summary>
    public double RealTimeSinceStartup => _realSource?.Invoke() ?? _manualReal;
    /// <summary>Frames per second the loop aims at; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>
    /// While set, the loop runs its frames one after the other without waiting for <see cref="TargetFrameRate"/>
    /// (the start's loading frames, which only hand work on to the next frame); the rate itself stays as set.
    /// </summary>
    public bool Unpaced { get; set; }
    /// <summary>The rate the loop paces its frames to now: <see cref="TargetFrameRate"/>, or -1 (as fast as possible) while <see cref="Unpaced"/>.</summary>
    public int PacedFrameRate => Unpaced ? -1 : TargetFrameRate;

    /// <summary>Reads real time from a stopwatch started now.</summary>
    public void UseStopwatch()
    {
        var sw = Stopwatch.StartNew();
        double offset = _manualReal;
        _realSource = () => offset + sw.Elapsed.TotalSeconds;
    }

    /// <summary>Real time advances only through <see cref="Advance"/>.</summary>
    public void UseManualRealTime() => _realSource = null;

    internal void Advance(float delta)
    {
        // A broken delta (negative, NaN, infinite) counts as no time rather than spoiling every clock from here on.
        if (!float.IsFinite(delta) || delta < 0) delta = 0;
        UnscaledDeltaTime = delta;
        float scaled = Math.Min(delta, MaximumDeltaTime) * Math.Max(0f, TimeScale);
        DeltaTime = scaled;
        _time += scaled;
        _unscaledTime += delta;
        if (_realSource == null) _manualReal += delta;
    }

    /// <summary>Number of fixed steps due this frame; advances fixed time accordingly.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0) return 0;
        int n = 0;
        while (_fixedTime + FixedDeltaTime <= _time + 1e-9 && n < 50) { _fixedTime += FixedDeltaTime; n++; }
        if (n == 50) _fixedTime = _time;
        return n;
    }

    internal void MarkSceneLoaded() => _sceneLoadTime = _time;
}
