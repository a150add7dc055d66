/*
 * Converts between JSON text and Lua values for the scripts. Open compiles a small Lua chunk and
 * hands it the two host callbacks, which the chunk wraps in the module table. Encode walks a value
 * recursively through WriteValue and WriteTable and collects bytes in a JsonText, while Decode
 * moves a Utf8JsonReader forward and lets ReadValue build tables on the Lua stack. Both directions
 * share the chunk's two metatables: decoding attaches them and encoding reads their __jsontype
 * field, so an empty array survives a round trip. Stack positions matter, since ReadValue expects
 * those metatables at indices 2 and 3.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// "rapidjson": JSON text to script values and back (the reader of System.Text.Json; a writer of its own).
/// <list type="bullet">
/// <item><c>decode(text)</c> gives tables for objects and arrays (marked so that they encode back the same way),
/// integers for integral numbers that fit 64 bits, floats otherwise, and <c>rapidjson.null</c> for null; strings keep
/// their bytes (also bytes that are not UTF-8); on bad text (comments included) it returns nil and the reader's
/// message.</item>
/// <item><c>encode(value[, options])</c>: a table whose keys are exactly 1..n is an array, any other table an object
/// (integer keys become text); an empty table is an object unless marked with <c>rapidjson.array</c> or
/// <c>options.empty_table_as_array</c>; <c>options.pretty</c> indents, <c>options.sort_keys</c> orders keys.
/// Floats stay floats (1.0 is written "1.0", -0.0 "-0.0"); strings are written with their bytes as they are (only
/// quotes, backslashes and control bytes escaped). NaN, infinities, functions, cycles and nesting beyond 128
/// levels are errors.</item>
/// </list>
/// </summary>
internal sealed class RapidJsonModule : ScriptModule
{
    /// <summary>
    /// Bounds both directions alike, so nesting that Decode accepts can be encoded again. The
    /// outermost table has depth 0, so depths 0 to 127 are written and the next level throws.
    /// </summary>
    private const int MaxDepth = 128;

    /// <summary>
    /// The first line takes the host callbacks in the order Open pushes them. M.null is produced by
    /// decoding "null", so it is the same null pointer that IsNull recognises. M.decode tests the
    /// type itself because Lua would otherwise let a number pass as a string, and level 2 puts the
    /// blame on the caller's line.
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
        // LoadString only compiles; it leaves the chunk on the stack, or the error text that is
        // thrown here. The leading "=" makes Lua show the chunk name as it stands in messages.
        if (l.LoadString(Source, "=rapidjson") != LuaStatus.OK) throw new ScriptException(l.ToString(-1, false) ?? "");
        env.PushHostFunction(l, Encode);
        env.PushHostFunction(l, Decode);
        // The 2 matches the two callbacks just pushed, the 1 the single module table the chunk
        // returns.
        env.RunProtected(l, 2, 1, "rapidjson");
    }

    /// <summary>
    /// Only the null pointer counts as JSON null; other light userdata falls through to the error
    /// in WriteValue.
    /// </summary>
    private static bool IsNull(Lua l, int index) => l.Type(index) == LuaType.LightUserData && l.ToUserData(index) == IntPtr.Zero;

    /// <summary>
    /// Needs an absolute index, because pushing the name would shift a relative one. Lua truth
    /// applies: an absent field is off, but 0 and the empty string are on.
    /// </summary>
    private static bool OptionOn(Lua l, int opts, string name)
    {
        // Covers a missing or nil options argument, and ignores options of another type.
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
        var w = new JsonText(pretty);
        // The text is complete before anything is pushed, so a value that cannot be written never
        // yields partial output.
        WriteValue(l, 1, w, 0, sort, emptyArray);
        l.SetTop(2);
        l.PushBuffer(w.ToArray());
        return 1;
    }

    /// <summary>
    /// Writes one value and leaves the stack as it found it; callers pop the value themselves.
    /// </summary>
    private static void WriteValue(Lua l, int index, JsonText w, int depth, bool sort, bool emptyArray)
    {
        // Callers pass -1 for a value just pushed. WriteTable pushes more on top, so the index has
        // to be made absolute first.
        index = l.AbsIndex(index);
        switch (l.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil: w.Raw("null"); return;
            case LuaType.Boolean: w.Raw(l.ToBoolean(index) ? "true" : "false"); return;
            case LuaType.Number:
                // This tests the Lua subtype, not the value: 3 is written "3", while 3.0 goes on
                // to FloatText and becomes "3.0".
                if (l.IsInteger(index)) { w.Raw(l.ToInteger(index).ToString(CultureInfo.InvariantCulture)); return; }
                double d = l.ToNumber(index);
                // JSON has no literal for these values, and FloatText relies on this test: it
                // would turn NaN into "NaN.0".
                if (!double.IsFinite(d)) throw new ScriptBindingException($"rapidjson.encode: {d} cannot be written as JSON");
                w.Raw(FloatText(d));
                return;
            case LuaType.String: w.String(l.ToBuffer(index, false) ?? []); return;
            case LuaType.LightUserData when IsNull(l, index): w.Raw("null"); return;
            case LuaType.Table: WriteTable(l, index, w, depth, sort, emptyArray); return;
            default: throw new ScriptBindingException($"rapidjson.encode: a {l.Type(index).ToString().ToLowerInvariant()} value cannot be written as JSON");
        }
    }

    /// <summary>A float stays a float: the shortest text that reads back the same, with ".0" when it looks integral (1.0, -0.0).</summary>
    internal static string FloatText(double d)
    {
        string text = d.ToString("R", CultureInfo.InvariantCulture);
        // An exponent already marks a float: 1E+20 stays as it is, since adding ".0" to it would
        // not be valid JSON.
        return text.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? text + ".0" : text;
    }

    /// <summary>
    /// Goes by the field's text and not by the metatable's identity, so a script's own metatable
    /// with a __jsontype string counts too, although isarray and isobject compare identity.
    /// </summary>
    internal static string? MarkOf(Lua l, int index)
    {
        // Nothing is pushed when there is no metatable, so this exit has nothing to pop.
        if (!l.GetMetaTable(index)) return null;
        l.PushString("__jsontype");
        l.RawGet(-2);
        string? mark = l.Type(-1) == LuaType.String ? l.ToString(-1, false) : null;
        l.Pop(2);
        return mark;
    }

    /// <summary>
    /// Expects an absolute index. A first pass over the keys decides between array and object, then
    /// the table is written in that form.
    /// </summary>
    private static void WriteTable(Lua l, int index, JsonText w, int depth, bool sort, bool emptyArray)
    {
        // No visited set is kept; a cycle simply runs into this limit.
        if (depth >= MaxDepth) throw new ScriptBindingException("rapidjson.encode: tables nest deeper than 128 levels (is there a cycle?)");
        // Each level keeps slots in use while its children are written, so the space has to be
        // requested again per level.
        if (!l.CheckStack(6)) throw new ScriptBindingException("rapidjson.encode: out of stack space");
        string? mark = MarkOf(l, index);
        long n = l.RawLen(index);
        int count = 0;
        bool onlySequence = true;
        l.PushNil();
        while (l.Next(index))
        {
            count++;
            // Keys are distinct, so if all lie in 1..n and there are n of them, they are exactly
            // 1..n. With a hole, as in keys 1, 2 and 4, the count differs from n whichever border
            // RawLen reports.
            if (!(l.IsInteger(-2) && l.ToInteger(-2) is var k && k >= 1 && k <= n)) onlySequence = false;
            // Drops the value but keeps the key, which Next needs to find the following entry.
            l.Pop(1);
        }
        // A mark wins over the keys: a table marked as array writes only 1..n and leaves other
        // keys out, and one marked as object turns {10, 20} into {"1":10,"2":20}. The emptyArray
        // option reaches only unmarked empty tables.
        bool asArray = mark == "array" || (mark != "object" && (count == 0 ? emptyArray : onlySequence && count == n));
        if (asArray)
        {
            w.Open('[');
            for (long i = 1; i <= n; i++)
            {
                w.Item();
                // In a marked array, a hole below n reads as nil and is written as null, which
                // keeps later elements at their positions.
                l.RawGetInteger(index, i);
                WriteValue(l, -1, w, depth + 1, sort, emptyArray);
                l.Pop(1);
            }
            w.Close(']');
            return;
        }
        // one raw pass: each value goes into a scratch sequence, remembered with its key's text
        var keys = new List<(byte[] Name, int Slot)>();
        // The scratch table keeps the values on the Lua side, so the names can be sorted in a host
        // list and the traversal is over before any child is written.
        l.CreateTable(count, 0);
        int scratch = l.GetTop();
        l.PushNil();
        while (l.Next(index))
        {
            // Number keys are formatted on the host side: Lua's own conversion to a string would
            // change the key in place and confuse Next.
            byte[] name;
            // a key's bytes stay as they are; number keys stand for their text
            if (l.Type(-2) == LuaType.String) name = l.ToBuffer(-2, false) ?? [];
            else if (l.IsInteger(-2)) name = Encoding.ASCII.GetBytes(l.ToInteger(-2).ToString(CultureInfo.InvariantCulture));
            else if (l.Type(-2) == LuaType.Number) name = Encoding.ASCII.GetBytes(l.ToNumber(-2).ToString("R", CultureInfo.InvariantCulture));
            else throw new ScriptBindingException($"rapidjson.encode: a {l.Type(-2).ToString().ToLowerInvariant()} key cannot be written as JSON");
            // The slot is computed before Add, so it equals the list's Count afterwards, which is
            // where the next line stores the value.
            keys.Add((name, keys.Count + 1));
            l.RawSetInteger(scratch, keys.Count);
        }
        // Compares unsigned bytes, not numbers or cultures: "10" comes before "2" and "B" before
        // "a". Unsorted output follows Next, whose order Lua leaves open.
        if (sort) keys.Sort((a, b) => a.Name.AsSpan().SequenceCompareTo(b.Name));
        w.Open('{');
        foreach (var (name, slot) in keys)
        {
            w.Item();
            w.Key(name);
            l.RawGetInteger(scratch, slot);
            WriteValue(l, -1, w, depth + 1, sort, emptyArray);
            l.Pop(1);
        }
        w.Close('}');
        l.Pop(1);
    }

    /// <summary>
    /// Takes the text at 1, the object metatable at 2 and the array metatable at 3. Success returns
    /// one value; bad text returns nil and a message instead of raising an error.
    /// </summary>
    private static int Decode(Lua l)
    {
        var bytes = l.ToBuffer(1, false) ?? [];
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false });
        int top = l.GetTop();
        try
        {
            if (!reader.Read()) throw new JsonException("empty input");
            ReadValue(l, ref reader);
            // One value must use up the whole text, so this Read has to report the end.
            if (reader.Read()) throw new JsonException($"unexpected text after the value at byte {reader.TokenStartIndex}");
            return 1;
        }
        catch (JsonException e)
        {
            // Half-built tables may lie on the stack, so it is cut back before the two results are
            // pushed.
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
    /// Starts with the reader on the value's first token and ends on its last, with exactly one new
    /// value on the stack.
    /// </summary>
    private static void ReadValue(Lua l, ref Utf8JsonReader r)
    {
        if (!l.CheckStack(4)) throw new JsonException("nesting too deep");
        switch (r.TokenType)
        {
            // Lua nil would delete the field or leave a hole in an array, so null becomes a value
            // of its own.
            case JsonTokenType.Null: l.PushLightUserData(IntPtr.Zero); return;
            case JsonTokenType.True: l.PushBoolean(true); return;
            case JsonTokenType.False: l.PushBoolean(false); return;
            case JsonTokenType.String: l.PushBuffer(StringBytes(ref r)); return;
            case JsonTokenType.Number:
                // Fails for a fraction, an exponent or a number out of range, so 1.0 and
                // 9223372036854775808 become floats.
                if (r.TryGetInt64(out long i)) l.PushInteger(i);
                else l.PushNumber(r.GetDouble());
                return;
            case JsonTokenType.StartArray:
                {
                    l.NewTable();
                    // Index 3 is absolute and so still means Decode's argument at any nesting
                    // depth.
                    l.PushCopy(3);
                    l.SetMetaTable(-2);
                    long n = 0;
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        ReadValue(l, ref r);
                        l.RawSetInteger(-2, ++n);
                    }
                    return;
                }
            case JsonTokenType.StartObject:
                {
                    l.NewTable();
                    l.PushCopy(2);
                    l.SetMetaTable(-2);
                    // Keys stay strings, so {"1":true} fills t["1"] and not t[1]; for a repeated
                    // name the last value wins.
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        l.PushBuffer(StringBytes(ref r));
                        r.Read();
                        ReadValue(l, ref r);
                        l.RawSet(-3);
                    }
                    return;
                }
            default: throw new JsonException($"unexpected {r.TokenType} at byte {r.TokenStartIndex}");
        }
    }

    /// <summary>
    /// A string token's bytes as they are in the text (bytes that are not UTF-8 included), escapes resolved; a
    /// lone surrogate escape is refused.
    /// </summary>
    private static byte[] StringBytes(ref Utf8JsonReader r)
    {
        // Works on the raw bytes because the reader's GetString refuses text that is not UTF-8.
        var raw = r.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(r.ValueSequence) : r.ValueSpan.ToArray();
        if (!r.ValueIsEscaped) return raw;
        var o = new List<byte>(raw.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b != (byte)'\\') { o.Add(b); continue; }
            // The reader has already checked the escapes, so a byte always follows the backslash.
            char c = (char)raw[++i];
            switch (c)
            {
                case 'b': o.Add(8); break;
                case 'f': o.Add(12); break;
                case 'n': o.Add(10); break;
                case 'r': o.Add(13); break;
                case 't': o.Add(9); break;
                case 'u':
                    int cp = Hex4(raw, i + 1);
                    // Moves to the last hex digit; the loop's own step then goes past it.
                    i += 4;
                    if (cp is >= 0xD800 and <= 0xDBFF)
                    {
                        if (i + 2 < raw.Length && raw[i + 1] == (byte)'\\' && raw[i + 2] == (byte)'u' && Hex4(raw, i + 3) is var low and >= 0xDC00 and <= 0xDFFF)
                        {
                            // Joins both halves: D83D and DE00 give 0x10000 + 0xF400 + 0x200 =
                            // 0x1F600. The 6 added next skips the second escape.
                            cp = 0x10000 + ((cp - 0xD800) << 10) + (low - 0xDC00);
                            i += 6;
                        }
                        else throw new JsonException($"a lone surrogate escape in a string at byte {r.TokenStartIndex}");
                    }
                    else if (cp is >= 0xDC00 and <= 0xDFFF) throw new JsonException($"a lone surrogate escape in a string at byte {r.TokenStartIndex}");
                    int n = new System.Text.Rune(cp).EncodeToUtf8(utf8);
                    for (int k = 0; k < n; k++) o.Add(utf8[k]);
                    break;
                default: o.Add((byte)c); break; // \" \\ \/
            }
        }
        return o.ToArray();
    }

    /// <summary>
    /// Returns -1 for too few bytes or a non-hex digit, which lies outside the low surrogate range
    /// and so fails the caller's test. "00e9" gives 0xE9.
    /// </summary>
    private static int Hex4(byte[] text, int at)
    {
        if (at + 4 > text.Length) return -1;
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            int d = HexDigit(text[at + k]);
            if (d < 0) return -1;
            v = (v << 4) | d;
        }
        return v;
    }

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>JSON text as bytes: strings keep their bytes (only quotes, backslashes and control bytes are escaped).</summary>
    private sealed class JsonText(bool pretty)
    {
        private readonly MemoryStream _out = new();
        private int _depth;
        /// <summary>
        /// True only between Open and the first Item. One flag serves all levels, because after a
        /// nested Close the parent already holds an item: in [[],1] the comma before 1 is still
        /// written.
        /// </summary>
        private bool _first;

        public byte[] ToArray() => _out.ToArray();

        /// <summary>
        /// Narrows each char to a byte, so it takes ASCII text only; script strings go through
        /// String.
        /// </summary>
        public void Raw(string ascii)
        {
            foreach (char c in ascii) _out.WriteByte((byte)c);
        }

        public void Open(char bracket)
        {
            _out.WriteByte((byte)bracket);
            _depth++;
            _first = true;
        }

        /// <summary>Before each element or member.</summary>
        public void Item()
        {
            if (!_first) _out.WriteByte((byte)',');
            _first = false;
            if (pretty) NewLine();
        }

        public void Close(char bracket)
        {
            _depth--;
            // An empty container stays on one line as [] or {}. The depth is lowered first, so the
            // bracket lines up with its opening line.
            if (pretty && !_first) NewLine();
            _first = false;
            _out.WriteByte((byte)bracket);
        }

        public void Key(byte[] name)
        {
            String(name);
            _out.WriteByte((byte)':');
            if (pretty) _out.WriteByte((byte)' ');
        }

        public void String(byte[] bytes)
        {
            _out.WriteByte((byte)'"');
            foreach (byte b in bytes)
            {
                switch (b)
                {
                    case (byte)'"': Raw("\\\""); break;
                    case (byte)'\\': Raw("\\\\"); break;
                    case 8: Raw("\\b"); break;
                    case 12: Raw("\\f"); break;
                    case 10: Raw("\\n"); break;
                    case 13: Raw("\\r"); break;
                    case 9: Raw("\\t"); break;
                    case < 0x20: Raw("\\u00" + b.ToString("x2", CultureInfo.InvariantCulture)); break;
                    default: _out.WriteByte(b); break;
                }
            }
            _out.WriteByte((byte)'"');
        }

        private void NewLine()
        {
            _out.WriteByte((byte)'\n');
            for (int i = 0; i < _depth; i++) Raw("  ");
        }
    }
}
