using System.Globalization;

namespace Talvane.Engine.Sound;

/// <summary>Plays sound files for the sound engine; the desktop implements it over its audio device.</summary>
public interface ISoundOutput : IDisposable
{
    /// <summary>Whether an audio device is open; when not, events are recorded but stay silent.</summary>
    bool IsOpen { get; }
    void Play(string file, bool loop);
    void Stop(string file);
    void StopAll();
    /// <summary>Called once per frame (streams refill here).</summary>
    void Update();
}

/// <summary>One posted event as the sound engine saw it.</summary>
public readonly record struct PostedSoundEvent(string Name, object? Target, long Frame, bool Mapped, bool Audible);

/// <summary>One bank request as the caller made it (name exactly as passed).</summary>
public readonly record struct BankRequest(bool Load, string Name, bool DecodeBank, bool SaveDecodedBank, bool Succeeded);

/// <summary>
/// The game's sound engine: named events posted on objects, content loaded from banks by name.
/// A bank is a text file in <see cref="BankFolder"/> mapping event names to actions, one per line:
/// <c>Event = play file [loop]</c>, <c>Event = stop file</c> or <c>Event = stopall</c>, with '#' comments;
/// files are relative to the bank folder and may not leave it. Every post and bank request is recorded.
/// Main thread only.
/// </summary>
public static class SoundEngine
{
    private enum ActionKind { Play, Stop, StopAll }
    private readonly record struct SoundAction(ActionKind Kind, string File, bool Loop);

    private static readonly Dictionary<string, Dictionary<string, SoundAction>> s_banks = new(StringComparer.Ordinal);
    private static readonly List<PostedSoundEvent> s_posted = new();
    private static readonly List<BankRequest> s_bankRequests = new();
    private static ISoundOutput? s_output;
    private static string? s_bankFolder;

    /// <summary>Makes the audio output when the engine initialises; the shell sets it. Null: silent.</summary>
    public static Func<ISoundOutput?>? OutputFactory { get; set; }

    public static bool IsInitialized { get; private set; }

    /// <summary>Where banks are read from; defaults to "Sound" in the packaged data folder.</summary>
    public static string BankFolder
    {
        get => s_bankFolder ?? Path.Combine(AppFacts.Current.PackagedDataPath, "Sound");
        set => s_bankFolder = value;
    }

    public static IReadOnlyList<PostedSoundEvent> Posted => s_posted;
    public static IReadOnlyList<BankRequest> BankRequests => s_bankRequests;
    public static IReadOnlyCollection<string> LoadedBanks => s_banks.Keys;
    public static bool IsAudible => s_output?.IsOpen == true;

    /// <summary>Starts the engine once; a failing output leaves it initialised but silent.</summary>
    public static void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        try { s_output = OutputFactory?.Invoke(); }
        catch (Exception e) { Log.Warning("sound output unavailable, running silent: " + e.Message); s_output = null; }
    }

    /// <summary>Stops all sound, closes the output, unloads every bank and forgets the records.</summary>
    public static void Shutdown()
    {
        if (s_output != null)
        {
            try { s_output.StopAll(); s_output.Dispose(); }
            catch (Exception e) { Log.Warning("sound output close failed: " + e.Message); }
        }
        s_output = null;
        s_banks.Clear();
        s_posted.Clear();
        s_bankRequests.Clear();
        IsInitialized = false;
    }

    public static void ClearRecords() { s_posted.Clear(); s_bankRequests.Clear(); }

    /// <summary>Loads a bank from its file (for example "Lobby.bnk"); it is known afterwards by its name without suffix.</summary>
    public static bool LoadBank(string fileName, bool decodeBank, bool saveDecodedBank)
    {
        bool ok = false;
        try
        {
            var key = BankKey(fileName);
            var path = Inside(BankFolder, fileName);
            s_banks[key] = ParseBank(File.ReadAllLines(path), fileName);
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            Log.Warning($"sound bank '{fileName}' not loaded: {e.Message}");
        }
        s_bankRequests.Add(new BankRequest(true, fileName, decodeBank, saveDecodedBank, ok));
        return ok;
    }

    /// <summary>Unloads a bank by name (with or without its suffix); its playing sounds stop.</summary>
    public static bool UnloadBank(string name)
    {
        bool ok = s_banks.Remove(BankKey(name), out var bank);
        if (ok && IsAudible)
            foreach (var action in bank!.Values)
                if (action.Kind == ActionKind.Play) s_output!.Stop(action.File);
        s_bankRequests.Add(new BankRequest(false, name, false, false, ok));
        return ok;
    }

    /// <summary>Posts an event on <paramref name="target"/> (null: no object). Unknown events are recorded only.</summary>
    public static void PostEvent(string name, object? target)
    {
        SoundAction? found = null;
        foreach (var bank in s_banks.Values)
            if (bank.TryGetValue(name, out var a)) { found = a; break; }
        bool audible = IsInitialized && IsAudible && found != null;
        s_posted.Add(new PostedSoundEvent(name, target, Runtime.Current.Clock.FrameCount, found != null, audible));
        if (!audible) return;
        var action = found!.Value;
        try
        {
            switch (action.Kind)
            {
                case ActionKind.Play: s_output!.Play(action.File, action.Loop); break;
                case ActionKind.Stop: s_output!.Stop(action.File); break;
                default: s_output!.StopAll(); break;
            }
        }
        catch (Exception e) { Log.Warning($"sound event '{name}' failed: {e.Message}"); }
    }

    /// <summary>Per-frame upkeep of the output.</summary>
    public static void Update()
    {
        if (!IsAudible) return;
        try { s_output!.Update(); }
        catch (Exception e) { Log.Warning("sound update failed: " + e.Message); }
    }

    private static string BankKey(string name) =>
        name.EndsWith(".bnk", StringComparison.OrdinalIgnoreCase) ? name[..^4] : name;

    /// <summary>Joins a relative name to a folder, refusing anything that would leave it.</summary>
    private static string Inside(string folder, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
            throw new ArgumentException("sound paths must be relative: " + relative);
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException("sound path leaves the bank folder: " + relative);
        return full;
    }

    private static Dictionary<string, SoundAction> ParseBank(string[] lines, string bankName)
    {
        var map = new Dictionary<string, SoundAction>(StringComparer.Ordinal);
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            if (string.IsNullOrWhiteSpace(line)) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: expected 'Event = action'", bankName, n + 1));
            var name = line[..eq].Trim();
            var words = line[(eq + 1)..].Split(' ', '\t').Where(w => w.Length > 0).ToArray();
            SoundAction action = words switch
            {
                ["stopall"] => new SoundAction(ActionKind.StopAll, string.Empty, false),
                ["stop", var f] => new SoundAction(ActionKind.Stop, Inside(BankFolder, f), false),
                ["play", var f] => new SoundAction(ActionKind.Play, Inside(BankFolder, f), false),
                ["play", var f, "loop"] => new SoundAction(ActionKind.Play, Inside(BankFolder, f), true),
                _ => throw new FormatException(string.Format(CultureInfo.InvariantCulture, "{0} line {1}: unknown action", bankName, n + 1)),
            };
            map[name] = action;
        }
        return map;
    }
}

/// <summary>
/// The sound engine's scene presence: initialises the engine when created, keeps itself across scene loads
/// when it is a root object, and gives the output its per-frame upkeep.
/// </summary>
public sealed class SoundEngineDriver : Component
{
    protected internal override void OnCreated()
    {
        SoundEngine.Initialize();
        if (Owner.Parent == null) Owner.KeepAcrossLoads();
    }

    protected internal override void OnFrame() => SoundEngine.Update();
}

/// <summary>Anything that reports clicks (buttons); sound helpers listen to it.</summary>
public interface IClickSource
{
    event Action? Clicked;
}
