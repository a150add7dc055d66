using System.Collections.Concurrent;

namespace Talvane.Engine;

/// <summary>Raised when state that belongs to the main thread is entered from another thread.</summary>
public sealed class WrongThreadException(string message) : InvalidOperationException(message);

/// <summary>
/// Checks that main-thread-only engine state (the scene objects and components of a runtime, graphics, the canvas
/// rebuild, the Lua environment) is entered from its main thread: the thread that made the runtime (or the
/// environment). Workers hand their results over with <see cref="MainThreadQueue.Post"/>.
/// <para>A call from another thread fails loudly in debug builds (<see cref="WrongThreadException"/>, naming both
/// threads); release builds log it once per entry point and carry on, as they did before the check.</para>
/// </summary>
public static class ThreadGuard
{
    public enum Response { Throw, LogOnce }

    private static readonly ConcurrentDictionary<string, byte> s_logged = new();

    /// <summary>What a call from the wrong thread meets; debug builds throw, release builds log once.</summary>
    public static Response OnWrongThread { get; set; } =
#if DEBUG
        Response.Throw;
#else
        Response.LogOnce;
#endif

    /// <summary>Checks that the caller runs on the main thread of <paramref name="queue"/>'s runtime.</summary>
    public static void Check(MainThreadQueue queue, string entry)
    {
        if (!queue.IsMainThread) Wrong(entry, queue.MainThreadId, OnWrongThread);
    }

    /// <summary>Checks that the caller runs on thread <paramref name="mainThreadId"/>.</summary>
    public static void Check(int mainThreadId, string entry)
    {
        if (Environment.CurrentManagedThreadId != mainThreadId) Wrong(entry, mainThreadId, OnWrongThread);
    }

    /// <summary>Like <see cref="Check(int, string)"/>, but throws in every build: for state a foreign thread would corrupt beyond repair.</summary>
    public static void Require(int mainThreadId, string entry)
    {
        if (Environment.CurrentManagedThreadId != mainThreadId) Wrong(entry, mainThreadId, Response.Throw);
    }

    /// <summary>Forgets which entry points were logged (tests).</summary>
    public static void ResetLogged() => s_logged.Clear();

    private static void Wrong(string entry, int mainThreadId, Response response)
    {
        var t = Thread.CurrentThread;
        string name = string.IsNullOrEmpty(t.Name) ? (t.IsThreadPoolThread ? "a pool thread" : "unnamed") : "'" + t.Name + "'";
        string message = $"{entry} entered from thread {t.ManagedThreadId} ({name}), not from the main thread {mainThreadId}: " +
            "it is main-thread only; hand the work over with MainThreadQueue.Post";
        if (response == Response.Throw) throw new WrongThreadException(message);
        if (s_logged.TryAdd(entry, 0)) Log.Error(message);
    }
}
