/*
 * Exercises the Lua environment from the host side: errors, coroutines, environment tables, handle
 * lifetime, module loading, text-only chunks and print. Most tests run a chunk with Env.DoString,
 * which returns the script's results as an array, and then check those values or the environment's
 * counters. Script functions and tables arrive as handles that hold a reference until released or
 * finalized; the reference then waits in a queue until Env.Tick. Dispose is refused while
 * callbacks are alive or a script is running.
 */
using System.Text;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

public class EnvironmentTests : LuaTestBase
{
    [Theory]
    [InlineData("local x = nil; return x.y", "[string \"boom\"]:1: attempt to index a nil value")]
    [InlineData("error('custom failure')", "[string \"boom\"]:1: custom failure")]
    [InlineData("CS.Fixtures.Calc.Throw('host said no')", "host exception: InvalidOperationException: host said no")]
    public void Runtime_errors_carry_the_interpreter_text_and_a_traceback(string chunk, string expectedStart)
    {
        // The second argument names the chunk, which is where the [string "boom"] in the expected
        // positions comes from.
        var e = Assert.Throws<ScriptException>(() => Env.DoString(chunk, "boom"));
        // The text may stand anywhere in the message, whatever the parameter's name suggests.
        Assert.Contains(expectedStart, e.Message);
        Assert.Contains("stack traceback:", e.Message);
    }

    [Fact]
    public void Compile_errors_name_the_chunk_and_leave_the_stack_clean()
    {
        // The height is compared with this baseline, not with zero, so slots the environment keeps
        // for itself do not matter.
        int before = Env.L.GetTop();
        var e = Assert.Throws<ScriptException>(() => Env.DoString("local = 1", "broken"));
        Assert.StartsWith("[string \"broken\"]:1:", e.Message);
        // A failed compile leaves its error message on the Lua stack, so the host has to pop it on
        // the failure path as well.
        Assert.Equal(before, Env.L.GetTop());
        // successful calls leave nothing behind either
        Env.DoString("return 1, 2, 3", "ok");
        Assert.Equal(before, Env.L.GetTop());
    }

    [Fact]
    public void Host_exceptions_are_catchable_script_errors_and_the_state_survives()
    {
        // Host methods never raise Lua errors from managed frames: the failure travels back as a value and the
        // script-side wrapper raises it, so pcall, nesting and repetition are all plain Lua error handling.
        var r = Env.DoString("""
            local caught = 0
            for i = 1, 500 do
              local ok, err = pcall(CS.Fixtures.Calc.Throw, "no " .. i)
              if not ok and err:find("no " .. i, 1, true) then caught = caught + 1 end
            end
            -- a script error inside a callback called by a host method called by the script
            local ok, nested = pcall(CS.Fixtures.Calc.Apply, function(x) error("inner " .. x) end, 9)
            -- and a host exception raised below a script callback
            local ok2, deep = pcall(CS.Fixtures.Calc.Apply, function(x) CS.Fixtures.Calc.Throw("deep") end, 1)
            return caught, ok, nested, ok2, deep, CS.Fixtures.Calc.Pick(1)
            """, "pcall");
        // Lua integers arrive as long, hence 500L. The loop counts a failure only if its own text
        // "no " .. i is in the error; the `true` given to find makes that a plain search, not a
        // pattern.
        Assert.Equal(500L, r[0]);
        Assert.Equal(false, r[1]);
        // Apply hands its second argument to the callback, so the error raised two levels down
        // carries the 9.
        Assert.Contains("inner 9", (string)r[2]!);
        Assert.Equal(false, r[3]);
        Assert.Contains("host exception: InvalidOperationException: deep", (string)r[4]!);
        // An ordinary call after 502 failed ones still picks the right overload, so the failures
        // did not damage the state.
        Assert.Equal("int", r[5]);
    }

    [Fact]
    public void Host_calls_work_inside_coroutines_and_a_yield_across_the_host_is_an_error()
    {
        var r = Env.DoString("""
            local co = coroutine.wrap(function(a)
              local b = coroutine.yield(CS.Fixtures.Calc.Apply(function(x) return x * 2 end, a))
              local ok, err = pcall(CS.Fixtures.Calc.Throw, "in coroutine")
              return b + 1, ok, err
            end)
            local first = co(21)
            local second, ok, err = co(1)
            local bad = coroutine.wrap(function() return pcall(CS.Fixtures.Calc.Apply, function(x) coroutine.yield(x) end, 1) end)
            local okYield, yieldErr = bad()
            return first, second, ok, err, okYield, yieldErr
            """, "co");
        // co(21) runs Apply inside the coroutine and yields 21 * 2 = 42. co(1) resumes with b = 1,
        // catches the host exception and returns 1 + 1 = 2 with the pcall results.
        Assert.Equal(42L, r[0]);
        Assert.Equal(2L, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("in coroutine", (string)r[3]!);
        // Here the yield starts in a callback below a host method, and a host frame cannot be
        // suspended and resumed. The pcall inside the coroutine catches the error, so bad()
        // returns false and the message instead of raising.
        Assert.Equal(false, r[4]);
        Assert.Contains("yield", (string)r[5]!);
    }

    [Fact]
    public void Chunks_run_in_the_given_environment_table()
    {
        using var env = Env.NewTable();
        Env.DoString("x = 5; function f() return x end", "sandboxed", env);
        Assert.Equal(5L, env.Get("x"));
        // The assignment in the chunk went to the given table only, so the real globals have no x.
        Assert.Null(Env.Global.Get("x"));
        // without a fallback the sandbox sees no globals at all
        var e = Assert.Throws<ScriptException>(() => Env.DoString("print('x')", "bare", env));
        // The chunk compiles, because a global name is looked up only when it runs; `print` is
        // then nil in this table and calling it fails.
        Assert.Contains("global 'print'", e.Message);
        Assert.Contains("nil value", e.Message);
    }

    [Fact]
    public void Released_handles_wait_for_the_maintenance_pass()
    {
        var t = (ScriptTable)Env.DoString("return {}", "t")[0]!;
        var f = (ScriptFunction)Env.DoString("return function() end", "f")[0]!;
        // Two handles are alive, but only the function counts as a callback.
        Assert.Equal(1, Env.AliveCallbackCount);
        t.Release();
        f.Release();
        f.Release(); // a second release changes nothing
        // Release lowers the callback count at once, while the Lua references wait in the queue.
        Assert.Equal(0, Env.AliveCallbackCount);
        // One entry for the table and one for the function: the second f.Release() queued nothing,
        // or this would be 3.
        Assert.Equal(2, Env.PendingReleaseCount);
        Assert.True(t.IsReleased);
        // The handle refuses calls from the moment of release, even though Tick has not yet
        // dropped its reference.
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Env.Tick();
        Assert.Equal(0, Env.PendingReleaseCount);
    }

    [Fact]
    public void Finalized_handles_are_queued_without_touching_the_state()
    {
        // The handles are created in a method of their own so that no local or temporary of the
        // test keeps them reachable when the collector runs.
        static void Drop(LuaEnv env) { _ = env.DoString("return function() end, {}", "dropped"); }
        Drop(Env);
        GC.Collect();
        // Finalizers run on another thread, so the counters below are settled only after this
        // wait.
        GC.WaitForPendingFinalizers();
        Assert.Equal(0, Env.AliveCallbackCount);
        // The function and the table are both queued, but their references stay in place until
        // Tick runs on the thread that uses the state.
        Assert.Equal(2, Env.PendingReleaseCount);
        Env.Tick();
        Assert.Equal(0, Env.PendingReleaseCount);
    }

    [Fact]
    public void Closing_is_refused_while_a_callback_is_held_and_the_environment_stays_usable()
    {
        var f = (ScriptFunction)Env.DoString("return function(a) return a + 1 end", "cb")[0]!;
        var g = (ScriptFunction)Env.DoString("return function() counter = (counter or 0) + 1 end", "cb2")[0]!;
        // From here g's script function is held twice, by the handle and by the delegate, and each
        // hold has to be given up separately.
        var action = Env.MakeCallback<Action>(g);
        g.Release(); // the delegate holds its own reference
        Assert.Throws<InvalidOperationException>(() => Env.Dispose());
        Assert.False(Env.IsDisposed);
        // The refused Dispose must leave nothing half closed: f still runs and gives 2 + 1 = 3.
        Assert.Equal(new object?[] { 3L }, f.Call(2));
        f.Release();
        // f is gone, but the delegate made from g still counts as a live callback, so closing is
        // refused again.
        Assert.Throws<InvalidOperationException>(() => Env.Dispose());
        action();
        // `counter` starts as nil, so the first call through the delegate makes it 1.
        Assert.Equal(1L, Env.Global.Get("counter"));
        Assert.Equal(1, Env.AliveCallbackCount);
        Env.ReleaseCallback(action);
        Assert.Equal(0, Env.AliveCallbackCount);
        // The delegate object outlives its script function, and calling it then must throw instead
        // of reaching a dropped reference.
        Assert.Throws<ObjectDisposedException>(() => action());
        Env.Dispose();
        Assert.True(Env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => Env.DoString("return 1"));
    }

    [Fact]
    public void Closing_from_inside_a_script_call_is_refused()
    {
        // This is static state shared with other tests, so the finally block clears it even when
        // an assertion fails.
        Calc.Current = Env;
        try
        {
            // The refusal comes back to the script as text, and the environment must still be open
            // afterwards.
            Assert.Equal("the Lua environment cannot close from inside a script call", Eval("CS.Fixtures.Calc.CloseCurrent()"));
            Assert.False(Env.IsDisposed);
        }
        finally { Calc.Current = null; }
    }

    [Fact]
    public void The_same_script_function_has_one_identity_across_crossings()
    {
        var r = Env.DoString("""
            local function a() end
            local function b() end
            CS.Fixtures.Callbacks.Keep(a)
            local sameA, sameB = CS.Fixtures.Callbacks.SameAsFirst(a), CS.Fixtures.Callbacks.SameAsFirst(b)
            CS.Fixtures.Callbacks.Register(a)
            CS.Fixtures.Callbacks.Register(b)
            local removed = CS.Fixtures.Callbacks.Unregister(a)
            local again = CS.Fixtures.Callbacks.Unregister(a)
            return sameA, sameB, removed, again, CS.Fixtures.Callbacks.Count
            """, "identity");
        // Keep(a) makes a the first function, so SameAsFirst gives true for a and false for b.
        // Unregister finds a only if the handle from this later crossing equals the registered
        // one; the second attempt finds nothing, and b remains as the 1.
        Assert.Equal(new object?[] { true, false, true, false, 1L }, r);
        var x = (ScriptFunction)Env.DoString("return print", "p1")[0]!;
        var y = (ScriptFunction)Env.DoString("return print", "p2")[0]!;
        // Two crossings gave two handle objects for the same `print`. Equality and hash code must
        // agree on them, or lookups in hashed collections would miss.
        Assert.NotSame(x, y);
        Assert.Equal(x, y);
        Assert.Equal(x.Key, y.Key);
        Assert.Equal(x.GetHashCode(), y.GetHashCode());
        // The handles are equal but hold separate references, so both need a release.
        x.Release(); y.Release();
    }

    [Fact]
    public void Loaders_are_asked_in_order_may_rename_and_no_file_is_searched()
    {
        var dir = Directory.CreateTempSubdirectory("talvane-lua-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "game.main.lua"), "return 'from file'");
            // Lua's stock searcher would find this file through package.path, which makes it the
            // real probe for file access.
            File.WriteAllText(Path.Combine(dir.FullName, "onlyfile.lua"), "return 'file only'");
            var asked = new List<string>();
            // Null means "not mine" and passes the question to the next loader.
            Env.AddLoader((ref string name) => { asked.Add("first:" + name); return null; });
            Env.AddLoader((ref string name) =>
            {
                asked.Add("second:" + name);
                if (!name.StartsWith("game.", StringComparison.Ordinal)) return null;
                // The name is passed by ref, so this change goes back to the environment: the
                // module's source name and second argument use it, while its first argument stays
                // the name the script asked for.
                name = name.Replace('.', '/');
                return Encoding.UTF8.GetBytes("return { debug.getinfo(1, 'S').source, ... }");
            });
            Env.AddLoader((ref string name) => { asked.Add("third:" + name); return null; });
            // A backslash starts an escape in a Lua string, so Windows separators are turned into
            // slashes first.
            Env.DoString($"package.path = '{dir.FullName.Replace("\\", "/")}/?.lua'", "path");
            var r = Env.DoString("local m = require('game.main'); return m[1], m[2], m[3], select(2, pcall(require, 'onlyfile'))", "req");
            // The module returns its own source name followed by its two arguments; the leading @
            // is Lua's mark for a source that is a file name.
            Assert.Equal("@game/main", r[0]);
            Assert.Equal("game.main", r[1]);
            Assert.Equal("game/main", r[2]);
            // only the host's loaders serve modules: a file on package.path is not read
            Assert.Contains("module 'onlyfile' not found", (string)r[3]!);
            Assert.DoesNotContain("onlyfile.lua", (string)r[3]!);
            // The second loader answers for game.main, so the third is not asked. Nobody answers
            // for onlyfile, so all three are.
            Assert.Equal(new[] { "first:game.main", "second:game.main", "first:onlyfile", "second:onlyfile", "third:onlyfile" }, asked);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Loader_failures_and_missing_modules_are_script_errors()
    {
        // The source stops after an operator, so this loader answers but its module fails to
        // compile; the next loader throws before it gives any source.
        Env.AddLoader((ref string name) => name == "bad" ? Encoding.UTF8.GetBytes("return +") : null);
        Env.AddLoader((ref string name) => name == "throws" ? throw new IOException("disk gone") : null);
        var r = Env.DoString("""
            local a, e1 = pcall(require, "bad")
            local b, e2 = pcall(require, "throws")
            local c, e3 = pcall(require, "nowhere")
            return e1, e2, e3
            """, "loaders");
        Assert.Contains("error loading module 'bad'", (string)r[0]!);
        Assert.Contains("disk gone", (string)r[1]!);
        Assert.Contains("no host loader serves 'nowhere'", (string)r[2]!);
    }

    [Fact]
    public void The_process_runs_a_current_lua_release()
    {
        var release = LuaEnv.LibraryRelease;
        Assert.NotNull(release);
        // Version compares the parts as numbers, so 5.4.10 counts as newer than 5.4.6, which a
        // text comparison would get wrong.
        Assert.True(Version.Parse(release) >= new Version(5, 4, 6), $"the loaded Lua library is {release}");
        // _VERSION gives only the major and minor number, so it cannot replace the release check
        // above.
        Assert.Equal("Lua 5.4", Eval("_VERSION"));
    }

    [Fact]
    public void Chunks_are_text_only_everywhere_and_text_still_loads()
    {
        var dir = Directory.CreateTempSubdirectory("talvane-lua-");
        try
        {
            string d = dir.FullName.Replace("\\", "/");
            Env.DoString("dumped = string.dump(function() return 'from bytecode' end)", "dump");
            // Bytecode is read as bytes because decoding it as text could change it.
            var bytecode = Env.Global.Get<byte[]>("dumped")!;
            // A precompiled Lua chunk begins with the escape byte 0x1B; without this check the
            // refusals below could be about some other text.
            Assert.Equal(0x1B, bytecode[0]);
            File.WriteAllBytes(Path.Combine(dir.FullName, "compiled.lua"), bytecode);
            File.WriteAllText(Path.Combine(dir.FullName, "plain.lua"), "return 'from text', ...");
            Env.AddLoader((ref string name) => name == "packed" ? bytecode : null);
            Env.DoString($"package.path = '{d}/?.lua'", "path");
            // `fails` records the message only if the loader returned nil plus an error. If it
            // raised an error or returned a function, the entry starts with "loaded: " instead.
            var r = Env.DoString($$"""
                local out = {}
                local function fails(...) local ok, f, e = pcall(...); out[#out + 1] = (ok and f == nil) and e or ("loaded: " .. tostring(f)) end
                fails(load, dumped)
                fails(load, dumped, "dumped", "b")
                fails(load, dumped, "dumped", "bt", {})
                fails(loadfile, "{{d}}/compiled.lua")
                fails(loadfile, "{{d}}/compiled.lua", "b")
                out[#out + 1] = select(2, pcall(dofile, "{{d}}/compiled.lua"))
                out[#out + 1] = select(2, pcall(require, "packed"))
                -- text keeps working, environment argument included (an explicit nil one too)
                local text = load("return x", "t", "t", { x = 7 })() .. load("return 1")() .. tostring(pcall(load("return print", "n", "t", nil)))
                return text, dofile("{{d}}/plain.lua"), loadfile("{{d}}/plain.lua", "bt", {})("arg"), table.unpack(out)
                """, "modes");
            // The 7 is x from the given table and the 1 comes from the plain load. With an
            // explicit nil environment, looking up `print` fails, so pcall gives false; had that
            // nil been treated as a missing argument, the text would end in true.
            Assert.Equal("71false", r[0]);
            Assert.Equal("from text", r[1]);
            // The file also returns its arguments, but a call in the middle of a return list is
            // cut to one value, so "arg" does not appear and the refusals start at index 3.
            Assert.Equal("from text", r[2]);
            var refusals = r.Skip(3).Select(v => (string)v!).ToArray();
            // Five entries come from `fails`, then one from dofile and one from require.
            Assert.Equal(7, refusals.Length);
            Assert.All(refusals, e => Assert.Contains("attempt to load a binary chunk", e));
            Assert.Contains("error loading module 'packed'", refusals[6]);
            // The host's own entry point for byte chunks has to refuse bytecode too, not just the
            // functions scripts can call.
            var host = Assert.Throws<ScriptException>(() => Env.DoString(bytecode, "precompiled"));
            Assert.Contains("attempt to load a binary chunk", host.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Print_goes_to_the_engine_log()
    {
        var lines = new List<string>();
        // A named function lets the finally block remove the same handler from this static event;
        // otherwise it would go on collecting after the test.
        void Capture(Talvane.Engine.LogMessage m) => lines.Add(m.Text);
        Talvane.Engine.Log.MessageReceived += Capture;
        try { Env.DoString("print('a', 1, nil, true)", "print"); }
        finally { Talvane.Engine.Log.MessageReceived -= Capture; }
        // Print joins its arguments with tabs and writes nil as a word. The list may hold other
        // log lines too, so only the presence of this one is checked.
        Assert.Contains("a\t1\tnil\ttrue", lines);
    }
}
