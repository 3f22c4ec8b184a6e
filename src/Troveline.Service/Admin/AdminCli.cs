using Troveline.Service.Files;
using Troveline.Service.Storage;

namespace Troveline.Service.Admin;

/// <summary>
/// The operator's tools, <c>./troveline service admin COMMAND ...</c>, working on the same data folder as the
/// service, or the same database and bucket (it may be running: SQLite in WAL mode lets both work at once, and
/// every instance on PostgreSQL sees a change at once). Not reachable over HTTP.
/// </summary>
public sealed class AdminCli : ICliCommand
{
    public const string Usage = """
        usage: troveline service [--data DIR] [--db URL] [--files URL] [--place-key FILE] admin COMMAND
          workspaces                      list workspaces with their owner, permission, quota and use
          allow-public WORKSPACE on|off   let things in a workspace be public (or not)
          set-quota WORKSPACE SIZE        storage quota, e.g. 500MB or 2GB; 0 means no limit
          raw-html on|off                 let billboard owners switch to raw HTML (server-wide)
          disable-account USERNAME        sign an account out everywhere and refuse its sign-ins
          enable-account USERNAME
          reports [LIMIT]                 open reports, oldest first
          resolve-report REPORT           mark a report as dealt with
          remove ID                       remove a thing or an item "by Troveline's operator"
          restore ID                      bring a removed thing or item back (within 30 days)
          purge                           delete for good what was removed more than 30 days ago
        """;

    public string Name => "admin";

    public Task<int> RunAsync(ServiceOptions options, string[] args) => Run(args, options, Console.Out, Console.Error);

    /// <summary>Runs one command; 0 on success, 1 when what it names does not exist, 2 for a usage error.</summary>
    public static async Task<int> Run(string[] args, ServiceOptions options, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var dir = Path.GetFullPath(options.DataDirectory);
        if (string.IsNullOrWhiteSpace(options.Database) && !File.Exists(Path.Combine(dir, Database.FileName)))
        {
            error.WriteLine($"troveline admin: no service data in {dir}; pass --data with the service's data folder, or --db with its database.");
            return 1;
        }
        var seal = PlaceSeal.Load(dir, options.PlaceKeyFile);
        using var backend = StoreBackends.Open(options, dir, seal);
        await backend.MigrateAsync();
        var files = ContentModule.OpenFiles(options, reserve: null);
        try
        {
            return await new AdminSession(backend.Db, seal, files, options, output, error).Run(args[0], args[1..]);
        }
        finally
        {
            (files as IDisposable)?.Dispose();
        }
    }
}
