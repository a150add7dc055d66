using Talvane.Engine.Animation;

namespace Talvane.Engine.Tests.Animation;

public class ClipPlayerTests
{
    private static (Runtime rt, ClipPlayer player, SceneObject o) Build(bool looping)
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("clip");
        // x goes from 0 to 10 over one second (slopes make the segment a straight line)
        var clip = new MotionClip("slide", 1f, looping);
        clip.AddTrack(new ClipTrack(new ValueCurve(new CurveKey(0, 0, 10, 10), new CurveKey(1, 10, 10, 10)),
            (obj, v) => obj.Placement.LocalPosition = new System.Numerics.Vector3(v, 0, 0)));
        var player = o.Add<ClipPlayer>();
        player.Clip = clip;
        return (rt, player, o);
    }

    [Theory]
    [InlineData(false, 6, 10f, false)]   // 1.2 s: held at the end, stopped
    [InlineData(true, 6, 2f, true)]      // 1.2 s: wrapped to 0.2 s, still playing
    [InlineData(false, 3, 6f, true)]     // 0.6 s
    public void Samples_its_tracks_at_the_play_time(bool looping, int frames, float expectedX, bool playing)
    {
        var (rt, player, o) = Build(looping);
        rt.Step(0f);                       // first frame: starts on its own
        rt.StepFrames(frames, 0.2f);
        Assert.Equal(expectedX, o.Placement.LocalPosition.X, 3);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void Plays_only_its_own_clip_by_name()
    {
        var (_, player, _) = Build(false);
        player.PlayOnStart = false;
        Assert.False(player.Play("other"));
        Assert.False(player.IsPlaying);
        Assert.True(player.Play("slide"));
        Assert.True(player.IsPlaying);
    }
}
