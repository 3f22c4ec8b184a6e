/*
 * Writes a configuration into its folder, runs nginx on it as a child process and leaves the
 * constructor only once the port accepts a connection. Log reads the access log in the format
 * which that configuration sets, so the two must change together. Dispose kills the process and
 * waits for its end.
 */
using System.Diagnostics;
using System.Net.Sockets;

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
        Port = FreePort();
        Directory.CreateDirectory(dir);
        // With max_fails=0 nginx never marks an instance as failed, so a restarted one gets
        // requests again without a waiting period. While it is down, nginx by default passes a
        // refused connection on to the next server.
        var servers = string.Join("\n", upstreams.Select(u => $"    server {u.Authority} max_fails=0;"));
        // As root nginx would hand its workers to "nobody", who cannot write this folder.
        var user = Environment.UserName == "root" ? "user root;" : "";
        // In this raw string only doubled braces insert values; single ones belong to nginx. The
        // log format gives four fields separated by spaces, and $uri carries no query string.
        File.WriteAllText(Path.Combine(dir, "nginx.conf"), $$"""
            {{user}}
            worker_processes 1;
            error_log {{dir}}/error.log warn;
            pid {{dir}}/nginx.pid;
            events { worker_connections 512; }
            http {
              log_format upstream '$upstream_addr $status $request_method $uri';
              access_log {{dir}}/access.log upstream;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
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
        // "daemon off;" keeps nginx's master as this very child, so HasExited and Kill act on it
        // and not on a launcher that has already ended.
        _process = Process.Start(new ProcessStartInfo(Binary)
        {
            ArgumentList = { "-p", dir, "-c", Path.Combine(dir, "nginx.conf"), "-g", "daemon off;" },
            RedirectStandardError = true, UseShellExecute = false,
        }) ?? throw new InvalidOperationException("nginx did not start.");
        // Up to 300 tries with 50 ms pauses, about 15 seconds. Checking for an exit first reports
        // a rejected configuration at once, in nginx's own words.
        for (var i = 0; i < 300; i++)
        {
            if (_process.HasExited) throw new InvalidOperationException("nginx stopped: " + _process.StandardError.ReadToEnd());
            try
            {
                using var probe = new TcpClient();
                probe.Connect("127.0.0.1", Port);
                return;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new InvalidOperationException("nginx did not listen on port " + Port);
    }

    public int Port { get; }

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

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener must stop before nginx can bind to
        // it.
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
