using System.Runtime.CompilerServices;
using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>A table in the environment, held through a registry reference.</summary>
internal sealed class LuaScriptTable : ScriptTable
{
    private const int Held = 0, Released = 1, Pinned = 2;
    private int _state; // one field for both (a handle is made for every table parameter: it stays at 40 bytes)

    internal LuaScriptTable(LuaEnv env, IntPtr identity, int reference, bool pinned = false)
    {
        Env = env; Identity = identity; Reference = reference;
        if (pinned) { _state = Pinned; GC.SuppressFinalize(this); }
    }

    ~LuaScriptTable() { if (Interlocked.CompareExchange(ref _state, Released, Held) == Held) Env.QueueRelease(Reference, false); }

    internal LuaEnv Env { get; }
    internal int Reference { get; }
    internal IntPtr Identity { get; }

    public override bool IsReleased => Volatile.Read(ref _state) == Released || Env.IsDisposed;

    public override void Release()
    {
        // a pinned handle (the globals) stays held; any other frees its reference once
        if (Interlocked.CompareExchange(ref _state, Released, Held) == Held) Env.QueueRelease(Reference, false);
        if (Volatile.Read(ref _state) != Pinned) GC.SuppressFinalize(this);
    }

    public override object? Get(string key) => GetValue(key, null);
    public override object? Get(long index) => GetValue(index, null);

    public override T? Get<T>(string key) where T : default
    {
        // A value that can't be converted comes back as null, fails the type test and yields the
        // default, so Get<int> on such a value returns 0 rather than throwing.
        var v = GetValue(key, typeof(T));
        return v is T t ? t : default;
    }

    public override void Set(string key, object? value) => SetValue(key, value);
    public override void Set(long index, object? value) => SetValue(index, value);

    public override ScriptFunction? GetFunction(string key)
    {
        var v = Get(key);
        if (v is ScriptFunction f) return f;
        // The caller gets null and never sees this table handle, so it is released now instead of
        // waiting for the finalizer.
        if (v is ScriptTable t) t.Release();
        return null;
    }

    public override long Length
    {
        get
        {
            var l = Enter(out int top);
            // RawLen ignores any __len metamethod. For a table with holes, Lua may report any
            // border as the length.
            try { Env.PushHandle(l, this); return l.RawLen(-1); }
            finally { l.SetTop(top); }
        }
    }

    public override void SetMetaTable(ScriptTable? metaTable)
    {
        var l = Enter(out int top);
        try
        {
            Env.PushRef(l, Env.SetMetaRef);
            Env.PushHandle(l, this);
            if (metaTable == null) l.PushNil(); else Env.PushHandle(l, metaTable);
            Env.CallProtected(l, 2);
        }
        finally { l.SetTop(top); }
    }

    public override IReadOnlyList<object> Keys()
    {
        var l = Enter(out int top);
        try
        {
            var keys = new List<object>();
            Env.PushHandle(l, this);
            // A nil key starts the traversal. Next pops the key on top and pushes the following
            // key and its value, so the stack goes from [table, nil] to [table, k, v]. Popping the
            // value leaves k on top for the next round, with the table back at -2. At the end Next
            // pushes nothing.
            l.PushNil();
            while (l.Next(-2))
            {
                l.Pop(1);
                // Keys that convert to null are left out of the list. The key itself must stay on
                // the stack, since Next needs it to find its place.
                if (Env.ToHost(l, -1) is { } k) keys.Add(k);
            }
            return keys;
        }
        finally { l.SetTop(top); }
    }

    /// <summary>
    /// Callers run this before their try block, so a throw here leaves nothing to undo. Afterwards
    /// they must restore the stack to the returned top in a finally.
    /// </summary>
    private Lua Enter(out int top)
    {
        Env.ThrowIfDisposed();
        if (IsReleased) throw new ObjectDisposedException(nameof(ScriptTable), "the table handle has been released");
        var l = Env.Current;
        top = l.GetTop();
        l.CheckStack(8);
        return l;
    }

    /// <summary>
    /// The read runs as a protected call of the function behind GetRef with the table and key as
    /// its two arguments, so a script error surfaces as a ScriptException.
    /// </summary>
    private object? GetValue(object key, Type? convertTo)
    {
        var l = Enter(out int top);
        try
        {
            Env.PushRef(l, Env.GetRef);
            Env.PushHandle(l, this);
            Env.PushObject(l, key);
            Env.RunProtected(l, 2, 1, "table read");
            if (convertTo == null) return Env.ToHost(l, -1);
            // A negative score means the value does not fit the requested type, which is reported
            // as null, not as an error.
            if (Env.Score(l, -1, convertTo) < 0) return null;
            return Env.ConvertArg(l, -1, convertTo, key.ToString() ?? "value");
        }
        catch (ScriptException e) { throw new ScriptException(StripPrefix(e.Message), e) { ErrorValue = e.ErrorValue }; }
        finally { l.SetTop(top); }
    }

    private void SetValue(object key, object? value)
    {
        var l = Enter(out int top);
        try
        {
            Env.PushRef(l, Env.SetRef);
            Env.PushHandle(l, this);
            Env.PushObject(l, key);
            Env.PushObject(l, value);
            Env.RunProtected(l, 3, 0, "table write");
        }
        catch (ScriptException e) { throw new ScriptException(StripPrefix(e.Message), e) { ErrorValue = e.ErrorValue }; }
        finally { l.SetTop(top); }
    }

    internal static string StripPrefix(string text)
    {
        foreach (var p in new[] { "table read: ", "table write: " })
            if (text.StartsWith(p, StringComparison.Ordinal)) return text[p.Length..];
        return text;
    }

    /// <summary>
    /// Two handles with different references are equal when they name the same table in the same
    /// environment. The hash uses the identity too, which keeps it consistent with this.
    /// </summary>
    public override bool Equals(object? obj) => obj is LuaScriptTable o && o.Env == Env && o.Identity == Identity;
    public override int GetHashCode() => Identity.GetHashCode();
    public override string ToString() => $"script table 0x{Identity:x}";
}

/// <summary>A function in the environment, held through a registry reference. Counts as a live callback until released.</summary>
internal sealed class LuaScriptFunction : ScriptFunction
{
    private int _released;

    internal LuaScriptFunction(LuaEnv env, IntPtr identity, int reference)
    {
        Env = env; Identity = identity; Reference = reference;
        // Tells the environment that a function handle now exists. The matching release is queued
        // with true, where tables pass false.
        env.FunctionHandleCreated(reference);
    }

    ~LuaScriptFunction() { if (Interlocked.Exchange(ref _released, 1) == 0) Env.QueueRelease(Reference, true); }

    internal LuaEnv Env { get; }
    internal int Reference { get; }
    internal IntPtr Identity { get; }

    /// <summary>The function's address inside the interpreter: stable and unique while any handle keeps it alive.</summary>
    public override object Key => Identity;

    public override bool IsReleased => Volatile.Read(ref _released) != 0 || Env.IsDisposed;

    public override void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0) Env.QueueRelease(Reference, true);
        GC.SuppressFinalize(this);
    }

    public override object?[] Call(params object?[] args)
    {
        Env.ThrowIfDisposed();
        if (IsReleased) throw new ObjectDisposedException(nameof(ScriptFunction), "the function handle has been released");
        // In C#, Call(null) passes a null array rather than an array holding null, so it is read
        // here as one nil argument.
        args ??= [null];
        var l = Env.Current;
        int top = l.GetTop();
        try
        {
            if (!l.CheckStack(args.Length + 4)) throw new ScriptException("too many arguments for a script call");
            Env.PushHandle(l, this);
            foreach (var a in args) Env.PushObject(l, a);
            return Env.CallProtected(l, args.Length);
        }
        finally { l.SetTop(top); }
    }

    /// <summary>
    /// Calls the function and converts its first result to <paramref name="returnType"/> straight from the stack,
    /// by the rules that parameters follow (see <see cref="LuaEnv.ConvertResult"/>).
    /// </summary>
    internal object? CallForResult(object?[] args, Type returnType)
    {
        Env.ThrowIfDisposed();
        if (IsReleased) throw new ObjectDisposedException(nameof(ScriptFunction), "the function handle has been released");
        var l = Env.Current;
        int top = l.GetTop();
        try
        {
            if (!l.CheckStack(args.Length + 4)) throw new ScriptException("too many arguments for a script call");
            int nresults = returnType == typeof(void) ? 0 : 1;
            Env.PushTraceback(l);
            l.RawGetInteger(LuaRegistry.Index, Reference);
            foreach (var a in args) Env.PushObject(l, a);
            if (Env.PCall(l, args.Length, nresults, top + 1) != LuaStatus.OK) throw Env.ErrorFrom(l, -1);
            return nresults == 0 ? null : Env.ConvertResult(l, -1, returnType);
        }
        finally { l.SetTop(top); }
    }

    // Typed calls for delegates made from this function: the arguments go straight onto the stack (numbers,
    // booleans and strings without boxing, host objects as themselves), so a call allocates nothing on success.

    /// <summary>
    /// Pushes the traceback and the function; returns the stack top to restore. With <paramref name="objects"/> the
    /// environment's userdata cache goes first, at top + 1, for <see cref="PushTyped"/> to read host objects from.
    /// </summary>
    internal int BeginTyped(int nargs, bool objects, out IntPtr state)
    {
        var env = Env;
        env.ThrowIfDisposed();
        if (Volatile.Read(ref _released) != 0) throw new ObjectDisposedException(nameof(ScriptFunction), "the function handle has been released");
        state = env.Current.Handle;
        int top = LuaDirect.GetTop(state);
        if (!LuaDirect.CheckStack(state, nargs + 5)) throw new ScriptException("too many arguments for a script call");
        if (objects) env.PushUserDataCache(state);
        env.PushTraceback(state);
        LuaDirect.PushReference(state, Reference);
        return top;
    }

    /// <summary>
    /// Pushes one argument the way <see cref="LuaEnv.PushObject"/> pushes its boxed value; <paramref name="cache"/>
    /// is the stack index of the userdata cache <see cref="BeginTyped"/> pushed, or 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushTyped<T>(IntPtr state, T value, int cache)
    {
        if (typeof(T) == typeof(int)) LuaDirect.PushInteger(state, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) LuaDirect.PushInteger(state, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) LuaDirect.PushNumber(state, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaDirect.PushNumber(state, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) LuaDirect.PushBoolean(state, Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(short)) LuaDirect.PushInteger(state, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) LuaDirect.PushInteger(state, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) LuaDirect.PushInteger(state, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) LuaDirect.PushInteger(state, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(uint)) LuaDirect.PushInteger(state, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(ulong)) LuaDirect.PushInteger(state, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        else if (typeof(T) == typeof(char)) LuaDirect.PushInteger(state, Unsafe.As<T, char>(ref value));
        else if (typeof(T).IsValueType) Env.PushObject(Env.Current, value); // other value types are boxed
        else
        {
            // code shared by reference types reads what T is once
            int kind = PlainObject<T>.Kind;
            if (kind == PlainObject<T>.Text)
            {
                var text = Unsafe.As<T, string?>(ref value);
                if (text == null) LuaDirect.PushNil(state); else LuaDirect.PushString(state, text);
            }
            else if (kind == PlainObject<T>.NeverDictionary || (kind == PlainObject<T>.Plain && value is not System.Collections.IDictionary))
                PushHostObject(state, value, cache); // one of the host's own classes: straight to its userdata
            else Env.PushObject(Env.Current, value); // a reference type is passed as itself
        }
    }

    /// <summary>
    /// Pushes a typed call's argument of one of the host's own classes (passed as object); a dictionary, which only a
    /// class that is not sealed can stand for, goes by the general rules when <paramref name="checkDictionary"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushHostArg(IntPtr state, object? value, int cache, bool checkDictionary)
    {
        if (checkDictionary && value is System.Collections.IDictionary) Env.PushObject(Env.Current, value);
        else PushHostObject(state, value, cache);
    }

    private void PushHostObject(IntPtr state, object? value, int cache)
    {
        if (value is null) LuaDirect.PushNil(state); else Env.PushUserData(state, value, cache);
    }

    /// <summary>Calls with the <paramref name="nargs"/> arguments pushed after <see cref="BeginTyped"/>, results dropped.</summary>
    internal void EndTyped(int top, int nargs, bool objects)
    {
        var l = Env.Current;
        if (Env.PCall(l, nargs, 0, objects ? top + 2 : top + 1) != LuaStatus.OK)
        {
            var error = Env.ErrorFrom(l, -1);
            l.SetTop(top);
            throw error;
        }
        LuaDirect.SetTop(l.Handle, top);
    }

    /// <summary>Calls and converts the first result to <typeparamref name="TResult"/> (see <see cref="LuaEnv.ConvertResult"/>).</summary>
    internal TResult EndTyped<TResult>(int top, int nargs, bool objects)
    {
        var l = Env.Current;
        var state = l.Handle;
        if (Env.PCall(l, nargs, 1, objects ? top + 2 : top + 1) != LuaStatus.OK) ThrowCallError(l, top);
        // the common results read straight off the stack; everything else (and every misfit) by the general rules
        if (typeof(TResult) == typeof(double) && LuaDirect.TryTopNumber(state, out double n))
        {
            LuaDirect.SetTop(state, top);
            return Unsafe.As<double, TResult>(ref n);
        }
        var type = LuaDirect.Type(state, -1);
        if (typeof(TResult) == typeof(bool))
        {
            bool b = type is not (LuaType.None or LuaType.Nil) && LuaDirect.ToBoolean(state, -1);
            LuaDirect.SetTop(state, top);
            return Unsafe.As<bool, TResult>(ref b);
        }
        if (typeof(TResult) == typeof(long) && type == LuaType.Number && LuaDirect.TryInteger(state, -1, out long v))
        {
            LuaDirect.SetTop(state, top);
            return Unsafe.As<long, TResult>(ref v);
        }
        if (typeof(TResult) == typeof(int) && type == LuaType.Number && LuaDirect.TryInteger(state, -1, out long w) && w is >= int.MinValue and <= int.MaxValue)
        {
            LuaDirect.SetTop(state, top);
            int i = (int)w;
            return Unsafe.As<int, TResult>(ref i);
        }
        return ConvertTypedResult<TResult>(l, top);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowCallError(Lua l, int top)
    {
        var error = Env.ErrorFrom(l, -1);
        LuaDirect.SetTop(l.Handle, top);
        throw error;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private TResult ConvertTypedResult<TResult>(Lua l, int top)
    {
        try { return (TResult)Env.ConvertResult(l, -1, typeof(TResult))!; }
        finally { LuaDirect.SetTop(l.Handle, top); }
    }

    /// <summary>
    /// With a count of 1 the flag is never pushed, so the script function receives just the table.
    /// </summary>
    public override void CallDiscarding(ScriptTable? table) => CallDiscarding(table, false, 1);

    public override void CallDiscarding(ScriptTable? table, bool flag) => CallDiscarding(table, flag, 2);

    // No managed allocation on success: the arguments go straight onto the stack and the results are dropped.
    private void CallDiscarding(ScriptTable? table, bool flag, int nargs)
    {
        Env.ThrowIfDisposed();
        if (IsReleased) throw new ObjectDisposedException(nameof(ScriptFunction), "the function handle has been released");
        var l = Env.Current;
        var state = l.Handle;
        int top = LuaDirect.GetTop(state);
        if (!LuaDirect.CheckStack(state, 4)) throw new ScriptException("the script stack is full");
        Env.PushTraceback(l);
        LuaDirect.PushReference(state, Reference);
        if (table == null) LuaDirect.PushNil(state);
        else if (table is LuaScriptTable t && t.Env == Env && !t.IsReleased) LuaDirect.PushReference(state, t.Reference);
        else { LuaDirect.SetTop(state, top); Env.PushHandle(l, table); } // throws the handle's own complaint
        if (nargs == 2) LuaDirect.PushBoolean(state, flag);
        if (Env.PCall(l, nargs, 0, top + 1) != LuaStatus.OK)
        {
            var error = Env.ErrorFrom(l, -1);
            l.SetTop(top);
            throw error;
        }
        LuaDirect.SetTop(state, top);
    }

    public override bool Equals(object? obj) => obj is LuaScriptFunction o && o.Env == Env && o.Identity == Identity;
    public override int GetHashCode() => Identity.GetHashCode();
    public override string ToString() => $"script function 0x{Identity:x}";
}

/// <summary>A script's error object held by the host while the failure travels through host frames.</summary>
internal sealed class LuaErrorValue
{
    private int _released;

    internal LuaErrorValue(LuaEnv env, int reference) { Env = env; Reference = reference; }

    ~LuaErrorValue() { if (Interlocked.Exchange(ref _released, 1) == 0) Env.QueueRelease(Reference, false); }

    internal LuaEnv Env { get; }
    internal int Reference { get; }

    /// <summary>Pushes the object onto <paramref name="l"/> when it belongs to <paramref name="env"/> and is still held.</summary>
    internal bool TryPush(LuaEnv env, KeraLua.Lua l)
    {
        // A reference is only meaningful in the registry it was made in, so another environment is
        // refused. On false nothing has been pushed, and the caller must not pop.
        if (env != Env || Env.IsDisposed || Volatile.Read(ref _released) != 0) return false;
        l.RawGetInteger(LuaRegistry.Index, Reference);
        return true;
    }
}

/// <summary>Whether values of <typeparamref name="T"/> can only be host objects that cross as userdata (worked out once per type).</summary>
internal static class PlainObject<T>
{
    public static readonly bool Is = PlainObjectType.Is(typeof(T));

    public const int Other = 0, Text = 1, Plain = 2, NeverDictionary = 3;
    /// <summary>
    /// Text for string; Plain for one of the host's own classes, NeverDictionary when it is also sealed and not a
    /// dictionary (no instance is one, so no check per push); Other for the rest.
    /// </summary>
    public static readonly int Kind = typeof(T) == typeof(string) ? Text
        : !Is ? Other
        : PlainObjectType.NeverDictionary(typeof(T)) ? NeverDictionary : Plain;
}

internal static class PlainObjectType
{
    /// <summary>One of the host's own classes, pushed as its userdata (see <see cref="PlainObject{T}"/>).</summary>
    public static bool Is(Type t) => HostInvokers.IsPlainObject(t) && !t.IsInterface
        && t != typeof(Array) && t != typeof(ValueType) && t != typeof(Enum);

    /// <summary>A sealed class that is not a dictionary: no instance of it is one.</summary>
    public static bool NeverDictionary(Type t) => t.IsSealed && !typeof(System.Collections.IDictionary).IsAssignableFrom(t);
}
