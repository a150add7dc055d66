using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Talvane.Tools.Server;

/// <summary>
/// A stock nginx serving a folder on a free loopback port, with its own configuration and prefix folder (pid file,
/// temporary paths, error and access logs), run as the current user in the foreground and stopped by its process
/// id. Locations: "/" serves the folder with byte ranges; "/slow/" the same throttled to <c>limitRate</c>;
/// "/norange/" the same ignoring Range (always the whole file). The access log records method, path, status,
/// the Range header and the body bytes sent, one request a line.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        Prefix = prefix;
        Port = port;
    }

    public string Prefix { get; }
    public int Port { get; }
    public int ProcessId => _process.Id;
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    public string AccessLogPath => Path.Combine(Prefix, "access.log");
    public string ErrorLogPath => Path.Combine(Prefix, "error.log");

    /// <summary>The nginx binary: /usr/sbin/nginx, else the first "nginx" on PATH, else null.</summary>
    public static string? Executable
    {
        get
        {
            if (File.Exists("/usr/sbin/nginx")) return "/usr/sbin/nginx";
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, "nginx");
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }
    }

    /// <summary>Starts nginx over <paramref name="root"/>; <paramref name="limitRate"/> is nginx's rate text ("512k").</summary>
    public static NginxServer Start(string root, string limitRate = "512k")
    {
        var exe = Executable ?? throw new InvalidOperationException("nginx is not installed (apt-get install nginx-light)");
        root = Path.GetFullPath(root);
        string? lastError = null;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var prefix = Path.Combine(Path.GetTempPath(), "talvane-nginx-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(prefix);
            int port = LoopbackPort.Free();
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Config(prefix, root, port, limitRate));
            var process = QuietProcess.Start(exe, ["-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log")]);
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !process.HasExited)
            {
                if (Accepts(port)) return new NginxServer(process, prefix, port);
                Thread.Sleep(20);
            }
            lastError = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "no error log";
            if (!process.HasExited) { process.Kill(); process.WaitForExit(); }
            process.Dispose();
            TryDelete(prefix);
        }
        throw new InvalidOperationException("nginx did not start: " + lastError);
    }

    private static string Config(string prefix, string root, int port, string limitRate) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        events { worker_connections 256; }
        http {
            log_format talvane '$request_method $uri $status "$http_range" $body_bytes_sent';
            access_log {{prefix}}/access.log talvane;
            client_body_temp_path {{prefix}}/client_body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            default_type application/octet-stream;
            sendfile on;
            keepalive_timeout 30;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location /slow/ { alias {{root}}/; limit_rate {{limitRate}}; }
                location /norange/ { alias {{root}}/; max_ranges 0; }
            }
        }
        """;

    /// <summary>The access log's lines so far.</summary>
    public IReadOnlyList<AccessLine> AccessLog()
    {
        if (!File.Exists(AccessLogPath)) return [];
        using var stream = new FileStream(AccessLogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<AccessLine>();
        while (reader.ReadLine() is { } line)
        {
            // GET /slow/x 206 "bytes=10-" 123
            var q1 = line.IndexOf('"');
            var q2 = line.LastIndexOf('"');
            var head = line[..q1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var range = line[(q1 + 1)..q2];
            lines.Add(new AccessLine(head[0], head[1], int.Parse(head[2], CultureInfo.InvariantCulture), range == "-" ? null : range,
                long.Parse(line[(q2 + 1)..].Trim(), CultureInfo.InvariantCulture)));
        }
        return lines;
    }

    /// <summary>Freezes the server (SIGSTOP): connections stay open and nothing more is sent until <see cref="Resume"/>.</summary>
    public void Pause() => Signal(19);

    public void Resume() => Signal(18);

    private void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException("cannot signal nginx: errno " + Marshal.GetLastPInvokeError());
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                Resume();
                _process.Kill();
                _process.WaitForExit();
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        TryDelete(Prefix);
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One access-log line of <see cref="NginxServer"/>.</summary>
public sealed record AccessLine(string Method, string Path, int Status, string? Range, long BytesSent);
