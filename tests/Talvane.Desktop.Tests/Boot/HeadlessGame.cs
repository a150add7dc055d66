using Talvane.Desktop.Boot;
using Talvane.Engine;
using Talvane.Host;
using Talvane.Host.Boot;
using Talvane.Host.Core;
using Talvane.Host.Delivery;
using Talvane.Host.Telemetry.Services;
using Xunit.Abstractions;

namespace Talvane.Desktop.Tests.Boot;

/// <summary>
/// One test's folder for starts of the sample game (its data folder under it), and the headless start from a fresh
/// embedded content server into it.
/// </summary>
internal sealed class HeadlessGame(ITestOutputHelper output) : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "talvane-game-" + Guid.NewGuid().ToString("N"));

    public string Data => Path.Combine(Dir, "data");

    public void Dispose()
    {
        try { if (Directory.Exists(Dir)) Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The player already answered the consent question, so no dialog covers the screen.</summary>
    public void AnswerConsent()
    {
        Directory.CreateDirectory(Path.Combine(Data, "services"));
        File.WriteAllText(Path.Combine(Data, "services", "consent.json"), """{ "canRequestAds": false }""");
    }

    /// <summary>
    /// Boots the sample game headless from a fresh embedded content server into this test's data folder:
    /// <paramref name="prepare"/> runs before the start (to script faults), <paramref name="test"/> once it began.
    /// </summary>
    public void Run(Action<EmbeddedContent>? prepare, Action<Runtime, EmbeddedContent> test, string? contentFolder = null)
    {
        Directory.CreateDirectory(Dir);
        AnswerConsent();
        var content = contentFolder ?? FindRepoContent();
        var previousFacts = AppFacts.Current;
        var previousRoot = PackagedResources.RootOverride;
        AppFacts.Current = new DesktopAppFacts(Data, Path.Combine(content, "packaged"));
        PackagedResources.RootOverride = Path.Combine(content, "packaged");
        // the services' journal of this start writes into this test's folder only
        TelemetryServices.Journal = new ServiceJournal(Path.Combine(Data, "services"));
        // the links of an earlier start in this process (another server) are forgotten
        var links = LinkManager.Me;
        links.baseLinks.Clear();
        (links.currentLinkIndex, links.currentErrorTime) = (0, 0);
        using var embedded = EmbeddedContent.Start(content);
        void Echo(LogMessage m) { if (m.Level != LogLevel.Info) output.WriteLine($"[{m.Level}] {m.Text}"); }
        Log.MessageReceived += Echo;
        try
        {
            prepare?.Invoke(embedded);
            var rt = Runtime.Reset();
            ScriptTypes.Register();
            GameStart.LoadLaunchScene(rt);
            test(rt, embedded);
        }
        finally
        {
            Log.MessageReceived -= Echo;
            // the game lets go of the scripts so the next start in this process gets a fresh environment
            TalvaneGameManager.Me.SetLuaMgrUpdate(null, null);
            TalvaneGameManager.Me.SetLuaLateUpdate(null);
            AssetsManager.Me?.ClearAllCallbacks();
            try { LuaUtil.LuaEnv?.Dispose(); LuaUtil.LuaEnv = null; }
            catch (InvalidOperationException e) { output.WriteLine(e.Message); }
            // later users get a journal under the facts they run with
            TelemetryServices.Journal.Dispose();
            TelemetryServices.Journal = null!;
            AppFacts.Current = previousFacts;
            PackagedResources.RootOverride = previousRoot;
        }
    }

    /// <summary>The machine screen's root object while it is open, or null.</summary>
    public static SceneObject? MachineRoot(Runtime rt)
    {
        foreach (var scene in rt.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                if (root.Name == "Machine" && !root.IsDestroyed) return root;
        return null;
    }

    /// <summary>Steps frames (letting loopback requests complete between them) until <paramref name="probe"/> finds something.</summary>
    public static T StepUntil<T>(Runtime rt, Func<T?> probe) where T : class
    {
        for (int frame = 0; frame < 3000; frame++)
        {
            if (probe() is { } found) return found;
            rt.Step(1f / 60f);
            Thread.Sleep(2);
        }
        throw new Xunit.Sdk.XunitException("the start did not get there within 3000 frames");
    }

    public static string FindRepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "lua", "other"))) return candidate;
        }
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }
}
