/*
 * Turns typed calls into positional argument lists for a plug-in class that is looked up by name.
 * GetJavaClassInstance finds that class and caches it; when the class is absent, operations do
 * nothing and queries give false or null. The send methods convert times to milliseconds, flags to
 * 0 or 1 and colours to one integer, and PopulateActions builds the plug-in's list of buttons. The
 * TimeSpan overloads end in the methods that take milliseconds, so the argument lists are kept
 * there.
 */
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Telemetry.Services;

namespace Talvane.Host.Telemetry;

/// <summary>
/// Local notifications: every operation packs its arguments into one static call on the notification
/// plug-in's manager class and returns what the plug-in returns. The argument lists are the plug-in's
/// wire contract.
/// </summary>
[ScriptClass("LocalNotification")]
public sealed class LocalNotification
{
    [ScriptHidden] public const string NotificationListenerName = "NotificationListener";
    [ScriptHidden] public const string NotificationHandleMethodName = "OnLocalNotification";
    private const string SMALL_ICON = "notify_icon_small";
    private const string LIST_CLASS = "java.util.ArrayList";

    /// <summary>
    /// Holds the class name along with the plug-in, so a changed manager class setting has no
    /// effect once a lookup has succeeded.
    /// </summary>
    private static PluginClass? s_javaClassInstance;

    public LocalNotification() { }

    [ScriptHidden] public static string fullClassName => TelemetryServices.Settings.Keys.Text("notificationManagerClass", LocalNotificationPlugin.DefaultManagerClass);
    [ScriptHidden] public static string actionClassName => TelemetryServices.Settings.Keys.Text("notificationActionClass", LocalNotificationPlugin.DefaultActionClass);
    private static string PackageIdentifier => TelemetryServices.Settings.Keys.Text("packageIdentifier");

    internal static void ResetForTests() => s_javaClassInstance = null;

    /// <summary>A notification action button.</summary>
    [ScriptClass("LocalNotification.Action")]
    public sealed class Action
    {
        public string Identifier;
        public string Title;
        public string? Icon;
        public bool Foreground = true;
        public string ActionParams = "";

        /// <summary>
        /// Icon and Foreground are not parameters: they stay null and true unless the caller sets
        /// the fields before sending.
        /// </summary>
        public Action(string identifier, string title, string actionParams)
        {
            Identifier = identifier;
            Title = title;
            ActionParams = actionParams;
        }
    }

    /// <summary>How strongly a notification channel interrupts the player, from none to the most (sound and a pop-up).</summary>
    [ScriptClass("LocalNotification.Importance")]
    public enum Importance { None = 0, Min = 1, Low = 2, Default = 3, High = 4, Max = 5 }

    private sealed class PluginClass(INotificationPlugin plugin, string className)
    {
        public INotificationPlugin Plugin { get; } = plugin;
        /// <summary>
        /// The arguments are passed on by position, so the order and types at each call site must
        /// match the plug-in method.
        /// </summary>
        public object? Call(string method, params object?[] args) => Plugin.CallStatic(className, method, args);
    }

    private static PluginClass? GetJavaClassInstance()
    {
        if (s_javaClassInstance != null) return s_javaClassInstance;
        var plugin = TelemetryServices.Notifications;
        string name = fullClassName;
        // A miss is not cached, so the next operation looks again.
        if (!plugin.HasClass(name)) return null;
        return s_javaClassInstance = new PluginClass(plugin, name);
    }

    /// <summary>Red × 65536 + green × 256 + blue of the colour's 8-bit channels; alpha is dropped.</summary>
    private static int ToInt(ColorF color) => Channel(color.R) * 65536 + Channel(color.G) * 256 + Channel(color.B);

    /// <summary>
    /// NaN is turned into 0 first because Clamp would let it through and its cast to int has no
    /// defined value. Ties round to even: 0.5 gives 127.5 and then 128, so the colour (1, 0.5, 0)
    /// becomes 255 × 65536 + 128 × 256 + 0 = 16744448.
    /// </summary>
    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    private static int Flag(bool b) => b ? 1 : 0;

    /// <summary>
    /// The "is true" test turns a missing class, a null answer or a non-boolean answer into false.
    /// </summary>
    public static bool CheckIfAssetExist(string path, string fileName) =>
        GetJavaClassInstance()?.Call("IsAssetExist", path, fileName) is true;

    public static void CopyAssetToPath(string path, string assetPath, string fileName) =>
        GetJavaClassInstance()?.Call("CopyAssetToPath", path, assetPath, fileName);

    public static bool HasNotificationPermission() => GetJavaClassInstance()?.Call("HasNotificationPermission") is true;

    public static void GoToNotificationSetting() => GetJavaClassInstance()?.Call("GoToNotificationSetting");

    /// <summary>
    /// Null comes back both when the class is missing and when the answer is not a string.
    /// </summary>
    public static string? QueryNotification() => GetJavaClassInstance()?.Call("QueryNotification") as string;

    public static int SendNotificationFast(TimeSpan delay, string title, string message, ColorF bgColor, bool sound = true, bool vibrate = true,
        bool lights = true, string bigIcon = "", string soundName = "", string channel = "default", string extraParams = "", Action[]? actions = null)
    {
        // The id is random and not stored here, so the caller must keep the returned value to
        // cancel the notification later.
        int id = NewId();
        // DelayMs drops the fraction of a second before multiplying, so a delay of 0.9 s is sent
        // as 0.
        SendNotification(id, DelayMs(delay), title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, extraParams, actions);
        return id;
    }

    public static int SendNotification(int id, long delayMs, string title, string message, ColorF bgColor, bool sound = true, bool vibrate = true,
        bool lights = true, string bigIcon = "", string soundName = "", string channel = "default", string extraParams = "", Action[]? actions = null)
    {
        var cls = GetJavaClassInstance();
        // The id is returned even though nothing was scheduled, so a returned id does not prove
        // that the plug-in was reached.
        if (cls == null) return id;
        // The message fills two neighbouring positions. The listener and method names come just
        // before extraParams, and the action list is last, null when there are no actions.
        cls.Call("SetNotification", id, delayMs, title, message, message, Flag(sound), soundName, Flag(vibrate), Flag(lights), bigIcon, SMALL_ICON,
            ToInt(bgColor), PackageIdentifier, channel, NotificationListenerName, NotificationHandleMethodName, extraParams, PopulateActions(cls, actions));
        return id;
    }

    public static int SendNotificationWithLargeImage(int id, long delayMs, string title, string message, string largeImagePath, ColorF bgColor,
        bool sound = true, bool vibrate = true, bool lights = true, string bigIcon = "", string soundName = "", string channel = "default",
        string extraParams = "", Action[]? actions = null)
    {
        var cls = GetJavaClassInstance();
        if (cls == null) return id;
        // Same order as SetNotification, except that largeImagePath is inserted after the two
        // message positions and shifts everything behind it by one.
        cls.Call("SetNotificationWithLargeImage", id, delayMs, title, message, message, largeImagePath, Flag(sound), soundName, Flag(vibrate), Flag(lights),
            bigIcon, SMALL_ICON, ToInt(bgColor), PackageIdentifier, channel, NotificationListenerName, NotificationHandleMethodName, extraParams,
            PopulateActions(cls, actions));
        return id;
    }

    /// <summary>
    /// Draws a new id and hands over to the overload below, which converts both times.
    /// </summary>
    public static int SendRepeatingNotification(TimeSpan delay, TimeSpan timeout, string title, string message, ColorF bgColor, bool sound = true,
        bool vibrate = true, bool lights = true, string bigIcon = "", string soundName = "", string channel = "default", Action[]? actions = null) =>
        SendRepeatingNotification(NewId(), delay, timeout, title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actions);

    /// <summary>
    /// Both times are cut to whole seconds. An interval of 30 days gives 2,592,000 × 1000 =
    /// 2,592,000,000 ms, more than an int can hold, which is why the last overload takes long
    /// values.
    /// </summary>
    public static int SendRepeatingNotification(int id, TimeSpan delay, TimeSpan timeout, string title, string message, ColorF bgColor, bool sound = true,
        bool vibrate = true, bool lights = true, string bigIcon = "", string soundName = "", string channel = "default", Action[]? actions = null) =>
        SendRepeatingNotification(id, DelayMs(delay), IntervalMs(timeout), title, message, bgColor, sound, vibrate, lights, bigIcon, soundName, channel, actions);

    public static int SendRepeatingNotification(int id, long delayMs, long timeoutMs, string title, string message, ColorF bgColor, bool sound = true,
        bool vibrate = true, bool lights = true, string bigIcon = "", string soundName = "", string channel = "default", Action[]? actions = null)
    {
        var cls = GetJavaClassInstance();
        if (cls == null) return id;
        // The repeat interval sits between the message and the sound flag. Unlike the one-time
        // calls, this list has no listener name, method name or extraParams and ends with the
        // channel and the actions.
        cls.Call("SetRepeatingNotification", id, delayMs, title, message, message, timeoutMs, Flag(sound), soundName, Flag(vibrate), Flag(lights), bigIcon,
            SMALL_ICON, ToInt(bgColor), PackageIdentifier, channel, PopulateActions(cls, actions));
        return id;
    }

    public static void CancelNotification(int id) => GetJavaClassInstance()?.Call("CancelPendingNotification", id);

    public static void ClearNotifications() => GetJavaClassInstance()?.Call("ClearShowingNotifications");

    /// <summary>
    /// The importance travels as its numeric value, so renumbering the enum would change what the
    /// plug-in receives. A null soundName or vibrationPattern is passed on as null.
    /// </summary>
    public static void CreateChannel(string identifier, string name, string description, ColorF lightColor, bool enableLights = true, string? soundName = null,
        Importance importance = Importance.Default, bool vibrate = true, long[]? vibrationPattern = null) =>
        GetJavaClassInstance()?.Call("CreateChannel", identifier, name, description, (int)importance, soundName, Flag(enableLights), ToInt(lightColor),
            Flag(vibrate), vibrationPattern, PackageIdentifier);

    /// <summary>Whole seconds of the delay, in milliseconds (2.7 s gives 2000).</summary>
    internal static long DelayMs(TimeSpan delay) => (long)delay.TotalSeconds * 1000;

    /// <summary>Whole seconds of the repeat interval, in milliseconds, computed in 64 bits so long intervals do not wrap.</summary>
    internal static long IntervalMs(TimeSpan interval) => (long)interval.TotalSeconds * 1000L;

    /// <summary>
    /// The upper bound is exclusive, so ids run from 0 to int.MaxValue - 1 and are never negative.
    /// </summary>
    private static int NewId() => Random.Shared.Next(0, int.MaxValue);

    private static IPluginObject? PopulateActions(PluginClass cls, Action[]? actions)
    {
        // Null and empty arrays both become null, so the plug-in never gets an empty list from
        // here.
        if (actions == null || actions.Length == 0) return null;
        var list = cls.Plugin.NewObject(LIST_CLASS);
        foreach (var a in actions)
        {
            // The class name is read from the settings for each action, unlike the manager class
            // name, which is cached.
            var obj = cls.Plugin.NewObject(actionClassName);
            obj.Call("setIdentifier", a.Identifier);
            obj.Call("setTitle", a.Title);
            obj.Call("setIcon", a.Icon);
            obj.Call("setForeground", a.Foreground);
            obj.Call("setActionParams", a.ActionParams);
            list.Call("add", obj);
            // Disposed only after the list has taken the object; from here on the action is
            // reached through the list.
            obj.Dispose();
        }
        return list;
    }
}
