using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Talvane.Engine;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// One script error as a script author reads it: the interpreter's message, where it was raised (chunk:line) and
/// the script's own frames of its Lua traceback, without the binding's and the routine stepper's frames (and never
/// the host's own stack, which stays in the log).
/// </summary>
public sealed class ScriptErrorReport
{
    /// <summary>Frames of the Lua traceback that are the host's, not the script's.</summary>
    private static readonly string[] HostFrames = ["[C]: in function 'error'", "binding:", "[string \"CoroutineUtil\"]", "[C]: in ?"];

    private static readonly Regex LocationPattern = new(@"^(?<where>[^\s:][^:\n]*:\d+): ", RegexOptions.CultureInvariant);

    private ScriptErrorReport(string message, string? location, IReadOnlyList<string> traceback, string fullText)
    {
        Message = message;
        Location = location;
        Traceback = traceback;
        FullText = fullText;
    }

    /// <summary>The error's text without any traceback (the interpreter's message, "chunk:line: " first when it has one).</summary>
    public string Message { get; }

    /// <summary>"chunk:line" where the error was raised, or null when the message names no place.</summary>
    public string? Location { get; }

    /// <summary>The script's frames of the traceback, innermost first, each as the interpreter wrote it.</summary>
    public IReadOnlyList<string> Traceback { get; }

    /// <summary>The whole text the host got, tracebacks and all.</summary>
    public string FullText { get; }

    /// <summary>Reads a script error's text: its message, then one or more "stack traceback:" sections.</summary>
    public static ScriptErrorReport FromText(string text)
    {
        const string marker = "stack traceback:";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        string message = (at < 0 ? text : text[..at]).TrimEnd();
        var frames = new List<string>();
        if (at >= 0)
        {
            foreach (var raw in text[at..].Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line == marker || frames.Contains(line)) continue;
                if (HostFrames.Any(h => line.StartsWith(h, StringComparison.Ordinal))) continue;
                // a message that crossed a host frame carries its own traceback; the next section is the caller's
                if (!line.Contains(": in ", StringComparison.Ordinal) && !line.StartsWith("(...tail calls...)", StringComparison.Ordinal)) continue;
                frames.Add(line);
            }
        }
        var m = LocationPattern.Match(message);
        return new ScriptErrorReport(message, m.Success ? m.Groups["where"].Value : null, frames, text);
    }

    /// <summary>
    /// The notice's text: the message, then the script's frames (at most <paramref name="maxFrames"/>, the rest counted).
    /// </summary>
    public string NoticeText(int maxFrames = 8)
    {
        var sb = new StringBuilder(Message);
        if (Traceback.Count > 0)
        {
            sb.Append("\n\nstack traceback:");
            foreach (var frame in Traceback.Take(maxFrames)) sb.Append("\n    ").Append(frame);
            if (Traceback.Count > maxFrames) sb.Append("\n    (").Append(Traceback.Count - maxFrames).Append(" more)");
        }
        return sb.ToString();
    }

    public override string ToString() => NoticeText(int.MaxValue);
}

/// <summary>
/// The script errors of this process that reached the log: every exception line whose exception is a
/// <see cref="ScriptException"/> (a script function that raised in a frame, a routine, a click handler, a callback)
/// counts, and <see cref="Logged"/> hands it on (to the window's notice). An error that a script catches itself with
/// <c>pcall</c> never reaches the log and does not count.
/// </summary>
public static class ScriptErrors
{
    private static readonly object s_lock = new();
    private static int s_count;
    private static ScriptErrorReport? s_first;
    private static int s_watching;

    /// <summary>Raised on the thread that logged the error, once per logged script error.</summary>
    public static event Action<ScriptErrorReport>? Logged;

    /// <summary>Script errors logged since the process started (or since <see cref="Reset"/>).</summary>
    public static int Count => Volatile.Read(ref s_count);

    /// <summary>The first script error logged, or null.</summary>
    public static ScriptErrorReport? First { get { lock (s_lock) return s_first; } }

    /// <summary>Starts watching the engine log (once per process; later calls do nothing).</summary>
    public static void Watch()
    {
        if (Interlocked.Exchange(ref s_watching, 1) == 1) return;
        Log.MessageReceived += OnLog;
    }

    /// <summary>Forgets the errors counted so far.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_count = 0;
            s_first = null;
        }
    }

    private static void OnLog(LogMessage message)
    {
        if (message.Exception is { } e && ScriptErrorOf(e) is { } script) Record(script);
    }

    /// <summary>The script error inside <paramref name="e"/> (itself, or what a host wrapper carries), or null.</summary>
    internal static ScriptException? ScriptErrorOf(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is ScriptException se) return se;
            if (x is not (TargetInvocationException or AggregateException or TypeInitializationException)) return null;
        }
        return null;
    }

    /// <summary>
    /// For a host component that logs a script callback's failure its own way (a line of its own, not the exception):
    /// counts <paramref name="e"/> as a logged script error when it is one; anything else is left alone.
    /// </summary>
    public static void Note(Exception e)
    {
        if (ScriptErrorOf(e) is { } script) Record(script);
    }

    /// <summary>Counts <paramref name="e"/> as a logged script error: for a host component that logs a script callback's failure its own way.</summary>
    public static void Record(ScriptException e)
    {
        var report = ScriptErrorReport.FromText(e.Message);
        lock (s_lock)
        {
            s_count++;
            s_first ??= report;
        }
        var handler = Logged;
        if (handler == null) return;
        foreach (Action<ScriptErrorReport> h in handler.GetInvocationList())
        {
            try { h(report); }
            catch (Exception ex) { Console.Error.WriteLine("script error handler failed: " + ex.Message); }
        }
    }
}
