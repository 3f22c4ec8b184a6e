using Npgsql;

namespace Troveline.Service.Storage.Postgres;

/// <summary>Brings a PostgreSQL database to the newest schema in place. The version lives in
/// <c>schema_version</c>, changed in the same transaction as each step; an advisory lock keeps two
/// instances starting at once from applying a step twice.</summary>
public static class PgMigrationRunner
{
    public static IReadOnlyList<IPgMigration> Discover() =>
        typeof(PgMigrationRunner).Assembly.GetTypes()
            .Where(t => typeof(IPgMigration).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IPgMigration)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Version)
            .ToList();

    public static int Run(PgDatabase db, IReadOnlyList<IPgMigration>? migrations = null)
    {
        migrations ??= Discover();
        using var c = db.Open();
        using (var tx = c.BeginTransaction())
        {
            c.Lock(tx, "troveline-schema");
            TryCreatePostGis(c, tx);
            c.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", tx);
            tx.Commit();
        }
        var postGis = c.Long("SELECT COUNT(*) FROM pg_extension WHERE extname = 'postgis'") > 0;

        var current = 0;
        foreach (var m in migrations)
        {
            using var tx = c.BeginTransaction();
            c.Lock(tx, "troveline-schema");
            current = (int)c.Long("SELECT COALESCE(MAX(version), 0) FROM schema_version", tx);
            var newest = migrations[^1].Version;
            if (current > newest)
                throw new InvalidOperationException(
                    $"The database {db.Address} has schema version {current}, newer than this program knows ({newest}). Run a newer Troveline.");
            if (m.Version <= current) continue;
            m.Apply(c, tx, postGis);
            c.Execute("DELETE FROM schema_version", tx);
            c.Execute("INSERT INTO schema_version(version) VALUES (@v)", tx, ("v", m.Version));
            tx.Commit();
            current = m.Version;
        }
        // The index the places table was built with decides, even if PostGIS was installed later.
        db.HasPostGis = c.Long("""
            SELECT COUNT(*) FROM information_schema.columns
            WHERE table_schema = current_schema() AND table_name = 'object_places' AND column_name = 'geog'
            """) > 0;
        return current;
    }

    // PostGIS needs a superuser (or one who installed it beforehand); without it nearby uses the cell index.
    private static void TryCreatePostGis(NpgsqlConnection c, NpgsqlTransaction tx)
    {
        if (c.Long("SELECT COUNT(*) FROM pg_extension WHERE extname = 'postgis'", tx) > 0) return;
        if (c.Long("SELECT COUNT(*) FROM pg_available_extensions WHERE name = 'postgis'", tx) == 0) return;
        c.Execute("SAVEPOINT postgis", tx);
        try
        {
            c.Execute("CREATE EXTENSION postgis", tx);
            c.Execute("RELEASE SAVEPOINT postgis", tx);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InsufficientPrivilege)
        {
            c.Execute("ROLLBACK TO SAVEPOINT postgis", tx);
        }
    }
}
