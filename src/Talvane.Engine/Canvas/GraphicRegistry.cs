namespace Talvane.Engine.Canvas;

/// <summary>A list with constant-time membership and removal (removal moves the last entry into the gap).</summary>
public sealed class IndexedSet<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    /// <summary>Entries held (the same as <see cref="Count"/>; kept for diagnostics that scan every slot).</summary>
    public int Capacity => _items.Count;
    public T? this[int i] => (uint)i < (uint)_items.Count ? _items[i] : null;
    public bool Contains(T item) => _index.ContainsKey(item);

    public bool Add(T item)
    {
        if (_index.ContainsKey(item)) return false;
        _index[item] = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return false;
        int last = _items.Count - 1;
        if (i != last) { _items[i] = _items[last]; _index[_items[i]] = i; }
        _items.RemoveAt(last);
        return true;
    }

    public IReadOnlyList<T> Items => _items;
}

/// <summary>One canvas and its graphics, the element of the registry's slot arrays.</summary>
public sealed class CanvasSet
{
    public UiCanvas? canvas;
    public IndexedSet<Graphic> graphics = new();
}

/// <summary>
/// The graphics drawn on each canvas and the ones among them that take pointer hits. Kept in two forms: maps from
/// canvas to set, and slot arrays of <see cref="CanvasSet"/> with a map from canvas to slot (freed slots are reused).
/// The field names are read by diagnostics through reflection and stay as they are.
/// </summary>
public sealed class GraphicRegistry
{
    private readonly Dictionary<UiCanvas, IndexedSet<Graphic>> m_Graphics = new();
    private readonly Dictionary<UiCanvas, IndexedSet<Graphic>> m_RaycastableGraphics = new();
    private CanvasSet[] m_Graphics1 = Array.Empty<CanvasSet>();
    private readonly Dictionary<UiCanvas, int> m_CanvasIndices = new();
    private readonly Stack<int> m_FreeIndices = new();
    private CanvasSet[] m_RaycastableGraphics1 = Array.Empty<CanvasSet>();
    private readonly Dictionary<UiCanvas, int> m_RaycastableCanvasIndices = new();
    private readonly Stack<int> m_RaycastableFreeIndices = new();
    private readonly Dictionary<Graphic, UiCanvas> _canvasOf = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<Graphic> GraphicsOf(UiCanvas canvas) => m_Graphics.TryGetValue(canvas, out var s) ? s.Items : Array.Empty<Graphic>();
    public IReadOnlyList<Graphic> RaycastableOf(UiCanvas canvas) => m_RaycastableGraphics.TryGetValue(canvas, out var s) ? s.Items : Array.Empty<Graphic>();
    public IEnumerable<Graphic> AllGraphics => _canvasOf.Keys;
    public UiCanvas? CanvasOf(Graphic g) => _canvasOf.TryGetValue(g, out var c) ? c : null;

    /// <summary>Slots of the per-canvas graphic lists, for a walk by index that needs no copy.</summary>
    internal int SlotCount => m_Graphics1.Length;
    /// <summary>The graphics of one slot (null for a free slot).</summary>
    internal IReadOnlyList<Graphic>? SlotGraphics(int slot) => (uint)slot < (uint)m_Graphics1.Length ? m_Graphics1[slot]?.graphics.Items : null;

    public void Add(UiCanvas canvas, Graphic g)
    {
        if (_canvasOf.TryGetValue(g, out var old))
        {
            if (ReferenceEquals(old, canvas)) return;
            Remove(g);
        }
        _canvasOf[g] = canvas;
        AddTo(m_Graphics, ref m_Graphics1, m_CanvasIndices, m_FreeIndices, canvas, g);
        if (g.RaycastTarget) AddTo(m_RaycastableGraphics, ref m_RaycastableGraphics1, m_RaycastableCanvasIndices, m_RaycastableFreeIndices, canvas, g);
    }

    public void Remove(Graphic g)
    {
        if (!_canvasOf.Remove(g, out var canvas)) return;
        RemoveFrom(m_Graphics, m_Graphics1, m_CanvasIndices, m_FreeIndices, canvas, g);
        RemoveFrom(m_RaycastableGraphics, m_RaycastableGraphics1, m_RaycastableCanvasIndices, m_RaycastableFreeIndices, canvas, g);
    }

    public void SetRaycastable(Graphic g, bool on)
    {
        if (!_canvasOf.TryGetValue(g, out var canvas)) return;
        if (on) AddTo(m_RaycastableGraphics, ref m_RaycastableGraphics1, m_RaycastableCanvasIndices, m_RaycastableFreeIndices, canvas, g);
        else RemoveFrom(m_RaycastableGraphics, m_RaycastableGraphics1, m_RaycastableCanvasIndices, m_RaycastableFreeIndices, canvas, g);
    }

    /// <summary>Drops a canvas and every graphic registered on it.</summary>
    public void RemoveCanvas(UiCanvas canvas)
    {
        foreach (var g in GraphicsOf(canvas).ToArray()) { g._registered = false; Remove(g); }
    }

    private static void AddTo(Dictionary<UiCanvas, IndexedSet<Graphic>> map, ref CanvasSet[] slots, Dictionary<UiCanvas, int> slotOf,
        Stack<int> free, UiCanvas canvas, Graphic g)
    {
        if (!map.TryGetValue(canvas, out var set)) map[canvas] = set = new IndexedSet<Graphic>();
        set.Add(g);
        if (!slotOf.TryGetValue(canvas, out int slot))
        {
            if (free.Count > 0) slot = free.Pop();
            else
            {
                slot = Array.FindIndex(slots, s => s == null);
                if (slot < 0)
                {
                    slot = slots.Length;
                    Array.Resize(ref slots, Math.Max(4, slots.Length * 2));
                }
            }
            slots[slot] = new CanvasSet { canvas = canvas };
            slotOf[canvas] = slot;
        }
        slots[slot].graphics.Add(g);
    }

    private static void RemoveFrom(Dictionary<UiCanvas, IndexedSet<Graphic>> map, CanvasSet[] slots, Dictionary<UiCanvas, int> slotOf,
        Stack<int> free, UiCanvas canvas, Graphic g)
    {
        if (map.TryGetValue(canvas, out var set))
        {
            set.Remove(g);
            if (set.Count == 0) map.Remove(canvas);
        }
        if (slotOf.TryGetValue(canvas, out int slot) && slots[slot] is { } cs)
        {
            cs.graphics.Remove(g);
            if (cs.graphics.Count == 0)
            {
                slots[slot] = null!;
                slotOf.Remove(canvas);
                free.Push(slot);
            }
        }
    }
}
