using StbImageSharp;

namespace Talvane.Engine;

/// <summary>A packaged data file whose raw bytes the caller reads (scripts, JSON, archives).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>A decoded packaged picture: 8-bit RGBA rows, top row first.</summary>
public sealed record PackagedImage(string Name, int Width, int Height, byte[] Rgba);

/// <summary>
/// The resources shipped with the application, looked up by a path without extension ("Prefabs/GameLaunch/DefaultBG").
/// Templates are object builders registered by code at start-up; text assets and images are registered in memory
/// or read from the packaged "Resources" folder on disk. Main thread only.
/// </summary>
public static class PackagedResources
{
    private static readonly Dictionary<string, Func<SceneObject?, SceneObject>> s_templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, byte[]> s_bytes = new(StringComparer.Ordinal);
    private static string? s_folder;

    private static readonly string[] TextExtensions = { "", ".txt", ".bytes", ".json", ".lua", ".ab", ".xml", ".csv" };
    private static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".tga", ".bmp", "" };

    /// <summary>The folder read from disk; by default "Resources" under the packaged data folder.</summary>
    public static string Folder
    {
        get => s_folder ?? Path.Combine(AppFacts.Current.PackagedDataPath, "Resources");
        set => s_folder = value;
    }

    /// <summary>Registers the builder of a template; <paramref name="build"/> creates the object under the given parent and returns it.</summary>
    public static void RegisterTemplate(string path, Func<SceneObject?, SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        s_templates[Normalise(path) ?? throw new ArgumentException("bad resource path: " + path)] = build;
    }

    public static bool HasTemplate(string path) => Normalise(path) is { } p && s_templates.ContainsKey(p);

    /// <summary>Builds a new object from the template at <paramref name="path"/>; null (with a warning) when there is none.</summary>
    public static SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        if (Normalise(path) is not { } p || !s_templates.TryGetValue(p, out var build))
        {
            Log.Warning("no packaged template at " + path);
            return null;
        }
        return build(parent);
    }

    /// <summary>Registers bytes under a path (they shadow a file with the same path).</summary>
    public static void RegisterBytes(string path, byte[] bytes) =>
        s_bytes[Normalise(path) ?? throw new ArgumentException("bad resource path: " + path)] = bytes;

    /// <summary>The text asset at <paramref name="path"/>: registered bytes, else the file with that path and a known extension.</summary>
    public static TextAsset? LoadText(string path)
    {
        var bytes = LoadBytes(path, TextExtensions);
        return bytes == null ? null : new TextAsset(Path.GetFileName(path), bytes);
    }

    /// <summary>The picture at <paramref name="path"/> decoded to RGBA; null when missing or not a picture (logged).</summary>
    public static PackagedImage? LoadImage(string path)
    {
        var bytes = LoadBytes(path, ImageExtensions);
        if (bytes == null) return null;
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new PackagedImage(Path.GetFileName(path), img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            Log.Warning($"packaged resource {path} is not a readable picture: {e.Message}");
            return null;
        }
    }

    /// <summary>Forgets everything registered (tests, shell restart).</summary>
    public static void Clear()
    {
        s_templates.Clear();
        s_bytes.Clear();
        s_folder = null;
    }

    private static byte[]? LoadBytes(string path, string[] extensions)
    {
        if (Normalise(path) is not { } p) { Log.Warning("refused resource path " + path); return null; }
        if (s_bytes.TryGetValue(p, out var registered)) return registered;
        var root = Folder;
        foreach (var ext in extensions)
        {
            var file = Path.Combine(root, p + ext);
            if (File.Exists(file)) return File.ReadAllBytes(file);
        }
        return null;
    }

    /// <summary>"/"-separated relative path without "." or ".." segments; null when it is not one.</summary>
    private static string? Normalise(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(s => s is "." or "..") || Path.IsPathRooted(path)) return null;
        return string.Join('/', parts);
    }
}
