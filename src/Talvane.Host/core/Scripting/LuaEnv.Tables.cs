using System.Collections;
using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

// Tables as data: a Lua table converts to a dictionary parameter (keys per the key type, values recursively), and a
// host dictionary comes back as a new table. Inside such data a nested table becomes a List<object?> when it is a
// sequence and a Dictionary<string, object?> otherwise; numbers are long when integral, else double.
public sealed partial class LuaEnv
{
    /// <summary>How deep tables (or dictionaries) may nest in one conversion.</summary>
    private const int MaxDataNesting = 100;

    /// <summary>
    /// Matches only the three generic definitions themselves, so a class derived from Dictionary is
    /// not accepted. On false, key and value are both object and carry no meaning.
    /// </summary>
    internal static bool IsDictionaryType(Type t, out Type key, out Type value)
    {
        key = value = typeof(object);
        if (!t.IsGenericType) return false;
        var g = t.GetGenericTypeDefinition();
        if (g != typeof(Dictionary<,>) && g != typeof(IDictionary<,>) && g != typeof(IReadOnlyDictionary<,>)) return false;
        var args = t.GetGenericArguments();
        key = args[0];
        value = args[1];
        return true;
    }

    private static string Where(string what, string? path) => path == null ? what : $"{what} field '{path}'";

    private static string LuaTypeName(Lua l, int index) => l.Type(index).ToString().ToLowerInvariant();

    /// <summary>The table at <paramref name="index"/> as a new Dictionary&lt;K, V&gt;.</summary>
    private IDictionary TableToDictionary(Lua l, int index, Type keyType, Type valueType, string what, string? path, HashSet<IntPtr> open)
    {
        // A relative index such as -1 would point at another slot once the traversal pushes its
        // key and value.
        index = l.AbsIndex(index);
        var ptr = l.ToPointer(index);
        // The set holds only the tables being converted on the current path, since the finally
        // block removes each one. A table referenced twice side by side therefore converts twice;
        // only one reached from within itself fails.
        if (!open.Add(ptr)) throw new ScriptBindingException($"{Where(what, path)}: a table that contains itself cannot be converted");
        try
        {
            // The count includes this table, so 100 nested tables pass and the next one fails. The
            // stack check reserves room for the key, the value and temporary copies.
            if (open.Count > MaxDataNesting || !l.CheckStack(6)) throw new ScriptBindingException($"{Where(what, path)}: tables nest too deep");
            // A concrete Dictionary is built even when the parameter asks for one of the
            // interfaces.
            var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;
            int top = l.GetTop();
            try
            {
                // A nil key starts the traversal. Next then replaces the key on top with the
                // following key at -2 and its value at -1, and pushes nothing at the end.
                l.PushNil();
                while (l.Next(index))
                {
                    string label = KeyLabel(l, -2);
                    string field = path == null ? label : path + "." + label;
                    object key = ConvertKey(l, -2, keyType, what, path);
                    object? value = ConvertValue(l, -1, valueType, what, field, open);
                    // Distinct Lua keys can meet after conversion: with string keys, the number 1
                    // and the string "1" both become "1". Failing here avoids silently losing an
                    // entry.
                    if (dict.Contains(key))
                        throw new ScriptBindingException($"{Where(what, path)}: two keys convert to the same {FriendlyName(keyType)} key '{key}'");
                    dict.Add(key, value);
                    // Drops the value only; the key must stay on top because Next continues from
                    // it.
                    l.Pop(1);
                }
            }
            finally { l.SetTop(top); }
            return dict;
        }
        finally { open.Remove(ptr); }
    }

    /// <summary>The key's text for messages (the traversal key itself is never converted in place).</summary>
    private static string KeyLabel(Lua l, int index) => l.Type(index) switch
    {
        LuaType.String => l.ToString(index, false) ?? "",
        LuaType.Number => NumberText(l, index),
        var t => "(" + t.ToString().ToLowerInvariant() + ")",
    };

    /// <summary>A number as Lua writes it ("5", "1.5", "3.0"), read from a copy so the value itself stays a number.</summary>
    private static string NumberText(Lua l, int index)
    {
        // Reading a number as a string changes the stack slot itself into a string. Done to a
        // traversal key, that would make the following Next fail or lose its place.
        l.PushCopy(index);
        string text = l.ToString(-1, false) ?? "";
        l.Pop(1);
        return text;
    }

    private object ConvertKey(Lua l, int index, Type keyType, string what, string? path)
    {
        var type = l.Type(index);
        if (keyType == typeof(string))
        {
            if (type == LuaType.String) return l.ToString(index, false) ?? "";
            if (type == LuaType.Number) return NumberText(l, index);
        }
        else if (keyType == typeof(object))
        {
            switch (type)
            {
                case LuaType.String: return l.ToString(index, false) ?? "";
                // The cast to object keeps the two branches apart; without it C# would widen the
                // integer to double, and key 2 would arrive as 2.0 instead of a long.
                case LuaType.Number: return l.IsInteger(index) ? (object)l.ToInteger(index) : l.ToNumber(index);
                case LuaType.Boolean: return l.ToBoolean(index);
            }
        }
        else if (Score(l, index, keyType) != NoMatch && ConvertArg(l, index, keyType, what) is { } converted)
            return converted;
        string shown = type is LuaType.String or LuaType.Number ? $" ({KeyLabel(l, index)})" : "";
        throw new ScriptBindingException($"{Where(what, path)}: cannot convert a {LuaTypeName(l, index)} key{shown} to {FriendlyName(keyType)}");
    }

    private object? ConvertValue(Lua l, int index, Type valueType, string what, string field, HashSet<IntPtr> open)
    {
        // Unwraps int? to int for the tests below only; ConvertArg still receives the declared
        // type.
        var t = Nullable.GetUnderlyingType(valueType) ?? valueType;
        if (t == typeof(object)) return ToData(l, index, what, field, open);
        if (t == typeof(string))
        {
            // Lua's own coercion: a number stands for its text
            if (l.Type(index) == LuaType.String) return l.ToString(index, false) ?? "";
            if (l.Type(index) == LuaType.Number) return NumberText(l, index);
        }
        if (l.Type(index) == LuaType.Table && IsDictionaryType(t, out var k, out var v))
            return TableToDictionary(l, index, k, v, what, field, open);
        // ConvertArg takes no path, so the field is folded into the description, giving for
        // example "argument field 'a.b'".
        return ConvertArg(l, index, valueType, Where(what, field));
    }

    /// <summary>A script value as plain host data: null, bool, long, double, string, host object, list or dictionary.</summary>
    private object? ToData(Lua l, int index, string what, string field, HashSet<IntPtr> open)
    {
        switch (l.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil: return null;
            case LuaType.Boolean: return l.ToBoolean(index);
            case LuaType.Number: return l.IsInteger(index) ? (object)l.ToInteger(index) : l.ToNumber(index);
            case LuaType.String: return l.ToString(index, false);
            case LuaType.LightUserData when l.ToUserData(index) == IntPtr.Zero: return null; // rapidjson.null
            case LuaType.UserData when TryGetObject(l, index, out var o): return o;
            case LuaType.Table:
                // An unmarked empty table becomes a dictionary. So does a mixed one: {10, 20, x =
                // 1} yields the keys "1", "2" and "x".
                return IsSequence(l, index, out long n)
                    ? TableToDataList(l, index, n, what, field, open)
                    : TableToDictionary(l, index, typeof(string), typeof(object), what, field, open);
        }
        throw new ScriptBindingException($"{Where(what, field)}: cannot convert a {LuaTypeName(l, index)} value to {FriendlyName(typeof(object))}");
    }

    /// <summary>A non-empty table whose keys are exactly 1..n, or one marked as an array by the JSON module.</summary>
    private static bool IsSequence(Lua l, int index, out long n)
    {
        index = l.AbsIndex(index);
        n = l.RawLen(index);
        string? mark = RapidJsonModule.MarkOf(l, index);
        // A marked array skips the key check: it may be empty, and keys outside 1..n are left out
        // of the list.
        if (mark == "array") return true;
        if (mark == "object" || n == 0) return false;
        long count = 0;
        l.PushNil();
        while (l.Next(index))
        {
            count++;
            bool inSequence = l.IsInteger(-2) && l.ToInteger(-2) is var k && k >= 1 && k <= n;
            l.Pop(1);
            // Leaving early, the key that Next would have consumed must be popped too.
            if (!inSequence) { l.Pop(1); return false; }
        }
        // Table keys are unique, so n keys within 1..n fill the range. With a hole, as in keys 1
        // and 3 with length 3, the count is 2 and the table is not a sequence.
        return count == n;
    }

    private List<object?> TableToDataList(Lua l, int index, long n, string what, string field, HashSet<IntPtr> open)
    {
        index = l.AbsIndex(index);
        var ptr = l.ToPointer(index);
        if (!open.Add(ptr)) throw new ScriptBindingException($"{Where(what, field)}: a table that contains itself cannot be converted");
        try
        {
            if (open.Count > MaxDataNesting || !l.CheckStack(4)) throw new ScriptBindingException($"{Where(what, field)}: tables nest too deep");
            // Caps only the initial allocation; the list still grows to n items.
            var list = new List<object?>((int)Math.Min(n, 1024));
            for (long i = 1; i <= n; i++)
            {
                l.RawGetInteger(index, i);
                try { list.Add(ToData(l, -1, what, $"{field}[{i}]", open)); }
                finally { l.Pop(1); }
            }
            return list;
        }
        finally { open.Remove(ptr); }
    }

    /// <summary>True for dictionaries that travel as tables (those of registered types stay host objects).</summary>
    private static bool IsDataDictionary(object o) => o is IDictionary && ScriptRegistry.NearestRegistered(o.GetType()) == null;

    /// <summary>Pushes a host dictionary as a new table; dictionaries, lists and arrays inside it become tables too.</summary>
    private void PushDictionary(Lua l, IDictionary dict, int depth)
    {
        // No set of visited objects exists here, so a dictionary containing itself is stopped by
        // this depth limit.
        if (depth > MaxDataNesting || !l.CheckStack(4)) throw new ScriptBindingException("a dictionary nests too deep to become a table (does it contain itself?)");
        l.CreateTable(0, dict.Count);
        var e = dict.GetEnumerator();
        while (e.MoveNext())
        {
            var key = e.Key;
            // Lua raises its own error for a NaN or nil key in RawSet, so both are refused
            // beforehand as host exceptions.
            if (key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f))
                throw new ScriptBindingException("a dictionary key NaN cannot be a table key");
            // Keys bypass PushData, so a list or dictionary used as a key is not expanded into a
            // table here.
            PushObject(l, key);
            if (l.IsNil(-1)) throw new ScriptBindingException($"a dictionary key of type {key.GetType().Name} cannot be a table key");
            PushData(l, e.Value, depth + 1);
            // Stores the value at -1 under the key at -2 and pops both, leaving the new table on
            // top for the next entry.
            l.RawSet(-3);
        }
    }

    private void PushData(Lua l, object? value, int depth)
    {
        switch (value)
        {
            case IDictionary dict when IsDataDictionary(dict):
                PushDictionary(l, dict, depth);
                return;
            // Arrays count as lists here, but byte[] and registered list types go to PushObject.
            case IList list when list is not byte[] && ScriptRegistry.NearestRegistered(list.GetType()) == null:
                if (depth > MaxDataNesting || !l.CheckStack(4)) throw new ScriptBindingException("a dictionary nests too deep to become a table (does it contain itself?)");
                l.CreateTable(list.Count, 0);
                for (int i = 0; i < list.Count; i++)
                {
                    PushData(l, list[i], depth + 1);
                    // Shifts to Lua's counting from 1: list[0] lands at index 1.
                    l.RawSetInteger(-2, i + 1);
                }
                return;
            default:
                PushObject(l, value);
                return;
        }
    }

    // Tables lent to host calls as views: each view takes a frame (a depth and a serial number) that is open while
    // the host call it was made for runs; the call's entry puts the depth back when it returns, which closes them.
    // The lent table sits in slot depth+1 of one table of the environment's, so that it reads the same from any
    // frame and any coroutine (a stack index only means something in the frame that made it); the maintenance pass
    // lets go of the tables of closed views, as it frees the references of released handles.
    private const int LentSlots = 32;
    private long[] _viewFrames = new long[LentSlots];
    private int _viewDepth, _lentHigh;
    private long _viewSerial;
    private int _lentRef = NoLentTable;
    private const int NoLentTable = -1;

    internal static bool IsViewType(Type t) => t == typeof(ScriptTableView) || Nullable.GetUnderlyingType(t) == typeof(ScriptTableView);

    private int LentTable(Lua l)
    {
        if (_lentRef == NoLentTable)
        {
            l.CheckStack(2);
            l.CreateTable(LentSlots, 0);
            for (int i = 1; i <= LentSlots; i++) { l.PushBoolean(false); l.RawSetInteger(-2, i); } // the array part, made once
            _lentRef = l.Ref(LuaRegistry.Index);
        }
        return _lentRef;
    }

    /// <summary>A view of the table at <paramref name="index"/> (a host call's argument) for the length of the call.</summary>
    internal ScriptTableView LendView(Lua l, int index)
    {
        var state = l.Handle;
        if (index < 0) index = LuaDirect.GetTop(state) + index + 1;
        int depth = _viewDepth;
        if (depth == _viewFrames.Length) Array.Resize(ref _viewFrames, depth * 2);
        int lent = LentTable(l);
        // a host function has room for a few values above its arguments
        LuaDirect.PushReference(state, lent);
        LuaDirect.PushValue(state, index);
        if (depth < LentSlots) LuaDirect.RawSetArraySlot(state, -2, depth + 1);
        else l.RawSetInteger(-2, depth + 1);
        LuaDirect.SetTop(state, -2);
        long serial = ++_viewSerial;
        _viewFrames[depth] = serial;
        _viewDepth = depth + 1;
        if (_viewDepth > _lentHigh) _lentHigh = _viewDepth;
        return new ScriptTableView(this, depth, serial);
    }

    /// <summary>Lets go of the tables of the closed views (the maintenance pass).</summary>
    private void DropLentTables()
    {
        if (_lentHigh <= _viewDepth) return;
        var l = Current;
        l.CheckStack(2);
        LuaDirect.PushReference(l.Handle, _lentRef);
        for (int d = _viewDepth; d < _lentHigh; d++)
        {
            l.PushBoolean(false);
            l.RawSetInteger(-2, d + 1);
        }
        l.Pop(1);
        _lentHigh = _viewDepth;
    }

    internal bool ViewOpen(int depth, long serial) => !_disposed && depth < _viewDepth && _viewFrames[depth] == serial;

    /// <summary>Pushes the table of the open view at <paramref name="depth"/> onto <paramref name="l"/>.</summary>
    internal void PushLent(Lua l, int depth)
    {
        var state = l.Handle;
        LuaDirect.PushReference(state, _lentRef);
        LuaDirect.RawGetInteger(state, -1, depth + 1);
        LuaDirect.Remove(state, -2);
    }

    /// <summary>The compiled invokers' read of a view parameter.</summary>
    internal ScriptTableView ReadView(Lua l, int index)
    {
        if (LuaDirect.Type(l.Handle, index) != LuaType.Table) throw ArgumentMismatch.Instance;
        return LendView(l, index);
    }

    /// <summary>The compiled invokers' read of an optional view parameter: nil gives null.</summary>
    internal ScriptTableView? ReadViewOrNil(Lua l, int index) => LuaDirect.Type(l.Handle, index) switch
    {
        LuaType.Table => LendView(l, index),
        LuaType.None or LuaType.Nil => null,
        _ => throw ArgumentMismatch.Instance,
    };
}
