using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// An image that drives a shader clock. Normally it stamps the clock's start, the time since the scene loaded, into
/// "_ResetTime" each time it is enabled (when <see cref="IsResetTime"/>) and the shader measures time itself; in
/// unscaled mode it writes the elapsed unscaled time into "_UserTime" every frame instead.
/// <para>Writes go to the image's current material (the assigned one, shared by every graphic using it, else the
/// default), so enabling one image restarts the clock of all images that share its material.</para>
/// </summary>
[ScriptClass("UIEffectCommon")]
public class UIEffectCommon : SpriteImage
{
    protected static readonly int resetTimeID = ShaderProperty.ToId("_ResetTime");
    protected static readonly int timeID = ShaderProperty.ToId("_UserTime");

    public bool IsResetTime = true;
    [TemplateField] protected float unScaledTimeWhenLevelLoad;
    [TemplateField] protected bool useUnScaledTime;

    /// <summary>Real-time start of the clock in unscaled mode.</summary>
    [ScriptHidden] public float UnscaledClockStart => unScaledTimeWhenLevelLoad;
    [ScriptHidden] public bool UseUnscaledTime { get => useUnScaledTime; set => useUnScaledTime = value; }

    protected Clock GameClock => Runtime.Clock;

    protected override void OnCreated()
    {
        base.OnCreated();
        OnEffectCreated();
    }

    /// <summary>The clock's creation step (unscaled mode: the clock starts now).</summary>
    protected virtual void OnEffectCreated()
    {
        if (useUnScaledTime) unScaledTimeWhenLevelLoad = (float)GameClock.UnscaledTime;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (IsResetTime) ResetTime();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (useUnScaledTime) Material.SetFloat(timeID, (float)GameClock.UnscaledTime - unScaledTimeWhenLevelLoad);
    }

    /// <summary>Restarts the shader clock.</summary>
    public virtual void ResetTime()
    {
        if (!useUnScaledTime) Material.SetFloat(resetTimeID, (float)GameClock.TimeSinceSceneLoad);
        else unScaledTimeWhenLevelLoad = (float)GameClock.UnscaledTime;
    }
}

// Subclasses reach the scripts through UIEffectCommon (ResetTime dispatches to their override).
/// <summary>Two moving light points; their paths, times and sizes go to the shader as "PointProp".</summary>
public class UIEffectStreamingLight : UIEffectCommon
{
    public Vector2 StartPos0, EndPos0, Time0;
    public float Size0;
    public Vector2 StartPos1, EndPos1, Time1;
    public float Size1;
    public bool Debug;
    public float Delay;
    public bool Loop;
    public float PointShape = 4;
    private Vector4[] runtimeArr = new Vector4[4];

    public UIEffectStreamingLight() { IsResetTime = true; }

    /// <summary>The four vectors sent last as "PointProp".</summary>
    public IReadOnlyList<Vector4> PointProps => runtimeArr;

    protected override void OnEffectCreated()
    {
        runtimeArr = new Vector4[4];
        updateParam();
    }

    public void updateParam()
    {
        generateArr();
        Material.SetFloat("_Ctrl", PointShape);
        Material.SetFloat("_Delay", Delay);
    }

    public void generateArr()
    {
        runtimeArr[0] = new Vector4(StartPos0.X, StartPos0.Y, EndPos0.X, EndPos0.Y);
        runtimeArr[1] = new Vector4(Time0.X, Time0.Y, 1f / Size0, 0);
        runtimeArr[2] = new Vector4(StartPos1.X, StartPos1.Y, EndPos1.X, EndPos1.Y);
        runtimeArr[3] = new Vector4(Time1.X, Time1.Y, 1f / Size1, 0);
        var m = Material;
        m.SetVectorArray("PointProp", runtimeArr);
        m.SetFloat("_Duration", MathF.Max(Time0.X + Time0.Y, Time1.X + Time1.Y));
    }

    /// <summary>Authoring hook: the "LOOP" keyword follows <see cref="Loop"/>.</summary>
    public void ValueChange() => Material.SetKeyword("LOOP", Loop);

    public override void ResetTime()
    {
        updateParam();
        base.ResetTime();
    }
}

/// <summary>A grid of fading flow points: sends its grid size as "_Count" when enabled.</summary>
public class UIEffectFlowPointFade : UIEffectCommon
{
    protected static readonly int countID = ShaderProperty.ToId("_Count");
    public IntPair size;
    public bool isAutoSetPerfectRect;
    public float uCenterPos = 0.5f;
    public float uSize = 1f;

    public UIEffectFlowPointFade() { IsResetTime = true; }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!MaterialExists) return;
        Material.SetVector(countID, new Vector4(size.X, size.Y, 0.5f, 1f));
    }

    /// <summary>Authoring hook: as <see cref="UIEffectFlowPoint.PropChanged"/>.</summary>
    public void PropChanged() => UIEffectFlowPoint.SendFlow(this, ref size, uCenterPos, uSize, isAutoSetPerfectRect);

    internal bool MaterialExists => Material != null && !Material.IsDestroyed;
}

/// <summary>A whirl over a grid: sends its grid and time adjustment as "_Count" when enabled.</summary>
public class UIEffectWhirl : UIEffectCommon
{
    protected static readonly int countID = ShaderProperty.ToId("_Count");
    public Vector2 rectSize;
    public float timeAdjust;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var m = Material;
        if (m == null || m.IsDestroyed) return;
        m.SetVector(countID, new Vector4(rectSize.X + 2, rectSize.Y + 2, timeAdjust, 0));
    }
}

/// <summary>Shining points whose clock restarts at "_ModifiedTime" when enabled.</summary>
public class UIEffectShiningPointList : SpriteImage
{
    private static readonly int modifiedTimeId = ShaderProperty.ToId("_ModifiedTime");
    public bool WillReset = true;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (WillReset) Material.SetFloat(modifiedTimeId, (float)Runtime.Clock.TimeSinceSceneLoad);
    }
}

/// <summary>Sends its colour list as the colour array "Colors" when created and every frame while enabled.</summary>
public class UIEffectColorList : SpriteImage
{
    public bool EnabledColorList;
    public List<ColorF> Colors = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        SendColors();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (EnabledColorList) SendColors();
    }

    private void SendColors()
    {
        var list = Colors ?? new List<ColorF>();
        var arr = new Vector4[list.Count];
        for (int i = 0; i < arr.Length; i++) arr[i] = list[i].ToVector4();
        Material.SetVectorArray("Colors", arr);
    }
}

/// <summary>Flickering points; the pattern is the shader's.</summary>
public class UIEffectFlickerPoint : SpriteImage
{
    protected static readonly int countID = ShaderProperty.ToId("_Count");

    /// <summary>Authoring hook; nothing to send.</summary>
    public void PropChanged() { }
}

/// <summary>A grid of flow points: "_Count" = (columns, rows, centre, size), optionally squaring the scale.</summary>
public class UIEffectFlowPoint : SpriteImage
{
    protected static readonly int countID = ShaderProperty.ToId("_Count");
    public IntPair size;
    public bool isAutoSetPerfectRect;
    public float uCenterPos = 0.5f;
    public float uSize = 1f;

    /// <summary>Authoring hook: clamps the grid to at least 2 x 2 and sends it.</summary>
    public void PropChanged() => SendFlow(this, ref size, uCenterPos, uSize, isAutoSetPerfectRect);

    internal static void SendFlow(Graphic image, ref IntPair size, float centre, float cell, bool autoRect)
    {
        var m = image.Material;
        if (m == null || m.IsDestroyed) return;
        size = new IntPair(Math.Max(size.X, 2), Math.Max(size.Y, 2));
        m.SetVector(countID, new Vector4(size.X, size.Y, centre, cell));
        if (autoRect)
        {
            var p = image.Placement;
            var s = p.LocalScale;
            p.LocalScale = new Vector3(s.Y / size.X / size.Y / cell, s.Y, s.Z);
        }
    }
}

/// <summary>A spreading rectangle: "_Count" = (width + 2, height + 2, width / 2, 0) when created.</summary>
public class UIEffectSpreadRectangle : SpriteImage
{
    protected static readonly int countID = ShaderProperty.ToId("_Count");
    public Vector2 rectSize;

    protected override void OnCreated()
    {
        base.OnCreated();
        updateSize();
    }

    public void updateSize()
    {
        var m = Material;
        if (m == null || m.IsDestroyed) return;
        rectSize.X = MathF.Max(rectSize.X, 2);
        m.SetVector(countID, new Vector4(rectSize.X + 2, rectSize.Y + 2, (int)rectSize.X / 2, 0));
    }

    /// <summary>Authoring hook.</summary>
    public void ValueChanged() => updateSize();
}

/// <summary>A turning grid: "_Count" = (width + 2, height + 2, width - 1, 0) from the authoring hook.</summary>
public class UIEffectTurnAround : SpriteImage
{
    protected static readonly int countID = ShaderProperty.ToId("_Count");
    public Vector2 rectSize;

    /// <summary>Authoring hook.</summary>
    public void ValueChanged()
    {
        var m = Material;
        if (m == null || m.IsDestroyed) return;
        rectSize.X = MathF.Max(rectSize.X, 2);
        m.SetVector(countID, new Vector4(rectSize.X + 2, rectSize.Y + 2, (int)rectSize.X - 1, 0));
    }
}
