using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Tween;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// Sends a batch of copies of a template object from a start point to an end point, each along its own jittered
/// copy of the authored control chain (stretched per axis so that its ends fall on the two points). The scripts
/// hear of every arrival through <see cref="OnOneFlyerComplete"/> (total, arrived) and of the last one through
/// <see cref="OnFlyComplete"/>. Flights run on unscaled time. A start while flyers are still in flight is ignored.
/// </summary>
[ScriptClass("FlyerGenerator")]
public class FlyerGenerator : Component
{
    private sealed class StartRecord(FlyerGenerator generator, int total)
    {
        public readonly FlyerGenerator Generator = generator;
        public readonly int Total = total;
    }

    private sealed class FlyerRecord(SceneObject flyer, StartRecord start)
    {
        public readonly SceneObject Flyer = flyer;
        public readonly StartRecord Start = start;
    }

    [ScriptHidden] public SceneObject?[]? controlObjects;
    [ScriptHidden] public Vector3[]? pathRandomOffsets;
    [ScriptHidden] public ValueCurve curve = new(new CurveKey(0f, 0f, 1f, 1f), new CurveKey(1f, 1f, 1f, 1f));
    [ScriptHidden] public int flyerCount = 5;
    [ScriptHidden] public int countRandom;
    [ScriptHidden] public float duration = 1f;
    [ScriptHidden] public float durationRandom;
    [ScriptHidden] public float delayRandom;
    [ScriptHidden] public Vector3 rotationRandom;

    private Action<int, int>? _onOneFlyerComplete;
    private Action? _onFlyComplete;
    private int flyingCount;
    private Vector3[]? controlPositions;
    private Placement? flyerParent;
    private readonly List<SceneObject> flyingObjects = new();
    private readonly List<PathTween> _tweens = new();

    /// <summary>Called as each flyer arrives with (total of the start, arrived so far).</summary>
    public Action<int, int>? OnOneFlyerComplete
    {
        get => _onOneFlyerComplete;
        set
        {
            // the holder of the stored function gives it back; setting the same function again keeps one hold
            var old = _onOneFlyerComplete;
            _onOneFlyerComplete = value;
            LuaUtil.LuaEnv?.ReleaseCallback(old);
        }
    }

    /// <summary>Raised when the last flyer of a start has arrived, and by <see cref="StopImmediately"/>.</summary>
    public Action? OnFlyComplete
    {
        get => _onFlyComplete;
        set
        {
            // the holder of the stored function gives it back; setting the same function again keeps one hold
            var old = _onFlyComplete;
            _onFlyComplete = value;
            LuaUtil.LuaEnv?.ReleaseCallback(old);
        }
    }

    [ScriptHidden] public int FlyingCount => flyingCount;
    [ScriptHidden] public IReadOnlyList<SceneObject> FlyingObjects => flyingObjects;
    [ScriptHidden] public IReadOnlyList<Vector3>? ControlPositions => controlPositions;
    /// <summary>The tweens of the current start, in flyer order (finished ones included until the next start).</summary>
    [ScriptHidden] public IReadOnlyList<PathTween> Tweens => _tweens;

    protected override void OnCreated() => CaptureControls();

    /// <summary>Takes the control objects' positions in the generator's local space (run at creation; again after authoring them).</summary>
    [ScriptHidden]
    public void CaptureControls()
    {
        flyerParent = Placement;
        if (controlObjects == null) { controlPositions = null; return; }
        controlPositions = controlObjects
            .Select(o => SceneObject.IsAlive(o) ? flyerParent.InverseTransformPoint(o!.Placement.WorldPosition) : Vector3.Zero)
            .ToArray();
    }

    /// <summary>Sets the function called as each flyer arrives, with the number of flyers and the arrived one's number (replacing the one set before).</summary>
    public void AddOneFlyerCompleteFunc(Action<int, int> func) => OnOneFlyerComplete = func;

    /// <summary>Sends copies of the template from the start to the end position along the control points' path, one after another; does nothing while a flight is under way.</summary>
    public void StartFly(SceneObject template, Vector3 start, Vector3 end)
    {
        if (flyingCount >= 1) return;
        if (!SceneObject.IsAlive(template) || controlPositions == null || flyerCount < 1 || flyerParent == null) return;
        var random = RandomSource.Shared;
        var s = flyerParent.InverseTransformPoint(start);
        var t = flyerParent.InverseTransformPoint(end);
        int total = flyerCount + random.Range(0, countRandom);
        // a negative extra count cannot take a start below one flyer
        if (total < 1) total = 1;
        flyingCount = total;
        var record = new StartRecord(this, total);
        _tweens.Clear();
        for (int i = 0; i < total; i++)
        {
            var flyer = Clone(template);
            flyingObjects.Add(flyer);
            flyer.SetParent(Owner, keepWorldPosition: true);
            CanvasUtil.ResetUIObject(flyer);
            var euler = new Vector3(random.Range(0f, rotationRandom.X), random.Range(0f, rotationRandom.Y), random.Range(0f, rotationRandom.Z));
            flyer.Placement.LocalRotation = FromEuler(euler);
            flyer.Placement.LocalPosition = s;
            flyer.SetActive(true);
            var waypoints = WayPoints(s, t, random);
            var flyerRecord = new FlyerRecord(flyer, record);
            var tween = PathTweens.MoveLocal(flyer.Placement, waypoints, duration + random.Range(0f, durationRandom),
                    PathShape.CatmullRom, PathAxes.Full3D, 10)
                .SetEase(curve)
                .SetDelay(random.Range(0f, delayRandom))
                .SetUnscaled()
                .OnComplete(() => OnFlyerArrived(flyerRecord));
            _tweens.Add(tween);
        }
    }

    /// <summary>The way points of one flyer (new random offsets each call).</summary>
    [ScriptHidden]
    public List<Vector3> WayPoints(Vector3 s, Vector3 t, RandomSource random)
    {
        var cp = controlPositions ?? Array.Empty<Vector3>();
        var p0 = cp.Length > 0 ? cp[0] : s;
        var pn = cp.Length >= 2 ? cp[^1] : t;
        float sx = pn.X == p0.X ? 1f : (t.X - s.X) / (pn.X - p0.X);
        float sy = pn.Y == p0.Y ? 1f : (t.Y - s.Y) / (pn.Y - p0.Y);
        var list = new List<Vector3> { s + Offset(0, random) };
        for (int k = 1; k <= cp.Length - 2; k++)
        {
            var o = Offset(k, random);
            list.Add(new Vector3(s.X + sx * (cp[k].X - p0.X) + o.X, s.Y + sy * (cp[k].Y - p0.Y) + o.Y, s.Z + o.Z));
        }
        list.Add(t);
        return list;
    }

    private Vector3 Offset(int k, RandomSource random)
    {
        if (pathRandomOffsets == null || k >= pathRandomOffsets.Length) return Vector3.Zero;
        var o = pathRandomOffsets[k];
        return new Vector3(random.Range(0f, o.X), random.Range(0f, o.Y), random.Range(0f, o.Z));
    }

    /// <summary>Ends the flight at once: the flyers still on their way are destroyed and the flight's completion is reported.</summary>
    public void StopImmediately()
    {
        if (flyingObjects.Count == 0) return;
        foreach (var f in flyingObjects) f.Destroy();
        flyingObjects.Clear();
        // the destroyed flyers' tweens die with their targets and never report
        foreach (var tw in _tweens) tw.Kill();
        RaiseFlyComplete();
        flyingCount = 0;
    }

    private void OnFlyerArrived(FlyerRecord r)
    {
        if (r.Start.Generator.IsDestroyed) return;
        flyingObjects.Remove(r.Flyer);
        flyingCount--;
        var cb = _onOneFlyerComplete;
        if (cb == null) LogUtil.Error($"FlyerGenerator on '{Name}': OnOneFlyerComplete is not set");
        else
        {
            try { cb(r.Start.Total, r.Start.Total - flyingCount); }
            catch (Exception e) { LogUtil.Error($"FlyerGenerator OnOneFlyerComplete failed: {e.Message}"); Core.Scripting.ScriptErrors.Note(e); }
        }
        r.Flyer.Destroy();
        if (flyingCount == 0) RaiseFlyComplete();
    }

    private void RaiseFlyComplete()
    {
        try { _onFlyComplete?.Invoke(); }
        catch (Exception e) { LogUtil.Error($"FlyerGenerator OnFlyComplete failed: {e.Message}"); Core.Scripting.ScriptErrors.Note(e); }
    }

    protected override void OnDestroyed()
    {
        foreach (var tw in _tweens) tw.Kill();
        OnOneFlyerComplete = null;
        OnFlyComplete = null;
    }

    private static Quaternion FromEuler(Vector3 deg)
    {
        const float r = MathF.PI / 180f;
        // z, then x, then y (the usual order of authored Euler angles)
        return Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * r),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * r)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * r));
    }

    /// <summary>A copy of <paramref name="template"/> and its subtree, under the template's parent.</summary>
    private static SceneObject Clone(SceneObject template) => Template.Clone(template, template.Parent);
}
