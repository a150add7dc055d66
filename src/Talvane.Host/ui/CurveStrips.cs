using Talvane.Engine.Canvas;

namespace Talvane.Host.UI;

/// <summary>One horizontal line through a triangle being cut into strips, and its points on it left to right.</summary>
internal interface ICurveStripLine
{
    float PosY { get; }
    List<CanvasVertex> Vertices { get; }
}

/// <summary>The strip cutting shared by the bent images: ordering the lines and stitching neighbours into triangles.</summary>
internal static class CurveStrips
{
    /// <summary>
    /// Highest line first. A stable insertion sort: lines of equal height stay in the order they were made, where a
    /// comparison that never answers "equal" would leave the order to the sort's internals.
    /// </summary>
    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void SortHighestFirst<T>(List<T> lines) where T : ICurveStripLine
    {
        for (int i = 1; i < lines.Count; i++)
        {
            var x = lines[i];
            int j = i - 1;
            while (j >= 0 && lines[j].PosY < x.PosY) { lines[j + 1] = lines[j]; j--; }
            lines[j + 1] = x;
        }
    }

    /// <summary>
    /// Joins each line to the next one down, appending the triangles between them (clockwise in a y-up frame) to
    /// <paramref name="output"/>: two for a pair of two-point lines, one where either line is a single corner.
    /// </summary>
    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Stitch<T>(List<T> lines, List<CanvasVertex> output) where T : ICurveStripLine
    {
        for (int i = 0; i + 1 < lines.Count; i++)
        {
            var up = lines[i].Vertices;
            var low = lines[i + 1].Vertices;
            if (up.Count == 2 && low.Count == 2)
            {
                output.Add(up[0]); output.Add(low[1]); output.Add(low[0]);
                output.Add(low[1]); output.Add(up[0]); output.Add(up[1]);
            }
            else if (up.Count == 1 && low.Count == 2)
            {
                output.Add(up[0]); output.Add(low[1]); output.Add(low[0]);
            }
            else if (up.Count == 2 && low.Count == 1)
            {
                output.Add(up[0]); output.Add(up[1]); output.Add(low[0]);
            }
        }
    }
}
