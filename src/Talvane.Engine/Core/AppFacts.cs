/*
 * Answers questions about the running application and its machine: folders, network, hardware,
 * locale and a lasting device id. Callers go through a static holder, which builds the desktop
 * implementation on first read unless another was assigned. Most facts are read afresh from the
 * environment, /proc, /sys or the runtime on each access, and fall back to a plain value when a
 * source fails. The device id is instead kept in memory and in a file under the persistent folder,
 * so it depends on that path being settled first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;

namespace Talvane.Engine;

/// <summary>Facts about the application and the device it runs on. Replace <see cref="Current"/> in tests.</summary>
public interface IAppFacts
{
    /// <summary>A short platform word such as "linux".</summary>
    string PlatformName { get; }
    /// <summary>Writable folder that survives restarts.</summary>
    string PersistentDataPath { get; }
    /// <summary>Read-only data shipped beside the executable.</summary>
    string PackagedDataPath { get; }
    bool IsNetworkReachable { get; }
    /// <summary>Opens a web page or mail draft. Only http, https and mailto are accepted; returns false otherwise.</summary>
    bool OpenUrl(string url);
    string DeviceModel { get; }
    string OperatingSystem { get; }
    string GraphicsDeviceName { get; }
    int SystemMemoryMegabytes { get; }
    /// <summary>Generated once, stored under the persistent folder, URL-safe.</summary>
    string DeviceId { get; }
    CultureInfo Culture { get; }
}

/// <summary>Where the application facts come from.</summary>
public static class AppFacts
{
    private static IAppFacts? s_current;
    /// <summary>
    /// Built on first read, so a replacement assigned before that keeps the desktop version from
    /// being constructed at all.
    /// </summary>
    public static IAppFacts Current { get => s_current ??= new DesktopAppFacts(); set => s_current = value; }
}

/// <summary>The facts on a Linux desktop.</summary>
public class DesktopAppFacts : IAppFacts
{
    private string? _deviceId;
    private readonly string _persistent;

    public DesktopAppFacts(string? persistentDataPath = null, string? packagedDataPath = null)
    {
        // Only works out the path; the folder is created when PersistentDataPath is read.
        _persistent = persistentDataPath ?? DefaultPersistentPath();
        PackagedDataPath = packagedDataPath ?? Path.Combine(AppContext.BaseDirectory, "Packaged");
    }

    /// <summary>$XDG_DATA_HOME/talvane, else ~/.local/share/talvane; overridable with TALVANE_DATA_DIR.</summary>
    public static string DefaultPersistentPath()
    {
        var overridden = Environment.GetEnvironmentVariable("TALVANE_DATA_DIR");
        // Used exactly as given, with no "talvane" folder appended, unlike the two paths below.
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like an unset one, so the data folder does not move
        // with the working directory.
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "talvane");
    }

    public virtual string PlatformName => "linux";
    /// <summary>
    /// Creates the folder on each read, which does nothing if it exists, so callers can write there
    /// straight away.
    /// </summary>
    public string PersistentDataPath { get { Directory.CreateDirectory(_persistent); return _persistent; } }
    public string PackagedDataPath { get; }

    public virtual bool IsNetworkReachable
    {
        get
        {
            try
            {
                // Tells only that some interface other than loopback is up, not that a remote host
                // answers.
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    || NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException) { return false; }
        }
    }

    /// <summary>Only these schemes are ever handed to the desktop's opener.</summary>
    public static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "mailto";
    }

    public virtual bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url)) { Log.Warning("refused to open url with unsupported scheme: " + url); return false; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Passed as a single argument without a shell, so characters such as & or ; in the url
            // are not interpreted.
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            // True means the opener was started; its exit code is not checked.
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("could not open url: " + e.Message);
            return false;
        }
    }

    public virtual string DeviceModel
    {
        get
        {
            // The first file with non-empty text wins; an unreadable one just moves on to the
            // next. Device tree strings end in a NUL, hence the '\0' in the trim.
            foreach (var f in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
                try { if (File.Exists(f)) { var s = File.ReadAllText(f).Trim('\0', ' ', '\n'); if (s.Length > 0) return s; } } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return "Linux PC";
        }
    }

    public virtual string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string GraphicsDeviceName { get; set; } = "none";

    public virtual int SystemMemoryMegabytes
    {
        get
        {
            try
            {
                // The value is in kB: "MemTotal: 16314532 kB" splits into three parts, and
                // 16314532 / 1024 gives 15932.
                foreach (var line in File.ReadLines("/proc/meminfo"))
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                        return (int)(long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
            // Reached when the line is missing or unreadable; this is the memory available to the
            // garbage collector, which a container limit can lower.
            return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        }
    }

    public string DeviceId => _deviceId ??= LoadOrCreateDeviceId();

    private string LoadOrCreateDeviceId()
    {
        var file = Path.Combine(PersistentDataPath, "device_id");
        try
        {
            if (File.Exists(file))
            {
                var stored = File.ReadAllText(file).Trim();
                // An empty or malformed file falls through, and a new id then overwrites it.
                if (IsUrlSafeId(stored)) return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("device id could not be read: " + e.Message); }
        // 16 random bytes become 32 lower-case hex digits, which IsUrlSafeId accepts on the next
        // start.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        try
        {
            // Written beside the target and then renamed over it, so an interrupted write does not
            // leave a partial id under the final name.
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, id);
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still usable for this run; the next start tries to store a new one.
            Log.Warning("device id could not be stored: " + e.Message);
        }
        return id;
    }

    private static bool IsUrlSafeId(string s) =>
        s.Length is > 0 and <= 128 && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    public virtual CultureInfo Culture => CultureInfo.CurrentCulture;
}
