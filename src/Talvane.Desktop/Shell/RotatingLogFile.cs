using System.Globalization;
using System.Text;
using Talvane.Engine;

namespace Talvane.Desktop;

/// <summary>
/// Appends log lines to "&lt;name&gt;.log" in a folder. When a line would push the file past its size cap the file
/// becomes "&lt;name&gt;.1.log" (older ones move up to "&lt;name&gt;.&lt;keep&gt;.log"; the oldest is dropped).
/// Safe to call from any thread.
/// </summary>
public sealed class RotatingLogFile : IDisposable
{
    private readonly object _lock = new();
    private readonly string _folder, _name;
    private FileStream? _stream;
    private bool _failed;

    public RotatingLogFile(string folder, string name = "talvane", long maxBytes = 1024 * 1024, int keep = 3)
    {
        if (maxBytes < 256) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keep < 1) throw new ArgumentOutOfRangeException(nameof(keep));
        _folder = folder;
        _name = name;
        MaxBytes = maxBytes;
        Keep = keep;
    }

    public long MaxBytes { get; }
    public int Keep { get; }
    public string CurrentPath => Path.Combine(_folder, _name + ".log");
    public string RotatedPath(int n) => Path.Combine(_folder, $"{_name}.{n}.log");

    /// <summary>One engine log message as text: time, level, text and (when present) the stack trace, indented.</summary>
    public static string Format(LogMessage m, DateTime utc)
    {
        var sb = new StringBuilder();
        sb.Append(utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(" [").Append(m.Level).Append("] ").Append(m.Text);
        if (!string.IsNullOrWhiteSpace(m.StackTrace))
            foreach (var line in m.StackTrace.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                sb.Append('\n').Append("    ").Append(line.TrimEnd('\r').Trim());
        return sb.Append('\n').ToString();
    }

    public void Write(LogMessage message) => WriteText(Format(message, DateTime.UtcNow));

    public void WriteText(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        lock (_lock)
        {
            if (_failed) return;
            try
            {
                _stream ??= Open();
                if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes)
                {
                    Rotate();
                    _stream = Open();
                }
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log file is a convenience: losing it must not take the game down; say so once.
                _failed = true;
                CloseQuietly();
                Console.Error.WriteLine($"log file disabled: {e.Message}");
            }
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(_folder);
        // unbuffered: every line reaches the file at once, and nothing is left to flush (and fail) at dispose
        return new FileStream(CurrentPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        var oldest = RotatedPath(Keep);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int n = Keep - 1; n >= 1; n--)
            if (File.Exists(RotatedPath(n))) File.Move(RotatedPath(n), RotatedPath(n + 1));
        File.Move(CurrentPath, RotatedPath(1));
    }

    private void CloseQuietly()
    {
        try { _stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the file is given up anyway */ }
        _stream = null;
    }

    public void Dispose()
    {
        lock (_lock) CloseQuietly();
    }
}

/// <summary>Sends every engine log line to the console (with its level) and to a rotated log file.</summary>
public sealed class ShellLogging : IDisposable
{
    private readonly RotatingLogFile? _file;
    private readonly TextWriter _console;

    public ShellLogging(string? logFolder, TextWriter? console = null)
    {
        _console = console ?? Console.Out;
        if (logFolder != null) _file = new RotatingLogFile(logFolder);
        Log.MessageReceived += OnMessage;
    }

    public RotatingLogFile? File => _file;

    private void OnMessage(LogMessage m)
    {
        var line = $"[{m.Level}] {m.Text}";
        lock (_console)
        {
            _console.WriteLine(line);
            if (m.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert && !string.IsNullOrWhiteSpace(m.StackTrace))
                _console.WriteLine(m.StackTrace.TrimEnd());
        }
        _file?.Write(m);
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        _file?.Dispose();
    }
}
