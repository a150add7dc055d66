using Talvane.Host.Core.Scripting;

namespace Talvane.Host.UI;

/// <summary>
/// The lobby form of <see cref="UIParticleSystem"/>: the same settings and work, but the frame loop never steps it;
/// the animation controller that gathered it calls <see cref="update"/> and <see cref="lateUpdate"/>, whether or not
/// this component itself is enabled. A custom simulation space is drawn like world space.
/// </summary>
[ScriptClass("UIParticleSystemManaged")]
public class UIParticleSystemManaged : UIParticleGraphic
{
    protected override bool HonoursCustomSpace => false;

    /// <summary>The frame step, called by the controller.</summary>
    public void update() => FrameStep();

    /// <summary>The late step, called by the controller.</summary>
    public void lateUpdate() => LateStep();

    protected override void OnDestroyed()
    {
        DropMaterial();
        base.OnDestroyed();
    }
}
