namespace Talvane.Engine;

/// <summary>Sizes of the file system that holds a path, in bytes.</summary>
public readonly record struct DiskFigures(long TotalBytes, long AvailableBytes)
{
    public long BusyBytes => Math.Max(0, TotalBytes - AvailableBytes);
}

/// <summary>
/// Free and total space of the file system holding a folder. The desktop reads the mount table;
/// tests replace <see cref="Source"/>.
/// </summary>
public static class DiskSpace
{
    /// <summary>Answers for a path; defaults to <see cref="QueryMounts"/>.</summary>
    public static Func<string, DiskFigures> Source { get; set; } = QueryMounts;

    public static DiskFigures Query(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Source(path);
    }

    /// <summary>The figures of the mount with the longest root that contains <paramref name="path"/>.</summary>
    public static DiskFigures QueryMounts(string path)
    {
        var full = Path.GetFullPath(path);
        // Walk up to an existing folder: a data folder not created yet still lives on its parent's disk.
        while (!Directory.Exists(full))
        {
            var parent = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(parent) || parent == full) break;
            full = parent;
        }
        DriveInfo? best = null;
        foreach (var drive in DriveInfo.GetDrives())
        {
            string root;
            try
            {
                if (!drive.IsReady) continue;
                root = drive.RootDirectory.FullName;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (!IsUnder(full, root)) continue;
            if (best == null || root.Length > best.RootDirectory.FullName.Length) best = drive;
        }
        if (best == null) throw new IOException("no mounted file system holds " + full);
        return new DiskFigures(best.TotalSize, best.AvailableFreeSpace);
    }

    private static bool IsUnder(string path, string root)
    {
        if (root == "/" || root == Path.DirectorySeparatorChar.ToString()) return true;
        var r = root.TrimEnd(Path.DirectorySeparatorChar);
        return path == r || path.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
