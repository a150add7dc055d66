/*
 * Gives scripts a "pb" library that turns Lua tables into protobuf bytes and back, driven at run
 * time by descriptors instead of generated classes. Load must come first: it fills the
 * per-environment State that Encode and Decode consult through Find. Encoding walks a message's
 * descriptor and pulls matching entries out of the table, with EncodeMessage and WriteValue
 * calling each other for nested messages; decoding walks the bytes and looks up a descriptor field
 * for each tag, with DecodeMessage and ReadValue recursing likewise. Both directions work directly
 * on the Lua stack with raw access, so metamethods do not run, and the helpers rely on exact stack
 * balance.
 */
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// "pb": protobuf messages as script tables, over Google.Protobuf's descriptors.
/// <list type="bullet">
/// <item><c>pb.load(bytes)</c>: adds the files of a binary FileDescriptorSet; returns true, or false and the reason.</item>
/// <item><c>pb.encode(typeName, table)</c>: the message's binary form as a string. Fields by name; enums by name or
/// number; repeated fields as sequences; map fields as tables; 64-bit integers exact.</item>
/// <item><c>pb.decode(typeName, bytes)</c>: a table; enums as names; absent scalar fields (without presence) as
/// their defaults, absent repeated and map fields as empty tables, absent messages as nil. Unknown fields are skipped.</item>
/// <item><c>pb.clear()</c> forgets every loaded file. Type names may start with a dot.</item>
/// </list>
/// The loaded types belong to the environment.
/// </summary>
internal sealed class ProtobufModule : ScriptModule
{
    /// <summary>
    /// What one environment has loaded. The three members describe the same set of files and must
    /// change together: FileNames holds the names of the entries in Files, and Messages is the
    /// index built from them.
    /// </summary>
    private sealed class State
    {
        /// <summary>
        /// Serialized files in load order. They are kept because each load rebuilds the descriptors
        /// of the whole set, so that a new file can import one loaded earlier.
        /// </summary>
        public readonly List<ByteString> Files = new();
        public readonly HashSet<string> FileNames = new();
        /// <summary>
        /// Keyed by full name without a leading dot, nested types included. Load and clear replace
        /// the dictionary as a whole rather than editing it.
        /// </summary>
        public Dictionary<string, MessageDescriptor> Messages = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The keys are held weakly, so an entry does not keep its environment alive and goes away with
    /// it.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaEnv, State> s_states = new();

    internal override void Open(LuaEnv env, Lua l)
    {
        // Opening the module again in the same environment finds the existing state, so earlier
        // loads remain available.
        var state = s_states.GetValue(env, _ => new State());
        // The closures capture this one State object. That is why clear empties it in place: a new
        // State would not be seen by the other functions.
        PushFunctions(env, l,
        [
            ("load", x => Load(x, state)),
            ("encode", x => Encode(x, state)),
            ("decode", x => Decode(x, state)),
            ("clear", x => { state.Files.Clear(); state.FileNames.Clear(); state.Messages = new(StringComparer.Ordinal); return 0; }),
        ]);
    }

    /// <summary>
    /// Builds the new set entirely in local copies and commits after the last step that can reject
    /// the input, so a failed load leaves the earlier types usable. Bad descriptor data gives the
    /// script false and a reason, while an argument of the wrong type raises an error.
    /// </summary>
    private static int Load(Lua l, State state)
    {
        if (l.Type(1) != LuaType.String) throw new ScriptBindingException("pb.load: the descriptor set is expected as a string of bytes");
        try
        {
            var set = FileDescriptorSet.Parser.ParseFrom(l.ToBuffer(1, false));
            var files = new List<ByteString>(state.Files);
            var names = new HashSet<string>(state.FileNames);
            // A file whose name is already known is skipped, so the first version loaded stays in
            // force until clear. New files go to the end, which keeps imports ahead of the files
            // that need them, as the builder requires, provided the set itself is in that order.
            foreach (var f in set.File)
                if (names.Add(f.Name)) files.Add(f.ToByteString());
            var built = FileDescriptor.BuildFromByteStrings(files);
            var messages = new Dictionary<string, MessageDescriptor>(StringComparer.Ordinal);
            foreach (var fd in built)
                foreach (var m in fd.MessageTypes) Index(m, messages);
            // Commit point: nothing above this line has touched the state.
            state.Files.Clear(); state.Files.AddRange(files);
            state.FileNames.Clear(); state.FileNames.UnionWith(names);
            state.Messages = messages;
            l.PushBoolean(true);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or DescriptorValidationException or ArgumentException)
        {
            l.PushBoolean(false);
            l.PushString("pb.load: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Recurses so that a type declared inside another can be found too: Inner within Outer of
    /// package p is stored as "p.Outer.Inner".
    /// </summary>
    private static void Index(MessageDescriptor m, Dictionary<string, MessageDescriptor> into)
    {
        into[m.FullName] = m;
        foreach (var n in m.NestedTypes) Index(n, into);
    }

    private static MessageDescriptor Find(Lua l, State state, string op)
    {
        // The type is tested before reading because Lua's string conversion also accepts numbers,
        // which would then be looked up as names.
        if (l.Type(1) != LuaType.String) throw new ScriptBindingException($"pb.{op}: the message type name is expected first");
        // Descriptor full names carry no leading dot, so ".p.Msg" is looked up as "p.Msg".
        string name = l.ToString(1, false)!.TrimStart('.');
        return state.Messages.GetValueOrDefault(name) ?? throw new ScriptBindingException($"pb.{op}: unknown message type '{name}'");
    }

    // ---- encoding ----

    private static int Encode(Lua l, State state)
    {
        var md = Find(l, state, "encode");
        if (l.Type(2) != LuaType.Table) throw new ScriptBindingException("pb.encode: a table is expected as the message");
        var bytes = EncodeMessage(l, 2, md, 0);
        l.PushBuffer(bytes);
        return 1;
    }

    /// <summary>
    /// Goes through the descriptor's fields, not the table's keys, so table keys that name no field
    /// are ignored and the output is in field number order. A field that is present is written even
    /// when it holds its default value. The stack is left as it was found.
    /// </summary>
    private static byte[] EncodeMessage(Lua l, int table, MessageDescriptor md, int depth)
    {
        // The outermost message has depth 0, so 64 further levels are accepted. A table that
        // contains itself ends here instead of exhausting the host's stack.
        if (depth > 64) throw new ScriptBindingException("pb.encode: messages nest deeper than 64 levels (is there a cycle?)");
        if (!l.CheckStack(6)) throw new ScriptBindingException("pb.encode: out of stack space");
        // The pushes below would shift the meaning of a relative index.
        table = l.AbsIndex(table);
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        foreach (var f in md.Fields.InFieldNumberOrder())
        {
            l.PushString(f.Name);
            l.RawGet(table);
            int v = l.GetTop();
            try
            {
                // An absent field writes nothing; the finally block still removes the nil.
                if (l.IsNil(v)) continue;
                string where = $"{md.FullName}.{f.Name}";
                if (f.IsMap)
                {
                    Expect(l, v, LuaType.Table, where);
                    // A map travels as repeated entry messages with the key as field 1 and the
                    // value as field 2. For a map from int32 to string in field 3, {[1]="a"}
                    // becomes 1A 05 08 01 12 01 61: tag, length 5, then the key and value fields.
                    var keyField = f.MessageType.FindFieldByNumber(1);
                    var valueField = f.MessageType.FindFieldByNumber(2);
                    l.PushNil();
                    while (l.Next(v))
                    {
                        var entry = new MemoryStream();
                        var eo = new CodedOutputStream(entry);
                        WriteSingle(l, -2, keyField, eo, where + " key", depth);
                        WriteSingle(l, -1, valueField, eo, where + " value", depth);
                        // The coded stream buffers its output, so the entry's bytes are complete
                        // in the memory stream only after the flush.
                        eo.Flush();
                        o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                        o.WriteBytes(ByteString.CopyFrom(entry.ToArray()));
                        // Drops the value but leaves the key, which Next needs to find the
                        // following pair.
                        l.Pop(1);
                    }
                }
                else if (f.IsRepeated)
                {
                    Expect(l, v, LuaType.Table, where);
                    // The raw length bounds the loop, so entries outside 1..n are not written. A
                    // nil inside that range fails the element's type check.
                    long n = l.RawLen(v);
                    // Packing puts the elements under a single tag and length: {1, 300} in field 4
                    // becomes 22 03 01 AC 02. An empty list takes the other branch, whose loop
                    // does not run, so no zero-length record is written.
                    if (f.IsPacked && IsPackable(f.FieldType) && n > 0)
                    {
                        var packed = new MemoryStream();
                        var po = new CodedOutputStream(packed);
                        for (long i = 1; i <= n; i++) { l.RawGetInteger(v, i); WriteValue(l, -1, f, po, $"{where}[{i}]", depth); l.Pop(1); }
                        po.Flush();
                        o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                        o.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
                    }
                    else
                        for (long i = 1; i <= n; i++) { l.RawGetInteger(v, i); WriteSingle(l, -1, f, o, $"{where}[{i}]", depth); l.Pop(1); }
                }
                else WriteSingle(l, v, f, o, where, depth);
            }
            finally { l.SetTop(v - 1); }
        }
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// These four types are excluded because their elements carry their own length or group markers
    /// and cannot be laid end to end in one packed record.
    /// </summary>
    private static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    private static void Expect(Lua l, int index, LuaType type, string where)
    {
        if (l.Type(index) != type)
            throw new ScriptBindingException($"pb.encode: {where}: {type.ToString().ToLowerInvariant()} expected, got {l.Type(index).ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// The fallback covers the remaining integer types, bool and enum, which are all varints. The
    /// wire type must agree with what WriteValue emits for the same field type, or readers would
    /// misparse everything after the tag.
    /// </summary>
    private static WireFormat.WireType WireOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    private static void WriteSingle(Lua l, int index, FieldDescriptor f, CodedOutputStream o, string where, int depth)
    {
        o.WriteTag(f.FieldNumber, WireOf(f.FieldType));
        WriteValue(l, index, f, o, where, depth);
    }

    /// <summary>
    /// Accepts a float if it holds a whole number, so 3.0 gives 3 while 2.5 is an error. Numeric
    /// strings are refused.
    /// </summary>
    private static long Integer(Lua l, int index, string where)
    {
        if (l.IsInteger(index)) return l.ToInteger(index);
        if (l.Type(index) == LuaType.Number)
        {
            double d = l.ToNumber(index);
            // The upper bound is 2^63, the first double beyond the range of long, hence the strict
            // comparison; the lower bound is exactly representable and allowed. NaN fails the
            // Floor test and infinities fail the range test.
            if (Math.Floor(d) == d && d >= long.MinValue && d < 9.2233720368547758e18) return (long)d;
            throw new ScriptBindingException($"pb.encode: {where}: {d} is not an integer");
        }
        throw new ScriptBindingException($"pb.encode: {where}: number expected, got {l.Type(index).ToString().ToLowerInvariant()}");
    }

    /// <summary>
    /// Writes the payload without a tag, which lets packed lists share it with single fields. The
    /// checked casts make an out-of-range number throw instead of wrapping, as 3000000000 does for
    /// an int32 or -1 for a uint32.
    /// </summary>
    private static void WriteValue(Lua l, int index, FieldDescriptor f, CodedOutputStream o, string where, int depth)
    {
        index = l.AbsIndex(index);
        switch (f.FieldType)
        {
            case FieldType.Int32: o.WriteInt32(checked((int)Integer(l, index, where))); break;
            case FieldType.Int64: o.WriteInt64(Integer(l, index, where)); break;
            case FieldType.UInt32: o.WriteUInt32(checked((uint)Integer(l, index, where))); break;
            // Lua integers are signed, so the upper half of the unsigned range arrives as negative
            // numbers: -1 is written as 18446744073709551615. ReadValue applies the reverse cast,
            // so values survive a round trip.
            case FieldType.UInt64: o.WriteUInt64(unchecked((ulong)Integer(l, index, where))); break;
            case FieldType.SInt32: o.WriteSInt32(checked((int)Integer(l, index, where))); break;
            case FieldType.SInt64: o.WriteSInt64(Integer(l, index, where)); break;
            case FieldType.Fixed32: o.WriteFixed32(checked((uint)Integer(l, index, where))); break;
            case FieldType.Fixed64: o.WriteFixed64(unchecked((ulong)Integer(l, index, where))); break;
            case FieldType.SFixed32: o.WriteSFixed32(checked((int)Integer(l, index, where))); break;
            case FieldType.SFixed64: o.WriteSFixed64(Integer(l, index, where)); break;
            case FieldType.Double: Expect(l, index, LuaType.Number, where); o.WriteDouble(l.ToNumber(index)); break;
            case FieldType.Float: Expect(l, index, LuaType.Number, where); o.WriteFloat((float)l.ToNumber(index)); break;
            case FieldType.Bool: Expect(l, index, LuaType.Boolean, where); o.WriteBool(l.ToBoolean(index)); break;
            // Strings and bytes have the same wire form, a length and the raw bytes, so the Lua
            // string is copied without passing through UTF-16.
            case FieldType.String: Expect(l, index, LuaType.String, where); o.WriteBytes(ByteString.CopyFrom(l.ToBuffer(index, false))); break;
            case FieldType.Bytes: Expect(l, index, LuaType.String, where); o.WriteBytes(ByteString.CopyFrom(l.ToBuffer(index, false))); break;
            // A name must be declared in the enum. A number is written without that check, which
            // lets the unknown values that decoding returns as integers be encoded again.
            case FieldType.Enum:
                if (l.Type(index) == LuaType.String)
                {
                    string name = l.ToString(index, false)!;
                    var ev = f.EnumType.FindValueByName(name) ?? throw new ScriptBindingException($"pb.encode: {where}: '{name}' is not a value of {f.EnumType.FullName}");
                    o.WriteEnum(ev.Number);
                }
                else o.WriteEnum(checked((int)Integer(l, index, where)));
                break;
            case FieldType.Message:
                Expect(l, index, LuaType.Table, where);
                // The nested message is encoded to its own array first, because its length has to
                // precede its bytes.
                o.WriteBytes(ByteString.CopyFrom(EncodeMessage(l, index, f.MessageType, depth + 1)));
                break;
            default: throw new ScriptBindingException($"pb.encode: {where}: groups are not supported");
        }
    }

    // ---- decoding ----

    private static int Decode(Lua l, State state)
    {
        var md = Find(l, state, "decode");
        if (l.Type(2) != LuaType.String) throw new ScriptBindingException("pb.decode: the message bytes are expected as a string");
        var bytes = l.ToBuffer(2, false) ?? [];
        // Malformed bytes raise a script error naming the message type, unlike Load, which returns
        // false.
        try { DecodeMessage(l, new CodedInputStream(bytes), md, 0); }
        catch (InvalidProtocolBufferException e) { throw new ScriptBindingException($"pb.decode: {md.FullName}: {e.Message}"); }
        return 1;
    }

    /// <summary>
    /// Leaves exactly one new value on the stack, the message's table. Each nested message gets a
    /// stream over just its own bytes, so the zero tag that ends the loop marks the end of that
    /// message.
    /// </summary>
    private static void DecodeMessage(Lua l, CodedInputStream input, MessageDescriptor md, int depth)
    {
        if (depth > 64 || !l.CheckStack(8)) throw new ScriptBindingException("pb.decode: messages nest too deep");
        l.NewTable();
        int t = l.GetTop();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var f = md.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            // The payload must be consumed even though it is dropped, or the next tag would be
            // read from the middle of it.
            if (f == null) { input.SkipLastField(); continue; }
            var wire = WireFormat.GetTagWireType(tag);
            if (f.IsMap)
            {
                var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
                // Entries of one map arrive as separate records, possibly with other fields
                // between them, so the table is fetched again for each.
                PushContainer(l, t, f.Name);
                var keyField = f.MessageType.FindFieldByNumber(1);
                var valueField = f.MessageType.FindFieldByNumber(2);
                int before = l.GetTop();
                // An entry may omit its key or value. The defaults reserve slots before + 1 and
                // before + 2, and the fields that do arrive replace them, in either order.
                PushDefault(l, keyField); PushDefault(l, valueField);
                uint et;
                while ((et = entry.ReadTag()) != 0)
                {
                    int n = WireFormat.GetTagFieldNumber(et);
                    if (n == 1) { ReadValue(l, entry, keyField, depth); l.Replace(before + 1); }
                    else if (n == 2) { ReadValue(l, entry, valueField, depth); l.Replace(before + 2); }
                    else entry.SkipLastField();
                }
                // Pops the key and value, so the container is on top again. A repeated key keeps
                // the later value.
                l.RawSet(before);
                l.Pop(1);
            }
            else if (f.IsRepeated)
            {
                PushContainer(l, t, f.Name);
                int list = l.GetTop();
                // The wire type decides, not the declared packing, so both forms are accepted and
                // may be mixed for one field. Successive records append to the same list.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(f.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd) { ReadValue(l, packed, f, depth); l.RawSetInteger(list, l.RawLen(list) + 1); }
                }
                else { ReadValue(l, input, f, depth); l.RawSetInteger(list, l.RawLen(list) + 1); }
                l.Pop(1);
            }
            else
            {
                l.PushString(f.Name);
                ReadValue(l, input, f, depth);
                // Assignment replaces, so a scalar that occurs twice keeps its last value.
                l.RawSet(t);
            }
        }
        // Must follow the read loop, since only then is it known which fields were absent.
        foreach (var f in md.Fields.InFieldNumberOrder())
        {
            l.PushString(f.Name);
            if (l.RawGet(t) != LuaType.Nil) { l.Pop(1); continue; }
            l.Pop(1);
            if (f.IsMap || f.IsRepeated) { l.PushString(f.Name); l.NewTable(); l.RawSet(t); }
            else if (f.FieldType != FieldType.Message && !f.HasPresence) { l.PushString(f.Name); PushDefault(l, f); l.RawSet(t); }
        }
    }

    /// <summary>
    /// Leaves the list or map table stored under the name on top of the stack, creating it on first
    /// use. The copy is needed because RawSet pops the name and one table reference, leaving the
    /// other for the caller. The index t must be absolute.
    /// </summary>
    private static void PushContainer(Lua l, int t, string name)
    {
        l.PushString(name);
        if (l.RawGet(t) == LuaType.Table) return;
        l.Pop(1);
        l.NewTable();
        l.PushString(name);
        l.PushCopy(-2);
        l.RawSet(t);
    }

    private static void PushDefault(Lua l, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            // Pushed as a float so that the default has the same Lua number subtype as a decoded
            // value.
            case FieldType.Double or FieldType.Float: l.PushNumber(0); break;
            case FieldType.Bool: l.PushBoolean(false); break;
            case FieldType.String or FieldType.Bytes: l.PushString(""); break;
            case FieldType.Enum: l.PushString(f.EnumType.Values.Count > 0 ? f.EnumType.Values[0].Name : "0"); break;
            // Reached for map values alone, since the fill loop in DecodeMessage leaves absent
            // message fields nil.
            case FieldType.Message: l.NewTable(); break;
            default: l.PushInteger(0); break;
        }
    }

    /// <summary>
    /// Counterpart of WriteValue: consumes one payload whose tag has already been read and pushes
    /// exactly one value, on which the callers' Replace and RawSet calls depend.
    /// </summary>
    private static void ReadValue(Lua l, CodedInputStream i, FieldDescriptor f, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Int32: l.PushInteger(i.ReadInt32()); break;
            case FieldType.Int64: l.PushInteger(i.ReadInt64()); break;
            case FieldType.UInt32: l.PushInteger(i.ReadUInt32()); break;
            case FieldType.UInt64: l.PushInteger(unchecked((long)i.ReadUInt64())); break;
            case FieldType.SInt32: l.PushInteger(i.ReadSInt32()); break;
            case FieldType.SInt64: l.PushInteger(i.ReadSInt64()); break;
            case FieldType.Fixed32: l.PushInteger(i.ReadFixed32()); break;
            case FieldType.Fixed64: l.PushInteger(unchecked((long)i.ReadFixed64())); break;
            case FieldType.SFixed32: l.PushInteger(i.ReadSFixed32()); break;
            case FieldType.SFixed64: l.PushInteger(i.ReadSFixed64()); break;
            case FieldType.Double: l.PushNumber(i.ReadDouble()); break;
            case FieldType.Float: l.PushNumber(i.ReadFloat()); break;
            case FieldType.Bool: l.PushBoolean(i.ReadBool()); break;
            case FieldType.String or FieldType.Bytes: l.PushBuffer(i.ReadBytes().ToByteArray()); break;
            case FieldType.Enum:
                {
                    int n = i.ReadEnum();
                    var ev = f.EnumType.FindValueByNumber(n);
                    // A number the loaded schema does not know is kept as an integer rather than
                    // lost.
                    if (ev != null) l.PushString(ev.Name); else l.PushInteger(n);
                    break;
                }
            case FieldType.Message:
                DecodeMessage(l, new CodedInputStream(i.ReadBytes().ToByteArray()), f.MessageType, depth + 1);
                break;
            default: throw new ScriptBindingException($"pb.decode: {f.FullName}: groups are not supported");
        }
    }
}
