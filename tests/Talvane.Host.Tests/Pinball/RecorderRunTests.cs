/*
 * Runs the simulated board and checks the tables it records, first by stepping the engine directly
 * and then through PinballRecorder. RecordBoard and RecordBoardOn seed the shared generator, read
 * FakeMe to choose recording mode, and only then create the board and step it. The tests recompute
 * keys and rewards from the recorded hits instead of trusting what was filed. RecorderEntryTests
 * adds resuming a file, saving on stop, and a key without moves.
 */
using Talvane.Engine;
using Talvane.Engine.Physics2D;
using Talvane.Host.Pinball;

namespace Talvane.Host.Tests.Pinball;

public sealed class RecorderRunTests : PinballFixture
{
    /// <summary>
    /// Serves as both the fixed step and the frame time, so frames and physics steps advance
    /// together; 60 seconds come to 60 / 0.02 = 3000 frames.
    /// </summary>
    private const float STEP = 0.02f;

    private PinBallDataManager RecordBoard(int seconds, int seed)
    {
        RandomSource.Shared = new RandomSource(seed);
        // Read before the board is built, so recording mode is settled before any ball can finish
        // a run.
        var manager = PinBallDataManager.FakeMe;
        Rt.Clock.FixedDeltaTime = STEP;
        RecordingBoard.Build(Rt);
        using var log = new Core.LogCapture();
        Rt.StepFrames((int)(seconds / STEP), STEP);
        // Errors raised while stepping reach the log, so they are looked for here; otherwise they
        // might show up merely as missing moves.
        Assert.DoesNotContain(log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
        return manager;
    }

    [Fact]
    public void Balls_dropped_through_the_board_are_filed_under_their_port_counts_and_bucket()
    {
        var manager = RecordBoard(60, seed: 7);
        var table = manager.data;
        // The sample content's packaged table is this recording: TALVANE_WRITE_PINBALL_TABLE=<file> writes it out.
        if (Environment.GetEnvironmentVariable("TALVANE_WRITE_PINBALL_TABLE") is { Length: > 0 } output)
            File.WriteAllBytes(output, Google.Protobuf.MessageExtensions.ToByteArray(table));

        Assert.InRange(table.AllMoves.Count, 35, 60);
        AssertWellFormed(table);
        Assert.True(table.AllMoves.Select(m => m.Port).Distinct().Count() >= 3, "runs scatter over several ports");
        foreach (var (key, list) in table.MoveDic)
        {
            foreach (int id in list.IdList)
            {
                var move = table.AllMoves[id];
                // Counts are rebuilt from the stored hits, which ties the key to the move's own
                // data. One hit on the first key peg and none on the others, from Port2 into
                // reward4, must give "Port2%1%0%0%reward4".
                var counts = RecordingBoard.KeyPegs.Select(peg => move.Hits.Count(h => h.ObstacleIndex == peg)).ToArray();
                Assert.Equal(PathKeysFor(move.Port, counts, move.Bucket), key);
                Assert.Matches("^Port[1-5]$", move.Port);
                Assert.Matches("^reward([1-9]|1[01])$", move.Bucket);
                Assert.Equal(0f, move.StartPos.X);
                Assert.Equal(0f, move.StartPos.Y);
                Assert.NotEmpty(move.Hits);
                // Pairs each hit with the next one. Equal frames are allowed, since a ball can
                // touch two obstacles in one step, and a single hit leaves no pairs to check.
                Assert.True(move.Hits.Zip(move.Hits.Skip(1)).All(p => p.First.Frame <= p.Second.Frame), "hits in time order");
                Assert.True(move.EndFrame >= move.Hits[^1].Frame);
                // Obstacle 0 and those from 100 up earn no reward entry, and the rest must be
                // listed in ascending obstacle order.
                var expectedRewards = move.Hits.GroupBy(h => h.ObstacleIndex).Where(g => g.Key is >= 1 and <= 99)
                    .OrderBy(g => g.Key).Select(g => (g.Key, g.Count()));
                Assert.Equal(expectedRewards, move.Rewards.Select(r => (r.RewardId, r.Count)));
            }
        }
        // Balls are destroyed at the bottom; the spawner keeps going.
        Assert.InRange(Rt.FindAll<Bounce>().Count, 1, 10);
    }

    [Fact]
    public void The_same_seed_records_the_same_table_also_from_the_registered_scene()
    {
        // The deep copy keeps the first result independent of the manager and engine that are
        // discarded next.
        var first = RecordBoard(12, seed: 3).data.Clone();
        PinBallDataManager.ForgetInstance();
        // A file left in place would be resumed, and the second table would then begin with the
        // first one's moves.
        File.Delete(WorkingFile);
        Runtime.Reset();
        var second = RecordBoardOn(Runtime.Current, 12, seed: 3).data;
        Assert.Equal(first, second);
        Assert.NotEmpty(first.AllMoves);
    }

    /// <summary>
    /// Takes the runtime as a parameter because the caller has reset the engine since the fixture
    /// stored Rt. The board comes from the registered scene here, not from Build, so equal tables
    /// show that both routes make the same board.
    /// </summary>
    private PinBallDataManager RecordBoardOn(Runtime rt, int seconds, int seed)
    {
        RandomSource.Shared = new RandomSource(seed);
        var manager = PinBallDataManager.FakeMe;
        rt.Clock.FixedDeltaTime = STEP;
        RecordingBoard.Register(rt);
        rt.Scenes.Load(RecordingBoard.SCENE_NAME);
        Assert.NotNull(rt.Scenes.ActiveScene.Roots.Single(r => r.Name == "Table").FindChild("Spawner"));
        rt.StepFrames((int)(seconds / STEP), STEP);
        return manager;
    }

    private static string PathKeysFor(string port, int[] counts, string bucket) => string.Join('%', new[] { port }.Concat(counts.Select(c => c.ToString())).Append(bucket));
}

public sealed class RecorderEntryTests : PinballFixture
{
    [Fact]
    public void A_bounded_headless_run_writes_a_table_the_manager_looks_up_and_a_second_run_resumes_it()
    {
        // The fixture creates Dir but not "out", so Record has to cope with a folder that does not
        // exist yet.
        var file = Path.Combine(Dir, "out", "table.dat");
        var first = PinballRecorder.Record(file, drops: 12, seed: 7);
        Assert.Equal(12, first.Drops);
        Assert.True(first.AllLanded);
        var table = All_moves.Parser.ParseFrom(File.ReadAllBytes(file));
        Assert.Equal(first.Moves, table.AllMoves.Count);
        Assert.InRange(first.Moves, 6, 12); // runs hitting a key peg more than three times are not filed
        AssertWellFormed(table);

        // the play-mode manager serves it: every key gives one of its moves
        Packaged = File.ReadAllBytes(file);
        // The redirected key is skipped because GetPath answers it with another key's moves, whose
        // ids are not in its own list.
        foreach (var key in table.MoveDic.Keys.Where(k => k != PinBallDataManager.REDIRECTED_KEY))
        {
            // A move with id 0 prints without an id member and parses back as 0, so the comparison
            // holds for the first move too.
            var move = Pinball_moves.Parser.ParseJson(PinBallDataManager.Me.GetPath(key));
            Assert.Contains(move.Id, table.MoveDic[key].IdList);
        }

        // Drops the play-mode instance, so that the next Record can open the file for recording.
        PinBallDataManager.ForgetInstance();
        var second = PinballRecorder.Record(file, drops: 4, seed: 8);
        var resumed = All_moves.Parser.ParseFrom(File.ReadAllBytes(file));
        // Moves counts what one call added, not the size of the table. The check after it requires
        // the earlier moves to stay unchanged at the front.
        Assert.Equal(first.Moves + second.Moves, resumed.AllMoves.Count);
        Assert.Equal(table.AllMoves, resumed.AllMoves.Take(table.AllMoves.Count));
        AssertWellFormed(resumed);
    }

    [Fact]
    public void Stopping_a_recording_keeps_the_moves_of_keys_that_are_not_full()
    {
        var manager = PinBallDataManager.FakeMe;
        var board = RecordingBoard.Build(Rt);
        var run = Run("Port2", "reward4", 34, 3);
        manager.WriteToProto(run, Counts(run), "Port2%1%0%0%reward4");
        Assert.Equal(0, new FileInfo(WorkingFile).Length); // a key that is not full writes nothing by itself

        board.Destroy(); // the recording board goes away: the recording stops
        // The save is expected by the end of this step, so the file is read only after it.
        Rt.Step(0.02f);
        var saved = ReadWorkingFile();
        Assert.Single(saved.AllMoves);
        Assert.Equal(new[] { 0 }, saved.MoveDic["Port2%1%0%0%reward4"].IdList);
    }

    [Fact]
    public void A_key_listing_no_moves_is_refused_with_the_key_named()
    {
        var table = TableWith([("Port1%0%0%0%reward1", 1)]);
        // This key is present but has an empty list, a different failure from an unknown key, and
        // the message must tell them apart.
        table.MoveDic.Add("Port4%0%1%0%reward2", new Move_ID_List());
        Packaged = Bytes(table);
        var e = Assert.Throws<KeyNotFoundException>(() => PinBallDataManager.Me.GetPath("Port4%0%1%0%reward2"));
        Assert.Equal("pinball: the key 'Port4%0%1%0%reward2' is in the table but lists no moves", e.Message);
    }
}
