/*
 * Finds the repository's shader folder and sets up a temporary packaged-resources folder for
 * tests. PackagedFolder creates the folder and points PackagedResources.RootOverride at it, and
 * its result has to be passed to Cleanup, which clears the override and deletes the folder. The
 * override is static, so it stays in force for later tests until Cleanup runs.
 */
using Talvane.Engine;

namespace Talvane.Host.Tests.UI;

/// <summary>Paths of the repository's content folder and a temp packaged-resources folder.</summary>
internal static class UiTestSupport
{
    public static string ContentShaders
    {
        get
        {
            // Climbs from the test's output folder until some parent contains content/shaders, and
            // throws once the root has been passed.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var p = Path.Combine(dir.FullName, "content", "shaders");
                if (Directory.Exists(p)) return p;
            }
            throw new DirectoryNotFoundException("content/shaders not found above the test folder");
        }
    }

    /// <summary>A temp packaged folder; with <paramref name="withGenerator"/> it holds the soft-mask generator.</summary>
    public static string PackagedFolder(bool withGenerator)
    {
        // The random part of the name gives each call its own folder.
        var root = Path.Combine(Path.GetTempPath(), "talvane-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "SDFSoftMask"));
        if (withGenerator)
            File.Copy(Path.Combine(ContentShaders, "SDFSoftMask", "SDFGenerator.shader"), Path.Combine(root, "SDFSoftMask", "SDFGenerator.shader"));
        PackagedResources.RootOverride = root;
        return root;
    }

    public static void Cleanup(string root)
    {
        PackagedResources.RootOverride = null;
        // An IOException, such as from a file still in use, leaves the folder behind without
        // failing the test; other exceptions pass through.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
