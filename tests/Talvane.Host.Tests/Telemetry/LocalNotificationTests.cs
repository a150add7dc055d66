/*
 * Checks LocalNotification from both ends of its plug-in interface. The first class installs a
 * recording plug-in and compares the method names and the exact order of the values packed for it.
 * The second installs LocalNotificationPlugin with a clock the test moves by hand, steps the
 * runtime so that due notifications open as dialogs, and follows them through storage, the
 * player's choice and delivery to a listener object. Both put their plug-in into
 * TelemetryServices.Notifications, which must happen before LocalNotification is called.
 */
using System.Text.Json;
using Talvane.Engine;
using Talvane.Host.Telemetry;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Tests.Telemetry;

public sealed class LocalNotificationPackingTests : TelemetryFixture
{
    /// <summary>
    /// Stands in for the device plug-in. With available set to false it says that no class exists,
    /// which lets a test see what happens without the plug-in.
    /// </summary>
    private sealed class RecordingPlugin(bool available = true) : INotificationPlugin
    {
        public readonly List<(string Method, object?[] Args)> Calls = new();
        public readonly List<RecordingObject> Objects = new();
        public bool HasClass(string className) => available;
        /// <summary>
        /// Only the permission question gets an answer; null is returned for the rest, so a value a
        /// test gets back from a send cannot have come from here.
        /// </summary>
        public object? CallStatic(string className, string method, params object?[] args) { Calls.Add((method, args)); return method == "HasNotificationPermission" ? true : null; }
        /// <summary>
        /// Keeps each created object, so that a test can later find the list and the actions by
        /// class name.
        /// </summary>
        public IPluginObject NewObject(string className) { var o = new RecordingObject(className); Objects.Add(o); return o; }
    }

    /// <summary>
    /// Records the calls made on it and remembers its disposal, so a test can still inspect it
    /// after the sender has released it.
    /// </summary>
    private sealed class RecordingObject(string className) : IPluginObject
    {
        public readonly string ClassName = className;
        public readonly List<(string Method, object?[] Args)> Calls = new();
        public bool Disposed;
        public object? Call(string method, params object?[] args) { Calls.Add((method, args)); return null; }
        public void Dispose() => Disposed = true;
    }

    private readonly RecordingPlugin _plugin = new();

    public LocalNotificationPackingTests()
    {
        // These two keys supply the package name expected among the packed values and the class
        // name under which action objects are created.
        UseSettings("""{ "keys": { "packageIdentifier": "com.example.game", "notificationActionClass": "ex.Action" } }""");
        TelemetryServices.Notifications = _plugin;
    }

    [Fact]
    public void A_notification_packs_eighteen_values_in_the_plug_in_order()
    {
        int id = LocalNotification.SendNotification(7, 5000, "Bonus", "Your wheel is ready", new ColorF(1, 1, 1, 0), sound: true, vibrate: false,
            lights: true, bigIcon: "big", soundName: "ding", channel: "daily", extraParams: "{\"k\":1}", actions: Array.Empty<LocalNotification.Action>());

        Assert.Equal(7, id);
        var (method, args) = Assert.Single(_plugin.Calls);
        Assert.Equal("SetNotification", method);
        // The values depend on their position. The message appears twice because it also serves as
        // the ticker, and the switches travel as 1 or 0. White gives 255 * 65536 + 255 * 256 + 255
        // = 16777215, with the alpha of 0 left out. An empty action array is sent as null.
        Assert.Equal(new object?[] { 7, 5000L, "Bonus", "Your wheel is ready", "Your wheel is ready", 1, "ding", 0, 1, "big", "notify_icon_small",
            16777215, "com.example.game", "daily", "NotificationListener", "OnLocalNotification", "{\"k\":1}", null }, args);
    }

    [Fact]
    public void Actions_travel_as_a_list_of_action_objects_and_the_large_image_follows_the_ticker()
    {
        var actions = new[] { new LocalNotification.Action("claim", "Claim", "p1") { Icon = "gift", Foreground = false } };
        LocalNotification.SendNotificationWithLargeImage(3, 0, "T", "M", "/img/big.png", new ColorF(1 / 255f, 2 / 255f, 3 / 255f, 1), actions: actions);

        var args = Assert.Single(_plugin.Calls).Args;
        // One more than the eighteen of the plain form. The image path goes in at index 5 and
        // moves what follows up by one, so the colour is at 12 instead of 11 and the actions are
        // at 18 instead of 17.
        Assert.Equal(19, args.Length);
        Assert.Equal("/img/big.png", args[5]);
        // Each channel is scaled to 0..255 and packed with red highest, here 65536 + 512 + 3 =
        // 66051.
        Assert.Equal(1 * 65536 + 2 * 256 + 3, args[12]);
        var list = Assert.IsType<RecordingObject>(args[18]);
        Assert.Equal("java.util.ArrayList", list.ClassName);
        var action = _plugin.Objects.Single(o => o.ClassName == "ex.Action");
        // Both the setters and their order are fixed here; the values on the next line are matched
        // to them by position.
        Assert.Equal(new[] { "setIdentifier", "setTitle", "setIcon", "setForeground", "setActionParams" }, action.Calls.Select(c => c.Method));
        Assert.Equal(new object?[] { "claim", "Claim", "gift", false, "p1" }, action.Calls.Select(c => c.Args[0]));
        Assert.Same(action, Assert.Single(list.Calls).Args[0]);
        // The sender owns the action object and releases it once it is in the list, so nothing is
        // left for the caller to dispose.
        Assert.True(action.Disposed);
    }

    [Fact]
    public void Repeating_notifications_pack_sixteen_values_and_long_intervals_do_not_wrap()
    {
        // The delay of 2.7 seconds is cut, not rounded, to 2000 ms. Thirty days are 2,592,000,000
        // ms, more than the 2,147,483,647 an int can hold, so the interval has to be computed and
        // passed as a long.
        LocalNotification.SendRepeatingNotification(9, TimeSpan.FromSeconds(2.7), TimeSpan.FromDays(30), "T", "M", new ColorF(0, 0, 0, 1), channel: "c");

        var args = Assert.Single(_plugin.Calls).Args;
        Assert.Equal(16, args.Length);
        Assert.Equal(2000L, args[1]);
        Assert.Equal(2_592_000_000L, args[5]);
        // The repeating form has its own layout: the channel is at index 14 and the actions come
        // last at 15, null when none are given.
        Assert.Equal("c", args[14]);
        Assert.Null(args[15]);
    }

    [Fact]
    public void Convenience_forms_cut_to_whole_seconds_and_return_their_new_id()
    {
        int id = LocalNotification.SendNotificationFast(TimeSpan.FromSeconds(1.5), "T", "M", new ColorF(0, 0, 0, 1));
        var args = Assert.Single(_plugin.Calls).Args;
        // The caller gives no id in this form. The one returned must be the one sent, or the
        // notification could not be cancelled afterwards.
        Assert.True(id >= 0);
        Assert.Equal(id, args[0]);
        Assert.Equal(1000L, args[1]);
    }

    [Fact]
    public void Cancel_clear_and_channels_pass_exactly_their_values()
    {
        LocalNotification.CancelNotification(12);
        LocalNotification.ClearNotifications();
        LocalNotification.CreateChannel("daily", "Daily", "Daily bonus", new ColorF(1, 0, 0, 0.5f), enableLights: true, soundName: "ding",
            importance: LocalNotification.Importance.High, vibrate: false, vibrationPattern: new long[] { 0, 250 });

        // The calls are told apart by their order: cancel passes just the id, clear passes nothing
        // and the channel comes third.
        Assert.Equal(new object?[] { 12 }, _plugin.Calls[0].Args);
        Assert.Empty(_plugin.Calls[1].Args);
        // High importance travels as 4, and red as 255 * 65536 = 16711680 with the half alpha
        // dropped. The vibration pattern is passed on even though vibration itself is off.
        Assert.Equal(new object?[] { "daily", "Daily", "Daily bonus", 4, "ding", 1, 16711680, 0, new long[] { 0, 250 }, "com.example.game" }, _plugin.Calls[2].Args);
    }

    [Fact]
    public void Without_the_plug_in_class_nothing_is_called_and_the_id_still_returns()
    {
        TelemetryServices.Notifications = new RecordingPlugin(available: false);
        Assert.Equal(5, LocalNotification.SendNotification(5, 0, "T", "M", new ColorF(0, 0, 0, 1)));
        // The recorder would answer true if it were asked, so false shows that the class is looked
        // for before the call is made.
        Assert.False(LocalNotification.HasNotificationPermission());
        Assert.Null(LocalNotification.QueryNotification());
    }
}

public sealed class LocalNotificationPluginTests : TelemetryFixture
{
    /// <summary>
    /// The plug-in reads this field through a delegate, so changing it moves the time for a plug-in
    /// that already exists.
    /// </summary>
    private DateTimeOffset _now = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Imitates a new start of the program: the static state is reset and a new plug-in is
    /// installed, so only what was stored on disk carries over.
    /// </summary>
    private LocalNotificationPlugin FreshPlugin()
    {
        LocalNotification.ResetForTests();
        var plugin = new LocalNotificationPlugin { Now = () => _now };
        TelemetryServices.Notifications = plugin;
        return plugin;
    }

    [Fact]
    public void Scheduled_notifications_are_kept_across_runs_and_shown_when_due()
    {
        FreshPlugin();
        LocalNotification.SendNotification(1, 60_000, "Wheel", "Your wheel is ready", new ColorF(0, 0, 0, 1),
            actions: new[] { new LocalNotification.Action("spin", "Spin now", "") });
        LocalNotification.SendNotification(2, 120_000, "Chest", "A chest opened", new ColorF(0, 0, 0, 1));
        // Cancelled before the restart, so the single entry found later also shows that the
        // removal was stored.
        LocalNotification.CancelNotification(2);

        FreshPlugin(); // a new run reads the stored schedule
        var pending = JsonDocument.Parse(LocalNotification.QueryNotification()!).RootElement.EnumerateArray().ToList();
        Assert.Equal(1, Assert.Single(pending).GetProperty("id").GetInt32());

        // The clock has not moved yet. Frames alone must not make a notification due.
        Rt.StepFrames(2);
        Assert.DoesNotContain(Dialogs.Open, d => d.Kind == LocalNotificationPlugin.DialogKind);
        // Two minutes pass the due time of 60 seconds, and one frame is then enough to show the
        // notification.
        _now = _now.AddMinutes(2);
        Rt.StepFrames(1);

        var shown = TopDialog(LocalNotificationPlugin.DialogKind);
        Assert.Equal("Wheel", shown.Title);
        // The buttons are the plain tap first, then the actions in the order given, and Dismiss
        // last. Choices by index in the other tests rely on this order.
        Assert.Equal(new[] { "OK", "Spin now", "Dismiss" }, shown.Buttons);
        Assert.Contains("notification: Wheel: Your wheel is ready", LogTexts(LogLevel.Info));
        // A notification that does not repeat leaves the schedule as soon as it is shown.
        Assert.Empty(JsonDocument.Parse(LocalNotification.QueryNotification()!).RootElement.EnumerateArray());

        // Clearing also closes dialogs already on screen, not only waiting entries.
        LocalNotification.ClearNotifications();
        Assert.True(shown.IsClosed);
    }

    /// <summary>A host-side receiver of notification events, on an object named as the plug-in's listener.</summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> Messages = new();
        /// <summary>
        /// Reached by name: the packed values carry "NotificationListener" and
        /// "OnLocalNotification", so renaming this method or its object would stop delivery.
        /// </summary>
        public void OnLocalNotification(string message) => Messages.Add(message);
    }

    [Theory]
    [InlineData(0, "", "")]           // the tap on the notification
    [InlineData(2, "collect", "c=2")] // its second action
    [InlineData(3, null, null)]       // dismissed by the player (Escape too): nothing is delivered
    [InlineData(-1, null, null)]      // cleared by the game: nothing is delivered
    public void Choosing_a_shown_notification_delivers_its_event_to_the_listener(int choice, string? action, string? actionParams)
    {
        FreshPlugin();
        var receiver = Rt.CreateObject("NotificationListener").Add<Receiver>();
        LocalNotification.SendNotification(3, 0, "Bonus", "Coins wait", new ColorF(0, 0, 0, 1), extraParams: "from=bonus",
            actions: new[] { new LocalNotification.Action("spin", "Spin", "s=1"), new LocalNotification.Action("collect", "Collect", "c=2") });
        Rt.StepFrames(1);
        var shown = TopDialog(LocalNotificationPlugin.DialogKind);
        // With two actions the buttons are 0 for OK, 1 for Spin, 2 for Collect and 3 for Dismiss.
        // Escape gives the cancel button, so it has to be the last one and not an action.
        Assert.Equal(3, shown.CancelButton);
        // A negative choice is no button: the game clears the notification while it is open.
        if (choice < 0) LocalNotification.ClearNotifications(); else Dialogs.Choose(shown, choice);

        if (action == null) { Assert.Empty(receiver.Messages); return; }
        var e = JsonDocument.Parse(Assert.Single(receiver.Messages)).RootElement;
        // The event carries both the parameters of the chosen action and those of the notification
        // itself; a plain tap leaves only the action fields empty.
        Assert.Equal((3, action, actionParams, "from=bonus"),
            (e.GetProperty("id").GetInt32(), e.GetProperty("action").GetString(), e.GetProperty("actionParams").GetString(), e.GetProperty("extraParams").GetString()));
    }

    [Fact]
    public void An_event_nobody_receives_is_dropped_with_a_warning()
    {
        FreshPlugin();
        LocalNotification.SendNotification(9, 0, "Bonus", "Coins wait", new ColorF(0, 0, 0, 1));
        Rt.StepFrames(1);
        Dialogs.Choose(TopDialog(LocalNotificationPlugin.DialogKind), 0);
        // No listener object was created in this test. The loss must be visible in the log and
        // must not raise an exception.
        Assert.Contains(LogTexts(LogLevel.Warning), t => t == "notification 9: no object named NotificationListener has a handler OnLocalNotification; the event is dropped");
    }

    [Fact]
    public void Repeating_notifications_move_on_to_their_next_time()
    {
        FreshPlugin();
        LocalNotification.SendRepeatingNotification(4, 1000L, 3_600_000L, "Hourly", "Free coins", new ColorF(0, 0, 0, 1));
        // The notification was due after 1 s, 1 h 1 s and 2 h 1 s, so three times have passed when
        // the clock stands at 2 h 2 s.
        _now = _now.AddHours(2).AddSeconds(2);
        Rt.StepFrames(2);

        // Missed times are not made up for: a single dialog opens for the three of them.
        Assert.Single(Dialogs.Open, d => d.Kind == LocalNotificationPlugin.DialogKind);
        var next = Assert.Single(JsonDocument.Parse(LocalNotification.QueryNotification()!).RootElement.EnumerateArray().ToList());
        // The next time keeps the original rhythm and does not count from now. It is 3 h 1 s after
        // the start, which is the present 2 h 2 s plus one hour less one second.
        Assert.Equal(_now.AddHours(1).AddSeconds(-1).ToUnixTimeMilliseconds(), next.GetProperty("fireTime").GetInt64());
    }

    [Fact]
    public void Asset_copies_stay_inside_the_packaged_and_persistent_folders()
    {
        FreshPlugin();
        string packaged = AppFacts.Current.PackagedDataPath;
        Directory.CreateDirectory(Path.Combine(packaged, "img"));
        File.WriteAllText(Path.Combine(packaged, "img", "big.png"), "png");
        string target = Path.Combine(AppFacts.Current.PersistentDataPath, "notify");

        // Only this copy is allowed. The next three each break one rule: a source that climbs out
        // of the packaged folder, a target folder outside the persistent one, and a file name that
        // climbs out of the target folder.
        LocalNotification.CopyAssetToPath(target, "img/big.png", "big.png");
        LocalNotification.CopyAssetToPath(target, "../../outside.txt", "x.txt");
        LocalNotification.CopyAssetToPath(Path.Combine(Dir, "elsewhere"), "img/big.png", "big.png");
        LocalNotification.CopyAssetToPath(target, "img/big.png", "../escape.png");

        Assert.True(LocalNotification.CheckIfAssetExist(target, "big.png"));
        Assert.Equal("png", File.ReadAllText(Path.Combine(target, "big.png")));
        Assert.False(LocalNotification.CheckIfAssetExist(target, "x.txt"));
        // A refused copy must not even create its target folder.
        Assert.False(Directory.Exists(Path.Combine(Dir, "elsewhere")));
        Assert.Equal(3, LogTexts(LogLevel.Warning).Count(t => t.StartsWith("asset copy refused")));
        Assert.True(LocalNotification.HasNotificationPermission());
    }

    [Fact]
    public void A_damaged_schedule_file_is_replaced_by_an_empty_schedule()
    {
        Directory.CreateDirectory(TelemetryServices.Folder);
        // The text breaks off in the middle of an entry. It has to be written before the plug-in
        // is created, so that the plug-in finds it as the stored schedule.
        File.WriteAllText(Path.Combine(TelemetryServices.Folder, "notifications.json"), "{\"pending\":[{\"id\":");
        FreshPlugin();
        // An empty list and not null, which is the answer when there is no plug-in class.
        Assert.Equal("[]", LocalNotification.QueryNotification());
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.StartsWith("stored notifications unreadable"));
    }
}
