/*
 * Converts field values to JSON nodes and back, for templates and for in-memory clones of a scene
 * tree. A caller fills a context with the id maps and asset function, then calls `Write` or
 * `TryRead` once per value; both recurse through array elements and data fields, raising `depth`
 * at each step. `Write` picks the form from the value's runtime type and `TryRead` from the
 * declared type, so a new form needs a branch in both, placed before the general branches that
 * would otherwise take it. The writer logs a warning and writes null for what it cannot express,
 * while the reader collects messages in the context and keeps what it could read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Talvane.Engine;

/// <summary>What a value write needs: ids of the tree's objects and components, and asset paths.</summary>
internal sealed class TemplateWriteContext
{
    /// <summary>
    /// Has to cover the whole tree before the first value is written: an object missing here is
    /// treated as lying outside the tree, even if it is added later.
    /// </summary>
    public required Dictionary<SceneObject, int> ObjectIds { get; init; }
    public required Dictionary<Component, int> ComponentIds { get; init; }
    /// <summary>When set, references outside the tree are kept in this list (in-memory clones only).</summary>
    public List<object>? Externals { get; init; }
    /// <summary>
    /// Returns null for a value with no known path, which sends the value to `External`.
    /// </summary>
    public required Func<object, string?> AssetPathOf { get; init; }
    /// <summary>
    /// Prefix for the writer's warnings. `Write` does not extend it while descending, so a warning
    /// about a nested element names only the place the caller set.
    /// </summary>
    public required string Where { get; set; }
}

/// <summary>What a value read needs: the live objects and components by id, outside references and the asset resolver.</summary>
internal sealed class TemplateReadContext
{
    /// <summary>
    /// Must already hold the objects that values refer to, because an id is looked up the moment
    /// its reference is read and a missing id is a failure, not a deferred link. The same holds for
    /// `Components`.
    /// </summary>
    public required Dictionary<int, SceneObject> Objects { get; init; }
    public required Dictionary<int, Component> Components { get; init; }
    /// <summary>
    /// Must keep the order of the list the writer filled, since an outside reference is stored only
    /// as its index there.
    /// </summary>
    public IReadOnlyList<object>? Externals { get; init; }
    /// <summary>
    /// Gets the path and the wanted type. A null result is reported as not found, an exception as a
    /// failed load, and a result of another type is refused by `ReadAsset`.
    /// </summary>
    public required Func<string, Type, object?> ResolveAsset { get; init; }
    /// <summary>
    /// Location prefix for problems. `ReadSequence` and `ReadData` extend it for each child, for
    /// example from "A.Points" to "A.Points[2]", and set it back after their loop.
    /// </summary>
    public required string Where { get; set; }
    /// <summary>
    /// Has to be checked even when `TryRead` returns true: an array or data object with a bad
    /// element or field still counts as read, and the failure shows up only here.
    /// </summary>
    public List<string> Problems { get; } = new();
}

/// <summary>
/// Conversion between field values and their JSON form. Numbers and bools as JSON numbers and bools (non-finite
/// floats as the texts "NaN", "Infinity", "-Infinity"); enums by name; vectors, quaternions, colours and
/// rectangles as number arrays; arrays and lists as JSON arrays; structs and data classes as objects of their
/// fields; <c>{"object": id}</c> and <c>{"component": id}</c> for members of the same tree;
/// <c>{"asset": "path"}</c> for assets; null for nothing.
/// </summary>
internal static class TemplateValues
{
    /// <summary>
    /// Depth starts at 0 and grows by one per array element or data field, so 32 is still accepted
    /// and 33 is refused. This is what ends the recursion when data classes refer to each other in
    /// a circle; scene objects and components are written as ids and are not descended into.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>
    /// Judges a declared type only. Neither `Write` nor `TryRead` calls it, so types it refuses
    /// have to be kept out before a value reaches them; an interface type, for example, would fall
    /// through to the asset branch of `TryRead`.
    /// </summary>
    public static bool IsSupported(Type t)
    {
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u.IsPointer || u.IsByRef || u == typeof(IntPtr) || u == typeof(UIntPtr) || u == typeof(object)) return false;
        if (typeof(Delegate).IsAssignableFrom(u) || u.IsInterface || u.IsGenericParameter) return false;
        // Has to come before the tests below: decimal is a struct in the System namespace and
        // string is an IEnumerable, so both would be refused further down.
        if (u.IsPrimitive || u.IsEnum || u == typeof(string) || u == typeof(decimal)) return true;
        // Only one-dimensional arrays pass, since a JSON array here holds a single run of
        // elements. Jagged arrays pass through the recursion: int[][] is checked as int[], then as
        // int.
        if (u.IsArray) return u.GetArrayRank() == 1 && IsSupported(u.GetElementType()!);
        if (IsList(u, out var element)) return IsSupported(element);
        if (u.IsValueType) return !IsOpaqueSystemStruct(u);
        if (typeof(IEnumerable).IsAssignableFrom(u)) return false; // other collections (dictionaries, sets) have no stored form
        return true; // objects, components and assets by reference; data classes inline
    }

    /// <summary>
    /// Refuses framework structs such as DateTime, whose state is not usefully exposed as fields.
    /// The prefix also covers System.Numerics, hence the listed exceptions; Matrix4x4 has no array
    /// form in `Write` or `TryRead` and so goes field by field as inline data.
    /// </summary>
    private static bool IsOpaqueSystemStruct(Type t) =>
        t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)
        && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Vector4) && t != typeof(Quaternion) && t != typeof(Matrix4x4);

    /// <summary>
    /// Matches List&lt;T&gt; itself, not classes derived from it, which `IsSupported` then refuses
    /// as other collections. When the result is false, `element` is only a filler and must not be
    /// used.
    /// </summary>
    private static bool IsList(Type t, out Type element)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { element = t.GetGenericArguments()[0]; return true; }
        element = typeof(void);
        return false;
    }

    /// <summary>
    /// The mark must sit on the class itself, as inherited attributes are not considered. The
    /// parameterless constructor is needed because `ReadData` creates the instance through it.
    /// Components and scene objects are excluded even when marked, since they are stored by id.
    /// List&lt;T&gt; also meets these conditions, being serializable in .NET, so callers have to
    /// test for lists first.
    /// </summary>
    public static bool IsDataClass(Type t) =>
        t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null
        && (t.IsDefined(typeof(TemplateDataAttribute), false) || t.IsDefined(typeof(SerializableAttribute), false))
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject);

    // ----- writing -----

    public static JsonNode? Write(object? value, Type type, TemplateWriteContext ctx, int depth = 0)
    {
        if (value == null) return null;
        if (depth > MaxDepth) { Warn(ctx, "nesting too deep; written as null"); return null; }
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // Types with a compact form are caught here before the general struct branch below, which
        // would write a Vector3 or a colour as an object of its fields instead of the array that
        // `TryRead` expects.
        switch (value)
        {
            case bool b: return JsonValue.Create(b);
            case string s: return JsonValue.Create(s);
            // JSON has no number for NaN or the infinities, so they become texts that `ReadDouble`
            // turns back.
            case float f: return float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(NonFinite(f));
            case double d: return double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(NonFinite(d));
            // A combination of flags comes out as comma-separated names, such as "A, B", which
            // `ReadEnum` parses back.
            case Enum e: return JsonValue.Create(e.ToString());
            case char c: return JsonValue.Create(c.ToString());
            case decimal m: return JsonValue.Create(m);
            case Vector2 v: return Floats(v.X, v.Y);
            case Vector3 v: return Floats(v.X, v.Y, v.Z);
            case Vector4 v: return Floats(v.X, v.Y, v.Z, v.W);
            case Quaternion q: return Floats(q.X, q.Y, q.Z, q.W);
            case ColorF c: return Floats(c.R, c.G, c.B, c.A);
            case RectF r: return Floats(r.X, r.Y, r.Width, r.Height);
            case Rgba32 c: return new JsonArray(c.R, c.G, c.B, c.A);
            case SceneObject o:
                if (ctx.ObjectIds.TryGetValue(o, out var oid)) return new JsonObject { ["object"] = oid };
                return External(o, ctx, "object '" + o.Name + "'");
            case Component c:
                if (ctx.ComponentIds.TryGetValue(c, out var cid)) return new JsonObject { ["component"] = cid };
                return External(c, ctx, "component " + c);
        }
        // A boxed nullable reports its underlying type here, so an int? with a value is written
        // like an int.
        var vt = value.GetType();
        // Kept apart because values above 9223372036854775807 would overflow the conversion to
        // long on the next line.
        if (vt == typeof(ulong)) return JsonValue.Create((ulong)value);
        if (vt.IsPrimitive) return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture)); // integers
        // Must precede the data-class test, which a List<T> would also pass and then be written as
        // an object of fields.
        if (value is IList list && (vt.IsArray || IsList(vt, out _)))
        {
            var element = vt.IsArray ? vt.GetElementType()! : vt.GetGenericArguments()[0];
            var arr = new JsonArray();
            foreach (var item in list) arr.Add(Write(item, element, ctx, depth + 1));
            return arr;
        }
        if (vt.IsValueType || IsDataClass(vt))
        {
            var obj = new JsonObject();
            foreach (var slot in TemplateMembers.ForData(vt)) obj[slot.Name] = Write(slot.Get(value), slot.Type, ctx, depth + 1);
            return obj;
        }
        // What is left is a class instance that is neither tree member, list nor inline data, so
        // it is taken for an asset.
        var path = ctx.AssetPathOf(value);
        if (path != null) return new JsonObject { ["asset"] = path };
        return External(value, ctx, $"{vt.Name} with no known asset path");
    }

    /// <summary>
    /// With a list to collect into, the value is stored once and referred to by position: two
    /// different outside values give 0 and 1, and meeting the first again gives 0 again. Without
    /// the list the reference cannot be kept, so it is logged and lost as null.
    /// </summary>
    private static JsonNode? External(object value, TemplateWriteContext ctx, string what)
    {
        if (ctx.Externals != null)
        {
            int index = ctx.Externals.IndexOf(value);
            if (index < 0) { index = ctx.Externals.Count; ctx.Externals.Add(value); }
            return new JsonObject { ["external"] = index };
        }
        Warn(ctx, $"reference to {what} outside the tree written as null");
        return null;
    }

    private static void Warn(TemplateWriteContext ctx, string text) => Log.Warning($"template writer: {ctx.Where}: {text}");

    private static string NonFinite(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    private static JsonArray Floats(params float[] values)
    {
        var arr = new JsonArray();
        foreach (var v in values) arr.Add(float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(NonFinite(v)));
        return arr;
    }

    // ----- reading -----

    /// <summary>Converts <paramref name="node"/> to <paramref name="type"/>; false (with a problem noted) when it cannot.</summary>
    public static bool TryRead(JsonNode? node, Type type, TemplateReadContext ctx, out object? value, int depth = 0)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        var t = nullable ?? type;
        // Null is a successful read for classes and nullable structs, with `value` left null. A
        // plain struct or number cannot hold it and fails.
        if (node == null)
        {
            if (!type.IsValueType || nullable != null) return true;
            return Fail(ctx, $"null given for {type.Name}");
        }
        if (depth > MaxDepth) return Fail(ctx, "nesting too deep");
        // The branches run from specific to general, and the order matters: `IsPrimitive` means
        // integers only because bool, char, float and double are gone by then, the vector and
        // colour types would otherwise match the struct branch, and a list would match the
        // data-class branch.
        try
        {
            if (t == typeof(string)) return Scalar(node, ctx, out value, n => n.GetValueKind() == System.Text.Json.JsonValueKind.String ? n.GetValue<string>() : null, "a text");
            if (t == typeof(bool)) return Scalar(node, ctx, out value, n => n.GetValueKind() switch
            {
                System.Text.Json.JsonValueKind.True => true,
                System.Text.Json.JsonValueKind.False => false,
                _ => null,
            }, "true or false");
            if (t.IsEnum) return ReadEnum(node, t, ctx, out value);
            // The number is read as a double and then narrowed, so a value beyond the float range,
            // such as 1e300, becomes infinity rather than a failure.
            if (t == typeof(float)) return Scalar(node, ctx, out value, n => ReadDouble(n) is double d ? (float)d : null, "a number");
            if (t == typeof(double)) return Scalar(node, ctx, out value, n => ReadDouble(n), "a number");
            if (t == typeof(decimal)) return Scalar(node, ctx, out value, n => n is JsonValue v && v.TryGetValue<decimal>(out var m) ? m : null, "a number");
            if (t == typeof(char)) return Scalar(node, ctx, out value, n => n.GetValueKind() == System.Text.Json.JsonValueKind.String && n.GetValue<string>().Length == 1 ? n.GetValue<string>()[0] : null, "a one-letter text");
            if (t.IsPrimitive) return ReadInteger(node, t, ctx, out value);
            if (t == typeof(Vector2)) return FloatsInto(node, 2, ctx, out value, f => new Vector2(f[0], f[1]));
            if (t == typeof(Vector3)) return FloatsInto(node, 3, ctx, out value, f => new Vector3(f[0], f[1], f[2]));
            if (t == typeof(Vector4)) return FloatsInto(node, 4, ctx, out value, f => new Vector4(f[0], f[1], f[2], f[3]));
            if (t == typeof(Quaternion)) return FloatsInto(node, 4, ctx, out value, f => new Quaternion(f[0], f[1], f[2], f[3]));
            if (t == typeof(RectF)) return FloatsInto(node, 4, ctx, out value, f => new RectF(f[0], f[1], f[2], f[3]));
            if (t == typeof(ColorF)) return ReadColorF(node, ctx, out value);
            if (t == typeof(Rgba32)) return ReadRgba32(node, ctx, out value);
            if (t == typeof(SceneObject)) return ReadReference(node, "object", ctx, out value, id => ctx.Objects.GetValueOrDefault(id), t);
            if (typeof(Component).IsAssignableFrom(t)) return ReadReference(node, "component", ctx, out value, id => ctx.Components.GetValueOrDefault(id), t);
            if (t.IsArray) return ReadSequence(node, t.GetElementType()!, ctx, out value, depth, isArray: true);
            if (IsList(t, out var element)) return ReadSequence(node, element, ctx, out value, depth, isArray: false, listType: t);
            if (t.IsValueType || IsDataClass(t)) return ReadData(node, t, ctx, out value, depth);
            // Any class not matched above is expected to be an asset, so a data class that lacks
            // its mark ends up here and fails unless the node names an asset.
            return ReadAsset(node, t, ctx, out value);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException or TargetInvocationException)
        {
            // Turns conversion errors, and exceptions thrown by a data class's constructor, into
            // one noted problem so that the caller can go on. Exception types outside the filter
            // still propagate.
            return Fail(ctx, $"cannot read {Describe(node)} as {t.Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Returns false in every case, so that a reader can note the problem and leave in one
    /// statement.
    /// </summary>
    private static bool Fail(TemplateReadContext ctx, string problem)
    {
        ctx.Problems.Add($"{ctx.Where}: {problem}");
        return false;
    }

    private static string Describe(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        // Keeps messages short: 60 characters pass unchanged, while 61 or more become the first 57
        // plus three dots.
        return text.Length > 60 ? text[..57] + "..." : text;
    }

    /// <summary>
    /// `read` signals a node of the wrong kind by returning null, so it must never return null for
    /// a valid value. Arrays and objects fail without `read` being called.
    /// </summary>
    private static bool Scalar(JsonNode node, TemplateReadContext ctx, out object? value, Func<JsonNode, object?> read, string expected)
    {
        value = node is JsonValue ? read(node) : null;
        return value != null || Fail(ctx, $"expected {expected}, found {Describe(node)}");
    }

    private static double? ReadDouble(JsonNode node)
    {
        if (node is not JsonValue v) return null;
        switch (v.GetValueKind())
        {
            case System.Text.Json.JsonValueKind.Number: return v.GetValue<double>();
            case System.Text.Json.JsonValueKind.String:
                return v.GetValue<string>() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    _ => null,
                };
            default: return null;
        }
    }

    /// <summary>
    /// Reads through long and then narrows, so there are two ways to fail: 1.5 is not a whole
    /// number, while 300 for a byte is one but overflows in `ChangeType`. Only ulong needs its own
    /// path, as its upper half does not fit in a long.
    /// </summary>
    private static bool ReadInteger(JsonNode node, Type t, TemplateReadContext ctx, out object? value)
    {
        value = null;
        if (node is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.Number)
            return Fail(ctx, $"expected a whole number, found {Describe(node)}");
        if (t == typeof(ulong))
        {
            if (v.TryGetValue<ulong>(out var u)) { value = u; return true; }
            return Fail(ctx, $"{Describe(node)} is not a whole number in the range of {t.Name}");
        }
        if (!v.TryGetValue<long>(out var l)) return Fail(ctx, $"{Describe(node)} is not a whole number in the range of {t.Name}");
        try { value = Convert.ChangeType(l, t, CultureInfo.InvariantCulture); return true; }
        catch (OverflowException) { return Fail(ctx, $"{l} is outside the range of {t.Name}"); }
    }

    private static bool ReadEnum(JsonNode node, Type t, TemplateReadContext ctx, out object? value)
    {
        value = null;
        if (node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String)
        {
            var name = v.GetValue<string>();
            // `Enum.TryParse` also accepts digits as text, so the second test turns away strings
            // such as "3" or "-1". Names are case-sensitive.
            if (Enum.TryParse(t, name, ignoreCase: false, out var parsed) && !name.All(ch => char.IsDigit(ch) || ch == '-'))
            {
                value = parsed;
                return true;
            }
            return Fail(ctx, $"'{name}' is not a value of {t.Name}");
        }
        // A JSON number is taken as the underlying value, without checking that the enum has a
        // name for it.
        if (node is JsonValue n && n.GetValueKind() == System.Text.Json.JsonValueKind.Number && n.TryGetValue<long>(out var number))
        {
            value = Enum.ToObject(t, number);
            return true;
        }
        return Fail(ctx, $"expected a name of {t.Name}, found {Describe(node)}");
    }

    /// <summary>
    /// The count must match exactly, and a null element fails like a text would. The non-finite
    /// texts are accepted, because elements go through `ReadDouble`. After a failure `values` may
    /// be partly filled and is not to be used.
    /// </summary>
    private static bool ReadFloats(JsonNode node, int count, TemplateReadContext ctx, out float[] values)
    {
        values = new float[count];
        if (node is not JsonArray arr || arr.Count != count)
            return Fail(ctx, $"expected an array of {count} numbers, found {Describe(node)}");
        for (int i = 0; i < count; i++)
        {
            var d = arr[i] == null ? null : ReadDouble(arr[i]!);
            if (d == null) return Fail(ctx, $"expected an array of {count} numbers, found {Describe(node)}");
            values[i] = (float)d.Value;
        }
        return true;
    }

    /// <summary>
    /// Calls `make` only once exactly `count` numbers were read, so it may index up to `count - 1`
    /// without a check.
    /// </summary>
    private static bool FloatsInto(JsonNode node, int count, TemplateReadContext ctx, out object? value, Func<float[], object> make)
    {
        value = null;
        if (!ReadFloats(node, count, ctx, out var f)) return false;
        value = make(f);
        return true;
    }

    /// <summary>
    /// Accepts more than `Write` produces: hex text and three numbers as well as four. Anything
    /// else drops to the four-number reader, which notes the problem.
    /// </summary>
    private static bool ReadColorF(JsonNode node, TemplateReadContext ctx, out object? value)
    {
        value = null;
        if (TryHexColor(node, out var hex)) { value = hex.ToColorF(); return true; }
        if (node is JsonArray { Count: 3 })
            return FloatsInto(node, 3, ctx, out value, f => new ColorF(f[0], f[1], f[2]));
        return FloatsInto(node, 4, ctx, out value, f => new ColorF(f[0], f[1], f[2], f[3]));
    }

    private static bool ReadRgba32(JsonNode node, TemplateReadContext ctx, out object? value)
    {
        value = null;
        if (TryHexColor(node, out var hex)) { value = hex; return true; }
        if (node is JsonArray arr && arr.Count is 3 or 4)
        {
            // Alpha starts at 255, so a three-number colour is opaque: [255, 128, 0] gives 255,
            // 128, 0, 255.
            var b = new byte[4] { 0, 0, 0, 255 };
            for (int i = 0; i < arr.Count; i++)
            {
                if (arr[i] is not JsonValue v || !v.TryGetValue<long>(out var l) || l is < 0 or > 255)
                    return Fail(ctx, $"expected 3 or 4 whole numbers 0..255, found {Describe(node)}");
                b[i] = (byte)l;
            }
            value = new Rgba32(b[0], b[1], b[2], b[3]);
            return true;
        }
        return Fail(ctx, $"expected 3 or 4 whole numbers 0..255 or \"#RRGGBB[AA]\", found {Describe(node)}");
    }

    /// <summary>
    /// Returns false without noting a problem, so that the colour readers can try their array forms
    /// next.
    /// </summary>
    private static bool TryHexColor(JsonNode node, out Rgba32 color)
    {
        color = default;
        if (node is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.String) return false;
        var s = v.GetValue<string>();
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits)) return false;
        // Moves the three colour bytes up and fills in full alpha, so both lengths share one
        // unpacking: "#FF8000" parses to 0xFF8000, becomes 0xFF8000FF and yields 255, 128, 0, 255.
        if (s.Length == 7) bits = (bits << 8) | 0xFF;
        color = new Rgba32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    private static bool ReadReference(JsonNode node, string key, TemplateReadContext ctx, out object? value, Func<int, object?> lookup, Type t)
    {
        value = null;
        if (node is JsonObject obj)
        {
            // Tried before the id, whatever `key` is, because any reference may have been written
            // as an outside one. The type is checked since the list mixes objects of all kinds.
            if (obj.TryGetPropertyValue("external", out var ext) && ext is JsonValue ev && ev.TryGetValue<int>(out var index))
            {
                var external = ctx.Externals != null && index >= 0 && index < ctx.Externals.Count ? ctx.Externals[index] : null;
                if (external != null && t.IsInstanceOfType(external)) { value = external; return true; }
                return Fail(ctx, $"outside reference {index} is missing or not a {t.Name}");
            }
            if (obj.TryGetPropertyValue(key, out var idNode) && idNode is JsonValue iv && iv.TryGetValue<int>(out var id))
            {
                var found = lookup(id);
                if (found == null) return Fail(ctx, $"no {key} with id {id} in the template");
                // An id can exist and still belong to a component of another class than the field
                // declares, which would make setting the field fail.
                if (!t.IsInstanceOfType(found)) return Fail(ctx, $"{key} {id} is a {found.GetType().Name}, not a {t.Name}");
                value = found;
                return true;
            }
        }
        return Fail(ctx, $"expected {{\"{key}\": id}}, found {Describe(node)}");
    }

    private static bool ReadSequence(JsonNode node, Type element, TemplateReadContext ctx, out object? value, int depth, bool isArray, Type? listType = null)
    {
        value = null;
        if (node is not JsonArray arr) return Fail(ctx, $"expected an array, found {Describe(node)}");
        // Elements go into an array first, even for a list, so that a failed element leaves a
        // default in its slot and the later ones keep their index.
        var items = Array.CreateInstance(element, arr.Count);
        var where = ctx.Where;
        for (int i = 0; i < arr.Count; i++)
        {
            ctx.Where = $"{where}[{i}]";
            if (TryRead(arr[i], element, ctx, out var item, depth + 1)) items.SetValue(item, i);
            // a bad element keeps its default and is reported; the rest of the array still loads
        }
        ctx.Where = where;
        if (isArray) { value = items; return true; }
        var list = (IList)Activator.CreateInstance(listType!)!;
        foreach (var item in items) list.Add(item);
        value = list;
        return true;
    }

    private static bool ReadData(JsonNode node, Type t, TemplateReadContext ctx, out object? value, int depth)
    {
        value = null;
        if (node is not JsonObject obj) return Fail(ctx, $"expected an object of {t.Name} fields, found {Describe(node)}");
        // Fields the JSON does not mention, and those whose value fails to read, keep what the
        // constructor gave them.
        var instance = Activator.CreateInstance(t)!; // boxed for structs: fields are set on the box
        var where = ctx.Where;
        var slots = TemplateMembers.ForData(t);
        foreach (var (name, child) in obj)
        {
            var slot = slots.FirstOrDefault(s => s.Name == name);
            ctx.Where = $"{where}.{name}";
            // An unknown name does not fail the object and is not added to the context's problems;
            // it is reported with the path of the containing object.
            if (slot == null) { Template.ReportUnknownField(t, name, where); continue; }
            if (TryRead(child, slot.Type, ctx, out var v, depth + 1)) slot.Set(instance, v);
        }
        ctx.Where = where;
        value = instance;
        return true;
    }

    private static bool ReadAsset(JsonNode node, Type t, TemplateReadContext ctx, out object? value)
    {
        value = null;
        // An asset without a path may have been written as an outside reference. `ReadReference`
        // settles an integer index in its first branch, so the lookup passed here is not reached.
        if (node is JsonObject obj && obj.TryGetPropertyValue("external", out _))
            return ReadReference(node, "external", ctx, out value, _ => null, t);
        if (node is not JsonObject o || !o.TryGetPropertyValue("asset", out var p) || p is not JsonValue pv
            || pv.GetValueKind() != System.Text.Json.JsonValueKind.String)
            return Fail(ctx, $"expected {{\"asset\": \"path\"}}, found {Describe(node)}");
        var path = pv.GetValue<string>();
        object? asset;
        // Catches every exception, unlike the filter in `TryRead`, because the resolver is
        // supplied by the caller and may throw anything; one asset that fails to load then costs
        // only its own field.
        try { asset = ctx.ResolveAsset(path, t); }
        catch (Exception e) { return Fail(ctx, $"loading asset '{path}' failed: {e.Message}"); }
        if (asset == null) return Fail(ctx, $"asset '{path}' ({t.Name}) not found");
        if (!t.IsInstanceOfType(asset)) return Fail(ctx, $"asset '{path}' is a {asset.GetType().Name}, not a {t.Name}");
        // Comes after the type check, so a path is recorded only for an asset that is accepted.
        Template.RememberAssetPath(asset, path);
        value = asset;
        return true;
    }
}
