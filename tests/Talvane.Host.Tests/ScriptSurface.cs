using System.Reflection;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests;

/// <summary>The member names a class declares for the scripts, for the tests that pin each class's script surface.</summary>
internal static class ScriptSurface
{
    /// <summary>
    /// Public fields, properties and plain methods (events too when asked) declared on <paramref name="t"/> itself,
    /// minus those marked hidden; each name once, in ordinal order.
    /// </summary>
    public static string[] Visible(Type t, bool withEvents = false) =>
        t.GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m is FieldInfo or PropertyInfo or (MethodInfo { IsSpecialName: false }) || (withEvents && m is EventInfo))
            .Where(m => m.GetCustomAttribute<ScriptHiddenAttribute>() == null)
            .Select(m => m.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToArray();
}
