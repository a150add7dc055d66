using System.Numerics;
using Talvane.Engine.Canvas;

namespace Talvane.Engine.Skeletal;

/// <summary>
/// A skeleton drawn on a canvas: it owns a <see cref="Skeletal.Skeleton"/> and an <see cref="Skeletal.AnimationState"/>
/// made from <see cref="skeletonDataAsset"/>, advances them by a time step (<see cref="Advance"/>) and builds their
/// mesh into its canvas renderer state (<see cref="RebuildMesh"/>). This base has no per-frame callbacks of its own:
/// <see cref="SkeletonGraphic"/> steps it from the frame loop, other owners call the steps themselves.
/// <list type="bullet">
/// <item>The canvas's mesh fill of this graphic only clears the vertex builder (the canvas never draws a default
/// rectangle for it); every canvas rebuild of its vertices is followed by <see cref="RebuildMesh"/>.</item>
/// <item><see cref="VertexHook"/> receives the whole position array (entries past the vertex count are zero)
/// after the bounds are taken and before the mesh receives positions, texture coordinates and colours.</item>
/// </list>
/// </summary>
public abstract class SkeletonGraphicBase : MaskableGraphic
{
    /// <summary>The skeleton, its animations and its atlas page the graphic draws.</summary>
    [TemplateField] public SkeletonDataAsset? skeletonDataAsset;
    public string initialSkinName = string.Empty;
    public bool initialFlipX;
    public bool initialFlipY;
    public string startingAnimation = string.Empty;
    public bool startingLoop;
    public float timeScale = 1f;
    public bool freeze;
    public bool unscaledTime;

    /// <summary>False from the end of <see cref="Initialize"/> until the first <see cref="Advance"/>.</summary>
    [TemplateSkip] public bool wasUpdatedAfterInit = true;

    public Skeleton? Skeleton { get; protected set; }
    public AnimationState? AnimationState { get; protected set; }
    public SkeletonMeshBuilder MeshBuilder { get; } = new();
    /// <summary>Box around the built positions, taken before <see cref="VertexHook"/> runs.</summary>
    public BoundsF MeshBounds { get; private set; }
    public bool IsValid => Skeleton != null;

    /// <summary>Run by <see cref="Advance"/> after the animation is applied, before the world transforms.</summary>
    public event Action<SkeletonGraphicBase>? UpdateLocal;
    /// <summary>Run after the world transforms; when set, the world transforms are computed once more after it.</summary>
    public event Action<SkeletonGraphicBase>? UpdateWorld;
    /// <summary>Run at the end of <see cref="Advance"/>.</summary>
    public event Action<SkeletonGraphicBase>? UpdateComplete;
    /// <summary>Run on the built buffers before the bounds are taken.</summary>
    public event Action<SkeletonMeshBuilder>? PostProcessVertices;
    /// <summary>Run when <see cref="Initialize"/> has made a new skeleton.</summary>
    public event Action<SkeletonGraphicBase>? Rebuilt;
    /// <summary>Run after the mesh went to the canvas renderer.</summary>
    public event Action<SkeletonGraphicBase>? MeshUpdated;
    /// <summary>Receives the position array before the mesh takes it; may move positions in place.</summary>
    public Action<Vector3[]>? VertexHook;

    protected void RunUpdateLocal() => UpdateLocal?.Invoke(this);
    protected bool HasUpdateWorld => UpdateWorld != null;
    protected void RunUpdateWorld() => UpdateWorld?.Invoke(this);
    protected void RunUpdateComplete() => UpdateComplete?.Invoke(this);

    /// <summary>Drops every hook (teardown).</summary>
    protected void ClearHooks()
    {
        UpdateLocal = UpdateWorld = UpdateComplete = null;
        PostProcessVertices = null; Rebuilt = null; MeshUpdated = null; VertexHook = null;
    }

    /// <summary>The first atlas page's texture when the skeleton has one.</summary>
    public override Texture? MainTexture => skeletonDataAsset?.FirstMaterial?.MainTexture ?? base.MainTexture;

    /// <summary>
    /// Makes the skeleton and animation state from <see cref="skeletonDataAsset"/> (again when <paramref name="overwrite"/>),
    /// applies <see cref="initialSkinName"/>, the flips and <see cref="startingAnimation"/> on track 0.
    /// Nothing without an asset, or when a skeleton exists and <paramref name="overwrite"/> is false.
    /// </summary>
    public virtual void Initialize(bool overwrite)
    {
        if (skeletonDataAsset == null) return;
        if (Skeleton != null && !overwrite) return;
        var data = skeletonDataAsset.GetSkeletonData();
        var stateData = skeletonDataAsset.GetAnimationStateData();
        if (data == null || stateData == null) return;
        AnimationState = new AnimationState(stateData);
        Skeleton = new Skeleton(data) { ScaleX = initialFlipX ? -1 : 1, ScaleY = initialFlipY ? -1 : 1 };
        Renderer.MainTexture = MainTexture;
        SetMaterialDirty();
        if (!string.IsNullOrEmpty(initialSkinName) && !Skeleton.SetSkin(initialSkinName))
            Log.Warning($"Skeleton graphic '{Name}': skin \"{initialSkinName}\" not found in \"{skeletonDataAsset.Name}\".", this);
        Skeleton.SetSlotsToSetupPose();
        Skeleton.UpdateWorldTransform();
        if (!string.IsNullOrEmpty(startingAnimation) && data.FindAnimation(startingAnimation) is { } anim)
            AnimationState.SetAnimation(0, anim, startingLoop);
        wasUpdatedAfterInit = false;
        Rebuilt?.Invoke(this);
    }

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> × <see cref="timeScale"/>: the skeleton clock, then the animation
    /// state, which is applied; then <see cref="UpdateLocal"/>, world transforms, <see cref="UpdateWorld"/> (and world
    /// transforms again), <see cref="UpdateComplete"/>. Nothing without a skeleton.
    /// </summary>
    public virtual void Advance(float deltaTime)
    {
        if (Skeleton == null || AnimationState == null) return;
        deltaTime *= timeScale;
        Skeleton.Update(deltaTime);
        AnimationState.Update(deltaTime);
        AnimationState.Apply(Skeleton);
        RunUpdateLocal();
        Skeleton.UpdateWorldTransform();
        if (HasUpdateWorld)
        {
            RunUpdateWorld();
            Skeleton.UpdateWorldTransform();
        }
        RunUpdateComplete();
        wasUpdatedAfterInit = true;
    }

    /// <summary>The frame's time step: unscaled when <see cref="unscaledTime"/> is set.</summary>
    protected float FrameDelta => unscaledTime ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.DeltaTime;

    /// <summary>
    /// Builds the skeleton's mesh into the canvas renderer state: skeleton colour from the graphic colour, positions
    /// scaled by the canvas's reference pixels per unit (100 without a canvas), <see cref="PostProcessVertices"/>,
    /// bounds, <see cref="VertexHook"/>, then positions, texture coordinates and colours, the triangles when they
    /// changed, and <see cref="ModifyMesh"/>. Nothing without a skeleton.
    /// </summary>
    public void RebuildMesh()
    {
        if (Skeleton == null) return;
        Skeleton.Color = Color;
        float ppu = Canvas?.ReferencePixelsPerUnit ?? 100f;
        var mb = MeshBuilder;
        mb.Build(Skeleton, ColorF.White, ppu);
        PostProcessVertices?.Invoke(mb);
        MeshBounds = mb.Bounds();
        VertexHook?.Invoke(mb.Positions);
        var mesh = Renderer.Mesh;
        int n = mb.VertexCount;
        mesh.Positions.Clear(); mesh.Uv0.Clear(); mesh.Colors.Clear();
        mesh.Uv1.Clear(); mesh.Uv2.Clear(); mesh.Uv3.Clear(); mesh.Normals.Clear(); mesh.Tangents.Clear();
        for (int i = 0; i < n; i++)
        {
            mesh.Positions.Add(mb.Positions[i]);
            mesh.Uv0.Add(new Vector4(mb.Uvs[i], 0, 0));
            mesh.Colors.Add(mb.Colors[i]);
        }
        if (mb.TrianglesChanged || mesh.Indices.Count != mb.Triangles.Count)
        {
            mesh.Indices.Clear();
            mesh.Indices.AddRange(mb.Triangles);
        }
        ModifyMesh(mesh);
        mesh.MarkChanged();
        MeshUpdated?.Invoke(this);
    }

    /// <summary>Last change to the built mesh before it is drawn (nothing here).</summary>
    protected virtual void ModifyMesh(Mesh mesh) { }

    protected override void FillMesh(VertexBuilder builder) => builder.Clear();

    protected override void UpdateGeometry(VertexBuilder builder)
    {
        base.UpdateGeometry(builder);
        RebuildMesh();
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (Skeleton == null && skeletonDataAsset != null)
        {
            Initialize(false);
            RebuildMesh();
        }
    }
}

/// <summary>
/// The skeleton graphic stepped by the frame loop: each frame it advances by the frame's time step (unless
/// <see cref="SkeletonGraphicBase.freeze"/> is set), and late in each frame it rebuilds its mesh (advancing by 0
/// first when it has not been advanced since <see cref="SkeletonGraphicBase.Initialize"/>).
/// Destroying it drops its hooks and its mesh.
/// </summary>
public class SkeletonGraphic : SkeletonGraphicBase
{
    protected internal override void OnFrame() => FrameStep();

    protected internal override void OnLateFrame() => LateStep();

    /// <summary>The per-frame step.</summary>
    protected virtual void FrameStep()
    {
        if (freeze) return;
        Advance(FrameDelta);
    }

    /// <summary>The late step: the mesh rebuild.</summary>
    protected void LateStep()
    {
        if (!wasUpdatedAfterInit) Advance(0);
        if (freeze) return;
        RebuildMesh();
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        ClearHooks();
        Renderer.Mesh.Clear();
    }
}
