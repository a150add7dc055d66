/*
 * Pins down how two index-based lists hand out, free and reuse slots. Most tests drive IndexList
 * and NonSerIndexList side by side, since they agree on index reuse but differ on freed contents
 * and on indexes out of range. Callers hold on to the returned indexes, so growth must keep values
 * in their slots. NonSerIndexList also exposes its backing array, which makes it matter when that
 * array is replaced.
 */
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class IndexListTests
{
    [Fact]
    public void ReuseIsLastFreedFirstThenGrowth()
    {
        var a = new IndexList<string>();
        var b = new NonSerIndexList<string>();
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a.Add("a"), a.Add("b"), a.Add("c") });
        Assert.Equal(new[] { 0, 1, 2 }, new[] { b.Add("a"), b.Add("b"), b.Add("c") });
        // Frees 1 and then 0, so the next adds return 0, then 1, and only then the new index 3.
        Assert.True(a.RemoveAt(1) && a.RemoveAt(0));
        Assert.True(b.RemoveAt(1) && b.RemoveAt(0));
        Assert.Equal(1, a.ValidCount);
        Assert.Equal(new[] { 0, 1, 3 }, new[] { a.Add("x"), a.Add("y"), a.Add("z") });
        Assert.Equal(new[] { 0, 1, 3 }, new[] { b.Add("x"), b.Add("y"), b.Add("z") });
        // MaxValidIndex is one past the highest index handed out: 4 here, with indexes 0 to 3 in
        // use. It is therefore itself out of range for RemoveAt.
        Assert.Equal((4, 4), (a.MaxValidIndex, a.ValidCount));
    }

    [Fact]
    public void BoundsAndFreedSlotContents()
    {
        var a = new IndexList<string>();
        var b = new NonSerIndexList<string>();
        for (int i = 0; i < 3; i++) { a.Add("v" + i); b.Add("v" + i); }
        Assert.False(a.RemoveAt(-1));
        Assert.False(a.RemoveAt(a.MaxValidIndex));
        Assert.False(b.RemoveAt(-1));
        Assert.False(b.RemoveAt(b.MaxValidIndex));
        Assert.Equal(3, a.ValidCount);

        a.RemoveAt(1); b.RemoveAt(1);
        // IndexList empties a freed slot, while NonSerIndexList leaves the old value readable both
        // by index and in its array.
        Assert.Null(a[1]);
        Assert.Equal("v1", b[1]);
        Assert.Equal("v1", b.GetDatas()[1]);
        Assert.Null(a[a.MaxValidIndex + 5]);
        // A negative index throws in IndexList but yields the default value in NonSerIndexList.
        Assert.Throws<IndexOutOfRangeException>(() => a[-1]);
        Assert.Null(b[-1]);
        Assert.Null(b[b.MaxValidIndex]);

        // Writes outside the used range are dropped without an error. The array has four slots and
        // three are in use, so index 3 must still be null below.
        b[0] = "w"; b[3] = "ignored"; b[-1] = "ignored";
        var s = "r";
        b.SetValue(2, ref s);
        var t = "ignored";
        b.SetValue(3, ref t);
        Assert.Equal(new[] { "w", "v1", "r", null }, b.GetDatas());
    }

    [Fact]
    public void DefaultCapacityDoublesAndKeepsSlots()
    {
        var b = new NonSerIndexList<int>();
        for (int i = 0; i < 4; i++) b.Add(10 + i);
        var before = b.GetDatas();
        Assert.Equal(4, before.Length);
        // The fifth value doesn't fit in four slots, so the capacity doubles to 8 and the values
        // are carried into a new array.
        Assert.Equal(4, b.Add(14));
        Assert.Equal(8, b.capacity);
        Assert.NotSame(before, b.datas);
        Assert.Equal(new[] { 10, 11, 12, 13, 14, 0, 0, 0 }, b.GetDatas());

        // A capacity of zero or less is raised to 1, which gives doubling something to start from.
        Assert.Single(new NonSerIndexList<int>(0).datas);
        Assert.Single(new NonSerIndexList<int>(-5).datas);
        var one = new IndexList<int>(1);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { one.Add(1), one.Add(2), one.Add(3) });
        Assert.Equal(3, one[2]);
    }

    [Fact]
    public void BackingArrayStaysUntilTheListOutgrowsIt()
    {
        var b = new NonSerIndexList<float>(100);
        var array = b.GetDatas();
        for (int i = 0; i < 100; i++) b.Add(i);
        // Freeing and reusing slot 50 keeps the used range at 100, so the array stays the same
        // object. The next add needs index 100 and forces the move to 200 slots, after which the
        // array fetched earlier is stale.
        b.RemoveAt(50);
        b.Add(-1); // reuses 50
        Assert.Same(array, b.GetDatas());
        b.Add(100);
        Assert.NotSame(array, b.GetDatas());
        Assert.Equal(200, b.GetDatas().Length);
        Assert.Equal(-1f, b[50]);
    }

    [Fact]
    public void DoAllVisitsLiveSlotsInOrderAndStopsAtTheLiveCount()
    {
        var a = new IndexList<string>();
        a.Add("s0"); a.Add("s1"); a.Add("s2");
        a.RemoveAt(1);
        var seen = new List<string>();
        a.DoAll(seen.Add);
        Assert.Equal(new[] { "s0", "s2" }, seen);

        // Values added during the walk beyond the current index count against the same budget.
        var b = new IndexList<string>();
        b.Add("a"); b.Add("b");
        seen.Clear();
        // The number of visits is fixed at two when the walk starts. "late" lands in slot 2 and is
        // not reached, as "a" and "b" use up both visits.
        b.DoAll(v => { seen.Add(v); if (v == "a") b.Add("late"); });
        Assert.Equal(new[] { "a", "b" }, seen);
        b.RemoveAt(0);
        seen.Clear();
        // Slot 0 is free, so "again" goes in behind the walk and is missed. The two visits go to
        // "b" and "late".
        b.DoAll(v => { seen.Add(v); if (v == "b") b.Add("again"); });
        Assert.Equal(new[] { "b", "late" }, seen);

        seen.Clear();
        new IndexList<string>().DoAll(seen.Add);
        Assert.Empty(seen);
    }
}
