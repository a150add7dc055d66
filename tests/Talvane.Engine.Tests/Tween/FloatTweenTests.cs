/*
 * Drives float tweens frame by frame on a freshly reset runtime and checks the exact values handed
 * to the setter. Each test creates its tweens on that runtime, steps it with chosen frame lengths
 * and compares the collected list, so the step sizes decide the expected numbers. The failure test
 * also listens to the process-wide log and has to unsubscribe in its finally block, or later tests
 * would feed its list.
 */
using Talvane.Engine.Tween;

namespace Talvane.Engine.Tests.Tween;

public class FloatTweenTests
{
    [Fact]
    public void StepsWithTheFrameLoopAndEndsExactlyOnTarget()
    {
        var rt = Runtime.Reset();
        var values = new List<float>();
        bool completed = false;
        var tween = Tweens.To(rt, 0f, 10f, 1f, values.Add).OnComplete(() => completed = true);
        Assert.Empty(values);
        rt.StepFrames(3, 0.25f);
        Assert.Equal(new[] { 2.5f, 5f, 7.5f }, values);
        Assert.False(completed);
        // Elapsed time goes from 0.75 to 1.05, past the duration of 1, so the value is held at
        // exactly 10; the two remaining frames add nothing.
        rt.StepFrames(3, 0.3f);
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f }, values);
        Assert.True(completed && tween.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount(rt));
    }

    [Fact]
    public void KillZeroDurationEaseAndTimeScale()
    {
        var rt = Runtime.Reset();
        var killed = new List<float>();
        var t = Tweens.To(rt, 1f, 0f, 1f, killed.Add);
        rt.StepFrames(2, 0.25f);
        t.Kill();
        rt.StepFrames(2, 0.25f);
        Assert.Equal(new[] { 0.75f, 0.5f }, killed);

        var instant = new List<float>();
        Tweens.To(rt, 3f, 4f, 0f, instant.Add);
        rt.Step(0.01f);
        Assert.Equal(new[] { 4f }, instant);

        var eased = new List<float>();
        Tweens.To(rt, 0f, 1f, 1f, eased.Add).SetEase(Ease.OutQuad);
        // Each 0.25 frame now counts as 0.125. OutQuad is t * (2 - t), so t = 0.125 gives 0.125 *
        // 1.875 and t = 0.25 gives 0.25 * 1.75 = 0.4375.
        rt.Clock.TimeScale = 0.5f;
        rt.StepFrames(2, 0.25f); // a quarter second of scaled time
        Assert.Equal(new[] { 0.125f * 1.875f, 0.4375f }, eased);
    }

    [Fact]
    public void AFailingSetterEndsOnlyItsOwnTween()
    {
        var rt = Runtime.Reset();
        var messages = new List<LogMessage>();
        Log.MessageReceived += messages.Add;
        try
        {
            int calls = 0;
            var bad = Tweens.To(rt, 0f, 1f, 1f, _ => { calls++; throw new InvalidOperationException("boom"); });
            var good = new List<float>();
            Tweens.To(rt, 0f, 1f, 1f, good.Add);
            rt.StepFrames(2, 0.25f);
            Assert.Equal(1, calls);
            Assert.True(bad.IsKilled);
            Assert.Equal(new[] { 0.25f, 0.5f }, good);
            Assert.Single(messages, m => m.Level == LogLevel.Exception);
        }
        finally { Log.MessageReceived -= messages.Add; }
    }
}
