/*
 * Builds a throwaway content tree and starts a server over it. StartAsync packs the same script
 * sources twice into the served folder, adds a resource file and only then starts the server.
 * Callers must await DisposeAsync to release both the server and the folder.
 */
using Talvane.Tools.Content;
using Talvane.Tools.Server;

namespace Talvane.Tools.Tests;

/// <summary>A temp content folder with two packed versions, one resource file, and a running server over it.</summary>
public sealed class ContentFixture : IAsyncDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "talvane-content-" + Guid.NewGuid().ToString("N"));
    public string Work => Path.Combine(Root, "work");
    public string Served => Path.Combine(Root, "served");
    /// <summary>
    /// Reproducible bytes whose i / 251 term shifts the pattern, so a slice taken 256 bytes off
    /// does not match: index 44 gives 52, index 300 gives 53.
    /// </summary>
    public byte[] Resource { get; } = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7 + i / 251)).ToArray();
    public ContentServer Server { get; private set; } = null!;
    public BuiltContent Built { get; private set; } = null!;

    public static async Task<ContentFixture> StartAsync(bool ignoreRanges = false)
    {
        var f = new ContentFixture();
        Directory.CreateDirectory(Path.Combine(f.Root, "machine", "slot"));
        Directory.CreateDirectory(Path.Combine(f.Root, "other"));
        File.WriteAllText(Path.Combine(f.Root, "machine", "slot", "reel.lua"), "return 'reel v1'");
        File.WriteAllText(Path.Combine(f.Root, "other", "LuaGameEntry.lua"), "return 'entry v1'");
        ContentBuilder.Build(Path.Combine(f.Root, "machine"), Path.Combine(f.Root, "other"), 1, f.Served);
        // Changing the text between builds lets a test tell version 1 from version 12 by content.
        File.WriteAllText(Path.Combine(f.Root, "machine", "slot", "reel.lua"), "return 'reel v12'");
        f.Built = ContentBuilder.Build(Path.Combine(f.Root, "machine"), Path.Combine(f.Root, "other"), 12, f.Served,
            Path.Combine(f.Root, "package", "GameCache"));
        Directory.CreateDirectory(Path.Combine(f.Served, "res"));
        File.WriteAllBytes(Path.Combine(f.Served, "res", "ui_abc.bundle"), f.Resource);
        Directory.CreateDirectory(f.Work);
        f.Server = await ContentServer.StartAsync(new ContentServerOptions { ContentRoot = f.Served, IgnoreRanges = ignoreRanges });
        return f;
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first because it serves files from the folder deleted next.
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }
}
