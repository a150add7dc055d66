namespace Talvane.Engine;

/// <summary>One key of a <see cref="ValueCurve"/>: a value at a time with incoming and outgoing slopes.</summary>
public record struct CurveKey(float Time, float Value, float InSlope = 0f, float OutSlope = 0f);

/// <summary>
/// A float curve over time made of keys joined by cubic Hermite segments. Before the first key and after the last
/// the curve holds the end values. An empty curve evaluates to 0.
/// </summary>
public sealed class ValueCurve
{
    private readonly List<CurveKey> _keys = new();

    public ValueCurve() { }
    public ValueCurve(params CurveKey[] keys) { foreach (var k in keys) AddKey(k); }

    public IReadOnlyList<CurveKey> Keys => _keys;
    public int Length => _keys.Count;

    /// <summary>Adds a key in time order and returns its index; a key at an existing time replaces it.</summary>
    public int AddKey(CurveKey key)
    {
        int i = _keys.FindIndex(k => k.Time >= key.Time);
        if (i < 0) { _keys.Add(key); return _keys.Count - 1; }
        if (_keys[i].Time == key.Time) _keys[i] = key; else _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        int i = 1;
        while (_keys[i].Time < time) i++;
        var a = _keys[i - 1]; var b = _keys[i];
        float dt = b.Time - a.Time;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * dt * a.OutSlope
             + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * dt * b.InSlope;
    }
}
