/*
 * Stateless helpers that transform, search, compare and slice lists, taking each predicate or
 * folding step as a delegate. Those that build a list run at once and return a new one, while
 * FillElements and RemoveListNullElement change the list they are given. Searches by value wrap
 * the element in a predicate and share the index scan of IndexList, on which the repeated-element
 * search also rests. Two notions of equality run side by side, Same and Eq, so swapping one for
 * the other can change results.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// Generic list helpers for host code. "Compares equal" means the element type's own ordering gives 0;
/// "contains" and "equal" use value equality. The class is known to the scripts but its generic operations
/// cannot be called from there.
/// </summary>
[ScriptClass("ListUtil")]
public static class ListUtil
{
    /// <summary>
    /// Comparing two distinct non-null values throws when neither implements IComparable, so
    /// callers of Same need an orderable element type. For strings this ordering follows the
    /// current culture, whereas Eq is ordinal.
    /// </summary>
    private static bool Same<T>(T a, T b) => Comparer<T>.Default.Compare(a, b) == 0;
    private static bool Eq<T>(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

    [ScriptHidden] public static List<TR> MapList<T, TR>(IList<T> list, Func<T, TR> handler) => list.Select(handler).ToList();
    [ScriptHidden] public static List<T> FilterList<T>(IList<T> list, Func<T, bool> pred) => list.Where(pred).ToList();

    [ScriptHidden]
    public static T FoldList<T>(IList<T> list, Func<T, T, T> func)
    {
        // The first element is the seed, so the loop starts at 1: subtracting over 5, 2, 1 gives
        // (5 - 2) - 1 = 2. A single element comes back without func being called.
        if (list.Count == 0) return default!;
        var acc = list[0];
        for (int i = 1; i < list.Count; i++) acc = func(acc, list[i]);
        return acc;
    }

    [ScriptHidden]
    public static TAcc FoldList<T, TAcc>(IList<T> list, TAcc acc, Func<TAcc, T, TAcc> func)
    {
        foreach (var e in list) acc = func(acc, e);
        return acc;
    }

    [ScriptHidden]
    public static void ForEach<T>(IEnumerable<T>? collection, Action<T> handler)
    {
        if (collection == null) return;
        foreach (var e in collection) handler(e);
    }

    /// <summary>
    /// Passing an array makes Count equal count, with default values in place; passing the number
    /// alone would only reserve capacity.
    /// </summary>
    [ScriptHidden] public static List<T> CreateList<T>(int count) => new(new T[count]);
    [ScriptHidden] public static List<T> CreateList<T>(IList<T> list, int count) => list.Take(count).ToList();
    /// <summary>
    /// Order and duplicates come from l1: 1, 1, 2 against 1 gives 1, 1.
    /// </summary>
    [ScriptHidden] public static List<T> IntersectList<T>(IList<T> l1, IList<T> l2) => l1.Where(l2.Contains).ToList();
    [ScriptHidden] public static List<T> SubtractList<T>(IList<T> l1, IList<T> l2) => l1.Where(e => !l2.Contains(e)).ToList();

    /// <summary>
    /// An empty list yields false, although All alone would yield true.
    /// </summary>
    [ScriptHidden] public static bool IsAllElementsSame<T>(IList<T> list) => list.Count > 0 && list.All(e => Same(e, list[0]));
    [ScriptHidden] public static bool IsAllElementsSame<T>(IList<T> list, T element) => list.Count > 0 && list.All(e => Same(e, element));

    [ScriptHidden]
    public static bool IsAllElementSame<T>(IList<T> list1, IList<T> list2)
    {
        // Two empty lists give false here but true in IsEqualLists.
        if (list1.Count == 0 || list1.Count != list2.Count) return false;
        for (int i = 0; i < list1.Count; i++) if (!Eq(list1[i], list2[i])) return false;
        return true;
    }

    [ScriptHidden] public static bool IsAllElementsSatisfied<T>(IList<T> list, Func<T, bool> pred) => list.All(pred);
    [ScriptHidden] public static bool IsAnyElementSatisfied<T>(IList<T> list, Func<T, bool> pred) => list.Any(pred);

    [ScriptHidden]
    public static void FillElements<T>(IList<T> list, T element)
    {
        // With a reference type, all slots end up sharing the one object.
        for (int i = 0; i < list.Count; i++) list[i] = element;
    }

    [ScriptHidden]
    public static int FindFirstIndexs<T>(IList<T> list, T element)
    {
        for (int i = 0; i < list.Count; i++) if (Same(list[i], element)) return i;
        return -1;
    }

    [ScriptHidden] public static List<int> FindAllIndexes<T>(IList<T> list, T element) => IndexList(list, e => Same(e, element));
    [ScriptHidden] public static List<int> FindAllIndexes<T>(IList<T> list, Func<T, bool> pred) => IndexList(list, pred);

    [ScriptHidden]
    public static List<int> IndexList<T>(IList<T> list, Func<T, bool> pred)
    {
        var found = new List<int>();
        for (int i = 0; i < list.Count; i++) if (pred(list[i])) found.Add(i);
        return found;
    }

    [ScriptHidden]
    public static int Find<T>(IList<T> list, Func<T, bool> pred)
    {
        for (int i = 0; i < list.Count; i++) if (pred(list[i])) return i;
        return -1;
    }

    [ScriptHidden]
    public static T FindFirstOrDefault<T>(IList<T> list, Func<T, bool> pred)
    {
        // A default result may also be a real match, such as 0; Find tells the two apart by
        // returning -1.
        foreach (var e in list) if (pred(e)) return e;
        return default!;
    }

    [ScriptHidden] public static bool IsContainElement<T>(IList<T> list, T element) => list.Any(e => Eq(e, element));
    /// <summary>
    /// Repeats are not counted, so 1, 1 is contained in 1; an empty subList gives true.
    /// </summary>
    [ScriptHidden] public static bool IsContainAllElements<T>(IList<T> superList, IList<T> subList) => subList.All(superList.Contains);
    [ScriptHidden] public static bool IsContainAnyElements<T>(IList<T> superList, IList<T> subList) => subList.Any(superList.Contains);

    [ScriptHidden] public static int GetElementCount<T>(IList<T> list, T element) => list.Count(e => Same(e, element));
    [ScriptHidden] public static int GetElementCount<T>(IList<T> list, Func<T, bool> pred) => list.Count(pred);
    [ScriptHidden] public static int CountElements<T>(IList<T> list, Func<T, bool> pred) => list.Count(pred);

    /// <summary>Indexes of every element equal to the first element (by index) that repeats; empty when none does.</summary>
    [ScriptHidden]
    public static List<int> FindAnyRepeatedElementIndexes<T>(IList<T> list)
    {
        if (list.Count == 0) throw new ArgumentException("the list must not be empty", nameof(list));
        for (int i = 0; i < list.Count; i++)
        {
            // Each scan restarts at index 0: for 3, 7, 5, 7 the first pass finds only 0, the
            // second returns 1 and 3.
            var all = FindAllIndexes(list, list[i]);
            if (all.Count > 1) return all;
        }
        return new List<int>();
    }

    [ScriptHidden]
    public static bool IsEqualLists<T>(IList<T> l1, IList<T> l2)
    {
        if (l1.Count != l2.Count) return false;
        for (int i = 0; i < l1.Count; i++) if (!Same(l1[i], l2[i])) return false;
        return true;
    }

    /// <summary>
    /// The end index is exclusive: 1 to 3 yields the elements at 1 and 2. An end beyond the list
    /// just shortens the result.
    /// </summary>
    [ScriptHidden] public static List<T> SubList<T>(IList<T> list, int start, int end) => list.Skip(start).Take(end - start).ToList();
    [ScriptHidden] public static T First<T>(IList<T> list) => list[0];
    [ScriptHidden] public static T Last<T>(IList<T> list) => list[list.Count - 1];
    [ScriptHidden] public static bool Contains<T>(T[] array, T element) => array.Any(e => Eq(e, element));

    [ScriptHidden]
    public static void RemoveListNullElement<T>(IList<T> list)
    {
        // Walking backwards keeps unvisited indexes valid, since RemoveAt shifts only later
        // elements; going forwards would skip the second of two adjacent nulls.
        for (int i = list.Count - 1; i >= 0; i--) if (list[i] is null) list.RemoveAt(i);
    }
}
