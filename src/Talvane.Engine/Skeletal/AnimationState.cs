namespace Talvane.Engine.Skeletal;

/// <summary>Mix durations between animations (simple cross-fades); 0 switches at once.</summary>
public sealed class AnimationStateData
{
    private readonly Dictionary<(string from, string to), float> _mix = new();

    public AnimationStateData(SkeletonData skeletonData) { SkeletonData = skeletonData; }

    public SkeletonData SkeletonData { get; }
    public float DefaultMix;

    public void SetMix(string from, string to, float duration) => _mix[(from, to)] = Math.Max(0f, duration);

    public float GetMix(SkeletonAnimation from, SkeletonAnimation to)
        => _mix.TryGetValue((from.Name, to.Name), out var d) ? d : DefaultMix;
}

/// <summary>One animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int track, SkeletonAnimation animation, bool loop)
    {
        TrackIndex = track; Animation = animation; Loop = loop;
    }

    public int TrackIndex { get; }
    public SkeletonAnimation Animation { get; }
    public bool Loop;
    public float TimeScale = 1f;
    /// <summary>Seconds the entry has played (from 0 when it starts).</summary>
    public float TrackTime;
    /// <summary>For a queued entry: the track time of the entry before it at which it starts.</summary>
    public float StartAt;
    public float MixDuration;
    public float MixTime;
    /// <summary>The entry being faded out under this one, while the mix lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    public TrackEntry? Next { get; internal set; }
    internal float LastTrackTime = -1f;
    internal bool Started, Ended;

    public float AnimationTime => Animation.AnimationTime(TrackTime, Loop);
    /// <summary>True once a non-looping entry has played to its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;

    public event Action<TrackEntry>? Start, End, Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}

/// <summary>
/// Plays animations on numbered tracks; higher tracks are applied over lower ones.
/// <list type="bullet">
/// <item><see cref="SetAnimation(int, string, bool)"/> replaces a track's entry (and its queue); with a mix duration
/// the old entry keeps playing and is faded out over it, otherwise it ends at once.</item>
/// <item><see cref="AddAnimation(int, string, bool, float)"/> queues an entry after the last one of the track.</item>
/// <item>Notifications: start when an entry begins, end when it is replaced, cleared or faded out, complete each
/// time an entry reaches the end of its animation (every pass while looping), and event for every keyed event
/// passed. The state-wide events fire after the entry's own ones. Notifications are raised inside
/// <see cref="Update"/> and the set/clear calls; a handler may set new animations.</item>
/// </list>
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();
    private readonly List<SkeletonEvent> _events = new();
    private readonly List<(TrackEntry entry, int kind, SkeletonEvent? e)> _pending = new();
    private bool _draining;

    public AnimationState(AnimationStateData data) { Data = data ?? throw new ArgumentNullException(nameof(data)); }

    public AnimationStateData Data { get; }
    public float TimeScale = 1f;
    public IReadOnlyList<TrackEntry?> Tracks => _tracks;

    public event Action<TrackEntry>? Start, End, Complete;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    private SkeletonAnimation Find(string name)
        => Data.SkeletonData.FindAnimation(name) ?? throw new ArgumentException($"animation \"{name}\" not found in skeleton \"{Data.SkeletonData.Name}\"", nameof(name));

    public TrackEntry SetAnimation(int track, string animationName, bool loop) => SetAnimation(track, Find(animationName), loop);

    public TrackEntry SetAnimation(int track, SkeletonAnimation animation, bool loop)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track));
        while (_tracks.Count <= track) _tracks.Add(null);
        var old = _tracks[track];
        var entry = new TrackEntry(track, animation, loop);
        if (old != null)
        {
            old.Next = null;
            if (old.MixingFrom is { } older) { older.MixingFrom = null; Queue(older, 1); }
            old.MixingFrom = null;
            float mix = Data.GetMix(old.Animation, animation);
            if (mix > 0 && old.Started)
            {
                entry.MixDuration = mix;
                entry.MixingFrom = old;
            }
            else Queue(old, 1);
        }
        _tracks[track] = entry;
        Begin(entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last entry of the track (plays at once on an empty track). A delay above 0 is
    /// the previous entry's track time at which it starts; 0 or less starts it that many seconds before the previous
    /// entry's end (its next loop end when looping).
    /// </summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay)
    {
        var animation = Find(animationName);
        var last = GetCurrent(track);
        if (last == null)
        {
            var e = SetAnimation(track, animation, loop);
            return e;
        }
        while (last.Next != null) last = last.Next;
        var entry = new TrackEntry(track, animation, loop);
        if (delay > 0) entry.StartAt = delay;
        else
        {
            float d = last.Animation.Duration;
            float end = d;
            if (last.Loop && d > 0 && last.TrackTime > 0) end = MathF.Ceiling(last.TrackTime / d) * d;
            entry.StartAt = Math.Max(0f, end + delay);
        }
        entry.MixDuration = Data.GetMix(last.Animation, animation);
        last.Next = entry;
        return entry;
    }

    public void ClearTrack(int track)
    {
        var e = GetCurrent(track);
        if (e == null) return;
        _tracks[track] = null;
        if (e.MixingFrom is { } from) { e.MixingFrom = null; Queue(from, 1); }
        Queue(e, 1);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e == null) continue;
            _tracks[i] = null;
            if (e.MixingFrom is { } from) { e.MixingFrom = null; Queue(from, 1); }
            Queue(e, 1);
        }
        Drain();
    }

    /// <summary>Advances every track by <paramref name="delta"/> × <see cref="TimeScale"/> × the entry's time scale.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var e = _tracks[i];
            if (e == null) continue;
            float d = delta * e.TimeScale;
            if (e.MixingFrom is { } from)
            {
                Advance(from, delta * from.TimeScale);
                e.MixTime += d;
                if (e.MixTime >= e.MixDuration) { e.MixingFrom = null; Queue(from, 1); }
            }
            Advance(e, d);
            if (e.Next is { } next && e.TrackTime >= next.StartAt)
            {
                float over = e.TrackTime - next.StartAt;
                e.Next = null;
                if (next.MixDuration > 0) next.MixingFrom = e; else Queue(e, 1);
                _tracks[i] = next;
                Begin(next);
                if (over > 0)
                {
                    Advance(next, over);
                    if (next.MixingFrom != null) next.MixTime += over;
                }
            }
        }
        Drain();
    }

    private void Begin(TrackEntry e)
    {
        e.Started = true;
        Queue(e, 0);
    }

    private void Advance(TrackEntry e, float d)
    {
        float last = e.LastTrackTime;
        e.TrackTime += d;
        float now = e.TrackTime;
        if (now <= last) return;
        var anim = e.Animation;
        if (e.Loop && anim.Duration > 0)
        {
            int k0 = Math.Max(0, (int)MathF.Floor(Math.Max(last, 0f) / anim.Duration));
            int k1 = (int)MathF.Floor(now / anim.Duration);
            for (int k = k0; k <= k1; k++)
            {
                float passStart = k * anim.Duration, passEnd = passStart + anim.Duration;
                _events.Clear();
                foreach (var ev in anim.Events?.Events ?? Array.Empty<SkeletonEvent>())
                {
                    float at = passStart + ev.Time;
                    if ((at > last || (last < 0 && at >= 0)) && at <= now) _events.Add(ev);
                }
                foreach (var ev in _events) Queue(e, 3, ev);
                if (passEnd > Math.Max(last, 0f) && passEnd <= now) Queue(e, 2);
            }
        }
        else
        {
            foreach (var ev in anim.Events?.Events ?? Array.Empty<SkeletonEvent>())
                if ((ev.Time > last || (last < 0 && ev.Time >= 0)) && ev.Time <= now) Queue(e, 3, ev);
            if (anim.Duration >= 0 && last < anim.Duration && now >= anim.Duration && !e.Loop) Queue(e, 2);
        }
        e.LastTrackTime = now;
    }

    /// <summary>Poses the skeleton: every track in order, each entry over the one it fades out.</summary>
    public void Apply(Skeleton skeleton)
    {
        foreach (var e in _tracks)
        {
            if (e == null) continue;
            if (e.MixingFrom is { } from)
            {
                from.Animation.Apply(skeleton, from.TrackTime, from.Loop, 1f);
                float alpha = e.MixDuration > 0 ? Math.Min(1f, e.MixTime / e.MixDuration) : 1f;
                e.Animation.Apply(skeleton, e.TrackTime, e.Loop, alpha);
            }
            else e.Animation.Apply(skeleton, e.TrackTime, e.Loop, 1f);
        }
    }

    private void Queue(TrackEntry e, int kind, SkeletonEvent? ev = null)
    {
        if (kind == 1)
        {
            if (e.Ended) return;
            e.Ended = true;
        }
        _pending.Add((e, kind, ev));
    }

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var (e, kind, ev) = _pending[i];
                switch (kind)
                {
                    case 0: e.RaiseStart(); Start?.Invoke(e); break;
                    case 1: e.RaiseEnd(); End?.Invoke(e); break;
                    case 2: e.RaiseComplete(); Complete?.Invoke(e); break;
                    case 3: e.RaiseEvent(ev!); Event?.Invoke(e, ev!); break;
                }
            }
        }
        finally
        {
            _pending.Clear();
            _draining = false;
        }
    }
}
