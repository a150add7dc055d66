using System.Globalization;
using System.Text;
using System.Text.Json;
using Talvane.Engine;

namespace Talvane.Host.Telemetry.Services;

/// <summary>
/// The record of every call the local service stand-ins receive: one JSON line per call (sequence number, unique
/// id, time, service, operation, arguments) in "&lt;folder&gt;/&lt;service&gt;.jsonl", UTF-8 without a byte-order mark.
/// A file that would grow past <see cref="MaxFileBytes"/> is rotated to "&lt;service&gt;.1.jsonl" (older ones shift
/// up, the oldest kept one is dropped). The sequence runs on across starts, so a reader can see gaps.
/// When a collector URL is set, every line also waits in the outbox ("collector-outbox.jsonl", written before the
/// service's own file, so a kill between the two loses nothing for the collector) until the collector took it: a
/// worker posts batches of <see cref="BatchSize"/> lines every <see cref="FlushInterval"/>, as soon as a batch is
/// full, on <see cref="FlushAsync"/> and at <see cref="Dispose"/> (a bounded wait). A failed post (no answer within
/// <see cref="PostTimeout"/>, a 5xx, 408 or 429) keeps its lines and is tried again after a pause that doubles up to
/// <see cref="MaxRetryDelay"/>. A batch the collector refuses (any other 4xx) is split in halves and posted again;
/// a single line it still refuses is set aside in "collector-rejected.jsonl" with a log line, and the queue goes on.
/// The outbox holds at most <see cref="MaxOutboxBytes"/>: beyond that the oldest lines are dropped (counted in a
/// log line). Acknowledged lines are skipped by number at the next start, and the outbox file is rewritten only
/// when what was acknowledged outweighs what is left, so draining costs time linear in its size. What is still
/// queued at quit is posted at the next start; the worker reads it back, not the thread of the first call. Calls may arrive from worker threads (the app-platform stand-in
/// completes there), hence the lock.
/// </summary>
public sealed class ServiceJournal : IDisposable
{
    /// <summary>Stands in for a secret (token) in recorded arguments.</summary>
    public const string Redacted = "<redacted>";
    public const string OutboxFileName = "collector-outbox.jsonl";
    public const string StateFileName = "journal-state.json";
    public const string RejectedFileName = "collector-rejected.jsonl";
    /// <summary>Default bound of the outbox: 16 MiB of lines.</summary>
    public const long DefaultMaxOutboxBytes = 16L << 20;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly Queue<(long Seq, string Line)> _queue = new();
    private readonly HttpClient? _http;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TaskCompletionSource> _flushWaiters = new();
    private readonly Task _worker = Task.CompletedTask;
    /// <summary>Sequence numbers are reserved in the state file this many at a time, not written for every line.</summary>
    private const int SeqBlock = 256;
    private long _nextSeq = 1, _reservedThrough = 1, _sentThrough;
    private long _queueBytes, _ackedBytesSinceCompaction, _maxOutboxBytes, _dropped;
    private int _batchSize;
    private bool _stateRead, _outboxLoaded;
    private long _firstLiveSeq;
    private TimeSpan _interval;
    private bool _disposed;

    public ServiceJournal(string folder, long maxFileBytes = 1 << 20, int keepFiles = 3, string? collectorUrl = null, int batchSize = 20,
        TimeSpan? flushInterval = null, TimeSpan? postTimeout = null, long maxOutboxBytes = DefaultMaxOutboxBytes)
    {
        _maxOutboxBytes = Math.Max(1024, maxOutboxBytes);
        Folder = folder;
        MaxFileBytes = Math.Max(1024, maxFileBytes);
        KeepFiles = Math.Max(1, keepFiles);
        _batchSize = Math.Max(1, batchSize);
        _interval = ClampInterval(flushInterval ?? TimeSpan.FromSeconds(5));
        LoadState();
        if (!string.IsNullOrWhiteSpace(collectorUrl))
        {
            if (Uri.TryCreate(collectorUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                CollectorUrl = uri;
                PostTimeout = postTimeout is { } t && t > TimeSpan.Zero ? t : TimeSpan.FromSeconds(10);
                _http = new HttpClient { Timeout = PostTimeout };
                // Numbered on from the state file, the lines an earlier run left are read on the worker, not in the
                // caller's frame; without a readable state the numbering needs them first.
                _firstLiveSeq = _nextSeq;
                if (!_stateRead) { LoadOutbox(); _outboxLoaded = true; }
                _worker = Task.Run(PostLoop);
            }
            else Log.Warning("service collector url ignored (not an http or https address): " + collectorUrl);
        }
    }

    public string Folder { get; }
    public long MaxFileBytes { get; }
    public int KeepFiles { get; }
    public Uri? CollectorUrl { get; }
    /// <summary>How long one post may take before it counts as failed.</summary>
    public TimeSpan PostTimeout { get; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The most the outbox holds, in bytes of lines; when a new line would pass it, the oldest lines are dropped.
    /// The product-analytics stand-in's cache size sets it too.
    /// </summary>
    public long MaxOutboxBytes
    {
        get { lock (_gate) return _maxOutboxBytes; }
        set { lock (_gate) { _maxOutboxBytes = Math.Max(1024, value); TrimOutbox(); } }
    }

    /// <summary>Lines dropped from a full outbox in this process.</summary>
    public long DroppedCount { get { lock (_gate) return _dropped; } }

    /// <summary>Bytes this journal wrote in rewrites of the outbox file (tests).</summary>
    internal long OutboxRewriteBytes { get; private set; }

    /// <summary>Test seam: runs between the outbox line and the service line of <see cref="Record"/>.</summary>
    internal Action? BetweenWrites { get; set; }

    /// <summary>Lines in one post to the collector; a full batch is posted at once.</summary>
    public int BatchSize
    {
        get { lock (_gate) return _batchSize; }
        set { lock (_gate) _batchSize = Math.Max(1, value); _wake.Release(); }
    }

    /// <summary>How long queued lines wait for the collector at most, when no batch fills up.</summary>
    public TimeSpan FlushInterval
    {
        get { lock (_gate) return _interval; }
        set { lock (_gate) _interval = ClampInterval(value); _wake.Release(); }
    }

    /// <summary>The first pause after a failed post; it doubles with each failure in a row.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>How long <see cref="Dispose"/> waits for the collector to take what is queued.</summary>
    public TimeSpan QuitWait { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Lines waiting for the collector.</summary>
    public int QueuedCount { get { lock (_gate) return _queue.Count; } }

    /// <summary>Clock of the time stamps; tests replace it.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public string FileFor(string service) => Path.Combine(Folder, SafeName(service) + ".jsonl");
    private string OutboxFile => Path.Combine(Folder, OutboxFileName);
    private string StateFile => Path.Combine(Folder, StateFileName);
    private string RejectedFile => Path.Combine(Folder, RejectedFileName);

    private static TimeSpan ClampInterval(TimeSpan t) => t < TimeSpan.FromMilliseconds(10) ? TimeSpan.FromMilliseconds(10) : t;

    public void Record(string service, string operation, IReadOnlyDictionary<string, object?>? args = null)
    {
        lock (_gate)
        {
            long seq = _nextSeq++;
            string line = BuildLine(seq, service, operation, args);
            try
            {
                Directory.CreateDirectory(Folder);
                // numbers are reserved before a line that uses them is written: a crash leaves a gap, never a repeat
                if (seq >= _reservedThrough)
                {
                    _reservedThrough = seq + SeqBlock;
                    SaveState();
                }
                string file = FileFor(service);
                long size = File.Exists(file) ? new FileInfo(file).Length : 0;
                int bytes = Utf8.GetByteCount(line) + 1;
                if (size > 0 && size + bytes > MaxFileBytes) Rotate(service);
                // the collector's copy first: a kill between the two writes costs the local record, not the line
                if (CollectorUrl != null) File.AppendAllText(OutboxFile, line + "\n", Utf8);
                BetweenWrites?.Invoke();
                File.AppendAllText(file, line + "\n", Utf8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RepeatedWarnings.Warn("journal write", "service journal could not be written: " + e.Message);
            }
            if (CollectorUrl != null && !_disposed)
            {
                Enqueue(seq, line);
                TrimOutbox();
                if (_queue.Count >= _batchSize) _wake.Release();
            }
        }
    }

    /// <summary>
    /// Posts what is waiting for the collector now; completes when the queue is empty or a post failed (its lines
    /// stay queued and are tried again later).
    /// </summary>
    public Task FlushAsync()
    {
        lock (_gate)
        {
            if (CollectorUrl == null || _queue.Count == 0 || _disposed) return Task.CompletedTask;
            var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _flushWaiters.Add(waiter);
            _wake.Release();
            return waiter.Task;
        }
    }

    private async Task PostLoop()
    {
        var token = _stop.Token;
        if (!_outboxLoaded) LoadEarlierOutbox();
        int failures = 0;
        var lastDrain = DateTime.UtcNow;
        while (!token.IsCancellationRequested)
        {
            try
            {
                if (failures > 0)
                {
                    double ms = Math.Min(MaxRetryDelay.TotalMilliseconds, FirstRetryDelay.TotalMilliseconds * Math.Pow(2, failures - 1));
                    await Task.Delay(TimeSpan.FromMilliseconds(ms), token).ConfigureAwait(false);
                }
                else
                {
                    var left = FlushInterval - (DateTime.UtcNow - lastDrain);
                    if (left > TimeSpan.Zero) await _wake.WaitAsync(left, token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) { break; }
            while (_wake.CurrentCount > 0) _wake.Wait(0);
            // Everything queued goes out when the interval is up, a flush was asked for, or after a failure;
            // otherwise only full batches.
            bool everything;
            lock (_gate) everything = failures > 0 || _flushWaiters.Count > 0 || DateTime.UtcNow - lastDrain >= _interval;
            while (!token.IsCancellationRequested)
            {
                (long Seq, string Line)[] batch;
                lock (_gate)
                    batch = _queue.Count == 0 || (!everything && _queue.Count < _batchSize) ? [] : _queue.Take(_batchSize).ToArray();
                if (batch.Length == 0)
                {
                    failures = 0;
                    if (everything) { lastDrain = DateTime.UtcNow; CompleteWaiters(); }
                    break;
                }
                if (await PostSplittingAsync(batch, token).ConfigureAwait(false)) continue;
                failures++;
                CompleteWaiters();
                break;
            }
        }
        CompleteWaiters();
    }

    private enum PostOutcome { Taken, Failed, Refused }

    /// <summary>
    /// Posts <paramref name="batch"/>; a refused one is posted again in halves, down to single lines, which are set
    /// aside. True when every line of it was taken or set aside (and acknowledged), false when a post failed.
    /// </summary>
    private async Task<bool> PostSplittingAsync(ArraySegment<(long Seq, string Line)> batch, CancellationToken token)
    {
        var (outcome, status) = await PostAsync(batch, token).ConfigureAwait(false);
        if (outcome == PostOutcome.Taken) { Acknowledge(batch[^1].Seq); return true; }
        if (outcome == PostOutcome.Failed) return false;
        if (batch.Count == 1)
        {
            SetAside(batch[0], status);
            return true;
        }
        int half = batch.Count / 2;
        return await PostSplittingAsync(batch[..half], token).ConfigureAwait(false)
            && await PostSplittingAsync(batch[half..], token).ConfigureAwait(false);
    }

    private async Task<(PostOutcome, int Status)> PostAsync(ArraySegment<(long Seq, string Line)> batch, CancellationToken token)
    {
        try
        {
            var body = new StringBuilder();
            foreach (var (_, line) in batch) body.Append(line).Append('\n');
            using var content = new StringContent(body.ToString(), Utf8, "application/x-ndjson");
            using var response = await _http!.PostAsync(CollectorUrl, content, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode) return (PostOutcome.Taken, status);
            // a client error other than a time-out or a rate limit says these lines will never be taken as they are
            if (status is >= 400 and < 500 and not 408 and not 429) return (PostOutcome.Refused, status);
            RepeatedWarnings.Warn("collector answer", $"service collector answered {status} for {batch.Count} lines; they stay queued");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (!token.IsCancellationRequested) RepeatedWarnings.Warn("collector post", $"service collector post failed ({e.Message}); {batch.Count} lines stay queued");
        }
        return (PostOutcome.Failed, 0);
    }

    /// <summary>A line the collector refuses on its own goes to the rejected-lines file and leaves the queue.</summary>
    private void SetAside((long Seq, string Line) entry, int status)
    {
        lock (_gate)
        {
            try
            {
                // one older file is kept, so refused lines cannot fill the disk over the runs
                if (File.Exists(RejectedFile) && new FileInfo(RejectedFile).Length > MaxFileBytes)
                    File.Move(RejectedFile, Path.Combine(Folder, "collector-rejected.1.jsonl"), overwrite: true);
                File.AppendAllText(RejectedFile, entry.Line + "\n", Utf8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                RepeatedWarnings.Warn("rejected write", "service collector's rejected line could not be kept: " + e.Message);
            }
        }
        RepeatedWarnings.Warn("collector refused line",
            $"service collector refused line {entry.Seq} ({status}); it is set aside in {RejectedFileName} and the queue goes on");
        Acknowledge(entry.Seq);
    }

    private void Enqueue(long seq, string line)
    {
        _queue.Enqueue((seq, line));
        _queueBytes += Utf8.GetByteCount(line) + 1;
    }

    private void Dequeue()
    {
        var (_, line) = _queue.Dequeue();
        long bytes = Utf8.GetByteCount(line) + 1;
        _queueBytes -= bytes;
        _ackedBytesSinceCompaction += bytes;
    }

    /// <summary>
    /// Drops the oldest lines while the outbox holds more than its bound (caller holds the lock); the file follows
    /// at the next rewrite (<paramref name="persist"/> false while the outbox is being read).
    /// </summary>
    private void TrimOutbox(bool persist = true)
    {
        long dropped = 0, lastSeq = 0;
        while (_queue.Count > 1 && _queueBytes > _maxOutboxBytes)
        {
            lastSeq = _queue.Peek().Seq;
            Dequeue();
            dropped++;
        }
        if (dropped == 0) return;
        _dropped += dropped;
        // dropped lines count as done: the next start skips them (and would drop them again anyway)
        _sentThrough = Math.Max(_sentThrough, lastSeq);
        RepeatedWarnings.Warn("outbox full", $"service collector outbox is full ({_maxOutboxBytes} bytes): {_dropped} oldest lines dropped so far");
        if (persist && _ackedBytesSinceCompaction > Math.Max(_queueBytes, CompactionFloor)) PersistProgress();
    }

    /// <summary>The outbox file is not rewritten for less acknowledged than this.</summary>
    private const long CompactionFloor = 64 * 1024;

    /// <summary>The collector took every line up to <paramref name="seq"/>: they leave the queue and the outbox.</summary>
    private void Acknowledge(long seq)
    {
        lock (_gate)
        {
            // lines dropped meanwhile from a full outbox are already gone
            while (_queue.Count > 0 && _queue.Peek().Seq <= seq) Dequeue();
            _sentThrough = Math.Max(_sentThrough, seq);
            PersistProgress();
        }
    }

    /// <summary>
    /// Saves the acknowledged number and, when what was acknowledged outweighs what is left, rewrites the outbox with
    /// the lines left; lines at or below the acknowledged number are skipped at load (caller holds the lock).
    /// </summary>
    private void PersistProgress()
    {
        try
        {
            SaveState();
            if (!_outboxLoaded) return; // the file still holds lines not read yet
            if (_queue.Count == 0) { File.WriteAllText(OutboxFile, "", Utf8); _ackedBytesSinceCompaction = 0; }
            else if (_ackedBytesSinceCompaction > Math.Max(_queueBytes, CompactionFloor))
            {
                StandIn.ReplaceText(OutboxFile, string.Concat(_queue.Select(q => q.Line + "\n")));
                OutboxRewriteBytes += _queueBytes;
                _ackedBytesSinceCompaction = 0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RepeatedWarnings.Warn("outbox update", "service collector outbox could not be updated: " + e.Message);
        }
    }

    private void CompleteWaiters()
    {
        TaskCompletionSource[] waiters;
        lock (_gate) { waiters = _flushWaiters.ToArray(); _flushWaiters.Clear(); }
        foreach (var w in waiters) w.TrySetResult();
    }

    private void LoadState()
    {
        try
        {
            if (!File.Exists(StateFile)) return;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(StateFile));
            var root = doc.RootElement;
            if (root.TryGetProperty("nextSeq", out var n) && n.TryGetInt64(out long next)) _nextSeq = _reservedThrough = Math.Max(1, next);
            if (root.TryGetProperty("sentThrough", out var s) && s.TryGetInt64(out long sent)) _sentThrough = sent;
            _stateRead = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("service journal state unreadable, numbering goes on from the outbox: " + e.Message);
        }
    }

    /// <summary>The lines an earlier start left for the collector, in order; broken lines are dropped with a warning.</summary>
    private void LoadOutbox()
    {
        try
        {
            if (!File.Exists(OutboxFile)) return;
            int broken = 0;
            foreach (var line in File.ReadLines(OutboxFile, Utf8))
            {
                if (line.Length == 0) continue;
                long seq;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    seq = doc.RootElement.GetProperty("seq").GetInt64();
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { broken++; continue; }
                if (seq <= _sentThrough)
                {
                    _ackedBytesSinceCompaction += Utf8.GetByteCount(line) + 1; // still in the file until its next rewrite
                    continue;
                }
                Enqueue(seq, line);
                TrimOutbox(persist: false);
                _nextSeq = Math.Max(_nextSeq, seq + 1);
                _reservedThrough = Math.Max(_reservedThrough, _nextSeq);
            }
            if (broken > 0) Log.Warning($"{broken} unreadable lines in the service collector outbox were dropped");
            if (_dropped > 0) PersistProgress();
            if (_queue.Count > 0) Log.Info($"{_queue.Count} service lines of an earlier run wait for the collector");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("service collector outbox unreadable: " + e.Message);
        }
    }

    /// <summary>
    /// On the worker, before its first post: the lines an earlier run left in the outbox go to the front of the
    /// queue, ahead of those recorded since this journal was made (which are in the file too, and are skipped by
    /// number). Held to the outbox bound while reading, so a long outbox never sits in memory whole.
    /// </summary>
    private void LoadEarlierOutbox()
    {
        long firstLive, sentThrough, max;
        lock (_gate) (firstLive, sentThrough, max) = (_firstLiveSeq, _sentThrough, _maxOutboxBytes);
        var earlier = new Queue<(long Seq, string Line, long Bytes)>();
        long bytes = 0, skipped = 0, dropped = 0, lastDropped = 0;
        int broken = 0;
        try
        {
            if (File.Exists(OutboxFile))
                foreach (var line in File.ReadLines(OutboxFile, Utf8))
                {
                    if (line.Length == 0) continue;
                    long size = Utf8.GetByteCount(line) + 1;
                    long seq;
                    try
                    {
                        using var doc = JsonDocument.Parse(line);
                        seq = doc.RootElement.GetProperty("seq").GetInt64();
                    }
                    catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { broken++; skipped += size; continue; }
                    if (seq >= firstLive) break; // this journal's own lines: queued already
                    if (seq <= sentThrough) { skipped += size; continue; }
                    earlier.Enqueue((seq, line, size));
                    bytes += size;
                    while (earlier.Count > 0 && bytes > max)
                    {
                        var gone = earlier.Dequeue();
                        bytes -= gone.Bytes;
                        skipped += gone.Bytes;
                        dropped++;
                        lastDropped = gone.Seq;
                    }
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("service collector outbox unreadable: " + e.Message);
        }
        if (broken > 0) Log.Warning($"{broken} unreadable lines in the service collector outbox were dropped");
        lock (_gate)
        {
            var live = _queue.ToArray();
            _queue.Clear();
            _queueBytes = 0;
            foreach (var (seq, line, _) in earlier)
                if (seq > _sentThrough) Enqueue(seq, line); // a full outbox may have dropped past them meanwhile
            foreach (var (seq, line) in live) Enqueue(seq, line);
            _ackedBytesSinceCompaction += skipped;
            if (dropped > 0)
            {
                _dropped += dropped;
                _sentThrough = Math.Max(_sentThrough, lastDropped);
                RepeatedWarnings.Warn("outbox full", $"service collector outbox is full ({_maxOutboxBytes} bytes): {_dropped} oldest lines dropped so far");
            }
            _outboxLoaded = true;
            TrimOutbox(persist: false);
            int waiting = _queue.Count - live.Length;
            if (waiting > 0) Log.Info($"{waiting} service lines of an earlier run wait for the collector");
            if (_dropped > 0 || _ackedBytesSinceCompaction > Math.Max(_queueBytes, CompactionFloor)) PersistProgress();
        }
    }

    /// <summary>Writes the first number not yet reserved (the next start numbers on from there) and the acknowledged one.</summary>
    private void SaveState() =>
        StandIn.ReplaceText(StateFile, $"{{\"nextSeq\":{_reservedThrough.ToString(CultureInfo.InvariantCulture)},\"sentThrough\":{_sentThrough.ToString(CultureInfo.InvariantCulture)}}}");

    private void Rotate(string service)
    {
        string name = SafeName(service);
        string Numbered(int n) => Path.Combine(Folder, $"{name}.{n}.jsonl");
        if (File.Exists(Numbered(KeepFiles))) File.Delete(Numbered(KeepFiles));
        for (int n = KeepFiles - 1; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
        File.Move(FileFor(service), Numbered(1), overwrite: true);
    }

    private string BuildLine(long seq, string service, string operation, IReadOnlyDictionary<string, object?>? args)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", seq);
            w.WriteString("id", Guid.NewGuid().ToString("N"));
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

    /// <summary>
    /// Gives the collector what is queued, waiting at most <see cref="QuitWait"/>; whatever it did not take stays in
    /// the outbox for the next start.
    /// </summary>
    public void Dispose()
    {
        lock (_gate) { if (_disposed) return; }
        try { FlushAsync().Wait(QuitWait); } catch (AggregateException) { }
        lock (_gate) _disposed = true;
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        CompleteWaiters();
        _http?.Dispose();
        // a clean quit gives back the numbers reserved but not used, so the next start leaves no gap
        lock (_gate)
        {
            if (_reservedThrough > _nextSeq)
            {
                _reservedThrough = _nextSeq;
                try { SaveState(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("service journal state could not be written: " + e.Message); }
            }
        }
        int left = QueuedCount;
        if (left > 0) Log.Info($"{left} service lines stay queued for the collector until the next start");
    }
}
