/*
 * Keeps the generated script reference in step with the script registry and checks that its Lua
 * part can be run. The tests compare the generated texts with the files in the docs folder, load
 * the Lua definitions in a sandbox, and run the command that writes both files. The first test
 * depends on running from somewhere below the repository root, since the docs folder is found by
 * walking up.
 */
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
