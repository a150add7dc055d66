using Talvane.Engine;
using Talvane.Engine.Animation;
using Talvane.Engine.Canvas;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// Base of the animation controllers on the roots of lobby items. A controller gathers (at authoring time, with
/// <see cref="Gather"/>; the arrays are stored with the template) the components it switches and the lobby twins
/// it steps. At creation it registers with <see cref="UpdateCollections"/> when it has twins to step and applies
/// its stored <see cref="Enabled"/> state to everything it gathered; when destroyed it gives its slots back.
/// <para>Switching off freezes animators, hides the item and stops its twins; nothing is deactivated, so
/// switching on again rebuilds nothing. Before creation has finished, switching only records the wanted state.</para>
/// </summary>
[ScriptClass("AnimationCtrllerBase")]
public abstract class AnimationCtrllerBase : Component
{
    /// <summary>Set at the end of the creation step.</summary>
    [ScriptHidden] public bool inited;
    [ScriptHidden] public int updateIndex = -1;
    [ScriptHidden] public int lateUpdateIndex = -1;

    /// <summary>Whether there are twins to step; decides registration at creation and is recomputed by <see cref="Gather"/>.</summary>
    [ScriptHidden] public bool hasNeedFrameUpdate = true;

    /// <summary>The switched state (true: the item plays and is visible). Writing it switches nothing.</summary>
    public new bool Enabled = true;

    private UpdateCollections? _registry;

    protected override void OnCreated()
    {
        var registry = UpdateCollections.GetInstance();
        if (hasNeedFrameUpdate)
        {
            _registry = registry;
            updateIndex = registry.AddUpdate(this);
            lateUpdateIndex = registry.AddLateUpdate(this);
        }
        if (Enabled) EnableAll(true);
        else DisableAll(true);
        inited = true;
    }

    protected override void OnDestroyed()
    {
        UpdateCollections.GetInstance();
        var registry = _registry;
        _registry = null;
        if (registry == null) return;
        // Only slots that still hold this controller are given back: a slot freed twice would later be handed
        // to two controllers at once.
        if (registry.Updates is { } u && updateIndex >= 0 && ReferenceEquals(u[updateIndex], this)) u.RemoveAt(updateIndex);
        if (registry.LateUpdates is { } l && lateUpdateIndex >= 0 && ReferenceEquals(l[lateUpdateIndex], this)) l.RemoveAt(lateUpdateIndex);
    }

    public virtual void Gather() { }
    public virtual void DisableAll(bool awake) { }
    public virtual void EnableAll(bool awake) { }
    public virtual void update() { }
    public virtual void lateUpdate() { }
    public virtual bool HasIllegalData() => false;

    /// <summary>Switches the item on or off; nothing when it already is in that state.</summary>
    public void SetEnabled(bool enabled)
    {
        if (enabled == Enabled) return;
        if (enabled) EnableAll(false);
        else DisableAll(false);
    }

    public void SwitchEnable()
    {
        if (Enabled) DisableAll(false);
        else EnableAll(false);
    }

    /// <summary>
    /// The common start of the switches: true when the caller should apply <paramref name="target"/> to the
    /// gathered components. Before creation has finished a plain switch only records the state.
    /// </summary>
    protected bool ShouldApply(bool awake, bool target)
    {
        if (!awake && !inited)
        {
            Enabled = target;
            return false;
        }
        return awake || Enabled != target;
    }

    /// <summary>Whether the controller steps its twins now: switched on, and its own component active and enabled.</summary>
    protected bool CanStep => Enabled && IsActiveAndEnabled;

    /// <summary>
    /// The components of type <typeparamref name="T"/> under this controller: its own object first, then the
    /// children depth first in child order; the first such component of each object, kept when it is enabled and
    /// its object is active in the hierarchy (every engine component can be switched off).
    /// </summary>
    protected T[] GatherArray<T>() where T : class => GatherArray<T>(keepDisabled: false);

    protected T[] GatherArray<T>(bool keepDisabled) where T : class
    {
        var found = new List<T>();
        Collect(Owner, found, keepDisabled);
        return found.ToArray();
    }

    private static void Collect<T>(SceneObject o, List<T> into, bool keepDisabled) where T : class
    {
        if (o.Get<T>() is { } t && (keepDisabled || t is not Component c || c.IsActiveAndEnabled)) into.Add(t);
        foreach (var child in o.Children) Collect(child, into, keepDisabled);
    }

    /// <summary>True when the array exists and holds a missing or destroyed entry.</summary>
    protected static bool HasDead<T>(T[]? array) where T : Component
    {
        if (array == null) return false;
        foreach (var x in array)
            if (!IsAlive(x)) return true;
        return false;
    }

    protected static void SetSpeeds(Animator[]? animators, float speed)
    {
        if (animators == null) return;
        foreach (var a in animators)
            if (IsAlive(a)) a.Speed = speed;
    }

    protected static void SetEnabledAll<T>(T[]? components, bool on) where T : Component
    {
        if (components == null) return;
        foreach (var c in components)
            if (IsAlive(c)) ((Component)c).Enabled = on;
    }
}

/// <summary>
/// The controller of a lobby item drawn with skeleton graphics, pulsing images and band masks. Switching off sets
/// the animators' speed to 0, stops the clip players and disables the canvases; switching on restores speed 1,
/// plays each clip player's clip from its start and enables the canvases. Each frame it steps its skeleton
/// graphics, then its pulsing images, then its band masks; late in the frame its skeleton graphics, then its
/// pulsing images.
/// </summary>
[ScriptClass("AnimationCtrller")]
public class AnimationCtrller : AnimationCtrllerBase
{
    [ScriptHidden] public Animator[] animators = [];
    [ScriptHidden] public ClipPlayer[] animations = [];
    [ScriptHidden] public SkeletonGraphicLobby[] skeletonGraphicLabby = [];
    [ScriptHidden] public ShiningImageLobby[] shiningImageLabby = [];
    [ScriptHidden] public JackpotMaskLobby[] jackpotMaskLobbys = [];
    [ScriptHidden] public UiCanvas[] canvases = [];

    public override void Gather()
    {
        if (Owner.Get<UiCanvas>() == null) Owner.Add<UiCanvas>();
        Owner.SetActive(true);
        canvases = GatherArray<UiCanvas>();
        animators = GatherArray<Animator>();
        animations = GatherArray<ClipPlayer>();
        skeletonGraphicLabby = GatherArray<SkeletonGraphicLobby>();
        shiningImageLabby = GatherArray<ShiningImageLobby>();
        jackpotMaskLobbys = GatherArray<JackpotMaskLobby>();
        hasNeedFrameUpdate = skeletonGraphicLabby.Length > 0 || shiningImageLabby.Length > 0 || jackpotMaskLobbys.Length > 0;
    }

    public override void DisableAll(bool awake)
    {
        if (!ShouldApply(awake, false)) return;
        SetSpeeds(animators, 0f);
        if (animations != null)
            foreach (var a in animations)
                if (IsAlive(a)) a.Stop();
        SetEnabledAll(canvases, false);
        Enabled = false;
    }

    public override void EnableAll(bool awake)
    {
        if (!ShouldApply(awake, true)) return;
        SetSpeeds(animators, 1f);
        if (animations != null)
            foreach (var a in animations)
                if (IsAlive(a) && a.Clip != null) a.Play(a.Clip.Name);
        SetEnabledAll(canvases, true);
        Enabled = true;
    }

    public override void update()
    {
        if (!CanStep) return;
        if (skeletonGraphicLabby != null)
            foreach (var g in skeletonGraphicLabby)
                if (IsAlive(g)) g.update();
        if (shiningImageLabby != null)
            foreach (var s in shiningImageLabby)
                if (IsAlive(s)) s.update();
        if (jackpotMaskLobbys != null)
            foreach (var m in jackpotMaskLobbys)
                if (IsAlive(m)) m.update();
    }

    public override void lateUpdate()
    {
        if (!CanStep) return;
        if (skeletonGraphicLabby != null)
            foreach (var g in skeletonGraphicLabby)
                if (IsAlive(g)) g.lateUpdate();
        if (shiningImageLabby != null)
            foreach (var s in shiningImageLabby)
                if (IsAlive(s)) s.lateUpdate();
    }

    public override bool HasIllegalData() =>
        HasDead(animators) || HasDead(animations) || HasDead(skeletonGraphicLabby) || HasDead(shiningImageLabby)
        || HasDead(jackpotMaskLobbys) || HasDead(canvases);
}

/// <summary>
/// The controller of a lobby item with managed UI particle systems. Switching off sets the animators' speed and
/// the alpha groups' alpha to 0, switching on sets both to 1; each frame and late in each frame it steps its
/// particle systems.
/// </summary>
public class AnimationCtrllerA : AnimationCtrllerBase
{
    public Animator[] animators = [];
    public UIParticleSystemManaged[] uIParticleSystemManageds = [];
    public AlphaGroup[] canvasGroups = [];

    public override void Gather()
    {
        canvasGroups = GatherArray<AlphaGroup>();
        animators = GatherArray<Animator>();
        uIParticleSystemManageds = GatherArray<UIParticleSystemManaged>();
        hasNeedFrameUpdate = uIParticleSystemManageds.Length > 0;
    }

    public override void DisableAll(bool awake)
    {
        if (!ShouldApply(awake, false)) return;
        SetSpeeds(animators, 0f);
        SetAlphas(0f);
        Enabled = false;
    }

    public override void EnableAll(bool awake)
    {
        if (!ShouldApply(awake, true)) return;
        SetSpeeds(animators, 1f);
        SetAlphas(1f);
        Enabled = true;
    }

    private void SetAlphas(float alpha)
    {
        if (canvasGroups == null) return;
        foreach (var g in canvasGroups)
            if (IsAlive(g)) g.Alpha = alpha;
    }

    public override void update()
    {
        if (!CanStep || uIParticleSystemManageds == null) return;
        foreach (var p in uIParticleSystemManageds)
            if (IsAlive(p)) p.update();
    }

    public override void lateUpdate()
    {
        if (!CanStep || uIParticleSystemManageds == null) return;
        foreach (var p in uIParticleSystemManageds)
            if (IsAlive(p)) p.lateUpdate();
    }

    public override bool HasIllegalData() => HasDead(animators) || HasDead(uIParticleSystemManageds) || HasDead(canvasGroups);
}

/// <summary>
/// Keeps a win effect loaded and active but invisible and frozen until <see cref="Show"/>: hiding disables its
/// canvas, stops its animator and pauses its particle systems; showing enables the canvas, runs the animator and
/// restarts the particles. It hides itself when it starts.
/// </summary>
[ScriptClass("WinEffectCtrller")]
public class WinEffectCtrller : Component
{
    [ScriptHidden] public UiCanvas? canvas;
    [ScriptHidden] public Animator? animator;
    [ScriptHidden] public UIParticleSystem[] uIParticleSystems = [];
    [ScriptHidden] public bool isShow;

    protected override void OnFirstFrame() => Hide();

    public void Gather()
    {
        if (Owner.Get<UiCanvas>() == null) Owner.Add<UiCanvas>();
        Owner.SetActive(true);
        canvas = Owner.Get<UiCanvas>();
        animator = Owner.Children.Count > 0 ? Owner.Children[0].Get<Animator>() : null;
        var found = new List<UIParticleSystem>();
        CollectAll(Owner, found);
        uIParticleSystems = found.ToArray();
    }

    private static void CollectAll(SceneObject o, List<UIParticleSystem> into)
    {
        if (o.Get<UIParticleSystem>() is { } p) into.Add(p);
        foreach (var child in o.Children) CollectAll(child, into);
    }

    public void Hide()
    {
        if (IsAlive(canvas)) canvas!.Enabled = false;
        if (IsAlive(animator)) animator!.Speed = 0f;
        if (uIParticleSystems != null)
            foreach (var p in uIParticleSystems)
                if (IsAlive(p)) p.Pause();
        isShow = false;
    }

    public void Show()
    {
        if (IsAlive(canvas)) canvas!.Enabled = true;
        if (IsAlive(animator)) animator!.Speed = 1f;
        if (uIParticleSystems != null)
            foreach (var p in uIParticleSystems)
                if (IsAlive(p)) p.Run(true);
        isShow = true;
    }

    /// <summary>Kept for the scripts that call it; the effect is stopped by hiding it.</summary>
    public void Stop() { }

    public bool IsShow() => isShow;
}
