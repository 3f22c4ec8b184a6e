using Microsoft.Extensions.DependencyInjection;

namespace Troveline.Service.Storage;

/// <summary>The database the records live in: SQLite in the data folder (one instance) or PostgreSQL
/// (any number of instances). It brings its schema up to date and registers every store, the same stores on
/// either; only <see cref="StoreDb"/> speaks the dialect.</summary>
public abstract class StoreBackend : IDisposable
{
    protected StoreBackend(StoreDb db, PlaceSeal seal)
    {
        Db = db;
        Seal = seal;
    }

    public StoreDb Db { get; }

    protected PlaceSeal Seal { get; }

    /// <summary>Where the records are, without secrets (for the start-up line).</summary>
    public string Description => Db.Description;

    /// <summary>Applies the missing schema steps in place.</summary>
    public abstract Task MigrateAsync(CancellationToken ct = default);

    /// <summary>Everything before the first request: the schema brought up to date, the place key checked against
    /// the database (refused with <see cref="PlaceKeyException"/> when it is missing or not the database's), and
    /// hidden things an older version left brought to this one's form. Every instance on one database needs the
    /// same key, or each would fail to read what the others wrote.</summary>
    public async Task StartAsync(PlaceKey key, CancellationToken ct = default)
    {
        await MigrateAsync(ct);
        await key.CheckAsync(Db, ct);
        await AfterUpgradeAsync(await new ObjectStore(Db, Seal).UpgradeHiddenAsync(ct), ct);
    }

    protected virtual Task AfterUpgradeAsync(int upgradedRows, CancellationToken ct) => Task.CompletedTask;

    public void Register(IServiceCollection s)
    {
        s.AddSingleton(Db);
        s.AddSingleton(Db.GetType(), Db);
        s.AddSingleton<IAccountStore, AccountStore>();
        s.AddSingleton<IDeviceTokenStore, DeviceTokenStore>();
        s.AddSingleton<IWorkspaceStore, WorkspaceStore>();
        s.AddSingleton<IObjectStore, ObjectStore>();
        s.AddSingleton<IItemStore, ItemStore>();
        s.AddSingleton<IAccessLogStore, AccessLogStore>();
        s.AddSingleton<ISessionStore, SessionStore>();
        s.AddSingleton<IThrottleStore, ThrottleStore>();
        s.AddSingleton<IFixStore, FixStore>();
        s.AddSingleton<IReportStore, ReportStore>();
        s.AddSingleton<ISettingsStore, SettingsStore>();
        s.AddSingleton<IDemoSeedStore, DemoSeedStore>();
    }

    public void Dispose() => Db.Dispose();
}
