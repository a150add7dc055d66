/*
 * Pins down the path table's JSON and binary forms, on which the manager's GetPath output and
 * saved files depend. Most tests start from SampleMove, write it with the protobuf library and
 * compare the text, the bytes or the message read back. A change to field numbers, names or types
 * in the schema shows up here before it makes stored tables unreadable.
 */
using Google.Protobuf;

namespace Talvane.Host.Tests.Pinball;

/// <summary>The path table's binary and JSON forms as the protobuf run time writes and reads them.</summary>
public sealed class SchemaTests
{
    /// <summary>
    /// Builds a new message on each call, so tests may change the result freely. StartPos.X is left
    /// unset to show a zero being dropped from the JSON.
    /// </summary>
    private static Pinball_moves SampleMove() => new()
    {
        Id = 57,
        Port = "Port3",
        Bucket = "reward5",
        Rewards = { new Reward { RewardId = 4, Count = 1 } },
        Hits =
        {
            new Hit
            {
                // These coordinates are exact binary fractions, so the expected text holds no
                // rounding.
                Frame = 38, ObstacleIndex = 4,
                Pos = new ProtoVector2 { X = -12.5f, Y = 310.25f },
                Velocity = new ProtoVector2 { X = 1.75f, Y = 3.5f },
            },
        },
        StartPos = new ProtoVector2 { Y = 420 },
        EndFrame = 512,
    };

    [Fact]
    public void A_move_prints_as_json_with_its_set_fields_in_number_order()
    {
        // Names are case-sensitive for readers of this text: ObstacleIndex keeps its capital while
        // its neighbours start in lower case. The id comes last because it has the highest field
        // number.
        Assert.Equal(
            "{ \"port\": \"Port3\", \"bucket\": \"reward5\", \"rewards\": [ { \"rewardId\": 4, \"count\": 1 } ], " +
            "\"hits\": [ { \"frame\": 38, \"ObstacleIndex\": 4, \"pos\": { \"x\": -12.5, \"y\": 310.25 }, \"velocity\": { \"x\": 1.75, \"y\": 3.5 } } ], " +
            "\"startPos\": { \"y\": 420 }, \"endFrame\": 512, \"id\": 57 }",
            JsonFormatter.Default.Format(SampleMove()));
    }

    [Fact]
    public void Default_values_are_left_out_of_the_json_but_set_sub_messages_stay()
    {
        var move = new Pinball_moves
        {
            Id = 0, Port = "Port1", Bucket = "reward2", EndFrame = 90,
            StartPos = new ProtoVector2(),
            Hits = { new Hit { Frame = 3, ObstacleIndex = 0, Pos = new ProtoVector2(), Velocity = new ProtoVector2 { Y = -0.1f } } },
        };
        // Id 0, obstacle index 0 and the empty rewards list vanish, so a reader must take a
        // missing member as its default. A sub-message that was set prints as { } even when all
        // its fields are zero.
        Assert.Equal(
            "{ \"port\": \"Port1\", \"bucket\": \"reward2\", \"hits\": [ { \"frame\": 3, \"pos\": { }, \"velocity\": { \"y\": -0.1 } } ], " +
            "\"startPos\": { }, \"endFrame\": 90 }",
            JsonFormatter.Default.Format(move));
    }

    [Theory]
    [InlineData(0.1f, -310.333f)]
    [InlineData(1e-7f, 3.4028235e38f)]
    [InlineData(-0.0000123f, 16777217f)]
    public void Json_floats_read_back_to_the_same_32_bit_values(float x, float y)
    {
        var move = SampleMove();
        move.Hits[0].Velocity = new ProtoVector2 { X = x, Y = y };
        var back = JsonParser.Default.Parse<Pinball_moves>(JsonFormatter.Default.Format(move));
        Assert.Equal(move, back);
        // Compares bit patterns, which is stricter than ==. 16777217 is 2^24 + 1 and has no float
        // form, so the literal is already 16777216 before it is printed.
        Assert.Equal(BitConverter.SingleToInt32Bits(x), BitConverter.SingleToInt32Bits(back.Hits[0].Velocity.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(y), BitConverter.SingleToInt32Bits(back.Hits[0].Velocity.Y));
    }

    [Fact]
    public void A_table_round_trips_through_its_binary_form_in_order()
    {
        var table = new All_moves();
        for (int i = 0; i < 5; i++)
        {
            var m = SampleMove();
            m.Id = i;
            // Falling end frames make a reordering of the moves visible, as does the unsorted id
            // list 4, 0, 2.
            m.EndFrame = 500 - i;
            table.AllMoves.Add(m);
        }
        table.MoveDic.Add("Port3%0%1%0%reward5", new Move_ID_List { IdList = { 4, 0, 2 } });
        table.MoveDic.Add("Port1%3%3%3%reward11", new Move_ID_List { IdList = { 1 } });
        table.MoveDic.Add("Port2%0%0%0%reward1", new Move_ID_List { IdList = { 3 } });

        var back = All_moves.Parser.ParseFrom(table.ToByteArray());

        Assert.Equal(table, back);
        Assert.Equal(new[] { 500, 499, 498, 497, 496 }, back.AllMoves.Select(m => m.EndFrame));
        Assert.Equal(new[] { 4, 0, 2 }, back.MoveDic["Port3%0%1%0%reward5"].IdList);
    }

    [Fact]
    public void Encoded_move_ends_with_the_id_and_id_lists_are_packed_but_also_read_unpacked()
    {
        byte[] move = SampleMove().ToByteArray();
        // 0x38 is the tag for field 7 as a varint (7 * 8 + 0), and 57 is below 128, so it fits in
        // one byte.
        Assert.Equal(new byte[] { 0x38, 57 }, move[^2..]);
        Assert.Equal(0x0A, move[0]); // port (field 1) comes first

        // Packed form has one tag, a length of 2, then the values; the unpacked form below repeats
        // tag 0x08 before each value. Parsers must accept both.
        Assert.Equal(new byte[] { 0x0A, 2, 5, 7 }, new Move_ID_List { IdList = { 5, 7 } }.ToByteArray());
        var unpacked = Move_ID_List.Parser.ParseFrom(new byte[] { 0x08, 5, 0x08, 7 });
        Assert.Equal(new[] { 5, 7 }, unpacked.IdList);
    }

    [Fact]
    public void Empty_bytes_are_an_empty_table_and_garbage_fails_to_parse()
    {
        // Recording relies on this: its new working file has zero bytes and must load as a table
        // without moves.
        var empty = All_moves.Parser.ParseFrom(Array.Empty<byte>());
        Assert.Empty(empty.AllMoves);
        Assert.Empty(empty.MoveDic);
        Assert.Throws<InvalidProtocolBufferException>(() => All_moves.Parser.ParseFrom(new byte[] { 0x0A, 0x7F, 0x01 }));
    }

    [Fact]
    public void Null_strings_are_refused_by_the_setters()
    {
        var move = new Pinball_moves();
        Assert.Throws<ArgumentNullException>(() => move.Port = null!);
        Assert.Throws<ArgumentNullException>(() => move.Bucket = null!);
        // The refused assignments leave the message unchanged, and an unset protobuf string reads
        // as empty, not null.
        Assert.Equal("", move.Port);
    }
}
