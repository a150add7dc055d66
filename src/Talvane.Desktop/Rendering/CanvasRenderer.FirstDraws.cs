using System.Numerics;
using System.Runtime.CompilerServices;
using Talvane.Engine;
using Talvane.Engine.Canvas;
using Texture2D = Talvane.Engine.Texture2D;
using Shader = Talvane.Engine.Shader;
using Material = Talvane.Engine.Material;
using RenderTexture = Talvane.Engine.RenderTexture;
using Mesh = Talvane.Engine.Mesh;

namespace Talvane.Desktop.Rendering;

// First draws prepared ahead (see GraphicsDevice.PrepareDrawsAhead). A driver may build its own code for a program
// and drawing state only at the first draw with them: llvmpipe takes a few milliseconds a shader for that even when
// its disk cache holds the result, so a screen that opens with three new shaders paid 10 to 15 ms in its first
// frame. Once the first screen is up, the window's renderer draws each registered shader once, one shader a frame,
// after the frame's own draws: a triangle of no area (it covers no pixel, so nothing drawn changes) in the state a
// canvas draw of the shader most often has: no stencil, colour written, the shader's blend, a picture (RGBA,
// bilinear, clamped) as the main texture. A shader that samples textures besides the main and alpha ones is drawn a
// second time with those of one channel, as a mask's distance field is.
public sealed unsafe partial class CanvasRenderer
{
    private readonly List<Shader> _toPrepare = new();
    private readonly ConditionalWeakTable<Shader, object> _prepared = new();
    private int _prepareVersion = int.MinValue;
    private int _prepareNext;
    private Mesh? _prepareMesh;
    private Texture2D? _preparePicture;
    private RenderTexture? _prepareField;
    private CanvasFrame? _prepareFrame;

    /// <summary>Whether this renderer prepares first draws when <see cref="GraphicsDevice.PrepareDrawsAhead"/> is set (on; tests turn it off to compare).</summary>
    internal bool PrepareFirstDraws { get; set; } = true;

    /// <summary>Shaders whose first draw this renderer has prepared.</summary>
    internal int PreparedShaderCount { get; private set; }

    /// <summary>Whether this renderer has prepared the first draw of <paramref name="shader"/>.</summary>
    internal bool FirstDrawPrepared(Shader shader) => _prepared.TryGetValue(shader, out _);

    /// <summary>Whether the registered shaders are all prepared (nothing left to do in a frame).</summary>
    internal bool FirstDrawsPrepared => _prepareVersion == Shaders.Version && _prepareNext >= _toPrepare.Count;

    /// <summary>After a window frame's own draws: prepares the next registered shader not yet prepared, if any.</summary>
    private void PrepareNextFirstDraw(float time)
    {
        if (_prepareVersion != Shaders.Version)
        {
            Shaders.CopyRegistered(_toPrepare);
            _prepareVersion = Shaders.Version;
            _prepareNext = 0;
        }
        while (_prepareNext < _toPrepare.Count)
        {
            var shader = _toPrepare[_prepareNext++];
            if (_prepared.TryGetValue(shader, out _)) continue;
            _prepared.Add(shader, this);
            PreparedShaderCount++;
            try
            {
                PrepareDraw(shader, time, fields: false);
                if (SamplesOtherTextures(shader)) PrepareDraw(shader, time, fields: true);
            }
            catch (Exception e) { LogOnce("prepare:" + e.Message, $"Preparing the first draw of shader \"{shader.Name}\" failed: {e.Message}", warning: true); }
            break; // one shader a frame
        }
        // all done: keep no shader alive (a replaced one frees its programs)
        if (_prepareNext >= _toPrepare.Count) { _toPrepare.Clear(); _prepareNext = 0; }
    }

    private static bool SamplesOtherTextures(Shader shader)
    {
        foreach (var p in shader.PropertyList)
            if (p.Kind == ShaderPropertyKind.Texture && p.Name is not (ShaderInputs.MainTex or ShaderInputs.AlphaTex)) return true;
        return false;
    }

    private void PrepareDraw(Shader shader, float time, bool fields)
    {
        if (_prepareMesh == null)
        {
            // three points at one place outside the view: no area, no pixel
            var mesh = new Mesh { Name = "first-draw preparation" };
            for (int i = 0; i < 3; i++)
            {
                mesh.Positions.Add(new Vector3(-2f, -2f, 0f));
                mesh.Colors.Add(Rgba32.White);
                mesh.Uv0.Add(Vector4.Zero);
                mesh.Indices.Add(i);
            }
            mesh.MarkChanged();
            _prepareMesh = mesh;
            _preparePicture = new Texture2D(4, 4, TextureFormat.RGBA32) { Name = "first-draw preparation picture" };
            _preparePicture.Apply();
            _prepareField = new RenderTexture(4, 4, TextureFormat.R8, depthStencil: false) { Name = "first-draw preparation field" };
            _prepareFrame = new CanvasFrame { RootCanvas = this, ViewProjection = Matrix4x4.Identity };
        }
        var material = new Material(shader) { Name = "first-draw preparation", MainTexture = _preparePicture };
        if (fields)
            foreach (var p in shader.PropertyList)
                if (p.Kind == ShaderPropertyKind.Texture && p.Name is not (ShaderInputs.MainTex or ShaderInputs.AlphaTex))
                    material.SetTexture(p.Name, _prepareField);
        var program = _programs.For(material, withExtra: false, AlphaClipKeyword, out var used);
        if (program == null) return;
        var draw = new CanvasDraw { Mesh = _prepareMesh, Material = material, MainTexture = _preparePicture };
        var step = new Step
        {
            Frame = _prepareFrame!, Draw = draw, Program = program, Shader = used, Material = material,
            MainTexture = _preparePicture, Merged = 1,
        };
        Execute(in step, time);
    }

    private void DisposeFirstDraws()
    {
        _preparePicture?.Destroy();
        _prepareField?.Destroy();
        _toPrepare.Clear();
    }
}
