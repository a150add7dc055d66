using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// The reference of everything the scripts reach under <c>CS</c>, read from the same registry and member tables the
/// binding uses: every registered path with its members, their signatures in script terms, and the values of
/// enums. <see cref="WriteMarkdown"/> gives a page for people, <see cref="WriteLuaDefinitions"/> a definition file in
/// the annotation format of the common Lua language server, so editors complete <c>CS.</c> names.
/// </summary>
public static class ScriptCatalogue
{
    /// <summary>Every class the scripts can reach, by path. Registers the host's types first.</summary>
    public static IReadOnlyList<(string Path, Type Type)> Classes()
    {
        ScriptTypes.Register();
        // Some types register what their members hand out when they are first touched; touch them all, until no
        // more paths appear.
        int seen = -1;
        IReadOnlyList<(string Path, Type Type)> all = ScriptRegistry.All();
        while (all.Count != seen)
        {
            seen = all.Count;
            foreach (var (_, type) in all)
                if (!type.ContainsGenericParameters) RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            all = ScriptRegistry.All();
        }
        return all;
    }

    public static string WriteMarkdown()
    {
        var md = new StringBuilder();
        md.Append("# The script interface: everything under `CS`\n\n");
        md.Append("Written by `talvane-tools api` from the host's registry; do not edit by hand. The conventions (dot and colon, ");
        md.Append("numbers, strings, callbacks, errors) are in the README's script interface section. Types read as in the Lua ");
        md.Append("definition file beside this page: `integer`, `number`, `boolean`, `string` (also byte arrays), `function` (a ");
        md.Append("callback), `table`, `any`; other types are host classes by their `CS` path, and `userdata` is a host object ");
        md.Append("the scripts cannot look into. `CS.List<T>` is an array or list of the host, indexed from 0 (`#`, `.Count` or `.Length`; ");
        md.Append("lists also `:Add`, `:Insert`, `:RemoveAt`, `:Remove`, `:Clear`, `:Contains`, `:IndexOf`). A type ending in `?` may be ");
        md.Append("nil, and a parameter ending in `?` may be left out or given nil. Each class and member says what it does after its ");
        md.Append("signature, from the host's own documentation.\n\n");
        var classes = Classes();
        md.Append("| path | kind |\n|---|---|\n");
        foreach (var (path, type) in classes) md.Append($"| [`CS.{path}`](#cs{Anchor(path)}) | {KindOf(type)} |\n");
        foreach (var (path, type) in classes)
        {
            var binding = TypeBinding.GetAhead(type);
            md.Append($"\n## CS.{path}\n\n{KindOf(type)}");
            if (BaseOf(type) is { } b) md.Append($", extends `{LuaName(b)}`");
            md.Append(".");
            if (ClassDoc(type) is { } about) md.Append(' ').Append(about);
            md.Append("\n\n");
            if (type.IsEnum)
            {
                md.Append("| name | value | meaning |\n|---|---|---|\n");
                foreach (var (name, value) in EnumValues(type)) md.Append($"| `{name}` | {value} | {EnumDoc(type, name)} |\n");
                continue;
            }
            if (binding.Constructors is { Overloads.Length: > 0 } ctors)
                foreach (var p in Sorted(ctors.Parameters))
                    md.Append($"- `CS.{path}({ParamList(p)})` creates one\n");
            else if (binding.Constructors != null && type.IsValueType)
                md.Append($"- `CS.{path}()` creates one\n");
            foreach (var line in MemberLines(binding.Static, isStatic: true, type)) md.Append("- ").Append(line).Append('\n');
            foreach (var line in MemberLines(binding.Instance, isStatic: false, type)) md.Append("- ").Append(line).Append('\n');
        }
        return md.ToString();
    }

    /// <summary>The annotations of the arrays and lists the host hands out: host objects indexed from 0.</summary>
    private const string ListDefinition = """
        --- An array or list of the host: indexed from 0 (`list[0]` is the first), `#list`, `.Count` or `.Length` give its
        --- length; lists also take `:Add`, `:Insert`, `:RemoveAt`, `:Remove`, `:Clear`, `:Contains` and `:IndexOf`.
        ---@class CS.List<T>: { [integer]: T }
        ---@field Count integer
        ---@field Length integer
        local List = {}
        ---@param item T
        function List:Add(item) end
        ---@param index integer
        ---@param item T
        function List:Insert(index, item) end
        ---@param index integer
        function List:RemoveAt(index) end
        ---@param item T
        ---@return boolean
        function List:Remove(item) end
        function List:Clear() end
        ---@param item T
        ---@return boolean
        function List:Contains(item) end
        ---@param item T
        ---@return integer
        function List:IndexOf(item) end


        """;

    public static string WriteLuaDefinitions()
    {
        var lua = new StringBuilder();
        lua.Append("---@meta\n-- The script interface under CS, written by `talvane-tools api` from the host's registry; do not edit by hand.\n\n");
        lua.Append(ListDefinition);
        var classes = Classes();
        // the namespace tables: CS itself and every prefix of a path
        var children = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal) { [""] = new(StringComparer.Ordinal) };
        foreach (var (path, _) in classes)
        {
            var parts = path.Split('.');
            for (int i = 0; i < parts.Length; i++)
            {
                string parent = string.Join('.', parts[..i]);
                if (!children.TryGetValue(parent, out var set)) children[parent] = set = new(StringComparer.Ordinal);
                set.Add(parts[i]);
            }
        }
        var classPaths = classes.Select(c => c.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var (ns, names) in children)
        {
            if (classPaths.Contains(ns)) continue; // a class that is also a namespace lists its children below
            string nsName = ns.Length == 0 ? "CS" : "CS." + ns;
            lua.Append($"---@class {nsName}\n");
            foreach (var n in names) lua.Append($"---@field {n} CS.{Join(ns, n)}\n");
            lua.Append(ns.Length == 0 ? "CS = {}\n\n" : nsName + " = {}\n\n");
        }
        foreach (var (path, type) in classes)
        {
            var binding = TypeBinding.GetAhead(type);
            string name = "CS." + path;
            string local = name;
            if (ClassDoc(type) is { } about) lua.Append("--- ").Append(about).Append('\n');
            lua.Append($"---@class {name}");
            if (BaseOf(type) is { } b) lua.Append(" : ").Append(LuaName(b));
            lua.Append('\n');
            if (children.TryGetValue(path, out var nested))
                foreach (var n in nested) lua.Append($"---@field {n} CS.{Join(path, n)}\n");
            if (type.IsEnum)
            {
                foreach (var (field, value) in EnumValues(type))
                    lua.Append($"---@field {field} integer # {value}{(EnumDoc(type, field) is { Length: > 0 } what ? "; " + FirstSentence(what) : "")}\n");
                lua.Append($"{local} = {{}}\n\n");
                continue;
            }
            foreach (var (key, m) in Fields(binding.Static, type).Concat(Fields(binding.Instance, type)))
                lua.Append($"---@field {key} {m}\n");
            if (binding.Constructors is { Overloads.Length: > 0 } ctors)
                foreach (var p in Sorted(ctors.Parameters))
                    lua.Append($"---@overload fun({ParamList(p)}): {name}\n");
            else if (binding.Constructors != null && type.IsValueType)
                lua.Append($"---@overload fun(): {name}\n");
            lua.Append($"{local} = {{}}\n");
            foreach (var (isStatic, members) in new[] { (true, binding.Static), (false, binding.Instance) })
                foreach (var group in members.Values.OfType<MethodGroup>().OrderBy(g => g.Name, StringComparer.Ordinal))
                {
                    var overloads = SortedOverloads(group);
                    lua.Append('\n');
                    if (ScriptDocs.Of(group.Overloads) is { } what) lua.Append("--- ").Append(what).Append('\n');
                    var (first, firstReturn) = overloads[0];
                    foreach (var p in first) lua.Append($"---@param {ParamName(p)}{(MayBeLeftOut(p) ? "?" : "")} {ParamType(p)}\n");
                    if (firstReturn != typeof(void)) lua.Append($"---@return {ReturnType(group, first)}\n");
                    foreach (var (p, ret) in overloads.Skip(1))
                        lua.Append($"---@overload fun({(isStatic ? "" : "self: " + name + (p.Length > 0 ? ", " : ""))}{ParamList(p)}){(ret == typeof(void) ? "" : ": " + LuaType(ret))}\n");
                    lua.Append($"function {local}{(isStatic ? "." : ":")}{group.Name}({string.Join(", ", first.Select(ParamName))}) end\n");
                }
            foreach (var (isStatic, members) in new[] { (true, binding.Static), (false, binding.Instance) })
                foreach (var e in members.Values.OfType<BoundEvent>().OrderBy(e => e.Name, StringComparer.Ordinal))
                {
                    lua.Append($"\n--- {(ScriptDocs.Of(e.Event) is { } what ? what + " " : "")}Adds (\"+\") or removes (\"-\") a handler.\n---@param op \"+\"|\"-\"\n---@param handler {DelegateType(e.Event.EventHandlerType!)}\n");
                    lua.Append($"function {local}{(isStatic ? "." : ":")}{e.Name}(op, handler) end\n");
                }
            lua.Append('\n');
        }
        return lua.ToString();
    }

    private static IEnumerable<string> MemberLines(IReadOnlyDictionary<string, BoundMember> members, bool isStatic, Type owner)
    {
        string prefix = isStatic ? "static " : "";
        foreach (var m in members.Values.OrderBy(m => m.Name, StringComparer.Ordinal))
            switch (m)
            {
                case BoundField f:
                    yield return $"{prefix}field `{f.Name}`: `{ValueType(f, owner)}`{(f.CanAssign ? "" : " (read only)")}{Extra(f, owner)}{About(ScriptDocs.Of(f.Field))}";
                    break;
                case BoundProperty p:
                    yield return $"{prefix}property `{p.Name}`: `{ValueType(p, owner)}`{(p.Setter == null ? " (read only)" : p.Getter == null ? " (write only)" : "")}{Extra(p, owner)}{About(ScriptDocs.Of(p.Property))}";
                    break;
                case BoundEvent e:
                    yield return $"{prefix}event `{(isStatic ? "." : ":")}{e.Name}(\"+\" or \"-\", {DelegateType(e.Event.EventHandlerType!)})`{About(ScriptDocs.Of(e.Event))}";
                    break;
                case MethodGroup g:
                    string? what = ScriptDocs.Of(g.Overloads);
                    foreach (var (p, ret) in SortedOverloads(g))
                    {
                        yield return $"{prefix}method `{(isStatic ? "." : ":")}{g.Name}({ParamList(p)})`{(ret == typeof(void) ? "" : $" -> `{ReturnType(g, p)}`")}{About(what)}";
                        what = null; // said once, at the first overload
                    }
                    break;
            }
    }

    private static IEnumerable<(string Name, string Type)> Fields(IReadOnlyDictionary<string, BoundMember> members, Type owner)
    {
        foreach (var m in members.Values.OrderBy(m => m.Name, StringComparer.Ordinal))
            switch (m)
            {
                case BoundField f: yield return (f.Name, ValueType(f, owner) + FieldNote(!f.CanAssign, Extra(f, owner), ScriptDocs.Of(f.Field))); break;
                case BoundProperty p: yield return (p.Name, ValueType(p, owner) + FieldNote(p.Setter == null, Extra(p, owner), ScriptDocs.Of(p.Property))); break;
            }
    }

    private static List<(ParameterInfo[] Parameters, Type Return)> SortedOverloads(MethodGroup g) =>
        g.Overloads.Select(o => (o.GetParameters(), o is MethodInfo mi ? mi.ReturnType : typeof(void)))
            .OrderBy(o => o.Item1.Length).ThenBy(o => ParamList(o.Item1), StringComparer.Ordinal).ToList();

    private static IEnumerable<ParameterInfo[]> Sorted(ParameterInfo[][] overloads) =>
        overloads.OrderBy(p => p.Length).ThenBy(ParamList, StringComparer.Ordinal);

    private static string ParamList(ParameterInfo[] ps) =>
        string.Join(", ", ps.Select(p => IsParams(p) ? $"...: {LuaType(p.ParameterType.GetElementType()!)}" : $"{ParamName(p)}{(MayBeLeftOut(p) ? "?" : "")}: {ParamType(p)}"));

    private static readonly NullabilityInfoContext s_nullability = new();

    private static NullabilityState ReadState(MemberInfo m)
    {
        lock (s_nullability)
        {
            try
            {
                return m switch
                {
                    FieldInfo f => s_nullability.Create(f).ReadState,
                    PropertyInfo p => s_nullability.Create(p).ReadState,
                    _ => NullabilityState.Unknown,
                };
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return NullabilityState.Unknown; }
        }
    }

    /// <summary>A parameter the scripts may leave out or pass nil for: optional, or a reference declared to take null.</summary>
    private static bool MayBeLeftOut(ParameterInfo p)
    {
        if (p.IsOptional) return true;
        var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
        if (t.IsValueType || IsParams(p)) return false;
        lock (s_nullability)
        {
            try { return s_nullability.Create(p).WriteState == NullabilityState.Nullable; }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
        }
    }

    /// <summary>A method's result type, with "?" when it is a reference declared to be null at times.</summary>
    private static string ReturnType(MethodGroup g, ParameterInfo[] parameters)
    {
        var overload = g.Overloads.FirstOrDefault(o => o.GetParameters().SequenceEqual(parameters)) as MethodInfo;
        if (overload == null) return "nil";
        var t = LuaType(overload.ReturnType);
        if (overload.ReturnType.IsValueType || t.EndsWith('?')) return t;
        lock (s_nullability)
        {
            try { return s_nullability.Create(overload.ReturnParameter).ReadState == NullabilityState.Nullable ? t + "?" : t; }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return t; }
        }
    }

    /// <summary>
    /// A field's or property's type as the scripts find it: "?" when it is declared to be null at times (a singleton
    /// not made yet), and the rectangle placement that canvas objects carry where the declared type is the general one.
    /// </summary>
    private static string ValueType(BoundValue v, Type owner)
    {
        MemberInfo member = v is BoundField f ? f.Field : ((BoundProperty)v).Property;
        var t = LuaType(v.ValueType);
        if (v.ValueType == typeof(Engine.Placement) && typeof(Engine.Canvas.Graphic).IsAssignableFrom(owner))
            t = LuaType(typeof(Engine.Canvas.RectPlacement));
        if (v.ValueType.IsValueType || t.EndsWith('?')) return t;
        return ReadState(member) == NullabilityState.Nullable ? t + "?" : t;
    }

    /// <summary>
    /// What an annotation's type alone does not say: the names of an unregistered enum's values, and the value a new
    /// component starts with when it is not the type's zero.
    /// </summary>
    private static string? Extra(BoundValue v, Type owner)
    {
        var parts = new List<string>();
        var t = Nullable.GetUnderlyingType(v.ValueType) ?? v.ValueType;
        if (t.IsEnum && ScriptRegistry.PathOf(t) == null)
            parts.Add(t.Name + ": " + string.Join(", ", EnumValues(t).Select(e => e.Name + " = " + e.Value)));
        if (DefaultOf(v, owner) is { } d) parts.Add("default " + d);
        return parts.Count == 0 ? null : " (" + string.Join("; ", parts) + ")";
    }

    private static readonly Dictionary<Type, object?> s_fresh = new();

    /// <summary>A new instance of a component class (made outside any object), or null when it cannot be made so.</summary>
    private static object? Fresh(Type owner)
    {
        lock (s_fresh)
        {
            if (s_fresh.TryGetValue(owner, out var known)) return known;
            object? made = null;
            if (typeof(Engine.Component).IsAssignableFrom(owner) && !owner.IsAbstract && owner.GetConstructor(Type.EmptyTypes) != null)
            {
                try { made = Activator.CreateInstance(owner); }
                catch (Exception) { made = null; } // a component that needs its object to be made: no defaults shown
            }
            s_fresh[owner] = made;
            return made;
        }
    }

    /// <summary>The start value of an instance field or property of a component as text, when it is not zero, false or nil.</summary>
    private static string? DefaultOf(BoundValue v, Type owner)
    {
        if (!v.CanRead || !v.CanAssign || Fresh(owner) is not { } fresh) return null;
        var t = v.ValueType;
        if (!(t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Engine.ColorF)
              || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Vector4))) return null;
        bool isStatic = v is BoundField { Field.IsStatic: true } || v is BoundProperty { Getter.IsStatic: true };
        if (isStatic) return null;
        object? value;
        try { value = v.Read(fresh); }
        catch (Exception) { return null; } // a getter that needs the object the component is on
        if (value == null || (value is string text && text.Length == 0)) return null;
        if (t.IsValueType && value.Equals(Activator.CreateInstance(t))) return null;
        return value switch
        {
            bool b => b ? "true" : "false",
            string str => "\"" + str + "\"",
            Enum e => e.ToString(),
            float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            IFormattable fm => fm.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
    }

    /// <summary>The classes of the runtime the scripts reach, which carry no documentation of this host.</summary>
    private static readonly Dictionary<Type, string> RuntimeTypeDocs = new()
    {
        [typeof(TimeSpan)] = "A length of time (a value, copied): made from seconds, minutes and so on, compared with `==`, shown as \"hh:mm:ss\".",
        [typeof(System.Text.RegularExpressions.Match)] = "One match of a regular expression: its text, where it starts, its length and its groups.",
        [typeof(System.Text.RegularExpressions.Group)] = "One group of a regular-expression match: its text, where it starts and its length.",
        [typeof(System.Text.RegularExpressions.Capture)] = "One captured text of a regular-expression group: its text, where it starts and its length.",
        [typeof(System.Numerics.Vector2)] = "Two floats x and y (a value, copied: change a copy and assign it back).",
        [typeof(System.Numerics.Vector3)] = "Three floats x, y and z (a value, copied: change a copy and assign it back).",
        [typeof(System.Numerics.Vector4)] = "Four floats x, y, z and w (a value, copied: change a copy and assign it back).",
    };

    /// <summary>A class's sentence: its own summary, or for a runtime class the one this reference gives it.</summary>
    internal static string? ClassDoc(Type t) => ScriptDocs.Of(t) ?? RuntimeTypeDocs.GetValueOrDefault(t);

    private static string EnumDoc(Type t, string name) =>
        t.GetField(name, BindingFlags.Public | BindingFlags.Static) is { } f && ScriptDocs.Of(f) is { } d ? d : "";

    private static string About(string? text) => text == null ? "" : " — " + FirstSentence(text);

    private static string FieldNote(bool readOnly, string? extra, string? about)
    {
        var parts = new List<string>();
        if (readOnly) parts.Add("read only");
        if (extra != null) parts.Add(extra.Trim().TrimStart('(').TrimEnd(')'));
        if (about != null) parts.Add(FirstSentence(about));
        return parts.Count == 0 ? "" : " # " + string.Join("; ", parts);
    }

    /// <summary>The text up to its first full stop that ends a sentence (outside code marks), or all of it.</summary>
    internal static string FirstSentence(string text)
    {
        bool code = false;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '`') code = !code;
            else if (!code && text[i] == '.' && (i + 1 == text.Length || (text[i + 1] == ' ' && i + 2 < text.Length && char.IsUpper(text[i + 2]))))
                return text[..(i + 1)];
        }
        return text;
    }

    private static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);

    private static string ParamType(ParameterInfo p) =>
        IsParams(p) ? LuaType(p.ParameterType.GetElementType()!) + "[]|" + LuaType(p.ParameterType.GetElementType()!) : ParameterLuaType(p.ParameterType);

    private static readonly HashSet<string> LuaKeywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    private static string ParamName(ParameterInfo p)
    {
        if (IsParams(p)) return "...";
        string n = string.IsNullOrEmpty(p.Name) ? "arg" + p.Position : p.Name;
        return LuaKeywords.Contains(n) ? n + "_" : n;
    }

    /// <summary>Parameters also take plain script values: a sequence for an array or list, a table for a dictionary.</summary>
    private static string ParameterLuaType(Type t)
    {
        t = t.IsByRef ? t.GetElementType()! : t;
        if (t != typeof(string) && t != typeof(byte[]) && (t.IsArray || IsGeneric(t, typeof(List<>)) || IsGeneric(t, typeof(IList<>)) || IsGeneric(t, typeof(IReadOnlyList<>)) || IsGeneric(t, typeof(IEnumerable<>))))
        {
            var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            return LuaType(element) + "[]";
        }
        return LuaType(t);
    }

    /// <summary>A host type in the language server's terms.</summary>
    internal static string LuaType(Type t)
    {
        t = t.IsByRef ? t.GetElementType()! : t;
        if (Nullable.GetUnderlyingType(t) is { } inner) return LuaType(inner) + "?";
        if (t == typeof(void)) return "nil";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(char)) return "string";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive) return "integer"; // the integer types (IntPtr included)
        if (t == typeof(object)) return "any";
        if (t == typeof(ScriptFunction)) return "function";
        if (t == typeof(ScriptTable) || t == typeof(ScriptTableView)) return "table";
        if (typeof(Delegate).IsAssignableFrom(t)) return DelegateType(t);
        if (ScriptRegistry.PathOf(t) is { } path) return t.IsEnum ? $"CS.{path}|integer" : "CS." + path;
        if (t.IsEnum) return "integer";
        if (IsDictionary(t)) return "table";
        if (ListElement(t) is { } element) return $"CS.List<{LuaType(element)}>";
        if (typeof(IEnumerable).IsAssignableFrom(t)) return "userdata";
        return ScriptRegistry.NearestRegistered(t) is { } near ? "CS." + ScriptRegistry.PathOf(near) : "userdata";
    }

    private static string DelegateType(Type t)
    {
        var invoke = t.GetMethod("Invoke");
        if (invoke == null) return "function";
        var ps = invoke.GetParameters();
        string args = string.Join(", ", ps.Select((p, i) => $"{(string.IsNullOrEmpty(p.Name) || LuaKeywords.Contains(p.Name) ? "arg" + i : p.Name)}: {LuaType(p.ParameterType)}"));
        return invoke.ReturnType == typeof(void) ? $"fun({args})" : $"fun({args}): {LuaType(invoke.ReturnType)}";
    }

    /// <summary>The element type of an array or list the host hands out (a host object indexed from 0), or null.</summary>
    private static Type? ListElement(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        foreach (var def in new[] { typeof(List<>), typeof(IList<>), typeof(IReadOnlyList<>) })
            if (IsGeneric(t, def)) return t.GetGenericArguments()[0];
        return null;
    }

    private static bool IsDictionary(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var d
        && (d == typeof(Dictionary<,>) || d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>));

    private static bool IsGeneric(Type t, Type definition) => t.IsGenericType && t.GetGenericTypeDefinition() == definition;

    private static Type? BaseOf(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (ScriptRegistry.IsRegistered(b)) return b;
        return null;
    }

    private static string LuaName(Type t) => "CS." + ScriptRegistry.PathOf(t);

    private static string KindOf(Type t) =>
        t.IsEnum ? "enum" : t.IsInterface ? "interface" : t.IsValueType ? "value type (copied)" : t.IsAbstract && t.IsSealed ? "static class" : "class";

    private static IEnumerable<(string Name, string Value)> EnumValues(Type t) =>
        Enum.GetNames(t).Select(n => (n, Convert.ToInt64(Enum.Parse(t, n), System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture)))
            .OrderBy(v => long.Parse(v.Item2, System.Globalization.CultureInfo.InvariantCulture)).ThenBy(v => v.n, StringComparer.Ordinal);

    private static string Join(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;

    private static string Anchor(string path) => path.Replace(".", "").ToLowerInvariant();
}
