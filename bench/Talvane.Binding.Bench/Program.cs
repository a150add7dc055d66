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
    ("call lending a table (view)", "local f, t = Calc.LengthLent, data for i = 1, N do f(t) end", "local f, t = Calc.Length, data for i = 1, N do f(t) end"),
];

Console.WriteLine($"{"case",-34} {"binding ns",10} {"B/call",7} {"raw ns",8} {"B/call",7} {"ratio",6}");
foreach (var (name, bound, rawChunk) in cases)
{
    var fb = (ScriptFunction)env.DoString($"return function(N) {bound} end", "bench")[0]!;
    var rr = raw.Prepare($"return function(N) {rawChunk} end", calls);
    Report(name, Pair(() => { fb.Call(calls); env.Tick(); }, rr, calls, rounds)); // the maintenance pass frees what the round released, as a frame does
    fb.Release();
}

// The per-frame forwarder: the host calls a script function with the component's table.
{
    var f = (ScriptFunction)env.DoString("return function(t) end", "forwarder")[0]!;
    var t = env.NewTable();
    Report("forwarder (host -> script)", Pair(() => { for (int i = 0; i < calls; i++) f.CallDiscarding(t); }, () => raw.PcallLoop(calls), calls, rounds));
    f.Release(); t.Release();
}
// Delegates made from script functions, host to script: no arguments; four (number, number, boolean, string); a
// host object and a number with a number result. Raw: the same protected calls with traceback pushed by hand.
raw.PrepareDelegates();
{
    var f = (ScriptFunction)env.DoString("return function(a, b, c, d) return b end", "delegates")[0]!;
    var none = env.MakeCallback<Action>(f);
    var four = env.MakeCallback<Action<long, double, bool, string>>(f);
    var withObject = env.MakeCallback<Func<BenchCalc, double, double>>(f);
    var calc = new BenchCalc(1.5);
    env.DoString("return obj", "obj");
    Report("delegate, no arguments", Pair(() => { for (int i = 0; i < calls; i++) none(); }, () => raw.CallNone(calls), calls, rounds));
    Report("delegate, 4 args (num, num, bool, str)", Pair(() => { for (int i = 0; i < calls; i++) four(i, 2.5, true, "text"); }, () => raw.CallFour(calls), calls, rounds));
    Report("delegate, host object + number -> number", Pair(() => { double s = 0; for (int i = 0; i < calls; i++) s += withObject(calc, 1.5); }, () => raw.CallObject(calls), calls, rounds));
    env.ReleaseCallback(none); env.ReleaseCallback(four); env.ReleaseCallback(withObject);
    f.Release();
}

// LuaBehaviour "update" at 10,000 components: one engine frame (every component's update through its delegate)
// beside 10,000 raw protected calls of 10,000 functions. Per frame, not per call.
{
    const int Components = 10_000;
    int frames = Math.Max(10, calls / 20_000);
    Talvane.Host.Core.LuaUtil.LuaEnv = env;
    var rt = Talvane.Engine.Runtime.Reset();
    var objects = new List<Talvane.Engine.SceneObject>();
    for (int i = 0; i < Components; i++)
    {
        var o = rt.CreateObject("b" + i);
        objects.Add(o);
        o.Add<Talvane.Host.Core.LuaBehaviour>().InitLua("count = 0 function update() count = count + 1 end", null, "behaviour");
    }
    rt.Step(1f / 60f); rt.Step(1f / 60f);
    raw.PrepareBehaviours(Components);
    ((double Ns, double Bytes) A, (double Ns, double Bytes) B, double Ratio) r = Pair(() => { for (int i = 0; i < frames; i++) rt.Step(1f / 60f); }, () => { for (int i = 0; i < frames; i++) raw.BehaviourFrame(); }, frames, rounds);
    Console.WriteLine($"{"LuaBehaviour update, 10,000 (frame)",-34} {r.A.Ns / 1e6,9:F2}ms {r.A.Bytes,7:F1} {r.B.Ns / 1e6,7:F2}ms {r.B.Bytes,7:F1} {r.Ratio,6:F2}");
    foreach (var o in objects) rt.DestroyImmediate(o);

    // A recycling list's cell fill as the sample pay table does it: the host calls OnUpdateCell(index, cell), the
    // script finds two labels and sets their texts (the first a new text each time, the second one of a few).
    Talvane.Host.ScriptTypes.Register();
    var cell = rt.CreateObject("Cell");
    Talvane.Host.LuaUI.AddLabel(Talvane.Host.LuaUI.NewObject("Symbols", cell), "", 20);
    Talvane.Host.LuaUI.AddLabel(Talvane.Host.LuaUI.NewObject("Pays", cell), "", 20);
    var fill = (ScriptFunction)env.DoString("""
        local UI = CS.LuaUI
        local lines = {}
        for i = 1, 12 do lines[i] = { "7 7 7", i * 50 } end
        return function(index, cell)
          local line = lines[index % 12 + 1]
          UI.GetComponent(cell:FindPath("Symbols"), "Label").Text = (index + 1) .. ".  " .. line[1]
          UI.GetComponent(cell:FindPath("Pays"), "Label").Text = tostring(line[2])
        end
        """, "cells")[0]!;
    var onUpdateCell = env.MakeCallback<Action<int, Talvane.Engine.SceneObject>>(fill);
    int fills = Math.Max(1000, calls / 20);
    for (int i = 0; i < 1000; i++) onUpdateCell(i, cell);
    double bestFill = double.MaxValue, fillBytes = double.MaxValue;
    for (int round = 0; round < rounds; round++)
    {
        var (ns, bytes) = Once(() => { for (int i = 0; i < fills; i++) onUpdateCell(i, cell); }, fills);
        bestFill = Math.Min(bestFill, ns); fillBytes = Math.Min(fillBytes, bytes);
    }
    Console.WriteLine($"{"list cell fill (2 labels)",-34} {bestFill / 1000,9:F2}us {fillBytes,7:F1}");
    env.ReleaseCallback(onUpdateCell);
    fill.Release();
    rt.DestroyImmediate(cell);
    Talvane.Host.Core.LuaUtil.LuaEnv = null;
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
