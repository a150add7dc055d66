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
        if (group.Overloads.Any(o => !o.IsStatic) && group.Name != ".ctor" && !TryGetObject(l, first, out _)) sb.Append("; call instance methods with ':'");
        if (group.Overloads.Length > 0)
        {
            string shown = group.Name == ".ctor" ? owner : group.Name;
            sb.Append(group.Overloads.Length == 1 ? "; it takes " : "; overloads: ");
            sb.Append(string.Join(", ", group.Parameters.Select(ps => shown + "(" + string.Join(", ", ps.Select(Signature)) + ")")));
        }
        return sb.ToString();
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
