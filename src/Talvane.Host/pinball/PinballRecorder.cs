using Talvane.Engine;

namespace Talvane.Host.Pinball;

/// <summary>What one run of <see cref="PinballRecorder.Record"/> did.</summary>
public sealed record PinballRecording(int Drops, int Moves, int Keys, int FullKeys, bool AllLanded);

/// <summary>
/// Records the path table without a window: the recording board in a fresh headless engine, a bounded number of
/// drops with a seeded random source, fixed physics steps until every dropped ball has reached the bottom (or a
/// time bound), then the table written to <paramref name="output"/>. An existing table there is resumed: its moves
/// stay and new ones are numbered after them. This is what "talvane-tools pinball-record" runs.
/// </summary>
public static class PinballRecorder
{
    public const float Step = 0.02f;
    /// <summary>Simulated seconds a ball may take after the last drop before the run stops anyway.</summary>
    public const float LandingBound = 120f;

    public static PinballRecording Record(string output, int drops, int seed)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(output);
        if (drops < 1) throw new ArgumentOutOfRangeException(nameof(drops), drops, "at least one drop");
        var previousTarget = PinBallDataManager.s_targetPath;
        var previousRandom = RandomSource.Shared;
        PinBallDataManager.ForgetInstance();
        PinBallDataManager.s_targetPath = Path.GetFullPath(output);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PinBallDataManager.s_targetPath)!);
            RandomSource.Shared = new RandomSource(seed);
            var rt = Runtime.Reset();
            rt.Clock.FixedDeltaTime = Step;
            var manager = PinBallDataManager.FakeMe;
            int before = manager.data.AllMoves.Count;
            var table = RecordingBoard.Build(rt);
            var spawner = table.FindChild("Spawner")!.Get<SpawnBalls>()!;

            long limit = (long)((1f + drops * spawner.spawnTime + LandingBound) / Step);
            bool landed = false;
            for (long frame = 0; frame < limit; frame++)
            {
                rt.Step(Step);
                if (spawner.Dropped < drops) continue;
                spawner.Enabled = false; // no further drops
                if (rt.FindAll<Bounce>(includeInactive: true).Count == 0) { landed = true; break; }
            }
            PinBallDataManager.StopRecording();
            var data = manager.data;
            return new PinballRecording(spawner.Dropped, data.AllMoves.Count - before, data.MoveDic.Count,
                data.MoveDic.Count(k => k.Value.IdList.Count >= manager.ListMax), landed);
        }
        finally
        {
            PinBallDataManager.ForgetInstance();
            PinBallDataManager.s_targetPath = previousTarget;
            RandomSource.Shared = previousRandom;
        }
    }
}
