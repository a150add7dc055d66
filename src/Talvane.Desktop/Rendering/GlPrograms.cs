using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Talvane.Engine;

namespace Talvane.Desktop.Rendering;

/// <summary>What the renderer hands a uniform: one of its own inputs, or a material/global property.</summary>
internal enum UniformRole { Property, Model, ViewProjection, Tint, Time, ClipRect, MainTexTexelSize, MainTex, AlphaTex }

/// <summary>One active uniform of a linked program (array names without "[0]").</summary>
internal sealed record GlUniform(string Name, int Id, int Location, uint Type, int Size, int Unit)
{
    public UniformRole Role { get; } = Name switch
    {
        ShaderInputs.Model => UniformRole.Model, ShaderInputs.ViewProjection => UniformRole.ViewProjection,
        ShaderInputs.Tint => UniformRole.Tint, ShaderInputs.Time => UniformRole.Time, ShaderInputs.ClipRect => UniformRole.ClipRect,
        ShaderInputs.MainTexTexelSize => UniformRole.MainTexTexelSize, ShaderInputs.MainTex => UniformRole.MainTex,
        ShaderInputs.AlphaTex => UniformRole.AlphaTex, _ => UniformRole.Property,
    };
}

/// <summary>One member of a uniform block, with its std140 placement.</summary>
internal sealed record GlBlockMember(string Name, int Id, uint Type, int Size, int Offset, int ArrayStride, int MatrixStride, bool RowMajor);

internal sealed class GlBlock
{
    public required string Name;
    public uint Index, Binding, Buffer;
    public int DataSize;
    public byte[] Scratch = Array.Empty<byte>();
    /// <summary>The renderer frame stamp the buffer was last filled in.</summary>
    public int FilledStamp = -1;
    public List<GlBlockMember> Members { get; } = new();
}

/// <summary>A linked program of one shader variant.</summary>
internal sealed class GlProgram
{
    public uint Id;
    public readonly Dictionary<string, GlUniform> Uniforms = new(StringComparer.Ordinal);
    public GlUniform[] UniformList = Array.Empty<GlUniform>();
    public readonly List<GlBlock> Blocks = new();
    /// <summary>Bit per vertex input location (<see cref="ShaderInputs.Attributes"/>) the program reads.</summary>
    public int Attributes;
    /// <summary>The vertex stage uses positions only through <c>u_Model * vec4(a_Position, 1.0)</c>, so several draws
    /// may be merged with their positions moved to root-canvas space beforehand and <c>u_Model</c> the identity.</summary>
    public bool Mergeable;

    // Values last uploaded, valid while Stamp equals the renderer's frame stamp (the program keeps its uniforms).
    public int Stamp = -1;
    public Matrix4x4 Model, ViewProjection;
    public Vector4 Tint, Clip, TexelSize;
    public float Time;
    public bool HasModel, HasViewProjection, HasTint, HasClip, HasTexelSize, HasTime;
    public Material? PropertiesOf;
    public Shader? PropertiesShader;

    public void Forget(int stamp)
    {
        Stamp = stamp;
        HasModel = HasViewProjection = HasTint = HasClip = HasTexelSize = HasTime = false;
        PropertiesOf = null; PropertiesShader = null;
    }
}

/// <summary>
/// Compiles and caches one program per shader and keyword set. Vertex inputs are bound to the fixed locations of
/// <see cref="ShaderInputs.Attributes"/>; fragment output 0 is the colour. A variant that fails to compile or link
/// is logged once and stays failed (the caller falls back to the default shader).
/// </summary>
internal sealed unsafe class GlPrograms : IDisposable
{
    // Shaders are held weakly: a shader replaced in the registry (a reloaded bundle) and dropped frees its programs.
    private readonly ConditionalWeakTable<Shader, Dictionary<string, GlProgram?>> _cache = new();
    private readonly List<(WeakReference<Shader> Shader, Dictionary<string, GlProgram?> Variants)> _all = new();

    public int Count => _all.Sum(e => e.Variants.Count);

    private sealed class Choice
    {
        public Shader? Shader;
        public int KeywordsVersion = int.MinValue;
        public GlProgram? Plain, Clip;
        public Shader? PlainShader, ClipShader;
        public bool PlainKnown, ClipKnown;
    }

    private readonly ConditionalWeakTable<Material, Choice> _choices = new();
    private static readonly ConditionalWeakTable<Material, Choice>.CreateValueCallback s_newChoice = _ => new Choice();

    /// <summary>
    /// The program a material draws with, with <paramref name="extraKeyword"/> added when <paramref name="withExtra"/>
    /// (the stencil-writing draws), and the shader it belongs to: the default shader's when the material's variant
    /// cannot be built. Chosen once per material, keyword set and mode; null when even the default fails.
    /// </summary>
    public GlProgram? For(Material material, bool withExtra, string extraKeyword, out Shader drawnWith)
    {
        var c = _choices.GetValue(material, s_newChoice);
        var shader = material.Shader ?? Shaders.Default;
        if (!ReferenceEquals(c.Shader, shader) || c.KeywordsVersion != material.KeywordsVersion)
        {
            c.Shader = shader; c.KeywordsVersion = material.KeywordsVersion;
            c.PlainKnown = c.ClipKnown = false;
        }
        if (withExtra ? !c.ClipKnown : !c.PlainKnown)
        {
            IEnumerable<string> keywords = material.Keywords;
            if (withExtra) keywords = keywords.Append(extraKeyword);
            var p = Get(shader, shader.VariantKeywords(keywords.Distinct()));
            var used = shader;
            if (p == null) { used = Shaders.Default; p = Get(used, Array.Empty<string>()); }
            if (withExtra) { c.Clip = p; c.ClipShader = used; c.ClipKnown = true; }
            else { c.Plain = p; c.PlainShader = used; c.PlainKnown = true; }
        }
        drawnWith = (withExtra ? c.ClipShader : c.PlainShader)!;
        return withExtra ? c.Clip : c.Plain;
    }

    /// <summary>Whether the variant has been built (or has failed) already, so that <see cref="Get"/> builds nothing.</summary>
    public bool Has(Shader shader, IReadOnlyList<string> keywords)
        => _cache.TryGetValue(shader, out var variants) && variants.ContainsKey(string.Join(' ', keywords));

    public GlProgram? Get(Shader shader, IReadOnlyList<string> keywords)
    {
        string key = string.Join(' ', keywords);
        var variants = _cache.GetValue(shader, sh => { var d = new Dictionary<string, GlProgram?>(StringComparer.Ordinal); _all.Add((new WeakReference<Shader>(sh), d)); return d; });
        if (variants.TryGetValue(key, out var p)) return p;
        p = Build(shader, keywords, out var error);
        if (p == null) Log.Error($"Shader \"{shader.Name}\" [{key}] cannot be used: {error}");
        variants[key] = p;
        return p;
    }

    /// <summary>Frees the programs of shaders that no longer exist.</summary>
    public void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
            if (!_all[i].Shader.TryGetTarget(out _)) { Free(_all[i].Variants); _all.RemoveAt(i); }
    }

    private static void Free(Dictionary<string, GlProgram?> variants)
    {
        foreach (var p in variants.Values)
        {
            if (p == null) continue;
            foreach (var b in p.Blocks) Gl.Delete(Gl.DeleteBuffers, b.Buffer);
            Gl.DeleteProgram(p.Id);
        }
        variants.Clear();
    }

    private static GlProgram? Build(Shader shader, IReadOnlyList<string> keywords, out string error)
    {
        uint vs = Compile(Gl.VERTEX_SHADER, Shader.WithDefines(shader.VertexSource, keywords), out error);
        if (vs == 0) { error = "vertex: " + error; return null; }
        uint fs = Compile(Gl.FRAGMENT_SHADER, Shader.WithDefines(shader.FragmentSource, keywords), out error);
        if (fs == 0) { Gl.DeleteShader(vs); error = "fragment: " + error; return null; }
        uint prog = Gl.CreateProgram();
        Gl.AttachShader(prog, vs);
        Gl.AttachShader(prog, fs);
        for (int i = 0; i < ShaderInputs.Attributes.Length; i++)
        {
            var name = Encoding.ASCII.GetBytes(ShaderInputs.Attributes[i] + "\0");
            fixed (byte* n = name) Gl.BindAttribLocation(prog, (uint)i, n);
        }
        Gl.LinkProgram(prog);
        Gl.DeleteShader(vs);
        Gl.DeleteShader(fs);
        int ok;
        Gl.GetProgramiv(prog, Gl.LINK_STATUS, &ok);
        if (ok == 0)
        {
            error = InfoLog(prog, program: true);
            Gl.DeleteProgram(prog);
            return null;
        }
        error = string.Empty;
        var p = Reflect(prog);
        p.Mergeable = MergeablePositions(shader);
        return p;
    }

    private static readonly Regex s_comment = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_modelTimesPosition = new(@"\bu_Model\s*\*\s*vec4\s*\(\s*a_Position\s*,\s*1(?:\.0*)?\s*\)", RegexOptions.Compiled);
    private static readonly Regex s_model = new(@"\bu_Model\b", RegexOptions.Compiled);
    private static readonly Regex s_position = new(@"\ba_Position\b", RegexOptions.Compiled);

    /// <summary>
    /// Whether the shader reads positions only as <c>u_Model * vec4(a_Position, 1.0)</c> (besides declaring both
    /// once), uses no vertex ids and has no <c>u_Model</c> in its fragment stage: then moving positions to
    /// root-canvas space on the CPU and drawing with an identity <c>u_Model</c> gives the same result.
    /// </summary>
    internal static bool MergeablePositions(Shader shader)
    {
        string vs = s_comment.Replace(shader.VertexSource, " "), fs = s_comment.Replace(shader.FragmentSource, " ");
        int uses = s_modelTimesPosition.Matches(vs).Count;
        return uses > 0 && s_model.Matches(vs).Count == uses + 1 && s_position.Matches(vs).Count == uses + 1
            && !s_model.IsMatch(fs) && !vs.Contains("gl_VertexID", StringComparison.Ordinal) && !vs.Contains("gl_InstanceID", StringComparison.Ordinal);
    }

    /// <summary>A compiled shader object of the kind, or 0 with the compiler's log.</summary>
    internal static uint Compile(uint kind, string source, out string error)
    {
        uint sh = Gl.CreateShader(kind);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            byte* ptr = b;
            int len = bytes.Length;
            Gl.ShaderSource(sh, 1, &ptr, &len);
        }
        Gl.CompileShader(sh);
        int ok;
        Gl.GetShaderiv(sh, Gl.COMPILE_STATUS, &ok);
        if (ok == 0)
        {
            error = InfoLog(sh, program: false);
            Gl.DeleteShader(sh);
            return 0;
        }
        error = string.Empty;
        return sh;
    }

    internal static string InfoLog(uint obj, bool program)
    {
        int len;
        if (program) Gl.GetProgramiv(obj, Gl.INFO_LOG_LENGTH, &len); else Gl.GetShaderiv(obj, Gl.INFO_LOG_LENGTH, &len);
        if (len <= 0) return "(no log)";
        var buf = new byte[len];
        fixed (byte* b = buf)
        {
            int got;
            if (program) Gl.GetProgramInfoLog(obj, len, &got, b); else Gl.GetShaderInfoLog(obj, len, &got, b);
            return Encoding.UTF8.GetString(buf, 0, Math.Max(0, got)).Trim();
        }
    }

    private static GlProgram Reflect(uint prog)
    {
        var p = new GlProgram { Id = prog };
        int count;
        Gl.GetProgramiv(prog, Gl.ACTIVE_UNIFORMS, &count);
        var nameBuf = new byte[256];
        var blockOf = new int[count];
        var offsets = new int[count];
        var arrayStrides = new int[count];
        var matrixStrides = new int[count];
        var rowMajor = new int[count];
        if (count > 0)
        {
            var indices = Enumerable.Range(0, count).Select(i => (uint)i).ToArray();
            fixed (uint* ix = indices)
            {
                fixed (int* b = blockOf) Gl.GetActiveUniformsiv(prog, count, ix, Gl.UNIFORM_BLOCK_INDEX, b);
                fixed (int* o = offsets) Gl.GetActiveUniformsiv(prog, count, ix, Gl.UNIFORM_OFFSET, o);
                fixed (int* a = arrayStrides) Gl.GetActiveUniformsiv(prog, count, ix, Gl.UNIFORM_ARRAY_STRIDE, a);
                fixed (int* m = matrixStrides) Gl.GetActiveUniformsiv(prog, count, ix, Gl.UNIFORM_MATRIX_STRIDE, m);
                fixed (int* r = rowMajor) Gl.GetActiveUniformsiv(prog, count, ix, 0x8A3E /* UNIFORM_IS_ROW_MAJOR */, r);
            }
        }

        int blockCount;
        Gl.GetProgramiv(prog, Gl.ACTIVE_UNIFORM_BLOCKS, &blockCount);
        for (uint bi = 0; bi < blockCount; bi++)
        {
            int len, size;
            fixed (byte* nb = nameBuf) Gl.GetActiveUniformBlockName(prog, bi, nameBuf.Length, &len, nb);
            Gl.GetActiveUniformBlockiv(prog, bi, Gl.UNIFORM_BLOCK_DATA_SIZE, &size);
            var block = new GlBlock { Name = Encoding.ASCII.GetString(nameBuf, 0, len), Index = bi, Binding = bi, DataSize = size, Scratch = new byte[size] };
            Gl.UniformBlockBinding(prog, bi, bi);
            block.Buffer = Gl.Gen(Gl.GenBuffers);
            p.Blocks.Add(block);
        }

        Gl.UseProgram(prog);
        int nextUnit = 2;
        for (uint i = 0; i < count; i++)
        {
            int len, size; uint type;
            fixed (byte* nb = nameBuf) Gl.GetActiveUniform(prog, i, nameBuf.Length, &len, &size, &type, nb);
            string name = Encoding.ASCII.GetString(nameBuf, 0, len);
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            // members of blocks may be reported as Block.member
            string shortName = name.Contains('.') ? name[(name.LastIndexOf('.') + 1)..] : name;
            int id = ShaderProperty.ToId(shortName);
            if (blockOf[i] >= 0)
            {
                var block = p.Blocks.First(b => b.Index == (uint)blockOf[i]);
                block.Members.Add(new GlBlockMember(shortName, id, type, size, offsets[i], arrayStrides[i], matrixStrides[i], rowMajor[i] != 0));
                continue;
            }
            int loc;
            var bytes = Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* nb = bytes) loc = Gl.GetUniformLocation(prog, nb);
            int unit = -1;
            if (type is Gl.GL_SAMPLER_2D or Gl.GL_UNSIGNED_INT_SAMPLER_2D or Gl.GL_INT_SAMPLER_2D)
            {
                unit = shortName == ShaderInputs.MainTex ? 0 : shortName == ShaderInputs.AlphaTex ? 1 : nextUnit++;
                Gl.Uniform1i(loc, unit);
            }
            p.Uniforms[shortName] = new GlUniform(shortName, id, loc, type, size, unit);
        }
        Gl.UseProgram(0);
        p.UniformList = p.Uniforms.Values.ToArray();
        for (int i = 0; i < ShaderInputs.Attributes.Length; i++)
        {
            var name = Encoding.ASCII.GetBytes(ShaderInputs.Attributes[i] + "\0");
            fixed (byte* n = name) if (Gl.GetAttribLocation(prog, n) >= 0) p.Attributes |= 1 << i;
        }
        return p;
    }

    public void Dispose()
    {
        foreach (var (_, variants) in _all) Free(variants);
        _all.Clear();
    }
}
