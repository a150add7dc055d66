using Talvane.Tools.Packing;

namespace Talvane.Tools.Content;

/// <summary>What <see cref="ContentBuilder.Build"/> wrote.</summary>
public sealed record BuiltContent(string ServerRoot, string MachinePack, string OtherPack, string? PackageGameCache, string? Manifest);

/// <summary>
/// Turns two folders of Lua sources into served content: the machine and other packs under
/// "{server root}/{pack folder}/{version}/{pack file}", and optionally a package "GameCache" folder holding
/// copies of both packs with the "package_info.ab" manifest that names them.
/// </summary>
public static class ContentBuilder
{
    public static BuiltContent Build(string machineSources, string otherSources, int version, string serverRoot,
        string? packageGameCache = null, string? standaloneReply = null)
    {
        if (version < 0) throw new ArgumentOutOfRangeException(nameof(version));
        var machine = ContentLayout.PackPath(serverRoot, ContentLayout.MachinePackFolder, version, ContentLayout.MachinePackFile);
        var other = ContentLayout.PackPath(serverRoot, ContentLayout.OtherPackFolder, version, ContentLayout.OtherPackFile);
        ScriptPacker.PackFolder(machineSources, machine);
        ScriptPacker.PackFolder(otherSources, other);
        string? manifestPath = null;
        if (packageGameCache != null)
        {
            Directory.CreateDirectory(packageGameCache);
            File.Copy(machine, Path.Combine(packageGameCache, ContentLayout.MachinePackFile), overwrite: true);
            File.Copy(other, Path.Combine(packageGameCache, ContentLayout.OtherPackFile), overwrite: true);
            var manifest = PackageManifest.Describe(packageGameCache, new Dictionary<string, int>
            {
                [ContentLayout.MachinePackFile] = version,
                [ContentLayout.OtherPackFile] = version,
            });
            manifest.Standalone = standaloneReply;
            manifestPath = Path.Combine(packageGameCache, ContentLayout.ManifestFileName);
            manifest.Write(manifestPath);
        }
        return new BuiltContent(serverRoot, machine, other, packageGameCache, manifestPath);
    }
}
