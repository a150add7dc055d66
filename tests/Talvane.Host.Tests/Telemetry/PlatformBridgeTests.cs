/*
 * Checks how Platform.Me carries script requests to the social service and brings the results
 * back. Most tests set the service up through Initialised, make a request with a table and a
 * RecordingFunction, answer the dialog that opens, and look at the arguments the function
 * received. The table comes first among them, and their number tells success from cancel. The rest
 * cover profile posts, frame rate changes while the game is hidden, unsupported sign-ins and a
 * failed set-up.
 */
using System.Text.Json;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

public sealed class PlatformBridgeTests : TelemetryFixture
{
    /// <summary>
    /// Calls FbInit twice on purpose: the second call must neither start another set-up nor
    /// activate the app again. The two frames give the set-up time to finish, so requests made
    /// afterwards find a ready service.
    /// </summary>
    private void Initialised()
    {
        Platform.Me.FbInit();
        Platform.Me.FbInit();
        Rt.StepFrames(2);
        Assert.True(TelemetryServices.Social.IsInitialized);
        Assert.Single(Calls("social", "Init"));
        Assert.Single(Calls("social", "ActivateApp"));
    }

    [Fact]
    public void A_signed_in_local_account_reaches_the_script_with_five_arguments_and_no_token_in_logs()
    {
        // Logging is switched on so that the search for the token below has real lines to look
        // through; the success line is also expected among the warnings.
        LogUtil.enableLog = LogUtil.enableWarn = true;
        Initialised();
        var table = new MemoryTable();
        var fn = new RecordingFunction();
        Platform.Me.FbLogin(new[] { "public_profile", "email" }, table, fn);
        Dialogs.Choose(TopDialog(LocalSocial.SignInKind), 0);

        var call = Assert.Single(fn.Calls);
        // The values are the table, true, the user id, the token and the granted permissions, in
        // that order.
        Assert.Equal(5, call.Length);
        Assert.Same(table, call[0]);
        Assert.Equal(true, call[1]);
        string token = Assert.IsType<string>(call[3]);
        Assert.Equal(new[] { "public_profile", "email" }, Assert.IsType<string[]>(call[4]));
        Assert.Contains("User success login :" + call[2], LogTexts(LogLevel.Warning));
        // The token goes to the script alone. It must be missing from the log lines of each level
        // and from the journal file.
        Assert.DoesNotContain(Logs, l => l.Text.Contains(token));
        Assert.DoesNotContain(token, File.ReadAllText(TelemetryServices.Journal.FileFor("social")));
    }

    [Fact]
    public void A_cancelled_sign_in_calls_with_two_arguments_and_a_second_login_takes_over_the_pair()
    {
        Initialised();
        LogUtil.enableWarn = true;
        var first = new RecordingFunction();
        var second = new RecordingFunction();
        var table = new MemoryTable();
        Platform.Me.FbLogin(Array.Empty<string>(), table, first);
        // There is room for one waiting pair, so this call replaces the first table and function
        // while both dialogs stay open.
        Platform.Me.FbLogin(Array.Empty<string>(), table, second);
        var dialogs = Dialogs.Open.Where(d => d.Kind == LocalSocial.SignInKind).ToList();

        Dialogs.Choose(dialogs[0], 1);  // the first request's result goes to the second pair
        Dialogs.Choose(dialogs[1], 0);  // the second result finds no pair

        Assert.Empty(first.Calls);
        // A cancel passes only the table and false. One call in total also shows that the pair is
        // used up by the first result, leaving the second, successful one without a receiver.
        Assert.Equal(new object?[] { table, false }, Assert.Single(second.Calls));
        // reported as the player's cancel, not as a broken result
        Assert.Contains("User cancelled login", LogTexts(LogLevel.Warning));
        Assert.DoesNotContain(LogTexts(LogLevel.Warning), t => t.Contains("login result invalid"));
    }

    [Fact]
    public void Results_arriving_after_a_soft_reboot_do_not_reach_the_old_scripts()
    {
        Initialised();
        var login = new RecordingFunction();
        var share = new RecordingFunction();
        Platform.Me.FbLogin(Array.Empty<string>(), new MemoryTable(), login);
        Platform.Me.FbShareLink("https://game.example/invite", "Join", "Spin with me", "", new MemoryTable(), share);
        // Copied to a list because answering a dialog can change the open dialogs while the loop
        // runs over them.
        var pending = Dialogs.Open.ToList();

        // Forgets the stored functions. Both dialogs are then answered with button 0, the success
        // case, so a function that was still held would be called.
        Platform.ResetLua();
        foreach (var d in pending) Dialogs.Choose(d, 0);

        Assert.Empty(login.Calls);
        Assert.Empty(share.Calls);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Share_results_follow_the_script_form(int button, bool shared)
    {
        Initialised();
        var table = new MemoryTable();
        var fn = new RecordingFunction();
        Platform.Me.FbShareLink("https://game.example/invite", "Join", "Spin with me", "https://game.example/p.png", table, fn);
        Dialogs.Choose(TopDialog(LocalSocial.ShareKind), button);

        var call = Assert.Single(fn.Calls);
        Assert.Same(table, call[0]);
        if (shared)
        {
            Assert.Equal(4, call.Length);
            Assert.Equal(true, call[1]);
            // On success the third value is the error, null here, and the post id follows. On
            // cancel the list ends with the text, so scripts get three values instead of four.
            Assert.Null(call[2]);
            Assert.StartsWith("local-post-", Assert.IsType<string>(call[3]));
        }
        else Assert.Equal(new object?[] { table, false, "user  cancelled" }, call);
        // The picture address is handed to the service whatever the player then chooses.
        Assert.Equal("https://game.example/p.png", Arg(Assert.Single(Calls("social", "ShareLink")), "photoUrl").GetString());
    }

    [Fact]
    public void An_invalid_share_url_raises_after_storing_the_pair()
    {
        Initialised();
        // The address is parsed before the service is called, so the exception leaves FbShareLink
        // with nothing recorded.
        Assert.Throws<UriFormatException>(() => Platform.Me.FbShareLink("not a url", "t", "c", null, new MemoryTable(), new RecordingFunction()));
        Assert.Empty(Calls("social", "ShareLink"));
    }

    /// <summary>
    /// Empty text is sent as the JSON string "null", quotes included, and not as a JSON null. An
    /// object goes in as nested JSON with its text unchanged.
    /// </summary>
    [Theory]
    [InlineData("", "\"null\"")]
    [InlineData("{\"vip\":3,\"name\":\"Ann\"}", "{\"vip\":3,\"name\":\"Ann\"}")]
    public void User_profile_posts_one_record_to_the_app_path(string json, string customData)
    {
        UseSettings("""{ "keys": { "socialAppId": "app-99" } }""");
        // The call is dropped and not kept for later, as the single post after set-up confirms.
        Platform.Me.SetUserProfile("{}");            // before set-up: dropped
        Assert.Empty(Calls("social", "GraphPost"));
        Initialised();
        Platform.Me.SetUserProfile(json);

        var post = Assert.Single(Calls("social", "GraphPost"));
        Assert.Equal("/app-99/user_properties", Arg(post, "path").GetString());
        // The form field is itself text holding a JSON array, so it needs a second parse.
        var data = JsonDocument.Parse(Arg(post, "form").GetProperty("data").GetString()!).RootElement;
        var record = Assert.Single(data.EnumerateArray().ToList());
        Assert.Equal(new[] { "user_unique_id", "custom_data", "advertiser_id" }, record.EnumerateObject().Select(p => p.Name));
        Assert.Equal(DeviceUtil.GetDeviceId(), record.GetProperty("user_unique_id").GetString());
        Assert.Equal(customData, record.GetProperty("custom_data").GetRawText());
        Assert.Equal("", record.GetProperty("advertiser_id").GetString());
    }

    [Fact]
    public void Unreadable_profile_json_raises_the_named_failure()
    {
        Initialised();
        // This is valid JSON but not an object, and the profile has to be one.
        var e = Assert.Throws<InvalidOperationException>(() => Platform.Me.SetUserProfile("[1]"));
        Assert.StartsWith("Social SetUserProfile failed. Error code: ", e.Message);
    }

    [Fact]
    public void The_service_hiding_the_game_drops_the_frame_rate_and_unsupported_sign_ins_stay_silent()
    {
        Initialised();
        var social = (LocalSocial)TelemetryServices.Social;
        // False means the game is hidden: the target falls to one frame a second, and it returns
        // to 60 when the game is shown again.
        social.RaiseShownOrHidden(false);
        Assert.Equal(1, Rt.Clock.TargetFrameRate);
        social.RaiseShownOrHidden(true);
        Assert.Equal(60, Rt.Clock.TargetFrameRate);

        var fn = new RecordingFunction();
        Platform.Me.AppleLogin(new MemoryTable(), fn);
        Platform.Me.AppleCheckCredentialState("u", new MemoryTable(), fn);
        // The functions are not called even with a failure, so a script must ask
        // IsAppAuthSupported and not wait for an answer.
        Assert.Empty(fn.Calls);
        Assert.False(Platform.Me.IsAppAuthSupported());
        Assert.False(Platform.CanUseExcellent());
    }

    [Fact]
    public void A_failed_set_up_is_logged_as_an_error_and_sign_in_then_fails()
    {
        UseSettings("""{ "social": { "initFails": true } }""");
        Platform.Me.FbInit();
        Rt.StepFrames(2);
        Assert.Single(LogTexts(LogLevel.Error));
        var fn = new RecordingFunction();
        var table = new MemoryTable();
        Platform.Me.FbLogin(Array.Empty<string>(), table, fn);
        Rt.StepFrames(1);
        // Sign-in without a working service ends in the same two-value form as a cancel. The
        // script gets an answer and is not left waiting.
        Assert.Equal(new object?[] { table, false }, Assert.Single(fn.Calls));
    }
}
