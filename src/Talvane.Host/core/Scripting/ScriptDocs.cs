using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// The doc comments of the host's script-visible classes and members, read from the XML documentation files the
/// build writes beside each assembly: the text of each summary as one line (code marks as backticks, references by
/// their short names). A member without its own summary takes the one of the member it overrides or hides.
/// </summary>
internal static class ScriptDocs
{
    private static readonly Dictionary<Assembly, Dictionary<string, string>> s_byAssembly = new();
    private static readonly Regex Spaces = new(@"\s+", RegexOptions.CultureInvariant);

    /// <summary>The summary of <paramref name="type"/>, or null.</summary>
    public static string? Of(Type type) => Lookup(type.Assembly, "T:" + IdName(type));

    /// <summary>The summary of a member (the first overload that has one, for a method group), or null.</summary>
    public static string? Of(MemberInfo member)
    {
        for (var m = member; m != null; m = BaseDefinition(m))
        {
            var docs = Load(m.DeclaringType!.Assembly);
            string owner = IdName(m.DeclaringType!);
            string? found = m switch
            {
                MethodBase mb => docs.GetValueOrDefault("M:" + owner + "." + (mb is ConstructorInfo ? "#ctor" : mb.Name) + Parameters(mb)),
                PropertyInfo => docs.GetValueOrDefault("P:" + owner + "." + m.Name),
                FieldInfo => docs.GetValueOrDefault("F:" + owner + "." + m.Name),
                EventInfo => docs.GetValueOrDefault("E:" + owner + "." + m.Name),
                _ => null,
            };
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The summary of the first of <paramref name="overloads"/> that has one.</summary>
    public static string? Of(IEnumerable<MethodBase> overloads)
    {
        foreach (var o in overloads)
            if (Of(o) is { } s) return s;
        return null;
    }

    private static MemberInfo? BaseDefinition(MemberInfo m)
    {
        switch (m)
        {
            case MethodInfo mi:
                var b = mi.GetBaseDefinition();
                return b != mi ? b : null;
            case PropertyInfo pi:
                var get = (pi.GetMethod ?? pi.SetMethod)?.GetBaseDefinition();
                return get != null && get.DeclaringType != pi.DeclaringType ? get.DeclaringType!.GetProperty(pi.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly) : null;
            default:
                return null;
        }
    }

    private static string? Lookup(Assembly assembly, string id) => Load(assembly).GetValueOrDefault(id);

    private static Dictionary<string, string> Load(Assembly assembly)
    {
        lock (s_byAssembly)
        {
            if (s_byAssembly.TryGetValue(assembly, out var known)) return known;
            var docs = new Dictionary<string, string>(StringComparer.Ordinal);
            s_byAssembly[assembly] = docs;
            string? file = string.IsNullOrEmpty(assembly.Location) ? null : Path.ChangeExtension(assembly.Location, ".xml");
            if (file == null || !File.Exists(file)) return docs;
            try
            {
                foreach (var member in XDocument.Load(file).Descendants("member"))
                {
                    var name = (string?)member.Attribute("name");
                    var summary = member.Element("summary");
                    if (name == null || summary == null) continue;
                    var text = Text(summary);
                    if (text.Length > 0) docs[name] = text;
                }
            }
            catch (Exception e) when (e is IOException or System.Xml.XmlException or UnauthorizedAccessException)
            {
                Engine.Log.Warning($"the documentation file {file} cannot be read: {e.Message}");
            }
            return docs;
        }
    }

    /// <summary>A summary element as one line: code as backticks, references by their last name part.</summary>
    private static string Text(XElement element)
    {
        var sb = new StringBuilder();
        void Walk(XNode node)
        {
            switch (node)
            {
                case XText t: sb.Append(t.Value); break;
                case XElement e when e.Name == "see" || e.Name == "seealso":
                    var cref = (string?)e.Attribute("cref") ?? (string?)e.Attribute("langword") ?? (string?)e.Attribute("href") ?? "";
                    if (e.Nodes().Any()) foreach (var n in e.Nodes()) Walk(n);
                    else sb.Append('`').Append(ShortName(cref)).Append('`');
                    break;
                case XElement e when e.Name == "paramref" || e.Name == "typeparamref":
                    sb.Append('`').Append((string?)e.Attribute("name")).Append('`');
                    break;
                case XElement e when e.Name == "c":
                    sb.Append('`').Append(e.Value).Append('`');
                    break;
                case XElement e:
                    foreach (var n in e.Nodes()) Walk(n);
                    break;
            }
        }
        foreach (var n in element.Nodes()) Walk(n);
        return Spaces.Replace(sb.ToString(), " ").Trim().Replace("|", "\\|");
    }

    private static string ShortName(string cref)
    {
        int colon = cref.IndexOf(':');
        var name = colon == 1 ? cref[2..] : cref;
        int paren = name.IndexOf('(');
        if (paren >= 0) name = name[..paren];
        name = Regex.Replace(name, @"`+\d+", "");
        var parts = name.Split('.');
        // a member: its type and its name ("Label.Text"); a type: its name
        return cref.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
    }

    /// <summary>A type's name as documentation ids write it: namespace and nesting with dots, generic arity with a backtick.</summary>
    private static string IdName(Type t)
    {
        if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    private static string Parameters(MethodBase m)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return "";
        return "(" + string.Join(",", ps.Select(p => ParameterId(p.ParameterType, m))) + ")";
    }

    private static string ParameterId(Type t, MethodBase m)
    {
        if (t.IsByRef) return ParameterId(t.GetElementType()!, m) + "@";
        if (t.IsArray) return ParameterId(t.GetElementType()!, m) + "[" + (t.GetArrayRank() > 1 ? new string(',', t.GetArrayRank() - 1) : "") + "]";
        if (t.IsPointer) return ParameterId(t.GetElementType()!, m) + "*";
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var name = (def.FullName ?? def.Name).Replace('+', '.');
            name = Regex.Replace(name, @"`\d+", "");
            return name + "{" + string.Join(",", t.GetGenericArguments().Select(a => ParameterId(a, m))) + "}";
        }
        return (t.FullName ?? t.Name).Replace('+', '.');
    }
}
