using Google.Protobuf;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Delivery;

namespace Talvane.Host.Pinball;

/// <summary>
/// Owner of the pinball path table. At play time (<see cref="Me"/>) it serves the packaged table: the scripts ask
/// <see cref="GetPath"/> for a move key and get one of the moves recorded under it as JSON text. It also files the
/// recorder's finished runs into a recording table and rewrites the working file "RizorevData_test1.dat" whenever
/// a key fills up. <see cref="FakeMe"/> creates it in recording mode instead, where the lookup table and the
/// recording table are the one table kept in the working file. Whichever of the two is read first decides the mode.
/// </summary>
[ScriptClass("PinBallDataManager")]
public sealed class PinBallDataManager
{
    internal const string PACKAGED_TABLE_PATH = "Assets/UIAssets/Rizorev/Data/RizorevData_test1.txt";
    internal const string TARGET_PATH = "RizorevData_test1.dat";
    internal const string REDIRECTED_KEY = "Port5%1%1%0%reward10";
    internal const string REDIRECT_TARGET = "Port5%1%1%0%reward8";

    private static PinBallDataManager? _me;

    /// <summary>Where the working file goes; relative paths are taken against the working directory.</summary>
    internal static string s_targetPath = TARGET_PATH;

    /// <summary>Stands in for the asset manager when set (tests serve the packaged table from memory).</summary>
    internal static Func<string, TextAsset?>? s_packagedLoader;

    internal readonly Dictionary<string, bool> isFull = new(StringComparer.Ordinal);
    internal readonly string TargetPath;
    internal readonly int ListMax = 3;
    internal readonly int totalEntry = PathKeys.TOTAL;
    internal int fullEntry;
    internal int moveIndex;
    internal readonly All_moves data;
    internal readonly All_moves filedata;
    internal bool written;

    private PinBallDataManager(bool isReal)
    {
        TargetPath = s_targetPath;
        data = new All_moves();
        if (isReal)
        {
            filedata = All_moves.Parser.ParseFrom(LoadPackagedTable());
        }
        else
        {
            if (!File.Exists(TargetPath)) File.Create(TargetPath).Dispose();
            filedata = data = All_moves.Parser.ParseFrom(File.ReadAllBytes(TargetPath));
            // A resumed recording numbers its new moves after the ones already in the file, so that every id
            // stays the move's position in the table.
            moveIndex = data.AllMoves.Count;
        }

        foreach (var key in PathKeys.All())
        {
            if (filedata.MoveDic.TryGetValue(key, out var list) && list.IdList.Count >= ListMax)
            {
                isFull[key] = true;
                fullEntry++;
            }
        }
    }

    /// <summary>The instance, created in play mode on first use.</summary>
    public static PinBallDataManager Me => _me ??= new PinBallDataManager(true);

    /// <summary>The instance, created in recording mode on first use.</summary>
    public static PinBallDataManager FakeMe => _me ??= new PinBallDataManager(false);

    /// <summary>One move recorded under <paramref name="moveKey"/>, picked at random, as JSON text.</summary>
    public string GetPath(string moveKey)
    {
        string key = moveKey == REDIRECTED_KEY ? REDIRECT_TARGET : moveKey;
        if (key == null) throw new ArgumentNullException(nameof(moveKey));
        if (!filedata.MoveDic.TryGetValue(key, out var list))
            throw new KeyNotFoundException($"pinball: no recorded path for the key '{key}'");
        if (list.IdList.Count == 0)
            throw new KeyNotFoundException($"pinball: the key '{key}' is in the table but lists no moves");
        int i = RandomSource.Shared.Range(0, list.IdList.Count);
        int id = list.IdList[i];
        if (id < 0 || id >= filedata.AllMoves.Count)
            throw new IndexOutOfRangeException($"pinball: the key '{key}' names move {id}, but the table holds {filedata.AllMoves.Count}");
        return JsonFormatter.Default.Format(filedata.AllMoves[id]);
    }

    /// <summary>Turns a finished run into a move and files it under <paramref name="moveKey"/>.</summary>
    public void WriteToProto(Bounce.PinBallResult result, SortedDictionary<int, int> rewards, string moveKey)
    {
        if (fullEntry >= totalEntry)
        {
            if (written) return;
            written = true;
            SaveWorkingTable();
        }

        var move = new Pinball_moves
        {
            Bucket = result.b!,
            Port = result.p!,
            EndFrame = result.ef,
            StartPos = new ProtoVector2 { X = result.sp.X, Y = result.sp.Y },
        };
        foreach (var (index, count) in rewards)
        {
            if (index < 1 || index > 99) continue;
            move.Rewards.Add(new Reward { RewardId = index, Count = count });
        }
        foreach (var hit in result.h)
        {
            move.Hits.Add(new Hit
            {
                Frame = hit.f,
                ObstacleIndex = hit.i,
                Pos = new ProtoVector2 { X = hit.p.X, Y = hit.p.Y },
                Velocity = new ProtoVector2 { X = hit.v.X, Y = hit.v.Y },
            });
        }
        AddToDict(move, moveKey);
    }

    /// <summary>Files <paramref name="pb"/> under <paramref name="moveKey"/> in the recording table; a full key drops it.</summary>
    public void AddToDict(Pinball_moves pb, string moveKey)
    {
        if (data.MoveDic.TryGetValue(moveKey, out var list))
        {
            if (list.IdList.Count < ListMax)
            {
                list.IdList.Add(moveIndex);
                pb.Id = moveIndex;
                data.AllMoves.Add(pb);
                moveIndex++;
            }
            if (list.IdList.Count >= ListMax && !isFull.ContainsKey(moveKey))
            {
                isFull[moveKey] = true;
                fullEntry++;
                SaveWorkingTable();
            }
        }
        else
        {
            var fresh = new Move_ID_List();
            fresh.IdList.Add(moveIndex);
            pb.Id = moveIndex;
            data.AllMoves.Add(pb);
            data.MoveDic.Add(moveKey, fresh);
            moveIndex++;
        }
    }

    /// <summary>True when this instance records (made by <see cref="FakeMe"/>) rather than serving the packaged table.</summary>
    internal bool IsRecording => ReferenceEquals(data, filedata);

    /// <summary>
    /// Ends a recording: every move recorded so far is written to the working file, also those under keys that
    /// are not full yet (a full key writes the table by itself). Nothing happens in play mode or without an instance.
    /// </summary>
    [ScriptHidden] public static void StopRecording()
    {
        if (_me is { IsRecording: true } recorder) recorder.SaveWorkingTable();
    }

    /// <summary>Kept for the scripts' binding calls; the manager needs nothing from their table.</summary>
    public void BindLua(ScriptTable? t) => t?.Release();

    /// <summary>
    /// Writes the recording table whole to the working file. The bytes go to a temporary file beside it that then
    /// replaces the old one, so a failure leaves the previous file as it was.
    /// </summary>
    private void SaveWorkingTable()
    {
        string full = Path.GetFullPath(TargetPath);
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                data.WriteTo(stream);
                stream.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static byte[] LoadPackagedTable()
    {
        TextAsset? asset;
        if (s_packagedLoader != null)
        {
            asset = s_packagedLoader(PACKAGED_TABLE_PATH);
        }
        else
        {
            var assets = AssetsManager.Me
                ?? throw new InvalidOperationException("pinball: the asset manager is not ready, the path table cannot be loaded");
            asset = assets.LoadAsset<TextAsset>(PACKAGED_TABLE_PATH);
        }
        if (asset == null) throw new InvalidOperationException($"pinball: the path table asset '{PACKAGED_TABLE_PATH}' is missing");
        return asset.Bytes;
    }

    /// <summary>Forgets the instance (tests start each case from a fresh process state).</summary>
    internal static void ForgetInstance() => _me = null;
}
