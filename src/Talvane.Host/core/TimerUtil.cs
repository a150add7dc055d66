using System.Diagnostics;
using System.Globalization;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>A stopwatch component for the scripts' own time measurements.</summary>
[ScriptClass("TimerUtil")]
public sealed class TimerUtil : Component
{
    private static TimerUtil? instance;
    private Stopwatch? stopwatch;

    /// <summary>The timer whose first frame ran last; null until one has.</summary>
    public static TimerUtil? Me => instance;

    protected override void OnFirstFrame() => instance = this;

    /// <summary>Makes the stopwatch, or stops it and sets it to zero when it exists.</summary>
    public void Init()
    {
        if (stopwatch == null) stopwatch = new Stopwatch();
        else stopwatch.Reset();
    }

    /// <summary>Stops the stopwatch and sets it to zero.</summary>
    public void ResetWatch() => Watch.Reset();
    /// <summary>Starts the stopwatch, or goes on from where it was stopped.</summary>
    public void StartWatch() => Watch.Start();
    /// <summary>Stops the stopwatch, keeping the time it measured.</summary>
    public void StopWatch() => Watch.Stop();

    /// <summary>Whole milliseconds elapsed while running.</summary>
    public float GetElapsedMilliseconds() => Watch.ElapsedMilliseconds;

    /// <summary>Prints "{item} 耗时：{ms}ms" at warning level, whatever the log switches say.</summary>
    public void LogWarning(string item) =>
        Log.Warning(item + " 耗时：" + GetElapsedMilliseconds().ToString(CultureInfo.InvariantCulture) + "ms");

    // Used before Init the stopwatch is missing: that is a null-reference failure for the caller.
    private Stopwatch Watch => stopwatch ?? throw new NullReferenceException("TimerUtil.Init has not been called");

    internal static void ResetForTests() => instance = null;
}
