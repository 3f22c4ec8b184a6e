using System.Net.Sockets;
namespace Troveline.Service;

/// <summary>How one service instance runs. Everything has a default except <see cref="DataDirectory"/>.</summary>
public sealed class ServiceOptions
{
    /// <summary>Folder for the database and stored files; created when missing.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Where the records live: null for SQLite in <see cref="DataDirectory"/>, or
    /// postgres://USER@HOST:PORT/DATABASE, shared by every instance that names it.</summary>
    public string? Database { get; set; }

    /// <summary>Where stored files live: null for the data folder, or s3://BUCKET?endpoint=URL (credentials
    /// from the standard AWS environment variables).</summary>
    public string? Files { get; set; }

    /// <summary>Addresses of reverse proxies (a load balancer) whose X-Forwarded-For names the real client; per-address
    /// limits then count clients, not the proxy. Nobody else's X-Forwarded-For is believed.</summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>Kestrel addresses, ";"-separated. Port 0 picks a free port; <see cref="RunningService.BaseAddress"/> reports it.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Allow plain http on addresses other machines can reach (a trusted network). Logged as a warning at
    /// every start; without it such an address refuses to start.</summary>
    public bool InsecureHttp { get; set; }

    /// <summary>A TCP socket already bound and listening, taken over instead of <see cref="Urls"/> (plain http) and
    /// closed when the service stops. Its owner knows the address before the service is up; connections made
    /// meanwhile wait in its backlog and are answered once the service is up.</summary>
    public Socket? ListenSocket { get; set; }

    /// <summary>Draws one map tile (zoom, x, y) as PNG bytes for "/tiles/{z}/{x}/{y}.png", or null when it has none;
    /// without it the service serves no tiles. The embedded demo service draws its simulated town.</summary>
    public Func<int, int, int, byte[]?>? TileRenderer { get; set; }

    /// <summary>PFX certificate for https addresses (deployments); null uses the development certificate.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificatePassword { get; set; }

    /// <summary>Seed the demo workspace when the database holds no account yet.</summary>
    public bool SeedDemo { get; set; }

    /// <summary>Where the demo things stand, degrees (the simulated device's start).</summary>
    public double DemoLatitude { get; set; }

    public double DemoLongitude { get; set; }

    /// <summary>Accept fixes flagged as mock (development with simulated positions). Off for real deployments.</summary>
    public bool AllowMock { get; set; }

    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Waits out a sign-in's slowdown (see ServiceLimits.LoginSlowdownStep); tests see what was asked of it.</summary>
    public Func<TimeSpan, CancellationToken, Task> SignInPause { get; set; } = Task.Delay;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes. Tests lower it; never below 600,000 in use.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>PBKDF2-SHA256 iterations for locker codes (checked on every opening attempt).</summary>
    public int CodeIterations { get; set; } = 100_000;

    /// <summary>File with the key that seals hidden positions (32 bytes, base64). Null keeps it in the data
    /// folder, created owner-only on first start; an operator may keep it elsewhere, apart from backups of the data.</summary>
    public string? PlaceKeyFile { get; set; }

    /// <summary>Share of the data folder's volume kept for the database (see Files.DiskReserve): uploads must leave
    /// that much free (507 "storage_full" otherwise), and as much again is held as ballast that a full disk releases,
    /// so sign-ins, registrations and reads keep working. 0 turns both off.</summary>
    public double DiskReserveFraction { get; set; } = 0.02;

    /// <summary>Free and total bytes of a folder's volume; null asks the file system (tests put in a full disk).</summary>
    public Func<string, Files.DiskSpace>? DiskSpaceProbe { get; set; }

    public ServiceLimits Limits { get; set; } = new();

    /// <summary>Write request and error logs to the console (the standalone service); tests keep quiet.</summary>
    public bool ConsoleLog { get; set; }

    /// <summary>Adds log providers (for example the desktop's log file). Framework categories stay at
    /// warnings, because their request lines carry full query strings.</summary>
    public Action<Microsoft.Extensions.Logging.ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Told the name of each step of the start as it ends (a caller tracing its own start-up).</summary>
    public Action<string>? StartStep { get; set; }
}
