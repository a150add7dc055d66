/*
 * Covers two helpers beside the normal loader: the recompressor, which rewrites a downloaded LZMA
 * bundle in stored form, and the editor loader, which only answers whether a project file exists.
 * The recompression tests write a file, start the work and step frames until the callback arrives,
 * then compare its arguments with the bytes on disk. The editor loader is called directly and
 * needs no frames.
 */
using Talvane.Engine;
using Talvane.Engine.Bundles;
using Talvane.Host.Delivery;

namespace Talvane.Host.Tests.Delivery;

public sealed class RecompressAndEditorLoaderTests : DeliveryFixture
{
    private string WriteDownloadForm(string name)
    {
        Directory.CreateDirectory(Root);
        var path = Path.Combine(Root, name);
        // Written as LZMA so that a stored header afterwards proves the file was really rewritten.
        File.WriteAllBytes(path, BundleFile.Write(name, [new BundleEntry("Assets/A.txt", BundleAssetType.Text, Noise)], BundleForm.Lzma));
        return path;
    }

    [Fact]
    public void Recompression_for_the_scripts_stores_the_bundle_and_reports_both_digests()
    {
        var path = WriteDownloadForm("pack");
        (string? Compare, string? Stored)? got = null;
        BundleRecompressor.RecompressAssetBundleAsyncWithMD5(path, "given", (a, b) => got = (a, b));
        // The callback must not run inside the call; the work finishes over later frames.
        Assert.Null(got);
        StepUntil(() => got != null, "recompression");
        var stored = File.ReadAllBytes(path);
        Assert.Equal(BundleForm.Stored, BundleFile.ReadHeader(stored, out _));
        // The first value is the caller's own string handed back, even though "given" is no
        // digest. The second is the MD5 of the file after the rewrite.
        Assert.Equal(("given", GroupIndexFiles.Md5Hex(stored)), got);

        var output = Path.Combine(Root, "copy");
        bool plainDone = false;
        // With a separate output path the result is read from there and not from the input.
        BundleRecompressor.RecompressAssetBundleAsync_(WriteDownloadForm("other"), output, () => plainDone = true);
        StepUntil(() => plainDone, "recompression to another file");
        Assert.Equal(BundleForm.Stored, BundleFile.ReadHeader(File.ReadAllBytes(output), out _));
    }

    [Fact]
    public void Files_with_a_dot_are_answered_at_once_and_damaged_bundles_are_reported()
    {
        (string? Compare, string? Stored)? dotted = null;
        // The folder does not exist, yet the callback comes inside the call with two nulls: a name
        // with a dot is not treated as a bundle.
        BundleRecompressor.RecompressAssetBundleAsyncWithMD5("/no/such/dir/file.json", "x", (a, b) => dotted = (a, b));
        Assert.Equal((null, null), dotted);
        bool plain = false;
        BundleRecompressor.RecompressAssetBundleAsync("C:\\games\\rules.json", () => plain = true);
        Assert.True(plain);

        Directory.CreateDirectory(Root);
        var damaged = Path.Combine(Root, "damaged");
        // The name has no dot, so this file does go through recompression and fails on its
        // content.
        File.WriteAllBytes(damaged, "not a bundle at all, not even close"u8.ToArray());
        (string? Compare, string? Stored)? got = null;
        BundleRecompressor.RecompressAssetBundleAsyncWithMD5(damaged, "given", (a, b) => got = (a, b));
        StepUntil(() => got != null, "failed recompression");
        Assert.True(HasLine(LogLevel.Error, "RecompressNotSucceed0:NotABundle-"));
        // A failure still calls back, so a waiting caller is not left hanging; the digest is that
        // of the damaged file on disk.
        Assert.Equal(("given", GroupIndexFiles.Md5Hex(File.ReadAllBytes(damaged))), got);
    }

    [Fact]
    public void The_editor_loader_refuses_loading_and_finds_project_files()
    {
        var loader = new EditorAssetLoader();
        Assert.Throws<NotImplementedException>(() => loader.LoadAsset<TextAsset>("Assets/A.txt"));
        Assert.Throws<NotImplementedException>(() => loader.LoadAssetAsync("Assets/A.txt", null));
        Assert.Throws<NotImplementedException>(() => loader.DownloadFiles(["a"], null, null, false));
        Assert.Throws<NotImplementedException>(() => loader.IsFileExist("a"));

        // The loader resolves asset paths below the "packaged" folder. Only the file's presence
        // decides: A.txt is written and found, B.txt is not.
        var project = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(Path.Combine(project, "Assets"));
        File.WriteAllText(Path.Combine(project, "Assets", "A.txt"), "a");
        Assert.True(loader.IsAssetExistInVersion("Assets/A.txt"));
        Assert.False(loader.IsAssetExistInVersion("Assets/B.txt"));
    }
}
