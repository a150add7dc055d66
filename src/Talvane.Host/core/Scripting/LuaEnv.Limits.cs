using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using Talvane.Engine;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

// What a script can cost the host: its memory is bounded and a call that runs too long is stopped.
//
// Memory. The interpreter allocates through Allocate below, which counts what it holds. While Lua code runs (a
// host call into the scripts, with no host frame above it) an allocation past the limit fails, the interpreter
// collects once and then raises its own "not enough memory" in the script, which the nearest protected call takes.
// While host code runs (outside any script call, or inside a host function the scripts called) nothing is refused:
// a Lua error raised there would unwind across managed frames, which the runtime does not survive. The process
// itself therefore never runs out of memory because of the scripts; running it out (an address-space limit with
// unbounded Lua memory) is what used to abort it from inside the runtime's own exception handling.
//
// Time. A count hook looks at the clock every few thousand instructions. When the outermost host call into the
// scripts has run past its deadline, or the application was asked to stop, the hook arms Lua's own debug hook
// for the running thread with a function that raises the error; the error is then raised by Lua code and unwinds
// through the interpreter only. It names the chunk and line that was running. A call itself reads no clock (most
// calls are short, and a clock read would be most of their cost): it only counts itself, and the first time the
// hook sees a call it has not seen before it starts that call's clock. The clock of a call therefore starts within
// its first few thousand instructions; time the call spent in host functions before that is not counted, which
// only ever makes a stop later, never earlier.
public sealed partial class LuaEnv
{
    private const int WatchInstructions = 10_000;
    private const int LuaMaskCount = 1 << 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Guard
    {
        public long Used;      // bytes the interpreter holds
        public long Limit;     // most bytes while script code runs
        public long Deadline;  // Stopwatch timestamp the outermost script call must end by; 0: none
        public long Calls;     // outermost host calls into the scripts so far
        public long Timed;     // the call Deadline belongs to (a value of Calls)
        public long Timeout;   // Stopwatch ticks a call may run; 0: no limit
        public int InScript;   // 1 while Lua code runs with no host frame above it
        public int Depth;      // nesting of host calls into the scripts
        public int Slot;       // the environment's slot
    }

    private unsafe Guard* _guard;
    private static readonly LuaAlloc s_firstAllocator = FirstAllocate; // the state itself; every later allocation takes the pointer below
    private static long s_stopAskedAt; // Stopwatch timestamp of a stop request; 0: none
    private int _hookTableRef, _fireRef;
    private IntPtr _debugHook;
    private string _stopMessage = "";
    private long _callTimeoutTicks;

    /// <summary>
    /// Most bytes the interpreter may hold while script code runs; past it an allocation of the scripts fails with
    /// Lua's "not enough memory". Starts at <see cref="HostLimits.luaMemoryLimitBytes"/>.
    /// </summary>
    public unsafe long MemoryLimitBytes
    {
        get { ThrowIfDisposed(); return _guard->Limit; }
        set { ThrowIfDisposed(); _guard->Limit = value > 0 ? value : long.MaxValue; }
    }

    /// <summary>Bytes the interpreter holds now (0 once closed).</summary>
    public unsafe long MemoryInUseBytes => _guard == null ? 0 : Volatile.Read(ref _guard->Used);

    /// <summary>
    /// Longest one host call into the scripts (with everything it calls) may run before it is stopped with an
    /// error naming the chunk and line. Starts at <see cref="HostLimits.scriptCallTimeout"/>; zero or less: no limit.
    /// </summary>
    public TimeSpan CallTimeout
    {
        get => _callTimeoutTicks <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(_callTimeoutTicks / (double)Stopwatch.Frequency);
        set
        {
            _callTimeoutTicks = value > TimeSpan.Zero ? (long)(value.TotalSeconds * Stopwatch.Frequency) : 0;
            unsafe { if (_guard != null) _guard->Timeout = _callTimeoutTicks; } // from the next call the watchdog sees
        }
    }

    /// <summary>How long a script call may go on after <see cref="RequestStop"/> before it is stopped.</summary>
    public static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// Asks every environment to stop the script call it is running (safe from any thread, a signal handler
    /// included): a call still running <see cref="StopGrace"/> later is ended with an error, and so is every later
    /// one, until <see cref="ClearStopRequest"/>. The application's quit uses it, so that a looping script cannot
    /// keep the process from ending.
    /// </summary>
    public static void RequestStop()
    {
        long now = Stopwatch.GetTimestamp();
        Interlocked.CompareExchange(ref s_stopAskedAt, now, 0);
    }

    /// <summary>Script calls run normally again (the quit's own calls into the scripts, for one).</summary>
    public static void ClearStopRequest() => Interlocked.Exchange(ref s_stopAskedAt, 0);

    /// <summary>True between <see cref="RequestStop"/> and <see cref="ClearStopRequest"/>.</summary>
    public static bool StopRequested => Interlocked.Read(ref s_stopAskedAt) != 0;

    private unsafe Lua CreateState()
    {
        _guard = (Guard*)NativeMemory.AllocZeroed((nuint)sizeof(Guard));
        _guard->Limit = HostLimits.luaMemoryLimitBytes > 0 ? HostLimits.luaMemoryLimitBytes : long.MaxValue;
        CallTimeout = HostLimits.scriptCallTimeout;
        var l = new Lua(s_firstAllocator, (IntPtr)_guard);
        if (l.Handle == IntPtr.Zero)
        {
            NativeMemory.Free(_guard);
            _guard = null;
            throw new OutOfMemoryException("the Lua interpreter could not be created");
        }
        LuaGuardNative.SetAllocator(l.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Allocate, (IntPtr)_guard);
        l.OpenLibs();
        return l;
    }

    /// <summary>Called once the slot is known and the standard libraries are open, before any script exists.</summary>
    private unsafe void InstallWatchdog()
    {
        _guard->Slot = _slot;
        // Lua's own debug hook (a C function that calls a Lua function kept for the thread) raises the error
        L.PushGlobalTable();
        L.PushString("debug");
        L.RawGet(-2);
        L.PushString("sethook");
        L.RawGet(-2);
        LuaFunction none = _ => 0;
        _keepAlive.Add(none);
        L.PushCFunction(none);
        L.PushString("");
        L.PushInteger(int.MaxValue);
        if (L.PCall(3, 0, 0) != LuaStatus.OK) throw new ScriptException("the script watchdog could not be set up: " + L.ToString(-1, false));
        L.Pop(2);
        _debugHook = LuaGuardNative.GetHook(L.Handle);
        L.PushString("_HOOKKEY");
        L.RawGet((int)LuaRegistry.Index);
        _hookTableRef = L.Ref(LuaRegistry.Index);
        if (_debugHook == IntPtr.Zero || _hookTableRef <= 0) throw new ScriptException("the script watchdog could not be set up");

        // The stopped thread checks at every instruction until the call has ended, so that a script's own pcall
        // cannot catch the stop for good: the next instruction after it raises again. A stop armed as a call
        // ended (its last instruction) is dropped when the thread runs again and no stop applies any more.
        var rearm = Native(l =>
        {
            if (StopReason(_guard) == Stop.None)
            {
                LuaGuardNative.SetHook(l.Handle, WatchHookPointer, LuaMaskCount, WatchInstructions);
                return 0;
            }
            LuaGuardNative.SetHook(l.Handle, WatchHookPointer, LuaMaskCount, 1);
            l.PushString(_stopMessage);
            return 1;
        });
        if (L.LoadString("local rearm = ... return function() local ok, message = rearm() if message then error(message, 0) end end", "=watchdog") != LuaStatus.OK)
            throw new ScriptException("the script watchdog could not be set up: " + L.ToString(-1, false));
        L.PushCFunction(rearm);
        RunProtected(L, 1, 1, "watchdog");
        _fireRef = L.Ref(LuaRegistry.Index);
        LuaGuardNative.SetHook(L.Handle, WatchHookPointer, LuaMaskCount, WatchInstructions);
    }

    private static unsafe IntPtr WatchHookPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&WatchHook;

    private unsafe void FreeGuard()
    {
        if (_guard == null) return;
        NativeMemory.Free(_guard);
        _guard = null;
    }

    /// <summary>
    /// Every host call into the scripts goes through here: script allocations are bounded for its length, and the
    /// outermost one is counted, so that the watchdog starts a clock for it.
    /// </summary>
    internal unsafe LuaStatus PCall(Lua l, int nargs, int nresults, int messageHandler)
    {
        var g = _guard;
        int inScript = g->InScript;
        if (g->Depth++ == 0) g->Calls++;
        g->InScript = 1;
        LuaStatus status;
        try { status = l.PCall(nargs, nresults, messageHandler); }
        finally
        {
            g->InScript = inScript;
            g->Depth--;
        }
        // What a script filled the memory with is garbage once its call has failed: it goes before the host
        // takes the failure up, so that the host (and the system's memory) has room again at once.
        if (status == LuaStatus.ErrMem) l.GarbageCollector(LuaGC.Collect, 0);
        return status;
    }

    /// <summary>Entered by every host function the scripts call: what the host allocates is never refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe int EnterHost()
    {
        int inScript = _guard->InScript;
        _guard->InScript = 0;
        return inScript;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void LeaveHost(int inScript) => _guard->InScript = inScript;

    private static IntPtr FirstAllocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize) => AllocateCore(ud, ptr, (nuint)osize, (nuint)nsize);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize) => AllocateCore(ud, ptr, osize, nsize);

    private static unsafe IntPtr AllocateCore(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var g = (Guard*)ud;
        if (nsize == 0)
        {
            if (ptr != IntPtr.Zero)
            {
                LuaGuardNative.Free(ptr);
                g->Used -= (long)osize;
            }
            return IntPtr.Zero;
        }
        long old = ptr == IntPtr.Zero ? 0 : (long)osize; // for a new block osize tells its kind, not a size
        long grow = (long)nsize - old;
        if (grow > 0 && g->InScript != 0 && g->Used + grow > g->Limit) return IntPtr.Zero;
        // the C library's own realloc: when the system has no memory left it answers null (which Lua handles),
        // where the managed one would throw, and nothing may be thrown here
        var block = LuaGuardNative.Realloc(ptr, nsize);
        if (block != IntPtr.Zero) g->Used += grow;
        return block;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void WatchHook(IntPtr state, IntPtr ar)
    {
        try
        {
            var g = (Guard*)LuaGuardNative.AllocatorData(state);
            if (g == null) return;
            var reason = StopReason(g);
            if (reason == Stop.None)
            {
                // a thread that was stopped before goes back to the usual pace
                if (LuaGuardNative.GetHookCount(state) != WatchInstructions) LuaGuardNative.SetHook(state, WatchHookPointer, LuaMaskCount, WatchInstructions);
                return;
            }
            var slots = Volatile.Read(ref s_slots);
            if ((uint)g->Slot >= (uint)slots.Length || slots[g->Slot] is not { } env || env._guard != g) return;
            env.ArmStop(state, ar, reason == Stop.Late);
        }
        catch (Exception e)
        {
            // nothing may unwind into the interpreter; the next hook tries again
            Log.Error("script watchdog: " + e.Message);
        }
    }

    private enum Stop { None, Late, Quitting }

    private static unsafe Stop StopReason(Guard* g)
    {
        if (g->Depth == 0) return Stop.None;
        long now = Stopwatch.GetTimestamp();
        if (g->Timed != g->Calls)
        {
            // the first look inside this call: its clock starts now
            g->Timed = g->Calls;
            g->Deadline = g->Timeout > 0 ? now + g->Timeout : 0;
        }
        else if (g->Deadline != 0 && now > g->Deadline) return Stop.Late;
        long stopAsked = Interlocked.Read(ref s_stopAskedAt);
        if (stopAsked != 0 && now - stopAsked > (long)(StopGrace.TotalSeconds * Stopwatch.Frequency)) return Stop.Quitting;
        return Stop.None;
    }

    /// <summary>Arms Lua's own hook on <paramref name="state"/> to raise the stop error at its next instruction.</summary>
    private unsafe void ArmStop(IntPtr state, IntPtr ar, bool late)
    {
        int inScript = EnterHost();
        try
        {
            var (chunk, line) = LuaGuardNative.HookPlace(state, ar);
            string where = line > 0 ? $"{chunk}:{line}" : chunk;
            _stopMessage = late
                ? $"{where}: script stopped by the watchdog: the call ran longer than {CallTimeout.TotalSeconds:0.###} s"
                : $"{where}: script stopped: the application is quitting";
            var l = StateFor(state);
            int top = l.GetTop();
            LuaDirect.PushReference(state, _hookTableRef);
            l.PushThread();
            LuaDirect.PushReference(state, _fireRef);
            l.RawSet(-3);
            l.SetTop(top);
            LuaGuardNative.SetHook(state, _debugHook, LuaMaskCount, 1);
        }
        finally { LeaveHost(inScript); }
    }
}

/// <summary>The interpreter's allocator and hook entry points, and reading the place a hook was called at.</summary>
internal static unsafe class LuaGuardNative
{
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> s_setallocf;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr*, IntPtr> s_getallocf;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, void> s_sethook;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr> s_gethook;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> s_gethookcount;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int> s_getinfo;

    // lua_Debug on 64-bit: currentline at 48, short_src (60 bytes) at 68
    private const int CurrentLineOffset = 48, ShortSourceOffset = 68, ShortSourceSize = 60;

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr> s_realloc;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, void> s_free;

    static LuaGuardNative()
    {
        var libc = NativeLibrary.Load(OperatingSystem.IsWindows() ? "ucrtbase" : OperatingSystem.IsMacOS() ? "libSystem.dylib" : "libc.so.6");
        s_realloc = (delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr>)NativeLibrary.GetExport(libc, "realloc");
        s_free = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(libc, "free");
        var lib = NativeLibrary.Load("lua54", typeof(Lua).Assembly, null);
        IntPtr F(string name) => NativeLibrary.GetExport(lib, name);
        s_setallocf = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void>)F("lua_setallocf");
        s_getallocf = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr*, IntPtr>)F("lua_getallocf");
        s_sethook = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, int, void>)F("lua_sethook");
        s_gethook = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr>)F("lua_gethook");
        s_gethookcount = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)F("lua_gethookcount");
        s_getinfo = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int>)F("lua_getinfo");
    }

    public static void SetAllocator(IntPtr l, IntPtr allocator, IntPtr ud) => s_setallocf(l, allocator, ud);
    public static IntPtr Realloc(IntPtr block, nuint size) => s_realloc(block, size);
    public static void Free(IntPtr block) => s_free(block);

    /// <summary>The allocator's opaque pointer (the environment's guard block).</summary>
    public static IntPtr AllocatorData(IntPtr l)
    {
        IntPtr ud;
        s_getallocf(l, &ud);
        return ud;
    }

    public static void SetHook(IntPtr l, IntPtr hook, int mask, int count) => s_sethook(l, hook, mask, count);
    public static IntPtr GetHook(IntPtr l) => s_gethook(l);
    public static int GetHookCount(IntPtr l) => s_gethookcount(l);

    /// <summary>The chunk's short name and the current line of the function a hook was called in.</summary>
    public static (string Chunk, int Line) HookPlace(IntPtr l, IntPtr ar)
    {
        if (IntPtr.Size != 8 || ar == IntPtr.Zero) return ("?", 0);
        byte* what = stackalloc byte[] { (byte)'S', (byte)'l', 0 };
        if (s_getinfo(l, what, ar) == 0) return ("?", 0);
        var src = new ReadOnlySpan<byte>((byte*)ar + ShortSourceOffset, ShortSourceSize);
        int end = src.IndexOf((byte)0);
        string chunk = Encoding.UTF8.GetString(end < 0 ? src : src[..end]);
        return (chunk, *(int*)((byte*)ar + CurrentLineOffset));
    }
}
