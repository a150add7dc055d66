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

    private static CoroutineComponent RequireHost() =>
        _comp ?? throw new InvalidOperationException("CoroutineUtil.Init has not been called");

    /// <summary>Forgets the host (tests that build a fresh engine).</summary>
    internal static void ResetForTests() { _root = null; _comp = null; }
}
