using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// The host's and the scripts' logging facade: one switch per level, read at every call, so a script that
/// flips a switch affects the very next line. Everything goes to the engine log; nothing is written to a file here.
/// </summary>
[ScriptClass("LogUtil")]
public static class LogUtil
{
    public static bool enableLog = false;
    public static bool enableWarn = false;
    public static bool enableError = true;

    public static void Log(string str) { if (enableLog) Engine.Log.Info(str); }
    public static void LogFormat(string str, params object?[] args) { if (enableLog) Engine.Log.InfoFormat(str, args); }
    public static void LogObject(string str, object? obj) { if (enableLog) Engine.Log.Info(str, obj); }

    public static void Warn(string str) { if (enableWarn) Engine.Log.Warning(str); }
    public static void WarnFormat(string str, params object?[] args) { if (enableWarn) Engine.Log.WarningFormat(str, args); }
    public static void WarnObject(string str, object? obj) { if (enableWarn) Engine.Log.Warning(str, obj); }

    public static void Error(string str) { if (enableError) Engine.Log.Error(str); }
    public static void ErrorFormat(string str, params object?[] args) { if (enableError) Engine.Log.ErrorFormat(str, args); }
    public static void ErrorObject(string str, object? obj) { if (enableError) Engine.Log.Error(str, obj); }

    /// <summary>
    /// On a failed condition prints <paramref name="log"/> and then the caller's stack trace, both at error
    /// level and whatever the switches say. Never throws.
    /// </summary>
    public static void Assert(bool cond, string log)
    {
        if (cond) return;
        Engine.Log.Error(log);
        Engine.Log.Error(Engine.Log.CurrentStackTrace(1));
    }

    /// <summary>Most characters of an outside text (a server's reply) that a log line quotes.</summary>
    [ScriptHidden] public const int ExcerptLength = 300;

    /// <summary>
    /// <paramref name="text"/> as a log line may quote it: whole when short, else its first
    /// <see cref="ExcerptLength"/> characters and how long it was.
    /// </summary>
    [ScriptHidden]
    public static string Excerpt(string? text)
    {
        if (text == null) return "(null)";
        if (text.Length <= ExcerptLength) return text;
        return string.Concat(text.AsSpan(0, ExcerptLength), "... (", text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), " characters)");
    }

    /// <summary>"&lt;color=#RRGGBB&gt;str&lt;/color&gt;"; alpha is dropped.</summary>
    public static string CombineColor(string str, ColorF color)
    {
        var c = color.ToRgba32();
        return string.Format("<color=#{0}>{1}</color>", $"{c.R:X2}{c.G:X2}{c.B:X2}", str);
    }
}
