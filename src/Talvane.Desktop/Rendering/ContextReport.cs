using Raylib_cs;

namespace Talvane.Desktop.Rendering;

/// <summary>
/// Prints what the window's GL context offers the renderer, one "name value" line each (this program started with
/// <see cref="Option"/>): the version, compute kernels, image copies and the block copy chosen for each format.
/// Tests read it to skip what the context lacks.
/// </summary>
internal static class ContextReport
{
    public const string Option = "--gl-report";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "talvane gl report");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no GL window could be opened"); return 2; }
        var renderer = new CanvasRenderer();
        try
        {
            Console.WriteLine($"version {Gl.GetInt(Gl.MAJOR_VERSION)}.{Gl.GetInt(Gl.MINOR_VERSION)}");
            Console.WriteLine($"compute {(renderer.ComputeAvailable ? "yes" : "no")}");
            Console.WriteLine($"image-copy {(renderer.ImageCopyAvailable ? "yes" : "no")}");
            foreach (var format in renderer.NativeBlockFormats.OrderBy(f => f))
                if (Talvane.Engine.Texture.BytesPerBlock(format) == 16 && format != Talvane.Engine.TextureFormat.DXT5)
                    Console.WriteLine($"block-copy {format} {renderer.BlockCopyFor(format)}");
            return 0;
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }
}
