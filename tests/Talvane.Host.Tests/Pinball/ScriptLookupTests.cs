/*
 * Checks what Lua scripts can reach of PinBallDataManager, first through reflection and then
 * through a real LuaEnv, and that PinballPlay makes its lookup once the runtime steps. The lookup
 * tests assign Packaged a small table of keys before they create the script environment or the
 * component, so that each key under test is known to be present or absent.
 */
using System.Reflection;
using Talvane.Host.Core.Scripting;
using Talvane.Host.Pinball;

namespace Talvane.Host.Tests.Pinball;

public sealed class ScriptLookupTests : PinballFixture
{
    [Fact]
    public void The_scripts_reach_exactly_the_manager_members_they_bind_to()
    {
        Assert.Equal("PinBallDataManager", typeof(PinBallDataManager).GetCustomAttribute<ScriptClassAttribute>()?.Path);
        // DeclaredOnly leaves out inherited members, and the IsSpecialName test drops property
        // accessors such as get_Me, so a property counts once. A visible public constructor would
        // show up as ".ctor" and break the expected list.
        var visible = typeof(PinBallDataManager)
            .GetMembers(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m is FieldInfo or PropertyInfo or MethodInfo { IsSpecialName: false } or ConstructorInfo)
            .Where(m => m.GetCustomAttribute<ScriptHiddenAttribute>() == null)
            .Select(m => m.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(new[] { "AddToDict", "BindLua", "FakeMe", "GetPath", "Me", "WriteToProto" }, visible);
        foreach (var t in new[] { typeof(Bounce), typeof(Obstacle), typeof(SpawnBalls), typeof(SpawnObstacles), typeof(PinballPlay) })
            Assert.Null(t.GetCustomAttribute<ScriptClassAttribute>());
    }

    [Fact]
    public void A_script_gets_a_recorded_move_as_json_and_a_missing_key_as_a_script_error()
    {
        // The table holds this Port3 key with reward5 but not with reward6, which makes reward6
        // the missing key below.
        Packaged = Bytes(TableWith(new[] { ("Port3%2%3%0%reward5", 1), ("Port1%0%0%0%reward2", 2) }));
        using var env = new LuaEnv();
        var results = env.DoString("""
            local m = CS.PinBallDataManager.Me
            m:BindLua({})
            local json = m:GetPath("Port3%2%3%0%reward5")
            local ok, err = pcall(function() return m:GetPath("Port3%2%3%0%reward6") end)
            return json, ok, tostring(err), CS.PinBallDataManager.FakeMe == m
            """, "pinball");

        Assert.Equal("{ \"port\": \"Port3\", \"bucket\": \"reward5\", \"startPos\": { \"y\": 420 }, \"endFrame\": 200 }", results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("Port3%2%3%0%reward6", (string)results[2]!);
        Assert.Equal(true, results[3]);
    }

    [Fact]
    public void The_play_test_component_looks_up_its_fixed_key_when_it_starts()
    {
        Packaged = Bytes(TableWith(new[] { ("Port3%2%3%0%reward5", 1) }));
        // Capturing starts before the component exists, so a line logged on creation or during the
        // step is caught.
        using var log = new Core.LogCapture();
        var play = Rt.CreateObject("Play").Add<PinballPlay>();
        Rt.Step(0.02f);
        Assert.Contains(log.Lines, l => l.Text == "Port3%2%3%0%reward5");
        Assert.Contains("\"endFrame\": 200", play.pb);
    }
}
