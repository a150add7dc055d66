namespace Talvane.Engine.Animation;

/// <summary>
/// Plays one clip on its object without a state graph: <see cref="Play(string)"/> starts the assigned clip from
/// its beginning when the name matches, and each frame the clip's value tracks are sampled at the play time
/// (looping clips wrap, others hold their last pose and stop). Markers are not fired. With
/// <see cref="PlayOnStart"/> the clip starts on the first frame.
/// </summary>
public sealed class ClipPlayer : Component
{
    [TemplateField] public MotionClip? Clip { get; set; }
    [TemplateField] public bool PlayOnStart { get; set; } = true;
    [TemplateField] public bool UseUnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the clip started.</summary>
    public float Time { get; private set; }

    /// <summary>Starts the assigned clip; false when there is none.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Starts the assigned clip from 0 when it is called <paramref name="clipName"/>; false otherwise.</summary>
    public bool Play(string clipName)
    {
        if (Clip == null || !string.Equals(Clip.Name, clipName, StringComparison.Ordinal)) return false;
        Time = 0f;
        IsPlaying = true;
        Sample();
        return true;
    }

    /// <summary>Stops playing and rewinds; the pose stays where it was.</summary>
    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying || Clip == null) return;
        Time += Math.Max(0f, UseUnscaledTime ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.DeltaTime);
        Sample();
        if (!Clip.Looping && Time >= Clip.Length) IsPlaying = false;
    }

    private void Sample()
    {
        var clip = Clip;
        if (clip == null) return;
        float len = clip.Length;
        float t = len <= 0 ? 0 : clip.Looping ? Time % len : Math.Clamp(Time, 0, len);
        foreach (var track in clip.Tracks)
        {
            try { track.Apply(Owner, track.Curve.Evaluate(t)); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }
}
