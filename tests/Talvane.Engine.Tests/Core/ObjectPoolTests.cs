/*
 * Tests the object pool through a journal that its hooks write to, so the order of create, take,
 * give-back and drop can be compared along with the counters. Journal.Pool builds the pools for
 * the behaviour tests, with ids counting up from 1 in order of creation. The last test builds
 * pools directly to check rejected arguments and null instances.
 */
using Talvane.Engine;

namespace Talvane.Engine.Tests.Core;

public class ObjectPoolTests : EngineTest
{
    private sealed class Item { public int Id; public bool Taken; public int Uses; }

    private sealed class Journal
    {
        public readonly List<string> Lines = new();
        private int _next;
        /// <summary>
        /// The id counter and the lines belong to the journal, so pools made from one journal would
        /// share both.
        /// </summary>
        public ObjectPool<Item> Pool(int maxIdle = 10000, bool check = true) => new(
            () => { var i = new Item { Id = ++_next }; Lines.Add($"create {i.Id}"); return i; },
            onTake: i => { i.Taken = true; i.Uses++; Lines.Add($"take {i.Id}"); },
            onGiveBack: i => { i.Taken = false; Lines.Add($"back {i.Id}"); },
            onDrop: i => Lines.Add($"drop {i.Id}"),
            checkDuplicates: check, initialCapacity: 10, maxIdle: maxIdle);
    }

    [Fact]
    public void Hooks_run_in_order_and_the_most_recently_given_back_instance_is_reused()
    {
        var j = new Journal();
        var pool = j.Pool();
        var a = pool.Take();
        var b = pool.Take();
        Assert.Equal(0, pool.IdleCount);             // the initial capacity makes nothing in advance
        Assert.True(pool.GiveBack(a));
        Assert.True(pool.GiveBack(b));
        var again = pool.Take();
        // Idle instances come back last in, first out: b was given back after a.
        Assert.Same(b, again);
        Assert.Equal(new[] { "create 1", "take 1", "create 2", "take 2", "back 1", "back 2", "take 2" }, j.Lines);
        // Two were created; a is idle and b is out again.
        Assert.Equal((2, 1, 1), (pool.CreatedCount, pool.IdleCount, pool.ActiveCount));
        Assert.Equal(2, again.Uses);
        Assert.True(again.Taken);
    }

    [Fact]
    public void Giving_back_an_idle_instance_twice_is_refused_with_an_error_and_no_hook()
    {
        var j = new Journal();
        var pool = j.Pool();
        var a = pool.Take();
        pool.GiveBack(a);
        // Cleared so that the next journal check sees just the refused second give-back.
        j.Lines.Clear();
        Assert.False(pool.GiveBack(a));
        Assert.Empty(j.Lines);
        Assert.Equal(1, pool.IdleCount);
        Assert.Single(LoggedAt(LogLevel.Error), m => m.Text.Contains("given back to its pool twice"));
        // one instance is never handed out to two takers
        Assert.NotSame(pool.Take(), pool.Take());

        // without the check the duplicate is stored (the caller's responsibility)
        var loose = new Journal().Pool(check: false);
        var x = loose.Take();
        loose.GiveBack(x);
        Assert.True(loose.GiveBack(x));
        // The same instance now sits in the pool twice, so two later takes would both receive it.
        Assert.Equal(2, loose.IdleCount);
    }

    [Theory]
    // max idle, taken, given back -> idle kept, dropped
    [InlineData(3, 5, 5, 3, 2)]
    [InlineData(3, 3, 3, 3, 0)]
    [InlineData(1, 4, 2, 1, 1)]
    public void Idle_instances_beyond_the_limit_are_dropped(int maxIdle, int taken, int givenBack, int idle, int dropped)
    {
        // For 3, 5, 5 the first three given back are kept; the fourth and fifth run the give-back
        // hook and are then dropped, leaving none active.
        var j = new Journal();
        var pool = j.Pool(maxIdle);
        var items = Enumerable.Range(0, taken).Select(_ => pool.Take()).ToList();
        foreach (var i in items.Take(givenBack)) pool.GiveBack(i);
        Assert.Equal(idle, pool.IdleCount);
        Assert.Equal(dropped, pool.DroppedCount);
        Assert.Equal(dropped, j.Lines.Count(l => l.StartsWith("drop")));
        Assert.Equal(givenBack, j.Lines.Count(l => l.StartsWith("back")));   // a dropped instance was given back too
        // A dropped instance no longer counts as active, just like an idle one.
        Assert.Equal(taken - givenBack, pool.ActiveCount);

        pool.Clear();
        Assert.Equal(0, pool.IdleCount);
        // Clearing sends the idle instances through the drop hook, on top of those dropped
        // earlier.
        Assert.Equal(dropped + idle, j.Lines.Count(l => l.StartsWith("drop")));
        var fresh = pool.Take();                     // after a clear a new instance is made
        // In the 1, 4, 2 case ids 1 to 4 were used up by the takes, so the new instance gets 5.
        Assert.Equal(taken + 1, fresh.Id);
    }

    [Fact]
    public void Bad_set_up_and_a_create_hook_returning_null_fail_clearly()
    {
        Assert.Throws<ArgumentNullException>(() => new ObjectPool<Item>(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ObjectPool<Item>(() => new Item(), maxIdle: 0));
        // The constructor accepts this hook; the null is noticed only when Take calls it.
        var pool = new ObjectPool<Item>(() => null!);
        var e = Assert.Throws<InvalidOperationException>(() => pool.Take());
        Assert.Contains("returned null", e.Message);
        // Giving back null is refused by the return value, without an exception.
        Assert.False(new ObjectPool<Item>(() => new Item()).GiveBack(null!));
    }
}
