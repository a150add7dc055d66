using System.Text;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>File and directory operations for the scripts and the loaders. File-system errors reach the caller.</summary>
[ScriptClass("FileUtil")]
public static class FileUtil
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>The whole file as UTF-8 text.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);
    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public static void WriteAllText(string path, string text) => File.WriteAllText(path, text, s_utf8NoBom);
    /// <summary>Writes the bytes (a Lua string) to the file, replacing what it held.</summary>
    public static void WriteAllBytes(string path, byte[] data) => File.WriteAllBytes(path, data);
    /// <summary>Whether a file exists at the path.</summary>
    public static bool IsFileExist(string path) => File.Exists(path);
    public static bool isDirectoryExist(string path) => Directory.Exists(path);
    /// <summary>Creates the folder and the folders above it that are missing.</summary>
    public static void CreateDirectory(string dirPath) => Directory.CreateDirectory(dirPath);

    /// <summary>A missing file is no error; a missing folder is.</summary>
    public static void DeleteFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            throw new DirectoryNotFoundException("Could not find a part of the path '" + path + "'.");
        File.Delete(path);
    }

    /// <summary>Moves or renames; fails when <paramref name="newPath"/> exists.</summary>
    public static void MoveFile(string oldPath, string newPath) => File.Move(oldPath, newPath, overwrite: false);
    public static void CopyFile(string oldPath, string newPath, bool overwrite) => File.Copy(oldPath, newPath, overwrite);
    public static void DeleteDirectory(string path, bool recursive) => Directory.Delete(path, recursive);

    /// <summary>Copies the files of <paramref name="srcPath"/> (overwriting), then recurses into its folders.</summary>
    public static void CopyDirectory(string srcPath, string dstPath)
    {
        if (!Directory.Exists(dstPath)) Directory.CreateDirectory(dstPath);
        foreach (var file in Directory.GetFiles(srcPath))
            File.Copy(file, Path.Combine(dstPath, Path.GetFileName(file)), true);
        foreach (var dir in Directory.GetDirectories(srcPath))
            CopyDirectory(dir, Path.Combine(dstPath, Path.GetFileName(dir)));
    }

    public static string[] GetFilesNoRecursive(string path) => Directory.GetFiles(path);
    public static string[] GetDirectoriesNoRecursive(string path) => Directory.GetDirectories(path);

    /// <summary>Depth first: a folder's own files in listing order, then each sub-folder in turn.</summary>
    public static string[] GetFiles(string path)
    {
        var all = new List<string>();
        Collect(path, all);
        return all.ToArray();

        static void Collect(string dir, List<string> into)
        {
            foreach (var f in Directory.GetFiles(dir)) into.Add(Path.GetFullPath(f));
            foreach (var d in Directory.GetDirectories(dir)) Collect(d, into);
        }
    }

    /// <summary>Asset bundles are stored without an extension: a name with no "." anywhere is one.</summary>
    public static bool IsAssetBundle(string fileName) => !fileName.Contains('.');
}
