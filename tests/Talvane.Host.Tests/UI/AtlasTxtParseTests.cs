/*
 * Tests the reader that turns an atlas text file into named entries with a position and scale
 * relative to the page and a size in pixels. Layouts are written as single strings with a bar for
 * each line break, and a helper turns them into files in a folder of the test's own. Both the
 * older indented layout and the compact one with bounds must give the same numbers. Further tests
 * cover line ends, empty, malformed and missing files, and reading through a script.
 */
using System.Numerics;
using Talvane.Host.UI;

namespace Talvane.Host.Tests.UI;

public sealed class AtlasTxtParseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "talvane-atlas-" + Guid.NewGuid().ToString("N"));

    public AtlasTxtParseTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use leaves the folder behind rather than failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each bar becomes a line feed, so a leading bar gives an empty first line and a double bar
    /// the empty line between two pages.
    /// </summary>
    private string Write(string text)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".atlas.txt");
        File.WriteAllText(path, text.Replace("|", "\n"));
        return path;
    }

    /// <summary>
    /// In this layout gem has no size line and bare has neither position nor index, which exercises
    /// the reader's defaults.
    /// </summary>
    private const string Older =
        "|reel.png|size: 100,200|format: RGBA8888|filter: Linear,Linear|repeat: none|" +
        "coin|  rotate: false|  xy: 10, 20|  size: 30, 40|  orig: 30, 40|  offset: 0, 0|  index: -1|" +
        "gem|  rotate: true|  xy: 50, 60|  orig: 30, 40|  index: -1|" +
        "bare|  rotate: false|" +
        "|second.png|size: 10,10|other|  xy: 1, 1|  size: 1, 1|  index: -1|";

    /// <summary>
    /// Here bounds holds x, y, width and height on one line, with and without spaces after the
    /// commas.
    /// </summary>
    private const string Pma =
        "reel.png|size:100,200|filter:Linear,Linear|pma:true|coin|bounds:10,20,30,40|gem|bounds:50, 60, 30, 40|offsets:0,0,30,40|" +
        "|second.png|size:10,10|pma:true|other|bounds:1,1,1,1|";

    /// <summary>
    /// The file measures y from the top of the page, the entries from the bottom. On the 100 by 200
    /// page, coin at 10,20 with size 30,40 gives u = 10 / 100 = 0.1, v = 1 - (20 + 40) / 200 = 0.7,
    /// and scale 0.3 by 0.2. Gem gives v = 1 - (60 + 40) / 200 = 0.5; its rotate flag does not swap
    /// width and height.
    /// </summary>
    public static TheoryData<string, string, float, float, float, float, int, int> Entries => new()
    {
        // layout, region, leftBottom, scale, size
        { "older", "coin", 0.1f, 0.7f, 0.3f, 0.2f, 30, 40 },
        { "older", "gem", 0.5f, 0.5f, 0.3f, 0.2f, 30, 40 },      // the size carries over from the region before
        { "older", "bare", 0f, 0f, 0f, 0f, 0, 0 },               // no index line: zero values
        { "pma", "coin", 0.1f, 0.7f, 0.3f, 0.2f, 30, 40 },
        { "pma", "gem", 0.5f, 0.5f, 0.3f, 0.2f, 30, 40 },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Regions_of_the_first_page_become_entries_in_page_coordinates(string layout, string region,
        float u, float v, float su, float sv, int w, int h)
    {
        var entries = AtlasTxtParse.LoadAtlasTxt(Write(layout == "pma" ? Pma : Older));
        // Names come in file order, and the region other is absent because it belongs to the
        // second page.
        Assert.Equal(layout == "pma" ? new[] { "coin", "gem" } : new[] { "coin", "gem", "bare" }, entries.Select(e => e.name));
        var e = entries.Single(x => x.name == region);
        // Compared by distance, as the division leaves small float errors.
        Assert.True(Vector2.Distance(new Vector2(u, v), e.leftBottom) < 1e-6f, $"leftBottom {e.leftBottom}");
        Assert.True(Vector2.Distance(new Vector2(su, sv), e.scale) < 1e-6f, $"scale {e.scale}");
        Assert.Equal((w, h), (e.size.x, e.size.y));
    }

    [Fact]
    public void Windows_line_ends_and_an_empty_file_are_read_too()
    {
        var path = Path.Combine(_dir, "crlf.atlas.txt");
        File.WriteAllText(path, Pma.Replace("|", "\r\n"));
        // A carriage return left on a line would show up in the names, so comparing them is
        // enough.
        Assert.Equal(new[] { "coin", "gem" }, AtlasTxtParse.LoadAtlasTxt(path).Select(e => e.name));
        Assert.Empty(AtlasTxtParse.LoadAtlasTxt(Write("")));
    }

    /// <summary>
    /// Covers too few and too many numbers, text in place of a number, a value beyond the 32-bit
    /// range, and a page of zero width, which could not be divided by.
    /// </summary>
    [Theory]
    [InlineData("reel.png|size:100,200|pma:true|coin|bounds:10,20,30|", "four numbers")]
    [InlineData("reel.png|size:100,200|pma:true|coin|bounds:10,20,30,40,50|", "four numbers")]
    [InlineData("reel.png|size:100,200|pma:true|coin|bounds:10,x,30,40|", "\"x\" is not a whole number")]
    [InlineData("|reel.png|size: 100,200|coin|  xy: 99999999999, 1|", "\"99999999999\" is not a whole number")]
    [InlineData("|reel.png|size: 0,200|coin|", "has no area")]
    public void Malformed_text_fails_the_call_with_the_line(string text, string message)
    {
        var path = Write(text);
        var e = Assert.Throws<FormatException>(() => AtlasTxtParse.LoadAtlasTxt(path));
        Assert.Contains(message, e.Message);
        // The message has to begin its location with the file path followed by a colon, so the
        // faulty file can be found.
        Assert.Contains(path + ":", e.Message);
        File.Delete(path);                           // the file was closed
    }

    [Fact]
    public void A_missing_file_fails_the_call()
    {
        // The folder exists and the file does not, so the exception concerns the file alone.
        Assert.Throws<FileNotFoundException>(() => AtlasTxtParse.LoadAtlasTxt(Path.Combine(_dir, "none.atlas.txt")));
    }
}

public class AtlasTxtParseScriptTests : Talvane.Host.Tests.Scripting.LuaUtilTestBase
{
    /// <summary>
    /// The script receives the .NET list itself, so it indexes from 0 and reads Count. Whole
    /// numbers come back as long, and a failure inside the reader has to reach the caller with the
    /// path in its message.
    /// </summary>
    [Fact]
    public void Scripts_read_an_atlas_text_through_CS_and_see_the_entry_fields()
    {
        var path = Path.Combine(Path.GetTempPath(), "talvane-atlas-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, "reel.png\nsize:100,200\npma:true\ncoin\nbounds:10,20,30,40\n");
        try
        {
            var env = Talvane.Host.Core.LuaUtil.LuaEnv!;
            env.Global.Set("path", path);
            var r = env.DoString("""
                local list = CS.AtlasTxtParse.LoadAtlasTxt(path)
                local e = list[0]
                return list.Count, e.name, e.size.x, e.size.y, e.leftBottom.Y
                """);
            Assert.Equal(1L, r[0]);
            Assert.Equal("coin", r[1]);
            Assert.Equal((30L, 40L), (r[2], r[3]));
            // 1 - (20 + 40) / 200 = 0.7, compared to five places because the field is a float.
            Assert.Equal(0.7, Convert.ToDouble(r[4]), 5);
            var e = Assert.ThrowsAny<Exception>(() => env.DoString("CS.AtlasTxtParse.LoadAtlasTxt(path .. '.none')"));
            Assert.Contains(".none", e.Message);
        }
        finally { File.Delete(path); }
    }
}
