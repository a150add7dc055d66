/*
 * Checks that main-thread state notices being entered from another thread. OnWorker runs a call on
 * a worker and returns its exception, while Call maps an entry name to the action that enters
 * there. The guard's response mode and its record of logged entries are static, so tests set them
 * first and Dispose puts them back. One test uses Throw, one LogOnce, and the last shows which
 * thread a runtime counts as its main one.
 */
using System.Numerics;
using System.Runtime.ExceptionServices;
using Talvane.Engine.Canvas;
using Talvane.Engine.Tests.Canvas;

namespace Talvane.Engine.Tests.Core;

public sealed class ThreadGuardTests : IDisposable
{
    /// <summary>
    /// Read when the instance is built, before the test body changes the mode, so Dispose can
    /// restore it.
    /// </summary>
    private readonly ThreadGuard.Response _mode = ThreadGuard.OnWrongThread;

    public void Dispose()
    {
        ThreadGuard.OnWrongThread = _mode;
        ThreadGuard.ResetLogged();
    }

    /// <summary>Runs <paramref name="body"/> on a thread named "worker" and hands back what it threw.</summary>
    internal static Exception? OnWorker(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        var t = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the test process, so it is caught
            // here and handed over. Join makes sure it is stored before it is read; null means the
            // body finished normally.
            try { body(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
        }) { Name = "worker" };
        t.Start();
        t.Join();
        return failure?.SourceException;
    }

    /// <summary>
    /// These strings serve both as keys for Call and as the expected start of the guard's message,
    /// so a renamed entry must change in both switch and list.
    /// </summary>
    public static TheoryData<string> Entries => new()
    {
        "creating a scene object", "creating a component", "destroying a scene object", "destroying a component",
        "Graphic.SetVerticesDirty", "the canvas rebuild", "Runtime.Step",
    };

    /// <summary>
    /// Only builds the action. The fixture and label are made on the main thread, and nothing is
    /// entered until the caller invokes the result.
    /// </summary>
    private static Action Call(string entry, CanvasFixture f, TextLabel label) => entry switch
    {
        "creating a scene object" => () => f.Runtime.CreateObject("late"),
        "creating a component" => () => f.Root.Add<SpriteImage>(),
        "destroying a scene object" => () => f.Runtime.DestroyImmediate(label.Owner),
        "destroying a component" => () => f.Runtime.Destroy(label),
        "Graphic.SetVerticesDirty" => label.SetVerticesDirty,
        "the canvas rebuild" => f.System.Rebuild,
        "Runtime.Step" => () => f.Runtime.Step(0.1f),
        _ => throw new ArgumentOutOfRangeException(nameof(entry)),
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Entering_main_thread_state_from_a_worker_fails_loudly_naming_the_thread(string entry)
    {
        ThreadGuard.OnWrongThread = ThreadGuard.Response.Throw;
        var f = new CanvasFixture();
        var label = f.Graphic<TextLabel>(f.Root, "label", Vector2.Zero, new Vector2(100, 40));
        f.System.Rebuild();

        var e = Assert.IsType<WrongThreadException>(OnWorker(Call(entry, f, label)));
        Assert.StartsWith(entry + " entered from thread ", e.Message);
        Assert.Contains("('worker')", e.Message);
        Assert.Contains($"not from the main thread {Environment.CurrentManagedThreadId}", e.Message);
        Call(entry, f, label)(); // on the main thread the same call is fine
    }

    [Fact]
    public void Release_builds_log_each_entry_once_and_carry_on()
    {
        ThreadGuard.OnWrongThread = ThreadGuard.Response.LogOnce;
        // Clears the record of entries already reported, since one logged by an earlier test would
        // stay silent here and lower the count.
        ThreadGuard.ResetLogged();
        var f = new CanvasFixture();
        var label = f.Graphic<TextLabel>(f.Root, "label", Vector2.Zero, new Vector2(100, 40));
        f.System.Rebuild();
        SceneObject? late = null;
        Assert.Null(OnWorker(() =>
        {
            label.SetVerticesDirty();
            label.SetVerticesDirty();
            late = f.Runtime.CreateObject("late");
        }));
        var errors = f.Logs.Where(m => m.Level == LogLevel.Error).Select(m => m.Text).ToList();
        // Three calls give two errors, because the second SetVerticesDirty repeats an entry that
        // has already been logged.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Graphic.SetVerticesDirty entered from thread", errors[0]);
        Assert.StartsWith("creating a scene object entered from thread", errors[1]);
        Assert.Equal("late", late?.Name); // the call itself went ahead
    }

    [Fact]
    public void The_main_thread_is_the_one_that_made_the_runtime_until_a_driver_adopts_another()
    {
        ThreadGuard.OnWrongThread = ThreadGuard.Response.Throw;
        Runtime? made = null;
        // The runtime belongs to the thread that constructs it, so the worker may create objects
        // and step without an exception.
        Assert.Null(OnWorker(() => { made = new Runtime(); made.CreateObject("worker's"); made.Step(0.1f); }));
        // The worker made it: from here it is the foreign thread, whether or not it steps.
        Assert.IsType<WrongThreadException>(Record.Exception(() => made!.CreateObject("mine")));
        Assert.IsType<WrongThreadException>(Record.Exception(() => made!.Step(0.1f)));
        // Adoption moves ownership to this thread. The same two calls then pass here, and a worker
        // becomes the foreign side.
        made!.MainThread.AdoptCurrentThread();
        made.Step(0.1f);
        made.CreateObject("mine");
        Assert.IsType<WrongThreadException>(OnWorker(() => made.CreateObject("worker's again")));
    }
}
