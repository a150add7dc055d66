/*
 * Finds by reflection which fields and properties of a type templates read and write, and wraps
 * each in a TemplateSlot with a getter and a setter. ForData serves components and data types,
 * while ForPlacement starts from three fixed slots and adds what derived placements declare. Both
 * walk Hierarchy from base to derived and keep the first member of each name. Results are cached
 * per type and shared between callers, so the lists must not be changed.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Talvane.Engine;

/// <summary>One named value of a component, placement or data type as templates see it.</summary>
internal sealed class TemplateSlot
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public required Func<object, object?> Get { get; init; }
    /// <summary>
    /// For a struct the change lands in the boxed object passed in, so the caller must go on using
    /// that same box.
    /// </summary>
    public required Action<object, object?> Set { get; init; }
}

/// <summary>Which members of a type templates read and write.</summary>
internal static class TemplateMembers
{
    /// <summary>
    /// Two caches, because the two rule sets can give different slots for one type. Concurrent
    /// first calls may build a list twice, but only one is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<TemplateSlot>> s_data = new();
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<TemplateSlot>> s_placement = new();

    /// <summary>
    /// Components and data types: public instance fields that are not read-only, plus fields and properties marked
    /// <see cref="TemplateFieldAttribute"/>; base class members first, then in declaration order.
    /// </summary>
    public static IReadOnlyList<TemplateSlot> ForData(Type type) => s_data.GetOrAdd(type, static t =>
    {
        var slots = new List<TemplateSlot>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var level in Hierarchy(t))
        {
            // DeclaredOnly makes each level list just its own members, so private fields of base
            // classes are found and inherited ones are not met twice.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Reflection promises no order; sorting by metadata token gives declaration order
            // within the class.
            foreach (var f in level.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(TemplateSkipAttribute))) continue;
                // Skips the hidden backing fields of auto-properties, whose names are not meant
                // for stored text.
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool marked = f.IsDefined(typeof(TemplateFieldAttribute));
                if (!f.IsPublic && !marked) continue;
                if (!TemplateValues.IsSupported(f.FieldType)) continue;
                // Base levels come first, so a derived field that hides a base field of the same
                // name is left out.
                if (!seen.Add(f.Name)) continue;
                slots.Add(FieldSlot(f));
            }
            foreach (var p in level.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (!p.IsDefined(typeof(TemplateFieldAttribute)) || p.IsDefined(typeof(TemplateSkipAttribute))) continue;
                // Indexers need arguments a slot cannot supply, and a slot needs both accessors.
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || p.SetMethod == null) continue;
                if (!TemplateValues.IsSupported(p.PropertyType) || !seen.Add(p.Name)) continue;
                slots.Add(PropertySlot(p));
            }
        }
        return slots;
    });

    /// <summary>
    /// Placements: local position, rotation and scale, then what derived placements add: their public settable
    /// properties and public fields (members marked <see cref="TemplateSkipAttribute"/> left out), base first.
    /// </summary>
    public static IReadOnlyList<TemplateSlot> ForPlacement(Type type) => s_placement.GetOrAdd(type, static t =>
    {
        var slots = new List<TemplateSlot>
        {
            PropertySlot(typeof(Placement).GetProperty(nameof(Placement.LocalPosition))!),
            PropertySlot(typeof(Placement).GetProperty(nameof(Placement.LocalRotation))!),
            PropertySlot(typeof(Placement).GetProperty(nameof(Placement.LocalScale))!),
        };
        // Seeded with the three fixed names so that a derived redeclaration does not add them
        // again.
        var seen = new HashSet<string>(slots.Select(s => s.Name), StringComparer.Ordinal);
        foreach (var level in Hierarchy(t))
        {
            // Of Placement's own members, only the three fixed slots take part.
            if (level == typeof(Placement)) continue;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var p in level.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (p.IsDefined(typeof(TemplateSkipAttribute)) || p.GetIndexParameters().Length > 0) continue;
                // Both accessors must be public: a property with a private setter is skipped
                // unless it is marked with TemplateFieldAttribute.
                bool visible = p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true;
                if (!visible && !(p.IsDefined(typeof(TemplateFieldAttribute)) && p.GetMethod != null && p.SetMethod != null)) continue;
                if (!TemplateValues.IsSupported(p.PropertyType) || !seen.Add(p.Name)) continue;
                slots.Add(PropertySlot(p));
            }
            foreach (var f in level.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(TemplateSkipAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(TemplateFieldAttribute))) continue;
                if (!TemplateValues.IsSupported(f.FieldType) || !seen.Add(f.Name)) continue;
                slots.Add(FieldSlot(f));
            }
        }
        return slots;
    });

    /// <summary>
    /// Lists the type and its bases, base first, stopping before Component, ValueType or object.
    /// For C : B : Component the result is B, C.
    /// </summary>
    private static IEnumerable<Type> Hierarchy(Type t)
    {
        var chain = new List<Type>();
        for (var x = t; x != null && x != typeof(object) && x != typeof(Component) && x != typeof(ValueType); x = x.BaseType) chain.Add(x);
        chain.Reverse();
        return chain;
    }

    private static TemplateSlot FieldSlot(FieldInfo f) => new()
    {
        Name = f.Name,
        Type = f.FieldType,
        Get = f.GetValue,
        Set = f.SetValue,
    };

    private static TemplateSlot PropertySlot(PropertyInfo p) => new()
    {
        Name = p.Name,
        Type = p.PropertyType,
        Get = o => p.GetValue(o),
        Set = (o, v) => p.SetValue(o, v),
    };
}
