using Raylib_cs;
using Talvane.Engine;
using Talvane.Engine.Bundles;

namespace Talvane.Desktop.Rendering;

/// <summary>
/// The GPU objects of the window's one GL context: textures and their framebuffers, meshes, programs, compute
/// kernels and the GL state cache. Every <see cref="CanvasRenderer"/> made for the window shares them, so a render
/// texture that one renderer draws (a mask's field, a compression pass) is the texture every other renderer samples.
/// The first renderer becomes <see cref="GraphicsDevice.Current"/> and stays it while it lives; renderers made later
/// (the dialogs', a test scene's) never take it over. When the device renderer is disposed the next live one
/// becomes the device; the GPU objects go with the last renderer.
/// </summary>
internal sealed unsafe class WindowGraphics
{
    private static WindowGraphics? s_shared;

    private readonly nint _window;
    private readonly List<CanvasRenderer> _renderers = new();

    public readonly GlState State = new();
    public readonly GpuTextures Textures;
    public readonly GpuMeshes Meshes;
    public readonly GlPrograms Programs = new();
    public readonly Dictionary<(ComputeShaderSource Set, int Kernel), uint> KernelPrograms = new();
    public readonly bool ComputeAvailable, ImageCopyAvailable;
    /// <summary>How block targets reach each compressed format (chosen by a probe when the context is made).</summary>
    public readonly Dictionary<TextureFormat, BlockCopyPath> BlockCopy;
    /// <summary>The pixel buffer block copies go through (made on first use).</summary>
    public uint PixelBuffer;

    /// <summary>Counts frames drawn by any renderer: what a program remembers of its uniforms is valid for one stamp.</summary>
    public int Stamp;

    private WindowGraphics(nint window)
    {
        _window = window;
        Gl.Load();
        Meshes = new GpuMeshes(State);
        Textures = new GpuTextures();
        GraphicsCaps.Set(Textures.NativeBlockFormats);
        Gl.LoadCompute();
        int major = Gl.GetInt(Gl.MAJOR_VERSION), minor = Gl.GetInt(Gl.MINOR_VERSION);
        Gl.GetError();
        bool v43 = major > 4 || (major == 4 && minor >= 3);
        ComputeAvailable = v43 && Gl.DispatchCompute != null && Gl.BindImageTexture != null && Gl.MemoryBarrier != null;
        ImageCopyAvailable = (v43 || Gl.Extensions().Contains("GL_ARB_copy_image")) && Gl.CopyImageSubData != null;
        BlockCopy = BlockCopies.Probe(Textures.NativeBlockFormats, ImageCopyAvailable);
        State.Forget();
    }

    /// <summary>The window's objects (made for the window open now when there are none) with <paramref name="renderer"/> counted in.</summary>
    public static WindowGraphics Join(CanvasRenderer renderer)
    {
        var window = (nint)Raylib.GetWindowHandle();
        // objects of a window closed while renderers still held them died with its context: start afresh
        if (s_shared == null || s_shared._window != window) s_shared = new WindowGraphics(window);
        var shared = s_shared;
        shared._renderers.Add(renderer);
        if (!IsDeviceOfWindow(GraphicsDevice.Current, shared)) GraphicsDevice.Current = shared._renderers[0];
        return shared;
    }

    /// <summary>Counts <paramref name="renderer"/> out; the last one frees the GPU objects.</summary>
    public void Leave(CanvasRenderer renderer, Action freeOwn)
    {
        _renderers.Remove(renderer);
        if (ReferenceEquals(GraphicsDevice.Current, renderer))
            GraphicsDevice.Current = _renderers.Count > 0 ? _renderers[0] : null;
        freeOwn();
        if (_renderers.Count > 0 || !ReferenceEquals(s_shared, this)) return;
        s_shared = null;
        foreach (var program in KernelPrograms.Values) if (program != 0) Gl.DeleteProgram(program);
        KernelPrograms.Clear();
        Gl.Delete(Gl.DeleteBuffers, PixelBuffer);
        PixelBuffer = 0;
        Programs.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
    }

    private static bool IsDeviceOfWindow(IGraphicsDevice? device, WindowGraphics shared) =>
        device is CanvasRenderer r && shared._renderers.Contains(r);
}
