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
          rotate-place-key                seal every hidden place anew with a new key (stop the service first)
          forget-hidden-places            remove every hidden thing and start a new key (when the old one is lost)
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
        try
        {
            var key = PlaceKey.Open(dir, options.PlaceKeyFile);
            using var backend = StoreBackends.Open(options, dir, key.Seal);
            // The two commands that replace the key work on a database whose key is lost or changes under them.
            if (args[0] is "rotate-place-key" or "forget-hidden-places" && args.Length == 1)
            {
                await backend.MigrateAsync();
                var keys = new PlaceKeyCommands(backend.Db, key, options.Time, output, error);
                return args[0] == "rotate-place-key" ? await keys.Rotate() : await keys.Forget();
            }
            await backend.StartAsync(key);
            var files = ContentModule.OpenFiles(options, reserve: null);
            try
            {
                return await new AdminSession(backend.Db, key.Seal, files, options, output, error).Run(args[0], args[1..]);
            }
            finally
            {
                (files as IDisposable)?.Dispose();
            }
        }
        // One line an operator can act on, never a stack trace.
        catch (Exception e) when (e is not OperationCanceledException)
        {
            error.WriteLine("troveline admin: " + OneLine(e));
            return 1;
        }
    }

    private static string OneLine(Exception e)
    {
        var message = e switch
        {
            PlaceKeyException or ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException => e.Message,
            System.Security.Cryptography.CryptographicException => "a sealed value could not be opened with this place key: " + e.Message,
            System.Data.Common.DbException => "the database refused: " + e.Message,
            _ => e.GetType().Name + ": " + e.Message,
        };
        return string.Join(" ", message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
