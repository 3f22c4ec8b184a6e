using Npgsql;

namespace Troveline.Service.Storage.Postgres;

/// <summary>One PostgreSQL database shared by every service instance: pooled connections, and multi-row
/// changes in one transaction that is retried when PostgreSQL aborts it for a deadlock or a serialisation
/// conflict, so callers see the change applied once or not at all.</summary>
public sealed class PgDatabase : IDisposable
{
    private const int Attempts = 5;

    private readonly NpgsqlDataSource _source;

    public PgDatabase(PgAddress address)
    {
        Address = address;
        _source = NpgsqlDataSource.Create(address.ConnectionString);
    }

    public PgAddress Address { get; }

    /// <summary>Set by the migration: PostGIS geography with a GiST index, or a B-tree over latitude cells.</summary>
    public bool HasPostGis { get; internal set; }

    public NpgsqlConnection Open() => _source.OpenConnection();

    public T InTransaction<T>(Func<NpgsqlConnection, NpgsqlTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            try
            {
                var result = work(c, tx);
                tx.Commit();
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts && e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                Thread.Sleep(Random.Shared.Next(5, 20 * attempt));
            }
        }
    }

    public void InTransaction(Action<NpgsqlConnection, NpgsqlTransaction> work) =>
        InTransaction<bool>((c, tx) => { work(c, tx); return true; });

    public void Dispose() => _source.Dispose();
}
