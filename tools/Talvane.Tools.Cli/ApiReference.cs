using Talvane.Host.Core.Scripting;

namespace Talvane.Tools.Cli;

/// <summary>The script interface reference files that "talvane-tools api" writes, and their names.</summary>
public static class ApiReference
{
    public const string MarkdownFile = "scripting-api.md";
    public const string LuaFile = "cs-api.lua";

    /// <summary>The files' texts as the host's registry gives them now.</summary>
    public static IReadOnlyList<(string File, string Text)> Texts() =>
        [(MarkdownFile, ScriptCatalogue.WriteMarkdown()), (LuaFile, ScriptCatalogue.WriteLuaDefinitions())];

    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (file, text) in Texts())
        {
            var path = Path.Combine(folder, file);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
            written.Add(path);
        }
        return written;
    }
}
