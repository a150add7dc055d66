using System.Reflection;
using System.Text;
using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

// Messages that name what is wrong: the member a script misspelt and the ones it probably meant, the overloads
// that exist when none fits.
public sealed partial class LuaEnv
{
    // The last read of a missing member of a host object or class, and where the script read it (chunk and line).
    // Reading gives nil; when a call of that nil fails in the same place, the error names the type and the near names.
    private (TypeBinding Binding, bool IsStatic, string Key, IntPtr Source, int Line)? _lastMiss;

    /// <summary>Called inside cget/cstget: the reading function is two levels up (below the __index function).</summary>
    private void NoteMiss(Lua l, TypeBinding binding, bool isStatic, string key)
    {
        _lastMiss = LuaDirect.Where(l.Handle, 2) is var (source, line) && source != IntPtr.Zero
            ? (binding, isStatic, key, source, line)
            : null;
    }

    /// <summary>
    /// cexplain(name), from the message handler: the better text for "attempt to call a nil value (method 'name')"
    /// when the failing function (three levels up: cexplain, explain, the handler) just read that member and found
    /// nothing, else nil.
    /// </summary>
    private int CExplain(Lua l)
    {
        string? name = l.Type(1) == LuaType.String ? l.ToString(1, false) : null;
        if (_lastMiss is not { } miss || name != miss.Key || LuaDirect.Where(l.Handle, 3) != (miss.Source, miss.Line))
        {
            l.PushNil();
            return 1;
        }
        _lastMiss = null;
        var names = miss.IsStatic ? miss.Binding.Static.Keys.Concat(ScriptRegistry.ChildNames(miss.Binding.Path)) : miss.Binding.Instance.Keys;
        l.PushString(MissingMemberText(miss.Binding.Path, miss.IsStatic, name, names));
        return 1;
    }

    internal static string MissingMemberText(string path, bool isStatic, string key, IEnumerable<string> names)
    {
        var text = $"{path} has no {(isStatic ? "static " : "")}member '{key}'";
        var near = Nearest(key, names);
        return near.Count == 0 ? text : $"{text}; did you mean {string.Join(" or ", near.Select(n => $"'{n}'"))}?";
    }

    /// <summary>Up to three names within a few edits of <paramref name="key"/> (letter case counting little), nearest first.</summary>
    internal static List<string> Nearest(string key, IEnumerable<string> names)
    {
        int limit = Math.Clamp(key.Length / 3, 1, 3);
        return names.Distinct(StringComparer.Ordinal)
            .Select(n => (Name: n, Folded: Distance(key.ToLowerInvariant(), n.ToLowerInvariant()), Exact: Distance(key, n)))
            .Where(c => c.Folded <= limit && c.Name != key)
            .OrderBy(c => c.Folded).ThenBy(c => c.Exact).ThenBy(c => c.Name, StringComparer.Ordinal)
            .Take(3).Select(c => c.Name).ToList();
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    /// <summary>"no overload of Path.Name takes (string, number); overloads: Name(Int32 x), Name(String s)".</summary>
    private string NoOverloadText(Lua l, MethodGroup group, int first, int top)
    {
        var sb = new StringBuilder();
        string owner = ScriptRegistry.PathOf(group.Owner) ?? group.Owner.Name;
        sb.Append(group.Name == ".ctor" ? $"no constructor of {owner}" : $"no overload of {owner}.{group.Name}");
        sb.Append(" takes (");
        for (int i = first; i <= top; i++)
        {
            if (i > first) sb.Append(", ");
            sb.Append(l.Type(i).ToString().ToLowerInvariant());
        }
        sb.Append(')');
        if (MisfitText(l, group, first, top) is { } misfit) sb.Append(": ").Append(misfit);
        if (group.Overloads.Any(o => !o.IsStatic) && group.Name != ".ctor" && !TryGetObject(l, first, out _)) sb.Append("; call instance methods with ':'");
        if (group.Overloads.Length > 0)
        {
            string shown = group.Name == ".ctor" ? owner : group.Name;
            sb.Append(group.Overloads.Length == 1 ? "; it takes " : "; overloads: ");
            sb.Append(string.Join(", ", group.Parameters.Select(ps => shown + "(" + string.Join(", ", ps.Select(Signature)) + ")")));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The overloads of <paramref name="group"/> that could be meant by a call with the values at first..top: the
    /// right kind (static or instance on a host object) and a count of arguments they take. Each with where its
    /// arguments start.
    /// </summary>
    private IEnumerable<(int Index, int At)> CandidatesByCount(Lua l, MethodGroup group, int first, int top)
    {
        bool ctor = group.Name == ".ctor";
        for (int i = 0; i < group.Overloads.Length; i++)
        {
            bool instance = !ctor && !group.Overloads[i].IsStatic;
            if (instance && !(TryGetObject(l, first, out var self) && self != null && group.Overloads[i].DeclaringType!.IsInstanceOfType(self))) continue;
            int at = instance ? first + 1 : first;
            var ps = group.Parameters[i];
            if (ps.Any(IsParams)) continue;
            int argc = top - at + 1;
            int taking = ps.Count(p => !IsOutOnly(p));
            int required = ps.Count(p => !IsOutOnly(p) && !p.IsOptional && !p.HasDefaultValue);
            if (argc >= required && argc <= taking) yield return (i, at);
        }
    }

    /// <summary>
    /// When exactly one overload takes this many arguments: its first argument that does not fit, named with its
    /// number, its parameter's name and the Lua type it wants beside the host type ("argument 2 'text' wants a string
    /// (String), got a number"); else null.
    /// </summary>
    private string? MisfitText(Lua l, MethodGroup group, int first, int top)
    {
        var candidates = CandidatesByCount(l, group, first, top).Take(2).ToList();
        if (candidates.Count != 1) return null;
        var (index, at) = candidates[0];
        var ps = group.Parameters[index];
        int arg = 0;
        for (int pi = 0; pi < ps.Length && at + arg <= top; pi++)
        {
            if (IsOutOnly(ps[pi])) continue;
            int slot = at + arg++;
            var t = Plain(ps[pi].ParameterType);
            if (Score(l, slot, t) != NoMatch) continue;
            return $"argument {arg} '{ps[pi].Name}' wants {LuaKindOf(t)} ({FriendlyName(t)}), got {ValueKind(l, slot)}";
        }
        return null;
    }

    /// <summary>
    /// The text for a call that failed with a null-reference or null-argument error while one of its arguments was
    /// nil for a parameter that does not take nil ("LuaUI.Place: argument 1 'o' is nil; it wants a userdata
    /// (SceneObject)"); null when no such argument explains the failure.
    /// </summary>
    private string? NilArgumentText(Lua l, MethodGroup group, int first, int top, Exception e)
    {
        string? named = (e as ArgumentNullException)?.ParamName;
        (int Arg, ParameterInfo P)? found = null;
        foreach (var (index, at) in CandidatesByCount(l, group, first, top))
        {
            var ps = group.Parameters[index];
            int arg = 0;
            for (int pi = 0; pi < ps.Length && at + arg <= top; pi++)
            {
                if (IsOutOnly(ps[pi])) continue;
                int slot = at + arg++;
                if (!l.IsNoneOrNil(slot) || !RefusesNil(ps[pi])) continue;
                if (named == null || ps[pi].Name == named) { found = (arg, ps[pi]); break; }
                found ??= (arg, ps[pi]);
            }
            if (found != null) break;
        }
        if (found is not { } f) return null;
        string owner = ScriptRegistry.PathOf(group.Owner) ?? group.Owner.Name;
        string member = group.Name == ".ctor" ? owner : $"{owner}.{group.Name}";
        var t = Plain(f.P.ParameterType);
        return $"{member}: argument {f.Arg} '{f.P.Name}' is nil; it wants {LuaKindOf(t)} ({FriendlyName(t)})";
    }

    private static readonly NullabilityInfoContext s_nullability = new();

    /// <summary>A reference parameter that is declared not to take null (value types never get nil past scoring).</summary>
    private static bool RefusesNil(ParameterInfo p)
    {
        var t = Plain(p.ParameterType);
        if (t.IsValueType || p.HasDefaultValue) return false;
        lock (s_nullability)
        {
            try { return s_nullability.Create(p).WriteState == NullabilityState.NotNull; }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
        }
    }

    /// <summary>The Lua type a host type takes, with its article: "an integer", "a string", "a userdata"...</summary>
    internal static string LuaKindOf(Type t) => WithArticle(LuaTypeOf(t));

    /// <summary>A Lua type name with its article: "an integer", "a table".</summary>
    private static string WithArticle(string name) => (name[0] is 'a' or 'e' or 'i' or 'o' ? "an " : "a ") + name;

    /// <summary>The Lua type name that a value of host type <paramref name="t"/> is written as in a script.</summary>
    internal static string LuaTypeOf(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool)) return "boolean";
        if (IsIntegral(t)) return "integer";
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return "number";
        if (t == typeof(string) || t == typeof(byte[]) || t == typeof(char)) return "string";
        if (t.IsEnum) return "integer or name";
        if (t == typeof(ScriptFunction) || (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))) return "function";
        if (t == typeof(ScriptTable) || t == typeof(ScriptTableView) || (t.IsArray && t.GetArrayRank() == 1) || IsListType(t) || IsDictionaryType(t, out _, out _)) return "table";
        if (t == typeof(object)) return "value of any type";
        return "userdata";
    }

    /// <summary>The value at <paramref name="index"/> as an error names it: "a number", "nil", "a userdata (Fixtures.Calc)".</summary>
    private string ValueKind(Lua l, int index)
    {
        var type = l.Type(index);
        if (type is LuaType.None or LuaType.Nil) return "nil";
        if (type == LuaType.Number) return l.IsInteger(index) ? "an integer" : "a number";
        if (type == LuaType.UserData && TryGetObject(l, index, out var o) && o != null) return $"a userdata ({FriendlyName(o.GetType())})";
        return WithArticle(type.ToString().ToLowerInvariant());
    }

    private static string Signature(ParameterInfo p)
    {
        var t = p.ParameterType;
        string prefix = t.IsByRef ? (p.IsOut ? "out " : "ref ") : IsParams(p) ? "params " : "";
        string text = $"{prefix}{FriendlyName(t.IsByRef ? t.GetElementType()! : t)} {p.Name}";
        return p.HasDefaultValue ? $"{text} = {FormatDefault(p.DefaultValue)}" : text;
    }

    private static string FormatDefault(object? v) => v switch
    {
        null => "nil",
        string s => $"\"{s}\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
