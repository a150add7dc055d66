using System.Runtime;

namespace Talvane.Desktop.Boot;

/// <summary>
/// The runtime's record of which methods a start had compiled, kept in the data folder ("startup-profile"): the next
/// start has a background thread compile them, in the order they were needed, ahead of the main thread, which then
/// finds its start-up code (the script environment, the load states, the lobby's build) compiled instead of waiting
/// for the compiler in its frames. The record names methods of the program's own assemblies, nothing to run: a
/// damaged or foreign one makes the runtime compile some methods early or not at all, and changes nothing the code
/// does. Taken by the app that holds the data folder; a folder it cannot write costs only that speed.
/// </summary>
internal static class StartupProfile
{
    public const string FolderName = "startup-profile";
    public const string FileName = "start";

    public static void Start(string dataFolder)
    {
        try
        {
            var folder = Path.Combine(dataFolder, FolderName);
            if (!Prepare(folder)) return;
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the start's own use of the data folder says what is wrong with it
        }
    }

    /// <summary>
    /// Makes the record's folder. The runtime writes the record in place as the process ends, following links, so
    /// a record that is a link is removed first (it would make the app overwrite whatever it points at), and a
    /// folder that is a link keeps no record; false then.
    /// </summary>
    internal static bool Prepare(string folder)
    {
        if (new DirectoryInfo(folder).LinkTarget != null) return false;
        Directory.CreateDirectory(folder);
        var record = new FileInfo(Path.Combine(folder, FileName));
        if (record.LinkTarget != null) record.Delete();
        return true;
    }
}
