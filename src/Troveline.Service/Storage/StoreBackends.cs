using Troveline.Service.Storage.Postgres;
using Troveline.Service.Storage.Sqlite;

namespace Troveline.Service.Storage;

public static class StoreBackends
{
    /// <summary>The backend <see cref="ServiceOptions.Database"/> names: empty for SQLite in the data folder,
    /// or a postgres:// address.</summary>
    public static StoreBackend Open(ServiceOptions options, string dataDirectory, PlaceSeal seal)
    {
        if (string.IsNullOrWhiteSpace(options.Database)) return new SqliteBackend(new Database(dataDirectory), seal);
        if (PgAddress.IsPostgres(options.Database)) return new PostgresBackend(new PgDatabase(PgAddress.Parse(options.Database)), seal);
        throw new ArgumentException($"'{options.Database}' is not a database this service knows; give postgres://USER@HOST:PORT/DATABASE, or nothing for SQLite in the data folder.");
    }
}
