using Talvane.Engine;
using Talvane.Engine.Physics2D;
using Talvane.Host.Pinball;

namespace Talvane.Host.Tests.Pinball;

public sealed class RecorderRunTests : PinballFixture
{
    private const float STEP = 0.02f;

    private PinBallDataManager RecordBoard(int seconds, int seed)
    {
        RandomSource.Shared = new RandomSource(seed);
        var manager = PinBallDataManager.FakeMe;
        Rt.Clock.FixedDeltaTime = STEP;
        RecordingBoard.Build(Rt);
        using var log = new Core.LogCapture();
        Rt.StepFrames((int)(seconds / STEP), STEP);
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
                var counts = RecordingBoard.KeyPegs.Select(peg => move.Hits.Count(h => h.ObstacleIndex == peg)).ToArray();
                Assert.Equal(PathKeysFor(move.Port, counts, move.Bucket), key);
                Assert.Matches("^Port[1-5]$", move.Port);
                Assert.Matches("^reward([1-9]|1[01])$", move.Bucket);
                Assert.Equal(0f, move.StartPos.X);
                Assert.Equal(0f, move.StartPos.Y);
                Assert.NotEmpty(move.Hits);
                Assert.True(move.Hits.Zip(move.Hits.Skip(1)).All(p => p.First.Frame <= p.Second.Frame), "hits in time order");
                Assert.True(move.EndFrame >= move.Hits[^1].Frame);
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
        var first = RecordBoard(12, seed: 3).data.Clone();
        PinBallDataManager.ForgetInstance();
        File.Delete(WorkingFile);
        Runtime.Reset();
        var second = RecordBoardOn(Runtime.Current, 12, seed: 3).data;
        Assert.Equal(first, second);
        Assert.NotEmpty(first.AllMoves);
    }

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
