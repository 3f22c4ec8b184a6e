namespace Troveline.Service.Storage.Postgres;

/// <summary>The PostgreSQL form of one schema step: the same <see cref="Version"/> as its SQLite twin
/// (<see cref="IMigration"/>), applied in order, each in its own transaction.</summary>
public interface IPgMigration
{
    int Version { get; }

    Task ApplyAsync(DbSession s, bool postGis);
}
