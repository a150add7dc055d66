namespace Talvane.Engine.Skeletal;

/// <summary>One clip an animator is playing: its name, the time into it in seconds, its weight and whether it loops.</summary>
public readonly record struct SkeletonClipState(string ClipName, float Time, float Weight, bool Loop);

/// <summary>
/// A component that plays named clips in layers (an animator). A skeleton driven by it shows, for every layer in
/// order, the skeleton animations named like the clips the layer is playing.
/// </summary>
public interface ISkeletonClipSource
{
    int ClipLayerCount { get; }
    /// <summary>Fills <paramref name="states"/> with the clips layer <paramref name="layer"/> plays now (none before it started).</summary>
    void GetClipStates(int layer, List<SkeletonClipState> states);
}

/// <summary>
/// Applies an animator's current clips to a skeleton: the skeleton goes back to its setup pose, then every clip
/// whose name matches an animation of the skeleton data is applied, layer by layer, mixed in by its weight
/// (a weight of 1 or more replaces what lower clips posed). The animator carries the time, so an animator whose
/// speed is 0 holds the pose. Events keyed in the skeleton animations are not fired from here.
/// </summary>
public sealed class SkeletonClipTranslator
{
    private readonly List<SkeletonClipState> _states = new();

    public ISkeletonClipSource? Source { get; private set; }
    public SkeletonData? Data { get; private set; }

    public void Initialize(ISkeletonClipSource? source, SkeletonData? data)
    {
        Source = source;
        Data = data;
    }

    /// <summary>Poses the skeleton from the source; does nothing without a source.</summary>
    public void Apply(Skeleton skeleton)
    {
        if (Source == null) return;
        var data = Data ?? skeleton.Data;
        skeleton.SetBonesToSetupPose();
        for (int layer = 0; layer < Source.ClipLayerCount; layer++)
        {
            _states.Clear();
            Source.GetClipStates(layer, _states);
            foreach (var s in _states)
            {
                if (s.Weight <= 0) continue;
                var anim = data.FindAnimation(s.ClipName);
                if (anim == null) continue;
                anim.Apply(skeleton, Math.Max(0f, s.Time), s.Loop, Math.Min(1f, s.Weight));
            }
        }
    }
}
