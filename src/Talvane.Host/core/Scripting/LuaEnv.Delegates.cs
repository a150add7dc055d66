using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>What a delegate made from a script function calls.</summary>
internal sealed partial class ScriptCallbackTarget(LuaScriptFunction function, bool checkDictionary = false)
{
    public LuaScriptFunction Function { get; } = function;
    public int Holders;
    // a host-object parameter's class is not sealed: a derived dictionary reaches the scripts as a table
    private readonly bool _checkDictionary = checkDictionary;

    public object? Invoke(object?[] args, Type returnType) => Function.CallForResult(args, returnType);

    // Delegates of up to four parameters bind straight to one of these (closed over the delegate's own types), so
    // making one compiles nothing and calling one allocates nothing for numbers, booleans, strings and host objects.
    public void Call0() => Function.EndTyped(Function.BeginTyped(0, false, out _), 0, false);

    public void Call1<T1>(T1 a)
    {
        var f = Function; int top = f.BeginTyped(1, false, out var s);
        f.PushTyped(s, a, 0);
        f.EndTyped(top, 1, false);
    }

    public void Call2<T1, T2>(T1 a, T2 b)
    {
        var f = Function; int top = f.BeginTyped(2, false, out var s);
        f.PushTyped(s, a, 0); f.PushTyped(s, b, 0);
        f.EndTyped(top, 2, false);
    }

    public void Call3<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, false, out var s);
        f.PushTyped(s, a, 0); f.PushTyped(s, b, 0); f.PushTyped(s, c, 0);
        f.EndTyped(top, 3, false);
    }

    public void Call4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, false, out var s);
        f.PushTyped(s, a, 0); f.PushTyped(s, b, 0); f.PushTyped(s, c, 0); f.PushTyped(s, d, 0);
        f.EndTyped(top, 4, false);
    }

    public TR Func0<TR>() => Function.EndTyped<TR>(Function.BeginTyped(0, false, out _), 0, false);

    public TR Func1<T1, TR>(T1 a)
    {
        var f = Function; int top = f.BeginTyped(1, false, out var s);
        f.PushTyped(s, a, 0);
        return f.EndTyped<TR>(top, 1, false);
    }

    public TR Func2<T1, T2, TR>(T1 a, T2 b)
    {
        var f = Function; int top = f.BeginTyped(2, false, out var s);
        f.PushTyped(s, a, 0); f.PushTyped(s, b, 0);
        return f.EndTyped<TR>(top, 2, false);
    }

    public TR Func3<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, false, out var s);
        f.PushTyped(s, a, 0); f.PushTyped(s, b, 0); f.PushTyped(s, c, 0);
        return f.EndTyped<TR>(top, 3, false);
    }

    public TR Func4<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, false, out var s);
        f.PushTyped(s, a, 0); f.PushTyped(s, b, 0); f.PushTyped(s, c, 0); f.PushTyped(s, d, 0);
        return f.EndTyped<TR>(top, 4, false);
    }
}

// Script functions as host delegates. The same script function crossing again as the same delegate type gives the same
// delegate instance while that delegate lives, so 'event -= f', list removal and UnregisterCallBack-style look-ups work.
public sealed partial class LuaEnv
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptCallbackTarget, Delegate>> s_factories = new();
    private static readonly MethodInfo s_invoke = typeof(ScriptCallbackTarget).GetMethod(nameof(ScriptCallbackTarget.Invoke))!;
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _delegates = new();
    private readonly ConditionalWeakTable<Delegate, ScriptCallbackTarget> _targets = new();

    /// <summary>A delegate of type <typeparamref name="T"/> that calls <paramref name="function"/>; see <see cref="ReleaseCallback"/>.</summary>
    public T MakeCallback<T>(ScriptFunction function) where T : Delegate
    {
        ThrowIfDisposed();
        var l = Current;
        int top = l.GetTop();
        try
        {
            PushHandle(l, function);
            return (T)DelegateFor(l, -1, typeof(T));
        }
        finally { l.SetTop(top); }
    }

    /// <summary>
    /// Gives up one holder's use of a delegate made from a script function. When no holder is left the script
    /// function's reference is released; calling the delegate afterwards fails.
    /// </summary>
    public void ReleaseCallback(Delegate? callback)
    {
        if (callback == null || !_targets.TryGetValue(callback, out var target)) return;
        if (--target.Holders > 0) return;
        var key = (target.Function.Identity, callback.GetType());
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var d) && ReferenceEquals(d, callback)) _delegates.Remove(key);
        target.Function.Release();
    }

    /// <summary>True when <paramref name="callback"/> was made from a script function of this environment.</summary>
    public bool IsScriptCallback(Delegate? callback) => callback != null && _targets.TryGetValue(callback, out _);

    /// <summary>
    /// Makes the factory of delegates of <paramref name="delegateType"/> from script functions ahead of its first use
    /// (from any thread; the factory is the one that use would make). False when a script function cannot serve
    /// as that type, which its use then reports.
    /// </summary>
    internal static bool PrepareFactory(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate)
            || delegateType.ContainsGenericParameters) return false;
        try { s_factories.GetOrAdd(delegateType, BuildFactory); return true; }
        catch (Exception e) when (e is ScriptBindingException or ArgumentException or InvalidOperationException or NotSupportedException) { return false; }
    }

    /// <summary>Whether the factory of delegates of <paramref name="delegateType"/> has been made.</summary>
    internal static bool FactoryMade(Type delegateType) => s_factories.ContainsKey(delegateType);

    internal Delegate DelegateFor(Lua l, int index, Type delegateType)
    {
        var ptr = l.ToPointer(index);
        var key = (ptr, delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)
            && _targets.TryGetValue(existing, out var known) && !known.Function.IsReleased)
        {
            known.Holders++;
            return existing;
        }
        var factory = s_factories.GetOrAdd(delegateType, BuildFactory);
        var target = new ScriptCallbackTarget(NewFunctionHandle(l, index), ChecksDictionary(delegateType)) { Holders = 1 };
        var d = factory(target);
        _targets.Add(d, target);
        _delegates[key] = new WeakReference<Delegate>(d);
        return d;
    }

    private bool TryPushScriptDelegate(Lua l, Delegate d)
    {
        if (!_targets.TryGetValue(d, out var target) || target.Function.IsReleased) return false;
        PushHandle(l, target.Function);
        return true;
    }

    private void PruneDelegateCache()
    {
        if (_delegates.Count == 0) return;
        List<(IntPtr, Type)>? dead = null;
        foreach (var (k, w) in _delegates)
            if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) _delegates.Remove(k);
    }

    /// <summary>The typed call of <see cref="ScriptCallbackTarget"/> a delegate of this shape binds to, or null.</summary>
    private static MethodInfo? TypedCall(MethodInfo invoke, ParameterInfo[] ps)
    {
        if (ps.Length > 4) return null;
        var all = ps.Select(p => p.ParameterType).ToList();
        bool isVoid = invoke.ReturnType == typeof(void);
        if (!isVoid) all.Add(invoke.ReturnType);
        if (all.Any(t => t.IsByRefLike || t.IsPointer || t.IsByRef || t.ContainsGenericParameters || t.IsFunctionPointer)) return null;
        // parameters of the host's own classes go to the shape that takes them as object (see ScriptCallbackTarget.Shapes)
        string shape = string.Concat(ps.Select(p => PlainObjectType.Is(p.ParameterType) ? 'O' : 'A'));
        var types = ps.Select(p => p.ParameterType).Where(t => !PlainObjectType.Is(t)).ToList();
        if (!isVoid) types.Add(invoke.ReturnType);
        var open = typeof(ScriptCallbackTarget).GetMethod((isVoid ? "Call" : "Func") + ps.Length + (shape.Contains('O') ? "_" + shape : ""))!;
        return open.IsGenericMethodDefinition ? open.MakeGenericMethod([.. types]) : open;
    }

    /// <summary>True when a host-object parameter of the delegate type may be given a dictionary (a class not sealed).</summary>
    private static bool ChecksDictionary(Type delegateType) =>
        delegateType.GetMethod("Invoke") is { } invoke
        && invoke.GetParameters().Any(p => PlainObjectType.Is(p.ParameterType) && !PlainObjectType.NeverDictionary(p.ParameterType));

    private static Func<ScriptCallbackTarget, Delegate> BuildFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ScriptBindingException($"{delegateType.Name} is not a delegate type");
        var ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new ScriptBindingException($"a script function cannot serve as {delegateType.Name} (by-reference parameters)");
        if (TypedCall(invoke, ps) is { } typed) return target => Delegate.CreateDelegate(delegateType, target, typed);
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var target = Expression.Parameter(typeof(ScriptCallbackTarget), "target");
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(target, s_invoke, args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        Expression body = invoke.ReturnType == typeof(void) ? call : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<ScriptCallbackTarget, Delegate>>(inner, target).Compile();
    }
}
