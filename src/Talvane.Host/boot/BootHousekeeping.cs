using System.Text.RegularExpressions;
using Talvane.Engine;
using Talvane.Host.Core;
using Talvane.Host.Delivery;

namespace Talvane.Host.Boot;

/// <summary>
/// What a killed or failed run leaves in the data folder and no download of this process owns: the temporary files
/// of writes that never reached their move into place ("*.tmp", "*.part" followed by a number, in the game cache;
/// "*.part" in the web-image cache). Cleared at the first start of the process, before anything writes there
/// again (the one-app-per-data-folder lock keeps other processes out).
/// </summary>
public static partial class BootHousekeeping
{
    [GeneratedRegex(@"\.(tmp|part\d*)$", RegexOptions.CultureInvariant)]
    private static partial Regex CacheLeftover();

    [GeneratedRegex(@"\.[0-9a-f]{32}\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex WebImageLeftover();

    /// <summary>Deletes the leftovers; returns how many files went. A file that cannot be deleted is logged and kept.</summary>
    public static int ClearLeftovers()
    {
        int deleted = Clear(AppSetting.GameCachePath, CacheLeftover()) + Clear(WebImageCache.LocalFolder, WebImageLeftover());
        if (deleted > 0) LogUtil.Log($"{deleted} temporary files left by an earlier run deleted");
        return deleted;
    }

    private static int Clear(string folder, Regex leftover)
    {
        if (!Directory.Exists(folder)) return 0;
        int deleted = 0;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            if (!leftover.IsMatch(Path.GetFileName(path))) continue;
            try { File.Delete(path); deleted++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RepeatedWarnings.Warn("leftover " + folder, $"temporary file {path} left by an earlier run cannot be deleted: {e.Message}");
            }
        }
        return deleted;
    }
}
