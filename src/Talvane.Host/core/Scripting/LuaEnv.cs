using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using Talvane.Engine;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// A module loader: asked with the module name the scripts required, it may rewrite the name (the environment then
/// uses the rewritten name as the chunk name) and returns the chunk's bytes, or null so that the next loader is asked.
/// </summary>
public delegate byte[]? ScriptLoader(ref string moduleName);

/// <summary>
/// One Lua 5.4 interpreter state with its binding to the host: the global <c>CS</c> table, handles to tables and
/// functions, chunk execution with a chosen environment table and chunk name, module loaders, built-in modules and
/// garbage collection. Main thread only. Host code never raises a Lua error itself; see <see cref="Bootstrap"/>.
/// </summary>
public sealed partial class LuaEnv : IDisposable
{
    private const int MultipleResults = -1;

    internal readonly Lua L;
    private Lua? _current;
    private readonly List<LuaFunction> _keepAlive = new();
    private readonly int _bootRef;
    private int _tracebackRef;
    private readonly int _udCacheRef, _instanceMetaRef, _classTableRef, _getRef, _setRef, _setMetaRef, _wrapRef;
    private readonly ConcurrentQueue<int> _releaseQueue = new();
    private int _aliveFunctions;
    // registry references of the live function handles, to name them when a close is refused
    private readonly ConcurrentDictionary<int, byte> _liveFunctions = new();
    private readonly int _getInfoRef;
    private readonly List<ScriptLoader> _loaders = new();
    private readonly Dictionary<int, object> _objects = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _nextId;
    private readonly Dictionary<Type, int> _metaRefs = new();
    private ScriptTable? _global;
    private bool _disposed;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    public LuaEnv()
    {
        L = CreateState();
        L.Encoding = new UTF8Encoding(false);
        LuaDirect.LearnStackLayout(L.Handle);
        // debug.traceback, kept before any script can replace it
        L.GetGlobal("debug");
        L.GetField(-1, "traceback");
        _tracebackRef = L.Ref(LuaRegistry.Index);
        L.GetField(-1, "getinfo");
        _getInfoRef = L.Ref(LuaRegistry.Index);
        L.Pop(1);

        L.NewTable();
        L.NewTable();
        L.PushString("v");
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        _udCacheRef = L.Ref(LuaRegistry.Index);

        var status = L.LoadString(Bootstrap.Source, "=binding");
        if (status != LuaStatus.OK) throw new ScriptException("binding bootstrap failed to compile: " + L.ToString(-1, false));
        _slot = TakeSlot(this);
        InstallWatchdog();
        Action[] natives =
        [
            Fast(FastCall.Invoke), Push(Native(CGet)), Push(Native(CSet)), Push(Native(CStaticGet)), Push(Native(CStaticSet)), Fast(FastCall.New),
            Push(Native(CResolve)), Push(Raw(CToString)), Push(Raw(CCollect)), Push(Raw(CEquals)), Push(Native(CLength)), Push(Native(CCall)),
            Push(Raw(CLog)), Push(Native(CSearch)),
            Fast(FastCall.GetValue), Fast(FastCall.SetValue), Fast(FastCall.StaticGetValue), Fast(FastCall.StaticSetValue),
            Push(Native(CExplain)),
        ];
        foreach (var push in natives) push();
        RunProtected(L, natives.Length, 1, "binding bootstrap");
        _bootRef = L.Ref(LuaRegistry.Index);
        L.Unref(LuaRegistry.Index, _tracebackRef);
        _tracebackRef = BootField("handler");
        _instanceMetaRef = BootField("instancemeta");
        _classTableRef = BootField("classtable");
        _getRef = BootField("get");
        _setRef = BootField("set");
        _setMetaRef = BootField("setmeta");
        _wrapRef = CompileRef("local ret = function(ok, ...) if ok then return ... end error((...), 2) end return function(cf) return function(...) return ret(cf(...)) end end");
    }

    /// <summary>
    /// The release of the Lua library the process runs ("5.4.9"), read from the loaded library's own
    /// identification string; null when the library does not carry one.
    /// </summary>
    public static string? LibraryRelease => s_libraryRelease.Value;

    private static readonly Lazy<string?> s_libraryRelease = new(() =>
    {
        // lua_ident: "$LuaVersion: Lua 5.4.9  Copyright (C) ... $"
        if (!NativeLibrary.TryLoad("lua54", typeof(Lua).Assembly, null, out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "lua_ident", out var ident)) return null;
        var m = System.Text.RegularExpressions.Regex.Match(Marshal.PtrToStringAnsi(ident) ?? "", @"Lua (\d+\.\d+\.\d+)");
        return m.Success ? m.Groups[1].Value : null;
    });

    /// <summary>True while a host function the scripts called runs (the environment cannot close then).</summary>
    internal bool InsideScriptCall => _current != null;

    /// <summary>True once <see cref="Dispose"/> has closed the interpreter.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>
    /// Script function handles (including those behind delegates made from script functions) that the host holds and
    /// has not released. While it is above zero the environment refuses to close.
    /// </summary>
    public int AliveCallbackCount => Volatile.Read(ref _aliveFunctions);

    /// <summary>References released by the host and waiting for the next maintenance pass.</summary>
    public int PendingReleaseCount => _releaseQueue.Count;

    /// <summary>The global table (one shared handle; do not release it).</summary>
    public ScriptTable Global
    {
        get
        {
            ThrowIfDisposed();
            if (_global == null)
            {
                L.PushGlobalTable();
                _global = new LuaScriptTable(this, L.ToPointer(-1), L.Ref(LuaRegistry.Index), pinned: true);
            }
            return _global;
        }
    }

    /// <summary>The host's module loaders in the order they are asked.</summary>
    public IReadOnlyList<ScriptLoader> Loaders => _loaders;

    public void AddLoader(ScriptLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        _loaders.Add(loader);
    }

    /// <summary>Registers a built-in module that <c>require(name)</c> returns.</summary>
    public void AddBuildin(string name, ScriptModule module)
    {
        ThrowIfDisposed();
        ArgumentNullException.ThrowIfNull(module);
        var opener = Raw(l =>
        {
            var saved = _current; _current = l;
            try
            {
                module.Open(this, l);
                return 1;
            }
            catch (Exception e)
            {
                Log.Error($"built-in module '{name}' failed to open: {e.Message}");
                l.PushNil();
                return 1;
            }
            finally { _current = saved; }
        });
        // package.preload, reached raw through the registry: no script metamethod can run here
        L.PushString("_PRELOAD");
        L.RawGet((int)LuaRegistry.Index);
        L.PushString(name);
        L.PushCFunction(opener);
        L.RawSet(-3);
        L.Pop(1);
    }

    /// <summary>A new empty table; the caller owns (and releases) the handle.</summary>
    public ScriptTable NewTable()
    {
        ThrowIfDisposed();
        L.NewTable();
        return new LuaScriptTable(this, L.ToPointer(-1), L.Ref(LuaRegistry.Index));
    }

    /// <summary>
    /// Runs <paramref name="chunk"/> named <paramref name="chunkName"/> with <paramref name="env"/> as its environment
    /// (the globals when null) and returns its results. Errors arrive as <see cref="ScriptException"/>.
    /// </summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", ScriptTable? env = null)
        => DoString(Encoding.UTF8.GetBytes(chunk ?? throw new ArgumentNullException(nameof(chunk))), chunkName, env);

    public object?[] DoString(byte[] chunk, string chunkName = "chunk", ScriptTable? env = null)
    {
        ThrowIfDisposed();
        var l = Current;
        int top = l.GetTop();
        try
        {
            l.RawGetInteger(LuaRegistry.Index, _tracebackRef);
            var status = l.LoadBuffer(chunk, chunkName, "t");
            if (status != LuaStatus.OK) throw new ScriptException(ErrorText(l, -1));
            if (env != null)
            {
                PushHandle(l, env);
                if (l.SetUpValue(-2, 1) == null) l.Pop(1);
            }
            var pcall = PCall(l, 0, MultipleResults, top + 1);
            if (pcall != LuaStatus.OK) throw ErrorFrom(l, -1);
            return CollectResults(l, top + 2);
        }
        finally { l.SetTop(top); }
    }

    /// <summary>A full collection of the interpreter's garbage.</summary>
    public void FullGc()
    {
        ThrowIfDisposed();
        Current.GarbageCollector(LuaGC.Collect, 0);
    }

    /// <summary>
    /// The maintenance pass: frees the references whose host handles were released (or finalised). Called once per
    /// frame by the host and by the full collection; main thread only.
    /// </summary>
    public void Tick()
    {
        if (_disposed) return;
        while (_releaseQueue.TryDequeue(out int r)) L.Unref(LuaRegistry.Index, r);
        DropLentTables();
        PruneDelegateCache();
    }

    /// <summary>
    /// Closes the interpreter. Refuses with <see cref="InvalidOperationException"/>, leaving the environment open,
    /// while a host-side callback bound to a script function is still alive; the message names each held function
    /// by chunk and line. Before counting, garbage is settled (see <see cref="SettleGarbage"/>).
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_current != null) throw new InvalidOperationException("the Lua environment cannot close from inside a script call");
        int alive = SettleGarbage();
        if (alive > 0)
            throw new InvalidOperationException($"the Lua environment cannot close: the host still holds {alive} callback(s) bound to script functions: {string.Join(", ", DescribeHeldFunctions())}");
        Close();
    }

    /// <summary>
    /// Closes the interpreter even though the host still holds callbacks bound to script functions. Every handle
    /// of this environment then reads as released: forwarders skip them, and a call through one (or through a
    /// delegate made from one) fails with <see cref="ObjectDisposedException"/> instead of reaching the closed
    /// state. Returns the number of callbacks that were still held.
    /// </summary>
    public int Abandon()
    {
        if (_disposed) return 0;
        if (_current != null) throw new InvalidOperationException("the Lua environment cannot close from inside a script call");
        Tick();
        int alive = AliveCallbackCount;
        Close();
        return alive;
    }

    /// <summary>
    /// Frees what only garbage still holds, until the number of live callbacks is stable: a full Lua collection
    /// (which drops the host objects only dead script values referenced, and with them the handles those objects
    /// kept), a managed collection, the pending finalizers (which queue the dropped handles) and the maintenance
    /// pass (which frees their references, possibly turning more script values into garbage). Returns the count.
    /// </summary>
    public int SettleGarbage()
    {
        ThrowIfDisposed();
        if (_current != null) throw new InvalidOperationException("the Lua environment cannot settle its garbage from inside a script call");
        Tick();
        int before = AliveCallbackCount;
        if (before == 0) return 0;
        for (int round = 0; round < 16; round++)
        {
            L.GarbageCollector(LuaGC.Collect, 0);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            int pending = _releaseQueue.Count;
            Tick();
            int now = AliveCallbackCount;
            if (now == before && pending == 0) break;
            before = now;
        }
        return AliveCallbackCount;
    }

    /// <summary>The functions behind the live callbacks, each as "chunk:line" where it was defined.</summary>
    public IReadOnlyList<string> DescribeHeldFunctions()
    {
        ThrowIfDisposed();
        var l = Current;
        int top = l.GetTop();
        var found = new List<string>();
        try
        {
            foreach (var reference in _liveFunctions.Keys.Order())
            {
                l.RawGetInteger(LuaRegistry.Index, _getInfoRef);
                l.RawGetInteger(LuaRegistry.Index, reference);
                l.PushString("S");
                if (PCall(l, 2, 1, 0) != LuaStatus.OK || l.Type(-1) != LuaType.Table)
                {
                    found.Add("(unknown function)");
                    l.SetTop(top);
                    continue;
                }
                l.PushString("short_src");
                l.RawGet(-2);
                string chunk = l.ToString(-1, false) ?? "?";
                l.PushString("linedefined");
                l.RawGet(-3);
                long line = l.ToInteger(-1);
                found.Add(line > 0 ? $"{chunk}:{line}" : chunk);
                l.SetTop(top);
            }
        }
        finally { l.SetTop(top); }
        return found;
    }

    private void Close()
    {
        _disposed = true;
        _global = null;
        CloseState();
        _objects.Clear();
        _ids.Clear();
        _lastPushed = null;
        _metaRefs.Clear();
        _delegates.Clear();
        _liveFunctions.Clear();
        _releaseQueue.Clear();
    }

    // ---- internals shared with the handles and modules ----

    internal Lua Current => _current ?? L;

    internal void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaEnv), "the Lua environment has been closed");
        ThreadGuard.Require(_ownerThread, "the Lua environment");
    }

    internal void FunctionHandleCreated(int reference)
    {
        Interlocked.Increment(ref _aliveFunctions);
        _liveFunctions[reference] = 0;
    }

    /// <summary>Queues a reference for the maintenance pass. Safe from any thread, including finalizers.</summary>
    internal void QueueRelease(int reference, bool wasFunction)
    {
        if (wasFunction)
        {
            Interlocked.Decrement(ref _aliveFunctions);
            _liveFunctions.TryRemove(reference, out _);
        }
        if (!_disposed) _releaseQueue.Enqueue(reference);
    }

    internal void PushHandle(Lua l, ScriptTable table)
    {
        if (table is not LuaScriptTable t || t.Env != this) throw new ArgumentException("the table belongs to another Lua environment");
        if (t.IsReleased) throw new ObjectDisposedException(nameof(ScriptTable), "the table handle has been released");
        l.RawGetInteger(LuaRegistry.Index, t.Reference);
    }

    internal void PushHandle(Lua l, ScriptFunction function)
    {
        if (function is not LuaScriptFunction f || f.Env != this) throw new ArgumentException("the function belongs to another Lua environment");
        if (f.IsReleased) throw new ObjectDisposedException(nameof(ScriptFunction), "the function handle has been released");
        l.RawGetInteger(LuaRegistry.Index, f.Reference);
    }

    /// <summary>Calls the function at the top of <paramref name="l"/> below its <paramref name="nargs"/> arguments, with a traceback.</summary>
    internal object?[] CallProtected(Lua l, int nargs)
    {
        int fnIndex = l.GetTop() - nargs;
        l.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        l.Insert(fnIndex);
        var status = PCall(l, nargs, MultipleResults, fnIndex);
        if (status != LuaStatus.OK)
        {
            var error = ErrorFrom(l, -1);
            l.SetTop(fnIndex - 1);
            throw error;
        }
        var results = CollectResults(l, fnIndex + 1);
        l.SetTop(fnIndex - 1);
        return results;
    }

    /// <summary>Calls the function below its arguments keeping <paramref name="nresults"/> results on the stack.</summary>
    internal void RunProtected(Lua l, int nargs, int nresults, string what)
    {
        int fnIndex = l.GetTop() - nargs;
        l.RawGetInteger(LuaRegistry.Index, _tracebackRef);
        l.Insert(fnIndex);
        var status = PCall(l, nargs, nresults, fnIndex);
        if (status != LuaStatus.OK)
        {
            var error = ErrorFrom(l, -1, what + ": ");
            l.SetTop(fnIndex - 1);
            throw error;
        }
        l.Remove(fnIndex);
    }

    internal void PushRef(Lua l, int reference) => l.RawGetInteger(LuaRegistry.Index, reference);
    internal int GetRef => _getRef;
    internal int SetRef => _setRef;
    internal int SetMetaRef => _setMetaRef;

    /// <summary>Pushes a Lua function that calls <paramref name="body"/>; a host exception becomes a Lua error at the caller.</summary>
    internal void PushHostFunction(Lua l, Func<Lua, int> body)
    {
        var native = Native(body);
        l.RawGetInteger(LuaRegistry.Index, _wrapRef);
        l.PushCFunction(native);
        RunProtected(l, 1, 1, "host function");
    }

    /// <summary>Pushes the traceback message handler kept at creation.</summary>
    internal void PushTraceback(Lua l) => LuaDirect.PushReference(l.Handle, _tracebackRef);

    internal void PushTraceback(IntPtr state) => LuaDirect.PushReference(state, _tracebackRef);

    /// <summary>
    /// The exception for the error object at <paramref name="index"/>: its text, and for an object that is not a
    /// string (a table, a number, a boolean...) a reference to the object itself, so that it can be raised again
    /// unchanged when the failure goes back into the scripts.
    /// </summary>
    internal ScriptException ErrorFrom(Lua l, int index, string prefix = "")
    {
        string text = prefix + ErrorText(l, index);
        if (l.Type(index) is LuaType.String or LuaType.None or LuaType.Nil) return new ScriptException(text);
        l.PushCopy(index);
        return new ScriptException(text) { ErrorValue = new LuaErrorValue(this, l.Ref(LuaRegistry.Index)) };
    }

    internal static string ErrorText(Lua l, int index)
    {
        return l.Type(index) switch
        {
            LuaType.String => l.ToString(index, false) ?? "(error)",
            LuaType.Number => l.IsInteger(index) ? l.ToInteger(index).ToString() : l.ToNumber(index).ToString(System.Globalization.CultureInfo.InvariantCulture),
            LuaType.Nil => "(error object is nil)",
            var t => $"(error object is a {t.ToString().ToLowerInvariant()} value)",
        };
    }

    internal Lua StateFor(IntPtr state) => state == L.Handle ? L : (state == _current?.Handle ? _current : Lua.FromIntPtr(state));

    /// <summary>A host function in the <c>ok, ...</c> convention: it pushes its results and returns their count.</summary>
    private LuaFunction Native(Func<Lua, int> body)
    {
        LuaFunction f = state =>
        {
            var l = StateFor(state);
            var saved = _current;
            _current = l;
            int inScript = EnterHost();
            int top = l.GetTop(), views = _viewDepth;
            try { return Ok(l, body(l)); }
            catch (Exception e) { return Failed(l, top, e); }
            finally { _current = saved; _viewDepth = views; LeaveHost(inScript); }
        };
        _keepAlive.Add(f);
        return f;
    }

    private Action Push(LuaFunction f) => () => L.PushCFunction(f);

    // The member calls enter through one unmanaged entry point (cheaper than a delegate's): a C closure whose
    // upvalue names the environment's slot and the call. Their bodies push 'true' and the results themselves.
    private enum FastCall { Invoke, New, GetValue, SetValue, StaticGetValue, StaticSetValue }

    private static readonly object s_slotLock = new();
    private static LuaEnv?[] s_slots = [];
    private readonly int _slot;

    /// <summary>A slot for <paramref name="env"/>: one of a closed environment is taken again, so the table stays small.</summary>
    private static int TakeSlot(LuaEnv env)
    {
        lock (s_slotLock)
        {
            var slots = s_slots;
            for (int i = 0; i < slots.Length; i++)
                if (slots[i] is not { } e || e.IsDisposed) { slots[i] = env; return i; }
            Volatile.Write(ref s_slots, [.. slots, env]);
            return slots.Length;
        }
    }

    private unsafe Action Fast(FastCall call) => () =>
    {
        LuaDirect.PushInteger(L.Handle, ((long)_slot << 8) | (long)call);
        LuaDirect.PushCClosure(L.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FastEntry, 1);
    };

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int FastEntry(IntPtr state)
    {
        try
        {
            if (!LuaDirect.TryInteger(state, (int)LuaRegistry.Index - 1, out long code)) return 0;
            var slots = Volatile.Read(ref s_slots);
            int slot = (int)(code >> 8);
            if ((uint)slot >= (uint)slots.Length || slots[slot] is not { } env) return 0;
            return env.RunFast(state, (FastCall)(code & 0xFF));
        }
        catch (Exception e)
        {
            // nothing may unwind into the interpreter; the script side then raises a plain error
            Log.Error("script binding: " + e.Message);
            return 0;
        }
    }

    private int RunFast(IntPtr state, FastCall call)
    {
        var l = StateFor(state);
        var saved = _current;
        _current = l;
        int inScript = EnterHost();
        int top = LuaDirect.GetTop(state), views = _viewDepth;
        try
        {
            return call switch
            {
                FastCall.Invoke => CInvoke(l),
                FastCall.New => CNew(l),
                FastCall.GetValue => CGetValue(l),
                FastCall.SetValue => CSetValue(l),
                FastCall.StaticGetValue => CStaticGetValue(l),
                _ => CStaticSetValue(l),
            };
        }
        catch (Exception e) { return Failed(l, top, e); }
        finally { _current = saved; _viewDepth = views; LeaveHost(inScript); } // the views lent to the call close with it
    }

    /// <summary>The reply of a failed host function: <c>false</c> and the error, in place of anything it pushed.</summary>
    private int Failed(Lua l, int top, Exception e)
    {
        l.SetTop(top);
        l.PushBoolean(false);
        PushHostError(l, e);
        return 2;
    }

    /// <summary>Puts <c>true</c> below the <paramref name="n"/> results on top: the reply of a host function.</summary>
    private static int Ok(Lua l, int n)
    {
        l.PushBoolean(true);
        if (n > 0) l.Insert(-(n + 1));
        return n + 1;
    }

    /// <summary>A host function that must never fail (metamethods such as __gc); failures are logged.</summary>
    private LuaFunction Raw(Func<Lua, int> body)
    {
        LuaFunction f = state =>
        {
            var l = StateFor(state);
            int inScript = EnterHost();
            int top = l.GetTop();
            try { return body(l); }
            catch (Exception e)
            {
                Log.Error("script binding: " + e.Message);
                l.SetTop(top);
                return 0;
            }
            finally { LeaveHost(inScript); }
        };
        _keepAlive.Add(f);
        return f;
    }

    /// <summary>Pushes the error a host failure raises in the scripts: a script's own error object again as itself.</summary>
    private void PushHostError(Lua l, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        if (e is ScriptException { ErrorValue: { } value } && value.TryPush(this, l)) return;
        l.PushString(HostErrorText(e));
    }

    private static string HostErrorText(Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        if (e is ScriptException se) return se.Message;
        if (e is ScriptBindingException be) return be.Message;
        return $"host exception: {e.GetType().Name}: {e.Message}";
    }

    private int BootField(string name)
    {
        L.RawGetInteger(LuaRegistry.Index, _bootRef);
        L.PushString(name);
        L.RawGet(-2);
        int r = L.Ref(LuaRegistry.Index);
        L.Pop(1);
        return r;
    }

    private int CompileRef(string source)
    {
        if (L.LoadString(source, "=binding") != LuaStatus.OK) throw new ScriptException(L.ToString(-1, false) ?? "compile failed");
        RunProtected(L, 0, 1, "binding");
        return L.Ref(LuaRegistry.Index);
    }

    private object?[] CollectResults(Lua l, int from)
    {
        int top = l.GetTop();
        if (top < from) return [];
        var results = new object?[top - from + 1];
        for (int i = from; i <= top; i++) results[i - from] = ToHost(l, i);
        return results;
    }

    private void CLogImpl(Lua l)
    {
        string text = l.Type(1) == LuaType.String ? l.ToString(1, false) ?? "" : "";
        Log.Info(text);
    }

    private int CLog(Lua l) { CLogImpl(l); return 0; }

    private int CSearch(Lua l)
    {
        string requested = l.ToString(1, false) ?? "";
        foreach (var loader in _loaders.ToArray())
        {
            string name = requested;
            byte[]? bytes;
            try { bytes = loader(ref name); }
            catch (Exception e) { throw new ScriptBindingException($"module loader failed for '{requested}': {e.GetType().Name}: {e.Message}"); }
            if (bytes == null) continue;
            name ??= requested;
            if (l.LoadBuffer(bytes, "@" + name, "t") != LuaStatus.OK)
            {
                string err = ErrorText(l, -1);
                l.Pop(1);
                throw new ScriptBindingException($"error loading module '{name}': {err}");
            }
            l.PushString(name);
            return 2;
        }
        l.PushString($"no host loader serves '{requested}'");
        return 1;
    }

    internal static int ReadId(IntPtr userdata) => Marshal.ReadInt32(userdata, sizeof(long));
}

/// <summary>A binding failure reported to the scripts as a Lua error with this text.</summary>
internal sealed class ScriptBindingException(string message) : Exception(message);
