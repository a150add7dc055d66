using System.Reflection;

namespace Talvane.Engine;

/// <summary>Leaves a public field or property out of templates.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateSkipAttribute : Attribute { }

/// <summary>Puts a non-public field, or a property, into templates (public fields are in by default).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute { }

/// <summary>
/// Marks a class as plain data written inline (its fields as a JSON object). Structs are always inline;
/// classes without this mark (or <see cref="SerializableAttribute"/>) are taken for assets referred to by path.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class TemplateDataAttribute : Attribute { }

/// <summary>
/// A component that wants to know when a template instantiation has set every field of the tree, so that its
/// references to other objects and components of the same tree are live. Called before any creation callback.
/// </summary>
public interface ITemplateFieldsLoaded
{
    void OnTemplateFieldsLoaded();
}

/// <summary>
/// Component and placement types that templates may name. Written templates use full type names; reading also
/// accepts the short name when only one registered type has it. The engine's own types are registered at start;
/// every other assembly registers itself with <see cref="RegisterAssembly"/>.
/// </summary>
public static class TemplateTypes
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_assemblies = new();

    static TemplateTypes() => RegisterAssembly(typeof(TemplateTypes).Assembly);

    /// <summary>Registers every concrete component and placement type of <paramref name="assembly"/> that has a parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly)) return;
        }
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || t.IsGenericTypeDefinition) continue;
            if (!typeof(Component).IsAssignableFrom(t) && !typeof(Placement).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(Type.EmptyTypes) == null) continue;
            Register(t);
        }
    }

    /// <summary>Registers one component or placement type.</summary>
    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) && !typeof(Placement).IsAssignableFrom(type))
            throw new ArgumentException($"{type} is neither a component nor a placement");
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type} cannot be created by a template (abstract or no parameterless constructor)");
        lock (s_lock)
        {
            s_byFullName[NameOf(type)] = type;
            if (!s_byShortName.TryGetValue(type.Name, out var list)) s_byShortName[type.Name] = list = new List<Type>();
            if (!list.Contains(type)) list.Add(type);
        }
    }

    public static void Register<T>() => Register(typeof(T));

    /// <summary>The name a template writes for <paramref name="type"/>.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>
    /// Finds a registered type by full or unambiguous short name; <paramref name="problem"/> says why not.
    /// A name not found yet makes the loaded assemblies that use the engine register themselves first.
    /// </summary>
    public static Type? Resolve(string name, out string? problem)
    {
        var found = Lookup(name, out problem);
        if (found != null || problem?.StartsWith("unknown", StringComparison.Ordinal) != true) return found;
        RegisterLoadedAssemblies();
        return Lookup(name, out problem);
    }

    /// <summary>Registers every loaded assembly that references the engine.</summary>
    public static void RegisterLoadedAssemblies()
    {
        var engine = typeof(TemplateTypes).Assembly.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            lock (s_lock) { if (s_assemblies.Contains(assembly)) continue; }
            if (!assembly.GetReferencedAssemblies().Any(r => r.Name == engine)) continue;
            RegisterAssembly(assembly);
        }
    }

    private static Type? Lookup(string name, out string? problem)
    {
        lock (s_lock)
        {
            problem = null;
            if (s_byFullName.TryGetValue(name, out var t)) return t;
            if (s_byShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"type name '{name}' is ambiguous ({string.Join(", ", list.Select(NameOf))})";
                return null;
            }
            problem = $"unknown type '{name}' (not registered for templates)";
            return null;
        }
    }
}
