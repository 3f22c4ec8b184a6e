using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage;

/// <summary>Brings a database file to the newest schema in place. The file's version is SQLite's
/// user_version, set in the same transaction as each step, so a crash leaves a consistent older version.</summary>
public static class MigrationRunner
{
    public static IReadOnlyList<IMigration> Discover() =>
        typeof(MigrationRunner).Assembly.GetTypes()
            .Where(t => typeof(IMigration).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IMigration)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Version)
            .ToList();

    /// <summary>Applies the missing steps; returns the version the file ends at.</summary>
    public static int Run(Database db, IReadOnlyList<IMigration>? migrations = null)
    {
        migrations ??= Discover();
        var dupes = migrations.GroupBy(m => m.Version).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0)
            throw new InvalidOperationException($"Two schema migrations share version {string.Join(", ", dupes)}; give each a version of its own.");

        using var c = db.Open();
        c.Execute("PRAGMA journal_mode = WAL;");
        var current = (int)c.Long("PRAGMA user_version;");
        var newest = migrations.Count == 0 ? 0 : migrations[^1].Version;
        if (current > newest)
            throw new InvalidOperationException(
                $"The database {db.Path} has schema version {current}, newer than this program knows ({newest}). Run a newer Troveline or restore an older backup.");

        foreach (var m in migrations.Where(m => m.Version > current))
        {
            using var tx = c.BeginTransaction(deferred: false);
            m.Apply(c, tx);
            c.Execute($"PRAGMA user_version = {m.Version.ToString(System.Globalization.CultureInfo.InvariantCulture)};", tx);
            tx.Commit();
            current = m.Version;
        }
        return current;
    }
}
