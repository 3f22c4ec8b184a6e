using Microsoft.AspNetCore.Builder;

namespace Troveline.Service;

/// <summary>A started service. Disposing it stops Kestrel and releases the database.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningService(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The first bound address with its real port, without trailing slash in its path.</summary>
    public Uri BaseAddress { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Completes when the host stops (Ctrl+C or SIGTERM for the standalone service).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        var db = _app.Services.GetService(typeof(Storage.Database)) as Storage.Database;
        await _app.DisposeAsync();
        // Pooled connections would keep the file open; other services in this process keep theirs.
        if (db is not null)
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection(db.ConnectionString);
            Microsoft.Data.Sqlite.SqliteConnection.ClearPool(c);
        }
    }
}
