/*
 * Pins the exact results of the small helpers for numbers, patterns, lists, copies, conversions,
 * file names, shaders, canvas objects, components and tweens, edge cases included. Most tests in
 * the first class call a static helper and compare its result; those that change the static regex
 * time-out save it and restore it in a finally block. The second class needs live objects, so its
 * tests begin with Runtime.Reset and step frames where an effect depends on time.
 */
using System.Collections;
using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Tween;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class CollectionMathRegexTests
{
    /// <summary>
    /// Both bounds belong to the range, so 0 to 9 is ten wide: 25 becomes 5, -3 becomes 7 and 10
    /// becomes 0. Swapped bounds mean the same range. The last two cases would go wrong if the
    /// width or the distance were computed in 32 bits.
    /// </summary>
    [Theory]
    [InlineData(25, 0, 9, 5)]
    [InlineData(-3, 0, 9, 7)]
    [InlineData(-25, 9, 0, 5)]
    [InlineData(4, 3, 3, 3)]
    [InlineData(9, 0, 9, 9)]
    [InlineData(10, 0, 9, 0)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -1, 1, 1)]
    public void RoundWrapsIntoTheRange(int a, int min, int max, int expected) => Assert.Equal(expected, MathUtil.Round(a, min, max));

    /// <summary>
    /// The minus sign counts as a character, so -1 gives 2. long.MinValue has 19 digits and a sign;
    /// it is the one value that cannot simply be negated first.
    /// </summary>
    [Theory]
    [InlineData(0L, 1)]
    [InlineData(9L, 1)]
    [InlineData(10L, 2)]
    [InlineData(-1L, 2)]
    [InlineData(-10L, 3)]
    [InlineData(999999999999L, 12)]
    [InlineData(long.MaxValue, 19)]
    [InlineData(long.MinValue, 20)]
    public void DigitsCountTheDecimalText(long n, int expected)
    {
        Assert.Equal(expected, MathUtil.Digits_IfChain(n));
        // Compares with the length of the culture-free text, so the expected numbers in the table
        // are checked too.
        Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length, MathUtil.Digits_IfChain(n));
    }

    /// <summary>
    /// Negative numbers count by their two's complement pattern: -1 has all 32 bits set,
    /// int.MinValue only the top one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 32)]
    [InlineData(int.MinValue, 1)]
    [InlineData(0b1011, 3)]
    public void BitCountOfThePattern(int i, int expected) => Assert.Equal(expected, MathUtil.BitCount(i));

    /// <summary>
    /// Each pair is an interval whose ends may come in either order, and touching ends count as
    /// overlap: 1..3 meets 3..5. The pair (2, 2) is a single point and lies inside 3..1.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 3, 5, true)]
    [InlineData(1, 2, 2.5f, 5, false)]
    [InlineData(3, 1, 2, 2, true)]
    [InlineData(5, 1, 0, 0.5f, false)]
    public void IntervalOverlap(float a, float b, float c, float d, bool expected) =>
        Assert.Equal(expected, MathUtil.IsVectorCross(new Vector2(a, b), new Vector2(c, d)));

    [Fact]
    public void GenericMinMaxClampAndTiesGoToTheSecond()
    {
        // Two equal keys in distinct objects, so a reference check can tell which argument came
        // back.
        var a = new Tie(1, "a"); var b = new Tie(1, "b");
        Assert.Same(b, MathUtil.Min(a, b));
        Assert.Same(b, MathUtil.Max(a, b));
        // The bounds may be given in either order: 7 clamped by 5 and 1 gives 5.
        Assert.Equal(5, MathUtil.Clamp(7, 5, 1));
        Assert.Equal(1, MathUtil.Clamp(-2, 5, 1));
        Assert.Equal(3, MathUtil.Clamp(3, 1, 5));
    }

    /// <summary>
    /// Ordering looks at Key alone, while record equality also compares Name; two ties can
    /// therefore rank equal and still differ.
    /// </summary>
    private sealed record Tie(int Key, string Name) : IComparable<Tie>
    {
        public int CompareTo(Tie? other) => Key.CompareTo(other!.Key);
    }

    /// <summary>
    /// The domain needs a dot, which rules out localhost, and doubled dots or at signs fail. Null
    /// is answered with false, not with an exception.
    /// </summary>
    [Theory]
    [InlineData("john.doe-x@mail.example.com", true)]
    [InlineData("a_b@host.io", true)]
    [InlineData("john@localhost", false)]
    [InlineData("john..doe@mail.com", false)]
    [InlineData("john@@mail.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void EmailPattern(string? text, bool expected) => Assert.Equal(expected, RegexUtil.MatchEmail(text));

    /// <summary>
    /// The scheme must be a known one or empty, so "://only" passes and gopher does not. A space
    /// after the slashes is refused.
    /// </summary>
    [Theory]
    [InlineData("https://x.example/a", true)]
    [InlineData("rtsp://cam", true)]
    [InlineData("mms://s", true)]
    [InlineData("://only", true)]
    [InlineData("gopher://x", false)]
    [InlineData("http:// x", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void UrlPattern(string? text, bool expected) => Assert.Equal(expected, RegexUtil.MatchUrl(text));

    [Fact]
    public void PatternComesFirstAndMatchesAreLeftToRight()
    {
        Assert.True(RegexUtil.IsMatch(@"\d+", "ab12cd"));
        // With the arguments swapped the text becomes the pattern, which raises no error but
        // quietly finds nothing.
        Assert.False(RegexUtil.IsMatch("ab12cd", @"\d+"));
        Assert.Equal("12", RegexUtil.GetMatch(@"\d+", "ab12cd345").Value);
        Assert.Equal(new[] { "12", "345" }, RegexUtil.GetMatchs(@"\d+", "ab12cd345").Select(m => m.Value));
        // A miss is a Match whose Success is false, not null, so callers can read it without a
        // null check.
        Assert.False(RegexUtil.GetMatch("z", "abc").Success);
    }

    [Fact]
    public void RunawayMatchesTimeOutAsNoMatchWithAWarning()
    {
        // The time-out is static and shared with other tests, hence the restore in the finally
        // block.
        var saved = HostLimits.regexMatchTimeout;
        HostLimits.regexMatchTimeout = TimeSpan.FromMilliseconds(30);
        using var log = new LogCapture();
        try
        {
            // Catastrophic backtracking: each further letter doubles the work, 40 would take days.
            string text = new string('a', 40) + "!";
            Assert.False(RegexUtil.IsMatch("(a+)+$", text));
            Assert.False(RegexUtil.GetMatch("(a+)+$", text).Success);
            // GetMatchs runs the matching inside the call, so a time-out comes back as an empty
            // result and not as an exception during enumeration.
            Assert.Empty(RegexUtil.GetMatchs("(a+)+$", text));
            Assert.False(RegexUtil.MatchEmail("a@" + string.Concat(Enumerable.Repeat("a.", 20000)) + "!"));
            // Four timed-out calls, one warning each.
            Assert.Equal(4, log.At(LogLevel.Warning).Count(l => l.Text.Contains("RegexUtil: matching", StringComparison.Ordinal)));
            // The bound does not change ordinary answers.
            Assert.True(RegexUtil.IsMatch("(a+)+$", "aaaa"));
            Assert.True(RegexUtil.MatchEmail("someone@example.com"));
        }
        finally { HostLimits.regexMatchTimeout = saved; }
    }

    [Fact]
    public void TheTimeOutBoundsAWholeCallOfGetMatchsNotEachMatch()
    {
        // each segment is one match that backtracks a while before it succeeds
        const string pattern = @"(?m)(?:(a+)+$|a+c)";
        // On each line the first alternative tries to split up the 18 letters, fails at the "c",
        // and then the second alternative matches. 18 letters make this slow enough to measure and
        // still quick to finish.
        string segment = new string('a', 18) + "c\n";
        var saved = HostLimits.regexMatchTimeout;
        using var log = new LogCapture();
        try
        {
            HostLimits.regexMatchTimeout = TimeSpan.Zero; // no bound while the cost of one segment is measured
            // The fastest of three runs is used, since the first also pays for compiling and
            // others may be disturbed by machine load.
            var one = Enumerable.Range(0, 3).Select(_ =>
            {
                long t = System.Diagnostics.Stopwatch.GetTimestamp();
                Assert.Single(RegexUtil.GetMatchs(pattern, segment));
                return System.Diagnostics.Stopwatch.GetElapsedTime(t);
            }).Min();
            // one segment takes a quarter of the time-out, twelve take three times it
            HostLimits.regexMatchTimeout = one * 4;
            Assert.Single(RegexUtil.GetMatchs(pattern, segment));
            // Every segment alone would fit the time-out, but the call as a whole does not. The
            // matches found before that point are dropped, and the whole call logs a single
            // warning.
            Assert.Empty(RegexUtil.GetMatchs(pattern, string.Concat(Enumerable.Repeat(segment, 12))));
            Assert.Single(log.At(LogLevel.Warning), l => l.Text.Contains("RegexUtil: matching", StringComparison.Ordinal));
        }
        finally { HostLimits.regexMatchTimeout = saved; }
    }

    [Fact]
    public void ScriptsReadTheMatchesTheyGetBack()
    {
        using var env = new Talvane.Host.Core.Scripting.LuaEnv();
        // The raw C# string leaves the doubled backslashes for Lua, which turns them into the
        // single ones the pattern needs. Script integers come back as long, hence 2L, and the
        // match list is indexed from 0 as in C#.
        var r = env.DoString("""
            local m = CS.RegexUtil.GetMatch("(\\d)(\\d)", "ab12cd345")
            local all = CS.RegexUtil.GetMatchs("\\d+", "ab12cd345")
            local miss = CS.RegexUtil.GetMatch("z", "abc")
            return m.Success, m.Value, m.Index, m.Groups[2].Value, all.Count, all[1].Value, miss.Success
            """, "regex");
        Assert.Equal(new object?[] { true, "12", 2L, "2", 2L, "345", false }, r);
    }

    [Fact]
    public void ListHelpers()
    {
        // The repeated 3 matters: it shows which helpers keep duplicates and which indexes they
        // report.
        var l = new List<int> { 3, 1, 3, 2 };
        Assert.Equal(new[] { 6, 2, 6, 4 }, ListUtil.MapList(l, x => x * 2));
        Assert.Equal(new[] { 3, 3 }, ListUtil.FilterList(l, x => x == 3));
        Assert.Equal(9, ListUtil.FoldList(l, (a, b) => a + b));
        // Without a start value an empty list folds to the default of the type instead of
        // throwing.
        Assert.Equal(0, ListUtil.FoldList(new List<int>(), (a, b) => a + b));
        Assert.Equal("x3132", ListUtil.FoldList(l, "x", (acc, e) => acc + e));
        Assert.Equal(new[] { 0, 0 }, ListUtil.CreateList<int>(2));
        Assert.Equal(new[] { 3, 1 }, ListUtil.CreateList(l, 2));
        // The result follows the first list's order and keeps its duplicates, so it is not a set
        // intersection.
        Assert.Equal(new[] { 3, 3, 2 }, ListUtil.IntersectList(l, new List<int> { 2, 3 }));
        Assert.Equal(new[] { 1 }, ListUtil.SubtractList(l, new List<int> { 2, 3 }));
        // An empty list does not count as "all the same", and two empty lists fail
        // IsAllElementSame below, although IsEqualLists accepts them.
        Assert.False(ListUtil.IsAllElementsSame(new List<int>()));
        Assert.True(ListUtil.IsAllElementsSame(new List<int> { 4, 4 }));
        Assert.True(ListUtil.IsAllElementsSame(new List<int> { 4, 4 }, 4));
        Assert.False(ListUtil.IsAllElementSame(new List<int>(), new List<int>()));
        Assert.True(ListUtil.IsAllElementSame(l, new List<int> { 3, 1, 3, 2 }));
        Assert.Equal(1, ListUtil.FindFirstIndexs(l, 1));
        Assert.Equal(-1, ListUtil.FindFirstIndexs(l, 9));
        Assert.Equal(new[] { 0, 2 }, ListUtil.FindAllIndexes(l, 3));
        Assert.Equal(new[] { 1, 3 }, ListUtil.FindAllIndexes(l, (int x) => x < 3));
        // Find returns a position, here 3 for the element 2, while FindFirstOrDefault returns the
        // element itself or the type's default.
        Assert.Equal(3, ListUtil.Find(l, x => x == 2));
        Assert.Equal(0, ListUtil.FindFirstOrDefault(l, x => x > 5));
        Assert.True(ListUtil.IsContainAllElements(l, new List<int> { 1, 2 }));
        Assert.False(ListUtil.IsContainAllElements(l, new List<int> { 1, 7 }));
        Assert.True(ListUtil.IsContainAnyElements(l, new List<int> { 7, 2 }));
        Assert.Equal(2, ListUtil.GetElementCount(l, 3));
        // Reports the places of the value that repeats, here the two 3s. A list without repeats
        // gives an empty result, but an empty list throws.
        Assert.Equal(new[] { 0, 2 }, ListUtil.FindAnyRepeatedElementIndexes(l));
        Assert.Empty(ListUtil.FindAnyRepeatedElementIndexes(new List<int> { 1, 2 }));
        Assert.Throws<ArgumentException>(() => ListUtil.FindAnyRepeatedElementIndexes(new List<int>()));
        Assert.True(ListUtil.IsEqualLists(new List<int>(), new List<int>()));
        // The second number is an exclusive end, not a count: positions 1 and 2 are taken, where a
        // count of 3 would also bring the 2.
        Assert.Equal(new[] { 1, 3 }, ListUtil.SubList(l, 1, 3));
        Assert.Equal((3, 2), (ListUtil.First(l), ListUtil.Last(l)));
        Assert.True(ListUtil.Contains(new[] { "a", "b" }, "b"));
        var withNulls = new List<string?> { null, "a", null, "b", null };
        // Works on the list it is given, including nulls at the start and end.
        ListUtil.RemoveListNullElement(withNulls);
        Assert.Equal(new[] { "a", "b" }, withNulls);
        // Overwrites l in place, so checks that need the original values must stand above this
        // line.
        ListUtil.FillElements(l, 7);
        Assert.Equal(new[] { 7, 7, 7, 7 }, l);
        Assert.True(l.IsValidIndex(3));
        Assert.False(l.IsValidIndex(4));
        // As an extension method it can be called on a null list and answers false.
        Assert.False(((List<int>?)null).IsValidIndex(0));
        Assert.Equal(new[] { 0, 2 }, new List<string> { "x", "y", "x" }.AllIndexesOf("x"));
    }

    [Fact]
    public void DeepCopiesCloneNestedCollections()
    {
        var inner = new List<int> { 1, 2 };
        var arr = new[] { 5 };
        var shared = new object();
        // One element of each kind: a list, an array, a null, a plain object and a dictionary
        // holding a list.
        var source = new List<object?> { inner, arr, null, shared, new Dictionary<string, List<int>> { ["k"] = new() { 9 } } };
        var copy = source.DeepCopy();
        Assert.NotSame(inner, copy[0]);
        Assert.Equal(inner, (List<int>)copy[0]!);
        Assert.NotSame(arr, copy[1]);
        Assert.Null(copy[2]);
        // Only collections are cloned; an ordinary object stays the same reference in the copy.
        Assert.Same(shared, copy[3]);
        var dict = (Dictionary<string, List<int>>)copy[4]!;
        // The copy goes down into dictionary values, so the inner list is a new one as well.
        Assert.NotSame(((Dictionary<string, List<int>>)source[4]!)["k"], dict["k"]);
        ((List<int>)copy[0]!).Add(3);
        // The element added to the copied list must not appear in the source, which keeps its two.
        Assert.Equal(2, inner.Count);

        Assert.Null(GenericExtensions.DeepCopyCollection<List<int>?>(null));
        var viaCollection = GenericExtensions.DeepCopyCollection(new Dictionary<int, int[]> { [1] = new[] { 1 } });
        Assert.Equal(new[] { 1 }, viaCollection[1]);
        Assert.Equal("same", GenericExtensions.DeepCopyCollection("same"));
        Assert.True(GenericExtensions.IsGenericList(new List<int>()));
        Assert.False(GenericExtensions.IsGenericDictionary(new List<int>()));
        Assert.True(GenericExtensions.IsGenericDictionary(new Dictionary<int, int>()));
        Assert.True(GenericExtensions.IsCloneableType(new int[0]));
        Assert.False(GenericExtensions.IsCloneableType(new object()));
    }

    /// <summary>
    /// The gap between 1 and 4 supplies an undefined number: 2 falls back to the default passed in.
    /// </summary>
    private enum Sample { A = 1, B = 4 }

    [Fact]
    public void EnumAndBitConversions()
    {
        Assert.Equal(Sample.B, TypeUtility.GetEnumFromInt(4, Sample.A));
        Assert.Equal(Sample.A, TypeUtility.GetEnumFromInt(2, Sample.A));
        Assert.Null(TypeUtility.ConvertIntArrayToBitArray(null));
        Assert.Null(TypeUtility.ConvertBitArrayToIntArray(null));
        // Each int gives 32 bits, lowest first. The 1 sets bit 0, and the top bit of int.MinValue
        // lands at 32 + 31 = 63.
        var bits = TypeUtility.ConvertIntArrayToBitArray(new[] { 1, int.MinValue })!;
        Assert.Equal(64, bits.Length);
        Assert.True(bits[0] && bits[63]);
        Assert.Equal(2, bits.Cast<bool>().Count(b => b));
        Assert.Equal(new[] { 1, int.MinValue }, TypeUtility.ConvertBitArrayToIntArray(bits));
        // 33 bits do not fill two ints, so the length is rounded up; bit 32 becomes the lowest bit
        // of the second int.
        var odd = new BitArray(33); odd[32] = true;
        Assert.Equal(new[] { 0, 1 }, TypeUtility.ConvertBitArrayToIntArray(odd));
    }

    [Fact]
    public void HexTextAndFreeFileNames()
    {
        // Two upper-case digits per byte, with spaces only between bytes.
        Assert.Equal("0A FF", GenericExtensions.ToHexStrFromByte(new byte[] { 0x0A, 0xFF }));
        Assert.Equal("", GenericExtensions.ToHexStrFromByte(Array.Empty<byte>()));
        // A random folder name keeps parallel or earlier runs from occupying the file names under
        // test.
        var dir = Path.Combine(Path.GetTempPath(), "talvane-gen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = dir + "/shot.png";
            // A free path is returned unchanged and no file is created, so the test writes each
            // file itself to make the next call move on to _0 and then _1.
            Assert.Equal(path, GenericExtensions.genNewFilePath(path));
            File.WriteAllText(path, "");
            Assert.Equal(dir + "/shot_0.png", GenericExtensions.genNewFilePath(path));
            File.WriteAllText(dir + "/shot_0.png", "");
            Assert.Equal(dir + "/shot_1.png", GenericExtensions.genNewFilePath(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void MaterialsNeedARunnableShader()
    {
        using var log = new LogCapture();
        var good = new Shader("ok", "void main(){}", "void main(){}", Array.Empty<string>());
        var material = good.CreateMaterial();
        Assert.NotNull(material);
        Assert.Equal(MaterialKeep.Both, ShaderExtension.KeepFlagsOf(material!));
        Assert.Equal(MaterialKeep.NotSaved, ShaderExtension.KeepFlagsOf(good.CreateMaterial(MaterialKeep.NotSaved)!));
        // Empty sources and a null shader both give null and log the same line. The check on the
        // log also shows that the good shader logged nothing.
        Assert.Null(new Shader("bad", "", "", Array.Empty<string>()).CreateMaterial());
        Assert.Null(((Shader?)null).CreateMaterial());
        Assert.Equal(new[] { "当前平台不支持改shader", "当前平台不支持改shader" }, log.Lines.Select(l => l.Text));
    }
}

public class CanvasAndComponentHelperTests
{
    /// <summary>
    /// Shares count and label with Target, while fixedValue exists only here and other only there,
    /// so the copy can be checked for both kinds of field.
    /// </summary>
    public sealed class Source : Component { public int count = 3; public string label = "x"; public readonly int fixedValue = 1; }
    public sealed class Target : Component { public int count; public string label = ""; public float other = 2f; }

    [Fact]
    public void ResetUIObjectOnlyTouchesRectangleObjects()
    {
        var rt = Runtime.Reset();
        var rect = new Talvane.Engine.Canvas.RectPlacement { AnchoredPosition3D = new Vector3(5, 6, 7) };
        var ui = rt.CreateObject("ui", null, rect);
        ui.Placement.LocalScale = new Vector3(2, 2, 2);
        var component = ui.Add<Source>();
        // Passing a component resets the object that owns it; the call further down passes the
        // object itself.
        CanvasUtil.ResetUIObject(component);
        Assert.Equal(Vector3.Zero, rect.AnchoredPosition3D);
        Assert.Equal(Vector3.One, ui.Placement.LocalScale);

        var plain = rt.CreateObject("plain");
        plain.Placement.LocalScale = new Vector3(2, 2, 2);
        plain.Placement.LocalPosition = new Vector3(1, 1, 1);
        // An object without a rectangle placement keeps its scale and position, and null is
        // ignored.
        CanvasUtil.ResetUIObject(plain);
        CanvasUtil.ResetUIObject(null);
        Assert.Equal(new Vector3(2, 2, 2), plain.Placement.LocalScale);
        Assert.Equal(new Vector3(1, 1, 1), plain.Placement.LocalPosition);
    }

    [Fact]
    public void DestroyAllChildrenLeavesTheParent()
    {
        var rt = Runtime.Reset();
        var parent = rt.CreateObject("p");
        var kids = Enumerable.Range(0, 3).Select(i => rt.CreateObject("c" + i, parent)).ToArray();
        rt.CreateObject("grandchild", kids[0]);
        // The call is made from the frame event, so the children are destroyed while a step is
        // running. One child has a child of its own, to include a deeper tree.
        rt.Framed += () => CanvasUtil.DestroyAllChildren(parent.Placement);
        rt.Step(0.01f);
        Assert.Empty(parent.Children);
        Assert.All(kids, k => Assert.True(k.IsDestroyed));
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void ReplaceComponentCarriesSameNamedFields()
    {
        var rt = Runtime.Reset();
        var o = rt.CreateObject("o");
        var src = o.Add<Source>();
        src.count = 8; src.label = "moved";
        // The old component is destroyed at once and the new one sits on the same object. count
        // and label are carried over, while other keeps its initial 2 because the source has no
        // such field.
        var replaced = src.ReplaceComponent<Source, Target>();
        Assert.NotNull(replaced);
        Assert.True(src.IsDestroyed);
        Assert.Null(o.Get<Source>());
        Assert.Same(replaced, o.Get<Target>());
        Assert.Equal((8, "moved", 2f), (replaced!.count, replaced.label, replaced.other));
        // Asking for the plain Component base type gives null instead of a replacement.
        Assert.Null(replaced.ReplaceComponent<Target, Component>());
    }

    [Fact]
    public void VosseltTestCountsForItsTimeLimit()
    {
        var rt = Runtime.Reset();
        var t = rt.CreateObject("n").Add<VosseltTest>();
        t.limitTime = 0.3f;
        // Five frames of 0.1 s run past the 0.3 s limit, so the value checked is the one left
        // after counting has ended.
        rt.StepFrames(5, 0.1f);
        Assert.Equal(100300, t.curValue);
        Assert.Equal("100,300", t.DisplayedText);
    }

    [Fact]
    public void ScriptDrivenTweenCallsTheSetterEachFrame()
    {
        var rt = Runtime.Reset();
        var setter = new RecordingFunction();
        var tween = GenericExtensions.To(0f, 1f, 0.5f, setter);
        // Three frames of 0.25 s outlast the 0.5 s tween, yet the setter is called only twice,
        // with 0.5 and 1: there is no call for the start value and none after the end. The
        // finished tween also leaves the active list.
        rt.StepFrames(3, 0.25f);
        Assert.Equal(new object?[] { 0.5f, 1f }, setter.Calls.Select(c => c[0]));
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount(rt));
    }

    /// <summary>
    /// Keeps the arguments of each call in order, so the tween can be tested without a script
    /// environment.
    /// </summary>
    private sealed class RecordingFunction : Host.Core.Scripting.ScriptFunction
    {
        public readonly List<object?[]> Calls = new();
        public override object?[] Call(params object?[] args) { Calls.Add(args); return Array.Empty<object?>(); }
        public override bool IsReleased => false;
        public override void Release() { }
    }

    [Fact]
    public void StopCoroutineExIgnoresNull()
    {
        var rt = Runtime.Reset();
        var c = rt.CreateObject("o").Add<Source>();
        // The routine never ends by itself, so IsDone can become true only through the stop call,
        // and a null argument must leave it running.
        var r = c.StartRoutine(Forever());
        c.StopCoroutineEx(null);
        Assert.False(r.IsDone);
        c.StopCoroutineEx(r);
        Assert.True(r.IsDone);

        static IEnumerator Forever() { while (true) yield return null; }
    }
}
