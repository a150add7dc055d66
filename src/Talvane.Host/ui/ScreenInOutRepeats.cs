using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.UI;

/// <summary>
/// Base of the repeating strips: a strip registers with the manager on its speed layer when it starts and leaves
/// it when destroyed; the manager hands it the scaled scroll offset through <see cref="UpdatePosition"/>.
/// </summary>
public class ScreenInOutRepeat : Component
{
    /// <summary>Added to every offset the strip receives.</summary>
    public float initialOffset;
    /// <summary>The gap between copies.</summary>
    public float interval;
    /// <summary>The canvas the strip lies on.</summary>
    public UiCanvas? canvas;
    public SpeedLayer speedLayer;

    private ScreenInOutMgr? _manager;

    protected override void OnFirstFrame() => RegisterWithManager();

    protected void RegisterWithManager()
    {
        _manager = ScreenInOutMgr.Instance;
        _manager?.Register(this);
    }

    protected override void OnDestroyed()
    {
        var m = _manager ?? ScreenInOutMgr.Instance;
        _manager = null;
        if (m != null && !m.IsDestroyed) m.UnRegister(this);
    }

    public virtual void init() { }
    public virtual void updateParams() { }
    public virtual void UpdatePosition(float positionX) { }

    /// <summary>The screen width in the strip's local units: the screen width over the strip-to-canvas scale.</summary>
    protected float RealScreenSizeX()
    {
        var toCanvas = Placement.LocalToWorld * canvas!.RectPlacement.WorldToLocal;
        return Display.Width / ScreenSpace.ScaleX(toCanvas);
    }

    /// <summary>The x of the screen's left edge (screen point 0, 0) in the strip's local plane.</summary>
    protected float ScreenLeftX()
    {
        var view = canvas?.View;
        if (Placement is RectPlacement rp) return rp.TryScreenToLocal(Vector2.Zero, view, out var local) ? local.X : 0f;
        if (view != null) return 0f;
        return Placement.InverseTransformPoint(Vector3.Zero).X;
    }

    /// <summary>
    /// The number of copies beside the template that cover <paramref name="screen"/> at a period of
    /// <paramref name="period"/>: 0 when the screen is narrower than <paramref name="gap"/>. A period that is not
    /// positive (or a count out of reach) makes no copies and is logged, so a bad template cannot clone without end.
    /// </summary>
    protected int CopyCount(float screen, float gap, float period)
    {
        if (screen < gap) return 0;
        float n = MathF.Ceiling(screen / period);
        if (!(period > 0f) || float.IsNaN(n) || n > 10000f)
        {
            Log.Warning($"repeating strip '{Name}': period {period} cannot cover a screen of {screen}; no copies made");
            return 0;
        }
        return (int)n;
    }

    protected SceneObject Clone(SceneObject template) => Template.Clone(template, Owner);
}

/// <summary>
/// A strip of one template rect (a direct child of the strip) and enough clones of it to cover the screen, laid
/// out at a fixed period and wrapped over as the offset moves, so the row never ends.
/// </summary>
public class ScreenInOutSingleRepeat : ScreenInOutRepeat
{
    /// <summary>The template rect, a direct child of the strip.</summary>
    public SceneObject? repeatTrans;
    [TemplateSkip] public List<RectPlacement> repeatRectTransList = new();
    [TemplateSkip] public Vector3 initialPos;
    [TemplateSkip] public float length;
    [TemplateSkip] public float realScreenSizeX;
    [TemplateSkip] public float realWidth;

    protected override void OnFirstFrame()
    {
        if (canvas == null || !IsAlive(canvas) || repeatTrans == null || repeatTrans.IsDestroyed || repeatTrans.Parent != Owner) return;
        if (ScreenSpace.RectOf(repeatTrans) is not { } template) return;
        realScreenSizeX = RealScreenSizeX();
        realWidth = template.Rect.Width;
        init();
        updateParams();
        RegisterWithManager();
    }

    public override void init()
    {
        if (ScreenSpace.RectOf(repeatTrans) is not { } template) return;
        int count = CopyCount(realScreenSizeX, interval, realWidth + interval);
        initialPos = template.LocalPosition;
        // earlier clones go; the template itself is kept
        foreach (var r in repeatRectTransList)
            if (r != template && r.Owner is { IsDestroyed: false } o) Runtime.DestroyImmediate(o);
        repeatRectTransList.Clear();
        repeatRectTransList.Add(template);
        for (int i = 0; i < count; i++)
            if (Clone(template.Owner).Placement is RectPlacement copy) repeatRectTransList.Add(copy);
    }

    public override void updateParams()
    {
        if (repeatRectTransList.Count == 0) return;
        int n = repeatRectTransList.Count;
        if (n > 1) interval = MathF.Max((realWidth + Display.Width - realWidth * n) / (n - 1), interval);
        length = realWidth + interval;
        initialPos.X = ScreenLeftX() - realWidth * repeatRectTransList[0].Pivot.Y;
    }

    public override void UpdatePosition(float positionX)
    {
        if (!Owner.ActiveSelf || !base.Enabled || repeatRectTransList.Count == 0 || length <= 0 || float.IsInfinity(length)) return;
        float p = (initialOffset + positionX) / length;
        float shift = length * (MathF.Ceiling(p) - p);
        for (int k = 0; k < repeatRectTransList.Count; k++)
        {
            var r = repeatRectTransList[k];
            if (r.Owner == null || r.Owner.IsDestroyed) continue;
            r.LocalPosition = new Vector3(initialPos.X + shift + (realWidth + interval) * k, initialPos.Y, initialPos.Z);
        }
    }
}

/// <summary>One template of a several-template strip, with its copies and its place in the strip's period.</summary>
[TemplateData]
public sealed class RepeatTranform
{
    public SceneObject? rectTransform;
    public float additionalInterval;
    [TemplateSkip] public float realInterval;
    [TemplateSkip] public List<RectPlacement> list = new();
    [TemplateSkip] public Vector3 initialPos;
    [TemplateSkip] public float length;
    [TemplateSkip] public float initialOffset;
    [TemplateSkip] public float realWidth;

    internal RectPlacement? Rect => ScreenSpace.RectOf(rectTransform);
}

/// <summary>
/// A strip of several template rects in a row, each with its own copies, sharing one period (the sum of the
/// templates' widths and extra gaps plus the strip's interval), wrapped over as the offset moves.
/// </summary>
public class ScreenInOutMultiRepeat : ScreenInOutRepeat
{
    public List<RepeatTranform> repeatTranforms = new();
    [TemplateSkip] public float totalLength;
    [TemplateSkip] public float realScreenSizeX;

    protected override void OnFirstFrame()
    {
        if (canvas == null || !IsAlive(canvas)) return;
        realScreenSizeX = RealScreenSizeX();
        init();
        updateParams();
        RegisterWithManager();
    }

    public override void init()
    {
        if (repeatTranforms == null || repeatTranforms.Count == 0) return;
        totalLength = 0f;
        foreach (var e in repeatTranforms)
        {
            e.realWidth = e.Rect?.Rect.Width ?? 0f;
            totalLength += e.realWidth + e.additionalInterval;
        }
        totalLength += interval;
        float before = 0f;
        foreach (var e in repeatTranforms)
        {
            e.realInterval = totalLength - e.realWidth;
            if (realScreenSizeX >= e.realInterval && MathF.Ceiling(realScreenSizeX / (e.realWidth + e.realInterval)) < 0) break;
            int count = CopyCount(realScreenSizeX, e.realInterval, e.realWidth + e.realInterval);
            e.list ??= new List<RectPlacement>();
            if (e.Rect is { } template)
            {
                e.initialPos = template.LocalPosition;
                e.list.Add(template);
                for (int i = 0; i < count; i++)
                    if (Clone(template.Owner).Placement is RectPlacement copy) e.list.Add(copy);
            }
            e.initialOffset = before;
            before += e.realWidth;
        }
    }

    public override void updateParams()
    {
        if (repeatTranforms == null) return;
        float left = ScreenLeftX();
        foreach (var e in repeatTranforms)
        {
            if (e.Rect is not { } template || e.list == null || e.list.Count == 0) break;
            int n = e.list.Count;
            if (n > 1) e.realInterval = MathF.Max((e.realWidth + realScreenSizeX - e.realWidth * n) / (n - 1), e.realInterval);
            e.length = e.realWidth + e.realInterval;
            e.initialPos.X = left - e.realWidth * template.Pivot.Y;
        }
    }

    public override void UpdatePosition(float positionX)
    {
        if (!Owner.ActiveSelf || !base.Enabled || repeatTranforms == null) return;
        foreach (var e in repeatTranforms)
        {
            if (!(e.length > 0) || e.list == null || e.list.Count == 0) continue;
            float b = (initialOffset + positionX + e.initialOffset) / totalLength;
            float shift = e.length * (MathF.Ceiling(b) - b);
            for (int k = 0; k < e.list.Count; k++)
            {
                var r = e.list[k];
                if (r.Owner == null || r.Owner.IsDestroyed) continue;
                r.LocalPosition = new Vector3(e.initialPos.X + shift + (e.realWidth + e.realInterval) * k, e.initialPos.Y, e.initialPos.Z);
            }
        }
    }
}
