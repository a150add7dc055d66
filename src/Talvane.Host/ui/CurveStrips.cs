using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Talvane.Engine.Canvas;

namespace Talvane.Host.UI;

/// <summary>
/// One horizontal line through a triangle being cut into strips and the triangle's points on it, left to right: at
/// most three (one per edge), so they are held in the record itself and a cut makes no objects.
/// </summary>
internal struct StripLine
{
    public float PosY;
    public int Count;
    public CanvasVertex P0, P1, P2;

    /// <summary>
    /// Adds a point: skipped when it lies on the last one, appended when it is right of the last one, else put first.
    /// </summary>
    public void Add(in CanvasVertex v)
    {
        if (Count == 0) { P0 = v; Count = 1; return; }
        var lastPos = Count == 1 ? P0.Position : Count == 2 ? P1.Position : P2.Position;
        if ((lastPos - v.Position).LengthSquared() < 1e-10f) return;
        if (lastPos.X < v.Position.X)
        {
            if (Count == 1) P1 = v; else P2 = v;
        }
        else
        {
            P2 = P1; P1 = P0; P0 = v;
        }
        Count++;
    }
}

/// <summary>
/// The strip cutting shared by the bent images: the lines of the triangle being cut, in a kept buffer (grown, never
/// shrunk), ordered and stitched neighbour to neighbour into triangles. Main thread only.
/// </summary>
internal static class CurveStrips
{
    /// <summary>The lines of the triangle being cut, in the order they were made.</summary>
    private static StripLine[] s_lines = new StripLine[64];
    /// <summary>The lines of the triangle being cut, highest first once sorted: indices into <see cref="s_lines"/>.</summary>
    private static int[] s_order = new int[64];
    private static int s_lineCount;

    /// <summary>Starts the lines of a new triangle.</summary>
    public static void Begin() => s_lineCount = 0;

    /// <summary>A new empty line at height <paramref name="y"/>, the buffer grown when full.</summary>
    public static ref StripLine TakeLine(float y)
    {
        if (s_lineCount == s_lines.Length)
        {
            Array.Resize(ref s_lines, s_lines.Length * 2);
            Array.Resize(ref s_order, s_lines.Length);
        }
        ref var line = ref s_lines[s_lineCount];
        s_order[s_lineCount] = s_lineCount;
        s_lineCount++;
        line.PosY = y;
        line.Count = 0;
        return ref line;
    }

    /// <summary>
    /// Highest line first. A stable insertion sort of the line order: lines of equal height stay in the order they
    /// were made, where a comparison that never answers "equal" would leave the order to the sort's internals.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // compiled once, optimised: the first screen with a bent image cuts many strips
    public static void SortHighestFirst()
    {
        var lines = s_lines;
        var order = s_order;
        for (int i = 1; i < s_lineCount; i++)
        {
            int x = order[i];
            float y = lines[x].PosY;
            int j = i - 1;
            while (j >= 0 && lines[order[j]].PosY < y) { order[j + 1] = order[j]; j--; }
            order[j + 1] = x;
        }
    }

    /// <summary>
    /// Joins each line to the next one down, appending the triangles between them (clockwise in a y-up frame) to
    /// <paramref name="output"/>: two for a pair of two-point lines, one where either line is a single corner.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // compiled once, optimised: the first screen with a bent image cuts many strips
    public static void Stitch(List<CanvasVertex> output)
    {
        int start = output.Count;
        // room for the most the lines can give; trimmed to what they gave
        CollectionsMarshal.SetCount(output, start + 6 * Math.Max(0, s_lineCount - 1));
        var dst = CollectionsMarshal.AsSpan(output);
        int k = start;
        var lines = s_lines;
        var order = s_order;
        for (int i = 0; i + 1 < s_lineCount; i++)
        {
            ref readonly var up = ref lines[order[i]];
            ref readonly var low = ref lines[order[i + 1]];
            if (up.Count == 2 && low.Count == 2)
            {
                dst[k++] = up.P0; dst[k++] = low.P1; dst[k++] = low.P0;
                dst[k++] = low.P1; dst[k++] = up.P0; dst[k++] = up.P1;
            }
            else if (up.Count == 1 && low.Count == 2)
            {
                dst[k++] = up.P0; dst[k++] = low.P1; dst[k++] = low.P0;
            }
            else if (up.Count == 2 && low.Count == 1)
            {
                dst[k++] = up.P0; dst[k++] = up.P1; dst[k++] = low.P0;
            }
        }
        CollectionsMarshal.SetCount(output, k);
    }
}
