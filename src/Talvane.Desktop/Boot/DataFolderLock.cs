using System.Runtime.InteropServices;

namespace Talvane.Desktop.Boot;

/// <summary>
/// One app per data folder: an exclusive lock on "talvane.lock" in the data folder, held for the life of the
/// process (the system lets go of it when the process ends, however it ends). A second app on the same folder
/// finds it taken and must not touch anything there.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "talvane.lock";
    private int _fd;

    private DataFolderLock(int fd) => _fd = fd;

    /// <summary>
    /// Takes the lock of <paramref name="dataFolder"/>. Null when another process holds it. A folder where the lock
    /// file cannot be made at all (read-only, full) is no reason to refuse the start: the lock is then not held,
    /// and the start stops on its own with the folder's fault.
    /// </summary>
    public static DataFolderLock? TryTake(string dataFolder, out string? warning)
    {
        warning = null;
        var path = Path.Combine(dataFolder, FileName);
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"the data folder {dataFolder} cannot be made ({e.Message})";
            return new DataFolderLock(-1);
        }
        return TryLockFile(path, out warning);
    }

    /// <summary>
    /// Takes an exclusive lock on the file <paramref name="path"/> (made when missing). Null when another process
    /// holds it; a lock that is not held (with <paramref name="warning"/>) when the file cannot be made or locked.
    /// </summary>
    public static DataFolderLock? TryLockFile(string path, out string? warning)
    {
        warning = null;
        // the system's own file lock, opened directly (the runtime's file streams lock by rules of their own)
        int fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC, 420 /* 0644 */);
        if (fd < 0) fd = open(path, O_RDONLY | O_CLOEXEC, 0); // a read-only folder with the file of an earlier run
        if (fd < 0)
        {
            warning = $"the data folder lock {path} cannot be made (error {Marshal.GetLastPInvokeError()}); another app on this folder would not be noticed";
            return new DataFolderLock(-1);
        }
        if (flock(fd, LOCK_EX | LOCK_NB) == 0) return new DataFolderLock(fd);
        int errno = Marshal.GetLastPInvokeError();
        close(fd);
        if (errno == EWOULDBLOCK) return null;
        warning = $"the data folder lock {path} cannot be taken (error {errno}); another app on this folder would not be noticed";
        return new DataFolderLock(-1);
    }

    /// <summary>True while this process holds the folder's lock.</summary>
    public bool IsHeld => _fd >= 0;

    public void Dispose()
    {
        if (_fd >= 0) close(_fd); // closing the file lets go of the lock
        _fd = -1;
    }

    /// <summary>What the second app says, in the console and in its window.</summary>
    public static string AnotherAppText(string dataFolder) =>
        $"Another Talvane is already running with the data folder {dataFolder}. Close it first, or start this one with another data folder (TALVANE_DATA_DIR).";

    private const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;
    private const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
