/*
 * Sets up storage on one SQLite database: Migrate updates the schema and seals hidden positions
 * still stored plain, Register offers the stores as singletons, and Dispose lets go of pooled
 * connections. Migrate belongs before the first use of the stores, which rely on the current
 * schema.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Troveline.Service.Storage.Sqlite;

public sealed class SqliteBackend : IStoreBackend
{
    private readonly Database _db;
    private readonly PlaceSeal _seal;

    public SqliteBackend(Database db, PlaceSeal seal)
    {
        _db = db;
        _seal = seal;
    }

    public string Description => _db.Path;

    public void Migrate()
    {
        // Read before the runner changes it, because a database that starts at version 1 is
        // rewritten even if no row needed sealing.
        var before = _db.SchemaVersion();
        MigrationRunner.Run(_db);
        var sealedRows = new SqliteObjectStore(_db, _seal).SealOldHidden();
        // Positions stored plain before sealing linger in free pages and the WAL until the file is rewritten.
        if (sealedRows > 0 || before == 1) _db.Rewrite();
    }

    public void Register(IServiceCollection s)
    {
        // Some stores also take a PlaceSeal, which the caller has to register.
        s.AddSingleton(_db);
        s.AddSingleton<IAccountStore, SqliteAccountStore>();
        s.AddSingleton<IWorkspaceStore, SqliteWorkspaceStore>();
        s.AddSingleton<IObjectStore, SqliteObjectStore>();
        s.AddSingleton<IItemStore, SqliteItemStore>();
        s.AddSingleton<IAccessLogStore, SqliteAccessLogStore>();
        s.AddSingleton<ISessionStore, SqliteSessionStore>();
        s.AddSingleton<IThrottleStore, SqliteThrottleStore>();
        s.AddSingleton<IFixStore, SqliteFixStore>();
        s.AddSingleton<IReportStore, SqliteReportStore>();
        s.AddSingleton<ISettingsStore, SqliteSettingsStore>();
        s.AddSingleton<IDemoSeedStore, SqliteDemoSeedStore>();
    }

    // Pooled connections would keep the file open; other services in this process keep theirs.
    public void Dispose()
    {
        // Never opened: it just names the pool, which is found by connection string.
        using var c = new SqliteConnection(_db.ConnectionString);
        SqliteConnection.ClearPool(c);
    }
}
