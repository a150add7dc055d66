namespace Talvane.Engine.Animation;

/// <summary>
/// A marker on a clip's timeline: when playback passes <see cref="Time"/>, the animator calls the method named
/// <see cref="FunctionName"/> on the components of its own object, handing it one of the parameters (chosen by the
/// receiving method's parameter type) or this marker itself.
/// </summary>
public sealed class ClipMarker
{
    public float Time;
    public string FunctionName = string.Empty;
    public string StringParameter = string.Empty;
    public int IntParameter;
    public float FloatParameter;
    public object? ObjectParameter;

    public ClipMarker() { }

    public ClipMarker(float time, string functionName, string stringParameter = "", int intParameter = 0, float floatParameter = 0f, object? objectParameter = null)
    {
        Time = time; FunctionName = functionName; StringParameter = stringParameter;
        IntParameter = intParameter; FloatParameter = floatParameter; ObjectParameter = objectParameter;
    }

    public ClipMarker Clone() => (ClipMarker)MemberwiseClone();

    public override string ToString() => $"{FunctionName}@{Time}({StringParameter},{IntParameter},{FloatParameter})";
}

/// <summary>A value track of a clip: a curve sampled over clip time and handed to a setter.</summary>
public sealed class ClipTrack(ValueCurve curve, Action<SceneObject, float> apply)
{
    public ValueCurve Curve { get; } = curve;
    public Action<SceneObject, float> Apply { get; } = apply;
}

/// <summary>
/// A timeline of a given length, optionally looping, carrying markers and value tracks. A clip is an asset: every
/// state (and every animator) that uses it shares the same instance, markers included.
/// </summary>
public sealed class MotionClip
{
    private readonly List<ClipMarker> _markers = new();
    private readonly List<ClipTrack> _tracks = new();

    public MotionClip(string name, float length, bool looping = false)
    {
        Name = name; Length = Math.Max(0f, length); Looping = looping;
    }

    public string Name { get; set; }
    public float Length { get; set; }
    public bool Looping { get; set; }

    /// <summary>The markers sorted by time (equal times keep their order of addition).</summary>
    public IReadOnlyList<ClipMarker> Markers => _markers;
    public IReadOnlyList<ClipTrack> Tracks => _tracks;

    public void AddMarker(ClipMarker marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        int i = _markers.FindLastIndex(m => m.Time <= marker.Time);
        _markers.Insert(i + 1, marker);
    }

    public void ClearMarkers() => _markers.Clear();

    /// <summary>Replaces all markers with copies of <paramref name="markers"/>.</summary>
    public void SetMarkers(IEnumerable<ClipMarker> markers)
    {
        var list = markers.Select(m => m.Clone()).ToList();
        _markers.Clear();
        foreach (var m in list) AddMarker(m);
    }

    public void AddTrack(ClipTrack track) => _tracks.Add(track);

    public override string ToString() => $"{Name} ({Length}s{(Looping ? ", looping" : "")})";
}
