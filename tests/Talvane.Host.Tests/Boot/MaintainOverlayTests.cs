/*
 * Checks the maintenance overlay run by GameMaintain: a positive time shows the end time and
 * counts down to a reboot, a negative one shows an error notice, and zero closes the overlay. Time
 * moves only when a test steps the fixture's frame loop, so hours pass without waiting. The
 * fixture counts the reboots, which shows both that a countdown ended and that it ended just once.
 */
using System.Globalization;
using Talvane.Engine;
using Talvane.Host.Boot;

namespace Talvane.Host.Tests.Boot;

public class MaintainOverlayTests : IDisposable
{
    private readonly BootScreenFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// GameMaintain can still hold a reference to a destroyed view, so a dead component is reported
    /// as null here.
    /// </summary>
    private GameMaintainView? Overlay => Component.IsAlive(GameMaintain.Me.maintainView) ? GameMaintain.Me.maintainView : null;

    /// <summary>Steps the frame loop until <paramref name="seconds"/> of real time have passed, at most 10 s per frame.</summary>
    private void PassRealTime(double seconds)
    {
        // The small tolerance ends the loop when converting to float leaves a tiny remainder. For
        // 89 seconds this makes eight frames of 10 s and one of 9 s.
        while (seconds > 1e-6)
        {
            float dt = (float)Math.Min(10.0, seconds);
            _f.Rt.Step(dt);
            seconds -= dt;
        }
    }

    [Fact]
    public void A_maintenance_time_shows_the_end_time_and_reboots_softly_after_that_much_real_time_even_when_paused()
    {
        _f.Rt.Clock.TimeScale = 0f;
        Assert.True(GameMaintain.Me.TryShowMaintainView(90));

        var overlay = Overlay!;
        Assert.Equal((true, true, false), (overlay.IsWindowShown, overlay.IsMaintainShown, overlay.IsErrorShown));
        // Only month, day and hour are compared, because the expected text reads the clock a
        // second time and the minute may have changed in between.
        Assert.Equal(GameMaintain.FormatEndTime(DateTime.Now, 90, CultureInfo.InvariantCulture)[..8], overlay.GMMaintainText!.Text[..8]);
        Assert.Equal(overlay.EndTimeText, overlay.GMMaintainText.Text);
        Assert.NotNull(overlay.Owner.Get<Talvane.Engine.Canvas.UiCanvas>()); // the shipped overlay draws on its own canvas

        PassRealTime(89);
        Assert.Equal(0, _f.Reboots);
        Assert.NotNull(Overlay);

        // 89 + 1.5 = 90.5 seconds, just past the announced 90.
        PassRealTime(1.5);
        Assert.Equal(1, _f.Reboots);
        Assert.Null(Overlay);
        Assert.Null(GameMaintain.Me.reloadCoroutine);
        PassRealTime(200);
        Assert.Equal(1, _f.Reboots);
    }

    [Fact]
    public void A_second_announcement_replaces_the_running_countdown()
    {
        GameMaintain.Me.ShowMaintainView(90);
        PassRealTime(60);
        // The new 60 s count from here. After 40 s more they are still running, and after another
        // 21 s they have ended, giving one reboot and not two.
        GameMaintain.Me.ShowMaintainView(60);
        Assert.Single(_f.Rt.FindAll<GameMaintainView>());

        PassRealTime(40); // 100 s after the first: the first countdown would have ended
        Assert.Equal(0, _f.Reboots);
        PassRealTime(21);
        Assert.Equal(1, _f.Reboots);
    }

    [Theory]
    [InlineData(-5L)]
    [InlineData(-1L)]
    public void A_negative_time_shows_the_error_notice_without_a_countdown(long time)
    {
        Assert.True(GameMaintain.Me.TryShowMaintainView(time));

        var overlay = Overlay!;
        Assert.Equal((true, false, true, null), (overlay.IsWindowShown, overlay.IsMaintainShown, overlay.IsErrorShown, overlay.EndTimeText));
        Assert.Null(GameMaintain.Me.reloadCoroutine);
        PassRealTime(3600);
        Assert.Equal(0, _f.Reboots);
        Assert.NotNull(Overlay);

        overlay.SetShowState(false); // the overlay's own button
        Assert.False(overlay.IsWindowShown);
    }

    [Fact]
    public void No_maintenance_closes_the_overlay_and_stops_the_countdown()
    {
        GameMaintain.Me.ShowMaintainView(30);
        Assert.False(GameMaintain.Me.TryShowMaintainView(0));

        Assert.Null(Overlay);
        Assert.Null(GameMaintain.Me.reloadCoroutine);
        PassRealTime(60);
        Assert.Equal(0, _f.Reboots);
        Assert.Empty(_f.Rt.FindAll<GameMaintainView>());
    }

    [Fact]
    public void The_overlay_is_created_hidden_once_and_again_after_a_scene_load_destroyed_it()
    {
        GameMaintain.Me.TryCreateMatainView();
        var first = Overlay!;
        Assert.False(first.IsWindowShown);
        GameMaintain.Me.TryCreateMatainView();
        Assert.Same(first, Overlay);

        // The manager now holds a dead view, and the next announcement has to build a new one
        // instead of reusing it.
        first.Owner.Destroy();
        _f.Rt.Step(0.016f);
        GameMaintain.Me.ShowMaintainView(-1);
        Assert.NotSame(first, Overlay);
        Assert.True(Overlay!.IsErrorShown);
    }

    /// <summary>
    /// 23:59:30 plus 90 s is 00:01:00 on the next day, so the date rolls over as well. 2027 is no
    /// leap year, so a day after 28 February is 1 March. A time too large for a date ends at the
    /// latest one DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 31, 23, 59, 30, 90L, "", "01/01-00:01")]
    [InlineData(2026, 12, 31, 23, 59, 30, 90L, "de-DE", "01.01-00:01")]
    [InlineData(2027, 3, 5, 8, 0, 0, 3600L, "", "03/05-09:00")]
    [InlineData(2027, 2, 28, 12, 0, 0, 86400L, "", "03/01-12:00")]
    [InlineData(2027, 1, 1, 0, 0, 0, long.MaxValue, "", "12/31-23:59")]
    public void The_end_time_is_month_day_hour_minute_with_the_culture_separators(int y, int mo, int d, int h, int mi, int s, long left, string culture, string shown)
    {
        Assert.Equal(shown, GameMaintain.FormatEndTime(new DateTime(y, mo, d, h, mi, s), left, CultureInfo.GetCultureInfo(culture)));
    }
}
