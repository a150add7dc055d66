using Talvane.Engine;
using Talvane.Engine.Canvas;
using Talvane.Host.Core;
using Talvane.Host.Delivery.WebDownloadImage;
using Talvane.Host.UI;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>
/// Stands in for the authored templates a game's screens come from: scripts cannot name a component type, so the
/// soak's script asks for an object with one of the components that keep script callbacks, and then arms it
/// through the component's own script interface.
/// </summary>
public static class SoakKit
{
    public static Component Add(string name, string kind)
    {
        var o = Runtime.Current.CreateObject(name);
        o.UsePlacement(new RectPlacement());
        return kind switch
        {
            "XLuaPanel" => o.Add<XLuaPanel>(),
            "XLPCommonLifeCycle" => o.Add<XLPCommonLifeCycle>(),
            "XLPUpdateLifeCycle" => o.Add<XLPUpdateLifeCycle>(),
            "XLPLateUpdateLifeCycle" => o.Add<XLPLateUpdateLifeCycle>(),
            "XLPFixedUpdateLifeCycle" => o.Add<XLPFixedUpdateLifeCycle>(),
            "XLPApplicationPauseLifeCycle" => o.Add<XLPApplicationPauseLifeCycle>(),
            "FlyerGenerator" => o.Add<FlyerGenerator>(),
            "AnimationBehaviour" => o.Add<AnimationBehaviour>(),
            "WebImage" => AddWebImage(o),
            _ => throw new ArgumentException("no such kind: " + kind),
        };
    }

    private static WebImage AddWebImage(SceneObject o)
    {
        o.Add<TextureImage>();
        return o.Add<WebImage>();
    }

    /// <summary>Destroys the component's object (the reported case: a panel whose object is gone, its test function not).</summary>
    public static void DestroyOwner(Component c) => c.Owner.Destroy();
}
