using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Talvane.Host.Core.Scripting;

/// <summary>A script-visible member of a registered type.</summary>
internal abstract class BoundMember
{
    public required string Name { get; init; }
    /// <summary>The script path of the type it was bound for and the member's name ("LuaUI.AddLabel").</summary>
    public string Path { get; init; } = "";
    /// <summary>The member's number in the shared callable table (what the script side caches and passes back).</summary>
    public int Id { get; set; }
}

/// <summary>A field or property: read and written through compiled accessors made on first use.</summary>
internal abstract class BoundValue : BoundMember
{
    private readonly CompiledSlot<HostGetter> _getter = new();
    private readonly CompiledSlot<HostSetter> _setter = new();

    public abstract Type ValueType { get; }

    /// <summary>True when the member can be read.</summary>
    public abstract bool CanRead { get; }

    /// <summary>True when the member can be assigned.</summary>
    public abstract bool CanAssign { get; }

    /// <summary>The compiled read (pushes <c>true</c> and the value), or null while it is not compiled yet.</summary>
    public HostGetter? CompiledGet => _getter.IsReady ? _getter.Value : CanRead ? _getter.Request(() => HostInvokers.BuildGetter(this)) : null;

    /// <summary>The compiled write, or null while it is not compiled yet.</summary>
    public HostSetter? CompiledSet => _setter.IsReady ? _setter.Value : CanAssign ? _setter.Request(() => HostInvokers.BuildSetter(this)) : null;

    /// <summary>The value of the member of <paramref name="target"/> (null for static members), read through reflection.</summary>
    public abstract object? Read(object? target);

    /// <summary>Assigns the member of <paramref name="target"/> through reflection.</summary>
    public abstract void Write(object? target, object? value);

    /// <summary>
    /// For a text property marked <see cref="Talvane.Engine.SpanSetterAttribute"/>: gives it a text as characters,
    /// without a string (the same as assigning a string of those characters).
    /// </summary>
    public TextSpanWriter? SpanWrite { get; init; }
}

/// <summary>Gives <paramref name="target"/>'s text property the characters of <paramref name="text"/>.</summary>
internal delegate void TextSpanWriter(object target, ReadOnlySpan<char> text);

internal sealed class BoundField : BoundValue
{
    public required FieldInfo Field { get; init; }
    public override Type ValueType => Field.FieldType;
    public override bool CanRead => true;
    public override bool CanAssign => !Field.IsInitOnly && !Field.IsLiteral;
    public override object? Read(object? target) => Field.GetValue(target);
    public override void Write(object? target, object? value) => Field.SetValue(target, value);
}

internal sealed class BoundProperty : BoundValue
{
    public required PropertyInfo Property { get; init; }
    public MethodInfo? Getter { get; init; }
    public MethodInfo? Setter { get; init; }
    public override Type ValueType => Property.PropertyType;
    public override bool CanRead => Getter != null;
    public override bool CanAssign => Setter != null;
    public override object? Read(object? target) => Getter!.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
    public override void Write(object? target, object? value) => Setter!.Invoke(target, BindingFlags.DoNotWrapExceptions, null, [value], null);
}

internal sealed class BoundEvent : BoundMember
{
    public required EventInfo Event { get; init; }
}

/// <summary>All visible overloads of one name (methods) or the constructors of a type.</summary>
internal sealed class MethodGroup : BoundMember
{
    private OverloadTable? _table;

    public required MethodBase[] Overloads { get; init; }
    public required Type Owner { get; init; }
    public ParameterInfo[][] Parameters { get; init; } = [];

    /// <summary>
    /// How the script side takes the results: 0 none, 1 exactly one (every overload returns a value and none has
    /// by-reference parameters), 2 any number.
    /// </summary>
    public int Shape
    {
        get
        {
            if (Name == ".ctor") return 1;
            bool byRef = Overloads.Any(o => o.GetParameters().Any(p => p.ParameterType.IsByRef));
            if (byRef) return 2;
            if (Overloads.All(o => ((MethodInfo)o).ReturnType == typeof(void))) return 0;
            if (Overloads.All(o => ((MethodInfo)o).ReturnType != typeof(void))) return 1;
            return 2;
        }
    }

    /// <summary>What was resolved once for the group: per overload its compiled invoker, per argument count the overload.</summary>
    public OverloadTable Table => _table ??= new OverloadTable(this);
}

/// <summary>
/// The member table of one registered type, built once per type and shared by every environment: its public members
/// minus <see cref="ScriptHiddenAttribute"/> ones, taken only from the type itself, its registered bases and its
/// bases marked <see cref="ScriptBaseAttribute"/>.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> s_cache = new();
    // Read without the lock on every call: replaced (never changed in place) when a member or type is added.
    private static BoundMember[] s_callables = [];
    private static TypeBinding[] s_byId = [];
    private static readonly object s_lock = new();

    public Type Type { get; }
    public string Path { get; }
    public int Id { get; }
    public IReadOnlyDictionary<string, BoundMember> Static { get; }
    public IReadOnlyDictionary<string, BoundMember> Instance { get; }
    public MethodGroup? Constructors { get; }

    private TypeBinding(Type type, string path, int id)
    {
        Type = type; Path = path; Id = id;
        var st = new Dictionary<string, BoundMember>(StringComparer.Ordinal);
        var inst = new Dictionary<string, BoundMember>(StringComparer.Ordinal);
        Collect(type, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, st, path);
        if (!type.IsEnum) Collect(type, BindingFlags.Public | BindingFlags.Instance, inst, path);
        Static = st; Instance = inst;
        if (!type.IsAbstract && !type.IsEnum && !type.IsInterface)
        {
            var ctors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance)
                .Where(c => !c.IsDefined(typeof(ScriptHiddenAttribute), false) && Usable(c)).Cast<MethodBase>().ToArray();
            if (ctors.Length > 0 || type.IsValueType)
                Constructors = Register(new MethodGroup { Name = ".ctor", Path = path, Overloads = ctors, Owner = type, Parameters = ctors.Select(c => c.GetParameters()).ToArray() });
        }
    }

    /// <summary>Set once a script environment asked for this binding (not when a warm-up made it ahead).</summary>
    public bool UsedByScripts { get; private set; }

    /// <summary>The binding of a registered class, made on first use; marked as used by the scripts.</summary>
    public static TypeBinding Get(Type type)
    {
        var b = GetAhead(type);
        if (!b.UsedByScripts) b.UsedByScripts = true;
        return b;
    }

    /// <summary>The binding of a registered class, made on first use, for work done ahead of the scripts (not marked as used).</summary>
    public static TypeBinding GetAhead(Type type)
    {
        if (s_cache.TryGetValue(type, out var b)) return b;
        lock (s_lock)
        {
            if (s_cache.TryGetValue(type, out b)) return b;
            string path = ScriptRegistry.PathOf(type) ?? throw new InvalidOperationException($"{type.FullName} is not registered for the scripts");
            b = new TypeBinding(type, path, s_byId.Length);
            Volatile.Write(ref s_byId, [.. s_byId, b]);
            s_cache[type] = b;
            return b;
        }
    }

    /// <summary>
    /// Drops the cached member sets of bound classes deriving from <paramref name="baseType"/>, so that a base
    /// registered after them is seen. Bindings already handed to a Lua state stay valid under their ids.
    /// </summary>
    internal static void ForgetDerivedFrom(Type baseType)
    {
        lock (s_lock)
        {
            foreach (var t in s_cache.Keys)
                if (t != baseType && baseType.IsAssignableFrom(t)) s_cache.TryRemove(t, out _);
        }
    }

    /// <summary>The paths of the bindings the scripts have used so far, in the order the bindings were made.</summary>
    public static List<string> UsedPaths()
    {
        var used = new List<string>();
        foreach (var b in Volatile.Read(ref s_byId))
            if (b.UsedByScripts && !used.Contains(b.Path)) used.Add(b.Path);
        return used;
    }

    public static TypeBinding ById(int id) => Volatile.Read(ref s_byId)[id];

    public static BoundMember Callable(int id) => Volatile.Read(ref s_callables)[id];

    private static T Register<T>(T member) where T : BoundMember
    {
        lock (s_lock)
        {
            member.Id = s_callables.Length;
            var grown = new BoundMember[s_callables.Length + 1];
            s_callables.CopyTo(grown, 0);
            grown[^1] = member;
            Volatile.Write(ref s_callables, grown);
        }
        return member;
    }

    /// <summary>A member is visible when it is public, not hidden, and declared by a registered type.</summary>
    private static bool Visible(MemberInfo m)
    {
        var declaring = m.DeclaringType;
        if (declaring == null || declaring == typeof(object) || declaring == typeof(ValueType) || declaring == typeof(Enum)) return false;
        if (!(ScriptRegistry.IsRegistered(declaring) || IsScriptBase(declaring)) || ScriptRegistry.IsHiddenByRegistration(declaring, m.Name)) return false;
        return !Attribute.IsDefined(m, typeof(ScriptHiddenAttribute), true);
    }

    /// <summary>A base class marked <see cref="ScriptBaseAttribute"/> (a constructed generic one by its definition).</summary>
    private static bool IsScriptBase(Type t) =>
        t.IsDefined(typeof(ScriptBaseAttribute), false)
        || (t.IsConstructedGenericType && t.GetGenericTypeDefinition().IsDefined(typeof(ScriptBaseAttribute), false));

    private static bool Usable(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsGenericMethodDefinition) return false;
        foreach (var p in m.GetParameters())
            if (p.ParameterType.IsPointer || p.ParameterType.IsByRefLike || (p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike)) return false;
        return m is not MethodInfo mi || (!mi.ReturnType.IsByRef && !mi.ReturnType.IsByRefLike && !mi.ReturnType.IsPointer);
    }

    private delegate void SpanCall<T>(T target, ReadOnlySpan<char> text);

    /// <summary>
    /// The characters setter a text property names, as a delegate made from the method (no compiling), or null when
    /// the property names none (or none that fits, which is logged: the property then takes strings only).
    /// </summary>
    private static TextSpanWriter? SpanWriterOf(PropertyInfo p)
    {
        if (Attribute.GetCustomAttribute(p, typeof(Talvane.Engine.SpanSetterAttribute), true) is not Talvane.Engine.SpanSetterAttribute marker) return null;
        var declaring = p.DeclaringType!;
        var m = declaring.GetMethod(marker.MethodName, BindingFlags.Public | BindingFlags.Instance, [typeof(ReadOnlySpan<char>)]);
        if (p.PropertyType != typeof(string) || declaring.IsValueType || m == null || m.ReturnType != typeof(void))
        {
            Talvane.Engine.Log.Warning($"{declaring.Name}.{p.Name} names '{marker.MethodName}' to take its text as characters, but that is no public instance method of a class taking ReadOnlySpan<char> for a string property; it takes strings only");
            return null;
        }
        return (TextSpanWriter)typeof(TypeBinding).GetMethod(nameof(OpenSpanWriter), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(declaring).Invoke(null, [m])!;
    }

    private static TextSpanWriter OpenSpanWriter<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<SpanCall<T>>();
        return (target, text) => call((T)target, text);
    }

    private static void Collect(Type type, BindingFlags flags, Dictionary<string, BoundMember> into, string path)
    {
        foreach (var f in type.GetFields(flags))
            if (Visible(f) && !f.FieldType.IsByRefLike && !f.FieldType.IsPointer && !into.ContainsKey(f.Name)) into[f.Name] = Register(new BoundField { Name = f.Name, Path = path + "." + f.Name, Field = f });
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || !Visible(p) || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer) continue;
            var get = p.GetGetMethod(false); var set = p.GetSetMethod(false);
            if (get == null && set == null) continue;
            if (into.ContainsKey(p.Name)) continue; // a hiding member of a derived type wins
            into[p.Name] = Register(new BoundProperty { Name = p.Name, Path = path + "." + p.Name, Property = p, Getter = get, Setter = set, SpanWrite = set == null ? null : SpanWriterOf(p) });
        }
        foreach (var e in type.GetEvents(flags))
            if (Visible(e) && !into.ContainsKey(e.Name)) into[e.Name] = Register(new BoundEvent { Name = e.Name, Path = path + "." + e.Name, Event = e });
        var groups = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        foreach (var m in type.GetMethods(flags))
        {
            if (m.IsSpecialName || !Visible(m) || !Usable(m)) continue;
            if (!groups.TryGetValue(m.Name, out var list)) groups[m.Name] = list = new();
            // an override or a 'new' method with the same signature replaces the base one
            var sig = m.GetParameters().Select(p => p.ParameterType).ToArray();
            if (list.Any(x => x.GetParameters().Select(p => p.ParameterType).SequenceEqual(sig))) continue;
            list.Add(m);
        }
        foreach (var (name, list) in groups)
        {
            if (into.ContainsKey(name)) continue;
            var arr = list.Cast<MethodBase>().ToArray();
            into[name] = Register(new MethodGroup { Name = name, Path = path + "." + name, Overloads = arr, Owner = type, Parameters = arr.Select(x => x.GetParameters()).ToArray() });
        }
    }
}
