using Talvane.Host.Core.Scripting;
using Talvane.Host.UI;

namespace Talvane.Host.Core;

/// <summary>The slot list of animation controllers, named so that the scripts can reach the registry's lists.</summary>
[ScriptClass("IndexListACB")]
public class IndexListACB : IndexList<AnimationCtrllerBase>
{
    public IndexListACB() { }

    public IndexListACB(int capacity) : base(capacity) { }
}
