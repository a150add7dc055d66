/*
 * Checks that PackagedResources loads templates, texts and images by relative path from a folder,
 * and refuses paths that are not plain relative ones. The constructor points RootOverride at a
 * fresh temp folder, clears the cache and writes the sample files; Dispose undoes the override,
 * clears the cache and deletes the folder before the base class cleans up. The override and cache
 * are static, so both steps are needed to keep one test's files out of the next. The LoadingView
 * template also refers to a text and an image, which ties asset fields to the same loader.
 */
using System.Text;
using Talvane.Engine;
using Talvane.Engine.Tests.Core;

namespace Talvane.Engine.Tests.Templates;

public class PackagedResourcesTests : EngineTest
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "talvane-packaged-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The eight-byte PNG signature plus three filler bytes. It is no decodable image, so tests can
    /// only compare the raw bytes and the extension.
    /// </summary>
    private static readonly byte[] PngBytes = { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3 };

    public PackagedResourcesTests()
    {
        // The template names its component just "Everything", so the assembly holding that type
        // has to be registered before the template is instantiated.
        TemplateTypes.RegisterAssembly(typeof(PackagedResourcesTests).Assembly);
        Template.ForgetReports();
        PackagedResources.RootOverride = _root;
        PackagedResources.ClearCache();
        Write("Prefabs/LoadingView.json", """
        { "format": 1, "root": { "name": "LoadingView", "components": [ { "type": "Everything", "fields": {
            "Notes": { "asset": "Texts/info" }, "Picture": { "asset": "Images/pic" }, "Label": "view" } } ] } }
        """);
        // Starts with the UTF-8 byte order mark, which Text must drop and Bytes must keep. The
        // Write call above has already created the Texts and Images folders that these two writes
        // need.
        File.WriteAllBytes(Path.Combine(_root, "Texts", "info.txt"), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("héllo")).ToArray());
        File.WriteAllBytes(Path.Combine(_root, "Images", "pic.png"), PngBytes);
        Write("Prefabs/Broken.json", "{ \"name\": ");
    }

    private void Write(string relative, string text)
    {
        var full = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Directory.CreateDirectory(Path.Combine(_root, "Texts"));
        Directory.CreateDirectory(Path.Combine(_root, "Images"));
        File.WriteAllText(full, text);
    }

    public override void Dispose()
    {
        PackagedResources.RootOverride = null;
        PackagedResources.ClearCache();
        Directory.Delete(_root, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Templates_texts_and_images_load_by_path_and_asset_fields_resolve_through_them()
    {
        var view = PackagedResources.Instantiate("Prefabs/LoadingView");
        Assert.NotNull(view);
        Assert.Equal("LoadingView", view!.Name);
        var all = view.Get<Everything>()!;
        Assert.Equal("view", all.Label);
        Assert.Equal("héllo", all.Notes!.Text);
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("héllo"), all.Notes.Bytes.Length); // raw bytes keep the mark
        Assert.Equal("info", all.Notes.Name);
        Assert.Equal(PngBytes, all.Picture!.Bytes);
        Assert.Equal(".png", all.Picture.Extension);

        // Two loads of one path must give the same object, so a loaded template is shared between
        // callers.
        Assert.Same(PackagedResources.LoadTemplate("Prefabs/LoadingView"), PackagedResources.LoadTemplate("Prefabs/LoadingView"));
        // The requested type decides the result: the same path that gave a template gives its JSON
        // source as a TextAsset.
        Assert.Contains("LoadingView", PackagedResources.Load<TextAsset>("Prefabs/LoadingView")!.Text);
        Assert.Equal(PngBytes, PackagedResources.Load<ImageFile>("Images/pic.png")!.Bytes);

        // asset paths survive a write of the loaded tree
        var text = Template.Serialize(view);
        Assert.Contains("\"asset\": \"Texts/info\"", text);
        Assert.Contains("\"asset\": \"Images/pic\"", text);
    }

    [Fact]
    public void Missing_and_malformed_resources_give_null_and_only_the_malformed_one_is_logged()
    {
        Assert.Null(PackagedResources.LoadTemplate("Prefabs/Nothing"));
        Assert.Null(PackagedResources.LoadText("Texts/nothing"));
        // Must come before the broken template is loaded, since that load logs an error.
        Assert.Empty(Logged);
        Assert.Null(PackagedResources.LoadTemplate("Prefabs/Broken"));
        var error = Assert.Single(LoggedAt(LogLevel.Error));
        Assert.Contains("Prefabs/Broken", error.Text);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Prefabs/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Prefabs//LoadingView")]
    [InlineData("Prefabs\\LoadingView")]
    [InlineData("C:Prefabs")]
    [InlineData("")]
    public void Paths_that_could_leave_the_packaged_folder_are_refused(string path)
    {
        // A real file sits just outside the root, so a null result for "../outside" shows that the
        // path was refused and not merely that nothing was found.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.txt"), "secret");
        try
        {
            // The check looks at the form of the path: a doubled slash or a backslash is refused
            // even where the path would otherwise lead to LoadingView.
            Assert.False(PackagedResources.IsSafePath(path));
            Assert.Null(PackagedResources.LoadText(path));
        }
        finally { File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, "outside.txt")); }
    }
}
