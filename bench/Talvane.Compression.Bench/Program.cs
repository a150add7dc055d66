using System.Diagnostics;
using Talvane.Engine;
using Talvane.Engine.Compression;

// Encoder throughput and quality on a synthetic image: dotnet run -c Release --project bench/Talvane.Compression.Bench [size] [rounds]
int size = args.Length > 0 ? int.Parse(args[0]) : 256;
int rounds = args.Length > 1 ? int.Parse(args[1]) : 5;
var rng = new Random(1);
var px = new byte[size * size * 4];
for (int y = 0; y < size; y++)
    for (int x = 0; x < size; x++)
    {
        int o = (y * size + x) * 4;
        px[o] = (byte)(x * 255 / (size - 1));
        px[o + 1] = (byte)(y * 255 / (size - 1));
        px[o + 2] = (byte)Math.Clamp(128 + 60 * Math.Sin(x * 0.2) * Math.Cos(y * 0.15) + rng.Next(-8, 9), 0, 255);
        px[o + 3] = (byte)(255 - x * 128 / size);
    }

foreach (var format in new[] { TextureFormat.ETC2_RGBA8, TextureFormat.ASTC_4x4 })
{
    BlockCompressor.Encode(format, px, size, size); // warm-up
    var sw = Stopwatch.StartNew();
    byte[] blocks = [];
    for (int i = 0; i < rounds; i++) blocks = BlockCompressor.Encode(format, px, size, size);
    double ms = sw.Elapsed.TotalMilliseconds / rounds;
    sw.Restart();
    var back = BlockCompressor.Decode(format, blocks, size, size);
    double decodeMs = sw.Elapsed.TotalMilliseconds;
    double se = 0;
    for (int i = 0; i < px.Length; i++) { double d = px[i] - back[i]; se += d * d; }
    double psnr = 10 * Math.Log10(255.0 * 255.0 / (se / px.Length));
    Console.WriteLine($"{format,-11} {size}x{size}: encode {ms,8:F1} ms ({size * size / ms / 1000:F2} Mpx/s), decode {decodeMs,6:F1} ms, PSNR {psnr:F2} dB");
}
