using System.Collections;
using Talvane.Engine;

namespace Talvane.Host.Telemetry;

/// <summary>
/// The few things the adapters need from the core utilities: the logging switches, the run mode,
/// the device id and the shared routine host. Kept in one place so the adapters read the same way
/// whichever helper answers.
/// </summary>
internal static class HostBridge
{
    public static bool IsDebugMode => string.Equals(RunMode, "debug", StringComparison.Ordinal);

    public static string RunMode = "debug";
    public static bool LogEnabled;
    public static bool WarnEnabled;
    public static bool ErrorEnabled = true;

    public static void Log(string text) { if (LogEnabled) Engine.Log.Info(text); }
    public static void Warn(string text) { if (WarnEnabled) Engine.Log.Warning(text); }
    public static void Error(string text) { if (ErrorEnabled) Engine.Log.Error(text); }
    public static void ErrorFormat(string format, params object?[] args) { if (ErrorEnabled) Engine.Log.ErrorFormat(format, args); }

    public static string DeviceId() => AppFacts.Current.DeviceId;

    /// <summary>Starts <paramref name="body"/> on the shared task host; its first step runs at once.</summary>
    public static Routine StartRoutine(IEnumerator body) => Runtime.Current.StartRoutine(body);
}
