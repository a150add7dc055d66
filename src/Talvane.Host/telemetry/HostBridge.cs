using System.Collections;
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Telemetry;

internal static class HostBridge
{
    /// <summary>
    /// Starts <paramref name="body"/> on the shared task host (so it ends with the root object at a soft
    /// reboot); before the boot has set the host up it runs without an owner.
    /// </summary>
    public static Routine StartRoutine(IEnumerator body)
    {
        var host = CoroutineUtil.Host;
        if (host != null && !host.IsDestroyed && host.IsActiveAndEnabled) return host.StartRoutine(body);
        return Runtime.Current.StartRoutine(body);
    }
}
