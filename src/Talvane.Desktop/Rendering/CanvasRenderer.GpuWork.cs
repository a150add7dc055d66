using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Texture2D = Talvane.Engine.Texture2D;
using Material = Talvane.Engine.Material;

namespace Talvane.Desktop.Rendering;

/// <summary>
/// Compute kernels and block copies. raylib asks for a 3.3 core context, and drivers commonly give their newest core
/// version for that (Mesa's llvmpipe gives 4.5), so the window's own context is probed: with 4.3 or later and the
/// entry points filled in by raylib's loader, kernels run and block targets are copied image to image; otherwise
/// the callers use the drawn fallback and copies read the blocks back.
/// </summary>
public sealed unsafe partial class CanvasRenderer : IGpuWork
{
    private Dictionary<(ComputeShaderSource Set, int Kernel), uint> _kernelPrograms => _gpu.KernelPrograms;

    /// <summary>The context runs compute kernels (4.3 or later with the entry points present).</summary>
    public bool ComputeAvailable => _gpu.ComputeAvailable;

    /// <summary>The context copies between images (4.3 or later, or the copy-image extension).</summary>
    public bool ImageCopyAvailable => _gpu.ImageCopyAvailable;

    /// <summary>Turns the compute path off although the context has it (tests and benchmarks of the drawn path).</summary>
    public bool ComputeDisabled { get; set; }

    /// <summary>
    /// Kernels are built by a helper process before their first dispatch, so that the frame never waits for a
    /// slow first build (the app turns this on; tests and benchmarks build in place).
    /// </summary>
    public static bool BuildKernelsAhead { get; set; }

    // Once the helper has built a kernel or pass, the frame that sees it builds the program (from the driver's
    // cache) and no more: the first dispatch or draw comes a frame later, so the two costs fall in two frames.
    public bool KernelReady(ComputeShaderSource kernels, int kernel)
    {
        if (!BuildKernelsAhead || _kernelPrograms.ContainsKey((kernels, kernel))) return true;
        if (!KernelWarmup.Ready(kernels, kernel)) return false;
        try { KernelProgram(kernels, kernel); }
        catch (InvalidOperationException) { return true; } // the dispatch meets the failure and says so
        return false;
    }

    public bool PassReady(Talvane.Engine.Material pass)
    {
        if (!BuildKernelsAhead || pass.Shader is not { } shader) return true;
        var keywords = shader.VariantKeywords(pass.Keywords);
        if (_programs.Has(shader, keywords)) return true;
        if (!KernelWarmup.PassReady(shader, keywords)) return false;
        _programs.Get(shader, keywords);
        return false;
    }

    /// <summary>Copies texels by a framebuffer blit although the context copies images (tests of both ways).</summary>
    internal bool TexelCopyByBlit { get; set; }

    public void CopyTexels(RenderTexture source, int sourceX, int sourceY, RenderTexture target, int targetX, int targetY, int width, int height)
    {
        if (source.Format != target.Format) throw new ArgumentException($"texels copy between one format only ({source.Format}, {target.Format})");
        if (width <= 0 || height <= 0) return;
        if (sourceX < 0 || sourceY < 0 || targetX < 0 || targetY < 0 || sourceX + width > source.Width || sourceY + height > source.Height
            || targetX + width > target.Width || targetY + height > target.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} texels at ({sourceX}, {sourceY}) -> ({targetX}, {targetY}) leave {source.Width}x{source.Height} or {target.Width}x{target.Height}");
        Rlgl.DrawRenderBatchActive();
        _state.Forget(); // making the targets and binding framebuffers go behind the state cache
        uint src = _textures.Framebuffer(source), dst = _textures.Framebuffer(target);
        while (Gl.GetError() != 0) { }
        if (_gpu.ImageCopyAvailable && !TexelCopyByBlit)
        {
            Gl.CopyImageSubData(_textures.Resolve(source), Gl.TEXTURE_2D, 0, sourceX, sourceY, 0, _textures.Resolve(target), Gl.TEXTURE_2D, 0, targetX, targetY, 0, width, height, 1);
        }
        else
        {
            int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
            Gl.Disable(Gl.SCISSOR_TEST);
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, src);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, dst);
            Gl.BlitFramebuffer(sourceX, sourceY, sourceX + width, sourceY + height, targetX, targetY, targetX + width, targetY + height, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
        }
        uint error = Gl.GetError();
        if (error != 0) throw new InvalidOperationException($"copying {width}x{height} texels of {source.Format} failed (GL error 0x{error:X})");
    }

    public void Dispatch(ComputeShaderSource kernels, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        if (!SupportsComputeShaders) throw new InvalidOperationException("this context runs no compute shaders");
        Rlgl.DrawRenderBatchActive();
        uint program = KernelProgram(kernels, kernel);
        Gl.UseProgram(program);
        foreach (var (id, value) in kernels.Values)
        {
            int loc = Location(program, ShaderProperty.NameOf(id));
            if (loc < 0) continue;
            switch (value)
            {
                case Vector4 v: Gl.Uniform4f(loc, v.X, v.Y, v.Z, v.W); break;
                case float f: Gl.Uniform1f(loc, f); break;
                case int i: Gl.Uniform1i(loc, i); break;
            }
        }
        // Every GL texture is made (which binds it) before any is bound to its unit.
        var bound = kernels.TexturesOf(kernel).Select(e => (Loc: Location(program, ShaderProperty.NameOf(e.Key)), Texture: e.Value, Id: _textures.Resolve(e.Value))).ToList();
        int unit = 0, image = 0;
        foreach (var (loc, texture, id) in bound)
        {
            if (loc < 0) continue;
            if (texture is RenderTexture { Format: TextureFormat.RGBA32UInt or TextureFormat.R32UInt } target)
            {
                uint format = target.Format == TextureFormat.RGBA32UInt ? Gl.RGBA32UI : Gl.R32UI;
                Gl.BindImageTexture((uint)image, id, 0, 0, 0, Gl.WRITE_ONLY, format);
                Gl.Uniform1i(loc, image++);
            }
            else
            {
                Gl.ActiveTexture(Gl.TEXTURE0 + (uint)unit);
                Gl.BindTexture(Gl.TEXTURE_2D, id);
                Gl.Uniform1i(loc, unit++);
            }
        }
        Gl.DispatchCompute((uint)groupsX, (uint)groupsY, (uint)groupsZ);
        Gl.MemoryBarrier(Gl.ALL_BARRIER_BITS);
        for (int i = 0; i < image; i++) Gl.BindImageTexture((uint)i, 0, 0, 0, 0, Gl.WRITE_ONLY, Gl.RGBA32UI);
        for (int u = unit - 1; u >= 0; u--) { Gl.ActiveTexture(Gl.TEXTURE0 + (uint)u); Gl.BindTexture(Gl.TEXTURE_2D, 0); }
        Gl.UseProgram(0);
        _state.Forget(); // programs and texture units changed behind the state cache
        uint error = Gl.GetError();
        if (error != 0) throw new InvalidOperationException($"kernel {kernels.Kernels[kernel]} of {kernels.AssetPath}: GL error 0x{error:X}");
    }

    /// <summary>How block copies into <paramref name="format"/> go in this context (the probe's choice, or <see cref="BlockCopyOverride"/>).</summary>
    public BlockCopyPath BlockCopyFor(TextureFormat format)
    {
        var probed = _gpu.BlockCopy.TryGetValue(format, out var p) ? p : BlockCopyPath.ReadBack;
        // an override takes a path only as far as the context has it
        return BlockCopyOverride is { } o && o >= probed ? o : probed;
    }

    /// <summary>Takes block copies down to a later path than the probe chose (tests and benchmarks of each path).</summary>
    public BlockCopyPath? BlockCopyOverride { get; set; }

    /// <summary>Block copies done so far on each path (tests).</summary>
    internal static readonly Dictionary<BlockCopyPath, int> BlockCopyCounts = new();

    public bool CopyBlocks(RenderTexture blocks, Texture2D target, int firstRow, int rows)
    {
        if (blocks.Width * 4 != target.Width || blocks.Height * 4 != target.Height || Texture.BytesPerBlock(target.Format) != 16)
            throw new ArgumentException($"{blocks.Width}x{blocks.Height} block texels do not fill {target.Format} {target.Width}x{target.Height}");
        if (firstRow < 0 || rows <= 0 || firstRow + rows > blocks.Height)
            throw new ArgumentOutOfRangeException(nameof(rows), $"block rows {firstRow} to {firstRow + rows} of {blocks.Height}");
        Rlgl.DrawRenderBatchActive();
        _state.Forget(); // making the textures' GL objects and copying bind them behind the state cache
        var path = _textures.NativeBlockFormats.Contains(target.Format) ? BlockCopyFor(target.Format) : BlockCopyPath.ReadBack;
        uint src = _textures.Resolve(blocks), dst = _textures.Resolve(target);
        if (dst == _textures.White) path = BlockCopyPath.ReadBack;
        while (Gl.GetError() != 0) { }
        bool last = firstRow + rows == blocks.Height;
        if (path == BlockCopyPath.ImageCopy)
        {
            Gl.CopyImageSubData(src, Gl.TEXTURE_2D, 0, 0, firstRow, 0, dst, Gl.TEXTURE_2D, 0, 0, firstRow * 4, 0, blocks.Width, rows, 1);
            uint error = Gl.GetError();
            if (error == 0) { if (last) Count(path); return true; }
            // the probe's block went through; this one did not: the next path takes it
            LogOnce("copyimage:" + error, $"Copying blocks into a {target.Format} texture failed (GL error 0x{error:X}); they go through a pixel buffer instead.", warning: true);
            path = BlockCopyPath.PixelBuffer;
        }
        if (path == BlockCopyPath.PixelBuffer)
        {
            if (_gpu.PixelBuffer == 0) _gpu.PixelBuffer = Gl.Gen(Gl.GenBuffers);
            int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, _textures.Framebuffer(blocks));
            bool ok = BlockCopies.PixelBufferCopy(_gpu.PixelBuffer, 0, firstRow, blocks.Width, rows, dst, BlockCopies.GlFormat(target.Format));
            Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
            Gl.BindTexture(Gl.TEXTURE_2D, 0);
            if (ok) { if (last) Count(path); return true; }
            LogOnce("pixelbuffer:" + target.Format, $"Uploading blocks into a {target.Format} texture from a pixel buffer failed; they are read back instead.", warning: true);
        }
        if (!last) return false;
        CopyTexture(blocks, target);
        Count(BlockCopyPath.ReadBack);
        return false;
    }

    private static void Count(BlockCopyPath path)
    {
        lock (BlockCopyCounts) BlockCopyCounts[path] = BlockCopyCounts.GetValueOrDefault(path) + 1;
    }

    public bool DrawRect(Texture source, RenderTexture target, Material material, int x, int y, int width, int height)
    {
        if (material.Shader is { } own && _programs.Get(own, own.VariantKeywords(material.Keywords)) == null) return false;
        float x0 = -1 + 2f * x / target.Width, x1 = -1 + 2f * (x + width) / target.Width;
        float y0 = -1 + 2f * y / target.Height, y1 = -1 + 2f * (y + height) / target.Height;
        float u0 = (float)x / target.Width, u1 = (float)(x + width) / target.Width, v0 = (float)y / target.Height, v1 = (float)(y + height) / target.Height;
        var mesh = new Talvane.Engine.Mesh { Name = "rect" };
        mesh.Positions.AddRange(new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) });
        mesh.Uv0.AddRange(new[] { new Vector4(u0, v0, 0, 0), new Vector4(u0, v1, 0, 0), new Vector4(u1, v1, 0, 0), new Vector4(u1, v0, 0, 0) });
        mesh.Indices.AddRange(new[] { 0, 1, 2, 2, 3, 0 });
        var frame = new Talvane.Engine.Canvas.CanvasFrame { RootCanvas = target, ViewProjection = Matrix4x4.Identity };
        frame.Draws.Add(new Talvane.Engine.Canvas.CanvasDraw { Mesh = mesh, Material = material, MainTexture = source });
        DrawFrame(new[] { frame }, target.Width, target.Height, 0f, target);
        return true;
    }

    public void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (Gl.Finish != null) Gl.Finish();
    }

    private static int Location(uint program, string? name)
    {
        if (name == null) return -1;
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Gl.GetUniformLocation(program, p);
    }

    private uint KernelProgram(ComputeShaderSource kernels, int kernel)
    {
        if (_kernelPrograms.TryGetValue((kernels, kernel), out uint program))
            return program != 0 ? program : throw new InvalidOperationException($"kernel {kernels.Kernels[kernel]} of {kernels.AssetPath} does not build");
        program = BuildKernel(kernels.KernelSource(kernel), out string? error);
        _kernelPrograms[(kernels, kernel)] = program;
        if (program == 0)
        {
            Log.Error($"Kernel {kernels.Kernels[kernel]} of {kernels.AssetPath} cannot be used: {error}");
            throw new InvalidOperationException($"kernel {kernels.Kernels[kernel]} of {kernels.AssetPath} does not build");
        }
        return program;
    }

    private static uint BuildKernel(string source, out string? error)
    {
        uint shader = GlPrograms.Compile(Gl.COMPUTE_SHADER, source, out var compileError);
        if (shader == 0) { error = compileError; return 0; }
        uint program = Gl.CreateProgram();
        Gl.AttachShader(program, shader);
        Gl.LinkProgram(program);
        Gl.DeleteShader(shader);
        int ok;
        Gl.GetProgramiv(program, Gl.LINK_STATUS, &ok);
        if (ok == 0)
        {
            error = GlPrograms.InfoLog(program, program: true);
            Gl.DeleteProgram(program);
            return 0;
        }
        error = null;
        return program;
    }
}
