/*
 * Checks that registering a base class late also updates the script binding of a subclass that was
 * already bound. The order is the point: LateDerived is looked up first, then LateBase is
 * registered, then the binding and a real script are checked.
 */
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Tests.Scripting;

public class LateBase
{
    public int BaseValue = 7;
}

[ScriptClass("Fixtures.LateDerived")]
public sealed class LateDerived : LateBase
{
    public int Own = 1;
}

public class LateBaseRegistrationTests
{
    [Fact]
    public void A_base_registered_after_its_subclass_was_bound_shows_its_members_there()
    {
        ScriptRegistry.RegisterAssembly(typeof(LateDerived).Assembly);
        // This lookup binds LateDerived while its base is still unknown to the scripts, so the
        // inherited field must be missing.
        Assert.DoesNotContain("BaseValue", TypeBinding.Get(typeof(LateDerived)).Instance.Keys);

        ScriptRegistry.RegisterType(typeof(LateBase), "Fixtures.LateBase");

        var keys = TypeBinding.Get(typeof(LateDerived)).Instance.Keys;
        Assert.Contains("BaseValue", keys);
        Assert.Contains("Own", keys);
        using var env = new LuaEnv();
        env.Global.Set("d", new LateDerived());
        Assert.Equal(new object?[] { 7L, 1L }, env.DoString("return d.BaseValue, d.Own", "late"));
    }
}
