namespace Talvane.Engine;

/// <summary>
/// Keeps idle instances of <typeparamref name="T"/> for reuse. <see cref="Take"/> hands out an idle instance (the
/// most recently given back) or makes a new one; <see cref="GiveBack"/> stores it again, up to
/// <see cref="MaxIdle"/> idle instances; one given back beyond that is dropped.
/// <list type="bullet">
/// <item>Hooks: <c>create</c> makes a new instance, <c>onTake</c> runs on every instance handed out (new or reused),
/// <c>onGiveBack</c> on every instance given back (also one that is then dropped), <c>onDrop</c> on an instance the
/// pool lets go of (beyond <see cref="MaxIdle"/>, or at <see cref="Clear"/>).</item>
/// <item>With the duplicate check on, giving back an instance that is already idle logs an error and changes
/// nothing (no hook runs), so one instance can never be handed out twice.</item>
/// </list>
/// Main thread only.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onTake, _onGiveBack, _onDrop;
    private readonly Stack<T> _idle;
    private readonly HashSet<T>? _idleSet;

    /// <param name="create">Makes a new instance; must not return null.</param>
    /// <param name="onTake">Runs on an instance as it is handed out.</param>
    /// <param name="onGiveBack">Runs on an instance as it is given back.</param>
    /// <param name="onDrop">Runs on an instance the pool lets go of.</param>
    /// <param name="checkDuplicates">Refuse an instance that is already idle.</param>
    /// <param name="initialCapacity">Room reserved for idle instances (none are made in advance).</param>
    /// <param name="maxIdle">Most idle instances kept; at least 1.</param>
    public ObjectPool(Func<T> create, Action<T>? onTake = null, Action<T>? onGiveBack = null, Action<T>? onDrop = null,
        bool checkDuplicates = true, int initialCapacity = 10, int maxIdle = 10000)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        if (maxIdle < 1) throw new ArgumentOutOfRangeException(nameof(maxIdle), "a pool keeps at least one idle instance");
        _onTake = onTake; _onGiveBack = onGiveBack; _onDrop = onDrop;
        MaxIdle = maxIdle;
        int room = Math.Clamp(initialCapacity, 0, maxIdle);
        _idle = new Stack<T>(room);
        if (checkDuplicates) _idleSet = new HashSet<T>(room, ReferenceEqualityComparer.Instance);
    }

    public int MaxIdle { get; }
    public bool ChecksDuplicates => _idleSet != null;
    /// <summary>Instances waiting to be reused.</summary>
    public int IdleCount => _idle.Count;
    /// <summary>Instances made by <c>create</c> so far.</summary>
    public int CreatedCount { get; private set; }
    /// <summary>Instances handed out and not given back (made minus idle minus dropped).</summary>
    public int ActiveCount => CreatedCount - DroppedCount - _idle.Count;
    /// <summary>Instances let go of (beyond the idle limit or at <see cref="Clear"/>).</summary>
    public int DroppedCount { get; private set; }

    public T Take()
    {
        T item;
        if (_idle.Count > 0)
        {
            item = _idle.Pop();
            _idleSet?.Remove(item);
        }
        else
        {
            item = _create() ?? throw new InvalidOperationException($"the pool's create hook for {typeof(T).Name} returned null");
            CreatedCount++;
        }
        _onTake?.Invoke(item);
        return item;
    }

    /// <summary>Stores <paramref name="item"/> for reuse. False when it was refused (null, or already idle).</summary>
    public bool GiveBack(T item)
    {
        if (item == null) return false;
        if (_idleSet != null && _idleSet.Contains(item))
        {
            Log.Error($"A {typeof(T).Name} was given back to its pool twice; the second give-back is ignored.");
            return false;
        }
        _onGiveBack?.Invoke(item);
        if (_idle.Count < MaxIdle)
        {
            _idle.Push(item);
            _idleSet?.Add(item);
        }
        else
        {
            DroppedCount++;
            _onDrop?.Invoke(item);
        }
        return true;
    }

    /// <summary>Lets go of every idle instance.</summary>
    public void Clear()
    {
        while (_idle.Count > 0)
        {
            var item = _idle.Pop();
            DroppedCount++;
            _onDrop?.Invoke(item);
        }
        _idleSet?.Clear();
    }
}
