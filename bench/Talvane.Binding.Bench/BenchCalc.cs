/*
 * Gives script calls tiny C# bodies to reach, so that timings show mostly the cost of crossing.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Binding.Bench;

/// <summary>The class both bindings expose.</summary>
[ScriptClass("Bench.Calc")]
public sealed class BenchCalc(double value)
{
    /// <summary>
    /// The raw binding reads this through an `__index` function, so each get there calls C#.
    /// </summary>
    public static int Count { get; set; } = 3;
    public double Value { get; set; } = value;
    public static long Add(long a, long b) => a + b;
    public static long Length(ScriptTable t) => 3;
    public static long LengthLent(ScriptTableView t) => 3;
    public double Scale(double by) => Value * by;
    public double Mix(BenchCalc other, bool flag) => flag ? Value + other.Value : Value;
}
