using System.Numerics;
using System.Reflection;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// The classes the scripts can reach through the global <c>CS</c> table. The host assembly is scanned for
/// <see cref="ScriptClassAttribute"/> on first use; further assemblies join through <see cref="RegisterAssembly"/>.
/// Types that cannot carry the attribute (value types of the runtime library) are added with <see cref="RegisterType"/>.
/// Main thread only, like the rest of the binding; the lock only guards registration from test runners.
/// </summary>
public static class ScriptRegistry
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_byPath = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> s_pathOf = new();
    private static readonly HashSet<string> s_namespaces = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static readonly Dictionary<Type, HashSet<string>> s_hidden = new();

    static ScriptRegistry()
    {
        RegisterAssembly(typeof(ScriptRegistry).Assembly);
        RegisterType(typeof(Vector2), "Vector2");
        RegisterType(typeof(Vector3), "Vector3");
        RegisterType(typeof(Vector4), "Vector4");
        RegisterType(typeof(Talvane.Engine.ColorF), "Color");
        RegisterType(typeof(Talvane.Engine.ValueCurve), "ValueCurve");
        RegisterType(typeof(TimeSpan), "System.TimeSpan");
    }

    /// <summary>Registers every type of <paramref name="assembly"/> that carries <see cref="ScriptClassAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                var attr = t.GetCustomAttribute<ScriptClassAttribute>(false);
                if (attr == null || t.ContainsGenericParameters) continue;
                if (!IsPubliclyVisible(t)) continue;
                AddLocked(t, attr.Path);
            }
        }
    }

    /// <summary>
    /// Registers one type that cannot carry the attributes (engine and runtime types) under <paramref name="path"/>:
    /// its public members are visible except [ScriptHidden] ones and those named in <paramref name="hiddenMembers"/>.
    /// Register before the type is first used by a script.
    /// </summary>
    public static void RegisterType(Type type, string path, params string[] hiddenMembers)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.ContainsGenericParameters) throw new ArgumentException("open generic types cannot be registered", nameof(type));
        lock (s_lock)
        {
            AddLocked(type, path);
            if (hiddenMembers is { Length: > 0 }) s_hidden[type] = new HashSet<string>(hiddenMembers, StringComparer.Ordinal);
        }
        // Classes already bound that derive from the new type show its members from now on.
        TypeBinding.ForgetDerivedFrom(type);
    }

    /// <summary>True when <paramref name="member"/> of <paramref name="type"/> was hidden at registration.</summary>
    internal static bool IsHiddenByRegistration(Type type, string member)
    {
        lock (s_lock) return s_hidden.TryGetValue(type, out var set) && set.Contains(member);
    }

    public static bool IsRegistered(Type type)
    {
        lock (s_lock) return s_pathOf.ContainsKey(type);
    }

    /// <summary>The path a registered type is reached by, or null.</summary>
    public static string? PathOf(Type type)
    {
        lock (s_lock) return s_pathOf.GetValueOrDefault(type);
    }

    /// <summary>The registered type at <paramref name="path"/>, or null.</summary>
    public static Type? Find(string path)
    {
        lock (s_lock) return s_byPath.GetValueOrDefault(path);
    }

    /// <summary>Every registered path with its type, in ordinal order of the paths.</summary>
    public static IReadOnlyList<(string Path, Type Type)> All()
    {
        lock (s_lock) return s_byPath.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)).ToList();
    }

    /// <summary>True when <paramref name="prefix"/> is a namespace part of some registered path.</summary>
    public static bool IsNamespace(string prefix)
    {
        lock (s_lock) return s_namespaces.Contains(prefix);
    }

    /// <summary>The last parts of the registered paths one level below <paramref name="prefix"/> ("A.B" gives "B" for "A").</summary>
    internal static List<string> ChildNames(string prefix)
    {
        lock (s_lock)
            return s_byPath.Keys.Where(p => p.Length > prefix.Length + 1 && p.StartsWith(prefix, StringComparison.Ordinal) && p[prefix.Length] == '.'
                    && p.IndexOf('.', prefix.Length + 1) < 0)
                .Select(p => p[(prefix.Length + 1)..]).ToList();
    }

    /// <summary>The nearest registered type of <paramref name="type"/> or its bases, or null.</summary>
    internal static Type? NearestRegistered(Type type)
    {
        lock (s_lock)
        {
            for (var t = type; t != null; t = t.BaseType)
                if (s_pathOf.ContainsKey(t)) return t;
            foreach (var i in type.GetInterfaces())
                if (s_pathOf.ContainsKey(i)) return i;
            return null;
        }
    }

    private static bool IsPubliclyVisible(Type t) => t.IsPublic || (t.IsNestedPublic && t.DeclaringType != null && IsPubliclyVisible(t.DeclaringType));

    private static void AddLocked(Type t, string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Split('.').Any(string.IsNullOrEmpty))
            throw new ArgumentException($"bad script path '{path}' for {t.FullName}");
        if (s_byPath.TryGetValue(path, out var existing) && existing != t)
            throw new InvalidOperationException($"script path '{path}' is taken by {existing.FullName}, cannot register {t.FullName}");
        s_byPath[path] = t;
        s_pathOf[t] = path;
        for (int dot = path.IndexOf('.'); dot >= 0; dot = path.IndexOf('.', dot + 1))
            s_namespaces.Add(path[..dot]);
    }
}
