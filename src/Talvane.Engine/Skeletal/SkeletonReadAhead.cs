namespace Talvane.Engine.Skeletal;

/// <summary>
/// Skeleton texts read on workers before a skeleton asset asks for them: a bundle starts a read for each of its
/// skeleton texts (asset paths ending in <see cref="Suffix"/>) when it is loaded, at the asset's default scale, and
/// the first <see cref="SkeletonDataAsset"/> that reads the same text at the same scale takes the result instead of
/// reading in the frame. A read is taken once, so every asset still gets skeleton data of its own; a text that does
/// not read fails with the same error, at the same point, as a read in the frame would. Thread-safe.
/// </summary>
public static class SkeletonReadAhead
{
    /// <summary>How the asset paths of skeleton texts end.</summary>
    public const string Suffix = ".skel.json";

    /// <summary>Reads kept at most; starting one more drops the oldest (an asset that misses its read reads in the frame).</summary>
    public const int MaxPending = 32;

    private static readonly object s_gate = new();
    private static readonly Dictionary<(string Text, float Scale), Task<(SkeletonData, SkeletonAtlas)>> s_reads = new();
    // started reads, oldest first (taken ones too, until they leave the queue)
    private static readonly Queue<((string Text, float Scale) Key, Task<(SkeletonData, SkeletonAtlas)> Read)> s_order = new();

    /// <summary>Whether an asset at <paramref name="assetPath"/> is a skeleton text that is read ahead.</summary>
    public static bool IsSkeletonText(string assetPath) => assetPath.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads waiting to be taken (tests).</summary>
    public static int Pending { get { lock (s_gate) return s_reads.Count; } }

    /// <summary>
    /// Starts reading the skeleton text held in <paramref name="utf8"/> (decoded as a text asset decodes it) at
    /// <paramref name="scale"/> on a worker, unless a read of the same text and scale is waiting already.
    /// </summary>
    public static void Start(ReadOnlySpan<byte> utf8, float scale = SkeletonDataAsset.DefaultScale)
    {
        var key = (TextAsset.DecodeText(utf8), scale);
        lock (s_gate)
        {
            if (s_reads.ContainsKey(key)) return;
            var read = Task.Run(() => SkeletonJson.Read(key.Item1, key.scale));
            s_reads[key] = read;
            s_order.Enqueue((key, read));
            while (s_order.Count > MaxPending)
            {
                var (old, oldRead) = s_order.Dequeue();
                if (s_reads.TryGetValue(old, out var kept) && ReferenceEquals(kept, oldRead)) s_reads.Remove(old);
            }
        }
    }

    /// <summary>
    /// The waiting read of <paramref name="text"/> at <paramref name="scale"/>, taken (waiting for it to finish when
    /// it still runs); false when none waits. A read that failed throws its exception here.
    /// </summary>
    public static bool TryTake(string text, float scale, out (SkeletonData Data, SkeletonAtlas Atlas) result)
    {
        Task<(SkeletonData, SkeletonAtlas)>? read;
        lock (s_gate)
            if (!s_reads.Remove((text, scale), out read)) { result = default; return false; }
        result = read.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Drops every waiting read (tests).</summary>
    public static void Clear()
    {
        lock (s_gate) { s_reads.Clear(); s_order.Clear(); }
    }
}
