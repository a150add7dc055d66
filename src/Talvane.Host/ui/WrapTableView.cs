using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>A run of lines: <see cref="from"/> and <see cref="count"/>. Shared by reference; the table view changes it in place.</summary>
[ScriptClass("ViewRange")]
public sealed class ViewRange
{
    public int from;
    public int count;

    public ViewRange(int fromValue, int valueCount) { from = fromValue; count = valueCount; }

    /// <summary>The last line; an empty range has none.</summary>
    public int Last()
    {
        if (count == 0) throw new InvalidOperationException("Empty range has no to()");
        return from + count - 1;
    }

    public int End() => from + count;

    public bool Contains(int num) => num >= from && num < from + count;

    public override string ToString() => $"[{from}, {from + count})";
}

/// <summary>
/// Turns a scroll view whose content carries a grid layout into a list of <see cref="ChildCount"/> items that keeps
/// cell objects only for the visible lines. A line is a row of a vertical list or a column of a horizontal one and
/// holds the grid's constraint count of cells. Shown cells are children of the content; every other cell is parked in
/// the pool under the hidden child "_recycle" and reused first in, first out. The content is sized for all lines and
/// the grid's leading padding grows by the lines scrolled out, so the grid places the visible cells where they belong.
/// <para>The scripts fill cells through <see cref="OnUpdateCell"/> and hear of cells leaving an index through
/// <see cref="OnCellRecycle"/>; an error inside either is logged and the view goes on with the next cell.</para>
/// </summary>
[ScriptClass("WrapTableView")]
public class WrapTableView : Component
{
    public SceneObject? cellTemplate;
    public bool recycleExist;

    private Action<int, SceneObject>? _onUpdateCell, _onCellRecycle;
    private bool _needRebuild = true;
    private GridArrange? _gridLayout;
    private ScrollView? _scrollRect;
    private Dictionary<int, SceneObject> _visibleCells = new();
    private ViewRange _visibleLineRange = new(0, 0);
    private SceneObject? _recycleRoot;
    private readonly LinkedList<SceneObject> _recycledCells = new();
    private float _scrollPos;
    private bool _needRefresh;
    private int _childCount;
    private int _lineCount;
    private int _topPadding, _bottomPadding, _leftPadding, _rightPadding;
    private float _contentWidth, _contentHeight;

    /// <summary>Fills a cell for a data index (0-based).</summary>
    public Action<int, SceneObject>? OnUpdateCell
    {
        get => _onUpdateCell;
        set { var old = _onUpdateCell; _onUpdateCell = value; GiveBack(old); }
    }

    /// <summary>Told that a cell stops showing a data index, before it is parked.</summary>
    public Action<int, SceneObject>? OnCellRecycle
    {
        get => _onCellRecycle;
        set { var old = _onCellRecycle; _onCellRecycle = value; GiveBack(old); }
    }

    /// <summary>The item count; setting it (to any value, the current one included) rebuilds the list next frame.</summary>
    public int ChildCount
    {
        get => _childCount;
        set { _childCount = value; _needRebuild = true; }
    }

    /// <summary>
    /// Scroll offset along the scroll axis in content units, 0 at the leading end. Setting it (ignored while the list
    /// is empty) clamps it to 0 and to the start of the last line less one spacing, and moves the scroll view there.
    /// </summary>
    public float scrollPos
    {
        get => _scrollPos;
        set
        {
            if (_childCount <= 0) return;
            _needRefresh = true;
            bool horizontal = IsHorizontal;
            float spacing = horizontal ? Spacing.X : Spacing.Y;
            float lead = horizontal ? _leftPadding : _topPadding;
            float cap = GetCumulativeLineHeight(_lineCount - 1) + lead - spacing;
            _scrollPos = value < 0 ? 0 : MathF.Min(value, cap);
            float distance = scrollableDistance;
            if (_scrollRect == null || !(distance > 0)) return;
            var n = _scrollRect.NormalizedPosition;
            _scrollRect.NormalizedPosition = horizontal ? new Vector2(_scrollPos / distance, n.Y) : new Vector2(n.X, 1 - _scrollPos / distance);
        }
    }

    /// <summary>How far the content can scroll: content size less viewport size along the scroll axis.</summary>
    public float scrollableDistance
    {
        get
        {
            if (_scrollRect?.Content is not { } content) return 0;
            var view = _scrollRect.ViewRect.Rect;
            return IsHorizontal ? content.Rect.Width - view.Width : content.Rect.Height - view.Height;
        }
    }

    /// <summary>The lines shown now (the live object).</summary>
    public ViewRange visibleRowRange => _visibleLineRange;

    public void ForeceRefresh() => _needRebuild = true;

    /// <summary>The scroll offset of a line: the lines before it plus the leading padding, less one spacing when <paramref name="above"/>.</summary>
    public float GetScrollPosForLine(int row, bool above)
    {
        bool horizontal = IsHorizontal;
        float pos = GetCumulativeLineHeight(row) + (horizontal ? _leftPadding : _topPadding);
        if (above) pos -= horizontal ? Spacing.X : Spacing.Y;
        return pos;
    }

    /// <summary>
    /// Sets the grid up for the scroll direction: a horizontal list gets a fixed row count and lines filled down
    /// each column, a vertical list a fixed column count and lines filled across each row; the content's anchors
    /// are centred across the scroll axis. Lists that scroll both ways or neither are left alone.
    /// </summary>
    public void MakeGridLayoutAdapted()
    {
        var grid = Owner.GetInChildren<GridArrange>();
        var scroll = Owner.Get<ScrollView>();
        if (grid == null || scroll == null) return;
        var content = scroll.Content;
        if (scroll.Horizontal && !scroll.Vertical)
        {
            grid.Constraint = GridConstraint.FixedRowCount;
            grid.StartAxis = GridAxis.Vertical;
            if (content != null)
            {
                content.AnchorMin = new Vector2(0.5f, content.AnchorMin.Y);
                content.AnchorMax = new Vector2(0.5f, content.AnchorMax.Y);
            }
        }
        else if (scroll.Vertical && !scroll.Horizontal)
        {
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.StartAxis = GridAxis.Horizontal;
            if (content != null)
            {
                content.AnchorMin = new Vector2(content.AnchorMin.X, 0.5f);
                content.AnchorMax = new Vector2(content.AnchorMax.X, 0.5f);
            }
        }
        CanvasSystem.For(Runtime).MarkLayoutDirty();
    }

    /// <summary>Adds a grid layout to the content when the view has none, then adapts it.</summary>
    public void UpdateGridLayout()
    {
        if (Owner.GetInChildren<GridArrange>() == null && Owner.Get<ScrollView>()?.ContentObject is { } content)
            content.Add<GridArrange>();
        if (_gridLayout == null && Owner.GetInChildren<GridArrange>() is { } grid)
        {
            _gridLayout = grid;
            CapturePadding(grid);
        }
        MakeGridLayoutAdapted();
    }

    /// <summary>Fills every shown cell again, in the order of the visible-cell map.</summary>
    public void RefreshVisibleCells()
    {
        foreach (var (index, cell) in _visibleCells.ToArray()) CallUpdateCell(index, cell);
    }

    // ----- lifecycle -----

    protected override void OnCreated()
    {
        _visibleLineRange = new ViewRange(0, 0);
        _scrollRect = Owner.Get<ScrollView>();
        _gridLayout = Owner.GetInChildren<GridArrange>();
        if (_gridLayout != null) CapturePadding(_gridLayout);
        if (_scrollRect?.Content is { } content)
        {
            _contentWidth = content.SizeDelta.X;
            _contentHeight = content.SizeDelta.Y;
        }
        _visibleCells = new Dictionary<int, SceneObject>();
        _recycleRoot = Runtime.CreateObject("_recycle", Owner, new RectPlacement());
        _recycleRoot.SetActive(false);
        if (recycleExist && _gridLayout != null && _gridLayout.Owner.Children.Count > 0)
        {
            var existing = _gridLayout.Owner.Children.ToArray();
            for (int i = 0; i < existing.Length; i++) RecycleCell(i, existing[i]);
        }
    }

    protected override void OnEnabled()
    {
        if (_scrollRect != null) _scrollRect.Scrolled += ScrollViewValueChanged;
    }

    protected override void OnDisabled()
    {
        if (_scrollRect != null) _scrollRect.Scrolled -= ScrollViewValueChanged;
    }

    protected override void OnFrame()
    {
        if (_needRebuild) Rebuild();
    }

    protected override void OnLateFrame()
    {
        if (_needRefresh) RefreshVisibleRows();
    }

    protected override void OnDestroyed()
    {
        var update = _onUpdateCell; var recycle = _onCellRecycle;
        _onUpdateCell = null; _onCellRecycle = null;
        GiveBack(update);
        GiveBack(recycle);
    }

    // ----- geometry -----

    private bool IsHorizontal => _scrollRect?.Horizontal ?? false;
    private Vector2 Spacing => _gridLayout?.Spacing ?? Vector2.Zero;
    private float CellSize => _gridLayout == null ? 0 : IsHorizontal ? _gridLayout.CellSize.X : _gridLayout.CellSize.Y;
    private float LineSpacing => IsHorizontal ? Spacing.X : Spacing.Y;
    private float LeadPadding => IsHorizontal ? _leftPadding : _topPadding;

    internal int CellCounPerLine() => Math.Max(1, _gridLayout?.ConstraintCount ?? 1);

    internal int GetLineCount()
    {
        if (_childCount <= 0) return 0;
        int n = CellCounPerLine();
        return _childCount / n + (_childCount % n != 0 ? 1 : 0);
    }

    /// <summary>The size of <paramref name="line"/> lines with the spacing between them.</summary>
    internal float GetCumulativeLineHeight(int line) => CellSize * line + LineSpacing * Math.Max(0, line - 1);

    private void CapturePadding(GridArrange grid)
    {
        var p = grid.Padding;
        _topPadding = (int)MathF.Round(p.Top);
        _bottomPadding = (int)MathF.Round(p.Bottom);
        _leftPadding = (int)MathF.Round(p.Left);
        _rightPadding = (int)MathF.Round(p.Right);
    }

    // ----- rebuild and refresh -----

    private void Rebuild()
    {
        if (_gridLayout == null)
        {
            LogUtil.Error("WrapTableView needs a grid layout in its scroll area to work: " + Name);
            return;
        }
        if (_scrollRect == null)
        {
            LogUtil.Error("WrapTableView needs a scroll view on its object to work: " + Name);
            return;
        }
        MakeGridLayoutAdapted();
        RecycleAllVisibleCells();
        if (_childCount <= 0) return;

        _lineCount = GetLineCount();
        float c = CellSize, s = LineSpacing;
        float lines = s * Math.Max(0, _lineCount - 1) + c * _lineCount;
        if (_scrollRect.Content is { } content)
        {
            if (_scrollRect.Horizontal)
                content.SizeDelta = new Vector2(lines + _leftPadding + _rightPadding, _contentHeight);
            else if (_scrollRect.Vertical)
                content.SizeDelta = new Vector2(_contentWidth, lines + _topPadding + _bottomPadding);
        }
        RecalculateVisibleRowsFromScratch();
        _needRefresh = false;
        _needRebuild = false;
    }

    private void RecalculateVisibleRowsFromScratch()
    {
        RecycleAllVisibleCells();
        var range = CalculateCurrentVisibleLineRange();
        for (long line = range.from; line < (long)range.from + range.count; line++) AddLine((int)line, true);
        _visibleLineRange = range;
        UpdatePaddingElements();
    }

    private ViewRange CalculateCurrentVisibleLineRange()
    {
        var view = _scrollRect!.ViewRect.Rect;
        float v = IsHorizontal ? view.Width : view.Height;
        int first = FindIndexOfLineAtPos(_scrollPos, false, true);
        int last = FindIndexOfLineAtPos(_scrollPos + v, true, false);
        return new ViewRange(first, (int)Math.Clamp((long)last - first + 1, 0, int.MaxValue));
    }

    /// <summary>The line at a scroll offset: rounded up, down, or to the nearest (halves to even). A position no line size can divide gives the smallest int.</summary>
    private int FindIndexOfLineAtPos(float pos, bool needCeil, bool needFloor)
    {
        float q = (pos - LeadPadding) / (CellSize + LineSpacing);
        if (!float.IsFinite(q)) return int.MinValue;
        float r = needCeil ? MathF.Ceiling(q) : needFloor ? MathF.Floor(q) : MathF.Round(q, MidpointRounding.ToEven);
        return (int)Math.Clamp(r, int.MinValue, int.MaxValue);
    }

    private void AddLine(int line, bool atEnd)
    {
        int n = CellCounPerLine();
        var content = _scrollRect?.ContentObject;
        if (content == null) return;
        for (int k = 0; k < n; k++)
        {
            long index = (long)line * n + k;
            if (index < 0 || index >= _childCount) continue;
            var cell = GetReusableCell(content);
            if (cell == null) continue;
            cell.SetParent(content);
            CallUpdateCell((int)index, cell);
            _visibleCells[(int)index] = cell;
            if (cell.IsDestroyed || cell.Parent != content) continue;
            if (atEnd) cell.SetAsLastSibling();
            else cell.SetSiblingIndex(k);
        }
        CanvasSystem.For(Runtime).MarkLayoutDirty();
    }

    private void HideRow(bool last)
    {
        int line = last ? _visibleLineRange.Last() : _visibleLineRange.from;
        int n = CellCounPerLine();
        for (int k = 0; k < n; k++)
        {
            long index = (long)line * n + k;
            if (index < 0 || index >= _childCount) continue;
            if (_visibleCells.Remove((int)index, out var cell)) RecycleCell((int)index, cell);
        }
        _visibleLineRange.count--;
        if (!last) _visibleLineRange.from++;
    }

    private void RefreshVisibleRows()
    {
        _needRefresh = false;
        if (_childCount <= 0 || _scrollRect == null || _gridLayout == null) return;
        var next = CalculateCurrentVisibleLineRange();
        var old = _visibleLineRange;
        int oldLast = old.count > 0 ? old.Last() : old.from;
        int newLast = next.count > 0 ? next.Last() : next.from - 1;
        if (next.from <= oldLast && newLast >= old.from && old.count != 0)
        {
            while (_visibleLineRange.from < next.from) HideRow(false);
            for (int i = 0; i < oldLast - newLast; i++) HideRow(true);
            for (long line = (long)_visibleLineRange.from - 1; line >= next.from; line--) AddLine((int)line, false);
            for (long line = (long)oldLast + 1; line <= newLast; line++) AddLine((int)line, true);
            _visibleLineRange = next;
            UpdatePaddingElements();
        }
        else
        {
            RecalculateVisibleRowsFromScratch();
        }
    }

    private void UpdatePaddingElements()
    {
        if (_gridLayout == null) return;
        float shift = MathF.Round((CellSize + LineSpacing) * _visibleLineRange.from, MidpointRounding.ToEven);
        var p = _gridLayout.Padding;
        if (IsHorizontal) p.Left = MathF.Max(_leftPadding, _leftPadding + shift);
        else p.Top = MathF.Max(_topPadding, _topPadding + shift);
        _gridLayout.Padding = p;
        CanvasSystem.For(Runtime).MarkLayoutDirty();
    }

    private void ScrollViewValueChanged(Vector2 normalized)
    {
        _scrollPos = IsHorizontal ? scrollableDistance * normalized.X : scrollableDistance * (1 - normalized.Y);
        _needRefresh = true;
    }

    // ----- the pool -----

    private void RecycleCell(int dataIndex, SceneObject? cell)
    {
        if (cell == null || cell.IsDestroyed || _recycleRoot == null) return;
        CallRecycle(dataIndex, cell);
        if (cell.IsDestroyed) return;
        cell.SetParent(_recycleRoot);
        _recycledCells.AddLast(cell);
    }

    /// <summary>The oldest parked cell, else a new copy of the template; activated. Null (logged) when there is neither.</summary>
    private SceneObject? GetReusableCell(SceneObject content)
    {
        SceneObject? cell = null;
        while (cell == null && _recycledCells.First is { } node)
        {
            _recycledCells.RemoveFirst();
            if (!node.Value.IsDestroyed) cell = node.Value;
        }
        if (cell == null)
        {
            if (cellTemplate == null || cellTemplate.IsDestroyed)
            {
                LogUtil.Error("WrapTableView has no cell template to copy: " + Name);
                return null;
            }
            cell = Template.Clone(cellTemplate, content);
        }
        cell.SetActive(true);
        return cell;
    }

    private void RecycleAllVisibleCells()
    {
        foreach (var (index, cell) in _visibleCells.ToArray()) RecycleCell(index, cell);
        _visibleCells.Clear();
        _visibleLineRange = new ViewRange(0, 0);
    }

    // ----- script callbacks -----

    private void CallUpdateCell(int index, SceneObject cell)
    {
        var cb = _onUpdateCell;
        if (cb == null) return;
        try { cb(index, cell); }
        catch (Exception e) { LogUtil.Error($"WrapTableView {Name}: filling the cell of index {index} failed: {e.Message}"); Core.Scripting.ScriptErrors.Note(e); }
    }

    private void CallRecycle(int index, SceneObject cell)
    {
        var cb = _onCellRecycle;
        if (cb == null) return;
        try { cb(index, cell); }
        catch (Exception e) { LogUtil.Error($"WrapTableView {Name}: recycling the cell of index {index} failed: {e.Message}"); Core.Scripting.ScriptErrors.Note(e); }
    }

    private static void GiveBack(Delegate? callback)
    {
        if (callback == null) return;
        try { LuaUtil.LuaEnv?.ReleaseCallback(callback); }
        catch (InvalidOperationException) { }
    }
}
