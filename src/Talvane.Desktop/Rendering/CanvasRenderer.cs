using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Mesh = Talvane.Engine.Mesh;
using Material = Talvane.Engine.Material;
using Shader = Talvane.Engine.Shader;
using Texture2D = Talvane.Engine.Texture2D;
using Talvane.Engine;
using Talvane.Engine.Canvas;

namespace Talvane.Desktop.Rendering;

/// <summary>
/// Draws the canvas frames with GLSL 330 programs through rlgl vertex arrays and direct GL state calls.
/// <para>How the shell uses it: after the raylib window exists, create one renderer and call
/// <see cref="Attach"/> with the runtime and the canvas draw source. The shell then runs
/// <c>BeginDrawing(); ClearBackground(..); runtime.Step(dt); EndDrawing();</c> each frame: the runtime's Render
/// event, raised inside Step, collects the frames (the canvas runs its rebuild pass there) and draws them into the
/// window. Dispose before closing the window.</para>
/// <para>Decisions, made once here: vertex positions reach the shaders in the graphic's local space, with
/// <c>u_Model</c> mapping them into root-canvas space (the space of the canvas-space matrices) and
/// <c>u_ViewProjection</c> mapping root-canvas space to clip space. Matrices are uploaded exactly as
/// System.Numerics stores them, so in GLSL <c>M * v</c> applies them as <c>Vector4.Transform(v, M)</c> does.
/// A channel the mesh lacks, or that its canvas leaves off (bits 1 UV1, 2 UV2, 4 UV3, 8 normal, 16 tangent),
/// is not bound and reads as a constant: white (1,1,1,1) for the colour, zeros for every other channel.</para>
/// <para>Masks: a draw with <see cref="StencilOp.Increment"/> or <see cref="StencilOp.Decrement"/> passes where the
/// stencil equals its <see cref="CanvasDraw.StencilRef"/> and then steps the stencil there; such draws skip
/// fully transparent pixels (the <c>UI_ALPHA_CLIP</c> keyword is added for them). A plain draw with a
/// <see cref="CanvasDraw.StencilRef"/> above 0 shows only where the stencil equals it. The stencil is cleared to 0
/// before each root canvas.</para>
/// </summary>
public sealed unsafe class CanvasRenderer : IGraphicsDevice, IDisposable
{
    private const string AlphaClipKeyword = "UI_ALPHA_CLIP";
    private static readonly int[] s_channelBits = { 0, 0, 0, 1, 2, 4, 8, 16 };

    private readonly GpuTextures _textures;
    private readonly GpuMeshes _meshes = new();
    private readonly GlPrograms _programs = new();
    private sealed class MeshVerdict { public int Version = int.MinValue, Vertices = -1, Indices = -1; public string? Problem; public bool Logged; }
    private readonly ConditionalWeakTable<Mesh, MeshVerdict> _verdicts = new();
    private readonly HashSet<string> _onceLogged = new(StringComparer.Ordinal);
    private readonly Material _fallbackMaterial;
    private readonly float[] _scratch = new float[16 * 256];
    private RenderTexture? _offscreen;
    private Runtime? _runtime;
    private ICanvasDrawSource? _source;
    private Action? _renderHook;

    /// <summary>Needs the raylib window (its GL context) to exist.</summary>
    public CanvasRenderer()
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the canvas renderer needs the window to be open");
        Gl.Load();
        _textures = new GpuTextures();
        GraphicsCaps.Set(_textures.NativeBlockFormats);
        _fallbackMaterial = new Material(Shaders.Default) { Name = "fallback" };
        DefaultFramebufferHasStencil = QueryDefaultStencil();
        WindowViaOffscreen = !DefaultFramebufferHasStencil;
        GraphicsDevice.Current = this;
        if (!DefaultFramebufferHasStencil)
            Log.Warning("The window has no stencil buffer; canvases draw into an offscreen target with one and are copied to the window.");
    }

    /// <summary>Whether the window's own framebuffer carries a stencil buffer.</summary>
    public bool DefaultFramebufferHasStencil { get; }

    /// <summary>Draws meant for the window go through an offscreen target with a stencil buffer (set when the window has none).</summary>
    internal bool WindowViaOffscreen { get; set; }

    /// <summary>Block formats the driver takes as they are (others are decoded, ASTC drawn grey).</summary>
    public IReadOnlyCollection<TextureFormat> NativeBlockFormats => _textures.NativeBlockFormats;

    /// <summary>Merges consecutive draws that share their program, textures, material and GL state into one draw (on by default).</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Program variants compiled so far (failed ones included).</summary>
    public int CompiledVariantCount => _programs.Count;

    /// <summary>Draws the source's frames into the window at every Render of the runtime.</summary>
    public void Attach(Runtime runtime, ICanvasDrawSource source)
    {
        Detach();
        _runtime = runtime; _source = source;
        _renderHook = () =>
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            var frames = source.CollectFrames(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            DrawFrame(frames, w, h, (float)runtime.Clock.TimeSinceSceneLoad);
        };
        runtime.Render += _renderHook;
    }

    public void Detach()
    {
        if (_runtime != null && _renderHook != null) _runtime.Render -= _renderHook;
        _runtime = null; _source = null; _renderHook = null;
    }

    /// <summary>Fills a target (null: the framebuffer bound now, normally the window) with one colour and clears its stencil.</summary>
    public void Clear(RenderTexture? target, ColorF color)
    {
        Rlgl.DrawRenderBatchActive();
        int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, target == null ? (uint)prev : _textures.Framebuffer(target));
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.StencilMask(0xFF);
        if (target != null && target.Format is TextureFormat.RGBA32UInt or TextureFormat.R32UInt)
        {
            uint* v = stackalloc uint[] { (uint)color.R, (uint)color.G, (uint)color.B, (uint)color.A };
            Gl.ClearBufferuiv(Gl.COLOR, 0, v);
            Gl.ClearStencil(0);
            Gl.Clear(Gl.STENCIL_BUFFER_BIT);
        }
        else
        {
            Gl.ClearColor(color.R, color.G, color.B, color.A);
            Gl.ClearStencil(0);
            Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
        }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
    }

    /// <summary>The pixels of a target as its format stores them, rows bottom-up.</summary>
    public byte[] ReadPixels(RenderTexture target)
    {
        Rlgl.DrawRenderBatchActive();
        int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, _textures.Framebuffer(target));
        var (format, type, bytes) = target.Format switch
        {
            TextureFormat.RGBAFloat => (Gl.RGBA, Gl.FLOAT, 16),
            TextureFormat.RGBA32UInt => (Gl.RGBA_INTEGER, Gl.UNSIGNED_INT, 16),
            TextureFormat.R32UInt => (Gl.RED_INTEGER, Gl.UNSIGNED_INT, 4),
            _ => (Gl.RGBA, Gl.UNSIGNED_BYTE, 4),
        };
        var data = new byte[target.Width * target.Height * bytes];
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        fixed (byte* p = data) Gl.ReadPixels(0, 0, target.Width, target.Height, format, type, p);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
        return data;
    }

    public bool SupportsTextureCopy => true;
    public bool SupportsComputeShaders => false;

    public bool Blit(Texture source, RenderTexture target, Material? material = null)
    {
        // a shader that does not build is not swapped for the default here: the caller learns nothing was drawn
        if (material is { IsDestroyed: false } m && m.Shader is { } own && _programs.Get(own, own.VariantKeywords(m.Keywords)) == null) return false;
        var mesh = new Mesh { Name = "blit" };
        mesh.Positions.AddRange(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) });
        mesh.Uv0.AddRange(new[] { new Vector4(0, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 0, 0, 0) });
        mesh.Indices.AddRange(new[] { 0, 1, 2, 2, 3, 0 });
        var frame = new CanvasFrame { RootCanvas = target, ViewProjection = Matrix4x4.Identity };
        frame.Draws.Add(new CanvasDraw { Mesh = mesh, Material = material ?? _fallbackMaterial, MainTexture = source });
        DrawFrame(new[] { frame }, target.Width, target.Height, _runtime != null ? (float)_runtime.Clock.TimeSinceSceneLoad : 0f, target);
        return true;
    }

    public void CopyTexture(Texture source, Texture target)
    {
        if (target is not Texture2D dst) throw new ArgumentException("copies go into 2D textures", nameof(target));
        byte[] bytes = source switch
        {
            RenderTexture rt => ReadPixels(rt),
            Texture2D t2 when t2.Format == dst.Format && t2.Width == dst.Width && t2.Height == dst.Height => t2.GetRawData(),
            Texture2D => throw new ArgumentException("2D textures copy only into one of the same size and format"),
            _ => throw new ArgumentException("unknown source texture", nameof(source)),
        };
        int need = Texture.DataSize(dst.Format, dst.Width, dst.Height);
        if (bytes.Length != need)
            throw new ArgumentException($"the source holds {bytes.Length} bytes; {dst.Format} {dst.Width}x{dst.Height} takes {need}");
        bool keepCopy = dst.IsReadable;
        dst.SetRawData(bytes);
        dst.Apply(false, makeNoLongerReadable: !keepCopy);
    }

    /// <summary>One pixel of the window's framebuffer as RGBA bytes (bottom-up coordinates).</summary>
    internal Rgba32 ReadWindowPixel(int x, int y)
    {
        Rlgl.DrawRenderBatchActive();
        int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        uint v = 0;
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 1);
        Gl.ReadPixels(x, y, 1, 1, Gl.RGBA, Gl.UNSIGNED_BYTE, &v);
        Gl.PixelStorei(Gl.PACK_ALIGNMENT, 4);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
        return new Rgba32((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));
    }

    /// <summary>
    /// Draws the frames by sorting order (stable), each frame's draws in order, into <paramref name="target"/>
    /// (null: the window) of <paramref name="width"/> × <paramref name="height"/> pixels. <paramref name="time"/> is
    /// handed to the shaders as <c>u_Time</c>.
    /// </summary>
    public void DrawFrame(IReadOnlyList<CanvasFrame> frames, int width, int height, float time, RenderTexture? target = null)
    {
        Rlgl.DrawRenderBatchActive();
        _textures.Sweep();
        _meshes.Sweep();
        _programs.Sweep();
        int prevFbo = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        int* vp = stackalloc int[4];
        Gl.GetIntegerv(Gl.VIEWPORT, vp);

        bool viaOffscreen = target == null && WindowViaOffscreen;
        uint fbo;
        bool hasStencil;
        if (viaOffscreen)
        {
            if (_offscreen == null || _offscreen.Width != width || _offscreen.Height != height)
            {
                _offscreen?.Destroy();
                _textures.Sweep();
                _offscreen = new RenderTexture(width, height, TextureFormat.RGBA32, depthStencil: true) { Name = "canvas offscreen" };
            }
            fbo = _textures.Framebuffer(_offscreen);
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, (uint)prevFbo);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, fbo);
            Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
            hasStencil = true;
        }
        else
        {
            fbo = target == null ? (uint)prevFbo : _textures.Framebuffer(target);
            hasStencil = target == null || target.HasDepthStencil;
        }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, fbo);
        Gl.Viewport(0, 0, width, height);
        Gl.Disable(Gl.DEPTH_TEST);
        Gl.Disable(Gl.CULL_FACE);
        Gl.DepthMask(0);

        var ordered = frames.Select((f, i) => (f, i)).OrderBy(x => x.f.SortingOrder).ThenBy(x => x.i).Select(x => x.f);
        foreach (var frame in ordered)
        {
            Gl.StencilMask(0xFF);
            Gl.ClearStencil(0);
            Gl.Disable(Gl.SCISSOR_TEST);
            if (hasStencil) Gl.Clear(Gl.STENCIL_BUFFER_BIT);
            foreach (var draw in frame.Draws)
            {
                try { DrawOne(frame, draw, width, height, time, hasStencil); }
                catch (Exception e) { LogOnce("draw:" + e.Message, $"A canvas draw failed and was skipped: {e.Message}"); }
            }
        }

        // hand the context back the way raylib left it
        Gl.BindVertexArray(0);
        Gl.UseProgram(0);
        Gl.Disable(Gl.STENCIL_TEST);
        Gl.Disable(Gl.SCISSOR_TEST);
        Gl.StencilMask(0xFF);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        Gl.Enable(Gl.BLEND);
        Gl.BlendFunc(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA);
        Gl.ActiveTexture(Gl.TEXTURE0 + 1);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        Gl.ActiveTexture(Gl.TEXTURE0);
        Gl.BindTexture(Gl.TEXTURE_2D, 0);
        if (viaOffscreen)
        {
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, fbo);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, (uint)prevFbo);
            Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
        }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prevFbo);
        Gl.Viewport(vp[0], vp[1], vp[2], vp[3]);
        uint error = Gl.GetError();
        if (error != 0) LogOnce("glerror:" + error, $"GL reported error 0x{error:X} while drawing the canvases.");
    }

    private void DrawOne(CanvasFrame frame, CanvasDraw draw, int width, int height, float time, bool hasStencil)
    {
        var mesh = draw.Mesh;
        if (mesh == null || mesh.VertexCount == 0 || mesh.Indices.Count == 0) return;
        var verdict = _verdicts.GetOrCreateValue(mesh);
        if (verdict.Version != mesh.Version || verdict.Vertices != mesh.VertexCount || verdict.Indices != mesh.Indices.Count)
        {
            verdict.Version = mesh.Version; verdict.Vertices = mesh.VertexCount; verdict.Indices = mesh.Indices.Count;
            verdict.Problem = MeshCheck.Problem(mesh);
            verdict.Logged = false;
        }
        if (verdict.Problem != null)
        {
            if (!verdict.Logged)
            {
                verdict.Logged = true;
                Log.Error($"Mesh \"{mesh.Name}\" of {draw.Source ?? "a graphic"} is not drawn: {verdict.Problem}.", draw.Source);
            }
            return;
        }

        // scissor first: a draw clipped away entirely costs nothing
        bool scissor = false;
        int sx = 0, sy = 0, sw = width, sh = height;
        if (draw.ClipRect is { } clip)
        {
            if (!ScissorBox(clip, frame.ViewProjection, width, height, out sx, out sy, out sw, out sh)) return;
            scissor = true;
        }

        var material = draw.Material is { IsDestroyed: false } m ? m : _fallbackMaterial;
        var shader = material.Shader ?? Shaders.Default;
        IEnumerable<string> keywords = material.Keywords;
        if (draw.StencilWrite != StencilOp.None) keywords = keywords.Append(AlphaClipKeyword);
        var program = _programs.Get(shader, shader.VariantKeywords(keywords.Distinct()));
        if (program == null)
        {
            shader = Shaders.Default;
            program = _programs.Get(shader, Array.Empty<string>());
            if (program == null) return;
        }

        if (scissor) { Gl.Enable(Gl.SCISSOR_TEST); Gl.Scissor(sx, sy, sw, sh); }
        else Gl.Disable(Gl.SCISSOR_TEST);

        if (draw.StencilWrite != StencilOp.None || draw.StencilRef > 0)
        {
            if (!hasStencil) LogOnce("nostencil", "A masked draw goes to a target without a stencil buffer; it is drawn unmasked.");
            Gl.Enable(Gl.STENCIL_TEST);
            Gl.StencilFunc(Gl.EQUAL, draw.StencilRef, 0xFF);
            if (draw.StencilWrite == StencilOp.None) { Gl.StencilMask(0); Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP); }
            else { Gl.StencilMask(0xFF); Gl.StencilOp(Gl.KEEP, Gl.KEEP, draw.StencilWrite == StencilOp.Increment ? Gl.INCR : Gl.DECR); }
        }
        else Gl.Disable(Gl.STENCIL_TEST);

        byte cw = draw.ColorWrite ? (byte)1 : (byte)0;
        Gl.ColorMask(cw, cw, cw, cw);
        if (shader.BlendEnabled)
        {
            Gl.Enable(Gl.BLEND);
            Gl.BlendFuncSeparate(Factor(shader.BlendSrc), Factor(shader.BlendDst), Factor(shader.BlendSrcAlpha), Factor(shader.BlendDstAlpha));
        }
        else Gl.Disable(Gl.BLEND);

        Gl.UseProgram(program.Id);
        SetUniforms(program, shader, frame, draw, material, clip: draw.ClipRect, time);

        var gpu = _meshes.Get(mesh);
        Gl.BindVertexArray(gpu.Vao);
        for (int loc = 1; loc < 8; loc++)
        {
            int bit = s_channelBits[loc];
            bool on = gpu.Has[loc] && (bit == 0 || (frame.ExtraChannels & bit) != 0);
            if (on) Gl.EnableVertexAttribArray((uint)loc);
            else
            {
                Gl.DisableVertexAttribArray((uint)loc);
                var c = GpuMeshes.MissingValue(loc);
                Gl.VertexAttrib4f((uint)loc, c.X, c.Y, c.Z, c.W);
            }
        }
        Gl.DrawElements(Gl.TRIANGLES, mesh.Indices.Count, Gl.UNSIGNED_INT, null);
        Gl.BindVertexArray(0);
    }

    private void SetUniforms(GlProgram program, Shader shader, CanvasFrame frame, CanvasDraw draw, Material material, RectF? clip, float time)
    {
        var mainTex = draw.MainTexture ?? material.MainTexture;
        foreach (var u in program.Uniforms.Values)
        {
            switch (u.Name)
            {
                case ShaderInputs.Model: { var mm = draw.Model; Gl.UniformMatrix4fv(u.Location, 1, 0, (float*)&mm); continue; }
                case ShaderInputs.ViewProjection: { var mm = frame.ViewProjection; Gl.UniformMatrix4fv(u.Location, 1, 0, (float*)&mm); continue; }
                case ShaderInputs.Tint: { var t = draw.TintColor; Gl.Uniform4f(u.Location, t.R, t.G, t.B, t.A); continue; }
                case ShaderInputs.Time: Gl.Uniform1f(u.Location, time); continue;
                case ShaderInputs.ClipRect:
                    if (clip is { } c) Gl.Uniform4f(u.Location, c.XMin, c.YMin, c.XMax, c.YMax);
                    else Gl.Uniform4f(u.Location, -1e30f, -1e30f, 1e30f, 1e30f);
                    continue;
                case ShaderInputs.MainTexTexelSize:
                {
                    float w = Texture.IsAlive(mainTex) ? mainTex!.Width : 1, h = Texture.IsAlive(mainTex) ? mainTex!.Height : 1;
                    Gl.Uniform4f(u.Location, 1 / w, 1 / h, w, h);
                    continue;
                }
                case ShaderInputs.MainTex: BindTexture(u.Unit, mainTex); continue;
                case ShaderInputs.AlphaTex:
                {
                    var alpha = draw.AlphaTexture ?? (ShaderGlobals.Resolve(material, shader, u.Id, out var av) ? av as Texture : null);
                    BindTexture(u.Unit, alpha);
                    continue;
                }
            }
            ShaderGlobals.Resolve(material, shader, u.Id, out var value);
            SetUniform(u, value);
        }
        foreach (var block in program.Blocks) FillBlock(block, material, shader);
    }

    private void BindTexture(int unit, Texture? t)
    {
        Gl.ActiveTexture(Gl.TEXTURE0 + (uint)Math.Max(unit, 0));
        Gl.BindTexture(Gl.TEXTURE_2D, _textures.Resolve(t));
    }

    private void SetUniform(GlUniform u, object? value)
    {
        int loc = u.Location;
        switch (u.Type)
        {
            case Gl.GL_SAMPLER_2D or Gl.GL_UNSIGNED_INT_SAMPLER_2D or Gl.GL_INT_SAMPLER_2D:
                BindTexture(u.Unit, value as Texture);
                return;
            case Gl.GL_INT or Gl.GL_BOOL:
                Gl.Uniform1i(loc, value switch { int i => i, float f => (int)f, _ => 0 });
                return;
            case Gl.FLOAT:
                if (u.Size > 1) { UploadFloats(u, value, 1); return; }
                Gl.Uniform1f(loc, value switch { float f => f, int i => i, _ => 0f });
                return;
            case Gl.GL_FLOAT_VEC2 or Gl.GL_FLOAT_VEC3 or Gl.GL_FLOAT_VEC4:
                UploadFloats(u, value, u.Type == Gl.GL_FLOAT_VEC2 ? 2 : u.Type == Gl.GL_FLOAT_VEC3 ? 3 : 4);
                return;
            case Gl.GL_FLOAT_MAT4:
                UploadFloats(u, value, 16);
                return;
        }
    }

    /// <summary>Writes a value as <paramref name="comps"/>-float elements into the scratch, zero-padded to the uniform's size.</summary>
    private static void Flatten(object? value, int comps, int elements, Span<float> dst)
    {
        dst = dst[..(comps * elements)];
        dst.Clear();
        void Put(Span<float> d, int i, float x, float y, float z, float w)
        {
            int o = i * comps;
            d[o] = x;
            if (comps > 1) d[o + 1] = y;
            if (comps > 2) d[o + 2] = z;
            if (comps > 3) d[o + 3] = w;
        }
        switch (value)
        {
            case float f: Put(dst, 0, f, 0, 0, 0); break;
            case int n: Put(dst, 0, n, 0, 0, 0); break;
            case Vector4 v: Put(dst, 0, v.X, v.Y, v.Z, v.W); break;
            case ColorF c: Put(dst, 0, c.R, c.G, c.B, c.A); break;
            case Matrix4x4 mm when comps == 16: MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in mm)).CopyTo(dst); break;
            case float[] a:
                a.AsSpan(0, Math.Min(a.Length, comps * elements)).CopyTo(dst);
                break;
            case Vector4[] a:
                for (int i = 0; i < Math.Min(a.Length, elements); i++) Put(dst, i, a[i].X, a[i].Y, a[i].Z, a[i].W);
                break;
            case Matrix4x4[] a when comps == 16:
                MemoryMarshal.Cast<Matrix4x4, float>(a.AsSpan(0, Math.Min(a.Length, elements))).CopyTo(dst);
                break;
        }
        if (value == null && comps == 16)
            for (int i = 0; i < elements; i++) { dst[i * 16] = dst[i * 16 + 5] = dst[i * 16 + 10] = dst[i * 16 + 15] = 1; }
    }

    private void UploadFloats(GlUniform u, object? value, int comps)
    {
        int elements = Math.Max(u.Size, 1);
        var buf = elements * comps <= _scratch.Length ? _scratch.AsSpan(0, elements * comps) : new float[elements * comps];
        Flatten(value, comps, elements, buf);
        fixed (float* p = buf)
        {
            switch (comps)
            {
                case 1: Gl.Uniform1fv(u.Location, elements, p); break;
                case 2: Gl.Uniform2fv(u.Location, elements, p); break;
                case 3: Gl.Uniform3fv(u.Location, elements, p); break;
                case 4: Gl.Uniform4fv(u.Location, elements, p); break;
                default: Gl.UniformMatrix4fv(u.Location, elements, 0, p); break;
            }
        }
    }

    private void FillBlock(GlBlock block, Material material, Shader shader)
    {
        var data = block.Scratch;
        Array.Clear(data);
        foreach (var m in block.Members)
        {
            ShaderGlobals.Resolve(material, shader, m.Id, out var value);
            int comps = m.Type switch { Gl.GL_FLOAT_MAT4 => 16, Gl.GL_FLOAT_VEC4 => 4, Gl.GL_FLOAT_VEC3 => 3, Gl.GL_FLOAT_VEC2 => 2, Gl.FLOAT => 1, _ => 0 };
            if (comps == 0) continue;
            int elements = Math.Max(m.Size, 1);
            var vals = new float[elements * comps];
            Flatten(value, comps, elements, vals);
            var dst = MemoryMarshal.Cast<byte, float>(data.AsSpan());
            for (int e = 0; e < elements; e++)
            {
                int baseOffset = m.Offset + e * m.ArrayStride;
                if (comps == 16)
                {
                    for (int r = 0; r < 4; r++)
                        for (int c = 0; c < 4; c++)
                        {
                            // Numerics row r is GL column r; a row_major member stores it as row r
                            float v = vals[e * 16 + r * 4 + c];
                            int off = m.RowMajor ? baseOffset + c * m.MatrixStride + r * 4 : baseOffset + r * m.MatrixStride + c * 4;
                            if (off + 4 <= data.Length) dst[off / 4] = v;
                        }
                }
                else
                    for (int c = 0; c < comps; c++)
                    {
                        int off = baseOffset + c * 4;
                        if (off + 4 <= data.Length) dst[off / 4] = vals[e * comps + c];
                    }
            }
        }
        Gl.BindBuffer(Gl.UNIFORM_BUFFER, block.Buffer);
        fixed (byte* p = data) Gl.BufferData(Gl.UNIFORM_BUFFER, data.Length, p, Gl.DYNAMIC_DRAW);
        Gl.BindBufferBase(Gl.UNIFORM_BUFFER, block.Binding, block.Buffer);
        Gl.BindBuffer(Gl.UNIFORM_BUFFER, 0);
    }

    /// <summary>The window-pixel box of a root-canvas rectangle; false when nothing of it is on the target.</summary>
    internal static bool ScissorBox(RectF clip, Matrix4x4 viewProjection, int width, int height, out int x, out int y, out int w, out int h)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in new[] { clip.Min, new Vector2(clip.XMax, clip.YMin), clip.Max, new Vector2(clip.XMin, clip.YMax) })
        {
            var p = Vector4.Transform(new Vector4(corner, 0, 1), viewProjection);
            float px = (p.X / p.W * 0.5f + 0.5f) * width, py = (p.Y / p.W * 0.5f + 0.5f) * height;
            minX = Math.Min(minX, px); maxX = Math.Max(maxX, px); minY = Math.Min(minY, py); maxY = Math.Max(maxY, py);
        }
        int x0 = Math.Clamp((int)MathF.Round(minX), 0, width), x1 = Math.Clamp((int)MathF.Round(maxX), 0, width);
        int y0 = Math.Clamp((int)MathF.Round(minY), 0, height), y1 = Math.Clamp((int)MathF.Round(maxY), 0, height);
        x = x0; y = y0; w = x1 - x0; h = y1 - y0;
        return w > 0 && h > 0;
    }

    private static uint Factor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => Gl.ZERO, BlendFactor.One => Gl.ONE, BlendFactor.SrcAlpha => Gl.SRC_ALPHA,
        BlendFactor.OneMinusSrcAlpha => Gl.ONE_MINUS_SRC_ALPHA, BlendFactor.DstAlpha => Gl.DST_ALPHA,
        BlendFactor.OneMinusDstAlpha => Gl.ONE_MINUS_DST_ALPHA, BlendFactor.SrcColor => Gl.SRC_COLOR,
        BlendFactor.OneMinusSrcColor => Gl.ONE_MINUS_SRC_COLOR, BlendFactor.DstColor => Gl.DST_COLOR,
        _ => Gl.ONE_MINUS_DST_COLOR,
    };

    private static bool QueryDefaultStencil()
    {
        int prev = Gl.GetInt(Gl.FRAMEBUFFER_BINDING);
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, 0);
        int bits = 0;
        Gl.GetFramebufferAttachmentParameteriv(Gl.FRAMEBUFFER, Gl.STENCIL, Gl.FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE, &bits);
        Gl.GetError(); // a context without the query leaves an error behind; bits stay 0
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prev);
        return bits > 0;
    }

    private void LogOnce(string key, string text)
    {
        if (_onceLogged.Add(key)) Log.Error(text);
    }

    public void Dispose()
    {
        Detach();
        if (ReferenceEquals(GraphicsDevice.Current, this)) GraphicsDevice.Current = null;
        _offscreen?.Destroy();
        _programs.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
    }
}
