using Microsoft.Extensions.DependencyInjection;

namespace Troveline.Service.Storage.Postgres;

public sealed class PostgresBackend : IStoreBackend
{
    private readonly PgDatabase _db;

    public PostgresBackend(PgAddress address) => _db = new PgDatabase(address);

    public string Description => _db.Address.Display + (_db.HasPostGis ? " (PostGIS)" : "");

    public void Migrate() => PgMigrationRunner.Run(_db);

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
