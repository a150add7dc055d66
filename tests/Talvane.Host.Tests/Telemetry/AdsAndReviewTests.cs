/*
 * Exercises the ad adapter and the store review prompt against local services, with no real ad or
 * store behind them. A test sets its settings, initialises the adapter, then moves time on with
 * Rt.StepFrames and answers open dialogs through Dialogs.Choose. Results are read from three
 * places: the recorded service calls, the log texts, and the script functions defined on a
 * MemoryTable. Settings have to be in place before initialisation, and the ad tests must step a
 * frame after it before the ready state is checked.
 */
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

public sealed class AdsAdapterTests : TelemetryFixture
{
    /// <summary>
    /// Plays the part of the script table. The constructor defines both close functions on it, so
    /// an empty call list means the adapter did not call, not that the function was absent.
    /// </summary>
    private readonly MemoryTable _table = new();
    private readonly RecordingFunction _rewardClose;
    private readonly RecordingFunction _interstitialClose;

    public AdsAdapterTests()
    {
        _rewardClose = _table.Define("OnRewardDidClose");
        _interstitialClose = _table.Define("OnInterstitialDidClose");
    }

    /// <summary>
    /// Binds the table before initialising, then calls InitSDK twice so that the single recorded
    /// Initialize shows the second call is ignored. The reward ad is checked as ready after one
    /// frame.
    /// </summary>
    private void ReadyAds()
    {
        MSSDKAdapter.Me.BindLua(_table);
        MSSDKAdapter.Me.InitSDK();
        MSSDKAdapter.Me.InitSDK();
        Rt.StepFrames(1);
        Assert.Single(Calls("ads", "Initialize"));
        Assert.True(MSSDKAdapter.Me.IsRewardReady());
    }

    [Theory]
    [InlineData(1, true)]   // finished: the reward callback comes before the close
    [InlineData(0, false)]  // closed early
    public void Rewarded_close_reports_table_moment_and_reward(int button, bool rewarded)
    {
        ReadyAds();
        MSSDKAdapter.Me.ShowRewardAd("spin_bonus");
        Assert.True(MSSDKAdapter.Me.IsPlaying());
        var card = TopDialog(LocalAds.DialogKind);
        Assert.Contains("local test ad", card.Message);
        Assert.Contains("Close", card.Buttons);

        // Choosing a button closes the ad at once: the checks below pass without another frame
        // being stepped.
        Dialogs.Choose(card, button);

        Assert.False(MSSDKAdapter.Me.IsPlaying());
        var call = Assert.Single(_rewardClose.Calls);
        // The table itself comes first in the arguments, so the moment and the reward flag are
        // compared after skipping one.
        Assert.Same(_table, call[0]);
        Assert.Equal(new object?[] { "spin_bonus", rewarded }, call.Skip(1));
    }

    /// <summary>
    /// The first ad is finished and earns its reward; the second is closed early. Calls[1] must
    /// therefore carry false, which would fail if the earlier true were carried over. The
    /// interstitial between them must reach only its own function, with no reward argument.
    /// </summary>
    [Fact]
    public void The_next_rewarded_show_resets_the_reward_and_interstitials_report_their_own_moment()
    {
        ReadyAds();
        MSSDKAdapter.Me.ShowRewardAd("first");
        Dialogs.Choose(TopDialog(LocalAds.DialogKind), 1);
        MSSDKAdapter.Me.ShowInterstitialAd("lobby_exit");
        Dialogs.Choose(TopDialog(LocalAds.DialogKind), 0);
        MSSDKAdapter.Me.ShowRewardAd("second");
        Dialogs.Choose(TopDialog(LocalAds.DialogKind), 0);

        Assert.Equal(new object?[] { _table, "lobby_exit" }, Assert.Single(_interstitialClose.Calls));
        Assert.Equal(new object?[] { _table, "second", false }, _rewardClose.Calls[1]);
    }

    [Fact]
    public void Empty_moments_change_nothing_and_closes_without_a_table_still_clear_playing()
    {
        ReadyAds();
        MSSDKAdapter.Me.ShowRewardAd("");
        MSSDKAdapter.Me.ShowInterstitialAd(null);
        Assert.False(MSSDKAdapter.Me.IsPlaying());
        Assert.Empty(Dialogs.Open);

        MSSDKAdapter.Me.ShowInterstitialAd("m");
        // The table is unbound while the ad is still open. Closing it must clear the playing state
        // even though there is no function left to tell; otherwise IsPlaying would stay true.
        MSSDKAdapter.Me.ResetLua();
        Dialogs.Choose(TopDialog(LocalAds.DialogKind), 0);
        Assert.False(MSSDKAdapter.Me.IsPlaying());
        Assert.Empty(_interstitialClose.Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_that_fails_does_not_leave_an_ad_playing(bool rewarded)
    {
        UseSettings("""{ "ads": { "fill": false } }""");
        ReadyAdsWithoutFill();
        if (rewarded) MSSDKAdapter.Me.ShowRewardAd("m"); else MSSDKAdapter.Me.ShowInterstitialAd("m");
        // The show counts as playing as soon as it is requested, and the failure arrives on the
        // next frame. Checking both sides of the step proves the state is cleared, not merely
        // never set.
        Assert.True(MSSDKAdapter.Me.IsPlaying());
        Rt.StepFrames(1);

        Assert.False(MSSDKAdapter.Me.IsPlaying());
        Assert.Empty(_rewardClose.Calls);
        Assert.Empty(_interstitialClose.Calls);
    }

    private void ReadyAdsWithoutFill()
    {
        MSSDKAdapter.Me.BindLua(_table);
        MSSDKAdapter.Me.InitSDK();
        Rt.StepFrames(1);
        Assert.False(MSSDKAdapter.Me.IsRewardReady());
    }

    [Fact]
    public void A_failed_ads_set_up_is_not_retried()
    {
        // Info logging is switched on because the last check reads the failure text at that level.
        LogUtil.enableLog = true;
        UseSettings("""{ "ads": { "initError": "no config" } }""");
        MSSDKAdapter.Me.InitSDK();
        Rt.StepFrames(1);
        MSSDKAdapter.Me.InitSDK();
        Rt.StepFrames(1);

        // SDKInited reads true even after a failed set-up, and the second InitSDK adds no further
        // Initialize. The reward callbacks are not registered after the failure.
        Assert.True(MSSDKAdapter.Me.SDKInited);
        Assert.Single(Calls("ads", "Initialize"));
        Assert.Empty(Calls("ads", "SetRewardedCallbacks"));
        Assert.Contains("===> InitSDKFailed Callback at: no config", LogTexts(LogLevel.Info));
    }
}

public sealed class ReviewPromptTests : TelemetryFixture
{
    /// <summary>
    /// Request error 3 must appear in the log as PlayStoreNotFound, and the sequence must stop
    /// before the launch step.
    /// </summary>
    [Fact]
    public void A_store_not_found_error_is_logged_by_name_and_no_flow_is_launched()
    {
        UseSettings("""{ "review": { "requestError": 3 } }""");
        EvaluateMgr.Me.OpenAndroidRatePanel();
        Rt.StepFrames(3);

        Assert.Contains("Open Review Error! Code:PlayStoreNotFound", LogTexts(LogLevel.Error));
        Assert.Empty(Calls("review", "LaunchReviewFlow"));
        Assert.Empty(Dialogs.Open);
    }

    /// <summary>
    /// Two openings launch two flows but create one manager, so the manager outlives a single
    /// prompt.
    /// </summary>
    [Fact]
    public void The_desktop_prompt_is_a_note_and_the_manager_is_reused()
    {
        EvaluateMgr.Me.OpenAndroidRatePanel();
        EvaluateMgr.Me.OpenAndroidRatePanel();
        Rt.StepFrames(4);

        Assert.Equal(1, ((LocalReview)TelemetryServices.Review).ManagersCreated);
        Assert.Equal(2, Calls("review", "LaunchReviewFlow").Count);
        var note = TopDialog(LocalReview.DialogKind);
        Assert.Contains("no review can be written or sent", note.Message);
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    [Fact]
    public void A_launch_error_is_logged_at_the_error_level()
    {
        UseSettings("""{ "review": { "launchError": 2 } }""");
        EvaluateMgr.Me.OpenAndroidRatePanel();
        Rt.StepFrames(4);
        Assert.Equal("Open Review Error! Code:ErrorLaunchingFlow", Assert.Single(LogTexts(LogLevel.Error)));
    }

    [Fact]
    public void The_prompt_runs_on_the_shared_task_host_and_ends_with_its_root_object()
    {
        // The root must exist and be handed to CoroutineUtil before the prompt opens, since the
        // prompt's task runs on it. The request is recorded before any frame is stepped;
        // destroying the root then cuts the task off before the launch.
        var root = Rt.CreateObject("root");
        CoroutineUtil.Init(root);
        EvaluateMgr.Me.OpenAndroidRatePanel();
        Assert.Single(Calls("review", "RequestReviewFlow"));
        root.Destroy();
        Rt.StepFrames(4);

        Assert.Empty(Calls("review", "LaunchReviewFlow"));
        Assert.Empty(Dialogs.Open);
    }
}
