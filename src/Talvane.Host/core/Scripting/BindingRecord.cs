using System.Text;
using Talvane.Engine;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// The classes the scripts reached during a start until the lobby was up, kept in the data folder
/// ("startup-bindings", one script path a line): the next start has a worker make their member tables while it runs
/// its first frames, so the lobby's build (on the main thread) finds them made instead of reading the classes'
/// members itself. The tables are the same whoever makes them; the record only says which to make early. A record
/// that is missing, damaged or names classes that are gone costs only that speed, and so does a folder that cannot
/// be written.
/// </summary>
public static class BindingRecord
{
    public const string FileName = "startup-bindings";
    /// <summary>A record longer than this is not read (it was not written by the app).</summary>
    internal const int MaxBytes = 64 * 1024;
    private const int MaxPathLength = 256;

    private static readonly object s_gate = new();
    private static string? s_file;
    private static List<string>? s_read;
    private static bool s_saved;
    private static Task s_ahead = Task.CompletedTask;

    /// <summary>
    /// Reads the record in <paramref name="folder"/> and starts a worker binding the classes it names (call it once
    /// the start's classes are registered). Enables <see cref="SaveUsed"/> for this process.
    /// </summary>
    public static Task StartAhead(string folder)
    {
        var file = Path.Combine(folder, FileName);
        var paths = Read(file);
        lock (s_gate)
        {
            s_file = file;
            s_read = paths;
            s_saved = false;
            s_ahead = paths.Count == 0 ? Task.CompletedTask : Task.Run(() => BindAhead(paths));
            return s_ahead;
        }
    }

    /// <summary>The paths a record file names: at most <see cref="MaxBytes"/> of text, blank and overlong lines skipped.</summary>
    internal static List<string> Read(string file)
    {
        var paths = new List<string>();
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return paths;
            if (info.Length > MaxBytes)
            {
                Log.Warning($"{file} is larger than a binding record can be ({info.Length} bytes); it is not read and is written again at the lobby");
                return paths;
            }
            foreach (var raw in File.ReadAllText(file, Encoding.UTF8).Split('\n'))
            {
                var line = raw.Trim();
                if (line.Length == 0 || line.Length > MaxPathLength || paths.Contains(line)) continue;
                paths.Add(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the binding record {file} could not be read (the start goes on without it): {e.Message}");
        }
        return paths;
    }

    /// <summary>Binds the registered classes among <paramref name="paths"/>, in their order; returns how many were bound.</summary>
    internal static int BindAhead(IEnumerable<string> paths)
    {
        int bound = 0;
        foreach (var path in paths)
        {
            if (ScriptRegistry.Find(path) is not { } type) continue; // a class that is gone or was never one
            try
            {
                PrepareDelegates(TypeBinding.GetAhead(type));
                bound++;
            }
            catch (Exception e) when (e is InvalidOperationException or TypeLoadException or NotSupportedException or ArgumentException)
            {
                // the scripts' own first use reports what is wrong with the class
            }
        }
        return bound;
    }

    /// <summary>The factories of the delegate types the class's methods take, which a script function given to them becomes.</summary>
    private static void PrepareDelegates(TypeBinding binding)
    {
        foreach (var members in new[] { binding.Static, binding.Instance })
            foreach (var member in members.Values)
            {
                if (member is not MethodGroup group) continue;
                foreach (var parameters in group.Parameters)
                    foreach (var p in parameters)
                        if (typeof(Delegate).IsAssignableFrom(p.ParameterType)) LuaEnv.PrepareFactory(p.ParameterType);
            }
    }

    /// <summary>
    /// Once per process after <see cref="StartAhead"/>, when the lobby is up: writes the classes the scripts used so
    /// far, on a worker and only when they differ from what the record said (through a temporary file, so a failed
    /// write leaves the old record). Returns the write (a completed task when there is nothing to write).
    /// </summary>
    public static Task SaveUsed()
    {
        string file;
        List<string> used;
        lock (s_gate)
        {
            if (s_file == null || s_saved) return Task.CompletedTask;
            s_saved = true;
            file = s_file;
            used = TypeBinding.UsedPaths();
            if (s_read != null && used.SequenceEqual(s_read, StringComparer.Ordinal)) return Task.CompletedTask;
        }
        return Task.Run(() => Write(file, used));
    }

    internal static bool Write(string file, IReadOnlyList<string> paths)
    {
        var temp = file + ".tmp";
        try
        {
            var text = new StringBuilder();
            foreach (var p in paths) text.Append(p).Append('\n');
            File.WriteAllText(temp, text.ToString(), new UTF8Encoding(false));
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the binding record {file} could not be written (the next start binds its classes on first use): {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>Forgets the record (tests).</summary>
    internal static void Reset()
    {
        lock (s_gate) { s_file = null; s_read = null; s_saved = false; s_ahead = Task.CompletedTask; }
    }
}
