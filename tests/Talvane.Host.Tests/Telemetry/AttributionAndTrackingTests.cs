/*
 * Drives the tracking, attribution and consent adapters against local services and checks the
 * calls those services recorded, read through Calls and Arg. The adapters are reached through
 * their static Me, and time moves only when a test steps frames. Initialising the tracking adapter
 * also creates the attribution adapter, whose service is initialised at once but starts only after
 * consent is finished. Tests that expect a relay to the scripts pass a table with the receiving
 * function to AnalysisMgr first. A new process is played by resetting or replacing the services
 * over the same data folder.
 */
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

public sealed class TrackingAdapterTests : TelemetryFixture
{
    /// <summary>
    /// Numbers 0 to 8 have a constant of their own; 9 and the numbers outside the range, such as 42
    /// and -1, end as "other".
    /// </summary>
    [Theory]
    [InlineData(0, "guest")]
    [InlineData(1, "aas")]
    [InlineData(2, "facebook")]
    [InlineData(3, "googleplay")]
    [InlineData(4, "twitter")]
    [InlineData(5, "instagram")]
    [InlineData(6, "gamecenter")]
    [InlineData(7, "ult")]
    [InlineData(8, "apple")]
    [InlineData(9, "other")]
    [InlineData(42, "other")]
    [InlineData(-1, "other")]
    public void Login_types_map_to_the_service_constants(int loginType, string constant)
    {
        DudaRiruzAdapter.Me.Init();
        DudaRiruzAdapter.Me.CommonLogin(loginType, "p1", "tok");

        var login = Assert.Single(Calls("tracking", "CommonLogin"));
        Assert.Equal(constant, Arg(login, "loginType").GetString());
        // A login also starts the duration report, for the same player.
        Assert.Equal("p1", Arg(Assert.Single(Calls("tracking", "StartDurationReport")), "playerId").GetString());
    }

    /// <summary>
    /// The two checks differ: an empty player id blocks the login, whereas an empty token passes
    /// and only a null one blocks it.
    /// </summary>
    [Theory]
    [InlineData("p1", "", true)]
    [InlineData("p1", null, false)]
    [InlineData("", "tok", false)]
    public void Common_login_needs_a_player_and_a_token_that_is_not_null(string playerId, string? token, bool sent)
    {
        DudaRiruzAdapter.Me.Init();
        DudaRiruzAdapter.Me.CommonLogin(1, playerId, token);
        Assert.Equal(sent ? 1 : 0, Calls("tracking", "CommonLogin").Count);
    }

    [Fact]
    public void Everything_waits_for_the_service_and_tokens_stay_out_of_the_record()
    {
        // The service becomes ready only after two frames, so the first login below comes too
        // early.
        UseSettings("""{ "tracking": { "readyAfterFrames": 2 } }""");
        DudaRiruzAdapter.Me.Init();
        DudaRiruzAdapter.Me.GuestLogin("early");
        Assert.Equal("", DudaRiruzAdapter.Me.GetUserID());
        Rt.StepFrames(3);

        Assert.True(DudaRiruzAdapter.Me.IsInited());
        // The early login was dropped, not queued: it does not appear even once the service is
        // ready.
        Assert.Empty(Calls("tracking", "GuestLogin"));
        DudaRiruzAdapter.Me.FacebookLogin("p2", "secret-token-value");
        Assert.NotEqual("", DudaRiruzAdapter.Me.GetUserID());
        // Reads the journal file itself, so the token is looked for in the whole text on disk and
        // not just in the parsed arguments.
        Assert.DoesNotContain("secret-token-value", File.ReadAllText(TelemetryServices.Journal.FileFor("tracking")));
    }

    [Fact]
    public void Dictionary_json_events_and_id_hand_overs_follow_their_input_rules()
    {
        // The test counts warnings, so it makes sure that they are switched on.
        LogUtil.enableWarn = true;
        DudaRiruzAdapter.Me.Init();
        // Without an event name nothing happens, not even a warning.
        DudaRiruzAdapter.Me.TraceDictionaryJson("", "");
        Assert.Empty(LogTexts(LogLevel.Warning));
        // A name with empty JSON logs the warning and is still sent, with no values; it is
        // events[0] below.
        DudaRiruzAdapter.Me.TraceDictionaryJson("lobby", "");
        DudaRiruzAdapter.Me.TraceDictionaryJson("spin", "{\"bet\":\"100\"}");
        // The two ids follow different rules: an empty attribution id is held back, while an empty
        // analytics id is handed on as it is.
        DudaRiruzAdapter.Me.SetAFID("");
        DudaRiruzAdapter.Me.SetFirebaseID("");
        // With an empty last argument no purchase is recorded.
        DudaRiruzAdapter.Me.TraceBuySuccess("acct", "{}", "");

        Assert.Equal("Tracking Send event param is null or empty,try send string or key event.", Assert.Single(LogTexts(LogLevel.Warning)));
        var events = Calls("tracking", "TraceDictionary");
        Assert.Empty(Arg(events[0], "values").EnumerateObject());
        Assert.Equal("100", Arg(events[1], "values").GetProperty("bet").GetString());
        Assert.Empty(Calls("tracking", "SetAttributionId"));
        Assert.Equal("", Arg(Assert.Single(Calls("tracking", "SetAnalyticsInstanceId")), "id").GetString());
        Assert.Empty(Calls("tracking", "AndroidPurchase"));
    }

    [Fact]
    public void Init_hands_stored_conversion_data_to_the_parse_and_relays_the_label()
    {
        UseSettings("""{ "tracking": { "parseResult": "whale" } }""");
        var table = new MemoryTable();
        // Define returns a function that records its calls, so the test can see what the scripts
        // would have received.
        var parsed = table.Define("OnParseConversionData");
        AnalysisMgr.Me.Init(table);
        DudaRiruzAdapter.Me.Init();
        // The data arrives after the first Init and is only stored; the second Init finds it and
        // hands it to the parse.
        AppsFlyerAdapter.Me.onConversionDataSuccess("{\"media_source\":\"ads\"}");
        DudaRiruzAdapter.Me.Init(); // second boot: service already initialised
        // One frame lets the parse result reach the scripts and the hub.
        Rt.StepFrames(1);

        Assert.Equal("{\"media_source\":\"ads\"}", Arg(Assert.Single(Calls("tracking", "ParseConversionData")), "conversionData").GetString());
        Assert.Single(Calls("tracking", "Initialize"));
        Assert.Equal(new object?[] { "whale" }, Assert.Single(parsed.Calls));
        Assert.Equal("whale", AnalysisMgr.Me.GetTASDKPlayerLabel());
        Assert.Equal("{}", DudaRiruzAdapter.Me.GetMeasuredJson());
    }
}

public sealed class AttributionAdapterTests : TelemetryFixture
{
    private void StepUntil(Func<bool> condition, int maxFrames = 20)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Rt.Step(1f / 60f);
    }

    /// <summary>
    /// Five frames are enough for the ids to be issued and written to one file as "user open",
    /// parted by a space.
    /// </summary>
    [Fact]
    public void The_tracking_ids_are_read_once_and_stay_the_same_while_the_game_waits_for_consent()
    {
        DudaRiruzAdapter.Me.Init();
        Rt.StepFrames(5);
        string user = DudaRiruzAdapter.Me.GetUserID(), open = DudaRiruzAdapter.Me.GetOpenID();
        Assert.NotEqual("", user);
        Assert.NotEqual("", open);
        var file = Path.Combine(TelemetryServices.Folder, "tracking_ids");
        Assert.Equal(user + " " + open, File.ReadAllText(file).Trim());

        // the attribution adapter asks every frame; what is on disk is not read again
        File.Delete(file);
        // With the file gone, unchanged ids can only come from memory, and the file must not be
        // written again either.
        Rt.StepFrames(5);
        Assert.Equal(user, DudaRiruzAdapter.Me.GetUserID());
        Assert.Equal(open, DudaRiruzAdapter.Me.GetOpenID());
        Assert.False(File.Exists(file));

        // the next process reads the ids the first one made
        File.WriteAllText(file, user + " " + open);
        // A fresh service object plays the next process: it has no ids in memory and must take
        // them from the file.
        TelemetryServices.Tracking = new LocalTracking();
        TelemetryServices.Tracking.Initialize("p", "c", "foreign");
        Assert.Equal(user, TelemetryServices.Tracking.UserId);
    }

    [Fact]
    public void The_service_starts_only_after_consent_and_the_open_id_then_reports_the_app_open_once()
    {
        var table = new MemoryTable();
        var conversion = table.Define("OnGetConversionData");
        // The table comes first, so that the conversion function is known before the service can
        // deliver anything.
        AnalysisMgr.Me.Init(table);
        DudaRiruzAdapter.Me.Init();            // creates the attribution adapter, which initialises its service
        Assert.True(AppsFlyerAdapter.Me.IsInited);
        Assert.Single(Calls("attribution", "Initialize"));

        MSSDKAdapter.Me.Init();
        Rt.StepFrames(5);                      // open id issued, consent dialog waiting
        Assert.NotEqual("", DudaRiruzAdapter.Me.GetOpenID());
        Assert.False(MSSDKAdapter.Me.HasFinishConsent);
        Assert.Empty(Calls("attribution", "Start"));

        // Answering the dialog is what releases the start; the five frames after it give the
        // adapter time to see the consent and the open id.
        Dialogs.Choose(TopDialog(LocalConsent.DialogKind), 0);
        Rt.StepFrames(5);

        Assert.True(MSSDKAdapter.Me.HasFinishConsent);
        Assert.Single(Calls("attribution", "Start"));
        // The open id serves as the customer id. Since the adapter runs every frame, a single call
        // here shows that it does not repeat the hand-over.
        Assert.Equal(DudaRiruzAdapter.Me.GetOpenID(), Arg(Assert.Single(Calls("attribution", "SetCustomerUserId")), "id").GetString());
        Assert.Equal("af_app_opened", Arg(Assert.Single(Calls("attribution", "SendInAppEvent")), "event").GetString());
        var relayed = Assert.Single(conversion.Calls);
        Assert.Equal(AppsFlyerAdapter.Me.ConversionData, relayed[0]);
        // The ids cross over: the tracking service also receives the attribution service's own id.
        Assert.Equal(AppsFlyerAdapter.Me.GetAppsFlyerId(), Arg(Assert.Single(Calls("tracking", "SetAttributionId")), "id").GetString());
    }

    /// <summary>
    /// The error is placed in one of the two consent steps, and both must end the same way.
    /// </summary>
    [Theory]
    [InlineData("updateError")]
    [InlineData("formError")]
    public void A_consent_error_keeps_the_service_from_starting_for_the_process(string failingStep)
    {
        UseSettings("{ \"consent\": { \"" + failingStep + "\": \"no network\" } }");
        DudaRiruzAdapter.Me.Init();
        MSSDKAdapter.Me.Init();
        Rt.StepFrames(10);
        // A second Init must not ask again, so one update request is expected in total and the
        // failure lasts for the process.
        MSSDKAdapter.Me.Init();
        Rt.StepFrames(2);

        Assert.False(MSSDKAdapter.Me.HasFinishConsent);
        Assert.Empty(Calls("attribution", "Start"));
        Assert.Single(Calls("consent", "RequestConsentInfoUpdate"));
        Assert.Contains(LogTexts(LogLevel.Error), t => t.Contains("no network"));
    }

    [Fact]
    public void Consent_is_asked_once_and_remembered_by_the_next_process()
    {
        MSSDKAdapter.Me.Init();
        Rt.StepFrames(2);
        Dialogs.Choose(TopDialog(LocalConsent.DialogKind), 1); // decline
        // Finished means answered, not agreed: declining sets it as well.
        Assert.True(MSSDKAdapter.Me.HasFinishConsent);
        var consent = Arg(Assert.Single(Calls("appPlatform", "SetAnalyticsConsent")), "consent");
        Assert.All(new[] { "0", "1", "2", "3" }, k => Assert.Equal(1, consent.GetProperty(k).GetInt32()));

        ResetAll(StandInSettings.Defaults()); // a new process on the same data folder
        MSSDKAdapter.Me.Init();
        Rt.StepFrames(3);
        // The stored answer replaces the dialog, and the refusal itself is remembered too, as
        // CanRequestAds stays false.
        Assert.Empty(Dialogs.Open);
        Assert.True(MSSDKAdapter.Me.HasFinishConsent);
        Assert.False(TelemetryServices.Consent.CanRequestAds);
    }

    /// <summary>
    /// af_message is used only when the media_source key is missing; a null under that key already
    /// blocks it. Values that are not text and a root that is not an object read as empty. The
    /// empty row never delivers any data.
    /// </summary>
    [Theory]
    [InlineData("{\"media_source\":\"fb_ads\",\"campaign\":\"spring\"}", "fb_ads", "spring")]
    [InlineData("{\"af_message\":\"organic install\"}", "organic install", "")]
    [InlineData("{\"media_source\":null,\"af_message\":\"x\"}", "", "")]
    [InlineData("{\"media_source\":5,\"campaign\":\"\"}", "", "")]
    [InlineData("[1,2]", "", "")]
    [InlineData("", "", "")]
    public void Media_source_and_campaign_come_from_the_conversion_data(string data, string mediaSource, string campaign)
    {
        var adapter = AppsFlyerAdapter.Me;
        if (data.Length > 0) adapter.onConversionDataSuccess(data);
        Assert.Equal(mediaSource, adapter.GetMediaSource());
        Assert.Equal(campaign, adapter.GetCampaign());
    }

    [Fact]
    public void Unreadable_conversion_data_and_event_json_raise_to_the_caller()
    {
        var adapter = AppsFlyerAdapter.Me;
        // Storing broken JSON does not raise; the parse, and with it the exception, comes when a
        // value is read.
        adapter.onConversionDataSuccess("{broken");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => adapter.GetMediaSource());
        // Sending wraps the parse error in an exception that names the event and quotes its
        // content.
        var e = Assert.Throws<InvalidOperationException>(() => adapter.SendEvent("purchase", "{broken"));
        Assert.StartsWith("Attribution 发送purchase事件，事件内容解析失败，内容：{broken,Error code:", e.Message);
        // Empty text counts as an event without values. The single recorded call also shows that
        // the broken event was not sent.
        adapter.SendEvent("level_up", "");
        Assert.Empty(Arg(Assert.Single(Calls("attribution", "SendInAppEvent")), "values").EnumerateObject());
    }

    /// <summary>
    /// Status 0 is found, 1 is not found and 7 stands for the other errors. The deferred flag
    /// changes only the logged text.
    /// </summary>
    [Theory]
    [InlineData(0, true, "This is a deferred deep link", true)]
    [InlineData(0, false, "This is a direct deep link", true)]
    [InlineData(1, false, "Deep link not found", false)]
    [InlineData(7, false, "Deep link error", false)]
    public void Deep_links_replace_the_hub_map_only_when_found(int status, bool deferred, string logText, bool relayed)
    {
        var table = new MemoryTable();
        var fn = table.Define("OnSetDeepLinkData");
        AnalysisMgr.Me.Init(table);
        // An entry from before tells replacing from merging: after a found link it must be gone,
        // otherwise it must remain.
        AnalysisMgr.Me.deepLinkData["old"] = "kept";
        // Reading Me creates the adapter, which has to exist before the service delivers the link.
        _ = AppsFlyerAdapter.Me;
        var service = (LocalAttribution)TelemetryServices.Attribution;
        service.DeliverDeepLink(new DeepLinkEvent(status, deferred, new Dictionary<string, object?> { ["promo"] = "gift" }));

        Assert.Equal(logText, Arg(Calls("attribution", "Log").Last(), "text").GetString());
        Assert.Equal(relayed ? 1 : 0, fn.Calls.Count);
        // A key that is not in the map reads as an empty text.
        Assert.Equal(relayed ? "gift" : "", AnalysisMgr.Me.GetDeepLinkValueWithKey("promo"));
        Assert.Equal(relayed ? "" : "kept", AnalysisMgr.Me.GetDeepLinkValueWithKey("old"));
    }

    [Fact]
    public void The_adapter_is_one_persistent_object_that_survives_scene_loads()
    {
        Rt.Scenes.Register("GameLaunch", _ => { });
        var first = AppsFlyerAdapter.Me;
        Assert.Same(first, AppsFlyerAdapter.Me);
        Rt.Scenes.Load("GameLaunch");
        Assert.False(first.IsDestroyed);
        Assert.Equal("(singleton)AppsFlyerAdapter", first.Owner.Name);
        // Only the remembered reference is dropped; the object lives on, so Me has to find it
        // instead of making a second one.
        AppsFlyerAdapter.ResetForTests();
        Assert.Same(first, AppsFlyerAdapter.Me); // found in the loaded scenes
        first.Init();
        // Even with the explicit Init the service was initialised once.
        Assert.Single(Calls("attribution", "Initialize"));
    }
}
