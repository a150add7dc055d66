using Google.Protobuf;
using Talvane.Engine;
using Talvane.Host.Pinball;

namespace Talvane.Host.Tests.Pinball;

/// <summary>
/// A fresh engine, a seeded random generator, no path table manager yet, and a temp folder for the working file.
/// The packaged table is served from <see cref="Packaged"/> (null: the asset is missing).
/// </summary>
public abstract class PinballFixture : IDisposable
{
    private readonly RandomSource _previousRandom;
    protected readonly Runtime Rt;
    protected readonly string Dir;
    protected byte[]? Packaged = Array.Empty<byte>();
    protected readonly List<string> LoadedPaths = new();

    protected PinballFixture()
    {
        Rt = Runtime.Reset();
        _previousRandom = RandomSource.Shared;
        RandomSource.Shared = new RandomSource(1234);
        Dir = Path.Combine(Path.GetTempPath(), "talvane-pinball-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        PinBallDataManager.ForgetInstance();
        PinBallDataManager.s_targetPath = WorkingFile;
        PinBallDataManager.s_packagedLoader = path =>
        {
            LoadedPaths.Add(path);
            return Packaged == null ? null : new TextAsset("RizorevData_test1", Packaged, path);
        };
    }

    protected string WorkingFile => Path.Combine(Dir, "RizorevData_test1.dat");

    protected All_moves ReadWorkingFile() => All_moves.Parser.ParseFrom(File.ReadAllBytes(WorkingFile));

    public virtual void Dispose()
    {
        PinBallDataManager.ForgetInstance();
        PinBallDataManager.s_targetPath = PinBallDataManager.TARGET_PATH;
        PinBallDataManager.s_packagedLoader = null;
        RandomSource.Shared = _previousRandom;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>A finished run as the recorder hands it over.</summary>
    internal static Bounce.PinBallResult Run(string? port, string? bucket, params int[] hitObstacles)
    {
        var run = new Bounce.PinBallResult { p = port, b = bucket, ef = 100 + hitObstacles.Length, sp = new(0f, 420f) };
        for (int i = 0; i < hitObstacles.Length; i++)
            run.h.Add(new Bounce.Hit(10 + i, hitObstacles[i], new(i, -i), new(0.5f * i, 1f)));
        return run;
    }

    internal static SortedDictionary<int, int> Counts(Bounce.PinBallResult run)
    {
        var counts = new SortedDictionary<int, int>();
        foreach (var h in run.h) counts[h.i] = counts.GetValueOrDefault(h.i) + 1;
        return counts;
    }

    /// <summary>A table with the given number of moves under each key, filed the way the manager files them.</summary>
    internal static All_moves TableWith(IEnumerable<(string Key, int Moves)> keys)
    {
        var table = new All_moves();
        foreach (var (key, moves) in keys)
        {
            var list = new Move_ID_List();
            var parts = key.Split('%');
            for (int i = 0; i < moves; i++)
            {
                int id = table.AllMoves.Count;
                table.AllMoves.Add(new Pinball_moves { Id = id, Port = parts[0], Bucket = parts[^1], EndFrame = 200 + id, StartPos = new ProtoVector2 { Y = 420 } });
                list.IdList.Add(id);
            }
            table.MoveDic.Add(key, list);
        }
        return table;
    }

    /// <summary>Checks the table's invariants: ids equal positions, every id filed exactly once under a key holding 1 to 3 ids.</summary>
    internal static void AssertWellFormed(All_moves table)
    {
        for (int p = 0; p < table.AllMoves.Count; p++) Assert.Equal(p, table.AllMoves[p].Id);
        var filed = new HashSet<int>();
        foreach (var (key, list) in table.MoveDic)
        {
            Assert.InRange(list.IdList.Count, 1, 3);
            var parts = key.Split('%');
            foreach (int id in list.IdList)
            {
                Assert.InRange(id, 0, table.AllMoves.Count - 1);
                Assert.True(filed.Add(id), $"move {id} filed twice");
                Assert.Equal(parts[0], table.AllMoves[id].Port);
                Assert.Equal(parts[^1], table.AllMoves[id].Bucket);
            }
        }
        Assert.Equal(table.AllMoves.Count, filed.Count);
    }

    internal static byte[] Bytes(All_moves table) => table.ToByteArray();
}
