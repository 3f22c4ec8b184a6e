using Microsoft.Extensions.DependencyInjection;

namespace Troveline.Service.Storage.Postgres;

public sealed class PostgresBackend : IStoreBackend
{
    private readonly PgDatabase _db;
    private readonly PlaceSeal _seal;

    public PostgresBackend(PgAddress address, PlaceSeal seal)
    {
        _db = new PgDatabase(address);
        _seal = seal;
        // The stores are synchronous: each call blocks a thread while it waits on the network. Without this the
        // thread pool grows by a thread or two a second under a burst, and requests queue behind blocked threads
        // until their connection waits time out.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * address.PoolSize), io);
    }

    public string Description => _db.Address.Display + (_db.HasPostGis ? " (PostGIS)" : "");

    public void Migrate()
    {
        PgMigrationRunner.Run(_db);
        CheckPlaceKey();
    }

    // Instances on one database must seal with one key, or each would fail to read what the others wrote.
    private void CheckPlaceKey() => _db.InTransaction((c, tx) =>
    {
        c.Lock(tx, "troveline-place-key");
        var check = (byte[]?)c.Scalar("SELECT sealed FROM place_key_check", tx);
        if (check is null)
        {
            c.Execute("INSERT INTO place_key_check(sealed) VALUES (@s)", tx, ("s", _seal.Seal("place-key-check", 1)));
            return;
        }
        try { _seal.Open("place-key-check", check); }
        catch (System.Security.Cryptography.CryptographicException)
        {
            throw new InvalidOperationException(
                $"The database {_db.Address} seals hidden positions with another place key; start every instance on it with the same --place-key FILE.");
        }
    });

    public void Register(IServiceCollection s)
    {
        s.AddSingleton(_db);
        s.AddSingleton<IAccountStore, PgAccountStore>();
        s.AddSingleton<IWorkspaceStore, PgWorkspaceStore>();
        s.AddSingleton<IObjectStore, PgObjectStore>();
        s.AddSingleton<IItemStore, PgItemStore>();
        s.AddSingleton<IAccessLogStore, PgAccessLogStore>();
        s.AddSingleton<ISessionStore, PgSessionStore>();
        s.AddSingleton<IThrottleStore, PgThrottleStore>();
        s.AddSingleton<IFixStore, PgFixStore>();
        s.AddSingleton<IReportStore, PgReportStore>();
        s.AddSingleton<ISettingsStore, PgSettingsStore>();
        s.AddSingleton<IDemoSeedStore, PgDemoSeedStore>();
    }

    public void Dispose() => _db.Dispose();
}
