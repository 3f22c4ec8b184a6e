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

    public static async Task<int> RunAsync(PgDatabase db, IReadOnlyList<IPgMigration>? migrations = null, CancellationToken ct = default)
    {
        migrations ??= Discover();
        await db.WriteAsync(async s =>
        {
            await db.LockAsync(s, "troveline-schema");
            await TryCreatePostGis(s);
            await s.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        }, ct);
        bool postGis;
        await using (var s = await db.OpenAsync(ct))
            postGis = await s.Scalar("SELECT 1 FROM pg_extension WHERE extname = 'postgis'") is not null;

        var current = 0;
        foreach (var m in migrations)
        {
            current = await db.WriteAsync(async s =>
            {
                await db.LockAsync(s, "troveline-schema");
                var version = (int)await s.Long("SELECT COALESCE(MAX(version), 0) FROM schema_version");
                var newest = migrations[^1].Version;
                if (version > newest)
                    throw new InvalidOperationException(
                        $"The database {db.Address} has schema version {version}, newer than this program knows ({newest}). Run a newer Troveline.");
                if (m.Version <= version) return version;
                await m.ApplyAsync(s, postGis);
                await s.Execute("DELETE FROM schema_version");
                await s.Execute("INSERT INTO schema_version(version) VALUES ($1)", m.Version);
                return m.Version;
            }, ct);
        }
        // The index the places table was built with decides, even if PostGIS was installed later.
        await using (var s = await db.OpenAsync(ct))
            db.HasPostGis = await s.Scalar("""
                SELECT 1 FROM information_schema.columns
                WHERE table_schema = current_schema() AND table_name = 'object_places' AND column_name = 'geog'
                """) is not null;
        return current;
    }

    // PostGIS needs a superuser (or one who installed it beforehand); without it nearby uses the cell index.
    private static async Task TryCreatePostGis(DbSession s)
    {
        if (await s.Scalar("SELECT 1 FROM pg_extension WHERE extname = 'postgis'") is not null) return;
        if (await s.Scalar("SELECT 1 FROM pg_available_extensions WHERE name = 'postgis'") is null) return;
        await s.Execute("SAVEPOINT postgis");
        try
        {
            await s.Execute("CREATE EXTENSION postgis");
            await s.Execute("RELEASE SAVEPOINT postgis");
        }
        catch (Npgsql.PostgresException e) when (e.SqlState == Npgsql.PostgresErrorCodes.InsufficientPrivilege)
        {
            await s.Execute("ROLLBACK TO SAVEPOINT postgis");
        }
    }
}
