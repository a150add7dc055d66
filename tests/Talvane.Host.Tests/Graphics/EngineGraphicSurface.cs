using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Graphics;

/// <summary>
/// What every script-facing image shows from the engine's maskable graphic and its bases once the engine types are
/// registered for the scripts (as they are before any game script runs). The engine's texture hook is overridden by
/// the image core, which shows its own `mainTexture` instead.
/// </summary>
internal static class EngineGraphicSurface
{
    public static IEnumerable<string> InstanceMembers
    {
        get
        {
            ScriptTypes.Register();
            return TypeBinding.Get(typeof(Talvane.Engine.Canvas.MaskableGraphic)).Instance.Keys.Where(k => k != "MainTexture");
        }
    }

    public static IEnumerable<string> StaticMembers
    {
        get
        {
            ScriptTypes.Register();
            return TypeBinding.Get(typeof(Talvane.Engine.Canvas.MaskableGraphic)).Static.Keys;
        }
    }

    /// <summary>The binding of <paramref name="type"/> as the scripts see it once the engine types are registered.</summary>
    public static TypeBinding Binding(Type type)
    {
        ScriptTypes.Register();
        return TypeBinding.Get(type);
    }

    /// <summary>The members a registered image shows: its documented list plus the engine bases' members.</summary>
    public static IOrderedEnumerable<string> With(IEnumerable<string> documented) =>
        documented.Union(InstanceMembers).OrderBy(x => x, StringComparer.Ordinal);
}
