using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Engine.Particles;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Delivery;
using Talvane.Host.Graphics;

namespace Talvane.Host.UI;

/// <summary>Draw order of the particles of a UI particle graphic.</summary>
[ScriptClass("ParticleSortType")]
public enum ParticleSortType
{
    /// <summary>The emitter's own order.</summary>
    None = 0,
    /// <summary>Youngest first.</summary>
    Asc = 1,
    /// <summary>Oldest first.</summary>
    Desc = 2,
}

/// <summary>Orders particles youngest first. Never reports two particles equal.</summary>
public sealed class ParticleAscCompare : IComparer<ParticleState>
{
    private static ParticleAscCompare? _me;
    public static ParticleAscCompare Me => _me ??= new ParticleAscCompare();

    public int Compare(ParticleState a, ParticleState b) => Age(a) < Age(b) ? -1 : 1;

    internal static float Age(in ParticleState p) => p.StartLifetime - p.RemainingLifetime;
}

/// <summary>Orders particles oldest first. Never reports two particles equal.</summary>
public sealed class ParticleDescCompare : IComparer<ParticleState>
{
    private static ParticleDescCompare? _me;
    public static ParticleDescCompare Me => _me ??= new ParticleDescCompare();

    public int Compare(ParticleState a, ParticleState b) => ParticleAscCompare.Age(a) < ParticleAscCompare.Age(b) ? 1 : -1;
}

/// <summary>
/// Shows the particle emitter on the same object as part of the UI canvas: it switches the emitter's own drawing
/// off, advances the simulation itself (in the frame step or late in the frame, on scaled or unscaled time), and
/// writes one quad per live particle into its canvas mesh, optionally ordered by age, with each particle's
/// sprite-sheet frame worked out here.
/// <para>It plays only while its object is active in the hierarchy and every canvas on its object and its ancestors
/// is enabled; starting play restarts the emitter from the beginning, stopping play ends its emission and freezes
/// what is left.</para>
/// <para>The two concrete kinds differ only in who steps them: <see cref="UIParticleSystem"/> is stepped by the frame
/// loop, <see cref="UIParticleSystemManaged"/> by the animation controller that gathered it.</para>
/// </summary>
[ScriptClass("UIParticleGraphic")]
public abstract class UIParticleGraphic : MaskableGraphic
{
    /// <summary>The shader a particle graphic without a material draws with.</summary>
    public const string ParticleShaderPath = "Assets/CommonAssests/Shader/UI Particle Add.shader";
    /// <summary>Upper bound of the emitter's capacity.</summary>
    public const int MaxParticleLimit = 14000;
    private const float DegToRad = 0.017453292f;

    public static readonly Vector2 basePivot = new(0.5f, 0.5f);

    // ----- settings stored with the component -----

    /// <summary>True: simulate in the late step; false: in the frame step.</summary>
    public bool fixedTime = true;
    /// <summary>Rotate quads by each particle's 3D rotation.</summary>
    public bool use3dRotation;
    /// <summary>True: advance by the scaled frame time; false: by the unscaled frame time.</summary>
    public bool scaledTime = true;
    public ParticleSortType SortType = ParticleSortType.None;
    /// <summary>Capacity given to the emitter at initialisation (the emitter is capped at 14000; this keeps its value).</summary>
    public int MaxParticleCount = 10;
    /// <summary>Shifts all particles by (Pivot - (0.5, 0.5)) times the rect size.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Gates both steps; cleared by <see cref="Pause"/>, set by <see cref="Run"/>.</summary>
    public bool Running = true;
    /// <summary>Part of each quad and of its texture cell that is drawn: left, right, bottom, top as fractions.</summary>
    public Vector4 quadRange = new(0, 1, 0, 1);

    // ----- run-time state -----

    protected Vector4 quadRangeScaled = new(-1, 1, -1, 1);
    protected Placement? _transform;
    protected ParticleEmitter? pSystem;
    protected ParticleState[]? particles;
    protected bool textureSheetAnimationEnabled;
    protected SpriteSheetSettings? textureSheetAnimation;
    protected ParticleValue? frameOverTime;
    protected int textureSheetAnimationFrames;
    protected Vector2 textureSheetAnimationFrameSize;
    protected int textureSheetAnimationMinFrame;
    protected int textureSheetAnimationMaxFrame;
    protected ParticleDrawer? pRenderer;
    protected bool restart;
    protected int simulationSpace;
    protected Material? currentMaterial;
    protected Texture? currentTexture;
    protected EmitterSettings? mainModule;
    protected bool playing;

    /// <summary>The texture drawn: the one taken from the material at initialisation.</summary>
    public override Texture? MainTexture => currentTexture;

    /// <summary>The main texture under the graphic's own name for the scripts.</summary>
    public Texture? mainTexture => MainTexture;

    [ScriptHidden] public bool IsPlaying => playing;
    [ScriptHidden] public ParticleEmitter? Emitter => pSystem;

    /// <summary>Custom simulation space is drawn through the custom object's placement (else like world space).</summary>
    protected abstract bool HonoursCustomSpace { get; }

    // ----- initialisation -----

    /// <summary>
    /// Finds the emitter on the own object and, when it was just found or <paramref name="force"/> is set, takes it
    /// over: capacity, own drawing off, material and texture, hierarchy scaling, a new particle buffer. Then reads
    /// the sprite-sheet settings. False when the object carries no emitter.
    /// </summary>
    public bool Initialize(bool force)
    {
        _transform ??= Owner.Placement;
        bool fetched = false;
        if (pSystem == null)
        {
            pSystem = Owner.Get<ParticleEmitter>();
            fetched = true;
        }
        if (force || fetched)
        {
            if (pSystem == null) return false;
            mainModule = pSystem.Main;
            mainModule.Capacity = MaxParticleCount;
            if (mainModule.Capacity > MaxParticleLimit) mainModule.Capacity = MaxParticleLimit;
            // This graphic advances the emitter itself.
            pSystem.LoopDriven = false;

            pRenderer = Owner.Get<ParticleDrawer>();
            if (pRenderer != null) pRenderer.Enabled = false;

            if (AssignedMaterial == null)
            {
                var shader = ShaderUtil.LoadShader(ParticleShaderPath);
                if (shader != null) Material = new Material(shader);
            }
            currentMaterial = Material;
            if (currentMaterial != null && currentMaterial.HasProperty("_MainTex"))
            {
                currentTexture = currentMaterial.MainTexture;
                if (currentTexture == null)
                {
                    currentTexture = CanvasTextures.White;
                    currentMaterial.MainTexture = currentTexture;
                }
            }
            Material = currentMaterial!;
            mainModule.Scaling = ParticleScaling.Hierarchy;
            simulationSpace = (int)mainModule.Space;
            particles = null;
        }
        if (pSystem == null) return false;
        if (particles == null || force) particles = new ParticleState[pSystem.Main.Capacity];

        textureSheetAnimation = pSystem.SpriteSheet;
        textureSheetAnimationFrames = 0;
        textureSheetAnimationEnabled = textureSheetAnimation.Enabled;
        if (!textureSheetAnimationEnabled) return true;

        var sheet = textureSheetAnimation;
        textureSheetAnimationFrames = sheet.Columns * sheet.Rows;
        textureSheetAnimationFrameSize = new Vector2(1f / sheet.Columns, 1f / sheet.Rows);
        var startFrame = sheet.StartFrame;
        float s = startFrame.Mode == ValueMode.Fixed ? startFrame.High : startFrame.Low;
        textureSheetAnimationMinFrame = (int)MathF.Floor(s * textureSheetAnimationFrames);
        textureSheetAnimationMaxFrame = (int)MathF.Floor(startFrame.High * textureSheetAnimationFrames);
        frameOverTime = sheet.FrameOverLife.Copy();
        return true;
    }

    // ----- canvas-gated play -----

    /// <summary>
    /// Plays when the object is active in the hierarchy (and, with <paramref name="checkPlayOnAwake"/>, its emitter
    /// starts on its own) and every canvas on the object and its ancestors is enabled; stops otherwise.
    /// </summary>
    public void RecheckIsPlaying(bool checkPlayOnAwake)
    {
        bool may = Owner.ActiveInHierarchy;
        if (may && checkPlayOnAwake) may = Owner.Get<ParticleEmitter>() is { } e && e.Main.PlayOnStart;
        if (may && UiCanvas.AllCanvasesEnabled(Owner)) StartPlay();
        else StopPlay();
    }

    /// <summary>Starts play: the emitter and its children restart from the beginning and play.</summary>
    public void StartPlay()
    {
        if (playing) return;
        playing = true;
        if (Initialize(false) && pSystem != null)
        {
            pSystem.Advance(0f, AdvanceOptions.IncludeChildren | AdvanceOptions.Restart);
            pSystem.Play(includeChildren: true);
        }
    }

    /// <summary>Stops play: the emitter and its children stop emitting; the live particles stay where they are.</summary>
    public virtual void StopPlay()
    {
        if (!playing) return;
        playing = false;
        if (Initialize(false) && pSystem != null) pSystem.Stop(includeChildren: true, clear: false);
    }

    /// <summary>Lets the steps run again; with <paramref name="restart"/> the next step restarts the emitter.</summary>
    public void Run(bool restart)
    {
        this.restart = restart;
        Running = true;
    }

    public void Pause() => Running = false;

    /// <summary>Clamps <see cref="quadRange"/> (left and bottom into 0..0.5, right and top into 0.5..1) and applies it.</summary>
    public void ApplyEditorChanged()
    {
        var q = quadRange;
        quadRange = new Vector4(Math.Clamp(q.X, 0f, 0.5f), Math.Clamp(q.Y, 0.5f, 1f), Math.Clamp(q.Z, 0f, 0.5f), Math.Clamp(q.W, 0.5f, 1f));
        quadRangeScaled = quadRange * 2f - Vector4.One;
    }

    // ----- steps -----

    /// <summary>The frame step's work.</summary>
    protected void FrameStep()
    {
        if (!Running || fixedTime || !playing) return;
        Simulate();
        if (TextureChanged()) { pSystem = null; Initialize(false); return; }
        if (ShaderChanged()) { pSystem = null; Initialize(false); }
    }

    /// <summary>The late step's work.</summary>
    protected void LateStep()
    {
        if (!Running) return;
        if (fixedTime && playing)
        {
            Simulate();
            if (TextureChanged() || ShaderChanged()) { pSystem = null; Initialize(false); }
        }
        if (!ReferenceEquals(Material, currentMaterial)) { pSystem = null; Initialize(false); }
    }

    private void Simulate()
    {
        var clock = Runtime.Clock;
        float dt = restart ? 0f : scaledTime ? clock.DeltaTime : clock.UnscaledDeltaTime;
        var options = AdvanceOptions.FixedSteps | (restart ? AdvanceOptions.Restart : AdvanceOptions.None);
        pSystem?.Advance(dt, options);
        restart = false;
        SetVerticesDirty();
    }

    private bool TextureChanged() => currentMaterial != null && !ReferenceEquals(currentTexture, currentMaterial.MainTexture);

    private bool ShaderChanged()
    {
        var m = Material;
        return m != null && currentMaterial != null && !ReferenceEquals(m.Shader, currentMaterial.Shader);
    }

    // ----- engine and canvas callbacks -----

    protected override void OnEnabled()
    {
        quadRangeScaled = quadRange * 2f - Vector4.One;
        RecheckIsPlaying(true);
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        RecheckIsPlaying(false);
        base.OnDisabled();
    }

    public override void OnCanvasHierarchyChanged()
    {
        RecheckIsPlaying(false);
        base.OnCanvasHierarchyChanged();
    }

    protected override void OnParentChanged()
    {
        RecheckIsPlaying(false);
        base.OnParentChanged();
    }

    protected void DropMaterial()
    {
        currentMaterial = null;
        currentTexture = null;
    }

    // ----- mesh -----

    protected override void FillMesh(VertexBuilder builder)
    {
        if (pSystem == null)
        {
            builder.Clear();
            return;
        }
        builder.InitializeListIfRequired();
        var positions = builder.Positions;
        var colors = builder.Colors;
        var uv0 = builder.Uv0;
        var indices = builder.Indices;
        builder.Clear();
        if (!Owner.ActiveInHierarchy || particles == null) return;

        var rect = RectPlacement.Rect;
        float w = rect.Width, h = rect.Height;
        int n = pSystem.ReadParticles(particles);
        if (SortType == ParticleSortType.Desc) Array.Sort(particles, 0, n, ParticleDescCompare.Me);
        else if (SortType == ParticleSortType.Asc) Array.Sort(particles, 0, n, ParticleAscCompare.Me);

        var sheet = textureSheetAnimation;
        bool useSheet = textureSheetAnimationEnabled && sheet != null && textureSheetAnimationFrames > 0;
        var shift = new Vector2(w * (Pivot.X - 0.5f), h * (Pivot.Y - 0.5f));

        for (int k = 0; k < n; k++)
        {
            ref var p = ref particles[k];
            var pos = SpacePosition(p.Position);
            float rotation = p.Rotation.Z;
            var color = p.CurrentColor;
            float size = p.CurrentSize;

            float uMin = quadRange.X, uMax = quadRange.Y, vMin = quadRange.Z, vMax = quadRange.W;
            if (useSheet)
            {
                int f = SheetFrame(in p, sheet!);
                int c = f % sheet!.Columns, r = f / sheet.Columns;
                float fw = textureSheetAnimationFrameSize.X, fh = textureSheetAnimationFrameSize.Y;
                uMin = (c + quadRange.X) * fw;
                uMax = (c + quadRange.Y) * fw;
                vMin = 1f - (r + 1 - quadRange.Z) * fh;
                vMax = 1f - (r + 1 - quadRange.W) * fh;
            }

            colors.Add(color); colors.Add(color); colors.Add(color); colors.Add(color);
            uv0.Add(new Vector4(uMin, vMin, 0, 0));
            uv0.Add(new Vector4(uMin, vMax, 0, 0));
            uv0.Add(new Vector4(uMax, vMax, 0, 0));
            uv0.Add(new Vector4(uMax, vMin, 0, 0));

            float half = size * 0.5f;
            float xa = half * quadRangeScaled.X, xb = half * quadRangeScaled.Y;
            float ya = half * quadRangeScaled.Z, yb = half * quadRangeScaled.W;
            float cx = pos.X + shift.X, cy = pos.Y + shift.Y;
            float t = -rotation * DegToRad;
            if (t == 0f)
            {
                positions.Add(new Vector3(cx + xa, cy + ya, 0));
                positions.Add(new Vector3(cx + xa, cy + yb, 0));
                positions.Add(new Vector3(cx + xb, cy + yb, 0));
                positions.Add(new Vector3(cx + xb, cy + ya, 0));
            }
            else if (use3dRotation)
            {
                var e = p.Rotation * DegToRad;
                // Rotation about z, then x, then y.
                var q = Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
                positions.Add(pos + Vector3.Transform(new Vector3(xa, ya, 0), q));
                positions.Add(pos + Vector3.Transform(new Vector3(xa, yb, 0), q));
                positions.Add(pos + Vector3.Transform(new Vector3(xb, yb, 0), q));
                positions.Add(pos + Vector3.Transform(new Vector3(xb, ya, 0), q));
            }
            else
            {
                float cos = MathF.Cos(t), sin = MathF.Sin(t);
                positions.Add(new Vector3(cx + xa * cos - ya * sin, cy + xa * sin + ya * cos, 0));
                positions.Add(new Vector3(cx + xa * cos - yb * sin, cy + xa * sin + yb * cos, 0));
                positions.Add(new Vector3(cx + xb * cos - yb * sin, cy + xb * sin + yb * cos, 0));
                positions.Add(new Vector3(cx + xb * cos - ya * sin, cy + xb * sin + ya * cos, 0));
            }

            int b = k * 4;
            indices.Add(b); indices.Add(b + 1); indices.Add(b + 2);
            indices.Add(b + 2); indices.Add(b + 3); indices.Add(b);
        }
    }

    /// <summary>A particle position in this object's local space, by the simulation space cached at initialisation.</summary>
    private Vector3 SpacePosition(Vector3 position)
    {
        var own = _transform ?? Owner.Placement;
        switch (simulationSpace)
        {
            case (int)ParticleSpace.World:
                return own.InverseTransformPoint(position);
            case (int)ParticleSpace.Custom:
                if (!HonoursCustomSpace) return own.InverseTransformPoint(position);
                var custom = mainModule?.CustomSpace;
                var world = custom is { IsDestroyed: false } ? Vector3.Transform(position, custom.Placement.LocalToWorld) : position;
                return Vector3.Transform(world, own.WorldToLocal);
            default:
                return position;
        }
    }

    /// <summary>The sheet frame of a particle: progress over its life, cycles, layout and its first frame.</summary>
    private int SheetFrame(in ParticleState p, SpriteSheetSettings sheet)
    {
        float life = 1f - p.RemainingLifetime / p.StartLifetime;
        var fot = frameOverTime!;
        float progress;
        if (fot.LowCurve != null) progress = fot.LowCurve.Evaluate(life);
        else if (fot.HighCurve != null) progress = fot.HighCurve.Evaluate(life);
        else if (fot.High > 0) progress = fot.High - p.RemainingLifetime / p.StartLifetime;
        else progress = life;

        progress *= sheet.Cycles;
        progress -= MathF.Floor(progress);
        progress = Math.Clamp(progress, 0f, 1f);
        if (float.IsNaN(progress)) progress = 0f;

        int frames = textureSheetAnimationFrames;
        int f;
        switch (sheet.Layout)
        {
            case SheetLayout.WholeSheet:
                f = (int)MathF.Floor(progress * frames);
                break;
            case SheetLayout.SingleRow:
                int row = sheet.RandomRow ? (int)((p.Seed >> 1) % (uint)sheet.Rows) : sheet.RowIndex;
                f = (int)MathF.Floor(progress * sheet.Columns) + row * sheet.Columns;
                break;
            default:
                f = 0;
                break;
        }

        int first;
        if (sheet.StartFrame.Mode == ValueMode.Fixed) first = textureSheetAnimationMinFrame;
        else if (textureSheetAnimationMaxFrame - textureSheetAnimationMinFrame >= 1)
            first = textureSheetAnimationMinFrame + (int)(p.Seed % (uint)(textureSheetAnimationMaxFrame - textureSheetAnimationMinFrame));
        else first = 0;

        f = ((f + first) % frames + frames) % frames;
        return f;
    }
}

/// <summary>The UI particle graphic stepped by the frame loop (frame step or late step, as <c>fixedTime</c> says).</summary>
[ScriptClass("UIParticleSystem")]
public class UIParticleSystem : UIParticleGraphic
{
    protected override bool HonoursCustomSpace => true;

    protected override void OnFrame() => FrameStep();

    protected override void OnLateFrame() => LateStep();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        DropMaterial();
    }
}
