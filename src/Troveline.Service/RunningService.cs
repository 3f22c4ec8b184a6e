using Microsoft.AspNetCore.Builder;

namespace Troveline.Service;

/// <summary>A started service. Disposing it stops Kestrel and releases the database.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningService(WebApplication app, Uri baseAddress, IReadOnlyList<string> addresses)
    {
        _app = app;
        BaseAddress = baseAddress;
        Addresses = addresses;
    }

    /// <summary>The first bound address with its real port, without trailing slash in its path; a wildcard address
    /// (0.0.0.0, [::]) is given as loopback, for a client on this machine.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Every address Kestrel listens on, as bound (wildcards and real ports included).</summary>
    public IReadOnlyList<string> Addresses { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Where the records are (the database file or server), without secrets.</summary>
    public string Records => ((Storage.StoreBackend)_app.Services.GetService(typeof(Storage.StoreBackend))!).Description;

    /// <summary>Where stored files are (the folder or bucket).</summary>
    public string FileStore => ((Files.IContentFiles)_app.Services.GetService(typeof(Files.IContentFiles))!).Description;

    /// <summary>Completes when the host stops (Ctrl+C or SIGTERM for the standalone service).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        var backend = _app.Services.GetService(typeof(Storage.StoreBackend)) as Storage.StoreBackend;
        await _app.DisposeAsync();
        backend?.Dispose();
    }
}
