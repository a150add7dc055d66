/*
 * Checks how a physics step turns overlapping 2D colliders into contact and trigger reports. The
 * constructor resets the runtime, and a test then places objects, runs one or more steps and reads
 * what the Recorder components gathered. Ball builds a side with a Body2D, while Fixed builds a
 * side without one. Recorder also moves its object in the fixed step, before that step looks for
 * touches, so the expected frames and points follow from the position after the move.
 */
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Physics2D;

namespace Talvane.Engine.Tests.Physics2D;

public sealed class TouchReportTests
{
    private readonly Runtime _rt;

    public TouchReportTests()
    {
        _rt = Runtime.Reset();
        // Matches the 0.02 s handed to Step and StepFrames, so a frame carries one physics step
        // and positions can be counted by hand: from y 5 with a step of -1, the ball stands at y 2
        // after three frames.
        _rt.Clock.FixedDeltaTime = 0.02f;
    }

    /// <summary>Records what its object is told and moves it by a fixed step each physics step.</summary>
    private sealed class Recorder : Component, IContactBegan2D, ITriggerEntered2D
    {
        public Vector3 step;
        public readonly List<(string Other, Vector2[] Points, long Frame)> Contacts = new();
        public readonly List<string> Entered = new();
        public Action<Contact2D>? OnContact;

        protected internal override void OnFixedStep() => Placement.LocalPosition += step;

        public void OnContactBegan(Contact2D contact)
        {
            var buffer = new Vector2[10];
            // GetContacts fills the caller's buffer and returns how many points it wrote; the
            // slice below drops the unused tail, so tests can count the points.
            int n = contact.GetContacts(buffer);
            Contacts.Add((contact.OtherObject.Name, buffer[..n], Runtime.Clock.FrameCount));
            // Called after the contact is stored, so a handler that throws or destroys the object
            // still leaves this report in the list.
            OnContact?.Invoke(contact);
        }

        public void OnTriggerEntered(Collider2D other) => Entered.Add(other.Owner.Name);
    }

    /// <summary>
    /// Builds a circle with a body of its own. With the default step of zero it stays where it is
    /// put, so touches depend on the given position alone.
    /// </summary>
    private Recorder Ball(string name, Vector2 at, float radius = 1f, Vector3 step = default)
    {
        var o = _rt.CreateObject(name);
        o.Placement.LocalPosition = new Vector3(at, 0f);
        o.Add<Body2D>();
        o.Add<CircleCollider2D>().radius = radius;
        var r = o.Add<Recorder>();
        r.step = step;
        return r;
    }

    /// <summary>
    /// Builds a piece without a Body2D, which can report a touch with something that has a body but
    /// not with another such piece. The callback shapes the collider before the first step sees it.
    /// </summary>
    private Recorder Fixed<T>(string name, Vector2 at, Action<T> setUp) where T : Collider2D, new()
    {
        var o = _rt.CreateObject(name);
        o.Placement.LocalPosition = new Vector3(at, 0f);
        setUp(o.Add<T>());
        return o.Add<Recorder>();
    }

    [Fact]
    public void A_body_reports_a_new_contact_once_to_both_sides_and_again_only_after_parting()
    {
        var ball = Ball("ball", new Vector2(0f, 5f), step: new Vector3(0f, -1f, 0f));
        var peg = Fixed<CircleCollider2D>("peg", Vector2.Zero, c => c.radius = 2f);

        _rt.StepFrames(2, 0.02f);   // y 4, 3: apart (1 + 2 = 3 is not a touch)
        Assert.Empty(ball.Contacts);
        _rt.StepFrames(3, 0.02f);   // y 2, 1, 0: touching from the first of these on

        var (other, points, frame) = Assert.Single(ball.Contacts);
        Assert.Equal(("peg", 3L), (other, frame));
        // At y 2 the ball's lowest point is 2 - 1 = 1 and the peg's top is 2, so the point lies at
        // (1 + 2) / 2 = 1.5.
        Assert.Equal(new Vector2(0f, 1.5f), Assert.Single(points)); // half way between the two surfaces
        Assert.Equal("ball", Assert.Single(peg.Contacts).Other);

        // The ball stands at y 0 after five steps. It has to be found apart in one step before the
        // next touch counts as new.
        ball.step = new Vector3(0f, 10f, 0f);
        _rt.Step(0.02f);            // y 10: apart
        ball.step = new Vector3(0f, -9f, 0f);
        _rt.Step(0.02f);            // y 1: touching again
        Assert.Equal(2, ball.Contacts.Count);
    }

    [Fact]
    public void Triggers_report_entries_to_both_sides_and_no_contacts()
    {
        // Ten steps of 2 carry the ball from x -10 to x 10, through a gate that spans x -1 to 1.
        // It is at the gate's centre after the fifth step and well clear at the end, so one pass
        // must give one entry.
        var ball = Ball("ball", new Vector2(-10f, 0f), step: new Vector3(2f, 0f, 0f));
        var gate = Fixed<BoxCollider2D>("Port1", Vector2.Zero, b => { b.size = new Vector2(2f, 10f); b.isTrigger = true; });
        _rt.StepFrames(10, 0.02f);

        Assert.Equal(new[] { "Port1" }, ball.Entered);
        Assert.Equal(new[] { "ball" }, gate.Entered);
        Assert.Empty(ball.Contacts);
        Assert.Empty(gate.Contacts);
    }

    /// <summary>
    /// Columns are the shape, the ball's centre and whether they touch. The turned box misses at
    /// (1.6, 1.6) because the turn puts a flat side there: the centre is 2.263 from the origin and
    /// the side 1, which leaves 1.263 against a radius of 1.
    /// </summary>
    public static TheoryData<string, Vector2, bool> Touches => new()
    {
        { "box", new Vector2(0f, 1.9f), true },          // box 2 x 2 at origin, ball of radius 1
        { "box", new Vector2(0f, 2.1f), false },
        { "box", new Vector2(1.7f, 1.7f), true },        // near the corner: the corner is 0.99 away
        { "box", new Vector2(1.8f, 1.8f), false },       // 1.13 from the corner
        { "box", new Vector2(0.2f, 0.1f), true },        // centre inside
        { "turned box", new Vector2(0f, 2.3f), true },   // turned 45 degrees: its corner reaches y 1.414
        { "turned box", new Vector2(1.6f, 1.6f), false },
        { "segment", new Vector2(0.5f, 0.9f), true },    // segment from (-1, 0) to (1, 0)
        { "segment", new Vector2(2.1f, 0.1f), false },   // 1.1 from its end
        { "segment", new Vector2(1.5f, 0.1f), true },    // past its end but within reach of the end point
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Circles_touch_boxes_and_segments_by_their_nearest_point(string shape, Vector2 ballAt, bool touches)
    {
        var ball = Ball("ball", ballAt);
        var o = _rt.CreateObject(shape);
        // The row's text serves as object name and as key here, so a new shape in the table needs
        // its own case, or its object has no collider.
        switch (shape)
        {
            case "box": o.Add<BoxCollider2D>().size = new Vector2(2f, 2f); break;
            // The turn is set on the placement and not on the collider, so this row also shows
            // that a collider follows its object's angle.
            case "turned box": o.Add<BoxCollider2D>().size = new Vector2(2f, 2f); o.Placement.LocalAngleZ = 45f; break;
            case "segment": var s = o.Add<SegmentCollider2D>(); s.start = new Vector2(-1f, 0f); s.end = new Vector2(1f, 0f); break;
        }
        _rt.Step(0.02f);
        Assert.Equal(touches ? 1 : 0, ball.Contacts.Count);
        if (touches)
        {
            // The reported point lies between the ball's centre and its surface on the side of the shape.
            var p = Assert.Single(ball.Contacts[0].Points);
            // The extra 0.0001 allows for float rounding when the point falls on the ball's edge.
            Assert.True(Vector2.Distance(p, ballAt) <= 1.0001f, $"{p} is not inside the ball at {ballAt}");
        }
    }

    /// <summary>
    /// Columns are the mover's position, its angle in degrees and whether it touches the block.
    /// Upright boxes reach 1 + 1 = 2 along x. A mover turned by 45 degrees reaches 1 + 1.414 =
    /// 2.414, so it touches at 2.3 and misses at 2.5.
    /// </summary>
    public static TheoryData<Vector2, float, bool> BoxPairs => new()
    {
        { new Vector2(1.5f, 0f), 0f, true },
        { new Vector2(2.5f, 0f), 0f, false },
        { new Vector2(2.3f, 0f), 45f, true },   // a turned box reaches 1.414 to the side
        { new Vector2(2.5f, 0f), 45f, false },
    };

    [Theory]
    [MemberData(nameof(BoxPairs))]
    public void Boxes_touch_by_their_separating_axes(Vector2 at, float angle, bool touches)
    {
        var o = _rt.CreateObject("mover");
        o.Placement.LocalPosition = new Vector3(at, 0f);
        o.Placement.LocalAngleZ = angle;
        o.Add<Body2D>();
        o.Add<BoxCollider2D>().size = new Vector2(2f, 2f);
        var mover = o.Add<Recorder>();
        Fixed<BoxCollider2D>("block", Vector2.Zero, b => b.size = new Vector2(2f, 2f));
        _rt.Step(0.02f);
        // Comparing with exactly 1 makes a touching row fail on a doubled report as well as on a
        // missing one.
        Assert.Equal(touches, mover.Contacts.Count == 1);
        if (touches) Assert.NotEmpty(mover.Contacts[0].Points);
    }

    [Fact]
    public void Collinear_segments_apart_do_not_touch_but_crossing_ones_do()
    {
        var o = _rt.CreateObject("rod");
        o.Add<Body2D>();
        var rod = o.Add<SegmentCollider2D>();
        rod.start = new Vector2(2f, 0f);
        rod.end = new Vector2(3f, 0f);
        var mover = o.Add<Recorder>();
        // Both segments lie on y 0, so no axis across the line can part them; what keeps them
        // apart is the gap along it, from x 1 to x 2.
        Fixed<SegmentCollider2D>("line", Vector2.Zero, s => { s.start = new Vector2(-1f, 0f); s.end = new Vector2(1f, 0f); });
        _rt.Step(0.02f);
        Assert.Empty(mover.Contacts);

        // Changes the ends of a collider already in the world, and the next step must use the new
        // ones. The rod now crosses the line at the origin, the one point expected.
        rod.start = new Vector2(0f, -1f);
        rod.end = new Vector2(0f, 1f);
        _rt.Step(0.02f);
        Assert.Equal(Vector2.Zero, Assert.Single(Assert.Single(mover.Contacts).Points));
    }

    [Fact]
    public void Fixed_pieces_never_report_among_themselves_nor_parts_of_one_body_or_apart_layers()
    {
        // These circles overlap, 0.5 apart with radii adding up to 2, yet stay silent because
        // neither has a body.
        var a = Fixed<CircleCollider2D>("a", Vector2.Zero, c => c.radius = 1f);
        var b = Fixed<CircleCollider2D>("b", new Vector2(0.5f, 0f), c => c.radius = 1f);

        var body = _rt.CreateObject("body");
        // The body sits on the parent alone, so the colliders on both children count as pieces of
        // that one body and make no pair with each other.
        body.Add<Body2D>();
        var part1 = _rt.CreateObject("part1", body);
        part1.Placement.LocalPosition = new Vector3(10f, 0f, 0f);
        part1.Add<CircleCollider2D>();
        var part1Seen = part1.Add<Recorder>();
        var part2 = _rt.CreateObject("part2", body);
        part2.Placement.LocalPosition = new Vector3(10.2f, 0f, 0f);
        part2.Add<CircleCollider2D>();

        var ball1 = Ball("ball1", new Vector2(20f, 0f));
        var ball2 = Ball("ball2", new Vector2(20.5f, 0f));
        ball1.Owner.Layer = ball2.Owner.Layer = 8;
        // Switches off touches between layer 8 and itself, the layer both balls are on.
        PhysicsWorld2D.For(_rt).SetLayersTouch(8, 8, false);

        _rt.Step(0.02f);
        Assert.Empty(a.Contacts);
        Assert.Empty(b.Contacts);
        Assert.Empty(part1Seen.Contacts);
        Assert.Empty(ball1.Contacts);

        // Nothing has moved, so the report that follows shows that the layer setting alone kept
        // the two balls silent before.
        PhysicsWorld2D.For(_rt).SetLayersTouch(8, 8, true);
        _rt.Step(0.02f);
        Assert.Equal("ball2", Assert.Single(ball1.Contacts).Other);
    }

    [Fact]
    public void An_object_being_destroyed_gets_no_further_reports_and_a_failing_receiver_does_not_stop_the_rest()
    {
        var ball = Ball("ball", Vector2.Zero, radius: 1f);
        Fixed<CircleCollider2D>("first", new Vector2(-1f, 0f), c => c.radius = 0.5f);
        Fixed<CircleCollider2D>("second", new Vector2(1f, 0f), c => c.radius = 0.5f);
        var other = Ball("other", new Vector2(0f, 30f));
        Fixed<CircleCollider2D>("third", new Vector2(0f, 30.5f), c => c.radius = 0.5f);
        // The ball overlaps both \"first\" and \"second\", at distance 1 against radii adding up
        // to 1.5, so a second report is due in the same step when the first one destroys its
        // object.
        ball.OnContact = _ => ball.Owner.Destroy();
        other.OnContact = _ => throw new InvalidOperationException("receiver failed");

        var logged = new List<LogMessage>();
        // The event is static and outlives the test, so the finally block must take the handler
        // off again. Two delegates made from the same list's Add compare equal, which is why the
        // removal finds this one.
        Log.MessageReceived += logged.Add;
        try { _rt.Step(0.02f); }
        finally { Log.MessageReceived -= logged.Add; }

        Assert.Single(ball.Contacts);           // the second touch of the same step is not delivered
        Assert.True(ball.Owner.IsDestroyed);
        Assert.Single(other.Contacts);
        // The exception does not escape from Step; it arrives as a log message of level Exception.
        Assert.Contains(logged, l => l.Level == LogLevel.Exception && l.Text.Contains("receiver failed"));
    }

    [Fact]
    public void Disabled_colliders_leave_the_world_and_report_anew_when_enabled()
    {
        var ball = Ball("ball", Vector2.Zero);
        Fixed<CircleCollider2D>("peg", new Vector2(1f, 0f), c => c.radius = 0.5f);
        _rt.Step(0.02f);
        var collider = ball.Owner.Get<CircleCollider2D>()!;
        collider.Enabled = false;
        // The collider is gone from the world as soon as it is disabled, before another step runs.
        Assert.DoesNotContain(collider, PhysicsWorld2D.For(_rt).Colliders);
        // This step runs without the collider. Once it is back, the same pair counts as new
        // although nothing moved, which makes the second contact.
        _rt.Step(0.02f);
        collider.Enabled = true;
        _rt.Step(0.02f);
        Assert.Equal(2, ball.Contacts.Count);
    }
}
