/*
 * Calls the telemetry adapters from Lua and checks what reaches the host side. Tests that need
 * their own receiver assign it to TelemetryServices before the chunk runs, then inspect what it
 * recorded; the login test reads calls through the helpers of TelemetryFixture. Because the class
 * derives from that fixture and not from LuaTestBase, it creates and disposes its own LuaEnv.
 */
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;
using Talvane.Host.Tests.Telemetry;

namespace Talvane.Host.Tests.Scripting;

/// <summary>The telemetry adapters called the way the game's scripts call them.</summary>
public sealed class TelemetryFromScriptTests : TelemetryFixture
{
    /// <summary>
    /// Accepts each class name and stores the method and arguments of each static call in order.
    /// Creating a plugin object throws, so a notification path that needs one would fail the test.
    /// </summary>
    private sealed class RecordingPlugin : INotificationPlugin
    {
        public readonly List<(string Method, object?[] Args)> Calls = new();
        public bool HasClass(string className) => true;
        public object? CallStatic(string className, string method, params object?[] args) { Calls.Add((method, args)); return null; }
        public IPluginObject NewObject(string className) => throw new NotSupportedException();
    }

    private readonly LuaEnv _env = new();

    public override void Dispose()
    {
        // The environment closes before the fixture beneath it is torn down.
        _env.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_nested_property_table_reaches_the_analytics_service_as_plain_data()
    {
        var service = new CapturingAnalytics();
        TelemetryServices.ProductAnalytics = service;
        _env.DoString("""
            local a = CS.RoradozAdapter.Me
            a:Init()
            a:Track("warm-up", nil)
            a:Track("spin", { bet = 5, lines = { 1, 2, 3 }, meta = { lucky = true, ratio = 0.5, tags = { "a", "b" } } })
            """, "test");

        // Index 1 is the spin event, because warm-up, sent with nil properties, comes first.
        var (name, props) = service.Events[1];
        Assert.Equal("spin", name);
        var byKey = props!.ToDictionary(p => p.Key, p => p.Value);
        // Keys are sorted because Lua does not promise a table order.
        Assert.Equal(new[] { "bet", "lines", "meta" }, byKey.Keys.Order());
        Assert.Equal(5L, Assert.IsType<long>(byKey["bet"]));
        // IsType demands the exact type: a sequence becomes a List and a keyed table a Dictionary,
        // at each depth, so no script handle is left in the data.
        Assert.Equal(new object?[] { 1L, 2L, 3L }, Assert.IsType<List<object?>>(byKey["lines"]));
        var meta = Assert.IsType<Dictionary<string, object?>>(byKey["meta"]);
        Assert.Equal(true, meta["lucky"]);
        Assert.Equal(0.5, Assert.IsType<double>(meta["ratio"]));
        Assert.Equal(new object?[] { "a", "b" }, Assert.IsType<List<object?>>(meta["tags"]));
    }

    [Fact]
    public void A_login_extension_table_arrives_as_text_values()
    {
        _env.DoString("""CS.DudaRiruzAdapter.Me:logLogin(1, "p-1", "token", "gg-7", { level = 12, channel = "store" })""", "test");

        var call = Assert.Single(Calls("tracking", "AccountSystemLogin"));
        var extension = Arg(call, "extension");
        // GetString throws on a JSON number, so this also proves that the script's 12 was sent as
        // text.
        Assert.Equal("12", extension.GetProperty("level").GetString());
        Assert.Equal("store", extension.GetProperty("channel").GetString());
    }

    [Fact]
    public void Time_spans_made_in_scripts_drive_the_notification_forms_that_take_them()
    {
        var plugin = new RecordingPlugin();
        TelemetryServices.Notifications = plugin;
        var r = _env.DoString("""
            local TimeSpan = CS.System.TimeSpan
            local delay = TimeSpan.FromSeconds(90)
            CS.LocalNotification.SendNotificationFast(delay, "Bonus", "Ready", CS.Color(1, 1, 1, 1))
            CS.LocalNotification.SendRepeatingNotification(7, TimeSpan.FromSeconds(2.7), TimeSpan.FromHours(1), "Daily", "Spin", CS.Color(0, 0, 0, 1))
            local built = TimeSpan(0, 1, 30)
            return delay.TotalMinutes, built == delay, built:Add(TimeSpan.FromMinutes(1)).TotalSeconds, tostring(built), TimeSpan.Zero.Ticks
            """, "test");

        // Ninety seconds are 1.5 minutes, equal to the span built from 0 hours, 1 minute and 30
        // seconds; adding a minute gives 150 seconds.
        Assert.Equal(new object?[] { 1.5, true, 150.0, "00:01:30", 0L }, r);
        Assert.Equal(new[] { "SetNotification", "SetRepeatingNotification" }, plugin.Calls.Select(c => c.Method));
        Assert.Equal(90_000L, plugin.Calls[0].Args[1]);
        var repeating = plugin.Calls[1].Args;
        // The delay of 2.7 seconds arrives as 2,000 milliseconds, so the fraction of a second is
        // dropped, and one hour arrives as 3,600,000. The casts unbox, so the arguments must be
        // exactly int and long.
        Assert.Equal((7, 2_000L, 3_600_000L), ((int)repeating[0]!, (long)repeating[1]!, (long)repeating[5]!));
    }
}
