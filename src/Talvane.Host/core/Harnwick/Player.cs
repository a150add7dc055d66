using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core.Harnwick;

/// <summary>A plain player record that the scripts create and fill.</summary>
[ScriptClass("Harnwick.Player")]
public sealed class Player
{
    public long Credits;
    public int Level;
    public int Vip;
}
