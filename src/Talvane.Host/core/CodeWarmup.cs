using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// Once per process, after the lobby first came up, a low-priority worker binds the members of every class the
/// scripts can reach and has the just-in-time compiler compile the methods of the game's own assemblies (the engine,
/// the host, the program and the picture decoder). A screen that then opens for the first time runs code that is
/// already compiled instead of waiting for the compiler in its frame. Nothing here changes what any code does.
/// </summary>
public static class CodeWarmup
{
    private static int s_started;
    private static readonly ManualResetEventSlim s_done = new(false);

    /// <summary>Methods compiled by the last warm-up.</summary>
    public static int MethodsCompiled { get; private set; }

    /// <summary>Starts the warm-up (the first call only).</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        var worker = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "code warm-up" };
        worker.Start();
    }

    /// <summary>Waits for a started warm-up; false when <paramref name="timeout"/> passed first (or none started).</summary>
    public static bool Wait(TimeSpan timeout) => Volatile.Read(ref s_started) != 0 && s_done.Wait(timeout);

    private static void Run()
    {
        try
        {
            foreach (var (_, type) in ScriptRegistry.All())
            {
                try { TypeBinding.GetAhead(type); }
                catch (Exception e) when (e is InvalidOperationException or TypeLoadException or NotSupportedException) { }
            }
            int compiled = 0;
            var seen = new HashSet<MethodBase>();
            foreach (var assembly in Assemblies())
                foreach (var type in TypesOf(assembly))
                    compiled += Compile(type, seen);
            MethodsCompiled = compiled;
        }
        catch (Exception e)
        {
            // a warm-up that stops early costs speed, not behaviour
            Log.Warning("code warm-up stopped: " + e.Message);
        }
        finally { s_done.Set(); }
    }

    private static IEnumerable<Assembly> Assemblies()
    {
        var wanted = new HashSet<Assembly> { typeof(Runtime).Assembly, typeof(CodeWarmup).Assembly, typeof(StbImageSharp.ImageResult).Assembly };
        if (Assembly.GetEntryAssembly() is { } entry && IsOurs(entry)) wanted.Add(entry);
        // the game's other assemblies loaded by now (the desktop shell under another program), not those of tests
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (IsOurs(a) && !a.IsDynamic && !a.GetReferencedAssemblies().Any(r => r.Name?.StartsWith("xunit", StringComparison.OrdinalIgnoreCase) == true))
                wanted.Add(a);
        return wanted;
    }

    private static bool IsOurs(Assembly a) => a.GetName().Name?.StartsWith("talvane", StringComparison.OrdinalIgnoreCase) == true;

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>
    /// Compiles the methods of one type (none of an open generic type or an interface): its own methods and
    /// constructors, its type initializer (compiled, not run), the methods of the generic classes it derives from
    /// as it instantiates them, and the generic methods and methods of generic types its code calls with type
    /// arguments it names (a list of one of the game's structs, a generic helper for a float), which no compiled
    /// assembly holds ready; calls inside those are followed a few steps. Returns the methods compiled.
    /// </summary>
    internal static int Compile(Type type, HashSet<MethodBase> seen)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        int n = 0;
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t != type && !(t.IsGenericType && IsOurs(t.Assembly))) continue;
            foreach (var m in MethodsOf(t)) n += Prepare(m, seen, depth: 0);
            if (t.TypeInitializer is { } init) n += Prepare(init, seen, depth: 0);
        }
        return n;
    }

    private static MethodBase[] MethodsOf(Type type)
    {
        try { return [.. type.GetMethods(Declared), .. type.GetConstructors(Declared & ~BindingFlags.Static)]; }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException) { return []; }
    }

    // calls followed from a compiled method into the generic code it instantiates
    private const int FollowDepth = 5;

    private static int Prepare(MethodBase m, HashSet<MethodBase> seen, int depth)
    {
        if (!seen.Add(m)) return 0;
        if (m.IsAbstract || m.ContainsGenericParameters) return 0;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if (m.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) return 0;
        int n = 0;
        try
        {
            var declaring = m.DeclaringType;
            if (m.IsGenericMethod || declaring is { IsGenericType: true })
            {
                var args = (declaring is { IsGenericType: true } ? declaring.GetGenericArguments() : Type.EmptyTypes)
                    .Concat(m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes).Select(a => a.TypeHandle).ToArray();
                RuntimeHelpers.PrepareMethod(m.MethodHandle, args);
            }
            else RuntimeHelpers.PrepareMethod(m.MethodHandle);
            n++;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or FileNotFoundException or MissingMethodException) { return 0; }
        if (depth < FollowDepth)
            foreach (var callee in GenericCallees(m)) n += Prepare(callee, seen, depth + 1);
        return n;
    }

    /// <summary>
    /// The closed generic methods, and methods of closed generic types, that <paramref name="m"/>'s code calls, and
    /// the type initializers of the closed generic types whose static fields it uses.
    /// </summary>
    internal static List<MethodBase> GenericCallees(MethodBase m)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException) { return found; }
        if (il == null) return found;
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length) { op = s_twoByte[il[i + 1]]; i += 2; }
            else { op = s_oneByte[il[i]]; i++; }
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, i);
                try
                {
                    if (m.Module.ResolveMethod(token, typeArgs, methodArgs) is { ContainsGenericParameters: false } callee
                        && (callee.IsGenericMethod || callee.DeclaringType is { IsGenericType: true }))
                        found.Add(callee);
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or MissingMethodException or BadImageFormatException or MemberAccessException) { }
            }
            else if (op.OperandType == OperandType.InlineField && i + 4 <= il.Length)
            {
                // a static field of a generic type: its initializer is compiled on first use like a method
                int token = BitConverter.ToInt32(il, i);
                try
                {
                    if (m.Module.ResolveField(token, typeArgs, methodArgs) is { IsStatic: true, DeclaringType: { IsGenericType: true, ContainsGenericParameters: false } owner }
                        && owner.TypeInitializer is { } init)
                        found.Add(init);
                }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or MissingFieldException or BadImageFormatException or MemberAccessException) { }
            }
            i += OperandSize(op.OperandType, il, i);
        }
        return found;
    }

    private static int OperandSize(OperandType t, byte[] il, int at) => t switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    private static readonly OpCode[] s_oneByte = new OpCode[256], s_twoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) s_oneByte[v] = op;
            else if ((v & 0xFF00) == 0xFE00) s_twoByte[v & 0xFF] = op;
        }
    }
}
