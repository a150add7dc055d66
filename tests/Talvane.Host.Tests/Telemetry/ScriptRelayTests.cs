/*
 * Runs real Lua text against the adapters, to check that names resolve under CS and that callbacks
 * arrive with the right arguments. The scripts write what they receive into global tables, and the
 * tests read those back through the environment's Global. Lua integers come back as long, hence
 * the expected values such as 4L.
 */
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

/// <summary>The adapters as the scripts reach them through the Lua environment.</summary>
public sealed class ScriptRelayTests : TelemetryFixture
{
    private readonly LuaEnv _env = new();

    /// <summary>
    /// The environment goes first, while the fixture it works with still exists. An
    /// InvalidOperationException from its disposal is swallowed so that the fixture's own clean-up
    /// still runs.
    /// </summary>
    public override void Dispose()
    {
        try { _env.Dispose(); } catch (InvalidOperationException) { }
        base.Dispose();
    }

    [Fact]
    public void Scripts_bind_their_tables_and_receive_relays_in_both_forms()
    {
        // The two tables differ in form. The analysis functions are declared with a dot and get
        // only the data, while OnRewardDidClose is declared with a colon and needs its own table
        // as the first argument.
        _env.DoString("""
            received = {}
            local analysis = {}
            function analysis.OnGetConversionData(data) received.conversion = data end
            function analysis.OnSetDeepLinkData(...) received.deepLinkArgs = select('#', ...) end
            local ads = { name = 'ads' }
            function ads:OnRewardDidClose(moment, rewarded)
                received.adsSelf = self.name; received.moment = moment; received.rewarded = rewarded
            end
            CS.AnalysisMgr.Me:Init(analysis)
            CS.MSSDKAdapter.Me:BindLua(ads)
            CS.MSSDKAdapter.Me:InitSDK()
            """, "bind");
        Rt.StepFrames(1);
        AnalysisMgr.Me.OnGetConversionData("{\"af_status\":\"Organic\"}");
        AnalysisMgr.Me.OnSetDeepLinkData(new Dictionary<string, object?> { ["promo"] = "x" });
        _env.DoString("CS.MSSDKAdapter.Me:ShowRewardAd('daily_spin')", "show");
        // Button 1 ends the advert with the reward, which the script sees as rewarded = true.
        Dialogs.Choose(TopDialog(LocalAds.DialogKind), 1);

        var r = (ScriptTable)_env.Global.Get("received")!;
        Assert.Equal("{\"af_status\":\"Organic\"}", r.Get("conversion"));
        // select('#', ...) counts the arguments passed, nil ones included. None are: the link data
        // stays on the C# side, and a script asks for it by key, as the last check does.
        Assert.Equal(0L, r.Get("deepLinkArgs"));
        Assert.Equal("ads", r.Get("adsSelf"));
        Assert.Equal("daily_spin", r.Get("moment"));
        Assert.Equal(true, r.Get("rewarded"));
        Assert.Equal("x", _env.DoString("return CS.AnalysisMgr.Me:GetDeepLinkValueWithKey('promo')", "read")[0]);
    }

    [Fact]
    public void A_script_login_gets_its_result_table_first()
    {
        Platform.Me.FbInit();
        Rt.StepFrames(2);
        // The function takes the owner table as self, so reading self.tag proves that the right
        // table came first. The permissions arrive as a C# array, which is why the script uses
        // Length.
        _env.DoString("""
            result = {}
            local owner = { tag = 'login' }
            CS.Platform.Me:FbLogin({ 'public_profile' }, owner, function(self, ok, userId, token, perms)
                result.tag = self.tag; result.ok = ok; result.userId = userId; result.permCount = perms.Length
            end)
            """, "login");
        Dialogs.Choose(TopDialog(LocalSocial.SignInKind), 0);

        var r = (ScriptTable)_env.Global.Get("result")!;
        Assert.Equal("login", r.Get("tag"));
        Assert.Equal(true, r.Get("ok"));
        // Only the type is checked, as the test does not set the id of the local account.
        Assert.IsType<string>(r.Get("userId"));
        Assert.Equal(1L, r.Get("permCount"));
    }

    [Fact]
    public void Script_facing_names_resolve_and_hidden_members_do_not()
    {
        // The first expression shows that a member hidden from scripts reads as nil and raises no
        // error. The others show methods, properties and a nested enum, whose High arrives as the
        // number 4.
        var values = _env.DoString("""
            return CS.RoradozAdapter.Me.serverUrl == nil,
                   CS.DudaRiruzAdapter.Me:IsInited(),
                   CS.FirebaseAdapter.Me.FinishedInit,
                   CS.LocalNotification.Importance.High,
                   CS.EvaluateMgr.Me ~= nil,
                   CS.Platform.Me:IsAppAuthSupported()
            """, "names");
        Assert.Equal(new object?[] { true, false, false, 4L, true, false }, values);
    }
}
