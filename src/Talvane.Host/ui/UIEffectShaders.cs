using Talvane.Engine;

namespace Talvane.Host.UI;

/// <summary>
/// Registers the UI effect shaders that ship as loose shader assets (content/shaders): every "*.shader" file under a
/// folder, by the name its text gives. The generator of the distance-field soft mask is read from the packaged
/// resources instead ("SDFSoftMask/SDFGenerator.shader").
/// </summary>
public static class UIEffectShaders
{
    /// <summary>Loads and registers the shader assets under <paramref name="folder"/>; returns how many were registered.</summary>
    public static int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int count = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.shader", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"UI effect shader '{relative}' could not be read: {e.Message}");
                continue;
            }
            if (Shaders.LoadAsset("shaders/" + relative, text) != null) count++;
        }
        return count;
    }
}
