using System.Diagnostics;
using Talvane.Host.Core.Scripting;
using Talvane.Binding.Bench;

// The script binding beside the same calls bound by hand on raw KeraLua, in one run:
//   dotnet run -c Release --project bench/Talvane.Binding.Bench [calls-per-round] [rounds]
// Each line: best-of-rounds time per call and managed bytes allocated per call, binding and raw, and the median of
// the per-round ratios binding/raw (the rounds alternate binding and raw).
int calls = args.Length > 0 ? int.Parse(args[0]) : 1_000_000;
int rounds = args.Length > 1 ? int.Parse(args[1]) : 7;

ScriptRegistry.RegisterAssembly(typeof(BenchCalc).Assembly);
using var env = new LuaEnv();
using var raw = new RawBinding();

env.DoString("""
    Calc = CS.Bench.Calc
    obj = CS.Bench.Calc(1.5)
    other = CS.Bench.Calc(2)
    data = { 1, 2, 3 }
    """, "setup");

(string Name, string Bound, string Raw)[] cases =
[
    ("static call (2 integers)", "local f = Calc.Add for i = 1, N do f(i, 2) end", "local f = Calc.Add for i = 1, N do f(i, 2) end"),
    ("static property get", "local c = Calc for i = 1, N do local v = c.Count end", "local c = Calc for i = 1, N do local v = c.Count end"),
    ("instance call (number)", "local o = obj for i = 1, N do o:Scale(2.5) end", "local o = obj for i = 1, N do o:Scale(2.5) end"),
    ("instance call (object, boolean)", "local o, p = obj, other for i = 1, N do o:Mix(p, true) end", "local o, p = obj, other for i = 1, N do o:Mix(p, true) end"),
    ("instance property get", "local o = obj for i = 1, N do local v = o.Value end", "local o = obj for i = 1, N do local v = o.Value end"),
    ("instance property set", "local o = obj for i = 1, N do o.Value = 1.5 end", "local o = obj for i = 1, N do o.Value = 1.5 end"),
    ("call passing a table", "local f, t = Calc.Length, data for i = 1, N do f(t) end", "local f, t = Calc.Length, data for i = 1, N do f(t) end"),
];

Console.WriteLine($"{"case",-34} {"binding ns",10} {"B/call",7} {"raw ns",8} {"B/call",7} {"ratio",6}");
foreach (var (name, bound, rawChunk) in cases)
{
    var fb = (ScriptFunction)env.DoString($"return function(N) {bound} end", "bench")[0]!;
    var rr = raw.Prepare($"return function(N) {rawChunk} end", calls);
    Report(name, Pair(() => fb.Call(calls), rr, calls, rounds));
    fb.Release();
}

// The per-frame forwarder: the host calls a script function with the component's table.
{
    var f = (ScriptFunction)env.DoString("return function(t) end", "forwarder")[0]!;
    var t = env.NewTable();
    Report("forwarder (host -> script)", Pair(() => { for (int i = 0; i < calls; i++) f.CallDiscarding(t); }, () => raw.PcallLoop(calls), calls, rounds));
    f.Release(); t.Release();
}
env.Tick();
return 0;

static void Report(string name, ((double Ns, double Bytes) A, (double Ns, double Bytes) B, double Ratio) r) =>
    Console.WriteLine($"{name,-34} {r.A.Ns,10:F1} {r.A.Bytes,7:F1} {r.B.Ns,8:F1} {r.B.Bytes,7:F1} {r.Ratio,6:F2}");

// A and B in turn, round by round: the best time of each, the fewest bytes, and the median of the per-round ratios
// (pairing keeps the ratio meaningful on a machine whose speed drifts).
static ((double, double), (double, double), double) Pair(Action a, Action b, int calls, int rounds)
{
    a(); b(); a(); b(); // warm-up (binds members, tiers the code)
    double bestA = double.MaxValue, bestB = double.MaxValue, bytesA = double.MaxValue, bytesB = double.MaxValue;
    var ratios = new List<double>();
    for (int i = 0; i < rounds; i++)
    {
        var (na, ba) = Once(a, calls);
        var (nb, bb) = Once(b, calls);
        bestA = Math.Min(bestA, na); bestB = Math.Min(bestB, nb);
        bytesA = Math.Min(bytesA, ba); bytesB = Math.Min(bytesB, bb);
        ratios.Add(na / nb);
    }
    ratios.Sort();
    return ((bestA, bytesA), (bestB, bytesB), ratios[ratios.Count / 2]);
}

static (double Ns, double Bytes) Once(Action run, int calls)
{
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    run();
    double ns = sw.Elapsed.TotalNanoseconds / calls;
    return (ns, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls);
}
