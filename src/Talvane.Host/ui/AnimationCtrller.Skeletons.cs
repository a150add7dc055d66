namespace Talvane.Host.UI;

// The skeleton graphics an item controller steps. Until the lobby skeleton graphics are part of the host this
// gathers none; the rest of the controller does not depend on them.
public partial class AnimationCtrller
{
    private int SkeletonCount => 0;

    private void GatherSkeletons() { }

    private void UpdateSkeletons() { }

    private void LateUpdateSkeletons() { }

    private bool SkeletonsHaveDead() => false;
}
