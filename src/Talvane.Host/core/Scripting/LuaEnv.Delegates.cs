using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>What a delegate made from a script function calls.</summary>
internal sealed class ScriptCallbackTarget(LuaScriptFunction function)
{
    public LuaScriptFunction Function { get; } = function;
    public int Holders;

    public object? Invoke(object?[] args, Type returnType) => Function.CallForResult(args, returnType);

    // Delegates of up to four parameters bind straight to one of these (closed over the delegate's own types), so
    // making one compiles nothing and calling one allocates nothing for numbers, booleans, strings and host objects.
    public void Call0() => Function.EndTyped(Function.BeginTyped(0, out _), 0);

    public void Call1<T1>(T1 a)
    {
        var f = Function; int top = f.BeginTyped(1, out var s);
        f.PushTyped(s, a);
        f.EndTyped(top, 1);
    }

    public void Call2<T1, T2>(T1 a, T2 b)
    {
        var f = Function; int top = f.BeginTyped(2, out var s);
        f.PushTyped(s, a); f.PushTyped(s, b);
        f.EndTyped(top, 2);
    }

    public void Call3<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, out var s);
        f.PushTyped(s, a); f.PushTyped(s, b); f.PushTyped(s, c);
        f.EndTyped(top, 3);
    }

    public void Call4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, out var s);
        f.PushTyped(s, a); f.PushTyped(s, b); f.PushTyped(s, c); f.PushTyped(s, d);
        f.EndTyped(top, 4);
    }

    public TR Func0<TR>() => Function.EndTyped<TR>(Function.BeginTyped(0, out _), 0);

    public TR Func1<T1, TR>(T1 a)
    {
        var f = Function; int top = f.BeginTyped(1, out var s);
        f.PushTyped(s, a);
        return f.EndTyped<TR>(top, 1);
    }

    public TR Func2<T1, T2, TR>(T1 a, T2 b)
    {
        var f = Function; int top = f.BeginTyped(2, out var s);
        f.PushTyped(s, a); f.PushTyped(s, b);
        return f.EndTyped<TR>(top, 2);
    }

    public TR Func3<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, out var s);
        f.PushTyped(s, a); f.PushTyped(s, b); f.PushTyped(s, c);
        return f.EndTyped<TR>(top, 3);
    }

    public TR Func4<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, out var s);
        f.PushTyped(s, a); f.PushTyped(s, b); f.PushTyped(s, c); f.PushTyped(s, d);
        return f.EndTyped<TR>(top, 4);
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
        var target = new ScriptCallbackTarget(NewFunctionHandle(l, index)) { Holders = 1 };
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
        var types = ps.Select(p => p.ParameterType).ToList();
        bool isVoid = invoke.ReturnType == typeof(void);
        if (!isVoid) types.Add(invoke.ReturnType);
        if (types.Any(t => t.IsByRefLike || t.IsPointer || t.IsByRef || t.ContainsGenericParameters || t.IsFunctionPointer)) return null;
        var open = typeof(ScriptCallbackTarget).GetMethod((isVoid ? "Call" : "Func") + ps.Length)!;
        return open.IsGenericMethodDefinition ? open.MakeGenericMethod([.. types]) : open;
    }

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
