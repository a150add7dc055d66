using System.Numerics;
using System.Runtime.CompilerServices;

namespace Talvane.Engine.Physics2D;

/// <summary>
/// The touch reports of one engine. After every fixed step (when the components have moved their objects) the
/// world looks at each collider pair where at least one side has a <see cref="Body2D"/>, and for each pair that
/// touches now but did not after the previous step it tells both objects: contacts to <see cref="IContactBegan2D"/>
/// components, or, when either side is a trigger, entries to <see cref="ITriggerEntered2D"/> components.
/// A pair reports again only after it has come apart. Objects being destroyed get no further reports.
/// Reports go out in the order the colliders were enabled; a failing receiver is logged and the rest go on.
/// </summary>
public sealed class PhysicsWorld2D
{
    private static readonly ConditionalWeakTable<Runtime, PhysicsWorld2D> s_worlds = new();

    private readonly Runtime _runtime;
    private readonly List<Collider2D> _colliders = new();
    private readonly HashSet<(long, long)> _touching = new();
    private readonly HashSet<(int, int)> _apartLayers = new();

    private PhysicsWorld2D(Runtime runtime)
    {
        _runtime = runtime;
        runtime.FixedStepped += Step;
    }

    /// <summary>The world of <paramref name="runtime"/>, made on first use.</summary>
    public static PhysicsWorld2D For(Runtime runtime) => s_worlds.GetValue(runtime, static rt => new PhysicsWorld2D(rt));

    /// <summary>Enabled colliders, in the order they were enabled.</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> are tested against each other (all are by default).</summary>
    public void SetLayersTouch(int a, int b, bool touch)
    {
        var key = a <= b ? (a, b) : (b, a);
        if (touch) _apartLayers.Remove(key); else _apartLayers.Add(key);
    }

    public bool LayersTouch(int a, int b) => !_apartLayers.Contains(a <= b ? (a, b) : (b, a));

    internal void Add(Collider2D c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        if (!_colliders.Remove(c)) return;
        _touching.RemoveWhere(p => p.Item1 == c._serial || p.Item2 == c._serial);
    }

    /// <summary>Finds the pairs that began to touch since the last step and reports them.</summary>
    public void Step()
    {
        var live = new List<(Collider2D Collider, Shape2D Shape, Body2D? Body)>(_colliders.Count);
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || Leaving(c.Owner)) continue;
            live.Add((c, c.WorldShape(), c.Body));
        }

        var began = new List<(Collider2D A, Collider2D B, Vector2[] Points)>();
        var stillTouching = new HashSet<(long, long)>();
        for (int i = 0; i < live.Count; i++)
        {
            for (int j = i + 1; j < live.Count; j++)
            {
                var (a, sa, ba) = live[i];
                var (b, sb, bb) = live[j];
                if (ba == null && bb == null) continue;
                if (ba != null && ReferenceEquals(ba, bb)) continue;
                if (_apartLayers.Count > 0 && !LayersTouch(a.Owner.Layer, b.Owner.Layer)) continue;
                if (!Shape2D.Touch(sa, sb, out var points)) continue;
                var key = a._serial < b._serial ? (a._serial, b._serial) : (b._serial, a._serial);
                stillTouching.Add(key);
                if (!_touching.Contains(key)) began.Add((a, b, points));
            }
        }
        _touching.Clear();
        _touching.UnionWith(stillTouching);

        foreach (var (a, b, points) in began)
        {
            if (a.isTrigger || b.isTrigger)
            {
                TellEntered(a, b);
                TellEntered(b, a);
            }
            else
            {
                TellContact(new Contact2D(a, b, points));
                TellContact(new Contact2D(b, a, points));
            }
        }
    }

    private void TellContact(Contact2D contact)
    {
        var self = contact.Collider.Owner;
        foreach (var component in self.Components.ToArray())
        {
            if (Leaving(self) || Leaving(contact.OtherObject)) return;
            if (component is IContactBegan2D receiver && component.IsActiveAndEnabled)
                _runtime.Invoke(component, _ => receiver.OnContactBegan(contact));
        }
    }

    private void TellEntered(Collider2D self, Collider2D other)
    {
        var owner = self.Owner;
        foreach (var component in owner.Components.ToArray())
        {
            if (Leaving(owner) || Leaving(other.Owner)) return;
            if (component is ITriggerEntered2D receiver && component.IsActiveAndEnabled)
                _runtime.Invoke(component, _ => receiver.OnTriggerEntered(other));
        }
    }

    private static bool Leaving(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.IsDestroyed || x._destroyRequested || x._tearingDown) return true;
        return false;
    }
}
