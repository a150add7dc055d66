using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// Reads a skeleton atlas text file into one <see cref="AtlasEntry"/> per region of its first page, with texture
/// coordinates normalised to the page (v counted from the bottom). Two layouts are understood: the older one with
/// indented "xy:" / "size:" lines closed by an "index:" line, and the one with a "pma" line and a "bounds:" line
/// per region. The first line (the page's name, or the blank line before it) is skipped, and reading stops at the
/// first empty line, so only the first page is read. Rotated regions are not treated specially.
/// </summary>
[ScriptClass("AtlasTxtParse")]
public static class AtlasTxtParse
{
    /// <summary>Two integers (a size in pixels).</summary>
    [ScriptClass("AtlasTxtParse.IntPair")]
    public struct IntPair
    {
        public int x;
        public int y;
        public IntPair(int x, int y) { this.x = x; this.y = y; }
        public override readonly string ToString() => $"({x}, {y})";
    }

    /// <summary>One region: its name, bottom-left texture coordinates, size as a share of the page, and size in pixels.</summary>
    [ScriptClass("AtlasTxtParse.AtlasEntry")]
    public sealed class AtlasEntry
    {
        public string name = string.Empty;
        public Vector2 leftBottom;
        public Vector2 scale;
        public IntPair size;
    }

    private static readonly Regex s_pageSizeSpaced = new("size: [0-9]+,[0-9]+", RegexOptions.CultureInvariant);
    private static readonly Regex s_pageSizeTight = new("size:[0-9]+,[0-9]+", RegexOptions.CultureInvariant);
    private static readonly Regex s_xy = new("xy: [0-9]+, [0-9]+", RegexOptions.CultureInvariant);
    private static readonly Regex s_size = new("size: [0-9]+, [0-9]+", RegexOptions.CultureInvariant);

    /// <summary>
    /// The regions of the atlas text at <paramref name="filePath"/>, in file order. A missing file, an unreadable
    /// number, a page size of zero or a "bounds:" line without four numbers fails the call; the file is closed in
    /// every case.
    /// </summary>
    public static List<AtlasEntry> LoadAtlasTxt(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        using var reader = new StreamReader(filePath);
        return Parse(reader, filePath);
    }

    internal static List<AtlasEntry> Parse(TextReader reader, string source)
    {
        var result = new List<AtlasEntry>();
        float pageW = 1, pageH = 1;
        int xyX = 0, xyY = 0, sizeX = 1, sizeY = 1;
        bool wantPageSize = true, pma = false, inRegion = false;
        string previous = string.Empty;
        AtlasEntry? current = null;
        int lineNumber = 1;

        reader.ReadLine();
        for (string? line = reader.ReadLine(); !string.IsNullOrEmpty(line); line = reader.ReadLine())
        {
            lineNumber++;
            if (wantPageSize)
            {
                Match m = s_pageSizeSpaced.Match(line);
                int start = 6;
                if (!m.Success) { m = s_pageSizeTight.Match(line); start = 5; }
                if (m.Success)
                {
                    (int w, int h) = Pair(m.Value, start, source, lineNumber);
                    if (w == 0 || h == 0) throw new FormatException($"{source}:{lineNumber}: page size {w} x {h} has no area");
                    pageW = w; pageH = h;
                    wantPageSize = false;
                }
            }

            if (line.StartsWith("pma", StringComparison.Ordinal)) pma = true;

            if (pma)
            {
                if (line.StartsWith("bounds:", StringComparison.Ordinal))
                {
                    var parts = line["bounds:".Length..].Split(',');
                    if (parts.Length != 4) throw new FormatException($"{source}:{lineNumber}: a bounds line needs four numbers: \"{line}\"");
                    int x = Int(parts[0], source, lineNumber), y = Int(parts[1], source, lineNumber);
                    int w = Int(parts[2], source, lineNumber), h = Int(parts[3], source, lineNumber);
                    current = new AtlasEntry
                    {
                        name = previous,
                        leftBottom = new Vector2(x / pageW, 1 - (y + h) / pageH),
                        scale = new Vector2(w / pageW, h / pageH),
                        size = new IntPair(w, h),
                    };
                    result.Add(current);
                }
            }
            else
            {
                bool takesPart = (!wantPageSize && !inRegion && !line.Contains(':')) || inRegion;
                if (!takesPart) inRegion = false;
                else
                {
                    if (!line.StartsWith(' '))
                    {
                        current = new AtlasEntry { name = line };
                        result.Add(current);
                    }
                    else
                    {
                        Match m = s_xy.Match(line);
                        if (m.Success) (xyX, xyY) = Pair(m.Value, 4, source, lineNumber);
                        else if ((m = s_size.Match(line)).Success) (sizeX, sizeY) = Pair(m.Value, 6, source, lineNumber);
                        else if (line.IndexOf("index", 1, StringComparison.Ordinal) > 0 && current != null)
                        {
                            current.size = new IntPair(sizeX, sizeY);
                            current.leftBottom = new Vector2(xyX / pageW, 1 - (sizeY + xyY) / pageH);
                            current.scale = new Vector2(sizeX / pageW, sizeY / pageH);
                        }
                    }
                    inRegion = true;
                }
            }
            previous = line;
        }
        return result;
    }

    /// <summary>The number from <paramref name="start"/> to the comma, and the number after the comma.</summary>
    private static (int, int) Pair(string match, int start, string source, int lineNumber)
    {
        int comma = match.IndexOf(',', start);
        return (Int(match[start..comma], source, lineNumber), Int(match[(comma + 1)..], source, lineNumber));
    }

    private static int Int(string text, string source, int lineNumber)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new FormatException($"{source}:{lineNumber}: \"{text.Trim()}\" is not a whole number");
    }
}
