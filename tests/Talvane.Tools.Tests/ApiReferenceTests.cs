using Talvane.Host.Core.Scripting;
using Talvane.Tools.Cli;

namespace Talvane.Tools.Tests;

/// <summary>The committed script interface reference is the one the registry gives, and editors can read it.</summary>
public sealed class ApiReferenceTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file, so it works at
    /// whatever depth the build output lies.
    /// </summary>
    private static string DocsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Talvane.sln"))) return Path.Combine(dir.FullName, "docs");
        throw new DirectoryNotFoundException("the repository root was not found");
    }

    [Fact]
    public void The_committed_reference_matches_the_registry()
    {
        var docs = DocsFolder();
        foreach (var (file, text) in ApiReference.Texts())
        {
            var path = Path.Combine(docs, file);
            Assert.True(File.Exists(path), $"{path} is missing: run `dotnet run --project tools/Talvane.Tools.Cli -- api --out docs`");
            // The comparison is exact, line endings included. Assert.True is used so that a
            // failure gives the command to run instead of a text difference.
            Assert.True(File.ReadAllText(path) == text,
                $"{path} is out of date with the script interface: run `dotnet run --project tools/Talvane.Tools.Cli -- api --out docs` and commit it");
        }
    }

    [Fact]
    public void The_definition_file_is_lua_that_names_every_class_and_its_methods()
    {
        var lua = ScriptCatalogue.WriteLuaDefinitions();
        using var env = new LuaEnv();
        // run in a table of its own, so the real CS stays; every class path then leads to a table of its methods
        var result = env.DoString("""
            local text = ...
            local sandbox = {}
            local chunk, err = load(text, "cs-api.lua", "t", sandbox)
            if not chunk then return err end
            chunk()
            local cs = sandbox.CS
            return type(cs.LuaUI.AddLabel), type(cs.TalvaneFramework.HttpClient.Request), type(cs.Vector2), cs.Label == nil
            """.Replace("local text = ...", "local text = " + LongString(lua)));
        Assert.Equal(new object?[] { "function", "function", "table", false }, result);
        Assert.Contains("---@class CS.Label : CS.MaskableGraphic", lua);
        Assert.Contains("---@return CS.Label", lua);
    }

    /// <summary>The block of one class in the definition file, from its annotations to its table.</summary>
    private static string LuaClass(string lua, string path)
    {
        int start = lua.IndexOf($"---@class CS.{path} ", StringComparison.Ordinal);
        if (start < 0) start = lua.IndexOf($"---@class CS.{path}\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "no class " + path);
        int end = lua.IndexOf($"\nCS.{path} = {{}}", start, StringComparison.Ordinal);
        return lua[start..end];
    }

    [Theory]
    // a parameter declared to take null may be left out (the README passes nil)
    [InlineData("LuaUI", null, "---@param parent? CS.SceneObject")]
    // canvas components carry a rectangle placement, lists are host lists, a singleton not made yet is nil
    [InlineData("Label", "Placement", "---@field Placement CS.RectPlacement # read only")]
    [InlineData("SceneObject", "Children", "---@field Children CS.List<CS.SceneObject> # read only")]
    [InlineData("TimerUtil", "Me", "---@field Me CS.TimerUtil? # read only")]
    // an enum the scripts cannot name gives its values; a component's start value when it is not zero
    [InlineData("Image", "Kind", "---@field Kind integer # ImageKind: Simple = 0, Sliced = 1")]
    [InlineData("SDFSoftMask", "m_Softness", "---@field m_Softness integer # default 40")]
    // a member says what it does, from the host's own documentation
    [InlineData("TalvaneGameManager", "SetLuaMgrUpdate", "--- Registers the game's table and its per-frame function")]
    [InlineData("AppSetting", "GameCachePath", "---@field GameCachePath string # read only; The game cache folder")]
    [InlineData("AnimationEventType", "Complete", "---@field Complete integer # 1; A named animation or clip played to its end.")]
    public void The_annotations_match_what_the_scripts_get_and_say_what_members_do(string path, string? member, string expected)
    {
        var lua = ScriptCatalogue.WriteLuaDefinitions();
        string block = path == "LuaUI" || member == "SetLuaMgrUpdate" ? lua[lua.IndexOf($"---@class CS.{path}", StringComparison.Ordinal)..] : LuaClass(lua, path);
        Assert.Contains(expected, block);
    }

    [Fact]
    public void Every_class_has_a_sentence_and_the_annotations_agree_with_the_values_at_run_time()
    {
        var md = ScriptCatalogue.WriteMarkdown();
        foreach (var (path, _) in ScriptCatalogue.Classes())
        {
            int at = md.IndexOf($"\n## CS.{path}\n\n", StringComparison.Ordinal);
            Assert.True(at >= 0, path);
            var head = md[(at + $"\n## CS.{path}\n\n".Length)..].Split('\n')[0];
            Assert.Matches(@"\. \S.*\.$", head); // "class, extends X. What it does."
        }
        // a runtime of this thread's own for the probe's objects
        Talvane.Engine.Runtime.Reset();
        using var env = new LuaEnv();
        var r = env.DoString("""
            local o = CS.LuaUI.NewObject("Probe", nil)
            local label = CS.LuaUI.AddLabel(o, "x", 10)
            return CS.TimerUtil.Me == nil, tostring(label.Placement):find("RectPlacement") ~= nil, #o.Children, o.Children.Count
            """, "probe");
        Assert.Equal(new object?[] { true, true, 0L, 0L }, r);
    }

    [Fact]
    public void The_api_command_writes_both_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "talvane-api-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(["api", "--out", dir], output, new StringWriter()));
            Assert.StartsWith("# The script interface", File.ReadAllText(Path.Combine(dir, ApiReference.MarkdownFile)));
            Assert.Contains("wrote " + Path.Combine(dir, ApiReference.LuaFile), output.ToString());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Wraps text as a Lua long string so that it needs no escaping. The bracket level grows until
    /// its closing mark is absent from the text: if the text contains "]=]", level two is used. Lua
    /// drops a newline directly after the opening bracket, so the added one does not become part of
    /// the text.
    /// </summary>
    private static string LongString(string text)
    {
        string eq = "=";
        while (text.Contains("]" + eq + "]")) eq += "=";
        return "[" + eq + "[\n" + text + "]" + eq + "]";
    }
}
