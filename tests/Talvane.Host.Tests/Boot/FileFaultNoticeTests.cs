/*
 * Checks how a raw I/O fault message becomes the text shown to the player. The data folder that
 * GameLoadMgr.NoticeText shortens paths against comes from the process-wide AppFacts.Current, so
 * the fixture installs facts for a fixed folder before each case and puts the earlier ones back
 * afterwards.
 */
using Talvane.Engine;
using Talvane.Host.Boot;

namespace Talvane.Host.Tests.Boot;

/// <summary>What the error notice says about a data-folder fault: the cause first, the file within the data folder.</summary>
public sealed class FileFaultNoticeTests : IDisposable
{
    private const string Data = "/tmp/talvane-notice-data";
    private readonly IAppFacts _previous = AppFacts.Current;

    public FileFaultNoticeTests() => AppFacts.Current = new DesktopAppFacts(Data, Path.Combine(Data, "..", "packaged"));

    public void Dispose()
    {
        AppFacts.Current = _previous;
        // Directory.Delete throws DirectoryNotFoundException, which is an IOException, when
        // nothing has created the folder; that must not fail a case.
        try { Directory.Delete(Data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The first case also shows a long digest cut after nine digits with an ellipsis. The last
    /// path lies outside the data folder, so its message stays as it was.
    /// </summary>
    [Theory]
    [InlineData($"Cannot write the download file {Data}/GameCache/UserTemp/lua_machine.ab_53ce1fdacf84c693b6c94f1d3157169d: No space left on device : '{Data}/GameCache/UserTemp/lua_machine.ab_53ce1fdacf84c693b6c94f1d3157169d'",
        "No space left on device (GameCache/UserTemp/lua_machine.ab_53ce1fdac\u2026)")]
    [InlineData($"Read-only file system : '{Data}/GameCache'", "Read-only file system (GameCache)")]
    [InlineData($"Is a directory : '{Data}/GameCache/lua_other.ab'", "Is a directory (GameCache/lua_other.ab)")]
    [InlineData($"The file '{Data}/GameCache' already exists.", "The file 'GameCache' already exists.")]
    [InlineData("Access to the path '/elsewhere/x' is denied.", "Access to the path '/elsewhere/x' is denied.")]
    public void The_notice_puts_the_cause_first_and_names_the_file_within_the_data_folder(string fault, string shown)
    {
        Assert.Equal("the data folder cannot be used: " + shown, GameLoadMgr.NoticeText(fault));
    }
}
