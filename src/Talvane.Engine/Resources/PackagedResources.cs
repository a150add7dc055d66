using System.Collections.Concurrent;
using System.Text;

namespace Talvane.Engine;

/// <summary>A text resource; its raw bytes stay readable (binary data ships as text assets too).</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes, string path = "")
    {
        Name = name;
        Bytes = bytes;
        Path = path;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) => _text = text;

    public string Name { get; }
    /// <summary>The resource path it was loaded by (empty when made in code).</summary>
    public string Path { get; }
    public byte[] Bytes { get; }
    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    /// <summary>Set when whoever made it (a bundle unloaded with its objects) gave it up.</summary>
    public bool IsDestroyed { get; private set; }
    public void Destroy() => IsDestroyed = true;

    /// <summary>UTF-8 bytes as text, without a leading byte-order mark (the way <see cref="Text"/> reads them).</summary>
    internal static string DecodeText(ReadOnlySpan<byte> span)
    {
        if (span.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => Name;
}

/// <summary>An image resource as its encoded file bytes (PNG, JPEG, ...); decoding is the graphics layer's work.</summary>
public sealed class ImageFile(string name, string path, string extension, byte[] bytes)
{
    public string Name { get; } = name;
    public string Path { get; } = path;
    /// <summary>Lower-case file extension with the dot, for example ".png".</summary>
    public string Extension { get; } = extension;
    public byte[] Bytes { get; } = bytes;
    public override string ToString() => Name;
}

/// <summary>
/// Read-only resources shipped in the packaged data folder (<see cref="IAppFacts.PackagedDataPath"/>), found by a
/// '/'-separated path without extension: "Prefabs/LoadingView" is the template
/// &lt;packaged&gt;/Prefabs/LoadingView.json. Paths that would leave the folder are refused.
/// Other layers add resource kinds with <see cref="RegisterLoader"/> (for example decoded textures).
/// </summary>
public static class PackagedResources
{
    public static readonly string[] TemplateExtensions = { ".json" };
    public static readonly string[] ImageExtensions = { ".png", ".jpg", ".jpeg", ".tga", ".bmp" };
    public static readonly string[] TextExtensions = { ".txt", ".json", ".bytes", ".lua", ".xml", ".csv", ".yaml", ".html", ".md", ".pb", ".dat" };

    private static readonly ConcurrentDictionary<string, (DateTime Stamp, Template Template)> s_templates = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, Func<string, object?>> s_loaders = new();

    /// <summary>The folder resources are read from: <see cref="AppFacts.Current"/>'s packaged data folder unless set.</summary>
    public static string? RootOverride { get; set; }

    public static string Root => RootOverride ?? AppFacts.Current.PackagedDataPath;

    /// <summary>Adds or replaces the loader for resources of type <paramref name="type"/> (and types derived from it asked for directly).</summary>
    public static void RegisterLoader(Type type, Func<string, object?> loader) => s_loaders[type] = loader;

    /// <summary>The file for <paramref name="path"/>: the path itself when it names a file, else the path plus the first extension that exists.</summary>
    public static string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        if (!IsSafePath(path))
        {
            Log.Warning($"packaged resource path refused: '{path}'");
            return null;
        }
        var root = Path.GetFullPath(Root);
        var basePath = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        if (Path.HasExtension(path) && File.Exists(basePath)) return basePath;
        return null;
    }

    /// <summary>Relative, '/'-separated, no empty, "." or ".." segment, no backslash or drive.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains('\0') || path.Contains(':')) return false;
        if (path.StartsWith('/')) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    public static bool Exists(string path) =>
        FindFile(path, TextExtensions) != null || FindFile(path, ImageExtensions) != null;

    public static TextAsset? LoadText(string path)
    {
        var file = FindFile(path, TextExtensions);
        if (file == null) return null;
        try { return new TextAsset(LastSegment(path), File.ReadAllBytes(file), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"packaged resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    public static ImageFile? LoadImage(string path)
    {
        var file = FindFile(path, ImageExtensions);
        if (file == null) return null;
        try { return new ImageFile(LastSegment(path), path, Path.GetExtension(file).ToLowerInvariant(), File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"packaged resource '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The template at <paramref name="path"/>, parsed once per file version; null (and an error line) when it is malformed.</summary>
    public static Template? LoadTemplate(string path)
    {
        var file = FindFile(path, TemplateExtensions);
        if (file == null) return null;
        try
        {
            var stamp = File.GetLastWriteTimeUtc(file);
            if (s_templates.TryGetValue(file, out var cached) && cached.Stamp == stamp) return cached.Template;
            var template = Template.Parse(File.ReadAllText(file), path);
            s_templates[file] = (stamp, template);
            Template.RememberAssetPath(template, path);
            return template;
        }
        catch (FormatException e)
        {
            Log.Error($"packaged template '{path}' is malformed: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"packaged template '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Instantiates the template at <paramref name="path"/>; null when there is none.</summary>
    public static SceneObject? Instantiate(string path, SceneObject? parent = null, int siblingIndex = -1)
        => LoadTemplate(path)?.Instantiate(parent, siblingIndex);

    /// <summary>A resource of <paramref name="type"/> by path, or null when there is none of that kind.</summary>
    public static object? Load(string path, Type type)
    {
        if (s_loaders.TryGetValue(type, out var loader)) return Remember(loader(path), path);
        if (type == typeof(Template)) return LoadTemplate(path);
        if (type == typeof(TextAsset)) return Remember(LoadText(path), path);
        if (type == typeof(ImageFile)) return Remember(LoadImage(path), path);
        if (type == typeof(object))
            return (object?)LoadTemplate(path) ?? (object?)Remember(LoadImage(path), path) ?? Remember(LoadText(path), path);
        foreach (var (t, l) in s_loaders)
            if (type.IsAssignableFrom(t) && l(path) is { } found && type.IsInstanceOfType(found)) return Remember(found, path);
        return null;
    }

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// <summary>Drops the parsed templates (they are re-read when their file changes anyway).</summary>
    public static void ClearCache() => s_templates.Clear();

    private static object? Remember(object? asset, string path)
    {
        if (asset != null) Template.RememberAssetPath(asset, path);
        return asset;
    }

    private static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        var name = slash < 0 ? path : path[(slash + 1)..];
        return Path.HasExtension(name) ? Path.GetFileNameWithoutExtension(name) : name;
    }
}
