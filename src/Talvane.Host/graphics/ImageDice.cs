using System.Collections;
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Graphics;

/// <summary>
/// A 3D dice drawn from a mesh asset, turned by its content shader: at the start of each animation the dice writes
/// a start and end rotation (Euler angles in radians), a length and a start time into its material, and the shader
/// turns the mesh by itself. The dice moves itself (and its shadow) in its parent's space: along the path its
/// group's <see cref="DicesCtrller"/> computed while a roll runs, back to a rest place after a roll, to a second
/// rest place on request, and in from an entry place. Each frame it hands the shader its canvas-space matrix and
/// the inverse.
/// <para>Faces: <see cref="m_SixFace"/>[i] is the rotation showing face i + 1; a component far outside the angle
/// range marks a free axis (the face looks the same whatever the turn about it).</para>
/// <para>Times are scaled seconds since the scene loaded, the clock of "_ResetTime" and "_Duration".</para>
/// </summary>
[ScriptClass("ImageDice")]
public sealed class ImageDice : SpriteImageCore<ImageDice>
{
    /// <summary>2 pi in single precision.</summary>
    internal const float twoPI = 6.2831855f;
    private const float Pi = 3.1415927f;

    private static readonly int s_RotationS = ShaderProperty.ToId("_RotationS");
    private static readonly int s_RotationE = ShaderProperty.ToId("_RotationE");
    private static readonly int s_Duration = ShaderProperty.ToId("_Duration");
    private static readonly int s_ResetTime = ShaderProperty.ToId("_ResetTime");
    private static readonly int s_Param = ShaderProperty.ToId("_Param");
    private static readonly int s_ModifiedMatrix = ShaderProperty.ToId("_ModifiedMatrix");
    private static readonly int s_RotTex = ShaderProperty.ToId("_RotTex");
    private static readonly int s_ObjectToWorld = ShaderProperty.ToId("objectToWorld");
    private static readonly int s_DiceLocalToCanvasLocal = ShaderProperty.ToId("diceLocalToCanvasLocal");
    private static readonly int s_DiceLocalToCanvasLocalInverse = ShaderProperty.ToId("diceLocalToCanvasLocalInverse");

    /// <summary>The shader's rotation texture; its width and a random row go to "_Param".</summary>
    [TemplateField] internal Texture? m_RotTex;
    /// <summary>The dice's shape (positions, normals and first texture coordinates are read).</summary>
    public Mesh? m_Mesh;
    [TemplateField] internal Vector3 m_MeshScale = Vector3.One;
    [TemplateField] internal Vector3[] m_SixFace = new Vector3[6];
    [TemplateField] internal SceneObject? m_EnterPosition;
    [TemplateField] internal Vector2 m_EnterRotateSpeedRange;
    [TemplateField] internal SceneObject? m_InitPosition;
    [TemplateField] internal Vector2 m_DurationRange;
    /// <summary>Whole turns a roll adds on a fixed axis, both ends included.</summary>
    [TemplateField] internal Int2 m_RollRange;
    [TemplateField] internal Vector2 m_NRollRange;
    [TemplateField] internal ValueCurve? m_PathAnimationCurve;
    [TemplateField] internal ValueCurve? m_AnimationCurve0;
    [TemplateField] internal SceneObject? m_BackPosition0;
    [TemplateField] internal ValueCurve? m_AnimationCurve1;
    [TemplateField] internal SceneObject? m_BackPosition1;
    [TemplateField] internal Matrix4x4 m_ModifiedMatrix;
    [TemplateField] internal SceneObject? m_ShadowRect;
    [TemplateField] internal bool m_UseSpriteMesh;

    /// <summary>Current face, 0-based.</summary>
    internal int currentIndex = 5;
    internal Vector3 currentRotation;
    /// <summary>The larger of the drawn rectangle's width and height (full extent), set by the mesh build.</summary>
    internal float radius;
    internal float resetTime;
    internal float duration;
    internal float durationPos;
    internal List<DicesCtrller.MovementPos> movementPath = new();
    internal bool needCompute;
    internal float totalLength;
    /// <summary>The running animation routine; at most one runs.</summary>
    internal Routine? routine_Anim;
    internal float compareTime;
    private Mesh? _warnedMesh;

    public bool useSpriteMesh
    {
        get => m_UseSpriteMesh;
        set { if (ValueSetter.Set(ref m_UseSpriteMesh, value)) SetVerticesDirty(); }
    }

    /// <summary>1 minus <see cref="SpriteImageCore{TSelf}.alphaHitTestMinimumThreshold"/>, both ways.</summary>
    public float eventAlphaThreshold
    {
        get => 1 - m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = 1 - value;
    }

    private float Now => (float)Runtime.Clock.TimeSinceSceneLoad;

    // ----- lifecycle -----

    protected override void OnCreated()
    {
        base.OnCreated();
        Init();
        movementPath = new List<DicesCtrller.MovementPos>();
    }

    /// <summary>The per-frame step: canvas matrices, the path motion of a roll, the modified matrix.</summary>
    protected override void OnFrame()
    {
        base.OnFrame();
        SendTransInfo();
        float elapsed = Now - resetTime;
        if (elapsed < durationPos)
        {
            float t = elapsed / durationPos;
            SetLocalPosition(evaluatePath(m_PathAnimationCurve?.Evaluate(t) ?? t));
        }
        material.SetMatrix(s_ModifiedMatrix, m_ModifiedMatrix);
    }

    // ----- material -----

    /// <summary>Nothing in the alpha slot: the dice binds its own textures by name.</summary>
    protected override void UpdateAlphaSlot() { }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        material.SetTexture(s_RotTex, m_RotTex);
        SendTransInfo();
    }

    /// <summary>The canvas-space matrix (dice local to root-canvas local) and its inverse; nothing off any canvas.</summary>
    internal void SendTransInfo()
    {
        var canvas = Canvas;
        var root = canvas?.RootCanvas;
        if (canvas == null || root == null) return;
        // Row-vector form: local-to-world first, then the root canvas's world-to-local.
        var m = RectPlacement.LocalToWorld * root.RectPlacement.WorldToLocal;
        if (!Matrix4x4.Invert(m, out var inverse)) inverse = default;
        var mat = material;
        mat.SetMatrix(s_DiceLocalToCanvasLocal, m);
        mat.SetMatrix(s_DiceLocalToCanvasLocalInverse, inverse);
    }

    // ----- mesh -----

    protected internal override void OnPopulateMesh(VertexBuilder toFill)
    {
        var mesh = m_Mesh;
        if (mesh == null || activeSprite == null) { FillDefaultQuad(toFill); return; }
        var r = PixelAdjustedRect();
        toFill.Clear();
        radius = MathF.Max(r.Width, r.Height);

        var positions = mesh.Positions;
        Vector3 size = Vector3.Zero;
        if (positions.Count > 0)
        {
            Vector3 lo = positions[0], hi = positions[0];
            foreach (var p in positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            size = hi - lo;
        }
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var scale = largest > 0 ? m_MeshScale * (r.Width / largest) : Vector3.Zero;

        var color = Color.ToRgba32();
        var normals = mesh.Normals;
        var uvs = mesh.Uv0;
        if (positions.Count > 0 && (normals.Count < positions.Count || uvs.Count < positions.Count) && !ReferenceEquals(_warnedMesh, mesh))
        {
            _warnedMesh = mesh;
            Log.Warning($"ImageDice \"{Name}\": mesh \"{mesh.Name}\" lacks normals or texture coordinates for some vertices; those get zeros.", this);
        }
        for (int i = 0; i < positions.Count; i++)
        {
            var normal = i < normals.Count ? normals[i] : Vector3.Zero;
            var uv = i < uvs.Count ? new Vector2(uvs[i].X, uvs[i].Y) : Vector2.Zero;
            toFill.AddVert(positions[i].Mul(scale), color, uv, normal, Vector4.Zero);
        }
        var t = mesh.Indices;
        int vertexCount = positions.Count;
        for (int i = 0; i + 2 < t.Count; i += 3)
        {
            if ((uint)t[i] >= (uint)vertexCount || (uint)t[i + 1] >= (uint)vertexCount || (uint)t[i + 2] >= (uint)vertexCount) continue;
            toFill.AddTriangle(t[i], t[i + 1], t[i + 2]);
        }
        material.SetMatrix(s_ObjectToWorld, Owner.Parent?.Placement.LocalToWorld ?? Matrix4x4.Identity);
    }

    // ----- places -----

    /// <summary>The world position of <paramref name="target"/> in the dice's parent space.</summary>
    internal Vector3 InParentSpace(SceneObject target)
    {
        var world = target.Placement.WorldPosition;
        var parent = Owner.Parent;
        return parent == null ? world : Vector3.Transform(world, parent.Placement.WorldToLocal);
    }

    internal Vector3 LocalPosition => Placement.LocalPosition;

    /// <summary>Moves the dice in its parent's space; the shadow takes the same local position.</summary>
    internal void SetLocalPosition(Vector3 position)
    {
        Placement.LocalPosition = position;
        if (m_ShadowRect != null) m_ShadowRect.Placement.LocalPosition = Placement.LocalPosition;
    }

    /// <summary>Places the dice at <paramref name="target"/> (nothing without one).</summary>
    private void PlaceAt(SceneObject? target)
    {
        if (target != null) SetLocalPosition(InParentSpace(target));
    }

    private bool HasSixFaces => m_SixFace is { Length: 6 };

    private void StopRunning()
    {
        if (routine_Anim != null) StopRoutine(routine_Anim);
    }

    /// <summary>Starts a routine that clears <see cref="routine_Anim"/> itself when it ends; a routine that ended at once is not kept.</summary>
    private void StartClearing(IEnumerator body)
    {
        var r = StartRoutine(body);
        routine_Anim = r.IsDone ? null : r;
    }

    // ----- poses -----

    /// <summary>The rest place and pose: at the first rest place, turned as that place is.</summary>
    public void Init()
    {
        if (m_InitPosition != null)
        {
            PlaceAt(m_InitPosition);
            currentRotation = EulerDegrees(WorldRotation(m_InitPosition));
        }
        var mat = material;
        mat.SetVector(s_RotationE, new Vector4(currentRotation, 0));
        mat.SetFloat(s_Duration, 0.1f);
        mat.SetFloat(s_ResetTime, 0);
    }

    /// <summary>Shows face <paramref name="index"/> (1 to 6) at once, fixed axes wrapped into [-pi, pi).</summary>
    public void SetIndex(int index) => ShowFace(index, wrap: true);

    /// <summary>Shows face <paramref name="index"/> (1 to 6) at once, angles as the face table holds them.</summary>
    public void SetCertainIndex(int index) => ShowFace(index, wrap: false);

    private void ShowFace(int index, bool wrap)
    {
        if (!HasSixFaces || index < 1 || index > 6) return;
        currentIndex = index - 1;
        var r = m_SixFace[index - 1];
        if (wrap)
        {
            if (r.X < twoPI) r.X = normalizeToPI(r.X);
            if (r.Y < twoPI) r.Y = normalizeToPI(r.Y);
            if (r.Z < twoPI) r.Z = normalizeToPI(r.Z);
        }
        currentRotation = r;
        var mat = material;
        var v = new Vector4(r, 0);
        mat.SetVector(s_RotationS, v);
        mat.SetVector(s_RotationE, v);
        mat.SetFloat(s_Duration, 0.1f);
        mat.SetFloat(s_ResetTime, 0);
    }

    /// <summary>The current face, 1 to 6.</summary>
    public int GetCurrentIndex() => currentIndex + 1;

    // ----- rolls -----

    /// <summary>
    /// Starts a roll to face <paramref name="end"/> (clamped to 1..6) lasting <paramref name="animationDuration"/>
    /// seconds (negative: drawn from the duration range). The shader turns the dice; the dice runs along its path
    /// for 90 to 100 percent of the length. Returns the length, 0 when the face table is not six faces.
    /// </summary>
    public float Roll(int end, float animationDuration = -1)
    {
        if (!HasSixFaces) return 0;
        var rnd = DiceRandom.Shared;
        currentIndex = Math.Clamp(currentIndex, 0, 5);
        int e = Math.Clamp(end - 1, 0, 5);
        if (animationDuration < 0) animationDuration = rnd.Range(m_DurationRange.X, m_DurationRange.Y);
        duration = animationDuration;
        durationPos = rnd.Range(0.9f, 1.0f) * duration;
        var from = m_SixFace[currentIndex];
        var to = m_SixFace[e];

        var start = new Vector3(
            from.X > twoPI ? normalizeToPI(currentRotation.X) : from.X,
            from.Y > twoPI ? normalizeToPI(currentRotation.Y) : from.Y,
            from.Z > twoPI ? normalizeToPI(currentRotation.Z) : from.Z);
        var target = new Vector3(
            RollTarget(to.X, start.X, rnd),
            RollTarget(to.Y, start.Y, rnd),
            RollTarget(to.Z, start.Z, rnd));

        var mat = material;
        mat.SetVector(s_Param, RotTexParam(rnd));
        mat.SetVector(s_RotationS, new Vector4(start, 0));
        mat.SetVector(s_RotationE, new Vector4(target, 0));
        mat.SetFloat(s_Duration, duration);
        float now = Now;
        mat.SetFloat(s_ResetTime, now);
        resetTime = now;
        currentRotation = target;
        currentIndex = e;
        return duration;
    }

    /// <summary>A fixed axis lands on the face's angle after whole turns; a free axis turns on by a drawn angle.</summary>
    private float RollTarget(float face, float start, DiceRandom rnd)
        => face < twoPI ? face + twoPI * rnd.Range(m_RollRange.x, m_RollRange.y + 1) : start + rnd.Range(m_NRollRange.X, m_NRollRange.Y);

    /// <summary>(width of the rotation texture, a random row of it, 0, 0).</summary>
    private Vector4 RotTexParam(DiceRandom rnd)
    {
        int w = m_RotTex?.Width ?? 0, h = m_RotTex?.Height ?? 0;
        return new Vector4(w, rnd.Range(0, h), 0, 0);
    }

    /// <summary>Stops the running routine, rolls for <paramref name="time0"/> seconds, then settles and returns (<see cref="Anim"/>).</summary>
    public float RollTo(int end, float time0, float time1, float time2)
    {
        StopRunning();
        float d = Roll(end, time0);
        StartClearing(Anim(time0 + time1, time2));
        return d;
    }

    /// <summary>
    /// The settle-and-return routine: after <paramref name="waitTime"/> the free axes turn on to whole turns in
    /// half of <paramref name="duration"/>, while the dice eases back to its first back place over
    /// <paramref name="duration"/>.
    /// </summary>
    internal IEnumerator Anim(float waitTime, float duration)
    {
        compareTime = Now;
        yield return null;
        float elapsed = 0;
        while (elapsed < waitTime)
        {
            yield return null;
            elapsed = Now - compareTime;
        }

        var mat = material;
        mat.SetVector(s_RotationS, new Vector4(currentRotation, 0));
        rotationCurrent(1, 1, 1);
        mat.SetVector(s_RotationE, new Vector4(currentRotation, 0));
        mat.SetFloat(s_Duration, duration * 0.5f);
        mat.SetFloat(s_ResetTime, compareTime + waitTime);
        var from = LocalPosition;
        var to = m_BackPosition0 != null ? InParentSpace(m_BackPosition0) : from;
        while (true)
        {
            float t = (Now - compareTime - waitTime) / duration;
            if (t < 1)
            {
                float k = Math.Clamp(m_AnimationCurve0?.Evaluate(t) ?? t, 0f, 1f);
                SetLocalPosition(from + (to - from) * k);
                yield return null;
                continue;
            }
            SetLocalPosition(to);
            routine_Anim = null;
            yield break;
        }
    }

    /// <summary>Stops the running routine and moves the dice linearly to its second back place over <paramref name="duration"/> seconds.</summary>
    public void MoveTo(float duration)
    {
        StopRunning();
        routine_Anim = StartRoutine(MoveToBack(duration));
    }

    private IEnumerator MoveToBack(float duration)
    {
        if (duration <= 0) yield break;
        compareTime = Now;
        yield return null;
        var from = LocalPosition;
        var to = m_BackPosition1 != null ? InParentSpace(m_BackPosition1) : from;
        while (true)
        {
            float t = (Now - compareTime) / duration;
            if (t >= 1)
            {
                SetLocalPosition(to);
                yield break;
            }
            SetLocalPosition(from + (to - from) * Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }

    /// <summary>
    /// Enters from the entry place: the shader turns from a random pose to face <paramref name="end"/> (1 to 6)
    /// over <paramref name="time0"/> + <paramref name="time1"/> seconds; after <paramref name="time0"/> the dice
    /// moves to its first rest place over <paramref name="time1"/> and then shows the face exactly.
    /// </summary>
    public void EnterAnimation(int end, float time0, float time1)
    {
        if (!HasSixFaces) return;
        end = Math.Clamp(end, 1, 6);
        var rnd = DiceRandom.Shared;
        PlaceAt(m_EnterPosition);
        currentIndex = end - 1;
        currentRotation = m_SixFace[end - 1];
        float rx = rnd.Range(m_EnterRotateSpeedRange.X, m_EnterRotateSpeedRange.Y);
        float ry = rnd.Range(m_EnterRotateSpeedRange.X, m_EnterRotateSpeedRange.Y);
        float rz = rnd.Range(m_EnterRotateSpeedRange.X, m_EnterRotateSpeedRange.Y);
        rotationCurrent1(rx, ry, rz);

        var mat = material;
        mat.SetVector(s_Param, RotTexParam(rnd));
        float sx = rnd.Range(0f, Pi), sy = rnd.Range(0f, Pi), sz = rnd.Range(0f, Pi);
        mat.SetVector(s_RotationS, new Vector4(sx, sy, sz, 0));
        mat.SetVector(s_RotationE, new Vector4(currentRotation, 0));
        mat.SetFloat(s_Duration, time0 + time1);
        mat.SetFloat(s_ResetTime, Now);

        StopRunning();
        StartClearing(Enter(end, time0, time1));
    }

    private IEnumerator Enter(int end, float waitTime, float duration)
    {
        compareTime = Now;
        float elapsed = 0;
        while (elapsed < waitTime)
        {
            yield return null;
            elapsed = Now - compareTime;
        }
        var from = LocalPosition;
        var to = m_InitPosition != null ? InParentSpace(m_InitPosition) : from;
        while (true)
        {
            float u = Now - compareTime - waitTime;
            if (u < duration)
            {
                SetLocalPosition(from + (to - from) * Math.Clamp(u / duration, 0f, 1f));
                yield return null;
                continue;
            }
            SetLocalPosition(to);
            SetCertainIndex(end);
            routine_Anim = null;
            yield break;
        }
    }

    /// <summary>Places the dice and its shadow at the entry place; nothing else.</summary>
    public void ResetEnterPosition() => PlaceAt(m_EnterPosition);

    // ----- turn rules -----

    /// <summary>Free axes of the current face turn on to the whole turn at or above current / 2 pi + r.</summary>
    internal void rotationCurrent(float rx, float ry, float rz)
    {
        var f = m_SixFace[currentIndex];
        var c = currentRotation;
        if (f.X > 10) c.X = twoPI * MathF.Ceiling(c.X / twoPI + rx);
        if (f.Y > 10) c.Y = twoPI * MathF.Ceiling(c.Y / twoPI + ry);
        if (f.Z > 10) c.Z = twoPI * MathF.Ceiling(c.Z / twoPI + rz);
        currentRotation = c;
    }

    /// <summary>As <see cref="rotationCurrent"/> on free axes; fixed axes gain ceil(r) whole turns.</summary>
    internal void rotationCurrent1(float rx, float ry, float rz)
    {
        var f = m_SixFace[currentIndex];
        var c = currentRotation;
        c.X = f.X > 10 ? twoPI * MathF.Ceiling(c.X / twoPI + rx) : c.X + MathF.Ceiling(rx) * twoPI;
        c.Y = f.Y > 10 ? twoPI * MathF.Ceiling(c.Y / twoPI + ry) : c.Y + MathF.Ceiling(ry) * twoPI;
        c.Z = f.Z > 10 ? twoPI * MathF.Ceiling(c.Z / twoPI + rz) : c.Z + MathF.Ceiling(rz) * twoPI;
        currentRotation = c;
    }

    /// <summary>Wraps an angle into [-pi, pi); pi itself becomes -pi.</summary>
    internal static float normalizeToPI(float value)
    {
        float v = (value + Pi) / twoPI;
        float f = v < 0 ? v + MathF.Ceiling(MathF.Abs(v)) : v - MathF.Floor(v);
        return f * twoPI - Pi;
    }

    // ----- path -----

    /// <summary>
    /// The point of the path at a cumulative length: linear between the points around it, the last point past the
    /// end, extrapolated back along the first segment before the start; the current place while the path is empty.
    /// </summary>
    internal Vector3 evaluatePath(float length)
    {
        var path = movementPath;
        if (path == null || path.Count == 0) return LocalPosition;
        int idx = 0;
        for (int i = 0; i < path.Count && path[i].cumulativeLength <= length; i++) idx = i;
        if (idx < path.Count - 1)
        {
            float c0 = path[idx].cumulativeLength, c1 = path[idx + 1].cumulativeLength;
            if (c1 == c0) return path[idx].position;
            float t = (length - c0) / (c1 - c0);
            return (1 - t) * path[idx].position + t * path[idx + 1].position;
        }
        return path[^1].position;
    }

    /// <summary>
    /// The next hit of a straight run on the bounds (left, right, bottom, top) from movement (x, y, dx, dy): the
    /// nearer of the vertical and horizontal walls ahead (the vertical one at a corner), with the direction
    /// reflected off it. Updates <paramref name="movement"/>; the point's length is the run's parameter added to
    /// <paramref name="cumulativeLength"/>.
    /// </summary>
    internal static DicesCtrller.MovementPos computeMovementKeyFrame(Vector4 bounds, ref Vector4 movement, float cumulativeLength)
    {
        float x = movement.X, y = movement.Y, dx = movement.Z, dy = movement.W;
        float left = bounds.X, right = bounds.Y, bottom = bounds.Z, top = bounds.W;
        float d = float.MaxValue, t = 0;
        var hit = Vector2.Zero;
        float ndx = dx, ndy = dy;
        bool hasWall = dx != 0;
        float wall = dx < 0 ? left : right;
        if (hasWall)
        {
            float dist = dx < 0 ? x - left : right - x;
            if (dist < float.MaxValue)
            {
                d = dist;
                t = (wall - x) / dx;
                hit = new Vector2(wall, y + dy * t);
                ndx = -dx;
            }
        }
        if (dy != 0)
        {
            float hwall = dy < 0 ? bottom : top;
            float th = (hwall - y) / dy;
            if (MathF.Abs(dx * th) < d)
            {
                hit = new Vector2(x + dx * th, hwall);
                ndx = dx; ndy = -dy;
                t = th;
            }
        }
        movement = new Vector4(hit.X, hit.Y, ndx, ndy);
        return new DicesCtrller.MovementPos(new Vector3(hit, 0), t + cumulativeLength);
    }

    /// <summary>Marks the dice for recomputing when its stop point lies closer than <paramref name="dist"/> to its first back place.</summary>
    internal void JudgeStopPosition(float dist)
    {
        if (m_BackPosition0 == null) { needCompute = false; return; }
        var s = evaluatePath(totalLength);
        var b = InParentSpace(m_BackPosition0);
        needCompute = Vector3.Distance(s, b) < dist;
    }

    // ----- rotations -----

    /// <summary>The world rotation of an object's placement.</summary>
    internal static Quaternion WorldRotation(SceneObject o)
    {
        return Matrix4x4.Decompose(o.Placement.LocalToWorld, out _, out var rotation, out _) ? rotation : Quaternion.Identity;
    }

    /// <summary>
    /// Euler angles in degrees, each in [0, 360), of a rotation that turns about z, then x, then y (the inverse of
    /// <see cref="Quaternion.CreateFromYawPitchRoll"/> with yaw = y, pitch = x, roll = z).
    /// </summary>
    internal static Vector3 EulerDegrees(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx), y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float toDeg = 180f / MathF.PI;
        return new Vector3(Deg360(x * toDeg), Deg360(y * toDeg), Deg360(z * toDeg));
    }

    private static float Deg360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return a >= 360f ? 0 : a;
    }
}
