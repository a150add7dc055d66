using System.Collections.Concurrent;
using System.Numerics;

namespace Talvane.Engine;

/// <summary>Process-wide ids for shader property names; the same name always gives the same id.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> s_names = new();
    private static int s_next;

    public static int ToId(string name) => s_ids.GetOrAdd(name, n =>
    {
        int id = Interlocked.Increment(ref s_next);
        s_names[id] = n;
        return id;
    });

    public static string? NameOf(int id) => s_names.TryGetValue(id, out var n) ? n : null;
}

/// <summary>
/// A shader plus named property values and keywords. Values are read when drawing, so the last write
/// in a frame wins. A copy made with the copy constructor owns its values.
/// <para>A property never set reads as the default its shader lists for it (see <see cref="Shader.Defaults"/>),
/// else as zero (identity for matrices, none for textures).</para>
/// </summary>
public partial class Material
{
    internal readonly Dictionary<int, object> _values = new();
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(Shader shader) { Shader = shader ?? throw new ArgumentNullException(nameof(shader)); }

    /// <summary>A material on the registered shader of that name ("UI/Default" when unknown, with one warning).</summary>
    public Material(string shaderName) : this(Shaders.Find(shaderName)) { }

    public Material(Material source)
    {
        Shader = source.Shader;
        foreach (var kv in source._values) _values[kv.Key] = CopyValue(kv.Value);
        _keywords.UnionWith(source._keywords);
        RenderQueue = source.RenderQueue;
        Name = source.Name;
    }

    public string Name { get; set; } = string.Empty;
    public Shader Shader { get; set; }
    /// <summary>-1: the shader's own queue.</summary>
    public int RenderQueue { get; set; } = -1;
    /// <summary>The queue in effect: <see cref="RenderQueue"/> when set, else the shader's.</summary>
    public int EffectiveRenderQueue => RenderQueue >= 0 ? RenderQueue : Shader.RenderQueue;
    /// <summary>Enabled keywords in ordinal order.</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;
    public bool IsDestroyed { get; private set; }
    public void Destroy() => IsDestroyed = true;

    public Texture? MainTexture { get => GetTexture(MainTexId); set => SetTexture(MainTexId, value); }
    public static readonly int MainTexId = ShaderProperty.ToId("_MainTex");
    public ColorF Color { get => GetColor(ColorId); set => SetColor(ColorId, value); }
    public static readonly int ColorId = ShaderProperty.ToId("_Color");

    public bool HasProperty(string name) => Shader.HasProperty(name);
    public bool HasProperty(int id) => ShaderProperty.NameOf(id) is { } n && Shader.HasProperty(n);

    public void SetFloat(string name, float v) => MaterialValues.Set(_values, ShaderProperty.ToId(name), v);
    public void SetFloat(int id, float v) => MaterialValues.Set(_values, id, v);
    public void SetInt(string name, int v) => MaterialValues.Set(_values, ShaderProperty.ToId(name), v);
    public void SetInt(int id, int v) => MaterialValues.Set(_values, id, v);
    public void SetVector(string name, Vector4 v) => MaterialValues.Set(_values, ShaderProperty.ToId(name), v);
    public void SetVector(int id, Vector4 v) => MaterialValues.Set(_values, id, v);
    public void SetColor(string name, ColorF v) => MaterialValues.Set(_values, ShaderProperty.ToId(name), v);
    public void SetColor(int id, ColorF v) => MaterialValues.Set(_values, id, v);
    public void SetMatrix(string name, Matrix4x4 v) => MaterialValues.Set(_values, ShaderProperty.ToId(name), v);
    public void SetMatrix(int id, Matrix4x4 v) => MaterialValues.Set(_values, id, v);
    public void SetTexture(string name, Texture? v) => SetTexture(ShaderProperty.ToId(name), v);
    public void SetTexture(int id, Texture? v) { if (v == null) _values.Remove(id); else _values[id] = v; }
    public void SetFloatArray(string name, float[] v) => _values[ShaderProperty.ToId(name)] = (float[])v.Clone();
    public void SetFloatArray(int id, float[] v) => _values[id] = (float[])v.Clone();
    public void SetVectorArray(string name, Vector4[] v) => _values[ShaderProperty.ToId(name)] = (Vector4[])v.Clone();
    public void SetVectorArray(int id, Vector4[] v) => _values[id] = (Vector4[])v.Clone();
    public void SetMatrixArray(string name, Matrix4x4[] v) => _values[ShaderProperty.ToId(name)] = (Matrix4x4[])v.Clone();
    public void SetMatrixArray(int id, Matrix4x4[] v) => _values[id] = (Matrix4x4[])v.Clone();

    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));
    public float GetFloat(int id) => TryGetValue(id, out var v) ? v switch { float f => f, int i => i, _ => 0f } : 0f;
    public int GetInt(string name) => GetInt(ShaderProperty.ToId(name));
    public int GetInt(int id) => TryGetValue(id, out var v) ? v switch { int i => i, float f => (int)f, _ => 0 } : 0;
    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));
    public Vector4 GetVector(int id) => TryGetValue(id, out var v) ? v switch { Vector4 x => x, ColorF c => c.ToVector4(), _ => default } : default;
    public ColorF GetColor(string name) => GetColor(ShaderProperty.ToId(name));
    public ColorF GetColor(int id) => TryGetValue(id, out var v) ? v switch { ColorF c => c, Vector4 x => ColorF.FromVector4(x), _ => default } : default;
    public Matrix4x4 GetMatrix(string name) => GetMatrix(ShaderProperty.ToId(name));
    public Matrix4x4 GetMatrix(int id) => TryGetValue(id, out var v) && v is Matrix4x4 m ? m : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));
    public Texture? GetTexture(int id) => TryGetValue(id, out var v) ? v as Texture : null;
    public float[]? GetFloatArray(string name) => GetFloatArray(ShaderProperty.ToId(name));
    public float[]? GetFloatArray(int id) => _values.TryGetValue(id, out var v) && v is float[] a ? (float[])a.Clone() : null;
    public Vector4[]? GetVectorArray(string name) => GetVectorArray(ShaderProperty.ToId(name));
    public Vector4[]? GetVectorArray(int id) => _values.TryGetValue(id, out var v) && v is Vector4[] a ? (Vector4[])a.Clone() : null;
    public Matrix4x4[]? GetMatrixArray(string name) => GetMatrixArray(ShaderProperty.ToId(name));
    public Matrix4x4[]? GetMatrixArray(int id) => _values.TryGetValue(id, out var v) && v is Matrix4x4[] a ? (Matrix4x4[])a.Clone() : null;

    /// <summary>Whether this material holds a value of its own for the property (shader defaults do not count).</summary>
    public bool HasValue(string name) => _values.ContainsKey(ShaderProperty.ToId(name));
    public bool HasValue(int id) => _values.ContainsKey(id);

    /// <summary>The material's own value, else the shader's default for it.</summary>
    public bool TryGetValue(int id, out object value)
    {
        if (_values.TryGetValue(id, out var own)) { value = own; return true; }
        if (ShaderProperty.NameOf(id) is { } n && Shader.Defaults.TryGetValue(n, out var d)) { value = d; return true; }
        value = null!;
        return false;
    }

    /// <summary>Every value set on this material, by property id.</summary>
    public IReadOnlyDictionary<int, object> Values => _values;

    /// <summary>Replaces this material's values and keywords by copies of another's (the shader stays).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = CopyValue(kv.Value);
        _keywords.Clear();
        _keywords.UnionWith(other._keywords);
        KeywordsVersion++;
    }

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) KeywordsVersion++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) KeywordsVersion++; }
    public void SetKeyword(string keyword, bool on) { if (on) EnableKeyword(keyword); else DisableKeyword(keyword); }

    /// <summary>Bumped whenever the set of enabled keywords changes (renderers cache the program they chose by it).</summary>
    public int KeywordsVersion { get; private set; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    // scalars, vectors, colours and matrices get boxes of their own too: a later set writes into its box in place
    private static object CopyValue(object v) => v switch
    {
        float[] a => a.Clone(), Vector4[] a => a.Clone(), Matrix4x4[] a => a.Clone(),
        float f => f, int i => i, Vector4 x => x, ColorF c => c, Matrix4x4 m => m, _ => v,
    };
}

/// <summary>Property values kept boxed by id: setting a value of the type already stored overwrites its box.</summary>
internal static class MaterialValues
{
    public static void Set<T>(Dictionary<int, object> values, int id, T v) where T : struct
    {
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(values, id, out bool exists);
        if (exists && slot is T) System.Runtime.CompilerServices.Unsafe.Unbox<T>(slot) = v;
        else slot = v;
    }
}

/// <summary>Values visible to every shader, set by name or id; a material's own value of the same name wins.</summary>
public static class ShaderGlobals
{
    internal static readonly Dictionary<int, object> s_values = new();
    public static IReadOnlyDictionary<int, object> Values => s_values;

    /// <summary>The canvas-space matrix array that shared-material shaders index by a per-vertex slot.</summary>
    public const string CanvasMatrixArrayName = "TransLocalToCanvasLocals";
    public static readonly int CanvasMatrixArrayId = ShaderProperty.ToId(CanvasMatrixArrayName);

    public static void SetFloat(string name, float v) => MaterialValues.Set(s_values, ShaderProperty.ToId(name), v);
    public static void SetFloat(int id, float v) => MaterialValues.Set(s_values, id, v);
    public static void SetInt(string name, int v) => MaterialValues.Set(s_values, ShaderProperty.ToId(name), v);
    public static void SetInt(int id, int v) => MaterialValues.Set(s_values, id, v);
    public static void SetVector(string name, Vector4 v) => MaterialValues.Set(s_values, ShaderProperty.ToId(name), v);
    public static void SetVector(int id, Vector4 v) => MaterialValues.Set(s_values, id, v);
    public static void SetColor(string name, ColorF v) => MaterialValues.Set(s_values, ShaderProperty.ToId(name), v);
    public static void SetColor(int id, ColorF v) => MaterialValues.Set(s_values, id, v);
    public static void SetMatrix(string name, Matrix4x4 v) => MaterialValues.Set(s_values, ShaderProperty.ToId(name), v);
    public static void SetMatrix(int id, Matrix4x4 v) => MaterialValues.Set(s_values, id, v);
    public static void SetFloatArray(string name, float[] v) => s_values[ShaderProperty.ToId(name)] = (float[])v.Clone();
    public static void SetFloatArray(int id, float[] v) => s_values[id] = (float[])v.Clone();
    public static void SetVectorArray(string name, Vector4[] v) => s_values[ShaderProperty.ToId(name)] = (Vector4[])v.Clone();
    public static void SetVectorArray(int id, Vector4[] v) => s_values[id] = (Vector4[])v.Clone();
    public static void SetMatrixArray(string name, Matrix4x4[] v) => s_values[ShaderProperty.ToId(name)] = (Matrix4x4[])v.Clone();
    public static void SetMatrixArray(int id, Matrix4x4[] v) => s_values[id] = (Matrix4x4[])v.Clone();
    public static void SetTexture(string name, Texture? v) => SetTexture(ShaderProperty.ToId(name), v);
    public static void SetTexture(int id, Texture? v) { if (v == null) s_values.Remove(id); else s_values[id] = v; }
    public static bool TryGet(int id, out object? value) { var ok = s_values.TryGetValue(id, out var v); value = v; return ok; }

    public static float GetFloat(string name) => s_values.TryGetValue(ShaderProperty.ToId(name), out var v) ? v switch { float f => f, int i => i, _ => 0f } : 0f;
    public static Vector4 GetVector(string name) => s_values.TryGetValue(ShaderProperty.ToId(name), out var v) ? v switch { Vector4 x => x, ColorF c => c.ToVector4(), _ => default } : default;
    public static Matrix4x4[]? GetMatrixArray(string name) => s_values.TryGetValue(ShaderProperty.ToId(name), out var v) && v is Matrix4x4[] a ? (Matrix4x4[])a.Clone() : null;

    /// <summary>Forgets every global value (tests, soft restarts).</summary>
    public static void Clear() => s_values.Clear();

    /// <summary>
    /// The value a draw sees for a property: the material's own, else the global, else the shader default.
    /// This is the single lookup rule of the renderer.
    /// </summary>
    public static bool Resolve(Material material, int id, out object value) => Resolve(material, material.Shader, id, out value);

    /// <summary>As <see cref="Resolve(Material, int, out object)"/>, with the defaults of the shader actually drawn.</summary>
    public static bool Resolve(Material material, Shader drawnWith, int id, out object value)
    {
        if (material._values.TryGetValue(id, out var own)) { value = own; return true; }
        if (s_values.TryGetValue(id, out var global)) { value = global; return true; }
        if (ShaderProperty.NameOf(id) is { } n && drawnWith.Defaults.TryGetValue(n, out var d)) { value = d; return true; }
        value = null!;
        return false;
    }
}
