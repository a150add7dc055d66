/*
 * Checks the shader sources against the C# block encoder by reading them as text, so no graphics
 * device takes part. One test parses the sorted-code tables and the offsets in their lookup
 * branches, then walks the encodings from Encodings and compares each table slice with an order
 * computed through Astc4x4Codec. The other requires the marked encoder section to be the same text
 * in both shader files. The parsing depends on the exact spelling of the declarations, branches
 * and markers, so reformatting the shaders can fail these tests.
 */
using System.Text.RegularExpressions;
using Talvane.Engine.Compression;

namespace Talvane.Engine.Tests.Compression;

/// <summary>
/// The block encoders of the content shaders look up the codes of trit and quint ranges in value order from
/// constant tables; a range missing from a table is written with codes taken for ranks, which decode to other
/// colours. Checked against this encoder's own range arithmetic for every range its modes pick.
/// </summary>
public class CompressionShaderTableTests
{
    private const string Folder = "content/bundles/other/texture_compression/CommonAssests/Shader/TextureCompression";

    private static string Source(string file)
    {
        // The search climbs from the test binaries towards the file system root, so it works from
        // whatever output folder lies below the repository. Parent is null at the root, which ends
        // the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, Folder, file);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException(file + " was not found above " + AppContext.BaseDirectory);
    }

    private static int[] Table(string source, string name)
    {
        // The match needs single spaces as written here, and the body runs to the first semicolon,
        // so it may span lines. A comment or a trailing comma inside the braces would make
        // int.Parse throw.
        var m = Regex.Match(source, @"const int " + name + @"\[(\d+)\] = int\[\]\(([^;]*)\);");
        Assert.True(m.Success, name + " is missing");
        var values = m.Groups[2].Value.Split(',', StringSplitOptions.TrimEntries).Select(int.Parse).ToArray();
        Assert.Equal(int.Parse(m.Groups[1].Value), values.Length);
        return values;
    }

    // levels -> offset, from the lines "if (levels == N) return TABLE[offset + rank];"
    private static Dictionary<int, int> Offsets(string source, string table) =>
        Regex.Matches(source, @"if \(levels == (\d+)\) return " + table + @"\[(?:(\d+) \+ )?rank\];")
            .ToDictionary(m => int.Parse(m.Groups[1].Value), m => m.Groups[2].Success ? int.Parse(m.Groups[2].Value) : 0);

    /// <summary>
    /// Takes the first listed range whose packed size fits the bits, so the order of the list
    /// decides the choice. First throws if no range fits.
    /// </summary>
    private static int ColourLevels(int values, int bits) =>
        Astc4x4Codec.ColourLevels.First(l => Astc4x4Codec.RangeOf(l).SizeFor(values) <= bits);

    // (weight levels, weight count, colour value count, header bits) of every encoding the encoders write
    private static IEnumerable<(int Weights, int WeightCount, int Values, int Header)> Encodings()
    {
        foreach (var (w, _) in Astc4x4Codec.OnePlaneModesRgb) yield return (w, 16, 6, 17);
        foreach (var (w, _) in Astc4x4Codec.OnePlaneModesRgba) yield return (w, 16, 8, 17);
        // With 32 weights of four levels, 2 bits each, the weights take 64 bits, which leaves 128
        // - 19 - 64 = 45 bits for the 6 or 8 colour values.
        yield return (4, 32, 6, 19);
        yield return (4, 32, 8, 19);
        foreach (var (w, _) in Astc4x4Codec.TwoPartitionModes) yield return (w, 16, 12, 29);
    }

    [Theory]
    [InlineData("ComputeShader/Compress.compute")]
    [InlineData("Common/Compress.shader")]
    public void Every_range_the_encoders_pick_has_its_codes_in_value_order(string file)
    {
        string source = Source(file);
        int[] colour = Table(source, "SORTED_CODE"), weight = Table(source, "SORTED_WCODE");
        var colourAt = Offsets(source, "SORTED_CODE");
        var weightAt = Offsets(source, "SORTED_WCODE");
        foreach (var (weights, count, values, header) in Encodings())
        {
            var wr = Astc4x4Codec.RangeOf(weights);
            var cr = Astc4x4Codec.RangeOf(ColourLevels(values, 128 - header - wr.SizeFor(count)));
            // Ranges made of plain bits need no table, because their codes already rise with the
            // value they decode to.
            if (cr.Trit || cr.Quint)
            {
                Assert.True(colourAt.TryGetValue(cr.Levels, out int at), $"no value order of the {cr.Levels}-level colour range");
                // Position is the rank and the element is the code, sorted by decoded value. Equal
                // values fall back to the lower code, which keeps the expected order unique.
                var expected = Enumerable.Range(0, cr.Levels).OrderBy(q => Astc4x4Codec.UnquantColour(q, cr)).ThenBy(q => q);
                // A table that ends too early yields a shorter slice and fails here too.
                Assert.Equal(expected, colour.Skip(at).Take(cr.Levels));
            }
            if (wr.Trit || wr.Quint)
            {
                Assert.True(weightAt.TryGetValue(wr.Levels, out int at), $"no value order of the {wr.Levels}-level weight range");
                var expected = Enumerable.Range(0, wr.Levels).OrderBy(q => Astc4x4Codec.UnquantWeight(q, wr)).ThenBy(q => q);
                Assert.Equal(expected, weight.Skip(at).Take(wr.Levels));
            }
        }
    }

    [Fact]
    public void The_kernels_and_the_drawn_passes_share_one_encoder_source()
    {
        static string Shared(string s)
        {
            // IndexOf gives -1 for a missing marker, so the check below catches an absent start,
            // an absent end and markers in the wrong order.
            int from = s.IndexOf("// ---- block encoders", StringComparison.Ordinal), to = s.IndexOf("// ---- end of block encoders", StringComparison.Ordinal);
            Assert.True(from >= 0 && to > from, "the shared encoder section is not marked");
            return s[from..to];
        }
        Assert.Equal(Shared(Source("ComputeShader/Compress.compute")), Shared(Source("Common/Compress.shader")));
    }
}
