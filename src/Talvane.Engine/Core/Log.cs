using System.Diagnostics;
using System.Globalization;

namespace Talvane.Engine;

/// <summary>Severity of one engine log line.</summary>
public enum LogLevel { Info, Warning, Error, Assert, Exception }

/// <summary>One line as it reaches the log-message event.</summary>
public readonly record struct LogMessage(string Text, string StackTrace, LogLevel Level, object? Context)
{
    /// <summary>The exception a line of <see cref="Log.Exception"/> reports; null for every other line.</summary>
    public Exception? Exception { get; init; }
}

/// <summary>
/// The engine's log. Every path ends in <see cref="Write"/>, which raises <see cref="MessageReceived"/>
/// once per line. Handlers that throw are isolated from each other and from the caller.
/// </summary>
public static class Log
{
    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogMessage>? MessageReceived;

    [ThreadStatic] private static bool s_inHandler;

    public static void Info(object? message, object? context = null) => Write(LogLevel.Info, Text(message), context);
    public static void InfoFormat(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args), null);
    public static void Warning(object? message, object? context = null) => Write(LogLevel.Warning, Text(message), context);
    public static void WarningFormat(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), null);
    public static void Error(object? message, object? context = null) => Write(LogLevel.Error, Text(message), context);
    public static void ErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), null);

    /// <summary>Composite formatting (invariant culture) with a context object, at any level.</summary>
    public static void WriteFormat(LogLevel level, object? context, string format, params object?[] args)
        => Write(level, Format(format, args), context);

    /// <summary>Logs <paramref name="message"/> at the assert level when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null, object? context = null)
    {
        if (!condition) Write(LogLevel.Assert, message == null ? "Assertion failed" : Text(message), context);
    }

    public static void Exception(Exception exception, object? context = null)
    {
        string text = exception.GetType().Name + ": " + exception.Message;
        Write(LogLevel.Exception, text, context, exception.StackTrace ?? CurrentStackTrace(1), exception);
    }

    /// <summary>
    /// An error line that says what failed (<paramref name="what"/>, then the exception's type and message) and carries
    /// the exception, as <see cref="Exception(System.Exception, object?)"/> does.
    /// </summary>
    public static void Exception(string what, Exception exception, object? context = null)
    {
        string text = what + ": " + exception.GetType().Name + ": " + exception.Message;
        Write(LogLevel.Exception, text, context, exception.StackTrace ?? CurrentStackTrace(1), exception);
    }

    /// <summary>The calling thread's stack as text, without the frames of this class.</summary>
    public static string CurrentStackTrace(int skipFrames = 0)
    {
        var trace = new StackTrace(skipFrames + 1, false);
        return trace.ToString();
    }

    /// <summary>The stack from the first frame outside this class.</summary>
    private static string CallerStackTrace()
    {
        var frames = new StackTrace(1, false).GetFrames();
        int skip = 0;
        while (skip < frames.Length && frames[skip].GetMethod()?.DeclaringType == typeof(Log)) skip++;
        return new StackTrace(1 + skip, false).ToString();
    }

    public static void Write(LogLevel level, string text, object? context, string? stackTrace = null) => Write(level, text, context, stackTrace, null);

    private static void Write(LogLevel level, string text, object? context, string? stackTrace, Exception? exception)
    {
        var handler = MessageReceived;
        if (handler == null) return;
        stackTrace ??= level is LogLevel.Error or LogLevel.Assert or LogLevel.Exception || s_captureAllStacks
            ? CallerStackTrace() : string.Empty;
        var message = new LogMessage(text, stackTrace, level, context) { Exception = exception };
        if (s_inHandler)
        {
            // A handler that logs would recurse without end; its lines go to stderr instead.
            Console.Error.WriteLine($"[{level}] {text}");
            return;
        }
        s_inHandler = true;
        try
        {
            foreach (Action<LogMessage> h in handler.GetInvocationList())
            {
                try { h(message); }
                catch (Exception e) { Console.Error.WriteLine("log handler failed: " + e); }
            }
        }
        finally { s_inHandler = false; }
    }

    private static bool s_captureAllStacks;

    /// <summary>When set, information and warning lines carry a stack trace too (costly).</summary>
    public static bool CaptureStackForAllLevels { get => s_captureAllStacks; set => s_captureAllStacks = value; }

    private static string Text(object? message) => message switch
    {
        null => "Null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    private static string Format(string format, object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
