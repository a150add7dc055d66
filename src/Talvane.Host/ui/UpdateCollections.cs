using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// The lobby's update registry: one component on a persistent object of its own that steps every registered
/// animation controller once per frame (<see cref="Update"/>) and once late in the frame (<see cref="LateUpdate"/>),
/// in ascending slot order. A freed slot goes to the next registration, so a controller registered later may run
/// before older ones. The steps allocate nothing and do nothing while <see cref="Enabled"/> is false; a controller
/// that throws is logged and the others are still stepped.
/// </summary>
[ScriptClass("UpdateCollections")]
public class UpdateCollections : Component
{
    public static UpdateCollections? s_Instance;

    /// <summary>True while the component is enabled; the steps do nothing while it is false.</summary>
    public new bool Enabled = true;

    public IndexListACB? Updates;
    public IndexListACB? LateUpdates;

    private static readonly Action<AnimationCtrllerBase> s_update = static c =>
    {
        try { c.update(); }
        catch (Exception e) { Log.Exception(e, c); }
    };

    private static readonly Action<AnimationCtrllerBase> s_lateUpdate = static c =>
    {
        try { c.lateUpdate(); }
        catch (Exception e) { Log.Exception(e, c); }
    };

    [ScriptHidden]
    public UpdateCollections() { }

    private static bool IsCurrent(UpdateCollections? r) =>
        r != null && !r.IsDestroyed && r.Owner != null && !r.Owner.IsDestroyed && r.Owner.Runtime == Runtime.Current;

    /// <summary>The registry in use, created on its own persistent object on first use.</summary>
    public static UpdateCollections GetInstance()
    {
        if (!IsCurrent(s_Instance))
        {
            s_Instance = null;
            var o = Runtime.Current.CreateObject("UpdateCollections");
            var r = o.Add<UpdateCollections>();
            s_Instance = r;
            o.KeepAcrossLoads();
        }
        return s_Instance!;
    }

    protected override void OnCreated()
    {
        if (!IsCurrent(s_Instance)) s_Instance = this;
        Updates = new IndexListACB(4);
        LateUpdates = new IndexListACB(4);
    }

    protected override void OnEnabled() => Enabled = true;

    protected override void OnDisabled() => Enabled = false;

    protected override void OnDestroyed()
    {
        if (s_Instance == this) s_Instance = null;
    }

    protected override void OnFrame() => Update();

    protected override void OnLateFrame() => LateUpdate();

    public int AddUpdate(AnimationCtrllerBase ctrller)
    {
        Updates ??= new IndexListACB(4);
        return Updates.Add(ctrller);
    }

    public int AddLateUpdate(AnimationCtrllerBase ctrller)
    {
        LateUpdates ??= new IndexListACB(4);
        return LateUpdates.Add(ctrller);
    }

    public void RemoveUpdate(int index) => Updates?.RemoveAt(index);

    public void RemoveLateUpdate(int index) => LateUpdates?.RemoveAt(index);

    /// <summary>The frame step: <c>update()</c> on every registered controller in slot order.</summary>
    public void Update()
    {
        if (Enabled && Updates != null) Updates.DoAll(s_update);
    }

    /// <summary>The late step: <c>lateUpdate()</c> on every registered controller in slot order.</summary>
    public void LateUpdate()
    {
        if (Enabled && LateUpdates != null) LateUpdates.DoAll(s_lateUpdate);
    }
}
