using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage;

/// <summary>One schema step. Every non-abstract implementation in this assembly is found by reflection and
/// applied in <see cref="Version"/> order, each inside its own transaction, to files older than it.
/// Add a step as a new class with the next free version; never change a released one.</summary>
public interface IMigration
{
    int Version { get; }

    string Description { get; }

    void Apply(SqliteConnection c, SqliteTransaction tx);
}
