using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Host.UI;

/// <summary>
/// The visibility test of the self-animating UI components: a component plays only while its object is active in
/// the hierarchy and every canvas on the object and its ancestors is enabled (no canvas at all passes). The
/// component's own switch is not part of it: a disabled component simply gets no steps, and resumes where it was.
/// </summary>
internal static class PlayGate
{
    public static bool Open(Component c) => !c.IsDestroyed && c.Owner.ActiveInHierarchy && UiCanvas.AllCanvasesEnabled(c.Owner);

    /// <summary>The frame time the components advance by: scaled or unscaled.</summary>
    public static float Delta(Component c, bool scaled) => scaled ? c.Runtime.Clock.DeltaTime : c.Runtime.Clock.UnscaledDeltaTime;
}
