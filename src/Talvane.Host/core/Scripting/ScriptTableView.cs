using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// A script table lent to a host method for the length of one call: a parameter of this type reads the table through
/// a slot the environment keeps for the call, without a registry reference, a finalizer or an allocation. It is valid
/// until the host method returns (also while it calls back into the scripts, from any coroutine); used later it fails
/// with <see cref="ObjectDisposedException"/>.
/// A method that wants the table afterwards takes a <see cref="ScriptTable"/> parameter, or calls <see cref="Keep"/>.
/// Only a host method's own parameter becomes a view: a table inside a list, a dictionary, a field or a callback's
/// result does not convert to one.
/// </summary>
public readonly struct ScriptTableView
{
    private readonly LuaEnv? _env;
    private readonly int _depth;
    private readonly long _serial;

    internal ScriptTableView(LuaEnv env, int depth, long serial)
    {
        _env = env; _depth = depth; _serial = serial;
    }

    /// <summary>Whether the call the table was lent to is still running (and its environment open).</summary>
    public bool IsOpen => _env != null && _env.ViewOpen(_depth, _serial);

    /// <summary>The border of the table's sequence part (the script '#' without metamethods).</summary>
    public long Length
    {
        get
        {
            var env = Check();
            var state = env.Current.Handle;
            LuaDirect.CheckStack(state, 2);
            env.PushLent(env.Current, _depth);
            long n = (long)LuaDirect.RawLength(state, -1);
            LuaDirect.SetTop(state, -2);
            return n;
        }
    }

    /// <summary>The value under <paramref name="key"/>, read as the scripts read it (metamethods included), as a natural host value.</summary>
    /// <remarks>A table or function found there comes back as a handle the caller releases.</remarks>
    public object? Get(string key) => GetValue(key, null);

    /// <summary>The value at a positive integer key (script arrays start at 1).</summary>
    public object? Get(long index) => GetValue(index, null);

    /// <summary>The value under <paramref name="key"/> converted to <typeparamref name="T"/>, or the default when it does not convert.</summary>
    public T? Get<T>(string key)
    {
        var v = GetValue(key, typeof(T));
        return v is T t ? t : default;
    }

    /// <summary>The keys of the table (raw traversal, no metamethods), as natural host values.</summary>
    public IReadOnlyList<object> Keys()
    {
        var env = Check();
        var l = env.Current;
        int top = l.GetTop();
        try
        {
            l.CheckStack(4);
            var keys = new List<object>();
            PushOnto(env, l);
            l.PushNil();
            while (l.Next(-2))
            {
                l.Pop(1);
                if (env.ToHost(l, -1) is { } k) keys.Add(k);
            }
            return keys;
        }
        finally { l.SetTop(top); }
    }

    /// <summary>A handle on the same table that stays valid after the call; the caller releases it.</summary>
    public ScriptTable Keep()
    {
        var env = Check();
        var l = env.Current;
        int top = l.GetTop();
        try
        {
            l.CheckStack(2);
            PushOnto(env, l);
            return env.NewTableHandle(l, -1);
        }
        finally { l.SetTop(top); }
    }

    public override string ToString() => IsOpen ? "script table view" : "script table view (closed)";

    /// <summary>Pushes the table onto <paramref name="l"/>, a state of <paramref name="env"/>, when the view is open there.</summary>
    internal bool TryPush(LuaEnv env, Lua l)
    {
        if (_env != env || !IsOpen) return false;
        l.CheckStack(2);
        PushOnto(env, l);
        return true;
    }

    private LuaEnv Check()
    {
        if (_env == null) throw new InvalidOperationException("the table view is empty: no table was lent to it");
        _env.ThrowIfDisposed();
        if (!_env.ViewOpen(_depth, _serial))
            throw new ObjectDisposedException(nameof(ScriptTableView), "the table view was lent for one host call, which has returned; take a ScriptTable to keep a table");
        return _env;
    }

    private void PushOnto(LuaEnv env, Lua l) => env.PushLent(l, _depth);

    private object? GetValue(object key, Type? convertTo)
    {
        var env = Check();
        var l = env.Current;
        int top = l.GetTop();
        try
        {
            l.CheckStack(8);
            env.PushRef(l, env.GetRef);
            PushOnto(env, l);
            env.PushObject(l, key);
            env.RunProtected(l, 2, 1, "table read");
            if (convertTo == null) return env.ToHost(l, -1);
            if (env.Score(l, -1, convertTo) < 0) return null;
            return env.ConvertArg(l, -1, convertTo, key.ToString() ?? "value");
        }
        catch (ScriptException e) { throw new ScriptException(LuaScriptTable.StripPrefix(e.Message), e) { ErrorValue = e.ErrorValue }; }
        finally { l.SetTop(top); }
    }
}
