using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>
/// A slot list: <see cref="Add"/> returns a stable slot index that the caller keeps as a handle;
/// <see cref="RemoveAt"/> frees the slot (set back to the default value), and the next add reuses the most
/// recently freed slot before growing. <see cref="DoAll"/> visits occupied slots in index order.
/// Each handle is given back at most once; only the bounds are checked. Main thread only.
/// </summary>
[ScriptBase]
public class IndexList<T>
{
    private readonly List<int> freeIndices = new();
    private int maxValidIndex;
    private int capacity;
    private T[] datas;

    public IndexList() : this(4) { }

    public IndexList(int capacity)
    {
        this.capacity = Math.Max(capacity, 1);
        datas = new T[this.capacity];
    }

    public int MaxValidIndex => maxValidIndex;
    public int ValidCount => maxValidIndex - freeIndices.Count;

    /// <summary>The slot's value below <see cref="MaxValidIndex"/>, else the default; a negative index fails.</summary>
    public T this[int index]
    {
        get
        {
            if (index >= maxValidIndex) return default!;
            return datas[index];
        }
    }

    /// <summary>Stores the item in a free slot (the last freed one first, else a new one) and returns the slot's index.</summary>
    public int Add(T t)
    {
        if (freeIndices.Count > 0)
        {
            int a = freeIndices[^1];
            freeIndices.RemoveAt(freeIndices.Count - 1);
            datas[a] = t;
            return a;
        }
        checkIsNeedExpand(maxValidIndex);
        datas[maxValidIndex] = t;
        return maxValidIndex++;
    }

    public bool RemoveAt(int index)
    {
        if (index < 0 || index >= maxValidIndex) return false;
        datas[index] = default!;
        freeIndices.Add(index);
        return true;
    }

    /// <summary>Doubles the slot array (copying every entry to the same index) when the next slot lies beyond it.</summary>
    public void checkIsNeedExpand(int curMaxValidIndex)
    {
        if (curMaxValidIndex < capacity) return;
        capacity *= 2;
        var grown = new T[capacity];
        Array.Copy(datas, grown, datas.Length);
        datas = grown;
    }

    /// <summary>
    /// Calls <paramref name="action"/> on each non-default slot in index order, stopping once it has seen as
    /// many values as were live when the walk began. Values added beyond the current index are visited while
    /// that count allows.
    /// </summary>
    public void DoAll(Action<T> action)
    {
        if (datas == null || maxValidIndex < 1) return;
        int remaining = ValidCount;
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < maxValidIndex; i++)
        {
            var value = datas[i];
            if (comparer.Equals(value, default!)) continue;
            action(value);
            if (--remaining < 1) break;
        }
    }
}

/// <summary>
/// The slot list's twin with direct slot writes and the backing array exposed (for handing the array on,
/// for example as a matrix array each frame). Freeing a slot leaves its value in place. The array is
/// replaced, not resized, when the list grows.
/// </summary>
public class NonSerIndexList<T>
{
    public List<int> freeIndices = new();
    public int maxValidIndex;
    public int capacity;
    public T[] datas;

    public NonSerIndexList() : this(4) { }

    public NonSerIndexList(int capacity)
    {
        this.capacity = Math.Max(capacity, 1);
        datas = new T[this.capacity];
    }

    public int MaxValidIndex => maxValidIndex;
    public int ValidCount => maxValidIndex - freeIndices.Count;

    public T this[int index]
    {
        get => index >= 0 && index < maxValidIndex ? datas[index] : default!;
        set { if (index >= 0 && index < maxValidIndex) datas[index] = value; }
    }

    public void SetValue(int index, ref T value)
    {
        if (index >= 0 && index < maxValidIndex) datas[index] = value;
    }

    /// <summary>The backing array itself, freed slots included with their old values.</summary>
    public T[] GetDatas() => datas;

    /// <summary>Stores the item in a free slot (the last freed one first, else a new one) and returns the slot's index.</summary>
    public int Add(T t)
    {
        if (freeIndices.Count > 0)
        {
            int a = freeIndices[^1];
            freeIndices.RemoveAt(freeIndices.Count - 1);
            datas[a] = t;
            return a;
        }
        checkIsNeedExpand(maxValidIndex);
        datas[maxValidIndex] = t;
        return maxValidIndex++;
    }

    public bool RemoveAt(int index)
    {
        if (index < 0 || index >= maxValidIndex) return false;
        freeIndices.Add(index);
        return true;
    }

    public void checkIsNeedExpand(int curMaxValidIndex)
    {
        if (curMaxValidIndex < capacity) return;
        capacity *= 2;
        var grown = new T[capacity];
        Array.Copy(datas, grown, datas.Length);
        datas = grown;
    }
}
