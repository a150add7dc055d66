using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Delivery;

/// <summary>An axis choice (used by the follow behaviour of the layout helpers).</summary>
[ScriptClass("TalvaneFramework.Direction")]
public enum Direction { Vertical = 0, Horizontal = 1, Both = 2 }
