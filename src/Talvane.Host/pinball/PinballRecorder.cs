using Talvane.Engine;
using Talvane.Engine.Bundles;

namespace Talvane.Host.Pinball;

/// <summary>
/// What one run of <see cref="PinballRecorder.Record"/> did: the balls dropped, the new moves, the keys and full keys
/// of the table, whether every dropped ball reached the bottom, the seed it ran with, and whether a stop request
/// ended it early (the table is saved all the same).
/// </summary>
public sealed record PinballRecording(int Drops, int Moves, int Keys, int FullKeys, bool AllLanded, int Seed = 1, bool Stopped = false);

/// <summary>
/// Records the path table without a window: the recording board in a fresh headless engine, a given number of
/// drops with a seeded random source, fixed physics steps until every dropped ball has reached the bottom (or a
/// time bound), then the table written to <paramref name="output"/>. An existing table there is resumed: its moves
/// stay and new ones are numbered after them, and without a seed of its own the run takes one derived from the
/// table, so a resumed run drops new balls rather than the same ones again. This is what "talvane-tools
/// pinball-record" runs.
/// </summary>
public static class PinballRecorder
{
    public const float Step = 0.02f;
    /// <summary>Simulated seconds a ball may take after the last drop before the run stops anyway.</summary>
    public const float LandingBound = 120f;
    /// <summary>The seed of a run on a new (or empty) table.</summary>
    public const int FirstSeed = 1;

    /// <summary>The seed a run on the table in <paramref name="path"/> takes when none is given: 1 for a new table, else one from its bytes.</summary>
    public static int SeedFor(string path)
    {
        if (!File.Exists(path)) return FirstSeed;
        var bytes = File.ReadAllBytes(path);
        return bytes.Length == 0 ? FirstSeed : (int)Crc32.Compute(bytes);
    }

    /// <param name="landingSeconds">simulated seconds the balls get after the last drop (default <see cref="LandingBound"/>)</param>
    public static PinballRecording Record(string output, int drops, int? seed = null, CancellationToken stop = default, float landingSeconds = LandingBound)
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
            int runSeed = seed ?? SeedFor(PinBallDataManager.s_targetPath);
            RandomSource.Shared = new RandomSource(runSeed);
            var rt = Runtime.Reset();
            rt.Clock.FixedDeltaTime = Step;
            PinBallDataManager manager;
            try { manager = PinBallDataManager.FakeMe; }
            catch (Google.Protobuf.InvalidProtocolBufferException e)
            {
                throw new InvalidDataException($"the path table {PinBallDataManager.s_targetPath} is damaged and cannot be resumed ({e.Message}); move it away to start a new one", e);
            }
            int before = manager.data.AllMoves.Count;
            var table = RecordingBoard.Build(rt);
            var spawner = table.FindChild("Spawner")!.Get<SpawnBalls>()!;

            // Drops are counted, not timed: a wait of one spawn interval can take a step more than its share.
            long dropFrames = 2 * (long)((1f + drops * spawner.spawnTime) / Step) + 1000;
            long landingFrames = (long)(Math.Max(0f, landingSeconds) / Step);
            bool landed = false, stopped = false;
            for (long frame = 0, lastDrop = -1; ; frame++)
            {
                if (stop.IsCancellationRequested) { stopped = true; break; }
                if (lastDrop < 0 ? frame >= dropFrames : frame - lastDrop >= landingFrames) break;
                rt.Step(Step);
                if (lastDrop < 0)
                {
                    if (spawner.Dropped < drops) continue;
                    spawner.Enabled = false; // no further drops
                    lastDrop = frame;
                }
                if (rt.FindAll<Bounce>(includeInactive: true).Count == 0) { landed = true; break; }
            }
            PinBallDataManager.StopRecording();
            var data = manager.data;
            return new PinballRecording(spawner.Dropped, data.AllMoves.Count - before, data.MoveDic.Count,
                data.MoveDic.Count(k => k.Value.IdList.Count >= manager.ListMax), landed, runSeed, stopped);
        }
        finally
        {
            PinBallDataManager.ForgetInstance();
            PinBallDataManager.s_targetPath = previousTarget;
            RandomSource.Shared = previousRandom;
        }
    }
}
