using System.Diagnostics;

namespace Troveline.EndToEnd.Tests.ScaleOut;

/// <summary>Debian's nginx on a loopback port, balancing round-robin over service instances, streaming request
/// bodies through (no buffering to disk) and logging which instance answered each request.</summary>
public sealed class Nginx : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly string _dir;
    private readonly Process _process;

    public Nginx(string dir, IEnumerable<Uri> upstreams)
    {
        _dir = dir;
        Directory.CreateDirectory(dir);
        var servers = string.Join("\n", upstreams.Select(u => $"    server {u.Authority} max_fails=0;"));
        // nginx binds the port itself: a port is tried until nginx holds one (a port that looked free may be taken
        // by another program before nginx binds it).
        for (var attempt = 1; ; attempt++)
        {
            // Below the kernel's range for outgoing connections (32768 up), whose ports look free but cannot be bound.
            Port = Random.Shared.Next(20000, 32000);
            WriteConfig(servers);
            var process = Start();
            if (process != null)
            {
                _process = process;
                return;
            }
            if (attempt == 20) throw new InvalidOperationException("nginx found no free port in 20 tries.");
        }
    }

    private void WriteConfig(string servers)
    {
        // As root nginx would hand its workers to "nobody", who cannot write this folder.
        var user = Environment.UserName == "root" ? "user root;" : "";
        File.WriteAllText(Path.Combine(_dir, "nginx.conf"), $$"""
            {{user}}
            worker_processes 1;
            error_log {{_dir}}/error.log warn;
            pid {{_dir}}/nginx.pid;
            events { worker_connections 512; }
            http {
              log_format upstream '$upstream_addr $status $request_method $uri';
              access_log {{_dir}}/access.log upstream;
              client_body_temp_path {{_dir}}/body;
              proxy_temp_path {{_dir}}/proxy;
              fastcgi_temp_path {{_dir}}/fastcgi;
              uwsgi_temp_path {{_dir}}/uwsgi;
              scgi_temp_path {{_dir}}/scgi;
              upstream troveline {
            {{servers}}
              }
              server {
                listen 127.0.0.1:{{Port}};
                client_max_body_size 160m;
                proxy_request_buffering off;
                proxy_buffering off;
                location / {
                  proxy_pass http://troveline;
                  proxy_http_version 1.1;
                  proxy_set_header Host $host;
                  proxy_set_header X-Forwarded-For $remote_addr;
                  proxy_read_timeout 300s;
                }
              }
            }
            """);
    }

    // The running nginx once it holds its port (it writes its pid file after binding), or null when the port was taken.
    private Process? Start()
    {
        var pidFile = Path.Combine(_dir, "nginx.pid");
        File.Delete(pidFile);
        var process = Process.Start(new ProcessStartInfo(Binary)
        {
            ArgumentList = { "-p", _dir, "-c", Path.Combine(_dir, "nginx.conf"), "-g", "daemon off;" },
            RedirectStandardError = true, UseShellExecute = false,
        }) ?? throw new InvalidOperationException("nginx did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        for (var i = 0; i < 300; i++)
        {
            if (process.HasExited)
            {
                var text = errors.GetAwaiter().GetResult();
                process.Dispose();
                if (text.Contains("Address already in use", StringComparison.Ordinal)) return null;
                throw new InvalidOperationException("nginx stopped: " + text);
            }
            if (File.Exists(pidFile)) return process;
            Thread.Sleep(50);
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("nginx did not listen on port " + Port);
    }

    public int Port { get; private set; }

    public Uri BaseAddress => new($"http://127.0.0.1:{Port}");

    /// <summary>The instance (host:port) that answered each request so far, in order.</summary>
    public IReadOnlyList<(string Upstream, int Status, string Method, string Path)> Log()
    {
        var file = Path.Combine(_dir, "access.log");
        if (!File.Exists(file)) return [];
        // nginx keeps the log open for writing, so the reader must share write access.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var lines = new List<(string, int, string, string)>();
        while (reader.ReadLine() is { } line)
        {
            var p = line.Split(' ');
            // A request passed on to a second instance logs both addresses as "a:1, b:2", which
            // makes five fields, so its line is skipped.
            if (p.Length == 4 && int.TryParse(p[1], out var status)) lines.Add((p[0], status, p[2], p[3]));
        }
        return lines;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
