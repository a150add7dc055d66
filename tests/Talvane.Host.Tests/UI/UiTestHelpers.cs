using Talvane.Engine;

namespace Talvane.Host.Tests.UI;

internal static class UiTestHelpers
{
    /// <summary>Attaches a configured component (its fields are set before its creation callback runs).</summary>
    public static T Put<T>(this SceneObject o, T component) where T : Component
    {
        o.Add(component);
        return component;
    }
}
