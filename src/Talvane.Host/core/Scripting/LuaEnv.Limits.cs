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
// Time. A call sets no hook of its own: while any hook is set the interpreter goes through its hook check at every
// instruction, which would be most of the cost of a short call. The host only counts the outermost calls into the
// scripts (and notes the Lua thread each one runs on); one watchdog thread for all environments looks at the
// counts every PollInterval. The call's clock starts at the watchdog's first sight of it (never before the call
// began, so a stop only ever comes later than the time-out, never earlier, and at most about one PollInterval
// after it). A call the watchdog finds running past its deadline (always at a later look than the first), or any
// call once the application was asked to stop, gets a count hook on its thread (and on the coroutine it has
// resumed, if any), which looks at the clock every few thousand instructions on the script's own thread. When the
// call is past its deadline, or the stop's grace is over, the hook arms Lua's own debug hook for the running
// thread with a function that raises the error; the error is then raised by Lua code and unwinds through the
// interpreter only. It names the chunk and line that was
// running. The end of an armed outermost call takes the hook off again; a hook still left on a thread (a coroutine
// suspended in the armed call) takes itself off the first time it runs in a call that is not watched.
//
// Arming from the watchdog's thread. lua_sethook is made to be called asynchronously (from a signal handler): it
// stores the hook, the count and the mask (plain word stores), then walks the thread's active call frames from
// L->ci down through ci->previous to set each Lua frame's trap, which makes the interpreter look at the hook at
// its next instruction. A signal handler interrupts the thread, which makes no progress during the walk; from
// another thread the script goes on meanwhile, so two things could go wrong, and both are kept narrow:
//  - A frame record freed under the walk. Returning from a call keeps its CallInfo in the thread's list; the only
//    frees are luaE_shrinkCI, which the collector runs when it traverses that thread and which frees only entries
//    beyond L->ci->next (so a record is freed only once the script is two levels below it), and the freeing of a
//    whole thread by the collector. The walk takes well under a microsecond and is made once per runaway call (not
//    per call), so for it to touch a freed record the script would have to return two levels below the point the
//    walk has reached and a collection step would have to traverse this very thread within that instant. Whole
//    threads cannot go: the main thread lives as long as the environment (and Close waits for the watchdog), and
//    a coroutine is armed only while it is being resumed through the host's resume (below), which does not
//    return before an arming in progress is done; the coroutine is on its resumer's stack until then.
//  - A trap written into a frame record being reused: a record checked as a Lua frame may become a C function's
//    frame before the trap is stored, and the store then lands in that frame's saved error-function slot, which
//    Lua reads back only when a pcall inside a coroutine yields. This needs the script to return from the frame and
//    call a C function in the same few nanoseconds, and only a call past its time-out (or one running while the
//    application quits) is ever armed.
//
// Coroutines. Hooks are per Lua thread (a new thread copies its creator's hook), so a loop inside a coroutine is
// not seen by a hook on the main thread. coroutine.resume and coroutine.wrap go through the host's resume, which
// notes the thread it resumes for the watchdog and calls Lua's own resume under a protected call; the routines the
// host steps are resumed the same way. coroutine.close goes through it too: the pending closes of the coroutine it
// closes run on that coroutine. Only code that resumes coroutines pays for it.
public sealed partial class LuaEnv
{
    private const int WatchInstructions = 10_000;
    private const int LuaMaskCount = 1 << 3;

    /// <summary>How often the watchdog looks at the running calls.</summary>
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(50);

    [StructLayout(LayoutKind.Sequential)]
    private struct Guard
    {
        public long Used;      // bytes the interpreter holds
        public long Limit;     // most bytes while script code runs
        public long Deadline;  // Stopwatch timestamp the outermost script call must end by; 0: none
        public long Calls;     // outermost host calls into the scripts so far
        public long Timed;     // the call Deadline belongs to (a value of Calls)
        public long Timeout;   // Stopwatch ticks a call may run; 0: no limit
        public long ArmedCall; // the call the watchdog armed the hook for (a value of Calls); written by the watchdog
        public long Started;   // Stopwatch timestamp the watchdog first saw ArmedCall running at
        public IntPtr Running; // the Lua thread the current call runs on (a coroutine while the host's resume runs it)
        public int InScript;   // 1 while Lua code runs with no host frame above it
        public int Depth;      // nesting of host calls into the scripts
        public int Slot;       // the environment's slot
        public int Arming;     // 1 while the watchdog arms a thread (the host's resume waits before it returns)
    }

    private unsafe Guard* _guard;
    private static readonly LuaAlloc s_firstAllocator = FirstAllocate; // the state itself; every later allocation takes the pointer below
    private static long s_stopAskedAt; // Stopwatch timestamp of a stop request; 0: none
    private int _hookTableRef, _fireRef;
    private IntPtr _debugHook;
    private string _stopMessage = "";
    private long _callTimeoutTicks;
    private readonly object _watchLock = new(); // the watchdog's look at this environment, against Close
    private long _seenCall, _seenAt;             // the watchdog's: the call it last saw running, and when first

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
    /// one the watchdog finds running (it looks every <see cref="PollInterval"/>), until <see cref="ClearStopRequest"/>.
    /// The application's quit uses it, so that a looping script cannot keep the process from ending.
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
        _guard->Running = L.Handle;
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
        LuaGuardNative.SetHook(L.Handle, IntPtr.Zero, 0, 0); // no hook until the watchdog arms one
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

        // coroutine.resume and coroutine.wrap resume through the host (see above); the errors they raise read as
        // Lua's own (the argument errors name 'resume' and 'wrap' and the caller's line, a failure inside a wrapped
        // coroutine is raised again with the caller's position, after the coroutine's pending closes ran). One
        // difference is left: these are Lua functions, so a tail call to them ('return coroutine.resume(5)') leaves
        // no frame of the caller, and an argument error then names the line of the caller's caller.
        L.PushGlobalTable();
        L.PushString("coroutine");
        L.RawGet(-2);
        L.PushString("resume");
        L.RawGet(-2);
        var resume = LuaGuardNative.ToCFunction(L.Handle, -1);
        L.Pop(1);
        L.PushString("close");
        L.RawGet(-2);
        var close = LuaGuardNative.ToCFunction(L.Handle, -1);
        L.Pop(3);
        if (resume == IntPtr.Zero || close == IntPtr.Zero) throw new ScriptException("the script watchdog could not be set up: coroutine.resume or coroutine.close is not Lua's own");
        LuaGuardNative.LuaResume = resume;
        LuaGuardNative.LuaClose = close;
        if (L.LoadString(CoroutineWrappers, "=coroutine") != LuaStatus.OK)
            throw new ScriptException("the script watchdog could not be set up: " + L.ToString(-1, false));
        LuaDirect.PushCClosure(L.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ResumeEntry, 0);
        LuaDirect.PushCClosure(L.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StatusEntry, 0);
        LuaDirect.PushInteger(L.Handle, 1); // the close: Lua's own close, run the same way
        LuaDirect.PushCClosure(L.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ResumeEntry, 1);
        RunProtected(L, 3, 0, "watchdog");
        _ = s_watchdog.Value; // the thread runs from the first environment on
    }

    private const string CoroutineWrappers = """
        local hostresume, threadstatus, hostclose = ...
        local co = coroutine
        local resume, wrap, create, close = co.resume, co.wrap, co.create, co.close
        local type, error, pcall, getinfo = type, error, pcall, debug.getinfo
        -- Lua's own argument error, named the way the caller called (a field's name, else the global name)
        local function argerror(f, name, ...)
          local _, e = pcall(f, ...)
          if type(e) == "string" then
            local called = getinfo(2, "n")
            called = called and called.name or ("coroutine." .. name)
            e = e:gsub("^bad argument #(%d+) to '%?'", function(n) return "bad argument #" .. n .. " to '" .. called .. "'" end)
          end
          error(e, 3)
        end
        co.resume = function(...)
          if type((...)) ~= "thread" then argerror(resume, "resume", ...) end
          return hostresume(...)
        end
        -- the host's close answers nil and the error for what Lua's own close raises (a running coroutine)
        local function closed(ok, ...)
          if ok == nil then error((...), 2) end
          return ok, ...
        end
        co.close = function(...)
          if type((...)) ~= "thread" then argerror(close, "close", ...) end
          return closed(hostclose(...))
        end
        local function finish(c, ok, ...)
          if ok then return ... end
          local e = ...
          local status = threadstatus(c)
          if status > 1 then
            local closed, why = hostclose(c)
            if not closed then e = why end
          end
          if status ~= 4 and type(e) == "string" then error(e, 2) end
          error(e, 0)
        end
        co.wrap = function(...)
          local f = ...
          if type(f) ~= "function" then argerror(wrap, "wrap", ...) end
          local c = create(f)
          return function(...) return finish(c, hostresume(c, ...)) end
        end
        """;

    private static readonly Lazy<Thread> s_watchdog = new(() =>
    {
        var t = new Thread(WatchLoop) { IsBackground = true, Name = "script watchdog", Priority = ThreadPriority.AboveNormal };
        t.Start();
        return t;
    });

    private static void WatchLoop()
    {
        while (true)
        {
            Thread.Sleep(PollInterval);
            foreach (var env in Volatile.Read(ref s_slots))
            {
                if (env == null) continue;
                try { env.Look(); }
                catch (Exception e) { Log.Error("script watchdog: " + e.Message); }
            }
        }
    }

    /// <summary>The watchdog's look (on its own thread): arms the hook for a call seen running past its time-out.</summary>
    private unsafe void Look()
    {
        // a busy lock is the environment closing (or its finalizers running): skip it this time
        if (!Monitor.TryEnter(_watchLock)) return;
        try
        {
            var g = _guard;
            if (g == null || _disposed) return;
            if (Volatile.Read(ref g->Depth) == 0) { _seenCall = 0; return; }
            long call = Volatile.Read(ref g->Calls);
            long now = Stopwatch.GetTimestamp();
            if (call != _seenCall)
            {
                _seenCall = call;
                _seenAt = now;
            }
            // A call is armed once it has run past its time-out (its clock counted from the first look that saw
            // it), so that a long call within its time runs at full speed and only a runaway one is ever armed;
            // the hook then stops it at its first look. A stop request arms every call at once (one still running
            // after the grace is stopped).
            if (Interlocked.Read(ref s_stopAskedAt) == 0)
            {
                long timeout = Volatile.Read(ref g->Timeout);
                if (timeout <= 0 || now - _seenAt < timeout) return;
            }
            Arm(g, call);
        }
        finally { Monitor.Exit(_watchLock); }
    }

    private unsafe void Arm(Guard* g, long call)
    {
        Interlocked.Exchange(ref g->Arming, 1);
        try
        {
            // the call may have ended meanwhile; the host's resume cannot return (and free its coroutine) from here on
            if (Volatile.Read(ref g->Depth) == 0 || Volatile.Read(ref g->Calls) != call) return;
            if (Volatile.Read(ref g->ArmedCall) != call)
            {
                g->Started = _seenAt;
                Volatile.Write(ref g->ArmedCall, call);
            }
            // a thread with a hook keeps it: the watch hook itself, or the debug hook raising a stop
            ArmThread(L.Handle);
            var running = Volatile.Read(ref g->Running);
            if (running != IntPtr.Zero && running != L.Handle) ArmThread(running);
        }
        finally { Volatile.Write(ref g->Arming, 0); }
    }

    private void ArmThread(IntPtr state)
    {
        // An arming that crosses the script thread's own change of its hook (the end of an armed call, or the hook
        // taking itself off) can leave the fields mixed: a hook with no mask or with a count of 0, which never fires.
        // Such a hook is set again at the next look; a working hook (the watch hook, or the debug hook raising a
        // stop) is kept.
        if (LuaGuardNative.GetHook(state) != IntPtr.Zero && LuaGuardNative.GetHookMask(state) != 0 && LuaGuardNative.GetHookCount(state) > 0) return;
        LuaGuardNative.SetHook(state, WatchHookPointer, LuaMaskCount, WatchInstructions);
        Interlocked.Increment(ref _armings);
    }

    private int _armings;

    /// <summary>How many times the watchdog has set its hook on a thread of this environment (tests).</summary>
    internal int WatchdogArmings => Volatile.Read(ref _armings);

    /// <summary>Leaves the main thread's count hook set with a count of 0, so that it never fires (tests).</summary>
    internal void LeaveAHookThatNeverFires() => LuaGuardNative.SetHook(L.Handle, WatchHookPointer, LuaMaskCount, 0);

    /// <summary>True while the main thread has a hook set (tests).</summary>
    internal bool MainThreadHooked => !_disposed && LuaGuardNative.GetHook(L.Handle) != IntPtr.Zero;

    /// <summary>
    /// The host's coroutine resume (coroutine.resume with a thread argument, and the calls of a coroutine.wrap
    /// function): Lua's own resume, run under a protected call so that nothing it raises crosses this frame, with
    /// the resumed thread noted for the watchdog. Results as coroutine.resume's: true and the values, or false and
    /// the error. With the upvalue 1 it is the host's coroutine.close instead (the coroutine's pending closes run on
    /// it): results as coroutine.close's, or nil and the error for what Lua's close raised.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe int ResumeEntry(IntPtr state)
    {
        try
        {
            bool close = LuaDirect.TryInteger(state, (int)LuaRegistry.Index - 1, out long which) && which == 1;
            var g = (Guard*)LuaGuardNative.AllocatorData(state);
            int top = LuaDirect.GetTop(state);
            Volatile.Write(ref g->Running, LuaGuardNative.ToThread(state, 1));
            int status;
            try
            {
                LuaDirect.PushCClosure(state, close ? LuaGuardNative.LuaClose : LuaGuardNative.LuaResume, 0);
                LuaGuardNative.Insert(state, 1);
                status = LuaGuardNative.PCall(state, top, -1);
            }
            finally
            {
                // the caller runs again; an arming of the resumed thread still in progress ends before this returns
                Interlocked.Exchange(ref g->Running, state);
                while (Volatile.Read(ref g->Arming) != 0) Thread.SpinWait(20);
            }
            if (status == 0) return LuaDirect.GetTop(state);
            // what Lua's resume raised itself (it had no memory left for its message): a failed resume
            if (close) LuaDirect.PushNil(state);
            else LuaDirect.PushBoolean(state, false);
            LuaGuardNative.Insert(state, -2);
            return 2;
        }
        catch (Exception e)
        {
            // nothing may unwind into the interpreter
            Log.Error("script coroutine resume: " + e.Message);
            return 0;
        }
    }

    /// <summary>lua_status of the thread argument (0 ok, 1 suspended, more: the error it died of).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StatusEntry(IntPtr state)
    {
        LuaDirect.PushInteger(state, LuaGuardNative.Status(LuaGuardNative.ToThread(state, 1)));
        return 1;
    }

    private static unsafe IntPtr WatchHookPointer => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)&WatchHook;

    private unsafe void FreeGuard()
    {
        if (_guard == null) return;
        NativeMemory.Free(_guard);
        _guard = null;
    }

    /// <summary>Closes the interpreter and frees the guard once the watchdog is not looking at them.</summary>
    private void CloseState()
    {
        lock (_watchLock)
        {
            L.Close();
            FreeGuard();
        }
    }

    /// <summary>
    /// Every host call into the scripts goes through here: script allocations are bounded for its length, and the
    /// outermost one is counted (with the thread it runs on), so that the watchdog can tell a long call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe LuaStatus PCall(Lua l, int nargs, int nresults, int messageHandler)
    {
        var g = _guard;
        int inScript = g->InScript;
        int depth = g->Depth;
        // the count before the depth: a watchdog that sees the call running sees its number (an outermost call
        // runs on the main thread, which Running names outside the host's resume)
        if (depth == 0) g->Calls++;
        Volatile.Write(ref g->Depth, depth + 1);
        g->InScript = 1;
        // no try/finally: Lua's protected call returns its status and nothing managed unwinds through it (every host
        // function the scripts call catches its own exceptions, as a managed exception cannot cross the interpreter)
        var status = (LuaStatus)LuaGuardNative.PCall(l.Handle, nargs, nresults, messageHandler);
        g->InScript = inScript;
        Volatile.Write(ref g->Depth, depth);
        // an armed call takes its hook off its thread as it ends (a later arming is taken off by the hook itself)
        if (depth == 0 && g->ArmedCall == g->Calls) Disarm(l.Handle);
        // What a script filled the memory with is garbage once its call has failed: it goes before the host
        // takes the failure up, so that the host (and the system's memory) has room again at once.
        if (status == LuaStatus.ErrMem) CollectAfterMemoryError(l);
        return status;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CollectAfterMemoryError(Lua l) => l.GarbageCollector(LuaGC.Collect, 0);

    /// <summary>Entered by every host function the scripts call: what the host allocates is never refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe int EnterHost()
    {
        int inScript = _guard->InScript;
        _guard->InScript = 0;
        return inScript;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Disarm(IntPtr state)
    {
        LuaGuardNative.SetHook(state, IntPtr.Zero, 0, 0);
        if (state != L.Handle) LuaGuardNative.SetHook(L.Handle, IntPtr.Zero, 0, 0);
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
            if (g->Depth == 0 || Volatile.Read(ref g->ArmedCall) != g->Calls)
            {
                // left from an earlier call (a coroutine armed then, or an arming as its call ended): not watched
                LuaGuardNative.SetHook(state, IntPtr.Zero, 0, 0);
                return;
            }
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
        // only the call the watchdog armed is watched
        if (g->Depth == 0 || Volatile.Read(ref g->ArmedCall) != g->Calls) return Stop.None;
        long now = Stopwatch.GetTimestamp();
        if (g->Timed != g->Calls)
        {
            // the first look inside this call: its clock runs from the watchdog's first sight of it
            g->Timed = g->Calls;
            g->Deadline = g->Timeout > 0 ? Volatile.Read(ref g->Started) + g->Timeout : 0;
        }
        if (g->Deadline != 0 && now > g->Deadline) return Stop.Late;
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
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> s_gethookcount, s_gethookmask;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int> s_getinfo;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> s_tothread, s_tocfunction;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> s_status;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> s_rotate;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int> s_pcallk;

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
        s_gethookmask = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)F("lua_gethookmask");
        s_getinfo = (delegate* unmanaged[Cdecl]<IntPtr, byte*, IntPtr, int>)F("lua_getinfo");
        s_tothread = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_tothread");
        s_status = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)F("lua_status");
        s_rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)F("lua_rotate");
        s_pcallk = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, IntPtr, IntPtr, int>)F("lua_pcallk");
        s_tocfunction = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_tocfunction");
    }

    /// <summary>Lua's own coroutine.resume (the C function), read from the first environment's library.</summary>
    public static IntPtr LuaResume;

    /// <summary>Lua's own coroutine.close (the C function), read with <see cref="LuaResume"/>.</summary>
    public static IntPtr LuaClose;

    public static IntPtr ToCFunction(IntPtr l, int index) => s_tocfunction(l, index);
    public static IntPtr ToThread(IntPtr l, int index) => s_tothread(l, index);
    public static int Status(IntPtr l) => s_status(l);
    public static void Insert(IntPtr l, int index) => s_rotate(l, index, 1);
    public static int PCall(IntPtr l, int nargs, int nresults, int messageHandler = 0) => s_pcallk(l, nargs, nresults, messageHandler, IntPtr.Zero, IntPtr.Zero);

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
    public static int GetHookMask(IntPtr l) => s_gethookmask(l);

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
