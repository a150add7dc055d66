using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// Gives the nested canvases of its items their sorting order relative to one start order, so that a whole panel
/// is raised or lowered by changing <see cref="StartOrder"/>.
/// </summary>
[ScriptClass("UISortingOrderController")]
public class UISortingOrderController : Component
{
    private int _startOrder;
    private readonly List<UISortingOrderItem> _itemSet = new();

    /// <summary>Setting it refreshes every item at once.</summary>
    public int StartOrder
    {
        get => _startOrder;
        set
        {
            _startOrder = value;
            foreach (var item in _itemSet.ToArray())
                if (!item.IsDestroyed) item.Refresh();
        }
    }

    [ScriptHidden] public IReadOnlyList<UISortingOrderItem> Items => _itemSet;

    protected override void OnFirstFrame() => CollectItems();

    /// <summary>Forgets every item, then registers every item on this object and its descendants (inactive ones too) in hierarchy order.</summary>
    public void CollectItems()
    {
        foreach (var item in _itemSet) item.ControllerRef = null;
        _itemSet.Clear();
        foreach (var item in Owner.GetAllInChildren<UISortingOrderItem>(includeInactive: true)) RegisterItem(item);
    }

    public void RegisterItem(UISortingOrderItem item)
    {
        if (item == null) return;
        if (!_itemSet.Contains(item)) _itemSet.Add(item);
        item.ControllerRef = this;
        item.Refresh();
    }

    public void Unregister(UISortingOrderItem item)
    {
        if (item == null) return;
        item.ControllerRef = null;
        item.Refresh();
        _itemSet.Remove(item);
    }
}

/// <summary>One canvas ordered by a <see cref="UISortingOrderController"/>: its order is the controller's start order plus <see cref="subOrder"/>.</summary>
[ScriptClass("UISortingOrderItem")]
public class UISortingOrderItem : Component
{
    [ScriptHidden] public const string SORTING_LAYER = "UI";

    public int subOrder;
    private UISortingOrderController? _orderController;

    internal UISortingOrderController? ControllerRef { get => _orderController; set => _orderController = value; }
    [ScriptHidden] public UISortingOrderController? Controller => _orderController;

    /// <summary>Applies the order to the canvas on this object; without a canvas or a controller nothing changes.</summary>
    public void Refresh()
    {
        var canvas = Owner?.Get<UiCanvas>();
        if (canvas == null || _orderController == null) return;
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = SORTING_LAYER;
        canvas.SortingOrder = subOrder + _orderController.StartOrder;
    }

    /// <summary>Sets the controller and refreshes; the controller's own item set is left as it is.</summary>
    public void SetOrderController(UISortingOrderController ctrl)
    {
        _orderController = ctrl;
        Refresh();
    }

    protected override void OnFirstFrame()
    {
        var canvas = Owner.Get<UiCanvas>();
        if (canvas != null) canvas.OverrideSorting = true;
        if (_orderController == null) Owner.GetInParents<UISortingOrderController>()?.RegisterItem(this);
    }

    protected override void OnDestroyed()
    {
        if (_orderController != null && !_orderController.IsDestroyed) _orderController.Unregister(this);
        _orderController = null;
    }
}
