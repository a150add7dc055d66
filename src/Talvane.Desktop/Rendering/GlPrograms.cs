using System.Runtime.CompilerServices;
using System.Text;
using Talvane.Engine;

namespace Talvane.Desktop.Rendering;

/// <summary>One active uniform of a linked program (array names without "[0]").</summary>
internal sealed record GlUniform(string Name, int Id, int Location, uint Type, int Size, int Unit);

/// <summary>One member of a uniform block, with its std140 placement.</summary>
internal sealed record GlBlockMember(string Name, int Id, uint Type, int Size, int Offset, int ArrayStride, int MatrixStride, bool RowMajor);

internal sealed class GlBlock
{
    public required string Name;
    public uint Index, Binding, Buffer;
    public int DataSize;
    public byte[] Scratch = Array.Empty<byte>();
    public List<GlBlockMember> Members { get; } = new();
}

/// <summary>A linked program of one shader variant.</summary>
internal sealed class GlProgram
{
    public uint Id;
    public readonly Dictionary<string, GlUniform> Uniforms = new(StringComparer.Ordinal);
    public readonly List<GlBlock> Blocks = new();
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
        return Reflect(prog);
    }

    private static uint Compile(uint kind, string source, out string error)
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

    private static string InfoLog(uint obj, bool program)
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
        return p;
    }

    public void Dispose()
    {
        foreach (var (_, variants) in _all) Free(variants);
        _all.Clear();
    }
}
