using System.Collections;
using System.Runtime.CompilerServices;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// The shared task host of cross-frame routines: an empty component on the root object. Destroying the root
/// object (soft reboot) ends every routine started here; the next boot attaches a new host.
/// </summary>
[ScriptClass("CoroutineUtil")]
public static class CoroutineUtil
{
    /// <summary>The component the routines run on; it has no behaviour of its own.</summary>
    public sealed class CoroutineComponent : Component;

    private static SceneObject? _root;
    private static CoroutineComponent? _comp;
    private static readonly ConditionalWeakTable<IEnumerator, Routine> s_byBody = new();

    /// <summary>The root object given to the last <see cref="Init"/>.</summary>
    [ScriptHidden] public static SceneObject? Root => _root;

    /// <summary>The current shared task host (the one added by the last <see cref="Init"/>).</summary>
    [ScriptHidden] public static CoroutineComponent? Host => _comp;

    /// <summary>Adds a new host component to <paramref name="root"/> and uses it from now on.</summary>
    public static void Init(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        _root = root;
        _comp = root.Add<CoroutineComponent>();
    }

    /// <summary>Starts <paramref name="co"/> on the shared host; its first step runs before this returns.</summary>
    public static Routine StartCoroutine(IEnumerator co)
    {
        var host = RequireHost();
        var routine = host.StartRoutine(co);
        s_byBody.AddOrUpdate(co, routine);
        return routine;
    }

    /// <summary>
    /// Starts a script function as a routine on the shared host: the function runs as a script coroutine,
    /// resumed once per step. Yielding nothing waits for the next frame, a number waits that many seconds,
    /// a host wait, routine or operation is waited on. A script error ends the routine and is logged.
    /// </summary>
    public static Routine StartCoroutine(ScriptFunction co)
    {
        ArgumentNullException.ThrowIfNull(co);
        RequireHost();
        return StartCoroutine(new ScriptRoutine(co));
    }

    /// <summary>Stops the routine that was started from <paramref name="co"/> on the current host.</summary>
    public static void StopCoroutine(IEnumerator co)
    {
        var host = RequireHost();
        if (co != null && s_byBody.TryGetValue(co, out var routine) && routine.Owner == host)
            host.StopRoutine(routine);
    }

    /// <summary>Stops the routine with this handle on the current host; a finished one is left alone.</summary>
    public static void StopCoroutine(Routine co)
    {
        var host = RequireHost();
        if (co != null && co.Owner == host) host.StopRoutine(co);
    }

    /// <summary>A script function stepped as a script coroutine; see <see cref="StartCoroutine(ScriptFunction)"/>.</summary>
    private sealed class ScriptRoutine : IEnumerator, IDisposable
    {
        // A failure inside the routine is raised again with the routine's own traceback (the script's lines where it
        // failed); the stepper's frames that the host's handler then adds come after it.
        private const string StepperFactory = """
            local create, resume, status, traceback, error = coroutine.create, coroutine.resume, coroutine.status, debug.traceback, error
            return function(f)
              local co = create(f)
              return function()
                local ok, v = resume(co)
                if not ok then error(traceback(co, v), 0) end
                return status(co) ~= "dead", v
              end
            end
            """;

        private ScriptFunction? _step;

        // No handle outlives the routine: a live function handle keeps the environment from closing.
        public ScriptRoutine(ScriptFunction body)
        {
            if (body is not LuaScriptFunction lua) throw new ArgumentException("not a script function of a Lua environment", nameof(body));
            var factory = (ScriptFunction)lua.Env.DoString(StepperFactory, "CoroutineUtil")[0]!;
            try { _step = (ScriptFunction)factory.Call(body)[0]!; }
            finally { factory.Release(); }
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (_step == null) return false;
            object?[] r;
            try { r = _step.Call(); }
            catch { Dispose(); throw; }
            bool alive = r.Length > 0 && r[0] is true;
            var yielded = r.Length > 1 ? r[1] : null;
            Current = yielded switch
            {
                long n => Wait.Seconds(n),
                double d => Wait.Seconds(d),
                _ => yielded,
            };
            if (!alive) Dispose();
            return alive;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            _step?.Release();
            _step = null;
        }
    }

    private static CoroutineComponent RequireHost() =>
        _comp ?? throw new InvalidOperationException("CoroutineUtil.Init has not been called");

    /// <summary>Forgets the host (tests that build a fresh engine).</summary>
    internal static void ResetForTests() { _root = null; _comp = null; }
}
