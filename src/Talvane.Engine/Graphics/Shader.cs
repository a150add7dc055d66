using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Talvane.Engine;

public enum BlendFactor { Zero, One, SrcAlpha, OneMinusSrcAlpha, DstAlpha, OneMinusDstAlpha, SrcColor, OneMinusSrcColor, DstColor, OneMinusDstColor }

/// <summary>The kind of a listed shader property (what its default value is).</summary>
public enum ShaderPropertyKind { Float, Int, Vector, Color, Matrix, Texture, FloatArray, VectorArray, MatrixArray }

/// <summary>One entry of a shader's property list.</summary>
public sealed record ShaderPropertyInfo(string Name, ShaderPropertyKind Kind, object? Default);

/// <summary>
/// A shader: GLSL 330 sources for the desktop renderer and the property names they declare.
/// <para>"Has property" answers from the uniforms the two sources declare (default block and uniform blocks,
/// whatever preprocessor branch they stand in) plus the property list given with the shader.</para>
/// <para>Variants: each set of enabled keywords gives one program; the keywords become <c>#define NAME 1</c>
/// lines right after the <c>#version</c> line. When the shader lists its keywords, only those count towards
/// the variant; otherwise every enabled keyword does.</para>
/// </summary>
public sealed partial class Shader
{
    private readonly HashSet<string> _properties;
    private readonly HashSet<string> _uniforms;
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    private readonly List<ShaderPropertyInfo> _propertyList = new();
    private readonly HashSet<string>? _declaredKeywords;

    public Shader(string name, string vertexSource, string fragmentSource, IEnumerable<string> properties)
        : this(name, vertexSource, fragmentSource, properties.Select(p => new ShaderPropertyInfo(p, ShaderPropertyKind.Float, null)), null) { }

    public Shader(string name, string vertexSource, string fragmentSource, IEnumerable<ShaderPropertyInfo> properties, IEnumerable<string>? keywords)
    {
        Name = name; VertexSource = vertexSource; FragmentSource = fragmentSource;
        _properties = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in properties)
        {
            _properties.Add(p.Name);
            _propertyList.Add(p);
            if (p.Default != null) _defaults[p.Name] = p.Default;
        }
        _uniforms = GlslUniforms.Declared(vertexSource);
        _uniforms.UnionWith(GlslUniforms.Declared(fragmentSource));
        if (keywords != null) _declaredKeywords = new HashSet<string>(keywords, StringComparer.Ordinal);
    }

    /// <summary>The shader's name, as materials and the content shaders name it.</summary>
    public string Name { get; }
    /// <summary>Asset path the shader was loaded from; empty for built-in and code-made shaders.</summary>
    public string AssetPath { get; internal set; } = string.Empty;
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public int RenderQueue { get; set; } = 3000;
    public BlendFactor BlendSrc { get; set; } = BlendFactor.SrcAlpha;
    public BlendFactor BlendDst { get; set; } = BlendFactor.OneMinusSrcAlpha;
    /// <summary>Separate blend factors for the alpha channel.</summary>
    public BlendFactor BlendSrcAlpha { get; set; } = BlendFactor.One;
    public BlendFactor BlendDstAlpha { get; set; } = BlendFactor.OneMinusSrcAlpha;
    public bool BlendEnabled { get; set; } = true;

    /// <summary>The listed property names.</summary>
    public IReadOnlyCollection<string> Properties => _properties;
    public IReadOnlyList<ShaderPropertyInfo> PropertyList => _propertyList;
    /// <summary>Uniform names the GLSL sources declare (array names without brackets).</summary>
    public IReadOnlyCollection<string> Uniforms => _uniforms;
    /// <summary>Default values of listed properties, by name.</summary>
    public IReadOnlyDictionary<string, object> Defaults => _defaults;
    public IReadOnlyCollection<string>? DeclaredKeywords => _declaredKeywords;

    /// <summary>Names of the shader's passes (none: one unnamed pass). Pass i is the variant with <c>PASS_name</c> defined.</summary>
    public IReadOnlyList<string> Passes { get; init; } = Array.Empty<string>();

    public bool HasProperty(string name) => _uniforms.Contains(name) || _properties.Contains(name);

    /// <summary>The keywords that select this shader's variant, in ordinal order.</summary>
    public IReadOnlyList<string> VariantKeywords(IEnumerable<string> enabled)
    {
        var list = new List<string>();
        foreach (var k in enabled)
            if (_declaredKeywords == null || _declaredKeywords.Contains(k) || IsPassKeyword(k)) list.Add(k);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private bool IsPassKeyword(string k) => k.StartsWith("PASS_", StringComparison.Ordinal) && Passes.Contains(k[5..]);

    /// <summary>Cache key of a variant: the keywords joined by spaces.</summary>
    public string VariantKey(IEnumerable<string> enabled) => string.Join(' ', VariantKeywords(enabled));

    /// <summary>One source with the variant's defines inserted after its version line (330 added when missing).</summary>
    public static string WithDefines(string source, IReadOnlyList<string> keywords)
    {
        var defines = new StringBuilder();
        foreach (var k in keywords) defines.Append("#define ").Append(k).Append(" 1\n");
        var m = Regex.Match(source, @"^[ \t]*#version[^\n]*\n?", RegexOptions.Multiline);
        if (m.Success)
        {
            int end = m.Index + m.Length;
            string head = source[..end];
            if (!head.EndsWith('\n')) head += "\n";
            return head + defines + source[end..];
        }
        return "#version 330\n" + defines + source;
    }
}

/// <summary>Reads the uniform names a GLSL source declares.</summary>
public static class GlslUniforms
{
    private static readonly Regex s_comments = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_block = new(@"(?:layout\s*\([^)]*\)\s*)?\buniform\s+(\w+)\s*\{([^}]*)\}", RegexOptions.Compiled);
    private static readonly Regex s_plain = new(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;{]+);", RegexOptions.Compiled);
    private static readonly Regex s_member = new(@"(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;]+);", RegexOptions.Compiled);

    public static HashSet<string> Declared(string source)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        string text = s_comments.Replace(source ?? string.Empty, " ");
        foreach (Match b in s_block.Matches(text))
            foreach (Match m in s_member.Matches(b.Groups[2].Value)) AddNames(names, m.Groups[2].Value);
        text = s_block.Replace(text, " ");
        foreach (Match m in s_plain.Matches(text)) AddNames(names, m.Groups[2].Value);
        return names;
    }

    private static void AddNames(HashSet<string> names, string declarators)
    {
        foreach (var part in declarators.Split(','))
        {
            var n = part.Trim();
            int br = n.IndexOf('[');
            if (br >= 0) n = n[..br].Trim();
            int eq = n.IndexOf('=');
            if (eq >= 0) n = n[..eq].Trim();
            if (n.Length > 0) names.Add(n);
        }
    }
}

/// <summary>
/// The shader registry: by name and by asset path. Built in: "UI/Default" and the split-alpha default.
/// An unknown name falls back to "UI/Default" with one warning per name.
/// </summary>
public static class Shaders
{
    public const string DefaultName = "UI/Default";
    public const string SplitAlphaName = "UI/Default Split Alpha";

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Shader> s_byPath = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    static Shaders() { RegisterBuiltIns(); }

    public static Shader Default => s_byName[DefaultName];
    public static Shader SplitAlpha => s_byName[SplitAlphaName];

    /// <summary>Bumped whenever a shader is registered or the registry is reset.</summary>
    public static int Version { get; private set; }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the shaders registered by name.</summary>
    public static void CopyRegistered(List<Shader> into)
    {
        into.Clear();
        into.AddRange(s_byName.Values);
    }

    /// <summary>Adds or replaces a shader under its name (and its asset path when it has one).</summary>
    public static void Register(Shader shader)
    {
        Version++;
        s_byName[shader.Name] = shader;
        if (!string.IsNullOrEmpty(shader.AssetPath)) s_byPath[shader.AssetPath] = shader;
    }

    public static bool TryFind(string name, out Shader shader) => s_byName.TryGetValue(name ?? string.Empty, out shader!);

    public static Shader Find(string name)
    {
        if (TryFind(name, out var s)) return s;
        if (s_warned.Add(name ?? string.Empty))
            Log.Warning($"Shader \"{name}\" is not registered; drawing with \"{DefaultName}\" instead.");
        return Default;
    }

    public static Shader? FindByPath(string assetPath) => s_byPath.TryGetValue(assetPath ?? string.Empty, out var s) ? s : null;

    /// <summary>Parses a shader asset, registers it under its name and path, and returns it; null (with an error line) on bad text.</summary>
    public static Shader? LoadAsset(string assetPath, string text)
    {
        try
        {
            var shader = ShaderAsset.Parse(text, assetPath);
            shader.AssetPath = assetPath;
            Register(shader);
            return shader;
        }
        catch (FormatException e)
        {
            Log.Error($"Shader asset \"{assetPath}\" cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>As <see cref="LoadAsset(string, string)"/> for the UTF-8 bytes a bundle holds.</summary>
    public static Shader? LoadAsset(string assetPath, byte[] utf8) => LoadAsset(assetPath, System.Text.Encoding.UTF8.GetString(utf8 ?? Array.Empty<byte>()));

    /// <summary>Back to the built-ins only (tests).</summary>
    public static void ResetForTests()
    {
        s_byName.Clear(); s_byPath.Clear(); s_warned.Clear();
        Version++;
        RegisterBuiltIns();
    }

    private static void RegisterBuiltIns()
    {
        Register(ShaderAsset.Parse(BuiltInShaders.Default));
        Register(ShaderAsset.Parse(BuiltInShaders.SplitAlpha));
    }
}

/// <summary>
/// The text form of a shader asset, as content bundles carry it:
/// <code>
/// shader: UI/Example              (optional; the asset path names the shader without it)
/// queue: 3000                     (optional)
/// blend: SrcAlpha OneMinusSrcAlpha [One OneMinusSrcAlpha]   or  blend: off
/// keywords: A_ON B_ON             (optional; when given, only these select variants)
/// passes: FIRST SECOND            (optional; pass i compiles with PASS_name defined)
/// property: _Color color 1 1 1 1  (kind: float int vector color matrix texture floatarray vectorarray matrixarray)
/// #version 330                    (any other text before the first section is GLSL shared by both stages)
/// @vertex
/// ...GLSL 330...
/// @fragment
/// ...GLSL 330...
/// </code>
/// Header entries are the lines that start with one of the six keys and a colon; blank lines are skipped.
/// </summary>
public static class ShaderAsset
{
    private static readonly Regex s_header = new(@"^\s*(shader|queue|blend|keywords|passes|property)\s*:(.*)$", RegexOptions.IgnoreCase);

    /// <summary>Parses asset text; <paramref name="defaultName"/> names the shader when the text does not.</summary>
    public static Shader Parse(string text, string? defaultName = null)
    {
        var shared = new StringBuilder();
        string? name = null;
        int queue = 3000;
        string[]? blend = null;
        List<string>? keywords = null;
        List<string>? passes = null;
        var props = new List<ShaderPropertyInfo>();
        var vertex = new StringBuilder();
        var fragment = new StringBuilder();
        StringBuilder? section = null;
        bool sawVertex = false, sawFragment = false;
        int lineNo = 0;
        foreach (var raw in (text ?? string.Empty).Replace("\r\n", "\n").Split('\n'))
        {
            lineNo++;
            var trimmed = raw.Trim();
            if (trimmed == "@vertex") { section = vertex; sawVertex = true; continue; }
            if (trimmed == "@fragment") { section = fragment; sawFragment = true; continue; }
            if (section != null) { section.Append(raw).Append('\n'); continue; }
            if (trimmed.Length == 0) continue;
            var header = s_header.Match(raw);
            if (!header.Success) { shared.Append(raw).Append('\n'); continue; }
            string key = header.Groups[1].Value.ToLowerInvariant();
            string value = header.Groups[2].Value.Trim();
            switch (key)
            {
                case "shader": name = value; break;
                case "queue":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out queue))
                        throw new FormatException($"line {lineNo}: bad queue \"{value}\"");
                    break;
                case "blend": blend = value.Split(' ', StringSplitOptions.RemoveEmptyEntries); break;
                case "keywords": keywords = value.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList(); break;
                case "passes": passes = value.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList(); break;
                case "property": props.Add(ParseProperty(value, lineNo)); break;
            }
        }
        if (string.IsNullOrWhiteSpace(name)) name = defaultName;
        if (string.IsNullOrWhiteSpace(name)) throw new FormatException("no 'shader:' name");
        if (!sawVertex || !sawFragment) throw new FormatException("both @vertex and @fragment sections are needed");
        var shader = new Shader(name!, shared.ToString() + vertex, shared.ToString() + fragment, props, keywords) { RenderQueue = queue, Passes = (IReadOnlyList<string>?)passes ?? Array.Empty<string>() };
        if (blend != null)
        {
            if (blend.Length == 1 && blend[0].Equals("off", StringComparison.OrdinalIgnoreCase)) shader.BlendEnabled = false;
            else if (blend.Length is 2 or 4)
            {
                shader.BlendSrc = Factor(blend[0]); shader.BlendDst = Factor(blend[1]);
                if (blend.Length == 4) { shader.BlendSrcAlpha = Factor(blend[2]); shader.BlendDstAlpha = Factor(blend[3]); }
                else { shader.BlendSrcAlpha = shader.BlendSrc; shader.BlendDstAlpha = shader.BlendDst; }
            }
            else throw new FormatException("blend takes 'off', two or four factors");
        }
        return shader;
    }

    private static BlendFactor Factor(string s) => Enum.TryParse<BlendFactor>(s, true, out var f) ? f : throw new FormatException($"unknown blend factor \"{s}\"");

    private static ShaderPropertyInfo ParseProperty(string value, int lineNo)
    {
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) throw new FormatException($"line {lineNo}: property needs a name and a kind");
        string name = parts[0];
        float[] nums;
        try { nums = parts.Skip(2).Select(p => float.Parse(p, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray(); }
        catch (FormatException) { throw new FormatException($"line {lineNo}: bad default of \"{name}\""); }
        object? Need(int n, Func<object> make) => nums.Length == 0 ? null : nums.Length == n ? make() : throw new FormatException($"line {lineNo}: \"{name}\" takes {n} default values");
        return parts[1].ToLowerInvariant() switch
        {
            "float" => new(name, ShaderPropertyKind.Float, Need(1, () => nums[0])),
            "int" => new(name, ShaderPropertyKind.Int, Need(1, () => (int)nums[0])),
            "vector" => new(name, ShaderPropertyKind.Vector, Need(4, () => new Vector4(nums[0], nums[1], nums[2], nums[3]))),
            "color" => new(name, ShaderPropertyKind.Color, Need(4, () => new ColorF(nums[0], nums[1], nums[2], nums[3]))),
            "matrix" => new(name, ShaderPropertyKind.Matrix, null),
            "texture" => new(name, ShaderPropertyKind.Texture, null),
            "floatarray" => new(name, ShaderPropertyKind.FloatArray, null),
            "vectorarray" => new(name, ShaderPropertyKind.VectorArray, null),
            "matrixarray" => new(name, ShaderPropertyKind.MatrixArray, null),
            var k => throw new FormatException($"line {lineNo}: unknown property kind \"{k}\""),
        };
    }
}
