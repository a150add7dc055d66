/*
 * Supplies the host types that the tests' scripts reach under CS.Fixtures, and the base class that
 * gives each test its own Lua environment. LuaTestBase registers this assembly and adds
 * ForeignWidget by hand before it creates the environment, and Eval or Env.DoString then runs
 * script code against the fixtures. Much of the fixture state is static and outlives an
 * environment; the base class resets Callbacks alone, so a test that uses another static sets its
 * own starting value. A method that receives a ScriptTable or ScriptFunction releases it before
 * returning, unless it stores the handle.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

[ScriptClass("Fixtures.Mode")]
public enum Mode { Off, On, Auto }

[ScriptClass("Fixtures.Calc")]
public class Calc
{
    public static int Created;
    public static readonly string[] Log = new string[4];
    public const int Answer = 42;

    public int Value { get; set; }
    public long Big;
    public string ReadOnly => "ro";
    [ScriptHidden] public int HiddenField = 7;
    [ScriptHidden] public static string Secret() => "secret";
    [ScriptHidden] public string HiddenProp => "hidden";

    public Calc() { Created++; }
    /// <summary>
    /// Chains to the parameterless constructor, so Created rises by exactly one whichever
    /// constructor runs.
    /// </summary>
    public Calc(int value) : this() { Value = value; }

    public int Add(int x) => Value += x;
    /// <summary>
    /// Each overload returns a fixed word for its parameter type, so the result shows which one the
    /// binding chose.
    /// </summary>
    public static string Pick(int x) => "int";
    public static string Pick(string s) => "string";
    public static string Pick(double d) => "double";
    public static string Pick(Calc c) => "calc";
    /// <summary>
    /// The result shows which defaults were filled in: Opt(1) gives "15c" and Opt(1, 2) gives
    /// "12c".
    /// </summary>
    public static string Opt(int a, int b = 5, string c = "c") => $"{a}{b}{c}";
    public static string Many(params int[] xs) => string.Join(",", xs);
    public static long Echo64(long v) => v;
    public static ulong EchoU64(ulong v) => v;
    /// <summary>
    /// Array.Reverse works in place, so it runs on a clone and the caller's array keeps its order.
    /// </summary>
    public static byte[] Reverse(byte[] b) { var r = (byte[])b.Clone(); Array.Reverse(r); return r; }
    public static int ByteCount(byte[] b) => b.Length;
    public static Mode EnumEcho(Mode m) => m;
    public static string EnumName(Mode m) => m.ToString();
    public static string NullEcho(string? s) => s ?? "null";
    public static string? GiveNull() => null;
    public static int Sum(int[] xs) => xs.Sum();
    public static int ListCount(List<string> xs) => xs.Count;
    public static int[] MakeArray() => [10, 20, 30];
    public static List<int> MakeList() => [1, 2];
    /// <summary>
    /// The parameter is a plain object, so the returned name shows which .NET type the binding
    /// picked for a Lua value.
    /// </summary>
    public static string Natural(object? o) => o switch
    {
        null => "null",
        ScriptTable t => Released(t, "table"),
        ScriptFunction f => Released(f, "function"),
        _ => o.GetType().Name,
    };
    private static string Released(IDisposable d, string name) { d.Dispose(); return name; }
    public static int Apply(Func<int, int> f, int x) => f(x);
    /// <summary>
    /// Returns the first result if it is a string, otherwise null; the handle is released even when
    /// the script function throws.
    /// </summary>
    public static string? CallScript(ScriptFunction f, string arg)
    {
        try { return f.Call(arg).FirstOrDefault() as string; }
        finally { f.Release(); }
    }
    public static string TableKey(ScriptTable t)
    {
        try { return t.Get("k") as string ?? "none"; }
        finally { t.Release(); }
    }
    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static LuaEnv? Current;
    /// <summary>
    /// Closes the environment from inside a script call and returns the refusal's message as a
    /// value. Current must be set first, as a null there is not caught.
    /// </summary>
    public static string CloseCurrent()
    {
        try { Current!.Dispose(); return "closed"; }
        catch (InvalidOperationException e) { return e.Message; }
    }
    public Opaque GetOpaque() => new();
    public bool IsOpaque(Opaque o) => o != null;

    public event Action<int>? Changed;
    public void Raise(int v) => Changed?.Invoke(v);
    public int ListenerCount => Changed?.GetInvocationList().Length ?? 0;

    public override string ToString() => $"Calc({Value})";
}

/// <summary>Not registered: reachable only as an opaque value.</summary>
public class Opaque
{
    public int Visible = 3;
    public static string Leak() => "leak";
}

/// <summary>Keeps callbacks the way later host APIs do (register, then unregister the same function again).</summary>
[ScriptClass("Fixtures.Callbacks")]
public static class Callbacks
{
    public static readonly List<Action> Registered = new();
    public static readonly List<ScriptFunction> Handles = new();
    public static void Register(Action a) => Registered.Add(a);
    /// <summary>
    /// Remove compares delegates by equality, so this is true only if the same Lua function arrives
    /// as an equal delegate both times.
    /// </summary>
    public static bool Unregister(Action a) => Registered.Remove(a);
    public static int Count => Registered.Count;
    public static void Keep(ScriptFunction f) => Handles.Add(f);
    public static bool SameAsFirst(ScriptFunction f)
    {
        try { return Handles.Count > 0 && Handles[0].Equals(f); }
        finally { f.Release(); }
    }
    /// <summary>
    /// Kept handles are released before the list forgets them, while registered delegates are
    /// merely dropped.
    /// </summary>
    public static void Reset()
    {
        Registered.Clear();
        foreach (var h in Handles) h.Release();
        Handles.Clear();
    }
}

[ScriptClass("Fixtures.Deep.Nested")]
public static class Nested
{
    public static string Where => "nested";
}

[ScriptClass("Fixtures.Point")]
public struct Point
{
    public int X;
    public int Y;
    public Point(int x, int y) { X = x; Y = y; }
    public readonly int Sum() => X + Y;
}

/// <summary>A fresh environment per test with the fixtures registered; disposed (releasing what tests left) afterwards.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected readonly LuaEnv Env;

    protected LuaTestBase()
    {
        ScriptRegistry.RegisterAssembly(typeof(Calc).Assembly);
        // The registry is static and this constructor runs for each test, so the check avoids
        // registering the type twice.
        if (ScriptRegistry.Find("Fixtures.ForeignWidget") == null)
            ScriptRegistry.RegisterType(typeof(ForeignWidget), "Fixtures.ForeignWidget", nameof(ForeignWidget.Internal));
        Callbacks.Reset();
        Env = new LuaEnv();
    }

    protected object? Eval(string expression) => Env.DoString("return " + expression, "test").FirstOrDefault();

    public virtual void Dispose()
    {
        // Runs before the environment closes, so kept handles are released while it is still open.
        Callbacks.Reset();
        if (!Env.IsDisposed)
        {
            try { Env.Dispose(); } catch (InvalidOperationException) { }
        }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Stands for an engine type that cannot carry the attributes; registered with a hidden member.</summary>
public class ForeignWidget
{
    public string Label = "widget";
    public string Internal = "internal";
    public static ForeignWidget Make() => new();
}

/// <summary>Hands one host object to a script once, so that only the script holds it afterwards.</summary>
[ScriptClass("Fixtures.PanelBox")]
public static class PanelBox
{
    public static object? Value;

    public static object? Take()
    {
        // The static is cleared before returning, so a second call gives null and this class no
        // longer keeps the object alive.
        var v = Value;
        Value = null;
        return v;
    }
}

/// <summary>Lets a script reach the host's environment set-up, as host code running inside a script call would.</summary>
[ScriptClass("Fixtures.Rebooter")]
public static class Rebooter
{
    public static bool InitForced()
    {
        Talvane.Host.Core.LuaUtil.Init(true);
        return Talvane.Host.Core.LuaUtil.LuaEnv is { IsDisposed: false };
    }
}
