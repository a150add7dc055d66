using System.Diagnostics;
using System.Security.Cryptography;
using Raylib_cs;
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Delivery;
using Talvane.Host.Delivery.WebDownloadImage;
using Texture2D = Talvane.Engine.Texture2D;
using Shader = Talvane.Engine.Shader;
using Material = Talvane.Engine.Material;

namespace Talvane.Desktop.Rendering;

/// <summary>
/// Builds compute kernels and drawn encoder passes in a helper process before the frame needs them. A software
/// driver such as llvmpipe takes tens of seconds to build the block encoders the first time (and caches what it
/// built on disk for every later build of the same source and state, in any process); built on the frame's thread,
/// that would stop the window for as long. The helper is this program started with <see cref="Option"/> (a kernel)
/// or <see cref="PassOption"/> (a drawn pass): it opens a hidden window, encodes a small picture with the kernel or
/// pass the way a web image is encoded, and exits. The encoders always read the staging picture of one size and
/// format, so the program the helper builds is the one every image uses. Meanwhile the image waits; afterwards the
/// frame's own build comes from the driver's cache. Where the driver keeps no cache the frame builds it as before.
/// </summary>
internal static class KernelWarmup
{
    public const string Option = "--build-kernel";
    public const string PassOption = "--build-pass";

    /// <summary>A drawn pass as the helper gets it: the shader's stages and drawing state, and the pass's keywords.</summary>
    internal sealed record PassSource(string Name, string Vertex, string Fragment, string[] Passes, bool BlendEnabled, string[] Keywords);

    private sealed class Build
    {
        public Process? Process;
        public string Folder = "";
        public bool Done;
        public string? LastError;
    }

    private static readonly Dictionary<string, Build> s_builds = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ComputeShaderSource, string> s_digests = new();

    /// <summary>Exit code of the last helper that finished (tests).</summary>
    internal static int? LastExitCode { get; private set; }

    /// <summary>How many helpers were started (tests).</summary>
    internal static int Started { get; private set; }

    /// <summary>Whether kernel <paramref name="kernel"/> of the set has been built ahead (or cannot be); starts the helper the first time.</summary>
    public static bool Ready(ComputeShaderSource kernels, int kernel)
    {
        string name = kernels.Kernels[kernel];
        string key = name + ":" + s_digests.GetValue(kernels, k => Convert.ToHexString(SHA256.HashData(k.Bytes.Span)));
        if (!s_builds.TryGetValue(key, out var build)) s_builds[key] = build = Start(kernels, name);
        return Poll(build, "kernel " + name);
    }

    // Whether the build is over (the helper's exit is seen and reported the first time).
    private static bool Poll(Build build, string name)
    {
        if (build.Done) return true;
        if (build.Process is { HasExited: false }) return false;
        Finish(build, name);
        return true;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Shader, string> s_shaderDigests = new();

    /// <summary>Whether the drawn pass (the shader with these variant keywords) has been built ahead (or cannot be); starts the helper the first time.</summary>
    public static bool PassReady(Shader shader, IReadOnlyList<string> keywords)
    {
        string name = shader.Name + " [" + string.Join(' ', keywords) + "]";
        string digest = s_shaderDigests.GetValue(shader, s => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(s.VertexSource + "\0" + s.FragmentSource))));
        string key = "pass:" + name + ":" + digest;
        if (!s_builds.TryGetValue(key, out var build))
        {
            var source = new PassSource(shader.Name, shader.VertexSource, shader.FragmentSource, shader.Passes.ToArray(), shader.BlendEnabled, keywords.ToArray());
            s_builds[key] = build = Start(PassOption, name, "pass.json", System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(source), null);
        }
        return Poll(build, name);
    }

    private static Build Start(ComputeShaderSource kernels, string name) => Start(Option, "kernel " + name, "kernels.compute", kernels.Bytes.ToArray(), name);

    private static Build Start(string option, string name, string fileName, byte[] content, string? argument)
    {
        var build = new Build { Folder = Path.Combine(Path.GetTempPath(), $"talvane-kernel-{Environment.ProcessId}-{Guid.NewGuid():N}") };
        try
        {
            Directory.CreateDirectory(build.Folder);
            string file = Path.Combine(build.Folder, fileName);
            File.WriteAllBytes(file, content);
            var psi = HelperStart();
            psi.ArgumentList.Add(option);
            psi.ArgumentList.Add(file);
            if (argument != null) psi.ArgumentList.Add(argument);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            var process = new Process { StartInfo = psi };
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) build.LastError = e.Data; };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            build.Process = process;
            Started++;
            Log.Info($"texture compression: {name} is built by a helper process first");
        }
        catch (Exception e)
        {
            Log.Warning($"texture compression: no helper process builds {name} ({e.Message}); it is built in the frame");
            Cleanup(build);
            build.Done = true;
        }
        return build;
    }

    private static void Finish(Build build, string name)
    {
        var process = build.Process!;
        process.WaitForExit(); // the exit is seen; this drains the output readers
        LastExitCode = process.ExitCode;
        if (process.ExitCode != 0)
            Log.Warning($"texture compression: the helper process building {name} failed (exit {process.ExitCode}{(build.LastError != null ? ": " + build.LastError : "")}); it is built in the frame");
        process.Dispose();
        build.Process = null;
        build.Done = true;
        Cleanup(build);
    }

    private static void Cleanup(Build build)
    {
        try { if (Directory.Exists(build.Folder)) Directory.Delete(build.Folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // This program again, on the .NET host of the runtime this process runs on (else the launcher beside it).
    private static ProcessStartInfo HelperStart()
    {
        string assembly = typeof(KernelWarmup).Assembly.Location;
        string root = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        if (!File.Exists(host)) return new ProcessStartInfo(Path.Combine(Path.GetDirectoryName(assembly)!, Path.GetFileNameWithoutExtension(assembly)));
        var psi = new ProcessStartInfo(host);
        psi.ArgumentList.Add(assembly);
        return psi;
    }

    /// <summary>
    /// The helper: encodes a small picture with kernel <paramref name="name"/> of the set in <paramref name="file"/>,
    /// which builds it with the same source and state as the frame will. 0 when built (or nothing to build).
    /// </summary>
    public static int RunHelper(string file, string name) => InWindow(renderer =>
    {
        if (!renderer.ComputeAvailable) return 0;
        var kernels = new ComputeShaderSource(RuntimeTextureCompression.ComputeShaderPath, File.ReadAllBytes(file));
        DeleteBuildFolder(file);
        if (kernels.FindKernel(name) < 0) { Console.Error.WriteLine($"the kernel set has no kernel {name}"); return 2; }
        bool alpha = name.Contains("ETC2", StringComparison.Ordinal);
        int size = Array.Find([64, 16, 8, 4], s => RuntimeTextureCompression.PlanDispatch(alpha, s, s).Kernel == name);
        if (size == 0) { Console.Error.WriteLine($"no picture size is encoded with kernel {name}"); return 2; }
        RuntimeTextureCompression.shader = kernels;
        return Encode(renderer, size, alpha) ? 0 : 3;
    });

    /// <summary>
    /// The helper for a drawn pass: encodes a small picture with the pass described in <paramref name="file"/> (a
    /// <see cref="PassSource"/>) on the drawn path. 0 when built.
    /// </summary>
    public static int RunPassHelper(string file) => InWindow(renderer =>
    {
        var source = System.Text.Json.JsonSerializer.Deserialize<PassSource>(File.ReadAllBytes(file)) ?? throw new InvalidDataException("no pass in " + file);
        DeleteBuildFolder(file);
        var shader = new Shader(source.Name, source.Vertex, source.Fragment, Array.Empty<string>()) { Passes = source.Passes, BlendEnabled = source.BlendEnabled };
        if (shader.Passes.Count < 2) { Console.Error.WriteLine($"shader \"{shader.Name}\" has no ETC2 and ASTC passes"); return 2; }
        bool alpha = source.Keywords.Contains(ShaderPasses.Keyword(shader, 0));
        RuntimeTextureCompression.material = new Material(shader) { Name = "TextureCompression" };
        renderer.ComputeDisabled = true;
        return Encode(renderer, 16, alpha) ? 0 : 3;
    });

    private static int InWindow(Func<CanvasRenderer, int> body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "talvane kernel build");
        var renderer = new CanvasRenderer();
        try { return body(renderer); }
        catch (Exception e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    // the folder the app made for this build goes even when the app has quit meanwhile
    private static void DeleteBuildFolder(string file)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder != null && Path.GetFileName(folder).StartsWith("talvane-kernel-", StringComparison.Ordinal))
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // Encodes a picture of `size` pixels square the way a web image is encoded; whether the slot took it.
    private static bool Encode(CanvasRenderer renderer, int size, bool alpha)
    {
        var source = new Texture2D(size, size, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24);
        var px = new Rgba32[size * size];
        for (int i = 0; i < px.Length; i++) px[i] = new Rgba32((byte)(i * 7), (byte)(i * 13), (byte)(i * 29), (byte)(255 - i));
        source.SetPixels32(px);
        var set = new WebTexture();
        var slot = new WebTexture.Tex2DInfo { url = "kernel build", isUsing = true, webTexture = set };
        set.m_tex2Ds.Add(slot);
        var shown = RuntimeTextureCompression.Compress(source, alpha, slot);
        RuntimeTextureCompression.FinishPending();
        renderer.Finish();
        if (ReferenceEquals(shown, slot.tex2D)) return true;
        Console.Error.WriteLine("the encoder did not encode the picture");
        return false;
    }
}
