using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Troveline.Service.Demo;
using Troveline.Service.Files;
using Troveline.Service.Http;
using Troveline.Service.Lockers;
using Troveline.Service.Storage;

// Where features plug in, without editing this file:
//   routes        a class implementing IEndpointModule (one per resource, found by reflection)
//   services      a class implementing IServiceModule (runs after the core stores; may replace them, e.g. ILockerInventory)
//   schema        a class implementing Storage.IMigration with the next free Version
//   sub-commands  a class implementing ICliCommand ("./troveline service admin ...")
//   the caller    Auth.CurrentAccount.Require(ctx); errors: throw Http.ApiError; bodies: Http.JsonBody; fixes: Rules.FixInput + Rules.LocationGate
namespace Troveline.Service;

/// <summary>Starts the service in this process: the database is migrated (and seeded when asked) before
/// Kestrel listens, so the first request already sees the full schema.</summary>
public static class ServiceHost
{
    /// <summary>Largest request body Kestrel accepts at all (a 150 MiB video plus form overhead); JSON
    /// bodies are held to far less by <see cref="JsonBody"/>, uploads by their own per-kind limits.</summary>
    public const long MaxBodyBytes = 160L * 1024 * 1024;

    public static async Task<RunningService> StartAsync(ServiceOptions options, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
            throw new ArgumentException("ServiceOptions.DataDirectory must name the folder for the service's data.", nameof(options));
        if (options.PasswordIterations < 1 || options.CodeIterations < 1)
            throw new ArgumentException("Hash iteration counts must be positive.", nameof(options));
        if (options.CertificatePath is not null && !File.Exists(options.CertificatePath))
            throw new FileNotFoundException($"The certificate file {options.CertificatePath} does not exist; give a PFX (PKCS #12) file.", options.CertificatePath);
        if (options.ListenSocket is { LocalEndPoint: IPEndPoint { Address: var bound } } && !ListenAddresses.IsLoopback(bound) && !options.InsecureHttp)
            throw new ArgumentException($"plain http on {bound} would send passwords and sign-in tokens over the network unencrypted; "
                + "bind the socket to loopback or set InsecureHttp.", nameof(options));
        if (options.ListenSocket is null) ListenAddresses.Check(options.Urls, options.InsecureHttp);
        var dataDir = Path.GetFullPath(options.DataDirectory);
        DataFolder.MakePrivate(dataDir);

        var key = PlaceKey.Open(dataDir, options.PlaceKeyFile);
        var seal = key.Seal;
        var backend = StoreBackends.Open(options, dataDir, seal);
        options.StartStep?.Invoke("service: store open");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServiceHost).Assembly.GetName().Name,
            ContentRootPath = dataDir,
            // The content root is the data folder, whose files change with every write: watching it for a
            // changed appsettings.json cost a thread and an inotify watch on every folder of stored files.
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        // Kestrel without HTTP/3, which no address here asks for: its QUIC transport only took memory.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            if (options.CertificatePath is not null)
            {
                var cert = X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath, options.CertificatePassword);
                k.ConfigureHttpsDefaults(h => h.ServerCertificate = cert);
            }
        });
        if (options.ListenSocket is { } socket)
        {
            var endPoint = socket.LocalEndPoint as IPEndPoint
                ?? throw new ArgumentException("ServiceOptions.ListenSocket must be a bound TCP socket.", nameof(options));
            builder.WebHost.ConfigureKestrel(k => k.Listen(endPoint));
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = at =>
                at is IPEndPoint ip && ip.Equals(endPoint) ? socket : SocketTransportOptions.CreateDefaultBoundListenSocket(at));
        }
        else
        {
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        builder.Logging.ClearProviders();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
        options.ConfigureLogging?.Invoke(builder.Logging);
        // The framework's own request lines include full query strings (session and viewing tokens).
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("System", LogLevel.Warning);

        builder.Services.AddSingleton(key);
        AddServices(builder.Services, options, backend, seal, dataDir);

        var app = builder.Build();
        app.Services.GetRequiredService<DiskReserve>().Start();
        options.StartStep?.Invoke("service: host built");
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(System.Net.IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseMiddleware<MetricsMiddleware>();
        app.UseMiddleware<ResponseHeadersMiddleware>();
        app.UseMiddleware<ErrorBodyMiddleware>();
        app.UseMiddleware<FullDiskMiddleware>();
        app.UseRouting();
        var startup = app.Services.GetRequiredService<ServiceStartup>();
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        app.Use(async (ctx, next) =>
        {
            // Until the schema is in place (the database may be away at start) only health and metrics answer.
            if (!startup.Done && ctx.Request.Path.StartsWithSegments("/api"))
            {
                metrics.Shed("starting");
                throw StoreOutages.Unavailable();
            }
            // The account is looked up before the limits, which count by account.
            await Auth.CurrentAccount.LoadAsync(ctx);
            await next(ctx);
        });
        app.UseMiddleware<RateLimitGate>();
        foreach (var module in Modules.Find<IEndpointModule>()) module.Map(app);

        try
        {
            // A store that is away now leaves the service listening and answering 503 until the probe finds it back.
            await startup.TryAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            backend.Dispose();
            throw;
        }
        options.StartStep?.Invoke("service: routes mapped, schema migrated, demo seeded");

        await app.StartAsync(ct);
        options.StartStep?.Invoke("service: listening");
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
        var address = addresses.FirstOrDefault() ?? throw new InvalidOperationException("Kestrel started without an address; check ServiceOptions.Urls.");
        var exposed = ListenAddresses.ExposedPlainHttp(string.Join(";", addresses));
        if (exposed.Count > 0)
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Troveline.Service").LogWarning(
                "--insecure-http: plain http on {Addresses}: passwords and sign-in tokens cross the network unencrypted", string.Join(", ", exposed));
        return new RunningService(app, new Uri(address.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1")), addresses);
    }

    private static void AddServices(IServiceCollection s, ServiceOptions options, StoreBackend backend, PlaceSeal seal, string dataDir)
    {
        s.AddSingleton(sp => new DiskReserve(dataDir, options.DiskReserveFraction, options.DiskSpaceProbe, options.Time,
            sp.GetRequiredService<ILogger<DiskReserve>>()));
        s.AddSingleton(options);
        s.AddSingleton(options.Limits);
        s.AddSingleton(options.Time);
        s.AddSingleton(backend);
        s.AddSingleton(seal);
        s.Configure<JsonOptions>(o => ApiJson.Configure(o.SerializerOptions));

        backend.Register(s);
        s.AddSingleton<StoreOutages>();
        s.AddSingleton<ServiceMetrics>();
        ServiceStartup.Register(s);
        s.AddSingleton<HealthProbe>();
        s.AddHostedService(sp => sp.GetRequiredService<HealthProbe>());
        s.AddSingleton<Rules.LocationGate>();
        s.TryAddSingleton<ILockerInventory, ItemInventory>();
        s.AddHostedService<Housekeeping>();

        RateLimits.Add(s, options.Limits);
        foreach (var module in Modules.Find<IServiceModule>()) module.Register(s, options);
    }
}
