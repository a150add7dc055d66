using System.Globalization;
using System.Text;
using System.Text.Json;
using Talvane.Engine;

namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// The record of every call the local service stand-ins receive: one JSON line per call
/// (time, service, operation, arguments) in "&lt;folder&gt;/&lt;service&gt;.jsonl". A file that would grow past
/// <see cref="MaxFileBytes"/> is rotated to "&lt;service&gt;.1.jsonl" (older ones shift up, the oldest kept one is
/// dropped). When a collector URL is set, lines are also posted there in batches, off the main thread.
/// Calls may arrive from worker threads (the app-platform stand-in completes there), hence the lock.
/// </summary>
public sealed class ServiceJournal : IDisposable
{
    /// <summary>Stands in for a secret (token) in recorded arguments.</summary>
    public const string Redacted = "<redacted>";

    private readonly object _gate = new();
    private readonly List<string> _batch = new();
    private readonly HttpClient? _http;
    private Task _posting = Task.CompletedTask;
    private DateTime _lastPost = DateTime.UtcNow;

    public ServiceJournal(string folder, long maxFileBytes = 1 << 20, int keepFiles = 3, string? collectorUrl = null, int batchSize = 20)
    {
        Folder = folder;
        MaxFileBytes = Math.Max(1024, maxFileBytes);
        KeepFiles = Math.Max(1, keepFiles);
        BatchSize = Math.Max(1, batchSize);
        if (!string.IsNullOrWhiteSpace(collectorUrl))
        {
            if (Uri.TryCreate(collectorUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                CollectorUrl = uri;
                _http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            }
            else Log.Warning("service collector url ignored (not an http or https address): " + collectorUrl);
        }
    }

    public string Folder { get; }
    public long MaxFileBytes { get; }
    public int KeepFiles { get; }
    public int BatchSize { get; }
    public Uri? CollectorUrl { get; }

    /// <summary>Clock of the time stamps; tests replace it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public string FileFor(string service) => Path.Combine(Folder, SafeName(service) + ".jsonl");

    public void Record(string service, string operation, IReadOnlyDictionary<string, object?>? args = null)
    {
        string line = BuildLine(service, operation, args);
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                string file = FileFor(service);
                long size = File.Exists(file) ? new FileInfo(file).Length : 0;
                int bytes = Encoding.UTF8.GetByteCount(line) + 1;
                if (size > 0 && size + bytes > MaxFileBytes) Rotate(service);
                File.AppendAllText(file, line + "\n", Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("service journal could not be written: " + e.Message);
            }
            if (CollectorUrl != null)
            {
                _batch.Add(line);
                if (_batch.Count >= BatchSize || DateTime.UtcNow - _lastPost > TimeSpan.FromSeconds(5)) StartPost();
            }
        }
    }

    /// <summary>Posts what is waiting for the collector and completes when every post so far has finished.</summary>
    public Task FlushAsync()
    {
        lock (_gate)
        {
            if (_batch.Count > 0) StartPost();
            return _posting;
        }
    }

    private void StartPost()
    {
        var lines = _batch.ToArray();
        _batch.Clear();
        _lastPost = DateTime.UtcNow;
        var http = _http!;
        var url = CollectorUrl!;
        _posting = _posting.ContinueWith(async _ =>
        {
            try
            {
                using var content = new StringContent(string.Join("\n", lines) + "\n", Encoding.UTF8, "application/x-ndjson");
                using var response = await http.PostAsync(url, content).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    Log.Warning($"service collector answered {(int)response.StatusCode} for {lines.Length} lines");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                Log.Warning("service collector post failed: " + e.Message);
            }
        }, TaskScheduler.Default).Unwrap();
    }

    private void Rotate(string service)
    {
        string name = SafeName(service);
        string Numbered(int n) => Path.Combine(Folder, $"{name}.{n}.jsonl");
        if (File.Exists(Numbered(KeepFiles))) File.Delete(Numbered(KeepFiles));
        for (int n = KeepFiles - 1; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        File.Move(FileFor(service), Numbered(1), overwrite: true);
    }

    private string BuildLine(string service, string operation, IReadOnlyDictionary<string, object?>? args)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", Now().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("service", service);
            w.WriteString("operation", operation);
            w.WritePropertyName("args");
            if (args == null) { w.WriteStartObject(); w.WriteEndObject(); }
            else
            {
                w.WriteStartObject();
                foreach (var (key, value) in args) { w.WritePropertyName(key); JsonText.WriteValue(w, value); }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string SafeName(string service)
    {
        var sb = new StringBuilder(service.Length);
        foreach (char c in service) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return sb.Length == 0 ? "service" : sb.ToString();
    }

    public void Dispose()
    {
        try { FlushAsync().Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _http?.Dispose();
    }
}
