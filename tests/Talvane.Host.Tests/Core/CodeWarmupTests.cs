/*
 * Checks that compiling code ahead on a worker thread covers the generic code a method needs,
 * without running type initializers. The small Warm types supply the cases: a list over a struct,
 * a private generic method and a generic base class. The first test only inspects the callees
 * found in a method body. The second compiles on a worker, runs the same code on the test thread
 * and uses the runtime's compile events to see which thread compiled what.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Reflection;
using System.Runtime.InteropServices;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

/// <summary>
/// A struct, because the runtime compiles List&lt;T&gt; separately for each value type, while
/// reference types share code. This list therefore cannot be ready through some other use.
/// </summary>
internal struct WarmPoint { public int X, Y; }

/// <summary>
/// Kept apart from WarmFixture, since reading a static field there would itself run the initializer
/// being counted. The count lasts for the whole process, so no other test may run WarmFixture code
/// first.
/// </summary>
internal static class WarmLog { public static int InitializerRuns; }

internal abstract class WarmBase<T> where T : class
{
    private readonly List<T> _items = new();
    public int Count(T item) { _items.Add(item); return _items.Count; }
}

/// <summary>
/// Declares nothing itself; Count lives on the generic base, so the warm-up has to follow the base
/// type to reach it.
/// </summary>
internal sealed class WarmDerived : WarmBase<WarmDerived> { }

internal static class WarmFixture
{
    /// <summary>
    /// The initializer has a visible side effect, which tells compiling it apart from running it.
    /// </summary>
    private static readonly int s_seed = Seed();
    private static int Seed() { WarmLog.InitializerRuns++; return 3; }

    /// <summary>
    /// Returns 3: three points are added and the first one has X = 0.
    /// </summary>
    public static int Fill()
    {
        var points = new List<WarmPoint>();
        for (int i = 0; i < s_seed; i++) points.Add(new WarmPoint { X = i, Y = -i });
        return points.Count + Pick<WarmPoint>(points.ToArray()).X;
    }

    private static T Pick<T>(T[] items) => items[0];
}

/// <summary>Which code the warm-up compiles off the frame: the game's methods and the generic code they instantiate.</summary>
public sealed class CodeWarmupTests
{
    [Fact]
    public void The_generic_code_a_method_calls_is_found_in_its_body()
    {
        // Writes each callee as Type[type arguments].Method<method arguments>, so one string shows
        // both kinds of instantiation.
        var callees = CodeWarmup.GenericCallees(typeof(WarmFixture).GetMethod(nameof(WarmFixture.Fill))!)
            .Select(m => $"{m.DeclaringType!.Name}[{string.Join(",", m.DeclaringType.GetGenericArguments().Select(a => a.Name))}].{m.Name}"
                + (m.IsGenericMethod ? $"<{string.Join(",", m.GetGenericArguments().Select(a => a.Name))}>" : ""))
            .ToList();
        Assert.Contains("List`1[WarmPoint]..ctor", callees);
        Assert.Contains("List`1[WarmPoint].Add", callees);
        Assert.Contains("List`1[WarmPoint].ToArray", callees);
        Assert.Contains("WarmFixture[].Pick<WarmPoint>", callees);
        Assert.DoesNotContain(callees, c => c.StartsWith("WarmPoint", StringComparison.Ordinal)); // no generic code of its own
    }

    /// <summary>
    /// Gives the system's thread number, which can be compared with OSThreadId in the events; a
    /// managed thread id could not.
    /// </summary>
    [DllImport("libc")] private static extern int gettid();

    /// <summary>The methods the runtime starts compiling, by the system thread that compiles them.</summary>
    private sealed class JitWatch : EventListener
    {
        /// <summary>
        /// Filled by event callbacks while the test reads it, so it has to be a concurrent
        /// collection. As a field initializer it also exists before the base constructor can call
        /// back.
        /// </summary>
        public readonly ConcurrentQueue<(long Thread, string Method)> Started = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null) return;
            var ns = e.Payload[e.PayloadNames!.IndexOf("MethodNamespace")] as string;
            var name = e.Payload[e.PayloadNames!.IndexOf("MethodName")] as string;
            Started.Enqueue((e.OSThreadId, ns + "::" + name));
        }
    }

    /// <summary>
    /// Used by no other code, so its list is first compiled where the test asks for it.
    /// </summary>
    private struct Sentinel { public int V; }

    [Fact]
    public void After_the_warm_up_the_code_runs_without_compiling_and_initializers_have_not_run()
    {
        // Listening must begin before the worker starts, or its compile events would be missed.
        using var watch = new JitWatch();
        long warmThread = 0;
        int compiled = 0;
        var worker = new Thread(() =>
        {
            warmThread = gettid();
            var seen = new HashSet<MethodBase>();
            compiled = CodeWarmup.Compile(typeof(WarmFixture), seen) + CodeWarmup.Compile(typeof(WarmDerived), seen);
        });
        worker.Start();
        // After the join, warmThread and compiled can be read without further locking.
        worker.Join();
        Assert.True(compiled > 0);
        Assert.Equal(0, WarmLog.InitializerRuns); // the type initializer is compiled, not run

        long here = gettid();
        Assert.Equal(3 + 0, WarmFixture.Fill());
        Assert.Equal(1, new WarmDerived().Count(new WarmDerived()));
        Assert.Equal(1, WarmLog.InitializerRuns);
        // compile something nobody compiled before and wait for its event: the ones before it have come too
        Assert.Equal(5, new List<Sentinel> { new() { V = 5 } }[0].V);
        bool Seen() => watch.Started.Any(s => s.Thread == here && s.Method.Contains("Sentinel", StringComparison.Ordinal));
        // Events arrive with a delay, so this polls for at most 200 × 50 ms, about 10 s.
        for (int i = 0; i < 200 && !Seen(); i++) Thread.Sleep(50);
        Assert.True(Seen(), "the runtime's compile events did not arrive");

        var warmed = watch.Started.Where(s => s.Method.Contains("WarmPoint", StringComparison.Ordinal) || s.Method.Contains("WarmFixture", StringComparison.Ordinal)
            || s.Method.Contains("WarmBase", StringComparison.Ordinal)).ToList();
        Assert.Contains(warmed, s => s.Thread == warmThread && s.Method.Contains("List`1[Talvane.Host.Tests.Core.WarmPoint]::Add", StringComparison.Ordinal));
        Assert.Contains(warmed, s => s.Thread == warmThread && s.Method.Contains("WarmBase`1", StringComparison.Ordinal));
        // The real proof: running the code here caused no compilation on this thread.
        Assert.DoesNotContain(warmed, s => s.Thread == here);
    }
}
