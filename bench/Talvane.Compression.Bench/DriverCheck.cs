/*
 * Checks the project's block decoder against the GL driver's, byte for byte. Run opens a hidden
 * window for its GL context, then feeds Compare with encoded test images, odd sizes and random
 * ETC2 blocks; Compare has Download upload the blocks and read them back as RGBA. RandomAstc calls
 * Download itself, because it must judge block by block and leave out those our decoder rejects.
 * Failed checks are summed into the exit code, 0 or 1. TestImage also serves the encoder
 * benchmark, without a window.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Talvane.Engine;
using Talvane.Engine.Compression;

namespace Talvane.Compression.Bench;

/// <summary>
/// Uploads encoded blocks to the GL driver and reads them back decoded, comparing with our decoder: images of
/// several kinds in both formats, then random single-partition ASTC blocks of every LDR endpoint mode.
/// </summary>
internal static unsafe class DriverCheck
{
    private const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401;

    /// <summary>
    /// Builds RGBA32 pixels whose kind picks the channel patterns: kind 0 has random red and green,
    /// the others gradients; kind 2 has an XOR pattern in blue; kinds 1, 3 and 4 vary alpha, while
    /// 0 and 2 stay opaque. The same seed and arguments give the same picture, so a mismatch can be
    /// reproduced.
    /// </summary>
    public static byte[] TestImage(int w, int h, int kind, int seed = 1)
    {
        var rng = new Random(seed);
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            int x = i % w, y = i / w;
            // Max keeps the divisor at 1 or more, so a picture one pixel wide or high gets 0 here
            // instead of a division by zero.
            px[i * 4] = kind == 0 ? (byte)rng.Next(256) : (byte)(x * 255 / Math.Max(1, w - 1));
            px[i * 4 + 1] = kind == 0 ? (byte)rng.Next(256) : (byte)(y * 255 / Math.Max(1, h - 1));
            px[i * 4 + 2] = kind == 2 ? (byte)((x ^ y) * 4) : (byte)Math.Clamp(128 + 60 * Math.Sin(x * 0.2) * Math.Cos(y * 0.15) + rng.Next(-8, 9), 0, 255);
            // Kind 1 wraps past column 63, since 64 * 4 = 256 casts to 0. Kind 3 is opaque above
            // the middle row and runs from 100 to 249 below it. Kind 4 falls from 255 to just
            // above half: at w = 64 the last column gets 255 - 126 = 129.
            px[i * 4 + 3] = kind == 1 ? (byte)(x * 4) : kind == 3 ? (byte)(y < h / 2 ? 255 : 100 + x % 150) : kind == 4 ? (byte)(255 - x * 128 / w) : (byte)255;
        }
        return px;
    }

    public static int Run()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // The window makes a GL context current on this thread; the GL calls below, including the
        // lookup of the upload function, depend on it.
        Raylib.InitWindow(64, 64, "block check");
        int failures = 0;
        try
        {
            Console.WriteLine("driver: " + Marshal.PtrToStringAnsi(Gl.glGetString(0x1F01)) + " / " + Marshal.PtrToStringAnsi(Gl.glGetString(0x1F02)));
            var upload = (delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void>)Gl.glXGetProcAddressARB("glCompressedTexImage2D");
            foreach (var (format, glFormat) in new[] { (TextureFormat.ETC2_RGBA8, 0x9278u), (TextureFormat.ASTC_4x4, 0x93B0u) })
                for (int kind = 0; kind < 5; kind++)
                {
                    var px = TestImage(64, 64, kind, kind + 10);
                    var blocks = BlockCompressor.Encode(format, px, 64, 64);
                    int diffs = Compare(upload, glFormat, blocks, BlockCompressor.Decode(format, blocks, 64, 64), 64, 64);
                    Console.WriteLine($"{format} image kind {kind}: {diffs} bytes differ");
                    if (diffs != 0) failures++;
                }
            // Sizes that are not multiples of 4 leave blocks only partly covered by the image: 5x3
            // takes 2x1 blocks and 17x9 takes 5x3. Both decoders must crop these the same way.
            foreach (var (w, h) in new[] { (1, 1), (5, 3), (17, 9) })
                foreach (var (format, glFormat) in new[] { (TextureFormat.ETC2_RGBA8, 0x9278u), (TextureFormat.ASTC_4x4, 0x93B0u) })
                {
                    var px = TestImage(w, h, 3, w * h);
                    var blocks = BlockCompressor.Encode(format, px, w, h);
                    int diffs = Compare(upload, glFormat, blocks, BlockCompressor.Decode(format, blocks, w, h), w, h);
                    Console.WriteLine($"{format} {w}x{h}: {diffs} bytes differ");
                    if (diffs != 0) failures++;
                }
            // Every bit pattern is a valid ETC2 RGBA8 block: random ones reach every mode of the decoder.
            var random = new byte[128 * 128 * 16];
            new Random(9).NextBytes(random);
            // 128 * 128 blocks of 16 bytes, each covering 4x4 pixels, make the 512 x 512 image
            // passed here; the three figures must change together.
            int etcDiffs = Compare(upload, 0x9278, random, BlockCompressor.Decode(TextureFormat.ETC2_RGBA8, random, 512, 512), 512, 512);
            Console.WriteLine($"random ETC2 blocks: {etcDiffs} bytes differ");
            if (etcDiffs != 0) failures++;
            failures += RandomAstc(upload);
        }
        finally { Raylib.CloseWindow(); }
        Console.WriteLine(failures == 0 ? "all agree" : failures + " checks disagree");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Counts differing bytes, not pixels, so one wrong pixel can add up to 4. Both sides must hold
    /// RGBA bytes in the same row order.
    /// </summary>
    private static int Compare(delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void> upload, uint glFormat, byte[] blocks, byte[] ours, int w, int h)
    {
        var driver = Download(upload, glFormat, blocks, w, h);
        int diffs = 0;
        for (int i = 0; i < ours.Length; i++) if (ours[i] != driver[i]) diffs++;
        return diffs;
    }

    /// <summary>
    /// Round-trips blocks through a temporary texture. The arrays are pinned only for the GL call
    /// that uses them, which is enough because GL has finished with client memory when these calls
    /// return.
    /// </summary>
    private static byte[] Download(delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void> upload, uint glFormat, byte[] blocks, int w, int h)
    {
        uint tex;
        Gl.glGenTextures(1, &tex);
        Gl.glBindTexture(Texture2D, tex);
        fixed (byte* b = blocks) upload(Texture2D, 0, glFormat, w, h, 0, blocks.Length, b);
        // Checked before the readback, so a refused upload stops the run instead of being compared
        // as pixels. GL keeps errors until they are asked for, so one left by an earlier call
        // would surface here too.
        int error = Gl.glGetError();
        if (error != 0) throw new InvalidOperationException($"driver refused the blocks (GL error {error:X})");
        // Four bytes per pixel keep each row a multiple of 4, so GL's default pack alignment adds
        // no padding and w * h * 4 is exact.
        var back = new byte[w * h * 4];
        fixed (byte* o = back) Gl.glGetTexImage(Texture2D, 0, Rgba, UnsignedByte, o);
        Gl.glDeleteTextures(1, &tex);
        return back;
    }

    /// <summary>
    /// Shapes random blocks by index: i % 4 == 0 becomes a void extent, 1 gets two to four
    /// partitions, 2 gets one partition with an LDR endpoint mode, and 3 stays fully random. All go
    /// up as a single 512 x 512 texture, and the fixed seed repeats the same blocks on each run.
    /// </summary>
    private static int RandomAstc(delegate* unmanaged<uint, int, uint, int, int, int, int, void*, void> upload)
    {
        const int across = 128, count = across * across, size = across * 4;
        var rng = new Random(5);
        var blocks = new byte[count * 16];
        int[] ldrModes = [0, 1, 4, 5, 6, 8, 9, 10, 12, 13];
        for (int i = 0; i < count; i++)
        {
            var b = blocks.AsSpan(i * 16, 16);
            rng.NextBytes(b);
            UInt128 v = BinaryPrimitives.ReadUInt128LittleEndian(b);
            if (i % 4 == 1)
            {
                // several partitions with a block mode that leaves room for endpoints
                int[] modes = [0x042, 0x043, 0x053, 0x052, 0x142, 0x0C2, 0x022, 0x402];
                v &= ~(UInt128)0x1FFF;
                // Bits 11 and 12 hold the partition count minus one, so the drawn 1 to 3 means 2
                // to 4 partitions. The mask above clears the 11 mode bits and these two together.
                v |= (UInt128)(uint)(modes[rng.Next(modes.Length)] | (rng.Next(1, 4) << 11));
            }
            else if (i % 2 == 0)
            {
                v &= ~((UInt128)63 << 11); // one partition, endpoint mode chosen below
                v |= (UInt128)(uint)ldrModes[rng.Next(ldrModes.Length)] << 13;
            }
            // Runs after the branch above and overwrites its low 12 bits, so the single-partition
            // setup lasts only where i % 4 == 2. Every second void extent also gets bits 12 to 63
            // set to ones; the others keep mostly random bits there.
            if (i % 4 == 0) { v &= ~(UInt128)0xFFF; v |= 0xDFC; if (i % 8 == 0) v |= (((UInt128)1 << 52) - 1) << 12; }
            BinaryPrimitives.WriteUInt128LittleEndian(b, v);
        }
        var ours = BlockCompressor.Decode(TextureFormat.ASTC_4x4, blocks, size, size);
        var driver = Download(upload, 0x93B0, blocks, size, size);
        int readable = 0, agree = 0;
        var byPartitions = new int[5]; // void extent, then 1 to 4 partitions
        for (int i = 0; i < count; i++)
        {
            int bx = i % across, by = i / across;
            bool oursError = true, same = true;
            for (int t = 0; t < 16; t++)
            {
                // Byte offset of texel t of block i in the whole image. For i = 129 and t = 6, bx
                // = by = 1, giving row 5, column 6 and offset (5 * 512 + 6) * 4 = 10264.
                int o = ((by * 4 + t / 4) * size + bx * 4 + t % 4) * 4;
                // Opaque magenta in all 16 texels is taken as our decoder's error result; a single
                // other texel makes the block count as readable.
                oursError &= ours[o] == 255 && ours[o + 1] == 0 && ours[o + 2] == 255 && ours[o + 3] == 255;
                for (int c = 0; c < 4; c++) same &= ours[o + c] == driver[o + c];
            }
            if (oursError) continue; // outside what our decoder reads (HDR, malformed)
            readable++;
            UInt128 bits = BinaryPrimitives.ReadUInt128LittleEndian(blocks.AsSpan(i * 16));
            // The void extent test must come first, because such a block has no partition count:
            // 0xDFC has bit 11 set and would otherwise be counted as two partitions or more.
            byPartitions[(bits & 0x1FF) == 0x1FC ? 0 : (int)((bits >> 11) & 3) + 1]++;
            if (same) agree++;
            else if (readable - agree <= 5)
            {
                UInt128 v = BinaryPrimitives.ReadUInt128LittleEndian(blocks.AsSpan(i * 16));
                Console.WriteLine($"  block {i}: mode {(int)(v & 0x7FF):X3}, partitions {(int)((v >> 11) & 3) + 1} differ");
            }
        }
        Console.WriteLine($"random ASTC blocks: {readable} readable by our decoder ({string.Join("/", byPartitions)}: void extent/1/2/3/4 partitions), {agree} decode the same in the driver");
        return readable == agree ? 0 : 1;
    }

    /// <summary>
    /// Direct imports from the Linux GL library, with the lookup going through GLX. Except for that
    /// lookup, they act on the context current on the calling thread.
    /// </summary>
    private static class Gl
    {
        [DllImport("libGL.so.1")] public static extern nint glGetString(uint name);
        [DllImport("libGL.so.1")] public static extern void glGenTextures(int n, uint* textures);
        [DllImport("libGL.so.1")] public static extern void glDeleteTextures(int n, uint* textures);
        [DllImport("libGL.so.1")] public static extern void glBindTexture(uint target, uint texture);
        [DllImport("libGL.so.1")] public static extern int glGetError();
        [DllImport("libGL.so.1")] public static extern void glGetTexImage(uint target, int level, uint format, uint type, void* pixels);
        [DllImport("libGL.so.1")] public static extern nint glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
    }
}
