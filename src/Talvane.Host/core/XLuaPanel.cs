using System.Numerics;
using Talvane.Engine;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>Designer-set named values for the scripts to read, plus a list of named test functions.</summary>
[ScriptClass("XLuaPanel")]
public sealed class XLuaPanel : Component
{
    public SceneObject[] gameObjects = [];
    public XLPInt[] ints = [];
    public XLPLong[] longs = [];
    public XLPBool[] bools = [];
    public XLPDouble[] doubles = [];
    public XLPString[] strings = [];
    public XLPVector3[] vector3s = [];
    public XLPColor[] colors = [];
    public XLPSprite[] sprites = [];
    public XLPCurve[] curves = [];
    public List<XLPTestData>? testFuncList;
    public string? luaFilePath;
    public string? luaFilePathRuntime;

    /// <summary>Sets <see cref="luaFilePathRuntime"/> to "Assets/LuaScript/" + <paramref name="relativeLuaPath"/> + ".lua".</summary>
    public void SetRuntimeLuaPath(string relativeLuaPath)
    {
        luaFilePathRuntime = string.Join('/', "Assets", "LuaScript", relativeLuaPath) + ".lua";
    }

    /// <summary>Appends a named test function; the list is created on first use and duplicate names are kept.</summary>
    public void AddTestFunc(string name, ScriptFunction? func)
    {
        testFuncList ??= new List<XLPTestData>();
        testFuncList.Add(new XLPTestData { funcName = name, func = func });
    }

    protected override void OnDestroyed()
    {
        gameObjects = [];
        ints = [];
        longs = [];
        bools = [];
        doubles = [];
        strings = [];
        vector3s = [];
        colors = [];
        sprites = [];
        curves = [];
    }
}

/// <summary>A named value of an XLuaPanel set in its template: `name` and `value`, an integer.</summary>
[ScriptClass("XLPInt")] public sealed class XLPInt { public string? name; public int value; }
/// <summary>A named value of an XLuaPanel set in its template: `name` and `value`, a 64-bit integer.</summary>
[ScriptClass("XLPLong")] public sealed class XLPLong { public string? name; public long value; }
/// <summary>A named value of an XLuaPanel set in its template: `name` and `value`, a number.</summary>
[ScriptClass("XLPDouble")] public sealed class XLPDouble { public string? name; public double value; }
/// <summary>A named value of an XLuaPanel set in its template: `name` and `value`, a text.</summary>
[ScriptClass("XLPString")] public sealed class XLPString { public string? name; public string? value; }
/// <summary>A named value of an XLuaPanel set in its template: `name` and `value`, a boolean.</summary>
[ScriptClass("XLPBool")] public sealed class XLPBool { public string? name; public bool value; }
/// <summary>A named value of an XLuaPanel set in its template: `name` and `value`, a 3-component vector.</summary>
[ScriptClass("XLPVector3")] public sealed class XLPVector3 { public string? name; public Vector3 value; }
/// <summary>A named value of an XLuaPanel set in its template: `name` and `value`, a colour.</summary>
[ScriptClass("XLPColor")] public sealed class XLPColor { public string? name; public ColorF value; }
/// <summary>A named value of an XLuaPanel set in its template: `name` and `value`, a sprite.</summary>
[ScriptClass("XLPSprite")] public sealed class XLPSprite { public string? name; public Sprite? value; }
/// <summary>A named value of an XLuaPanel set in its template: `name` and `value`, an animation curve (an empty one when made).</summary>
[ScriptClass("XLPCurve")] public sealed class XLPCurve { public string? name; public ValueCurve value = new(); }

/// <summary>A named test function of an <see cref="XLuaPanel"/>; not reachable from the scripts.</summary>
public sealed class XLPTestData
{
    public string? funcName;
    public ScriptFunction? func;
}
