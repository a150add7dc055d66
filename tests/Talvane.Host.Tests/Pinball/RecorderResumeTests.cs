using Google.Protobuf;
using Talvane.Host.Pinball;

namespace Talvane.Host.Tests.Pinball;

/// <summary>Headless recordings resumed, counted, stopped and refused.</summary>
public sealed class RecorderResumeTests : PinballFixture
{
    private string Table => Path.Combine(Dir, "out", "table.dat");

    /// <summary>The bounces of each move, without its id: what a drop did.</summary>
    private static List<string> Runs(All_moves table, int skip = 0) =>
        table.AllMoves.Skip(skip).Select(m => { var c = m.Clone(); c.Id = 0; return c.ToByteString().ToBase64(); }).ToList();

    [Fact]
    public void A_resumed_run_without_a_seed_drops_new_balls_and_a_given_seed_repeats_a_run()
    {
        var first = PinballRecorder.Record(Table, drops: 12);
        Assert.Equal(PinballRecorder.FirstSeed, first.Seed);
        var afterFirst = All_moves.Parser.ParseFrom(File.ReadAllBytes(Table));

        int derived = PinballRecorder.SeedFor(Table);
        var second = PinballRecorder.Record(Table, drops: 12);
        Assert.Equal(derived, second.Seed); // taken from the table as the run found it
        Assert.NotEqual(first.Seed, second.Seed);
        var afterSecond = All_moves.Parser.ParseFrom(File.ReadAllBytes(Table));
        var repeated = Runs(afterSecond, afterFirst.AllMoves.Count).Intersect(Runs(afterFirst)).Count();
        Assert.True(second.Moves > 0 && repeated == 0, $"{repeated} of {second.Moves} resumed runs repeat the first run's drops");

        // the same seed on the same table gives the same moves
        File.WriteAllBytes(Table, afterFirst.ToByteArray());
        var again = PinballRecorder.Record(Table, drops: 12, seed: second.Seed);
        Assert.Equal(Runs(afterSecond), Runs(All_moves.Parser.ParseFrom(File.ReadAllBytes(Table))));
        Assert.Equal(second.Moves, again.Moves);
    }

    [Fact]
    public void Every_asked_drop_is_made_though_spawn_waits_take_a_step_more_than_their_share()
    {
        // with a short landing time, a run bounded by time rather than by drops ends before its last drops
        var run = PinballRecorder.Record(Table, drops: 150, landingSeconds: 1f);
        Assert.Equal(150, run.Drops);
    }

    [Fact]
    public void A_stop_request_ends_the_run_and_saves_what_was_recorded()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        var run = PinballRecorder.Record(Table, drops: 1_000_000, stop: stop.Token);
        Assert.True(run.Stopped);
        Assert.InRange(run.Drops, 1, 999_999);
        var saved = All_moves.Parser.ParseFrom(File.ReadAllBytes(Table));
        Assert.Equal(run.Moves, saved.AllMoves.Count);
    }

    [Fact]
    public void A_damaged_table_is_refused_with_its_file_named_and_left_as_it_was()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Table)!);
        byte[] damaged = [0x0A, 0xFF, 0xFF, 0x01, 0x02];
        File.WriteAllBytes(Table, damaged);
        var e = Assert.Throws<InvalidDataException>(() => PinballRecorder.Record(Table, drops: 3));
        Assert.Contains(Path.GetFullPath(Table), e.Message);
        Assert.Contains("damaged", e.Message);
        Assert.Equal(damaged, File.ReadAllBytes(Table));
    }
}
