/*
 * Checks the modules that scripts load with require: rapidjson for JSON, pb for protobuf, and lpeg
 * and ffi, which load but cannot be used. The constructor registers them in the base class's
 * environment before each test. Two ways of failing are kept apart: j.decode and pb.load return
 * nil or false with a message, while j.encode, pb.encode and pb.decode raise a ScriptException.
 * Most protobuf tests first hand pb.load a serialized descriptor set, made by DescriptorSetOf or
 * SpinSchema, so that message types can be used by name.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

public class ModuleTests : LuaTestBase
{
    public ModuleTests() => BuiltinModules.RegisterAll(Env);

    /// <summary>
    /// -9007199254740993 is -(2^53 + 1), which a double cannot hold, so it survives only if
    /// integers are read as integers. [] and {} must stay apart although both become Lua tables,
    /// and a null in an array must keep its place.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b":[true,false,null],"c":{"d":"x"},"e":1.5,"f":-9007199254740993}""",
                """{"a":1,"b":[true,false,null],"c":{"d":"x"},"e":1.5,"f":-9007199254740993}""")]
    [InlineData("[]", "[]")]
    [InlineData("{}", "{}")]
    [InlineData("[1,[2,[3,{}]]]", "[1,[2,[3,{}]]]")]
    [InlineData("\"Gr\\u00fc\\u00dfe \\u2713\"", "\"Grüße ✓\"")]
    public void Json_round_trips_through_script_values(string input, string expected)
    {
        Env.Global.Set("input", input);
        var r = Env.DoString("local j = require('rapidjson'); return j.encode(j.decode(input), { sort_keys = true })", "json");
        Assert.Equal(expected, System.Text.RegularExpressions.Regex.Unescape(r[0] as string ?? ""));
    }

    [Fact]
    public void Json_values_types_and_options()
    {
        // JSON null becomes the value j.null, not nil, so the array keeps length 3 with a null in
        // the middle. An empty table encodes as {} unless the option or j.array() says otherwise.
        // The table with keys 1 and 3 has a gap, so it is written as an object with string keys.
        var r = Env.DoString("""
            local j = require('rapidjson')
            local v = j.decode('{"i":3,"f":3.0,"n":null,"big":9223372036854775807,"arr":[1,null,3]}')
            return math.type(v.i), math.type(v.f), v.n == j.null, v.big == math.maxinteger, #v.arr, v.arr[2] == j.null,
              j.encode({}), j.encode({}, { empty_table_as_array = true }), j.encode(j.array()), j.encode({ 1, 2, 3 }),
              j.encode({ [1] = 'a', [3] = 'c' }, { sort_keys = true }), j.encode({ x = j.null }),
              j.isarray(v.arr), j.isobject(v)
            """, "json");
        Assert.Equal(new object?[]
        {
            "integer", "float", true, true, 3L, true,
            "{}", "[]", "[]", "[1,2,3]",
            "{\"1\":\"a\",\"3\":\"c\"}", "{\"x\":null}",
            true, true,
        }, r);
    }

    /// <summary>
    /// Covers a cut-off document, text after the end, empty input, and lone surrogates in a value,
    /// a nested string and a key. Backslashes are escaped for C# and again for Lua, so four of them
    /// reach the decoder as one.
    /// </summary>
    [Theory]
    [InlineData("return require('rapidjson').decode('{\"a\":')")]
    [InlineData("return require('rapidjson').decode('[1,2] x')")]
    [InlineData("return require('rapidjson').decode('')")]
    [InlineData("return require('rapidjson').decode('\"\\\\ud800\"')")]
    [InlineData("return require('rapidjson').decode('{\"k\":[\"ok\", \"\\\\udc00x\"]}')")]
    [InlineData("return require('rapidjson').decode('{\"\\\\ud800\":1}')")]
    public void Bad_json_gives_nil_and_a_message(string chunk)
    {
        var r = Env.DoString(chunk, "bad");
        Assert.Null(r[0]);
        Assert.False(string.IsNullOrEmpty(r[1] as string));
    }

    // each chunk returns plain text to compare; hex(s) shows a string's bytes
    [Theory]
    [InlineData("a line comment is refused", "return tostring(j.decode('[1] // note'))", "nil")]
    [InlineData("a block comment is refused", "return tostring(j.decode('/* note */ [1]'))", "nil")]
    [InlineData("a comment inside is refused", "return tostring(j.decode('[1, /* note */ 2]'))", "nil")]
    [InlineData("an integral float stays a float", "return j.encode({ 1.0, 2^53, 3 })", "[1.0,9007199254740992.0,3]")]
    [InlineData("minus zero keeps its sign", "local z = j.decode(j.encode(-0.0)) return j.encode(-0.0) .. ' ' .. math.type(z) .. ' ' .. tostring(1 / z)", "-0.0 float -inf")]
    [InlineData("floats round-trip", "return j.encode({ 0.1, -1.5e-7, 1e300 })", "[0.1,-1.5E-07,1E+300]")]
    [InlineData("a decoded float encodes as a float", "return j.encode(j.decode('[1.0, 1]'))", "[1.0,1]")]
    [InlineData("bytes that are not UTF-8 are written as they are", "return hex(j.encode('\\255\\254A'))", "22fffe4122")]
    [InlineData("bytes that are not UTF-8 are read as they are", "return hex(j.decode('[\"\\255\\\\u00e9\\192\"]')[1])", "ffc3a9c0")]
    [InlineData("a key's bytes stay too", "return hex(j.encode({ ['\\255'] = 1 }))", "7b22ff223a317d")]
    [InlineData("escapes are resolved, surrogate pairs included", "return hex(j.decode('\"\\\\n\\\\\\\\\\\\ud83d\\\\ude00\"'))", "0a5cf09f9880")]
    [InlineData("control bytes, quotes and backslashes are escaped", "return j.encode('a\\nb\\1\"\\\\')", "\"a\\nb\\u0001\\\"\\\\\"")]
    [InlineData("pretty output", "return j.encode({ a = { 1, 2 }, b = {} }, { pretty = true, sort_keys = true })", "{\n  \"a\": [\n    1,\n    2\n  ],\n  \"b\": {}\n}")]
    public void Json_cases(string name, string chunk, string expected)
    {
        // hex writes two digits for each byte, so strings that are not UTF-8 compare as ASCII:
        // bytes 255, 254 and 'A' between quotes give 22fffe4122. The outer parentheses around gsub
        // drop its second result, the replacement count. In the minus zero case, 1 / z gives -inf,
        // which shows a sign that comparing zeros would hide.
        var r = Env.DoString("local j = require('rapidjson') local function hex(s) return (s:gsub('.', function(c) return ('%02x'):format(c:byte()) end)) end " + chunk, name);
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// A table that contains itself stops at the depth limit of 128 instead of recursing without
    /// end, and 0/0 is NaN, for which JSON has no form.
    /// </summary>
    [Theory]
    [InlineData("local t = {}; t.self = t; return j.encode(t)", "deeper than 128")]
    [InlineData("return j.encode({ f = 0/0 })", "cannot be written as JSON")]
    [InlineData("return j.encode({ f = print })", "function value cannot be written")]
    public void Unencodable_values_are_script_errors(string chunk, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Env.DoString("local j = require('rapidjson') " + chunk, "enc"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Copies each file's serialized form into one set. Imports are not followed, so a caller must
    /// pass every file the schema needs; descriptor.proto, used below, imports none.
    /// </summary>
    private static byte[] DescriptorSetOf(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        foreach (var f in files) set.File.Add(FileDescriptorProto.Parser.ParseFrom(f.SerializedData));
        return set.ToByteArray();
    }

    [Fact]
    public void Pb_encodes_bytes_that_the_protobuf_runtime_reads_and_decodes_its_bytes()
    {
        // descriptor.proto describes its own messages, so the protobuf runtime supplies both the
        // schema and an independent reader: the host parses the script's bytes first, then the
        // script decodes the host's.
        Env.Global.Set("descriptors", DescriptorSetOf(DescriptorReflection.Descriptor));
        var r = Env.DoString("""
            local pb = require('pb')
            assert(pb.load(descriptors))
            return pb.encode('.google.protobuf.FileDescriptorProto', {
              name = 'game.proto', package = 'game', dependency = { 'a.proto', 'b.proto' },
              message_type = { { name = 'Spin', field = { { name = 'bet', number = 1, type = 'TYPE_INT64', label = 'LABEL_OPTIONAL' } } } },
              syntax = 'proto3',
            })
            """, "pb");
        var parsed = FileDescriptorProto.Parser.ParseFrom((byte[])ScriptBytes(r[0]));
        Assert.Equal("game.proto", parsed.Name);
        Assert.Equal(new[] { "a.proto", "b.proto" }, parsed.Dependency);
        Assert.Equal("bet", parsed.MessageType[0].Field[0].Name);
        Assert.Equal(FieldDescriptorProto.Types.Type.Int64, parsed.MessageType[0].Field[0].Type);

        var fromHost = new FileDescriptorProto { Name = "x.proto", MessageType = { new DescriptorProto { Name = "M", Field = { new FieldDescriptorProto { Name = "f", Number = 7, Type = FieldDescriptorProto.Types.Type.String } } } } };
        Env.Global.Set("bytes", fromHost.ToByteArray());
        // The type name works without the leading dot used in the encode above. The enum comes
        // back as its name, and the absent repeated dependency as an empty table, not nil.
        var d = Env.DoString("""
            local t = require('pb').decode('google.protobuf.FileDescriptorProto', bytes)
            return t.name, t.message_type[1].name, t.message_type[1].field[1].number, t.message_type[1].field[1].type, #t.dependency, t.package
            """, "pbdecode");
        // proto2 fields have presence: an absent one stays nil instead of taking its default
        Assert.Equal(new object?[] { "x.proto", "M", 7L, "TYPE_STRING", 0L, null }, d);
    }

    /// <summary>A proto3 file with 64-bit, signed, packed, map, enum and nested fields, built without a compiler.</summary>
    private static byte[] SpinSchema()
    {
        var file = new FileDescriptorProto
        {
            Name = "spin.proto", Package = "slot", Syntax = "proto3",
            EnumType = { new EnumDescriptorProto { Name = "Reel", Value = { new EnumValueDescriptorProto { Name = "LEFT", Number = 0 }, new EnumValueDescriptorProto { Name = "RIGHT", Number = 1 } } } },
        };
        var spin = new DescriptorProto { Name = "Spin" };
        // typeName is given only for enum and message fields, as a full name with a leading dot;
        // the guard is needed because the TypeName setter throws on null.
        void F(string name, int n, FieldDescriptorProto.Types.Type type, bool repeated = false, string? typeName = null)
        {
            var f = new FieldDescriptorProto
            {
                Name = name, Number = n, Type = type,
                Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
            };
            if (typeName != null) f.TypeName = typeName;
            spin.Field.Add(f);
        }
        F("id", 1, FieldDescriptorProto.Types.Type.Uint64);
        F("delta", 2, FieldDescriptorProto.Types.Type.Sint64);
        F("stops", 3, FieldDescriptorProto.Types.Type.Int32, repeated: true);
        F("reel", 4, FieldDescriptorProto.Types.Type.Enum, typeName: ".slot.Reel");
        F("payload", 5, FieldDescriptorProto.Types.Type.Bytes);
        F("ratio", 6, FieldDescriptorProto.Types.Type.Double);
        F("next", 7, FieldDescriptorProto.Types.Type.Message, typeName: ".slot.Spin");
        // A map travels as a repeated message: the field points to a nested type marked MapEntry,
        // whose key is field 1 and value field 2.
        F("wins", 8, FieldDescriptorProto.Types.Type.Message, repeated: true, typeName: ".slot.Spin.WinsEntry");
        spin.NestedType.Add(new DescriptorProto
        {
            Name = "WinsEntry", Options = new MessageOptions { MapEntry = true },
            Field =
            {
                new FieldDescriptorProto { Name = "key", Number = 1, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional },
                new FieldDescriptorProto { Name = "value", Number = 2, Type = FieldDescriptorProto.Types.Type.Int64, Label = FieldDescriptorProto.Types.Label.Optional },
            },
        });
        file.MessageType.Add(spin);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    [Fact]
    public void Pb_round_trips_64_bit_packed_map_enum_and_nested_fields()
    {
        Env.Global.Set("schema", SpinSchema());
        // id = -1 fills all 64 bits of the unsigned field and comes back as -1, since Lua integers
        // are signed. reel is given once by name and once as the number 1, and decodes as 'RIGHT'
        // both times. Inside next, the unset message is nil, while the unset repeated field is an
        // empty table and the unset bytes are an empty string.
        var r = Env.DoString("""
            local pb = require('pb')
            assert(pb.load(schema))
            local bytes = pb.encode('slot.Spin', {
              id = -1, delta = math.mininteger, stops = { 3, -4, 5 }, reel = 'RIGHT', payload = '\0\1\2',
              ratio = 0.25, next = { id = 9, reel = 1 }, wins = { big = 100, small = 1 },
            })
            local t = pb.decode('slot.Spin', bytes)
            return t.id, t.delta == math.mininteger, table.concat(t.stops, ','), t.reel, t.payload == '\0\1\2',
              t.ratio, t.next.id, t.next.reel, t.wins.big, t.wins.small, t.next.next, #t.next.stops, t.next.payload
            """, "spin");
        Assert.Equal(new object?[] { -1L, true, "3,-4,5", "RIGHT", true, 0.25, 9L, "RIGHT", 100L, 1L, null, 0L, "" }, r);
    }

    /// <summary>
    /// Errors name the path down to the element, counted from 1 as in Lua: stops[1]. In the decode
    /// case Lua reads '\10\200' as two bytes; 200 has its high bit set, so the varint it belongs to
    /// is cut off.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('slot.Nope', {})", "unknown message type 'slot.Nope'")]
    [InlineData("pb.encode('slot.Spin', { reel = 'UP' })", "'UP' is not a value of slot.Reel")]
    [InlineData("pb.encode('slot.Spin', { stops = { 'x' } })", "slot.Spin.stops[1]: number expected")]
    [InlineData("pb.encode('slot.Spin', { ratio = 'x' })", "slot.Spin.ratio: number expected")]
    [InlineData("pb.decode('slot.Spin', '\\10\\200')", "pb.decode: slot.Spin")]
    public void Pb_reports_bad_input_as_script_errors(string call, string message)
    {
        Env.Global.Set("schema", SpinSchema());
        var e = Assert.Throws<ScriptException>(() => Env.DoString("local pb = require('pb'); assert(pb.load(schema)); return " + call, "pbbad"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Pb_load_rejects_bad_descriptor_sets()
    {
        // Three bytes of 255 begin a varint that never ends, so the set cannot be parsed.
        var r = Env.DoString("return require('pb').load('\\255\\255\\255')", "pbload");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("pb.load:", r[1] as string);
    }

    [Theory]
    [InlineData("lpeg", "match")]
    [InlineData("ffi", "cdef")]
    public void Native_only_modules_load_but_report_that_they_are_unavailable(string module, string member)
    {
        // require runs outside pcall and must succeed; only the use of a member inside it fails.
        var r = Env.DoString($"local m = require('{module}'); return pcall(function() return m.{member}('x') end)", "native");
        Assert.Equal(false, r[0]);
        Assert.Contains($"module '{module}' is not available on this platform ({module}.{member})", (string)r[1]!);
    }

    /// <summary>
    /// Latin1 maps each character up to U+00FF to the byte of the same value; a higher one would
    /// become '?'. Null takes the last arm and throws.
    /// </summary>
    private static byte[] ScriptBytes(object? v) => v switch
    {
        string s => System.Text.Encoding.Latin1.GetBytes(s),
        byte[] b => b,
        _ => throw new InvalidOperationException("no bytes"),
    };
}
