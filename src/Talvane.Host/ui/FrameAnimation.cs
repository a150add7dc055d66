using System.Numerics;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.UI;

/// <summary>
/// Base of small looping UI animations on their own timer. They play only while visible: their object active in the
/// hierarchy and every canvas on it and above it enabled, tested again when the component is enabled or disabled,
/// when a canvas above it changes and when its parent changes (switching the component alone off and on again keeps
/// the cycle; a disabled component is simply not stepped). Every change of the playing state
/// starts <see cref="PassTimes"/> over at 0. Each cycle lasts <see cref="Duration"/> seconds and is sampled through
/// <see cref="Curve"/>; 0 stops the animation.
/// </summary>
public abstract class PlayingWithCanvasBase : Component, ICanvasHierarchyListener
{
    public float Duration = 1f;
    public ValueCurve Curve = UiDefaultCurves.Linear();
    public bool FixedTime;
    public bool ScaledTime = true;
    public float PassTimes;
    [TemplateSkip] public bool playing;

    protected override void OnFrame() { if (!FixedTime) Advance(); }
    protected override void OnLateFrame() { if (FixedTime) Advance(); }
    protected override void OnEnabled() => RecheckIsPlaying();
    protected override void OnDisabled() => RecheckIsPlaying();
    public virtual void OnCanvasHierarchyChanged() => RecheckIsPlaying();
    protected override void OnParentChanged() => RecheckIsPlaying();

    public virtual void ResetPlayParam() => PassTimes = 0;

    public virtual bool ShouldPlay() => playing && Duration != 0;

    public virtual void RecheckIsPlaying()
    {
        bool should = Owner.ActiveInHierarchy && UiCanvas.AllCanvasesEnabled(Owner);
        if (playing == should) return;
        playing = should;
        ResetPlayParam();
    }

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds and shows it.</summary>
    public abstract void UpdatePercent(float deltaTime);

    public void StartPlay()
    {
        if (playing) return;
        playing = true;
        ResetPlayParam();
    }

    public void StopPlay()
    {
        if (!playing) return;
        playing = false;
        ResetPlayParam();
    }

    private void Advance()
    {
        if (!Owner.ActiveInHierarchy || !ShouldPlay()) return;
        UpdatePercent(PlayGate.Delta(this, ScaledTime));
    }
}

/// <summary>
/// A flip-book over a sprite sheet of <see cref="HorCount"/> columns and <see cref="ColCount"/> rows: the image gets a
/// copy of its material whose "_MainTex" scale shows one cell, and each step moves the "_MainTex" offset to the cell
/// of the current frame. Frames run left to right, then top to bottom, starting each cycle at <see cref="StartFrame"/>.
/// The sheet is set up when the component is created; an image without a sprite or material, or counts that multiply
/// to 0, leave it unset and the animation never plays.
/// </summary>
public class FrameAnimation : PlayingWithCanvasBase
{
    public int HorCount = 1;
    public int ColCount = 1;
    public int StartFrame;
    public bool RandomStartFrame;
    [TemplateSkip] public SpriteImage? _image;
    [TemplateSkip] public int _frameCount;
    [TemplateSkip] public bool _inited;
    [TemplateSkip] public Vector2[] _offsetVectors = Array.Empty<Vector2>();

    protected override void OnCreated() => SetUpSheet();

    public override bool ShouldPlay() => base.ShouldPlay() && _inited;

    /// <summary>Lengthens the cycle by <paramref name="duration"/> seconds.</summary>
    public virtual void RandomDuration(float duration) => Duration += duration;

    private void SetUpSheet()
    {
        _image = Owner.Get<SpriteImage>();
        _frameCount = HorCount * ColCount;
        if (_image == null) return;
        var sprite = _image.Sprite;
        var material = _image.Material;
        if (sprite == null || material == null || material.IsDestroyed || _frameCount <= 0) return;
        var tex = _image.MainTexture;
        float w = tex?.Width ?? 0, h = tex?.Height ?? 0;
        if (w <= 0 || h <= 0) return;

        var copy = new Material(material);
        _image.Material = copy;
        MaterialTexture.SetScale(copy, Material.MainTexId, new Vector2(1f / HorCount, 1f / ColCount));
        var r = sprite.TextureRect;
        _offsetVectors = new Vector2[_frameCount];
        for (int i = 0; i < ColCount; i++)
            for (int j = 0; j < HorCount; j++)
            {
                float u = r.X / w + (r.Width / HorCount / w) * j - (1f / HorCount) * (r.X / w);
                float v = r.Y / h + (r.Height / ColCount / h) * (ColCount - 1 - i) - (1f / ColCount) * (r.Y / h);
                _offsetVectors[j + i * HorCount] = new Vector2(u, v);
            }
        if (RandomStartFrame) StartFrame = RandomSource.Shared.Range(0, _frameCount);
        _inited = true;
    }

    public override void UpdatePercent(float deltaTime)
    {
        if (!_inited || _image == null || _image.IsDestroyed) return;
        PassTimes += deltaTime;
        float c = PassTimes / Duration;
        float t = Math.Clamp(c - MathF.Floor(c), 0f, 1f);
        float e = UiDefaultCurves.Eval(Curve, t);
        float k = StartFrame + (int)MathF.Floor(e * _frameCount);
        int index = (int)Math.Clamp(k - MathF.Floor(k / _frameCount) * _frameCount, 0, _frameCount);
        // Float rounding can land the wrapped index on the count itself, which has no table entry.
        if (index >= _frameCount) index = _frameCount - 1;
        var material = _image.Material;
        MaterialTexture.SetOffset(material, Material.MainTexId, _offsetVectors[index]);
        material.SetColor(Material.ColorId, _image.Color);
    }
}

/// <summary>Turns its object from <see cref="StartRotation"/> to <see cref="EndRotation"/> (Euler degrees) over each cycle.</summary>
public class RotatingObject : PlayingWithCanvasBase
{
    public Vector3 StartRotation;
    public Vector3 EndRotation;

    public override void UpdatePercent(float deltaTime)
    {
        if (Duration == 0) return;
        PassTimes += deltaTime;
        float r = PassTimes % Duration;
        float t = Math.Clamp(UiDefaultCurves.Eval(Curve, r / Duration), 0f, 1f);
        var euler = StartRotation + (EndRotation - StartRotation) * t;
        Placement.LocalRotation = EulerRotation(euler);
    }

    /// <summary>The rotation of Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion EulerRotation(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }
}

/// <summary>
/// The scale and offset of a material's texture as the content's shaders read them: the vector "{name}_ST" holding
/// (scale x, scale y, offset x, offset y); scale (1, 1) and offset (0, 0) while unset.
/// </summary>
public static class MaterialTexture
{
    private static readonly Dictionary<int, int> s_stIds = new();

    private static int StId(int textureId)
    {
        if (!s_stIds.TryGetValue(textureId, out var id))
            s_stIds[textureId] = id = ShaderProperty.ToId((ShaderProperty.NameOf(textureId) ?? "_MainTex") + "_ST");
        return id;
    }

    private static Vector4 Get(Material m, int textureId) => m.HasValue(StId(textureId)) ? m.GetVector(StId(textureId)) : new Vector4(1, 1, 0, 0);

    public static void SetScale(Material m, int textureId, Vector2 scale)
    {
        var st = Get(m, textureId);
        m.SetVector(StId(textureId), new Vector4(scale.X, scale.Y, st.Z, st.W));
    }

    public static void SetOffset(Material m, int textureId, Vector2 offset)
    {
        var st = Get(m, textureId);
        m.SetVector(StId(textureId), new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    public static Vector2 GetScale(Material m, int textureId) { var st = Get(m, textureId); return new Vector2(st.X, st.Y); }
    public static Vector2 GetOffset(Material m, int textureId) { var st = Get(m, textureId); return new Vector2(st.Z, st.W); }
}
