/*
 * Checks how analytics events are named, shaped and sent, and how the hub passes attribution and
 * advertising id results on to script functions. AnalysisMgr builds the events and RoradozAdapter
 * forwards them to whichever service is set in TelemetryServices.ProductAnalytics. Most tests put
 * a CapturingAnalytics there to inspect events in memory, while the last one leaves the local
 * service in place and reads its recorded calls. The service has to be assigned before
 * RoradozAdapter.Init, because that is when the connection is made.
 */
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

public sealed class AnalyticsHubTests : TelemetryFixture
{
    private readonly CapturingAnalytics _service = new();

    /// <summary>
    /// The order matters: the service is set before Init connects to it, and the warm-up event is
    /// tracked before the list is cleared. Without the warm-up, the first event of each test would
    /// carry an extra plugin version property and the exact property checks would fail.
    /// </summary>
    public AnalyticsHubTests()
    {
        TelemetryServices.ProductAnalytics = _service;
        RoradozAdapter.Me.Init();
        RoradozAdapter.Me.Track("warm-up", null); // uses up the first-event property
        _service.Events.Clear();
    }

    /// <summary>
    /// Only the exact lower-case "debug" gives the DEBUG_ prefix. "Debug" with a capital falls to
    /// the Quorvale_ prefix like every other mode listed.
    /// </summary>
    [Theory]
    [InlineData("release", "Quorvale_CSStateError")]
    [InlineData("review", "Quorvale_CSStateError")]
    [InlineData("Debug", "Quorvale_CSStateError")]
    [InlineData("debug", "DEBUG_CSStateError")]
    public void State_errors_carry_the_prefixed_name_and_properties_in_order(string runMode, string expectedName)
    {
        AppSetting.runningMode = runMode;
        AnalysisMgr.Me.TrackError("CheckVersion", "Network unavailable", isHttpError: false, isNetworkError: true, isFinalRetry: true, currentRetryCount: 1, isLocal: false);

        var (name, props) = Assert.Single(_service.Events);
        Assert.Equal(expectedName, name);
        Assert.Equal(new[] { "str0", "str1", "str2", "str3", "str4", "str5", "integer0" }, props!.Select(p => p.Key));
        // The flags travel as the texts "True" and "False", while the retry count stays a number
        // under its own integer0 key.
        Assert.Equal(new object?[] { "CheckVersion", "Network unavailable", "False", "True", "False", "True", 1 }, props!.Select(p => p.Value));
    }

    [Fact]
    public void State_entries_web_image_times_and_link_switches_have_their_own_shapes()
    {
        // The mode is left untouched for the first three events, which come out with the DEBUG_
        // prefix; it is changed just before the last one, which shows the prefix is worked out for
        // each event.
        AnalysisMgr.Me.TrackStateUpdate("Presetting");
        AnalysisMgr.Me.TrackWebImageDownloadTime("http://img/a.png", 15_000_000L);
        AnalysisMgr.Me.TrackWebImageDownloadTime("http://img/b.png", 50_000_000_000L);
        AppSetting.runningMode = "release";
        AnalysisMgr.Me.TrackCDN("https://cdn2.example");

        Assert.Equal(new[] { "DEBUG_CSEnterPresetting", "DEBUG_DownloadWebImage", "DEBUG_DownloadWebImage", "Quorvale_CSChangeCDN" }, _service.Events.Select(e => e.Name));
        Assert.Empty(_service.Events[0].Properties!);
        // The type is checked as well as the value: 15,000,000 would fit an int but must still be
        // a long, and 50,000,000,000 is beyond the int maximum of 2,147,483,647 and would be
        // damaged by a narrowing cast.
        Assert.Equal(15_000_000L, Assert.IsType<long>(_service.Events[1].Properties![1].Value));
        Assert.Equal(50_000_000_000L, Assert.IsType<long>(_service.Events[2].Properties![1].Value));
        Assert.Equal(new KeyValuePair<string, object?>("str0", "https://cdn2.example"), Assert.Single(_service.Events[3].Properties!));
    }

    /// <summary>
    /// A failing collector must not break the caller. The exception is swallowed and leaves two
    /// traces: a warning that names the event and the cause, and an error line handed to the
    /// service.
    /// </summary>
    [Fact]
    public void A_send_failure_is_logged_and_does_not_reach_the_boot_step()
    {
        _service.FailTrack = true;
        var error = Record.Exception(() => AnalysisMgr.Me.TrackStateUpdate("CheckVersion"));

        Assert.Null(error);
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("DEBUG_CSEnterCheckVersion") && t.Contains("collector unreachable"));
        Assert.Contains("Error Log: Roradoz Adapter Track Function Exception : collector unreachable", _service.ErrorLines);
    }

    [Fact]
    public void Relays_call_plain_functions_without_the_table_and_only_while_bound()
    {
        var table = new MemoryTable();
        var conversion = table.Define("OnGetConversionData");
        var parsed = table.Define("OnParseConversionData");
        var deepLink = table.Define("OnSetDeepLinkData");
        AnalysisMgr.Me.Init(table);

        AnalysisMgr.Me.OnGetConversionData("{\"af_status\":\"Organic\"}");
        AnalysisMgr.Me.OnTAParseConversionDataSuccess("whale");
        // The deep link function is called with no arguments; a script is expected to fetch values
        // by key. The map holds one text and one number, to show that the lookup treats them
        // differently.
        AnalysisMgr.Me.OnSetDeepLinkData(new Dictionary<string, object?> { ["promo"] = "spring", ["level"] = 7L });
        AnalysisMgr.Me.OnGetConversionDataFail("timeout"); // no such function: skipped

        Assert.Equal(new object?[] { "{\"af_status\":\"Organic\"}" }, Assert.Single(conversion.Calls));
        Assert.Equal(new object?[] { "whale" }, Assert.Single(parsed.Calls));
        Assert.Empty(Assert.Single(deepLink.Calls));
        Assert.Equal("spring", AnalysisMgr.Me.GetDeepLinkValueWithKey("promo"));
        // A key whose value is not a string gives null, while a missing key gives an empty string,
        // so callers can tell the two apart.
        Assert.Null(AnalysisMgr.Me.GetDeepLinkValueWithKey("level"));
        Assert.Equal("", AnalysisMgr.Me.GetDeepLinkValueWithKey("absent"));
        Assert.True(conversion.Releases >= 1);

        // Once the table is unbound the functions are no longer called, yet the hub still stores
        // the new label: "minnow" is readable although parsed stays at one call.
        AnalysisMgr.Me.ResetLua();
        AnalysisMgr.Me.OnGetConversionData("later");
        AnalysisMgr.Me.OnTAParseConversionDataSuccess("minnow");
        Assert.Single(conversion.Calls);
        Assert.Single(parsed.Calls);
        Assert.Equal("minnow", AnalysisMgr.Me.GetTASDKPlayerLabel());
    }

    [Fact]
    public void A_desktop_has_no_advertising_id_and_the_scripts_are_not_told()
    {
        var table = new MemoryTable();
        var success = table.Define("GetAdvertisingIdSuccess");
        AnalysisMgr.Me.Init(table);
        Rt.StepFrames(2);

        Assert.Equal("", AnalysisMgr.Me.GetAdvertisingId());
        Assert.False(AnalysisMgr.Me.AdvertisingIdSupported);
        Assert.Empty(success.Calls);
        Assert.Single(Calls("advertisingId", "Request"));

        // Initialising again, this time without a table, must not ask for the advertising id a
        // second time.
        AnalysisMgr.Me.Init(null);
        Rt.StepFrames(1);
        Assert.Single(Calls("advertisingId", "Request"));
    }

    [Fact]
    public void A_configured_advertising_id_is_stored_and_announced_without_arguments()
    {
        UseSettings("""{ "advertisingId": { "advertisingId": "ad-123" } }""");
        // Assigned again after UseSettings so that the capturing service is the one in place when
        // the hub starts.
        TelemetryServices.ProductAnalytics = _service;
        var table = new MemoryTable();
        var success = table.Define("GetAdvertisingIdSuccess");
        AnalysisMgr.Me.Init(table);
        Rt.StepFrames(1);

        Assert.Equal("ad-123", AnalysisMgr.Me.GetAdvertisingId());
        // The success function is only a signal without arguments; the id itself is read through
        // GetAdvertisingId.
        Assert.Empty(Assert.Single(success.Calls));
    }
}

public sealed class ProductAnalyticsAdapterTests : TelemetryFixture
{
    private readonly CapturingAnalytics _service = new();

    public ProductAnalyticsAdapterTests() { TelemetryServices.ProductAnalytics = _service; }

    /// <summary>
    /// The version is added once per process, on the first event that is really sent. The rejected
    /// empty name does not use it up, so "first" carries it and "second" has only its own property.
    /// </summary>
    [Fact]
    public void Only_the_first_event_of_the_process_carries_the_plugin_version()
    {
        UseSettings("""{ "keys": { "analyticsPluginVersion": "Plug_1.2_3.4_5.6" } }""");
        TelemetryServices.ProductAnalytics = _service;
        RoradozAdapter.Me.Init();
        RoradozAdapter.Me.Track("", null);            // empty name: logged, flag untouched
        // Empty JSON text is accepted here and means no properties, which leaves the plugin
        // version as the single entry.
        RoradozAdapter.Me.TrackJson("first", "");
        RoradozAdapter.Me.Track("second", new Dictionary<string, object?> { ["a"] = 1 });

        Assert.Contains("seneor want to track event, Evet name is Null or Empty.", LogTexts(LogLevel.Error));
        var first = _service.Events[0].Properties!;
        Assert.Equal("$lib_plugin_version", Assert.Single(first).Key);
        // The version is sent as a list holding one string, not as a bare string.
        Assert.Equal(new List<string> { "Plug_1.2_3.4_5.6" }, first[0].Value);
        Assert.Equal("a", Assert.Single(_service.Events[1].Properties!).Key);
    }

    [Theory]
    [InlineData("player-42", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Identify_forwards_non_empty_ids(string? id, bool forwarded)
    {
        RoradozAdapter.Me.Init();
        RoradozAdapter.Me.Identify(id);
        Assert.Equal(forwarded ? new[] { id! } : Array.Empty<string>(), _service.Identified);
    }

    /// <summary>
    /// Before Init the forwarding methods return null and nothing connects. The text check in
    /// ProfileSetJson comes ahead of the connection check, so its error is logged even while
    /// unconnected. Two Init calls then make one connection.
    /// </summary>
    [Fact]
    public void Forwarders_are_empty_before_the_connection_and_json_forms_check_their_text_first()
    {
        Assert.Null(RoradozAdapter.Me.TrackTimerStart("spin"));
        Assert.Null(RoradozAdapter.Me.GetSuperProperties());
        RoradozAdapter.Me.ProfileSetJson("");
        Assert.Contains("Set sensor profile values is null or Empty, please check code.", LogTexts(LogLevel.Error));
        Assert.Equal(0, _service.Connects);

        RoradozAdapter.Me.Init();
        RoradozAdapter.Me.Init();
        Assert.Equal(1, _service.Connects);
        Assert.Equal("timer", RoradozAdapter.Me.TrackTimerStart("spin"));
    }

    /// <summary>
    /// Bad JSON is raised to the direct caller, unlike a send failure that goes through the hub.
    /// The message says Track although TrackJson was called; the parser's own exception is kept as
    /// the inner one, and the service also receives an error line.
    /// </summary>
    [Fact]
    public void Unreadable_event_json_raises_the_failure_named_Track()
    {
        RoradozAdapter.Me.Init();
        var e = Assert.Throws<InvalidOperationException>(() => RoradozAdapter.Me.TrackJson("spin", "{not json"));
        Assert.Equal("Error Log: Roradoz Adapter Track Function Exception", e.Message);
        Assert.NotNull(e.InnerException);
        Assert.StartsWith("Error Log: Roradoz Adapter Track Function Exception : ", Assert.Single(_service.ErrorLines));
    }

    /// <summary>
    /// Uses the local service rather than the capturing one, so the arguments are checked as they
    /// were recorded. Only the host comes from the settings; the scheme, port, path and project are
    /// added around it.
    /// </summary>
    [Fact]
    public void The_local_service_records_each_call_with_the_collector_settings()
    {
        UseSettings("""{ "keys": { "analyticsCollectorHost": "collector.test" } }""");
        RoradozAdapter.Me.Init();
        RoradozAdapter.Me.Track("spin", new Dictionary<string, object?> { ["bet"] = 100 });

        var connect = Assert.Single(Calls("productAnalytics", "Connect"));
        Assert.Equal("https://collector.test:8007/sa?project=Quorvale", Arg(connect, "serverUrl").GetString());
        Assert.Equal(31, Arg(connect, "networkType").GetInt32());
        Assert.Equal(3, Arg(connect, "autoTrackType").GetInt32());
        var track = Assert.Single(Calls("productAnalytics", "Track"));
        Assert.Equal(100, Arg(track, "properties").GetProperty("bet").GetInt32());
    }
}
