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
public sealed unsafe partial class CanvasRenderer : IGraphicsDevice, IDisposable
{
    private const string AlphaClipKeyword = "UI_ALPHA_CLIP";
    private static readonly int[] s_channelBits = { 0, 0, 0, 1, 2, 4, 8, 16 };

    private readonly WindowGraphics _gpu;
    private readonly GpuTextures _textures;
    private readonly GlState _state;
    private readonly GpuMeshes _meshes;
    private readonly GpuStream _stream = new();
    private readonly GlPrograms _programs;
    private readonly List<Step> _steps = new();
    private int[] _frameOrder = new int[8];
    private Material? _lastMaterial;
    private Shader? _lastMaterialShader, _lastShader;
    private GlProgram? _lastProgram;
    private bool _lastClipVariant;
    private int _lastKeywords, _lastStamp = -1;
    private readonly HashSet<string> _onceLogged = new(StringComparer.Ordinal);
    private readonly Material _fallbackMaterial;
    private readonly float[] _scratch = new float[16 * 256];
    private RenderTexture? _offscreen;
    private Runtime? _runtime;
    private ICanvasDrawSource? _source;
    private Action? _renderHook;
    private bool _disposed;

    /// <summary>
    /// Needs the raylib window (its GL context) to exist. Every renderer of the window shares its GPU objects; the
    /// first one made is the window's <see cref="GraphicsDevice.Current"/> (see <see cref="WindowGraphics"/>).
    /// </summary>
    public CanvasRenderer()
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the canvas renderer needs the window to be open");
        _gpu = WindowGraphics.Join(this);
        _meshes = _gpu.Meshes;
        _textures = _gpu.Textures;
        _state = _gpu.State;
        _programs = _gpu.Programs;
        _fallbackMaterial = new Material(Shaders.Default) { Name = "fallback" };
        DefaultFramebufferHasStencil = QueryDefaultStencil();
        WindowViaOffscreen = !DefaultFramebufferHasStencil;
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
            TextureFormat.R8 => (Gl.RED, Gl.UNSIGNED_BYTE, 1),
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
    public bool SupportsComputeShaders => _gpu.ComputeAvailable && !ComputeDisabled;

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

    /// <summary>One step of a frame's drawing: a frame start (stencil cleared), one draw, or several merged draws.</summary>
    private struct Step
    {
        public CanvasFrame Frame;
        public CanvasDraw? Draw;          // the first draw; null for a frame start
        public GlProgram Program;
        public Shader Shader;
        public Material Material;
        public Texture? MainTexture;
        public bool Scissor;
        public int Sx, Sy, Sw, Sh;
        public int Merged;                // draws in this step
        public int IndexStart, IndexCount; // in the stream, once merged
        public int FirstVertex, LastVertex; // the stream vertices the merged indices refer to
        public bool UsesStencil;          // frame start: some draw of the frame tests or writes the stencil
    }

    /// <summary>
    /// Draws the frames by sorting order (stable), each frame's draws in order, into <paramref name="target"/>
    /// (null: the window) of <paramref name="width"/> × <paramref name="height"/> pixels. <paramref name="time"/> is
    /// handed to the shaders as <c>u_Time</c>. With <see cref="Batching"/> on, consecutive draws that share program,
    /// material, textures, tint, clip and stencil state are drawn as one from the streamed buffer.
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
        _state.Forget();
        _textures.Bound = false;
        unchecked { _gpu.Stamp++; }
        // what a vertex input reads while the draw's mesh or canvas leaves it off
        for (uint loc = 1; loc < 8; loc++)
        {
            var c = GpuMeshes.MissingValue((int)loc);
            Gl.VertexAttrib4f(loc, c.X, c.Y, c.Z, c.W);
        }

        // frames by sorting order, ties in the given order (insertion sort: few frames, no allocation)
        int n = frames.Count;
        if (_frameOrder.Length < n) _frameOrder = new int[Math.Max(n, _frameOrder.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            int j = i, order = frames[i].SortingOrder;
            while (j > 0 && frames[_frameOrder[j - 1]].SortingOrder > order) { _frameOrder[j] = _frameOrder[j - 1]; j--; }
            _frameOrder[j] = i;
        }

        _steps.Clear();
        _stream.Begin();
        for (int k = 0; k < n; k++)
        {
            var frame = frames[_frameOrder[k]];
            int start = _steps.Count;
            _steps.Add(new Step { Frame = frame });
            var draws = frame.Draws;
            for (int i = 0; i < draws.Count; i++)
            {
                try { Plan(frame, draws[i], width, height, hasStencil); }
                catch (Exception e) { LogOnce("draw:" + e.Message, $"A canvas draw failed and was skipped: {e.Message}"); }
            }
            bool stencil = false;
            for (int i = start + 1; i < _steps.Count && !stencil; i++) stencil = _steps[i].Draw is { } d && (d.StencilRef > 0 || d.StencilWrite != StencilOp.None);
            if (stencil) { var head = _steps[start]; head.UsesStencil = true; _steps[start] = head; }
        }
        _stream.Upload(_state);

        for (int i = 0; i < _steps.Count; i++)
        {
            var step = _steps[i];
            if (step.Draw == null)
            {
                // each frame that masks starts from a clear stencil; a frame without masks never reads it
                if (step.UsesStencil && hasStencil)
                {
                    _state.StencilWriteMask(0xFF);
                    Gl.ClearStencil(0);
                    _state.Scissor(false, 0, 0, 0, 0);
                    Gl.Clear(Gl.STENCIL_BUFFER_BIT);
                }
                continue;
            }
            try { Execute(in step, time); }
            catch (Exception e) { LogOnce("draw:" + e.Message, $"A canvas draw failed and was skipped: {e.Message}"); }
        }
        _steps.Clear();
        // the window's renderer, once the first screen is up (see CanvasRenderer.FirstDraws.cs)
        if (target == null && _runtime != null && PrepareFirstDraws && GraphicsDevice.PrepareDrawsAhead && !FirstDrawsPrepared)
            PrepareNextFirstDraw(time);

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
        _state.Forget();
        if (viaOffscreen)
        {
            Gl.BindFramebuffer(Gl.READ_FRAMEBUFFER, fbo);
            Gl.BindFramebuffer(Gl.DRAW_FRAMEBUFFER, (uint)prevFbo);
            Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.COLOR_BUFFER_BIT, Gl.NEAREST);
        }
        Gl.BindFramebuffer(Gl.FRAMEBUFFER, (uint)prevFbo);
        Gl.Viewport(vp[0], vp[1], vp[2], vp[3]);
        // A render target is drawn to be sampled soon, often in this very frame (a soft mask's field): handed to
        // the driver now, it is rasterised meanwhile. A driver that rasterises lazily (llvmpipe) otherwise does it
        // at the first draw that samples it, and with it every window draw queued so far in the frame.
        if (target != null) Gl.Flush();
        uint error = Gl.GetError();
        if (error != 0) LogOnce("glerror:" + error, $"GL reported error 0x{error:X} while drawing the canvases.");
    }

    /// <summary>Checks one draw and adds it to the plan: to the previous step when they can be drawn as one, else as a step of its own.</summary>
    private void Plan(CanvasFrame frame, CanvasDraw draw, int width, int height, bool hasStencil)
    {
        var mesh = draw.Mesh;
        if (mesh == null || mesh.VertexCount == 0 || mesh.Indices.Count == 0) return;
        var gpu = _meshes.Entry(mesh);
        if (gpu.CheckedVersion != mesh.Version || gpu.CheckedVertices != mesh.VertexCount || gpu.CheckedIndices != mesh.Indices.Count)
        {
            gpu.CheckedVersion = mesh.Version; gpu.CheckedVertices = mesh.VertexCount; gpu.CheckedIndices = mesh.Indices.Count;
            gpu.Problem = MeshCheck.Problem(mesh);
            gpu.Logged = false;
        }
        if (gpu.Problem != null)
        {
            if (!gpu.Logged)
            {
                gpu.Logged = true;
                Log.Error($"Mesh \"{mesh.Name}\" of {draw.Source ?? "a graphic"} is not drawn: {gpu.Problem}.", draw.Source);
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
        bool clipVariant = draw.StencilWrite != StencilOp.None;
        GlProgram? program;
        Shader shader;
        // runs of draws share their material: ask the program cache once per run
        if (ReferenceEquals(material, _lastMaterial) && clipVariant == _lastClipVariant && material.KeywordsVersion == _lastKeywords
            && ReferenceEquals(material.Shader, _lastMaterialShader) && _lastStamp == _gpu.Stamp)
        { program = _lastProgram; shader = _lastShader!; }
        else
        {
            program = _programs.For(material, clipVariant, AlphaClipKeyword, out shader);
            _lastMaterial = material; _lastClipVariant = clipVariant; _lastKeywords = material.KeywordsVersion;
            _lastMaterialShader = material.Shader; _lastProgram = program; _lastShader = shader; _lastStamp = _gpu.Stamp;
        }
        if (program == null) return;
        if ((draw.StencilWrite != StencilOp.None || draw.StencilRef > 0) && !hasStencil)
            LogOnce("nostencil", "A masked draw goes to a target without a stencil buffer; it is drawn unmasked.");
        var mainTex = draw.MainTexture ?? material.MainTexture;

        if (Batching && program.Mergeable && IsAffine(draw.Model) && _steps.Count > 0)
        {
            var last = _steps[^1];
            if (last.Draw != null && ReferenceEquals(last.Frame, frame) && ReferenceEquals(last.Program, program)
                && ReferenceEquals(last.Material, material) && ReferenceEquals(last.Shader, shader) && ReferenceEquals(last.MainTexture, mainTex)
                && SameState(last.Draw, draw) && IsAffine(last.Draw.Model))
            {
                if (last.Merged == 1)
                {
                    last.IndexStart = _stream.IndexCount; last.FirstVertex = _stream.VertexCount;
                    last.IndexCount = Stream(last.Draw, frame, program);
                }
                last.IndexCount += Stream(draw, frame, program);
                last.LastVertex = _stream.VertexCount - 1;
                last.Merged++;
                _steps[^1] = last;
                return;
            }
        }
        _steps.Add(new Step
        {
            Frame = frame, Draw = draw, Program = program, Shader = shader, Material = material, MainTexture = mainTex,
            Scissor = scissor, Sx = sx, Sy = sy, Sw = sw, Sh = sh, Merged = 1,
        });
    }

    /// <summary>The per-draw values besides program, material and main texture that must match for two draws to merge.</summary>
    private static bool SameState(CanvasDraw a, CanvasDraw b) =>
        ReferenceEquals(a.AlphaTexture, b.AlphaTexture) && a.TintColor == b.TintColor && Nullable.Equals(a.ClipRect, b.ClipRect)
        && a.StencilRef == b.StencilRef && a.StencilWrite == b.StencilWrite && a.ColorWrite == b.ColorWrite;

    private static bool IsAffine(in Matrix4x4 m) => m.M14 == 0 && m.M24 == 0 && m.M34 == 0 && m.M44 == 1;

    /// <summary>Writes a draw's vertices, in root-canvas space, and indices into the stream; returns the index count.</summary>
    private int Stream(CanvasDraw draw, CanvasFrame frame, GlProgram program)
    {
        var mesh = draw.Mesh;
        int nv = mesh.VertexCount, ni = mesh.Indices.Count;
        var st = _stream;
        st.Reserve(nv, ni);
        int b = st.VertexCount;
        var model = draw.Model;
        int reads = program.Attributes | 1;
        st.Written |= reads;
        if (st.Claim(mesh, model, reads | frame.ExtraChannels << 8))
        {
            st.VertexCount += nv;
            st.IndexCount += ni;
            return ni;
        }
        var pos = CollectionsMarshal.AsSpan(mesh.Positions);
        var dst = st.Positions.AsSpan(b, nv);
        if (model.IsIdentity) pos.CopyTo(dst);
        else for (int i = 0; i < nv; i++) dst[i] = Vector3.Transform(pos[i], model);
        if ((reads & 2) != 0)
        {
            var colors = st.Colors.AsSpan(b, nv);
            if (mesh.Colors.Count > 0) CollectionsMarshal.AsSpan(mesh.Colors).CopyTo(colors); else colors.Fill(Rgba32.White);
        }
        for (int loc = 2; loc < 8; loc++)
        {
            if ((reads & (1 << loc)) == 0) continue;
            int bit = s_channelBits[loc];
            bool on = bit == 0 || (frame.ExtraChannels & bit) != 0;
            switch (loc)
            {
                case 6:
                {
                    var d = st.Normals.AsSpan(b, nv);
                    if (on && mesh.Normals.Count > 0) CollectionsMarshal.AsSpan(mesh.Normals).CopyTo(d); else d.Clear();
                    break;
                }
                case 7:
                {
                    var d = st.Tangents.AsSpan(b, nv);
                    if (on && mesh.Tangents.Count > 0) CollectionsMarshal.AsSpan(mesh.Tangents).CopyTo(d); else d.Clear();
                    break;
                }
                default:
                {
                    var d = st.Uvs[loc - 2].AsSpan(b, nv);
                    var src = mesh.Uv(loc - 2);
                    if (on && src.Count > 0) CollectionsMarshal.AsSpan(src).CopyTo(d); else d.Clear();
                    break;
                }
            }
        }
        var idx = CollectionsMarshal.AsSpan(mesh.Indices);
        var di = st.Indices.AsSpan(st.IndexCount, ni);
        for (int i = 0; i < ni; i++) di[i] = idx[i] + b;
        st.VertexCount += nv;
        st.IndexCount += ni;
        return ni;
    }

    private void Execute(in Step step, float time)
    {
        var draw = step.Draw!;
        var frame = step.Frame;
        var shader = step.Shader;
        _state.Scissor(step.Scissor, step.Sx, step.Sy, step.Sw, step.Sh);
        bool stencil = draw.StencilWrite != StencilOp.None || draw.StencilRef > 0;
        _state.Stencil(stencil, draw.StencilRef, draw.StencilWrite != StencilOp.None,
            draw.StencilWrite == StencilOp.None ? Gl.KEEP : draw.StencilWrite == StencilOp.Increment ? Gl.INCR : Gl.DECR);
        _state.ColorMask(draw.ColorWrite);
        _state.Blend(shader.BlendEnabled, Factor(shader.BlendSrc), Factor(shader.BlendDst), Factor(shader.BlendSrcAlpha), Factor(shader.BlendDstAlpha));
        var program = step.Program;
        _state.UseProgram(program.Id);
        bool merged = step.Merged > 1;
        SetUniforms(program, shader, frame, draw, step.Material, step.MainTexture, merged ? Matrix4x4.Identity : draw.Model, time);

        if (merged)
        {
            _state.BindVertexArray(_stream.Vao);
            GpuMeshes.Enable(ref _stream.Enabled, program.Attributes | 1);
            // the known vertex range spares the driver a scan of the indices
            Gl.DrawRangeElements(Gl.TRIANGLES, (uint)step.FirstVertex, (uint)step.LastVertex, step.IndexCount, Gl.UNSIGNED_INT, (void*)((nint)step.IndexStart * 4));
            return;
        }
        var mesh = draw.Mesh;
        var gpu = _meshes.Get(mesh);
        _state.BindVertexArray(gpu.Vao);
        int mask = 1;
        for (int loc = 1; loc < 8; loc++)
        {
            int bit = s_channelBits[loc];
            if (gpu.Has[loc] && (bit == 0 || (frame.ExtraChannels & bit) != 0)) mask |= 1 << loc;
        }
        GpuMeshes.Enable(ref gpu.Enabled, mask);
        Gl.DrawRangeElements(Gl.TRIANGLES, 0, (uint)(mesh.VertexCount - 1), mesh.Indices.Count, Gl.UNSIGNED_INT, null);
    }

    private void SetUniforms(GlProgram program, Shader shader, CanvasFrame frame, CanvasDraw draw, Material material, Texture? mainTex, in Matrix4x4 model, float time)
    {
        if (program.Stamp != _gpu.Stamp) program.Forget(_gpu.Stamp);
        // material and global values do not change while a frame is drawn: set once per program and material
        bool properties = !ReferenceEquals(program.PropertiesOf, material) || !ReferenceEquals(program.PropertiesShader, shader);
        program.PropertiesOf = material; program.PropertiesShader = shader;
        var list = program.UniformList;
        for (int i = 0; i < list.Length; i++)
        {
            var u = list[i];
            switch (u.Role)
            {
                case UniformRole.Model:
                    if (!program.HasModel || program.Model != model)
                    {
                        program.Model = model; program.HasModel = true;
                        var mm = model; Gl.UniformMatrix4fv(u.Location, 1, 0, (float*)&mm);
                    }
                    continue;
                case UniformRole.ViewProjection:
                    if (!program.HasViewProjection || program.ViewProjection != frame.ViewProjection)
                    {
                        var mm = frame.ViewProjection;
                        program.ViewProjection = mm; program.HasViewProjection = true;
                        Gl.UniformMatrix4fv(u.Location, 1, 0, (float*)&mm);
                    }
                    continue;
                case UniformRole.Tint:
                {
                    var t = draw.TintColor;
                    var v = new Vector4(t.R, t.G, t.B, t.A);
                    if (!program.HasTint || program.Tint != v) { program.Tint = v; program.HasTint = true; Gl.Uniform4f(u.Location, t.R, t.G, t.B, t.A); }
                    continue;
                }
                case UniformRole.Time:
                    if (!program.HasTime || program.Time != time) { program.Time = time; program.HasTime = true; Gl.Uniform1f(u.Location, time); }
                    continue;
                case UniformRole.ClipRect:
                {
                    var v = draw.ClipRect is { } c ? new Vector4(c.XMin, c.YMin, c.XMax, c.YMax) : new Vector4(-1e30f, -1e30f, 1e30f, 1e30f);
                    if (!program.HasClip || program.Clip != v) { program.Clip = v; program.HasClip = true; Gl.Uniform4f(u.Location, v.X, v.Y, v.Z, v.W); }
                    continue;
                }
                case UniformRole.MainTexTexelSize:
                {
                    float w = Texture.IsAlive(mainTex) ? mainTex!.Width : 1, h = Texture.IsAlive(mainTex) ? mainTex!.Height : 1;
                    var v = new Vector4(1 / w, 1 / h, w, h);
                    if (!program.HasTexelSize || program.TexelSize != v) { program.TexelSize = v; program.HasTexelSize = true; Gl.Uniform4f(u.Location, v.X, v.Y, v.Z, v.W); }
                    continue;
                }
                case UniformRole.MainTex: BindTexture(u.Unit, mainTex); continue;
                case UniformRole.AlphaTex:
                {
                    var alpha = draw.AlphaTexture ?? (ShaderGlobals.Resolve(material, shader, u.Id, out var av) ? av as Texture : null);
                    BindTexture(u.Unit, alpha);
                    continue;
                }
            }
            bool sampler = u.Type is Gl.GL_SAMPLER_2D or Gl.GL_UNSIGNED_INT_SAMPLER_2D or Gl.GL_INT_SAMPLER_2D;
            if (!properties && !sampler) continue;
            ShaderGlobals.Resolve(material, shader, u.Id, out var value);
            SetUniform(u, value);
        }
        foreach (var block in program.Blocks) FillBlock(block, material, shader, properties);
    }

    private void BindTexture(int unit, Texture? t)
    {
        // a texture made or refreshed now is bound on the active unit while it uploads: let that be the target unit
        _state.ActiveUnit(unit);
        uint id = _textures.Resolve(t);
        if (_textures.Bound) { _state.ForgetActiveTexture(); _textures.Bound = false; }
        _state.BindTexture(unit, id);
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

    private void FillBlock(GlBlock block, Material material, Shader shader, bool refill)
    {
        if (!refill && block.FilledStamp == _gpu.Stamp)
        {
            Gl.BindBufferBase(Gl.UNIFORM_BUFFER, block.Binding, block.Buffer);
            return;
        }
        block.FilledStamp = _gpu.Stamp;
        var data = block.Scratch;
        Array.Clear(data);
        foreach (var m in block.Members)
        {
            ShaderGlobals.Resolve(material, shader, m.Id, out var value);
            int comps = m.Type switch { Gl.GL_FLOAT_MAT4 => 16, Gl.GL_FLOAT_VEC4 => 4, Gl.GL_FLOAT_VEC3 => 3, Gl.GL_FLOAT_VEC2 => 2, Gl.FLOAT => 1, _ => 0 };
            if (comps == 0) continue;
            int elements = Math.Max(m.Size, 1);
            var vals = elements * comps <= _scratch.Length ? _scratch.AsSpan(0, elements * comps) : new float[elements * comps];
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
        for (int k = 0; k < 4; k++)
        {
            var corner = k switch { 0 => clip.Min, 1 => new Vector2(clip.XMax, clip.YMin), 2 => clip.Max, _ => new Vector2(clip.XMin, clip.YMax) };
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

    private void LogOnce(string key, string text, bool warning = false)
    {
        if (!_onceLogged.Add(key)) return;
        if (warning) Log.Warning(text); else Log.Error(text);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Detach();
        _offscreen?.Destroy();
        _offscreen = null;
        DisposeFirstDraws();
        _gpu.Leave(this, () => { _textures.Sweep(); _stream.Dispose(); });
    }
}
