/*
 * Supplies two fixtures that the tests hold as fields or in a using statement. Both change static
 * engine state when constructed, the log event in one case and the current application facts in
 * the other, and must be disposed to undo it.
 */
using Talvane.Engine;

namespace Talvane.Host.Tests.Core;

/// <summary>Collects engine log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public List<LogMessage> Lines { get; } = new();
    public LogCapture() => Log.MessageReceived += OnLine;
    private void OnLine(LogMessage m) => Lines.Add(m);
    public void Dispose() => Log.MessageReceived -= OnLine;
    /// <summary>
    /// The filter is lazy and reads Lines when enumerated, so clearing Lines changes a result
    /// obtained earlier.
    /// </summary>
    public IEnumerable<LogMessage> At(LogLevel level) => Lines.Where(l => l.Level == level);
}

/// <summary>Points the application facts at a fresh temp folder and removes it afterwards.</summary>
internal sealed class TempFacts : IDisposable
{
    private readonly IAppFacts _previous;
    public string Root { get; }
    public string Persistent => Path.Combine(Root, "persistent");
    public string Packaged => Path.Combine(Root, "packaged");

    public TempFacts()
    {
        _previous = AppFacts.Current;
        Root = Path.Combine(Path.GetTempPath(), "talvane-core-" + Guid.NewGuid().ToString("N"));
        // Creates just the root. A test that needs the packaged folder makes it itself.
        Directory.CreateDirectory(Root);
        AppFacts.Current = new DesktopAppFacts(Persistent, Packaged);
    }

    public void Dispose()
    {
        AppFacts.Current = _previous;
        // An I/O error during clean-up, such as a file still open, is ignored so that it can't
        // fail a test that passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
