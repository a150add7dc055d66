using System.Diagnostics;
using Talvane.Compression.Bench;
using Talvane.Engine;
using Talvane.Engine.Compression;

// Encoder throughput (best of the rounds) and quality:  dotnet run -c Release --project bench/Talvane.Compression.Bench [size] [rounds]
// Driver cross-check (needs a GL 4.3 driver with ETC2 and ASTC, e.g. Mesa llvmpipe):
//   xvfb-run -a dotnet run -c Release --project bench/Talvane.Compression.Bench driver
// Web-texture compression on every path, three 1024 x 1024 pictures, beside astcenc -fast (apt-get install astcenc):
//   xvfb-run -a dotnet run -c Release --project bench/Talvane.Compression.Bench gpu [size]
if (args.Length > 0 && args[0] == "driver") return DriverCheck.Run();
// The first images of a process, with encoders no driver cache has seen (built by the helper process):
//   xvfb-run -a dotnet run -c Release --project bench/Talvane.Compression.Bench first
if (args.Length > 0 && args[0] == "first") return GpuBench.RunFirst();
// Without a graphics device (the headless host), 256 to 8192 pixels square:
//   dotnet run -c Release --project bench/Talvane.Compression.Bench headless
if (args.Length > 0 && args[0] == "headless") return HeadlessBench.Run();
// The CPU ASTC encoder beside astcenc -medium (both decoded by astcenc -dl), the three pictures and two photos:
//   dotnet run -c Release --project bench/Talvane.Compression.Bench cpu [size]
if (args.Length > 0 && args[0] == "cpu") return CpuBench.Run(args.Length > 1 ? int.Parse(args[1]) : 1024);
if (args.Length > 0 && args[0] == "gpu") return GpuBench.Run(args.Length > 1 ? int.Parse(args[1]) : 1024);

int size = args.Length > 0 ? int.Parse(args[0]) : 256;
int rounds = args.Length > 1 ? int.Parse(args[1]) : 10;
var px = DriverCheck.TestImage(size, size, 4);
foreach (var format in new[] { TextureFormat.ETC2_RGBA8, TextureFormat.ASTC_4x4 })
{
    BlockCompressor.Encode(format, px, size, size); // warm-up
    byte[] blocks = [];
    double ms = double.MaxValue;
    for (int i = 0; i < rounds; i++)
    {
        var round = Stopwatch.StartNew();
        blocks = BlockCompressor.Encode(format, px, size, size);
        ms = Math.Min(ms, round.Elapsed.TotalMilliseconds);
    }
    var sw = Stopwatch.StartNew();
    var back = BlockCompressor.Decode(format, blocks, size, size);
    double decodeMs = sw.Elapsed.TotalMilliseconds;
    double se = 0;
    for (int i = 0; i < px.Length; i++) { double d = px[i] - back[i]; se += d * d; }
    double psnr = 10 * Math.Log10(255.0 * 255.0 / (se / px.Length));
    Console.WriteLine($"{format,-11} {size}x{size}: encode {ms,8:F1} ms ({size * size / ms / 1000:F2} Mpx/s), decode {decodeMs,6:F1} ms, PSNR {psnr:F2} dB");
}
return 0;
