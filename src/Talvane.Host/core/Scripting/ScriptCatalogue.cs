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
        md.Append("the scripts cannot look into.\n\n");
        var classes = Classes();
        md.Append("| path | kind |\n|---|---|\n");
        foreach (var (path, type) in classes) md.Append($"| [`CS.{path}`](#cs{Anchor(path)}) | {KindOf(type)} |\n");
        foreach (var (path, type) in classes)
        {
            var binding = TypeBinding.Get(type);
            md.Append($"\n## CS.{path}\n\n{KindOf(type)}");
            if (BaseOf(type) is { } b) md.Append($", extends `{LuaName(b)}`");
            md.Append(".\n\n");
            if (type.IsEnum)
            {
                md.Append("| name | value |\n|---|---|\n");
                foreach (var (name, value) in EnumValues(type)) md.Append($"| `{name}` | {value} |\n");
                continue;
            }
            if (binding.Constructors is { Overloads.Length: > 0 } ctors)
                foreach (var p in Sorted(ctors.Parameters))
                    md.Append($"- `CS.{path}({ParamList(p)})` creates one\n");
            else if (binding.Constructors != null && type.IsValueType)
                md.Append($"- `CS.{path}()` creates one\n");
            foreach (var line in MemberLines(binding.Static, isStatic: true)) md.Append("- ").Append(line).Append('\n');
            foreach (var line in MemberLines(binding.Instance, isStatic: false)) md.Append("- ").Append(line).Append('\n');
        }
        return md.ToString();
    }

    public static string WriteLuaDefinitions()
    {
        var lua = new StringBuilder();
        lua.Append("---@meta\n-- The script interface under CS, written by `talvane-tools api` from the host's registry; do not edit by hand.\n\n");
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
            var binding = TypeBinding.Get(type);
            string name = "CS." + path;
            string local = name;
            lua.Append($"---@class {name}");
            if (BaseOf(type) is { } b) lua.Append(" : ").Append(LuaName(b));
            lua.Append('\n');
            if (children.TryGetValue(path, out var nested))
                foreach (var n in nested) lua.Append($"---@field {n} CS.{Join(path, n)}\n");
            if (type.IsEnum)
            {
                foreach (var (field, value) in EnumValues(type)) lua.Append($"---@field {field} integer # {value}\n");
                lua.Append($"{local} = {{}}\n\n");
                continue;
            }
            foreach (var (key, m) in Fields(binding.Static).Concat(Fields(binding.Instance)))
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
                    var (first, firstReturn) = overloads[0];
                    foreach (var p in first) lua.Append($"---@param {ParamName(p)}{(p.IsOptional ? "?" : "")} {ParamType(p)}\n");
                    if (firstReturn != typeof(void)) lua.Append($"---@return {LuaType(firstReturn)}\n");
                    foreach (var (p, ret) in overloads.Skip(1))
                        lua.Append($"---@overload fun({(isStatic ? "" : "self: " + name + (p.Length > 0 ? ", " : ""))}{ParamList(p)}){(ret == typeof(void) ? "" : ": " + LuaType(ret))}\n");
                    lua.Append($"function {local}{(isStatic ? "." : ":")}{group.Name}({string.Join(", ", first.Select(ParamName))}) end\n");
                }
            foreach (var (isStatic, members) in new[] { (true, binding.Static), (false, binding.Instance) })
                foreach (var e in members.Values.OfType<BoundEvent>().OrderBy(e => e.Name, StringComparer.Ordinal))
                {
                    lua.Append($"\n--- Adds (\"+\") or removes (\"-\") a handler.\n---@param op \"+\"|\"-\"\n---@param handler {DelegateType(e.Event.EventHandlerType!)}\n");
                    lua.Append($"function {local}{(isStatic ? "." : ":")}{e.Name}(op, handler) end\n");
                }
            lua.Append('\n');
        }
        return lua.ToString();
    }

    private static IEnumerable<string> MemberLines(IReadOnlyDictionary<string, BoundMember> members, bool isStatic)
    {
        string prefix = isStatic ? "static " : "";
        foreach (var m in members.Values.OrderBy(m => m.Name, StringComparer.Ordinal))
            switch (m)
            {
                case BoundField f:
                    yield return $"{prefix}field `{f.Name}`: `{LuaType(f.Field.FieldType)}`{(f.CanWrite ? "" : " (read only)")}";
                    break;
                case BoundProperty p:
                    yield return $"{prefix}property `{p.Name}`: `{LuaType(p.Property.PropertyType)}`{(p.Setter == null ? " (read only)" : p.Getter == null ? " (write only)" : "")}";
                    break;
                case BoundEvent e:
                    yield return $"{prefix}event `{(isStatic ? "." : ":")}{e.Name}(\"+\" or \"-\", {DelegateType(e.Event.EventHandlerType!)})`";
                    break;
                case MethodGroup g:
                    foreach (var (p, ret) in SortedOverloads(g))
                        yield return $"{prefix}method `{(isStatic ? "." : ":")}{g.Name}({ParamList(p)})`{(ret == typeof(void) ? "" : $" -> `{LuaType(ret)}`")}";
                    break;
            }
    }

    private static IEnumerable<(string Name, string Type)> Fields(IReadOnlyDictionary<string, BoundMember> members)
    {
        foreach (var m in members.Values.OrderBy(m => m.Name, StringComparer.Ordinal))
            switch (m)
            {
                case BoundField f: yield return (f.Name, LuaType(f.Field.FieldType) + (f.CanWrite ? "" : " # read only")); break;
                case BoundProperty p: yield return (p.Name, LuaType(p.Property.PropertyType) + (p.Setter == null ? " # read only" : "")); break;
            }
    }

    private static List<(ParameterInfo[] Parameters, Type Return)> SortedOverloads(MethodGroup g) =>
        g.Overloads.Select(o => (o.GetParameters(), o is MethodInfo mi ? mi.ReturnType : typeof(void)))
            .OrderBy(o => o.Item1.Length).ThenBy(o => ParamList(o.Item1), StringComparer.Ordinal).ToList();

    private static IEnumerable<ParameterInfo[]> Sorted(ParameterInfo[][] overloads) =>
        overloads.OrderBy(p => p.Length).ThenBy(ParamList, StringComparer.Ordinal);

    private static string ParamList(ParameterInfo[] ps) =>
        string.Join(", ", ps.Select(p => IsParams(p) ? $"...: {LuaType(p.ParameterType.GetElementType()!)}" : $"{ParamName(p)}{(p.IsOptional ? "?" : "")}: {ParamType(p)}"));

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
        if (t == typeof(ScriptTable)) return "table";
        if (typeof(Delegate).IsAssignableFrom(t)) return DelegateType(t);
        if (ScriptRegistry.PathOf(t) is { } path) return t.IsEnum ? $"CS.{path}|integer" : "CS." + path;
        if (t.IsEnum) return "integer";
        if (IsDictionary(t)) return "table";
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
