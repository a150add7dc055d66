/*
 * Converts between JSON text and Lua values for scripts that load "rapidjson". A small Lua chunk
 * forms the public table and wraps two host functions; it owns the object and array metatables and
 * hands them to the host on each decode. Encode walks a value recursively into a Utf8JsonWriter,
 * and Decode reads tokens recursively and pushes the results on the Lua stack. The metatables link
 * the two directions: decoded tables carry a "__jsontype" mark, which the encoder reads to choose
 * between array and object.
 */
using System.Text;
using System.Text.Json;
using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// "rapidjson": JSON text to script values and back, over System.Text.Json.
/// <list type="bullet">
/// <item><c>decode(text)</c> gives tables for objects and arrays (marked so that they encode back the same way),
/// integers for integral numbers that fit 64 bits, floats otherwise, and <c>rapidjson.null</c> for null; on bad
/// text it returns nil and the reader's message.</item>
/// <item><c>encode(value[, options])</c>: a table whose keys are exactly 1..n is an array, any other table an object
/// (integer keys become text); an empty table is an object unless marked with <c>rapidjson.array</c> or
/// <c>options.empty_table_as_array</c>; <c>options.pretty</c> indents, <c>options.sort_keys</c> orders keys.
/// NaN, infinities, functions, cycles and nesting beyond 128 levels are errors.</item>
/// </list>
/// </summary>
internal sealed class RapidJsonModule : ScriptModule
{
    /// <summary>
    /// Applies in both directions: WriteTable checks it itself, while decoding passes it to the
    /// JSON reader.
    /// </summary>
    private const int MaxDepth = 128;

    /// <summary>
    /// The chunk receives the two host functions as its arguments. It gets its null by decoding
    /// "null", so that value is the very one the host recognises. The order of arguments to cdecode
    /// is a contract: ReadValue expects the object metatable at stack index 2 and the array
    /// metatable at index 3.
    /// </summary>
    private const string Source = """
local cencode, cdecode = ...
local setmetatable, getmetatable, type, error = setmetatable, getmetatable, type, error
local objmt = { __jsontype = "object" }
local arrmt = { __jsontype = "array" }
local M = { _NAME = "rapidjson" }
M.null = cdecode("null", objmt, arrmt)
function M.encode(v, opt) return cencode(v, opt) end
function M.decode(s)
  if type(s) ~= "string" then error("bad argument #1 to 'decode' (string expected, got " .. type(s) .. ")", 2) end
  return cdecode(s, objmt, arrmt)
end
function M.object(t) return setmetatable(t or {}, objmt) end
function M.array(t) return setmetatable(t or {}, arrmt) end
function M.isobject(t) return type(t) == "table" and getmetatable(t) == objmt end
function M.isarray(t) return type(t) == "table" and getmetatable(t) == arrmt end
return M
""";

    internal override void Open(LuaEnv env, Lua l)
    {
        if (l.LoadString(Source, "=rapidjson") != LuaStatus.OK) throw new ScriptException(l.ToString(-1, false) ?? "");
        // The functions are pushed above the loaded chunk in the order in which its first line
        // unpacks them.
        env.PushHostFunction(l, Encode);
        env.PushHostFunction(l, Decode);
        env.RunProtected(l, 2, 1, "rapidjson");
    }

    /// <summary>
    /// Matches the null pointer that ReadValue pushes. Another light userdata value is not null and
    /// cannot be encoded.
    /// </summary>
    private static bool IsNull(Lua l, int index) => l.Type(index) == LuaType.LightUserData && l.ToUserData(index) == IntPtr.Zero;

    /// <summary>
    /// A missing or non-table options argument counts as off. Lua truth applies, so 0 and "" switch
    /// an option on.
    /// </summary>
    private static bool OptionOn(Lua l, int opts, string name)
    {
        if (l.Type(opts) != LuaType.Table) return false;
        l.PushString(name);
        l.RawGet(opts);
        bool on = l.ToBoolean(-1);
        l.Pop(1);
        return on;
    }

    private static int Encode(Lua l)
    {
        bool pretty = OptionOn(l, 2, "pretty"), sort = OptionOn(l, 2, "sort_keys"), emptyArray = OptionOn(l, 2, "empty_table_as_array");
        var buffer = new MemoryStream();
        // The writer's limit is one level above ours, so WriteTable's clearer error comes first.
        // Leaving the using block flushes the writer, which must happen before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, SkipValidation = false, MaxDepth = MaxDepth + 1 }))
            WriteValue(l, 1, w, 0, sort, emptyArray);
        l.SetTop(2);
        l.PushBuffer(buffer.ToArray());
        return 1;
    }

    private static void WriteValue(Lua l, int index, Utf8JsonWriter w, int depth, bool sort, bool emptyArray)
    {
        index = l.AbsIndex(index);
        switch (l.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil: w.WriteNullValue(); return;
            case LuaType.Boolean: w.WriteBooleanValue(l.ToBoolean(index)); return;
            case LuaType.Number:
                // Integers are tested first so they keep their digits: 9007199254740993 would
                // become 9007199254740992 as a double.
                if (l.IsInteger(index)) { w.WriteNumberValue(l.ToInteger(index)); return; }
                double d = l.ToNumber(index);
                if (!double.IsFinite(d)) throw new ScriptBindingException($"rapidjson.encode: {d} cannot be written as JSON");
                w.WriteNumberValue(d);
                return;
            // Lua strings are plain bytes. They are read as UTF-8 here, and invalid sequences
            // become the replacement character.
            case LuaType.String: w.WriteStringValue(Encoding.UTF8.GetString(l.ToBuffer(index, false) ?? [])); return;
            case LuaType.LightUserData when IsNull(l, index): w.WriteNullValue(); return;
            case LuaType.Table: WriteTable(l, index, w, depth, sort, emptyArray); return;
            default: throw new ScriptBindingException($"rapidjson.encode: a {l.Type(index).ToString().ToLowerInvariant()} value cannot be written as JSON");
        }
    }

    /// <summary>
    /// Reads the mark by its text rather than by the identity of the metatable, so a table with a
    /// different metatable that has this field is honoured too. Without a metatable nothing has
    /// been pushed, so the early return has nothing to pop.
    /// </summary>
    internal static string? MarkOf(Lua l, int index)
    {
        if (!l.GetMetaTable(index)) return null;
        l.PushString("__jsontype");
        l.RawGet(-2);
        string? mark = l.Type(-1) == LuaType.String ? l.ToString(-1, false) : null;
        l.Pop(2);
        return mark;
    }

    /// <summary>
    /// Passes over the table once to classify it and then writes it as an array or an object. The
    /// stack is balanced on normal return.
    /// </summary>
    private static void WriteTable(Lua l, int index, Utf8JsonWriter w, int depth, bool sort, bool emptyArray)
    {
        if (depth >= MaxDepth) throw new ScriptBindingException("rapidjson.encode: tables nest deeper than 128 levels (is there a cycle?)");
        if (!l.CheckStack(6)) throw new ScriptBindingException("rapidjson.encode: out of stack space");
        string? mark = MarkOf(l, index);
        long n = l.RawLen(index);
        int count = 0;
        bool onlySequence = true;
        l.PushNil();
        while (l.Next(index))
        {
            count++;
            if (!(l.IsInteger(-2) && l.ToInteger(-2) is var k && k >= 1 && k <= n)) onlySequence = false;
            l.Pop(1);
        }
        // Keys are distinct, so n keys that all lie in 1..n are exactly 1..n. {10, 20} is an
        // array; {10, 20, x=1} has a raw length of 2 but three keys, so it is an object with "1",
        // "2" and "x". A mark overrides this: "array" writes 1..n and leaves out other keys, and
        // "object" turns {5} into {"1":5}.
        bool asArray = mark == "array" || (mark != "object" && (count == 0 ? emptyArray : onlySequence && count == n));
        if (asArray)
        {
            w.WriteStartArray();
            for (long i = 1; i <= n; i++)
            {
                l.RawGetInteger(index, i);
                WriteValue(l, -1, w, depth + 1, sort, emptyArray);
                l.Pop(1);
            }
            w.WriteEndArray();
            return;
        }
        // one raw pass: each value goes into a scratch sequence, remembered with its key's text
        var keys = new List<(string Name, int Slot)>();
        l.CreateTable(count, 0);
        int scratch = l.GetTop();
        l.PushNil();
        while (l.Next(index))
        {
            string name;
            // The type is tested before ToString because Lua converts a number key to a string in
            // place, which would break the traversal by Next.
            if (l.Type(-2) == LuaType.String) name = l.ToString(-2, false)!;
            else if (l.IsInteger(-2)) name = l.ToInteger(-2).ToString(System.Globalization.CultureInfo.InvariantCulture);
            else if (l.Type(-2) == LuaType.Number) name = l.ToNumber(-2).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            else throw new ScriptBindingException($"rapidjson.encode: a {l.Type(-2).ToString().ToLowerInvariant()} key cannot be written as JSON");
            keys.Add((name, keys.Count + 1));
            // Pops the value and leaves the key on top for Next.
            l.RawSetInteger(scratch, keys.Count);
        }
        // Ordinal order does not depend on culture and puts "B" before "a". The slots travel with
        // the names, so values are still found after sorting. Unsorted output follows Lua's
        // traversal order, which is unspecified.
        if (sort) keys.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        w.WriteStartObject();
        foreach (var (name, slot) in keys)
        {
            w.WritePropertyName(name);
            l.RawGetInteger(scratch, slot);
            WriteValue(l, -1, w, depth + 1, sort, emptyArray);
            l.Pop(1);
        }
        w.WriteEndObject();
        l.Pop(1);
    }

    private static int Decode(Lua l)
    {
        var bytes = l.ToBuffer(1, false) ?? [];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false });
        // Height with the arguments in place. Both error paths return to it, discarding half-built
        // tables before pushing nil and the message.
        int top = l.GetTop();
        try
        {
            if (!reader.Read()) throw new JsonException("empty input");
            ReadValue(l, ref reader);
            // The text must hold a single value: trailing white space is accepted, but "1 2" is an
            // error.
            if (reader.Read()) throw new JsonException($"unexpected text after the value at byte {reader.TokenStartIndex}");
            return 1;
        }
        catch (JsonException e)
        {
            l.SetTop(top);
            l.PushNil();
            l.PushString(e.Message);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // text the reader accepts but cannot hand over, such as a lone surrogate escape in a string
            l.SetTop(top);
            l.PushNil();
            l.PushString($"bad value at byte {reader.TokenStartIndex}: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token, leaves it on the last, and pushes one Lua
    /// value. The reader is a struct, so it goes by reference; a copy would lose the position
    /// reached in nested calls.
    /// </summary>
    private static void ReadValue(Lua l, ref Utf8JsonReader r)
    {
        if (!l.CheckStack(4)) throw new JsonException("nesting too deep");
        switch (r.TokenType)
        {
            // A nil would erase the entry from its table, so null becomes a real value.
            case JsonTokenType.Null: l.PushLightUserData(IntPtr.Zero); return;
            case JsonTokenType.True: l.PushBoolean(true); return;
            case JsonTokenType.False: l.PushBoolean(false); return;
            case JsonTokenType.String: l.PushString(r.GetString()); return;
            case JsonTokenType.Number:
                // "12" gives an integer, while "1.0", "1e2" and 9223372036854775808, one past the
                // largest long, give floats.
                if (r.TryGetInt64(out long i)) l.PushInteger(i);
                else l.PushNumber(r.GetDouble());
                return;
            case JsonTokenType.StartArray:
                {
                    l.NewTable();
                    // An absolute index, so it finds the metatable argument at whatever nesting
                    // depth.
                    l.PushCopy(3);
                    l.SetMetaTable(-2);
                    long n = 0;
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        ReadValue(l, ref r);
                        // Nulls are real values and take a position, so the sequence has no holes.
                        l.RawSetInteger(-2, ++n);
                    }
                    return;
                }
            case JsonTokenType.StartObject:
                {
                    l.NewTable();
                    l.PushCopy(2);
                    l.SetMetaTable(-2);
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        l.PushString(r.GetString());
                        // Moves from the property name to its value, where the recursive call
                        // expects the reader to stand.
                        r.Read();
                        ReadValue(l, ref r);
                        // Pops the name and value. A name that occurs twice keeps the later value.
                        l.RawSet(-3);
                    }
                    return;
                }
            default: throw new JsonException($"unexpected {r.TokenType} at byte {r.TokenStartIndex}");
        }
    }
}
