using System.Reflection;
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
                try { TypeBinding.Get(type); }
                catch (Exception e) when (e is InvalidOperationException or TypeLoadException or NotSupportedException) { }
            }
            int compiled = 0;
            foreach (var assembly in Assemblies())
                foreach (var type in TypesOf(assembly))
                    compiled += Compile(type);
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
        if (Assembly.GetEntryAssembly() is { } entry && entry.GetName().Name?.StartsWith("talvane", StringComparison.OrdinalIgnoreCase) == true) wanted.Add(entry);
        return wanted;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private static int Compile(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        int n = 0;
        MethodBase[] methods;
        try { methods = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared & ~BindingFlags.Static)]; }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or NotSupportedException) { return 0; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            if (m.Attributes.HasFlag(MethodAttributes.PinvokeImpl)) continue;
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
                n++;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException or FileNotFoundException or MissingMethodException) { }
        }
        return n;
    }
}
