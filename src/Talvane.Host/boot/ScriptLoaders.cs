using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Boot;

/// <summary>Reads plain script files from one folder: {root}/{folder}/{module}.lua.</summary>
public sealed class LuaFolderLoader
{
    public LuaFolderLoader(string dataPath, string folder)
    {
        DataPath = dataPath;
        Folder = folder;
    }

    public string DataPath { get; }
    public string Folder { get; }
    /// <summary>Rewrite "a.b" as "a/b" before looking (the rewritten name is handed back to the environment).</summary>
    public bool DotsAsSeparators { get; init; }
    /// <summary>A path containing this text is refused.</summary>
    public string? RefusedPathPart { get; init; }
    /// <summary>Only paths containing this text are served.</summary>
    public string? RequiredPathPart { get; init; }

    public string PathFor(string moduleName) => Path.Combine(DataPath, Folder, moduleName) + ".lua";

    public byte[]? Load(ref string moduleName)
    {
        if (DotsAsSeparators) moduleName = moduleName.Replace('.', '/');
        var path = PathFor(moduleName);
        var probe = path.Replace('\\', '/');
        if (RefusedPathPart != null && probe.Contains(RefusedPathPart, StringComparison.Ordinal)) return null;
        if (RequiredPathPart != null && !path.Contains(RequiredPathPart, StringComparison.Ordinal)) return null;
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}

/// <summary>Builds the script loaders that a start installs, in the order the environment must ask them.</summary>
public static class ScriptLoaders
{
    private static readonly object s_gate = new();
    private static (string DataPath, ScriptLoader[] Loaders)? s_editorLoaders;

    /// <summary>Device mode: one archive loader per cached pack, in the given order (machine pack first).</summary>
    public static IReadOnlyList<PackedLuaLoader> OpenPacks(string gameCachePath, IEnumerable<string> packFileNames) =>
        packFileNames.Select(name => new PackedLuaLoader(Path.Combine(gameCachePath, name))).ToList();

    /// <summary>
    /// Editor content mode: "LuaScript" (refusing "LuaScript/SpecialFolder"), "ExternalLuaScript", then
    /// "ExtraTool/LuaCovTool" with dotted names rewritten to paths. Created once per process.
    /// </summary>
    public static IReadOnlyList<ScriptLoader> EditorFolderLoaders(string dataPath)
    {
        lock (s_gate)
        {
            if (s_editorLoaders is { } cached && cached.DataPath == dataPath) return cached.Loaders;
            var loaders = new ScriptLoader[]
            {
                new LuaFolderLoader(dataPath, "LuaScript") { RefusedPathPart = "LuaScript/SpecialFolder" }.Load,
                new LuaFolderLoader(dataPath, "ExternalLuaScript").Load,
                new LuaFolderLoader(dataPath, "ExtraTool/LuaCovTool") { DotsAsSeparators = true }.Load,
            };
            s_editorLoaders = (dataPath, loaders);
            return loaders;
        }
    }

    /// <summary>The extra folder loader of the editor content mode: "LuaScript" files whose path contains <paramref name="folderName"/>.</summary>
    public static ScriptLoader ExtraFolderLoader(string dataPath, string folderName) =>
        new LuaFolderLoader(dataPath, "LuaScript") { RequiredPathPart = folderName }.Load;

    /// <summary>An archive loader over bytes fetched at run time (an extra pack delivered as an asset).</summary>
    public static ScriptLoader ArchiveLoader(byte[] archiveBytes) => new PackedLuaLoader(archiveBytes).LoadLuaFile;

    /// <summary>
    /// The loaders one start installs: in device mode one per pack (opening them may throw for a missing or
    /// malformed pack; nothing is returned then), otherwise the editor folder loaders.
    /// </summary>
    public static IReadOnlyList<ScriptLoader> ForStart(bool deviceMode, string gameCachePath, IEnumerable<string> packFileNames, string dataPath) =>
        deviceMode
            ? OpenPacks(gameCachePath, packFileNames).Select(p => (ScriptLoader)p.LoadLuaFile).ToList()
            : EditorFolderLoaders(dataPath);

    /// <summary>Device mode: packed scripts from the cache (<see cref="AppSetting.simulatePhoneMode"/> on, direct loading off).</summary>
    public static bool DeviceMode => AppSetting.simulatePhoneMode && !AppSetting.loadLuaDirectlyInSimulatePhoneMode;

    /// <summary>The folder the editor content mode reads plain scripts under.</summary>
    public static string ScriptDataPath => AppFacts.Current.PackagedDataPath;

    /// <summary>The loaders of this start from the current settings: the cached packs in order, or the folder loaders.</summary>
    public static IReadOnlyList<ScriptLoader> ForCurrentStart() =>
        ForStart(DeviceMode, AppSetting.GameCachePath, AppSetting.luaSplitFileName, ScriptDataPath);

    /// <summary>Adds <paramref name="loaders"/> to <paramref name="env"/> in order (after any it already has).</summary>
    public static void InstallInto(LuaEnv env, IEnumerable<ScriptLoader> loaders)
    {
        foreach (var loader in loaders) env.AddLoader(loader);
    }

    /// <summary>Asks <paramref name="loaders"/> in order; the first that returns bytes wins.</summary>
    public static byte[]? Resolve(IEnumerable<ScriptLoader> loaders, ref string moduleName)
    {
        foreach (var loader in loaders)
        {
            var name = moduleName;
            var bytes = loader(ref name);
            if (bytes != null) { moduleName = name; return bytes; }
        }
        return null;
    }
}
