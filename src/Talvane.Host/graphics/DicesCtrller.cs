using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Graphics;

/// <summary>
/// Rolls a group of dice (its direct children with an <see cref="ImageDice"/>) and computes their paths: a
/// straight run from each dice's place that bounces off the borders of this object's rectangle and ends at a stop
/// point. Dice whose stop points come too close to another dice, or to their own back place, run on in further
/// passes. The paths are then normalised so that a roll's motion runs along them from 0 (start) to 1 (stop point).
/// The controller moves nothing itself: a dice runs along its path when it rolls.
/// </summary>
[ScriptClass("DicesCtrller")]
public sealed class DicesCtrller : Component
{
    /// <summary>A point of a dice's path in the dice's parent space, with the path length up to it.</summary>
    public sealed class MovementPos
    {
        public Vector3 position;
        public float cumulativeLength;

        public MovementPos(Vector3 position, float cumulativeLength)
        {
            this.position = position;
            this.cumulativeLength = cumulativeLength;
        }

        public override string ToString() => $"{position} @ {cumulativeLength}";
    }

    /// <summary>Border hits one run may add at most; a degenerate rectangle would otherwise never end a run.</summary>
    internal const int MaxHitsPerRun = 4096;

    /// <summary>Launch angle range, radians.</summary>
    [TemplateField] internal Vector2 m_LaunchAngleRange;
    /// <summary>Travel of a dice's first run, local units.</summary>
    [TemplateField] internal Vector2 m_LaunchPathRange;
    /// <summary>Turns the separation test off.</summary>
    [TemplateField] internal bool m_AllowIntersect;
    [TemplateField] internal float m_AdditionalDist;
    [TemplateField] internal int m_MaxTryCount = 5;
    /// <summary>Least distance of a stop point from the dice's back place; 0 or less turns the test off.</summary>
    [TemplateField] internal float m_InitPosDist = -1;
    /// <summary>Travel added to a dice in each further pass.</summary>
    [TemplateField] internal float m_MarchDistPer = 50;
    /// <summary>The dice, in child order; collected when the controller starts.</summary>
    internal List<ImageDice>? m_Dices;

    private bool _runawayWarned;

    protected override void OnFirstFrame()
    {
        m_Dices = new List<ImageDice>();
        foreach (var child in Owner.Children)
            if (child.Get<ImageDice>() is { } dice) m_Dices.Add(dice);
    }

    /// <summary>Rolls every dice to a random face: 4 seconds of rolling, then back to its place after 5 more over 1 second.</summary>
    public void Roll()
    {
        if (!HasDice(nameof(Roll))) return;
        foreach (var dice in m_Dices!)
        {
            int face = DiceRandom.Shared.Range(1, 7);
            if (dice.routine_Anim != null) dice.StopRoutine(dice.routine_Anim);
            dice.Roll(face, 4);
            dice.routine_Anim = dice.StartRoutine(dice.Anim(5, 1));
        }
    }

    /// <summary>Recomputes the paths of all dice (see the class notes). The dice do not move.</summary>
    public void ComputeMovementPath()
    {
        if (Owner.Placement is not RectPlacement rp) return;
        if (!HasDice(nameof(ComputeMovementPath))) return;
        var dices = m_Dices!;
        var pivot = rp.Pivot;
        var rect = rp.Rect;
        float w = rect.Width, h = rect.Height;
        var scale = rp.LocalScale;
        float sx = scale.X, sy = scale.Y;
        if (Unusable(sx, sy) is { } problem)
        {
            // The path maths divides by the scale and draws from the ranges: such a board gives no path at all.
            Log.Warning($"DicesCtrller \"{Name}\": {problem}; the dice stay where they are.", this);
            foreach (var d in dices)
            {
                d.totalLength = 0;
                d.needCompute = false;
                d.movementPath.Clear();
                d.movementPath.Add(new MovementPos(d.LocalPosition, 0));
            }
            return;
        }
        float W = MathF.Abs(w * sx) / sx, H = MathF.Abs(h * sy) / sy;
        float E = -(pivot.X * w * sx) / sx, F = -(pivot.Y * h * sy) / sy;
        var bounds = new Vector4(0, W, 0, H);
        var offset = new Vector3(E, F, 0);

        foreach (var d in dices)
        {
            d.totalLength = 0;
            d.needCompute = true;
            d.movementPath.Clear();
        }

        var rnd = DiceRandom.Shared;
        int pass = 0;
        while (pass < m_MaxTryCount)
        {
            foreach (var d in dices)
                if (d.needCompute) Run(d, rnd, bounds, offset);

            bool again = false;
            if (m_InitPosDist > 0)
            {
                foreach (var d in dices) d.JudgeStopPosition(m_InitPosDist);
                foreach (var d in dices) again |= d.needCompute;
            }
            if (!m_AllowIntersect)
            {
                for (int i = 1; i < dices.Count; i++)
                {
                    for (int j = 0; j < i; j++)
                    {
                        var a = dices[i]; var b = dices[j];
                        var sa = a.evaluatePath(a.totalLength);
                        var sb = b.evaluatePath(b.totalLength);
                        if (a.needCompute || b.needCompute) continue;
                        if (Vector3.Distance(sa, sb) < a.radius + b.radius + m_AdditionalDist)
                        {
                            a.needCompute = b.needCompute = true;
                            again = true;
                        }
                    }
                }
            }
            pass++;
            if (!again) break;
        }

        foreach (var d in dices)
        {
            var path = d.movementPath;
            if (d.totalLength == 0)
            {
                // No travel: the dice stays at its start.
                if (path.Count > 1) path.RemoveRange(1, path.Count - 1);
                if (path.Count == 1) path[0].cumulativeLength = 0;
                continue;
            }
            foreach (var p in path) p.cumulativeLength /= d.totalLength;
        }
    }

    /// <summary>One run of a dice: a new launch, or a continuation from its stop point along its last segment.</summary>
    private void Run(ImageDice dice, DiceRandom rnd, Vector4 bounds, Vector3 offset)
    {
        float a = rnd.Range(m_LaunchAngleRange.X, m_LaunchAngleRange.Y);
        if (rnd.Range(0, 2) == 1) a = 3.1416f - a;
        var p = dice.LocalPosition;
        var movement = new Vector4(p.X - offset.X, p.Y - offset.Y, MathF.Cos(a), MathF.Sin(a));
        float travel = m_MarchDistPer;
        var path = dice.movementPath;
        if (path.Count == 0)
        {
            path.Add(new MovementPos(p, 0));
            travel = rnd.Range(m_LaunchPathRange.X, m_LaunchPathRange.Y);
        }
        else
        {
            var s = dice.evaluatePath(dice.totalLength);
            movement.X = s.X - offset.X;
            movement.Y = s.Y - offset.Y;
            var q = path.Count >= 2 ? path[^2].position : p;
            var r = path[^1].position;
            var dir = r - q;
            float len = dir.Length();
            // Coinciding points give no direction; the run then keeps the fresh launch direction.
            if (len > 0 && float.IsFinite(len))
            {
                movement.Z = dir.X / len;
                movement.W = dir.Y / len;
            }
            path[^1] = new MovementPos(s, dice.totalLength);
        }

        if (travel >= 0 && movement.Z != 0 && movement.W != 0)
        {
            float local = 0;
            int stalls = 0;
            for (int hits = 0; ; hits++)
            {
                if (hits >= MaxHitsPerRun)
                {
                    WarnRunaway(dice);
                    break;
                }
                var k = ImageDice.computeMovementKeyFrame(bounds, ref movement, local);
                k.position += offset;
                float before = local;
                local = k.cumulativeLength;
                k.cumulativeLength = local + dice.totalLength;
                path.Add(k);
                if (local > travel || movement.Z == 0 || movement.W == 0) break;
                // A corner costs one step of no length; more in a row mean the rectangle has no room to run in.
                stalls = local > before ? 0 : stalls + 1;
                if (stalls >= 3)
                {
                    WarnRunaway(dice);
                    break;
                }
            }
        }
        dice.needCompute = false;
        dice.totalLength += travel;
    }

    /// <summary>Why the board cannot give paths (a zero or non-finite scale, or a non-finite launch range), or null.</summary>
    private string? Unusable(float sx, float sy)
    {
        static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
        if (sx == 0 || sy == 0 || !float.IsFinite(sx) || !float.IsFinite(sy)) return $"the board's scale ({sx}, {sy}) has a zero or non-finite axis";
        if (!Finite(m_LaunchAngleRange)) return $"the launch angle range {m_LaunchAngleRange} is not finite";
        if (!Finite(m_LaunchPathRange)) return $"the launch path range {m_LaunchPathRange} is not finite";
        return null;
    }

    private bool HasDice(string operation)
    {
        if (m_Dices != null) return true;
        Log.Error($"DicesCtrller \"{Name}\": {operation} before the controller started; its dice are not collected yet.", this);
        return false;
    }

    private void WarnRunaway(ImageDice dice)
    {
        if (_runawayWarned) return;
        _runawayWarned = true;
        Log.Warning($"DicesCtrller \"{Name}\": the path of \"{dice.Name}\" makes no headway in a {Owner.Placement} rectangle; the run is cut short.", this);
    }
}
