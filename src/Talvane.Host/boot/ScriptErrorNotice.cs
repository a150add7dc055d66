using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Boot;

/// <summary>
/// Shows a script error that reached the log in the window, as a dialog the player closes: the error's message with
/// its chunk:line and the script's frames of the Lua traceback (the full text, host stack and all, stays in the log).
/// One notice is open at a time: other errors logged while it is open wait (the first few of them, each message
/// once) and the next opens when it is closed. An error with the same message as one already shown or waiting in
/// this start is not shown again (an error in a per-frame function would otherwise reopen it every frame). The next
/// start (a soft reboot) shows every error afresh.
/// </summary>
public static class ScriptErrorNotice
{
    /// <summary>The dialogs' kind of the notice.</summary>
    public const string Kind = "script-error";
    public const string Title = "Script error";
    public const string CloseButton = "Close";
    /// <summary>The line under the traceback.</summary>
    public const string LogHint = "The full text is in the log.";

    /// <summary>Most errors that wait for the open notice to close; later ones are in the log only.</summary>
    public const int MaxWaiting = 4;

    private static readonly HashSet<string> s_shown = new(StringComparer.Ordinal);
    private static readonly Queue<ScriptErrorReport> s_waiting = new();
    private static bool s_enabled;

    /// <summary>
    /// Turns the notice on (the desktop app does, with its window) or off. Off by default, so that a host without a
    /// window (a test) counts script errors without opening dialogs.
    /// </summary>
    public static bool Enabled
    {
        get => s_enabled;
        set
        {
            if (value == s_enabled) return;
            s_enabled = value;
            if (value)
            {
                ScriptErrors.Watch();
                ScriptErrors.Logged += OnLogged;
            }
            else ScriptErrors.Logged -= OnLogged;
        }
    }

    /// <summary>The open notice, or null.</summary>
    public static DialogRequest? Open => Dialogs.Open.LastOrDefault(d => d.Kind == Kind && !d.IsClosed);

    /// <summary>A new start: errors shown before may be shown again.</summary>
    public static void NewStart()
    {
        lock (s_shown)
        {
            s_shown.Clear();
            s_waiting.Clear();
        }
    }

    private static void OnLogged(ScriptErrorReport report)
    {
        // dialogs belong to the main thread (script errors are raised there; anything else waits for the next frame)
        var rt = Runtime.Current;
        if (!rt.MainThread.IsMainThread)
        {
            rt.MainThread.Post(() => Show(report));
            return;
        }
        Show(report);
    }

    /// <summary>Opens the notice for <paramref name="report"/> unless one is open or the same error was shown in this start.</summary>
    public static DialogRequest? Show(ScriptErrorReport report)
    {
        lock (s_shown)
        {
            if (!s_shown.Add(report.Message)) return null;
            if (Open != null)
            {
                if (s_waiting.Count < MaxWaiting) s_waiting.Enqueue(report);
                return null;
            }
        }
        return Dialogs.Show(new DialogRequest(Title, report.NoticeText() + "\n\n" + LogHint, [CloseButton], _ => ShowNext()) { Kind = Kind });
    }

    /// <summary>The notice of the next waiting error, once the open one is closed.</summary>
    private static void ShowNext()
    {
        ScriptErrorReport next;
        lock (s_shown)
        {
            if (s_waiting.Count == 0) return;
            next = s_waiting.Dequeue();
        }
        Dialogs.Show(new DialogRequest(Title, next.NoticeText() + "\n\n" + LogHint, [CloseButton], _ => ShowNext()) { Kind = Kind });
    }
}
