/*
 * Runs the file helpers against real files in a temp folder, and the disk helpers against both
 * invented figures and the real disk. The invented figures enter through DiskSpace.Source, a
 * replaceable static function that the space queries go through, which makes exact thresholds
 * testable. The low-storage dialog is checked through the engine's list of open dialogs and its
 * log. The source, the running mode and the open dialogs are static state, so Dispose resets them
 * before the temp folder goes.
 */
using Talvane.Engine;
using Talvane.Host.Core;

namespace Talvane.Host.Tests.Core;

public class FileAndDiskTests : IDisposable
{
    private readonly TempFacts _facts = new();
    /// <summary>
    /// Captured when the fixture is built, before a test body can replace it, so that Dispose can
    /// put the same function back.
    /// </summary>
    private readonly Func<string, DiskFigures> _source = DiskSpace.Source;
    private string P(params string[] parts) => Path.Combine(new[] { _facts.Root }.Concat(parts).ToArray());

    public void Dispose()
    {
        DiskSpace.Source = _source;
        // The mode is set to a fixed value rather than to a saved one, so tests after this class
        // start from "debug".
        AppSetting.runningMode = "debug";
        Dialogs.Clear();
        _facts.Dispose();
    }

    /// <summary>
    /// A dot anywhere in the name rules it out, even in a folder part: "a.b/c" is refused although
    /// its last part has none.
    /// </summary>
    [Theory]
    [InlineData("ui_main", true)]
    [InlineData("ui_main.manifest", false)]
    [InlineData("a.b/c", false)]
    [InlineData("", true)]
    public void AssetBundlesHaveNoDot(string name, bool expected) => Assert.Equal(expected, FileUtil.IsAssetBundle(name));

    [Fact]
    public void TextBytesAndExistence()
    {
        var f = P("a", "t.txt");
        FileUtil.CreateDirectory(P("a"));
        FileUtil.CreateDirectory(P("a")); // existing: no error
        FileUtil.WriteAllText(f, "héllo");
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, FileUtil.ReadAllBytes(f)[..3]); // no byte-order mark
        Assert.Equal("héllo", FileUtil.ReadAllText(f));
        // FF FE marks little-endian UTF-16, so 41 00 reads as "A". Reading must follow the mark
        // rather than assume the UTF-8 used for writing.
        File.WriteAllBytes(f, new byte[] { 0xFF, 0xFE, 0x41, 0x00 }); // UTF-16 with its mark
        Assert.Equal("A", FileUtil.ReadAllText(f));
        Assert.True(FileUtil.IsFileExist(f));
        Assert.False(FileUtil.IsFileExist(P("a")));
        Assert.True(FileUtil.isDirectoryExist(P("a")));

        // Deleting a missing file is silent as long as its folder exists. A missing folder throws.
        FileUtil.DeleteFile(P("a", "missing.txt"));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtil.DeleteFile(P("nofolder", "x.txt")));
        FileUtil.WriteAllBytes(P("a", "b.bin"), new byte[] { 1 });
        // Moving never replaces an existing target, whereas copying does so when its last argument
        // is true.
        Assert.Throws<IOException>(() => FileUtil.MoveFile(f, P("a", "b.bin")));
        FileUtil.MoveFile(f, P("a", "moved.txt"));
        Assert.False(File.Exists(f));
        Assert.Throws<IOException>(() => FileUtil.CopyFile(P("a", "b.bin"), P("a", "moved.txt"), false));
        FileUtil.CopyFile(P("a", "b.bin"), P("a", "moved.txt"), true);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(P("a", "moved.txt")));
        // The folder still holds files, so deletion without the recursive flag must fail and leave
        // them for the next call.
        Assert.Throws<IOException>(() => FileUtil.DeleteDirectory(P("a"), false));
        FileUtil.DeleteDirectory(P("a"), true);
        Assert.False(Directory.Exists(P("a")));
    }

    [Fact]
    public void CopyDirectoryOverwritesSameNamesAndKeepsOthers()
    {
        Directory.CreateDirectory(P("src", "sub", "deep"));
        File.WriteAllText(P("src", "x.txt"), "new");
        File.WriteAllText(P("src", "sub", "y.txt"), "y");
        File.WriteAllText(P("src", "sub", "deep", "z.txt"), "z");
        Directory.CreateDirectory(P("dst"));
        File.WriteAllText(P("dst", "x.txt"), "old");
        File.WriteAllText(P("dst", "keep.txt"), "keep");
        FileUtil.CopyDirectory(P("src"), P("dst"));
        Assert.Equal("new", File.ReadAllText(P("dst", "x.txt")));
        Assert.Equal("keep", File.ReadAllText(P("dst", "keep.txt")));
        Assert.Equal("z", File.ReadAllText(P("dst", "sub", "deep", "z.txt")));

        var all = FileUtil.GetFiles(P("src"));
        // The expected order is part of the check: a folder's own file comes before those of its
        // subfolder, level by level.
        Assert.Equal(new[] { P("src", "x.txt"), P("src", "sub", "y.txt"), P("src", "sub", "deep", "z.txt") }, all);
        Assert.Equal(new[] { P("src", "x.txt") }, FileUtil.GetFilesNoRecursive(P("src")));
        Assert.Equal(new[] { P("src", "sub") }, FileUtil.GetDirectoriesNoRecursive(P("src")));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtil.GetFiles(P("none")));
    }

    /// <summary>
    /// Free space must exceed the threshold, not just reach it: 100 MiB in release and 2000 in
    /// debug are refused, one more is accepted. Review accepts 101, far below the debug threshold.
    /// </summary>
    [Theory]
    [InlineData("release", 100, false)]
    [InlineData("release", 101, true)]
    [InlineData("debug", 2000, false)]
    [InlineData("debug", 2001, true)]
    [InlineData("review", 101, true)]
    public void HaveEnoughSpaceThresholds(string mode, int mib, bool expected)
    {
        AppSetting.runningMode = mode;
        string? asked = null;
        // The extra 1000 bytes expose the rounding. Free space of 100 MiB and 1000 bytes counts as
        // 100, so it still fails the release check.
        DiskSpace.Source = p => { asked = p; return new DiskFigures(10_000L * 1048576, mib * 1048576L + 1000); };
        Assert.Equal(expected, DiskUtil.HaveEnoughSpace());
        // Must come right after HaveEnoughSpace, because later queries overwrite the recorded
        // path.
        Assert.Equal(_facts.Persistent, asked);
        Assert.Equal(mib, DiskUtil.GetAvailableSpace());
        Assert.Equal(10_000, DiskUtil.CheckTotalSpace(_facts.Root));
        // Used space is subtracted in bytes and then rounded down. With 100 MiB free, 10,000 MiB
        // less 100 MiB less 1000 bytes is just under 9900, giving 9899.
        Assert.Equal(10_000 - mib - 1, DiskUtil.CheckBusySpace(true));
    }

    [Fact]
    public void RealFreeSpaceOfTheDataFolder()
    {
        // None of these folders exist, so the lookup has to find the mount without the path being
        // there.
        var figures = DiskSpace.QueryMounts(P("not", "created", "yet"));
        Assert.True(figures.TotalBytes > 0);
        Assert.InRange(figures.AvailableBytes, 0, figures.TotalBytes);
        Assert.True(DiskUtil.CheckTotalSpace(_facts.Persistent) > 0);
    }

    [Fact]
    public void LowStorageDialogShowsOnceAndHides()
    {
        var rt = Runtime.Reset();
        // The button answer reaches this component on the object named "PopupReceiver", whose
        // callback writes the log line checked at the end.
        var receiver = rt.CreateObject("PopupReceiver").Add<NativePopWindow>();
        using var log = new LogCapture();
        DiskUtil.ShowPopWindow();
        // A second request while the dialog is up must not stack another one.
        DiskUtil.ShowPopWindow();
        var dialog = Assert.Single(Dialogs.Open);
        Assert.Equal(("Cannot Download Data", "Settings", "Back"), (dialog.Title, dialog.Buttons[0], dialog.Buttons[1]));
        Assert.StartsWith("There is not enough available storage", dialog.Message);
        DiskUtil.HidePopWindow();
        Assert.Empty(Dialogs.Open);
        Assert.Empty(log.Lines); // hiding is not a button press

        DiskUtil.ShowPopWindow();
        // Index 1 is the second button, "Back". Unlike hiding, choosing it runs the callback.
        Dialogs.Choose(Dialogs.Top!, 1);
        Assert.Equal("NativePopWindow: OnDialogPopUpCallBack", Assert.Single(log.Lines).Text);
        Assert.NotNull(receiver);
    }
}
