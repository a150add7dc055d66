/*
 * Checks that the Lua environment can be entered only from its own thread, whichever response the
 * thread guard is set to. A worker tries to run a chunk, its exception is carried back to the test
 * thread, and the variable it tried to change is read to show that nothing ran.
 */
using System.Runtime.ExceptionServices;
using Talvane.Engine;

namespace Talvane.Host.Tests.Scripting;

public class EnvironmentThreadTests : LuaTestBase
{
    [Theory]
    [InlineData(ThreadGuard.Response.Throw)]
    [InlineData(ThreadGuard.Response.LogOnce)] // a foreign call into the interpreter is refused in release builds too
    public void The_environment_refuses_a_worker_and_names_its_thread(ThreadGuard.Response mode)
    {
        var before = ThreadGuard.OnWrongThread;
        ThreadGuard.OnWrongThread = mode;
        try
        {
            Env.DoString("x = 1", "set");
            ExceptionDispatchInfo? failure = null;
            var worker = new Thread(() =>
            {
                // An exception that escaped the worker would end the whole test process, so it is
                // caught here and examined after Join.
                try { Env.DoString("x = 2", "from worker"); }
                catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            }) { Name = "worker" };
            worker.Start();
            worker.Join();
            var e = Assert.IsType<WrongThreadException>(failure?.SourceException);
            Assert.StartsWith("the Lua environment entered from thread ", e.Message);
            Assert.Contains("('worker')", e.Message);
            Assert.Equal(1L, Env.DoString("return x", "get")[0]); // the worker's chunk never ran
        }
        finally { ThreadGuard.OnWrongThread = before; }
    }
}
