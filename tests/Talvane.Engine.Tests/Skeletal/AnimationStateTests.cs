/*
 * Checks the timing, mixing and event order of AnimationState on two sample clips: \"swing\", 1 s
 * long with hits at 0.25 and 0.75 while the arm turns to 90 degrees, and \"rest\", 0.5 s long with
 * the arm at 0. NewState writes the four kinds of event into one log, so their order across kinds
 * can be compared. Update moves time and raises events, and Apply puts the resulting pose on a
 * skeleton. The test framework makes a new instance for each test, so the log starts empty.
 */
using Talvane.Engine.Skeletal;

namespace Talvane.Engine.Tests.Skeletal;

public class AnimationStateTests
{
    private readonly SkeletonData _data = SkeletonSamples.Read(SkeletonSamples.Arm);
    private readonly List<string> _log = new();

    private AnimationState NewState(float defaultMix = 0)
    {
        var state = new AnimationState(new AnimationStateData(_data) { DefaultMix = defaultMix });
        state.Start += e => _log.Add($"start {e}");
        state.End += e => _log.Add($"end {e}");
        state.Complete += e => _log.Add($"complete {e}");
        // The expected lines rely on the entry and the event printing as their names, as in
        // \"event swing hit 7\".
        state.Event += (e, ev) => _log.Add($"event {e} {ev} {ev.Int}");
        return state;
    }

    [Fact]
    public void Looping_entry_reports_events_and_a_complete_per_pass_in_time_order()
    {
        var state = NewState();
        state.SetAnimation(0, "swing", true);
        state.Update(0.5f);   // passes 0.25
        state.Update(1.0f);   // passes 0.75, the end of pass 1, and 1.25
        state.Update(0.5f);   // passes 1.75 and the end of pass 2
        Assert.Equal(new[]
        {
            "start swing", "event swing hit 7",
            "event swing hit 9", "complete swing", "event swing hit 7",
            "event swing hit 9", "complete swing",
        }, _log);
        // TrackTime runs on across passes, so it reads 2 here and does not wrap to 0.
        Assert.Equal(2f, state.GetCurrent(0)!.TrackTime, 5);
    }

    [Fact]
    public void Queued_entry_follows_the_end_and_carries_the_overshoot()
    {
        var state = NewState();
        var first = state.SetAnimation(0, "rest", false);
        // A delay of 0 means the end of the entry before it, not at once, so swing waits until
        // 0.5.
        var second = state.AddAnimation(0, "swing", false, 0);
        Assert.Same(first, state.GetCurrent(0));
        state.Update(0.75f);  // rest ends at 0.5; swing starts with 0.25 played
        Assert.Same(second, state.GetCurrent(0));
        Assert.Equal(0.25f, second.TrackTime, 5);
        Assert.Equal(new[] { "start rest", "complete rest", "end rest", "start swing", "event swing hit 7" }, _log);
        var entryLog = new List<string>();
        // Listens on the entry itself; ending it must reach both this handler and the one on the
        // state.
        second.End += e => entryLog.Add("own end");
        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(new[] { "own end" }, entryLog);
        Assert.Equal("end swing", _log[^1]);
    }

    [Fact]
    public void Queued_entry_with_a_mix_fades_in_over_the_entry_before_it()
    {
        var state = NewState(defaultMix: 0.5f);
        var sk = new Skeleton(_data);
        state.SetAnimation(0, "swing", false);
        var rest = state.AddAnimation(0, "rest", false, 0.5f);   // starts when swing has played 0.5 s
        state.Update(0.75f);                                    // rest has played 0.25 of its 0.5 s mix
        Assert.Same(rest, state.GetCurrent(0));
        Assert.Equal(0.25f, rest.MixTime, 5);
        state.Apply(sk);
        Assert.Equal(67.5f * 0.5f, sk.FindBone("arm")!.Rotation, 3); // swing at 0.75 s (67.5°) half faded to 0°
        Assert.DoesNotContain("end swing", _log);
        // Brings the mix time to 0.25 + 0.25 = 0.5, the whole mix, and Update ends swing without
        // another Apply.
        state.Update(0.25f);
        Assert.Contains("end swing", _log);
    }

    [Fact]
    public void Simple_mix_fades_the_old_pose_out_and_ends_it_after_the_mix()
    {
        var state = NewState(defaultMix: 0.5f);
        var sk = new Skeleton(_data);
        state.SetAnimation(0, "swing", false);
        state.Update(1f);                      // arm at 90°
        state.SetAnimation(0, "rest", false);  // rest holds the arm at 0°
        state.Update(0.25f);                   // half way through the mix
        state.Apply(sk);
        // Half of swing's 90 degrees plus half of rest's 0.
        Assert.Equal(45f, sk.FindBone("arm")!.Rotation, 3);
        Assert.DoesNotContain("end swing", _log);
        state.Update(0.25f);
        state.Apply(sk);
        Assert.Equal(0f, sk.FindBone("arm")!.Rotation, 3);
        Assert.Contains("end swing", _log);
        // The finished entry is also let go, not just reported as ended.
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
    }

    [Fact]
    public void Without_a_mix_the_replaced_entry_ends_at_once_and_time_scales_multiply()
    {
        var state = NewState();
        state.TimeScale = 2f;
        var e = state.SetAnimation(0, "swing", true);
        e.TimeScale = 0.5f;
        state.Update(0.3f);
        // 0.3 s times 2 for the state times 0.5 for the entry is 0.3, just past the hit at 0.25.
        Assert.Equal(0.3f, e.TrackTime, 5);
        state.SetAnimation(0, "rest", true);
        Assert.Equal(new[] { "start swing", "event swing hit 7", "end swing", "start rest" }, _log);
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "missing", true));
    }

    [Fact]
    public void A_handler_may_set_a_new_animation_from_complete()
    {
        var state = NewState();
        // SetAnimation runs here while Update is still at work. The name check keeps a completed
        // swing from setting itself again.
        state.Complete += e => { if (e.Animation.Name == "rest") state.SetAnimation(0, "swing", true); };
        state.SetAnimation(0, "rest", false);
        state.Update(0.6f);
        Assert.Equal("swing", state.GetCurrent(0)!.Animation.Name);
        Assert.Equal(new[] { "start rest", "complete rest", "end rest", "start swing" }, _log);
    }
}
