using System.Globalization;
using System.Text.Json;
using Talvane.Engine;

namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// Local notification plug-in. Scheduled notifications are kept in "notifications.json" so that queries
/// give real answers across runs; a small component checks them every frame from the start of the game (so the
/// ones an earlier run scheduled show too) and shows the due ones inside the game window (a log line and a dialog
/// of kind "notification", with "OK", one button per action and "Dismiss"). Repeating ones are scheduled again.
/// Choosing "OK" (the tap on the notification) or an action delivers the event the way the phone plug-in does: to
/// the object named by the listener name the notification was scheduled with ("NotificationListener"), calling
/// its handler ("OnLocalNotification") with one JSON text: {"id", "action" (the action's identifier, "" for the
/// tap), "actionParams", "extraParams"}. A script receives it in a <c>LuaBehaviour</c> on that object whose table
/// has the handler function; host components receive it in a public method of that name taking a string.
/// It serves the manager and action classes named by the settings "notificationManagerClass" and
/// "notificationActionClass" (keys section) and the list class the actions are collected in.
/// </summary>
public sealed class LocalNotificationPlugin : StandIn, INotificationPlugin
{
    public const string DialogKind = "notification";
    public const string DismissButton = "Dismiss";
    public const string ListClass = "java.util.ArrayList";
    public const string DefaultManagerClass = "talvane.desktop.LocalNotificationManager";
    public const string DefaultActionClass = "talvane.desktop.LocalNotificationAction";

    /// <summary>
    /// Holds at most one entry per id when filled by Schedule, in no particular time order; readers
    /// that need an order sort by due time.
    /// </summary>
    private readonly List<Pending> _pending = new();
    private readonly List<Channel> _channels = new();
    /// <summary>
    /// Being in this list means that a dialog's choice may still be delivered. Taking a dialog out
    /// before it closes is how its event is suppressed.
    /// </summary>
    private readonly List<DialogRequest> _showing = new();
    private bool _loaded;

    public LocalNotificationPlugin() : base("notifications") { }

    public string ManagerClass => Keys.Text("notificationManagerClass", DefaultManagerClass);
    public string ActionClass => Keys.Text("notificationActionClass", DefaultActionClass);
    public string StoreFile => Path.Combine(TelemetryServices.Folder, "notifications.json");

    /// <summary>Wall clock of the schedule; tests replace it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public sealed record ActionData(string? Identifier, string? Title, string? Icon, bool Foreground, string? ActionParams);

    /// <summary>
    /// A class and not a record of fixed values, because ShowDue moves DueAtMs forward in place for
    /// repeating entries.
    /// </summary>
    private sealed class Pending
    {
        public int Id;
        /// <summary>
        /// Unix time in milliseconds, an absolute moment, so the schedule keeps its meaning across
        /// runs.
        /// </summary>
        public long DueAtMs;
        /// <summary>
        /// Zero marks a one-time notification; ShowDue divides by this value only when it is above
        /// zero.
        /// </summary>
        public long RepeatMs;
        public string Title = "", Message = "", Channel = "", ExtraParams = "", LargeImage = "", Listener = "", Handler = "";
        public List<ActionData> Actions = new();
    }

    private sealed record Channel(string Identifier, string Name, string Description, int Importance);

    public bool HasClass(string className) => className == ManagerClass || className == ActionClass || className == ListClass;

    /// <summary>
    /// Makes only the list and the action object. The manager class passes HasClass but is served
    /// through CallStatic alone, so asking for an instance of it throws.
    /// </summary>
    public IPluginObject NewObject(string className)
    {
        if (className == ListClass) return new ListObject();
        if (className == ActionClass) return new ActionObject();
        throw new InvalidOperationException("no plug-in class " + className);
    }

    /// <summary>
    /// Dispatches by method name with positional arguments, whose order must match what the calling
    /// side passes. Methods without a result return null, and an unknown class or method throws.
    /// </summary>
    public object? CallStatic(string className, string method, params object?[] args)
    {
        if (className != ManagerClass) throw new InvalidOperationException("no plug-in class " + className);
        // Runs before every method so that a query or cancel sees what earlier runs stored, and so
        // that Save never replaces a file that was not read first.
        Load();
        EnsureBoard();
        switch (method)
        {
            case "IsAssetExist":
                Record(method, ("path", args[0]), ("fileName", args[1]));
                // A target outside the persistent data folder gives false, the same answer as a
                // missing file.
                return TargetFile(S(args[0]), S(args[1])) is { } f && File.Exists(f);
            case "CopyAssetToPath":
                Record(method, ("path", args[0]), ("assetPath", args[1]), ("fileName", args[2]));
                CopyAsset(S(args[0]), S(args[1]), S(args[2]));
                return null;
            case "HasNotificationPermission":
                Record(method);
                return Config.Bool("permission", true);
            case "GoToNotificationSetting":
                Record(method);
                Dialogs.Show(new DialogRequest("Notifications", "On this desktop build notifications are shown inside the game window while it runs.",
                    new[] { "OK" }) { Kind = "note" });
                return null;
            case "QueryNotification":
                Record(method);
                return Query();
            case "SetNotification":
                Schedule(method, args, largeImageAt: -1, repeating: false);
                return null;
            case "SetNotificationWithLargeImage":
                Schedule(method, args, largeImageAt: 5, repeating: false);
                return null;
            case "SetRepeatingNotification":
                Schedule(method, args, largeImageAt: -1, repeating: true);
                return null;
            case "CancelPendingNotification":
                Record(method, ("id", args[0]));
                // Affects only what is still waiting; a dialog already on screen stays. An unknown
                // id removes nothing and is no error.
                _pending.RemoveAll(p => p.Id == Convert.ToInt32(args[0], CultureInfo.InvariantCulture));
                Save();
                return null;
            case "ClearShowingNotifications":
                Record(method);
                // Works on a copy because closing a dialog can run its choice handler, which
                // changes _showing. With the list emptied first, that handler's Remove returns
                // false and it takes the dialog as cleared.
                var clearing = _showing.ToArray();
                _showing.Clear(); // cleared, not tapped: nothing is delivered
                foreach (var d in clearing) if (!d.IsClosed) Dialogs.Choose(d, -1);
                return null;
            case "CreateChannel":
                Record(method, ("identifier", args[0]), ("name", args[1]), ("description", args[2]), ("importance", args[3]));
                // Creating a channel with a known identifier replaces the old one, so the last
                // definition is the one saved.
                _channels.RemoveAll(c => c.Identifier == S(args[0]));
                _channels.Add(new Channel(S(args[0]), S(args[1]), S(args[2]), Convert.ToInt32(args[3], CultureInfo.InvariantCulture)));
                Save();
                return null;
            default:
                throw new InvalidOperationException($"plug-in class {className} has no method {method}");
        }
    }

    /// <summary>
    /// Turns null and any non-string argument into an empty string, so text fields of a Pending are
    /// never null.
    /// </summary>
    private static string S(object? o) => o as string ?? "";

    /// <summary>
    /// Shared by the three scheduling methods, which differ only in argument positions. Plain form:
    /// channel 13, listener 14, handler 15, extraParams 16. With a large image at 5, each of these
    /// moves up by one. The repeating form has its interval at 5 and its channel at 14, and carries
    /// no listener, handler or extra parameters. The actions are the last argument in all three,
    /// and anything but a ListObject there means no actions.
    /// </summary>
    private void Schedule(string method, object?[] args, int largeImageAt, bool repeating)
    {
        // SetNotification: id, delay, title, message, ticker, sound, soundName, vibrate, lights, bigIcon, smallIcon,
        // color, package, channel, listener, handler, extraParams, actions; the large-image form inserts the path
        // after the ticker; the repeating form: id, delay, title, message, ticker, interval, sound, soundName,
        // vibrate, lights, bigIcon, smallIcon, color, package, channel, actions.
        int shift = largeImageAt >= 0 ? 1 : 0;
        // Delay and interval are in milliseconds, and negative values are raised to 0. A delay of
        // 0 or less is thus due at the next check, and a repeating call with an interval of 0 or
        // less shows once.
        var p = new Pending
        {
            Id = Convert.ToInt32(args[0], CultureInfo.InvariantCulture),
            DueAtMs = Now().ToUnixTimeMilliseconds() + Math.Max(0, Convert.ToInt64(args[1], CultureInfo.InvariantCulture)),
            Title = S(args[2]),
            Message = S(args[3]),
            LargeImage = largeImageAt >= 0 ? S(args[largeImageAt]) : "",
            RepeatMs = repeating ? Math.Max(0, Convert.ToInt64(args[5], CultureInfo.InvariantCulture)) : 0,
            Channel = S(args[repeating ? 14 : 13 + shift]),
            ExtraParams = repeating ? "" : S(args[16 + shift]),
            Listener = repeating ? "" : S(args[14 + shift]),
            Handler = repeating ? "" : S(args[15 + shift]),
            Actions = (args[^1] as ListObject)?.Items.ToList() ?? new List<ActionData>(),
        };
        Record(method, ("id", p.Id), ("delayMs", args[1]), ("title", p.Title), ("message", p.Message), ("repeatMs", p.RepeatMs),
            ("channel", p.Channel), ("extraParams", p.ExtraParams), ("actions", p.Actions.Count));
        // Scheduling an id again replaces the waiting entry instead of adding a second one.
        _pending.RemoveAll(x => x.Id == p.Id);
        _pending.Add(p);
        Save();
    }

    private string Query()
    {
        // Lists waiting entries only, soonest first; a one-time notification is gone from here
        // once shown. The keys "fireTime" and "repeatInterval" differ from the "dueAt" and
        // "repeatMs" of the stored file, so the two formats are not interchangeable.
        var list = _pending.OrderBy(p => p.DueAtMs).Select(p => new Dictionary<string, object?>
        {
            ["id"] = p.Id,
            ["title"] = p.Title,
            ["message"] = p.Message,
            ["fireTime"] = p.DueAtMs,
            ["repeatInterval"] = p.RepeatMs,
            ["channel"] = p.Channel,
            ["extraParams"] = p.ExtraParams,
        }).ToList();
        return JsonText.Write(list);
    }

    /// <summary>Shows what is due now; repeating notifications move on to their next time.</summary>
    internal void ShowDue()
    {
        if (_pending.Count == 0) return;
        long now = Now().ToUnixTimeMilliseconds();
        // asked every frame: the common case (nothing due) looks without allocating
        bool anyDue = false;
        foreach (var p in _pending)
            if (p.DueAtMs <= now) { anyDue = true; break; }
        if (!anyDue) return;
        ShowDueAt(now);
    }

    // apart from ShowDue: the closures below are made only when something is due
    private void ShowDueAt(long now)
    {
        bool changed = false;
        foreach (var p in _pending.Where(p => p.DueAtMs <= now).OrderBy(p => p.DueAtMs).ToList())
        {
            changed = true;
            Record("Shown", ("id", p.Id), ("title", p.Title));
            Log.Info($"notification: {p.Title}: {p.Message}");
            // "OK" is the tap on the notification; "Dismiss" (also Escape) swipes it away and delivers nothing
            var buttons = new List<string> { "OK" };
            buttons.AddRange(p.Actions.Select(a => a.Title ?? a.Identifier ?? "Action"));
            buttons.Add(DismissButton);
            var shown = (p.Id, p.ExtraParams, p.Listener, p.Handler, p.Actions.ToArray());
            DialogRequest? dialog = null;
            dialog = Dialogs.Show(new DialogRequest(p.Title, p.Message, buttons, choice =>
            {
                bool cleared = !_showing.Remove(dialog!);
                if (!cleared && choice >= 0 && choice < buttons.Count - 1) Deliver(shown, choice);
            }) { Kind = DialogKind, CancelButton = buttons.Count - 1 });
            _showing.RemoveAll(d => d.IsClosed);
            _showing.Add(dialog);
            if (p.RepeatMs > 0)
            {
                long behind = now - p.DueAtMs;
                p.DueAtMs += (behind / p.RepeatMs + 1) * p.RepeatMs;
            }
            else _pending.Remove(p);
        }
        if (changed) Save();
    }

    /// <summary>
    /// The tap (<paramref name="choice"/> 0) or the action chosen on a shown notification, handed to the listener
    /// object's handler with the notification's extra parameters.
    /// </summary>
    private void Deliver((int Id, string ExtraParams, string Listener, string Handler, ActionData[] Actions) n, int choice)
    {
        // Buttons are shifted by one because "OK" comes first: choice 2 is Actions[1]. Choice 0
        // has no action, and its identifier and parameters go out as empty strings.
        var action = choice > 0 && choice - 1 < n.Actions.Length ? n.Actions[choice - 1] : null;
        string message = JsonText.Write(new Dictionary<string, object?>
        {
            ["id"] = n.Id, ["action"] = action?.Identifier ?? "", ["actionParams"] = action?.ActionParams ?? "", ["extraParams"] = n.ExtraParams,
        });
        // Written before the listener check, so a tap on a notification without a listener still
        // appears in the journal.
        Record("Opened", ("id", n.Id), ("action", action?.Identifier ?? ""));
        if (n.Listener.Length == 0 || n.Handler.Length == 0) return; // repeating notifications name no listener
        int reached = 0;
        // Goes through all components and does not stop at the first match: each one with the
        // handler, on any object of that name, gets the message.
        foreach (var c in Runtime.Current.FindAll<Component>())
        {
            if (c.Owner.Name != n.Listener) continue;
            try
            {
                if (c is Talvane.Host.Core.LuaBehaviour lua)
                {
                    // A script without a table or without this function is passed over and not
                    // counted. The function reference is disposed after the call.
                    using var fn = lua.GetLuaTable()?.GetFunction(n.Handler);
                    if (fn == null) continue;
                    fn.Call(message);
                    reached++;
                }
                else if (c.GetType().GetMethod(n.Handler, [typeof(string)]) is { } m)
                {
                    m.Invoke(c, [message]);
                    reached++;
                }
            }
            catch (Exception e)
            {
                // A call by reflection wraps the handler's exception, so the inner message is
                // logged as the useful one. The failure is caught per component, and the remaining
                // ones still get the event.
                Log.Error($"notification {n.Id}: {n.Listener}.{n.Handler} failed: {(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message)}");
                // A handler that threw was still found, so it counts and the warning about a
                // missing handler stays away.
                reached++;
            }
        }
        if (reached == 0) Log.Warning($"notification {n.Id}: no object named {n.Listener} has a handler {n.Handler}; the event is dropped");
    }

    private void EnsureBoard()
    {
        var rt = Runtime.Current;
        // The board is reused only while it is alive and belongs to the current runtime. After a
        // change of runtime a new one is made, since the old one would not be driven by the new
        // runtime's frames.
        if (_board != null && !_board.IsDestroyed && _board.Runtime == rt) return;
        var o = rt.CreateObject("(services)LocalNotifications");
        // Without this the checks would end with the scene in which the board was created.
        o.KeepAcrossLoads();
        _board = o.Add<Board>();
        _board.Plugin = this;
    }

    private Board? _board;

    /// <summary>Checks the schedule once per frame.</summary>
    private sealed class Board : Component
    {
        /// <summary>
        /// Set just after the component is added, hence the null-conditional call in OnFrame.
        /// </summary>
        public LocalNotificationPlugin? Plugin;
        protected override void OnFrame() => Plugin?.ShowDue();
    }

    /// <summary>Reads the stored schedule once and starts showing what becomes due.</summary>
    public void Attach() { Load(); EnsureBoard(); }

    private void Load()
    {
        if (_loaded) return;
        // Set before reading, so a missing or unreadable file is not tried again on each call.
        _loaded = true;
        try
        {
            if (!File.Exists(StoreFile)) return;
            using var doc = JsonDocument.Parse(File.ReadAllText(StoreFile));
            // The seven fields read with GetProperty are required, and one missing makes the whole
            // load fail. Listener, handler, large image and actions may be absent and get empty
            // values, and an action's foreground is true unless the file says false. Entries whose
            // time has passed are kept, and the next check shows them.
            if (doc.RootElement.TryGetProperty("pending", out var pending))
                foreach (var e in pending.EnumerateArray())
                    _pending.Add(new Pending
                    {
                        Id = e.GetProperty("id").GetInt32(),
                        DueAtMs = e.GetProperty("dueAt").GetInt64(),
                        RepeatMs = e.GetProperty("repeatMs").GetInt64(),
                        Title = e.GetProperty("title").GetString() ?? "",
                        Message = e.GetProperty("message").GetString() ?? "",
                        Channel = e.GetProperty("channel").GetString() ?? "",
                        ExtraParams = e.GetProperty("extraParams").GetString() ?? "",
                        Listener = Str(e, "listener") ?? "",
                        Handler = Str(e, "handler") ?? "",
                        LargeImage = e.TryGetProperty("largeImage", out var li) ? li.GetString() ?? "" : "",
                        Actions = e.TryGetProperty("actions", out var acts)
                            ? acts.EnumerateArray().Select(a => new ActionData(Str(a, "identifier"), Str(a, "title"), Str(a, "icon"),
                                !a.TryGetProperty("foreground", out var fg) || fg.ValueKind != JsonValueKind.False, Str(a, "actionParams"))).ToList()
                            : new List<ActionData>(),
                    });
            // Channel fields are all optional: text falls back to empty and importance to 3.
            if (doc.RootElement.TryGetProperty("channels", out var channels))
                foreach (var c in channels.EnumerateArray())
                    _channels.Add(new Channel(Str(c, "identifier") ?? "", Str(c, "name") ?? "", Str(c, "description") ?? "",
                        c.TryGetProperty("importance", out var imp) ? imp.GetInt32() : 3));
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning("stored notifications unreadable, starting with none: " + e.Message);
            // Entries read before the failure are dropped too, so a damaged file gives an empty
            // schedule and not a part of one.
            _pending.Clear();
            _channels.Clear();
        }
    }

    /// <summary>
    /// Gives null for a missing key and for a value that is not a string, where GetString alone
    /// would throw on a number.
    /// </summary>
    private static string? Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Writes both lists in full. The keys must stay in step with those Load reads, because a
    /// renamed required key would make the next start discard everything.
    /// </summary>
    private void Save()
    {
        var doc = new Dictionary<string, object?>
        {
            ["pending"] = _pending.Select(p => new Dictionary<string, object?>
            {
                ["id"] = p.Id, ["dueAt"] = p.DueAtMs, ["repeatMs"] = p.RepeatMs, ["title"] = p.Title, ["message"] = p.Message,
                ["channel"] = p.Channel, ["extraParams"] = p.ExtraParams, ["largeImage"] = p.LargeImage,
                ["listener"] = p.Listener, ["handler"] = p.Handler,
                ["actions"] = p.Actions.Select(a => new Dictionary<string, object?>
                {
                    ["identifier"] = a.Identifier, ["title"] = a.Title, ["icon"] = a.Icon, ["foreground"] = a.Foreground, ["actionParams"] = a.ActionParams,
                }).ToList(),
            }).ToList(),
            ["channels"] = _channels.Select(c => new Dictionary<string, object?>
            {
                ["identifier"] = c.Identifier, ["name"] = c.Name, ["description"] = c.Description, ["importance"] = c.Importance,
            }).ToList(),
        };
        WriteAtomically(StoreFile, JsonText.Write(doc));
    }

    /// <summary>The copy target "&lt;path&gt;/&lt;fileName&gt;", or null when it would leave the persistent data folder.</summary>
    private static string? TargetFile(string path, string fileName)
    {
        // Accepts a bare file name only: "a/b.png" is refused because GetFileName returns "b.png".
        // The names "." and ".." pass that comparison and so need their own test.
        if (fileName.Length == 0 || fileName != Path.GetFileName(fileName) || fileName is "." or "..") return null;
        string root = Path.GetFullPath(AppFacts.Current.PersistentDataPath);
        // A relative path is taken from the persistent data folder, and GetFullPath resolves ".."
        // parts before the comparison below.
        string dir = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
        // The separator is added to the root so that a sibling with a longer name does not match:
        // with root "/data/app", "/data/app/x" is accepted and "/data/app2" is not.
        if (dir != root && !dir.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return Path.Combine(dir, fileName);
    }

    private void CopyAsset(string path, string assetPath, string fileName)
    {
        string packaged = Path.GetFullPath(AppFacts.Current.PackagedDataPath);
        // Combine returns a rooted assetPath unchanged, so an absolute path reaches the prefix
        // check below as it is and must lie inside the packaged folder.
        string source = Path.GetFullPath(Path.Combine(packaged, assetPath));
        string? target = TargetFile(path, fileName);
        if (target == null || !source.StartsWith(packaged.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning($"asset copy refused: \"{assetPath}\" to \"{path}\"/\"{fileName}\" leaves the packaged or the persistent data folder");
            return;
        }
        if (!File.Exists(source)) { Log.Warning("asset to copy not found: " + assetPath); return; }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The copy goes to a temporary name in the same folder and is then moved over the target,
        // so a copy broken off halfway does not leave a partial file under the final name.
        string tmp = target + ".tmp";
        File.Copy(source, tmp, overwrite: true);
        File.Move(tmp, target, overwrite: true);
    }

    /// <summary>The list the actions travel in.</summary>
    internal sealed class ListObject : IPluginObject
    {
        public readonly List<ActionData> Items = new();
        public object? Call(string method, params object?[] args)
        {
            if (method != "add") throw new InvalidOperationException("list has no method " + method);
            // Stores a snapshot, so changing or reusing the action object after it was added does
            // not alter the list. An argument of another type fails at the cast.
            Items.Add(((ActionObject)args[0]!).Snapshot());
            return true;
        }
        public void Dispose() { }
    }

    /// <summary>One notification action as the plug-in builds it.</summary>
    internal sealed class ActionObject : IPluginObject
    {
        /// <summary>
        /// Values not set stay null. The button text then falls back from title to identifier to
        /// "Action".
        /// </summary>
        private string? _id, _title, _icon, _params;
        private bool _foreground = true;
        public object? Call(string method, params object?[] args)
        {
            switch (method)
            {
                case "setIdentifier": _id = args[0] as string; break;
                case "setTitle": _title = args[0] as string; break;
                case "setIcon": _icon = args[0] as string; break;
                // Anything other than a boolean true, null included, turns the flag off; without
                // this call it stays on.
                case "setForeground": _foreground = args[0] is true; break;
                case "setActionParams": _params = args[0] as string; break;
                default: throw new InvalidOperationException("action has no method " + method);
            }
            return null;
        }
        public ActionData Snapshot() => new(_id, _title, _icon, _foreground, _params);
        public void Dispose() { }
    }
}
