using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Talvane.Tools.Server;

/// <summary>How a <see cref="HostileServer"/> answers every request.</summary>
public enum HostileMode
{
    /// <summary>Reads the request and never writes a byte.</summary>
    Silent,
    /// <summary>Sends the whole answer (head and body) one byte per interval, from its first byte.</summary>
    SlowHeaders,
    /// <summary>Sends the head at once, then the body one byte per interval.</summary>
    Trickle,
    /// <summary>Sends the head and the first <see cref="HostileBehaviour.Burst"/> bytes of the body at once, then nothing.</summary>
    BurstThenSilent,
    /// <summary>A chunked body that never ends: a chunk of noise per interval (as fast as it goes when the interval is 0).</summary>
    EndlessChunked,
    /// <summary>Every request is answered "302 Found" pointing back at its own path.</summary>
    RedirectLoop,
}

/// <summary>What a <see cref="HostileServer"/> does; <see cref="Body"/> is the answer's body with its length announced.</summary>
public sealed record HostileBehaviour(HostileMode Mode, byte[]? Body = null, TimeSpan Interval = default, int Burst = 0);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests of hostile behaviour that a well-behaved server cannot show: a
/// silent server, headers or a body arriving a byte at a time, a body that stops, one that never ends, a redirect
/// loop. It reads each request head (up to 64 KB) and answers as its behaviour says until the client or
/// <see cref="Dispose"/> closes the connection.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly HostileBehaviour _behaviour;
    private readonly object _gate = new();
    private readonly List<TcpClient> _clients = new();
    private readonly List<string> _requests = new();
    private readonly Task _accepting;
    private long _bytesSent;

    private HostileServer(HostileBehaviour behaviour)
    {
        _behaviour = behaviour;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    public static HostileServer Start(HostileBehaviour behaviour) => new(behaviour);

    public int Port { get; }
    /// <summary>"http://127.0.0.1:{port}".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    /// <summary>The request lines ("GET /a HTTP/1.1") seen so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests { get { lock (_gate) return _requests.ToList(); } }
    /// <summary>Bytes written to all clients so far.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);
    /// <summary>Connections still open.</summary>
    public int OpenConnections { get { lock (_gate) return _clients.Count(c => c.Connected); } }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            lock (_gate) _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var ct = _stop.Token;
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            while (!ct.IsCancellationRequested)
            {
                var line = await ReadHead(stream, ct).ConfigureAwait(false);
                if (line == null) return;
                lock (_gate) _requests.Add(line);
                var path = line.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
                if (!await Answer(stream, path, ct).ConfigureAwait(false)) return;
            }
        }
        catch (Exception) { }
        finally
        {
            lock (_gate) _clients.Remove(client);
            client.Dispose();
        }
    }

    /// <summary>Reads one request head; its first line, or null when the client closed or sent too much.</summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, ct).ConfigureAwait(false) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
            {
                var text = Encoding.ASCII.GetString(head.ToArray());
                return text[..text.IndexOf('\r')];
            }
        }
        return null;
    }

    /// <summary>Answers one request; true when the connection may carry another.</summary>
    private async Task<bool> Answer(NetworkStream stream, string path, CancellationToken ct)
    {
        var body = _behaviour.Body ?? Array.Empty<byte>();
        var interval = _behaviour.Interval;
        byte[] Head(string status, string extra) => Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status}\r\n{extra}Connection: keep-alive\r\n\r\n");
        var plainHead = Head("200 OK", $"Content-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\n");
        switch (_behaviour.Mode)
        {
            case HostileMode.Silent:
                await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
                return false;
            case HostileMode.SlowHeaders:
                await Trickle(stream, [.. plainHead, .. body], interval, ct).ConfigureAwait(false);
                return true;
            case HostileMode.Trickle:
                await Send(stream, plainHead, ct).ConfigureAwait(false);
                await Trickle(stream, body, interval, ct).ConfigureAwait(false);
                return true;
            case HostileMode.BurstThenSilent:
                await Send(stream, [.. plainHead, .. body.AsSpan(0, Math.Min(_behaviour.Burst, body.Length))], ct).ConfigureAwait(false);
                await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
                return false;
            case HostileMode.EndlessChunked:
                await Send(stream, Head("200 OK", "Content-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\n"), ct).ConfigureAwait(false);
                var chunk = new byte[64 * 1024];
                new Random(5).NextBytes(chunk);
                byte[] framed = [.. Encoding.ASCII.GetBytes(chunk.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n"), .. chunk, (byte)'\r', (byte)'\n'];
                while (true)
                {
                    await Send(stream, framed, ct).ConfigureAwait(false);
                    if (interval > TimeSpan.Zero) await Task.Delay(interval, ct).ConfigureAwait(false);
                }
            case HostileMode.RedirectLoop:
                await Send(stream, Head("302 Found", $"Location: {path}\r\nContent-Length: 0\r\n"), ct).ConfigureAwait(false);
                return true;
            default:
                return false;
        }
    }

    private async Task Send(NetworkStream stream, byte[] bytes, CancellationToken ct)
    {
        await stream.WriteAsync(bytes, ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
        Interlocked.Add(ref _bytesSent, bytes.Length);
    }

    private async Task Trickle(NetworkStream stream, byte[] bytes, TimeSpan interval, CancellationToken ct)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            await Send(stream, [bytes[i]], ct).ConfigureAwait(false);
            if (i + 1 < bytes.Length) await Task.Delay(interval, ct).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_gate)
        {
            foreach (var c in _clients) c.Dispose();
            _clients.Clear();
        }
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
