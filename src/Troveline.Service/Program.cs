/*
 * Starts the service from the command line, or runs one sub-command instead. Arguments from the
 * environment and the command line fill a single options object that begins with defaults; the
 * first word that isn't an option ends the parsing and goes to a command found by reflection.
 * Without such a word the host is started, its addresses are printed, and the process waits for
 * shutdown. The exit code is 0 after help or a normal stop, 2 for bad usage and 1 for a failed
 * start, while a sub-command returns its own.
 */
using System.Globalization;
using Troveline.Service;

// ./troveline service [--data DIR] [--db postgres://...] [--files s3://...] [--urls URLS] [--no-demo] [--allow-mock] [--demo-at LAT,LON] [--cert FILE] [--place-key FILE]
// ./troveline service NAME ... runs a sub-command (for example the operator's "admin").
const double DefaultDemoLat = 51.50780, DefaultDemoLon = -0.12800;
const string DefaultUrls = "http://127.0.0.1:7400";

// Defaults come first and parsing overwrites them, so an option that isn't given keeps the value
// set here.
var options = new ServiceOptions
{
    DataDirectory = DefaultDataDirectory(),
    Urls = DefaultUrls,
    SeedDemo = true,
    DemoLatitude = DefaultDemoLat,
    DemoLongitude = DefaultDemoLon,
    ConsoleLog = true,
    CertificatePassword = Environment.GetEnvironmentVariable("TROVELINE_CERT_PASSWORD"),
};

var rest = new List<string>();
try
{
    // Environment arguments stand in front because the loop runs left to right and a later value
    // replaces an earlier one: with --data /a from the environment and --data /b typed, /b is
    // used.
    args = [.. EnvironmentOptions.Arguments(Environment.GetEnvironmentVariable, args), .. args];
    for (var i = 0; i < args.Length; i++)
    {
        // Shares i with the loop: taking the value moves i onto it, so the loop's own step then
        // passes over it. When nothing follows, i hasn't moved yet and the message still names the
        // option.
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
        switch (args[i])
        {
            case "--data": options.DataDirectory = Value(); break;
            case "--urls": options.Urls = Value(); break;
            case "--insecure-http": options.InsecureHttp = true; break;
            case "--db": options.Database = Value(); break;
            case "--files": options.Files = Value(); break;
            case "--trusted-proxy":
                var proxy = Value();
                // Parsed only to reject a typo before start; the text itself is what gets stored.
                if (!System.Net.IPAddress.TryParse(proxy, out _)) throw new ArgumentException($"--trusted-proxy needs an IP address, not '{proxy}'.");
                options.TrustedProxies.Add(proxy);
                break;
            case "--no-demo": options.SeedDemo = false; break;
            case "--allow-mock": options.AllowMock = true; break;
            case "--cert": options.CertificatePath = Value(); break;
            case "--place-key": options.PlaceKeyFile = Value(); break;
            case "--max-requests":
                var most = Value();
                // NumberStyles.None accepts digits alone, so "+5", "1,000" and " 8" are refused,
                // as is a number too large for int. "0" parses but fails the n < 1 test.
                if (!int.TryParse(most, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    throw new ArgumentException($"--max-requests needs a positive whole number, not '{most}'.");
                options.Limits.ConcurrentRequests = n;
                break;
            case "--demo-at":
                var parts = Value().Split(',');
                // The comma separates the two numbers, so the invariant culture is needed to read
                // "51.5,-0.12" with decimal points on machines whose locale writes a decimal
                // comma. Three parts, or a latitude of 95, are refused.
                if (parts.Length != 2
                    || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
                    || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
                    || lat is < -90 or > 90 || lon is < -180 or > 180)
                    throw new ArgumentException("--demo-at needs LAT,LON in degrees, for example 51.5078,-0.128.");
                options.DemoLatitude = lat;
                options.DemoLongitude = lon;
                break;
            // Returns from inside the loop, so options to the left have already been parsed, and a
            // bad value among them ends with code 2 before help is shown.
            case "-h" or "--help":
                Console.WriteLine("usage: troveline service [--data DIR] [--db postgres://USER@HOST:PORT/DB] [--files s3://BUCKET?endpoint=URL] [--urls URLS] [--no-demo] [--allow-mock] [--demo-at LAT,LON] [--cert FILE.pfx] [--place-key FILE] [--trusted-proxy IP]... [--insecure-http] [--max-requests N]");
                Console.WriteLine($"       defaults: --data {DefaultDataDirectory()} --urls {DefaultUrls} (port 0 picks a free one); the certificate's password comes from TROVELINE_CERT_PASSWORD;"
                    + " --place-key names the key that seals hidden positions (default: place.key in the data folder, made on first start; instances sharing a database need the same one)");
                Console.WriteLine("       --db (or TROVELINE_DB): PostgreSQL shared by several instances, password from PGPASSWORD or ~/.pgpass; default SQLite in the data folder");
                Console.WriteLine("       --trusted-proxy: a load balancer whose X-Forwarded-For is believed (repeat for several)");
                Console.WriteLine("       plain http listens only on loopback (behind a TLS proxy); --insecure-http allows it on other addresses, with a warning at every start");
                Console.WriteLine("       --files (or TROVELINE_FILES): an S3-compatible bucket, keys from AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY; default the data folder");
                Console.WriteLine("       --max-requests: requests handled at once (default " + new ServiceLimits().ConcurrentRequests + "); as many more wait, the rest get 503 at once");
                Console.WriteLine("       every option also from the environment: TROVELINE_DATA, TROVELINE_DB, TROVELINE_PLACE_KEY, TROVELINE_NO_DEMO=1, TROVELINE_TRUSTED_PROXY=IP,IP ...; the command line wins");
                Console.WriteLine("       troveline service COMMAND ...   (" + string.Join(", ", Commands().Select(c => c.Name)) + ")");
                return 0;
            default:
                // The first other word names a sub-command: everything after it is the command's own, --help too.
                rest.AddRange(args[i..]);
                // A break leaves only the switch, so i is moved to the end to stop the loop too. A
                // misspelt option also lands in this case and is later reported as an unknown
                // command.
                i = args.Length;
                break;
        }
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("troveline service: " + e.Message);
    return 2;
}

// Options placed before the command's name are already applied: "--data /srv admin x" runs admin
// with that data folder and the single argument "x". The host isn't started here.
if (rest.Count > 0)
{
    // The match is exact, including upper and lower case.
    var command = Commands().FirstOrDefault(c => c.Name == rest[0]);
    if (command is null)
    {
        var known = Commands().Select(c => c.Name).ToList();
        Console.Error.WriteLine($"troveline service: unknown command '{rest[0]}'" + (known.Count > 0 ? $" (known: {string.Join(", ", known)})" : ""));
        return 2;
    }
    return await command.RunAsync(options, rest.Skip(1).ToArray());
}

// Declared outside the try so that it is still in scope for the code that runs after a successful
// start.
RunningService service;
try
{
    service = await ServiceHost.StartAsync(options);
}
catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ArgumentException or UnauthorizedAccessException
                              or System.Security.Cryptography.CryptographicException or Microsoft.Data.Sqlite.SqliteException
                              or Troveline.Service.Storage.PlaceKeyException
                              or Npgsql.NpgsqlException or Amazon.Runtime.AmazonServiceException or Amazon.Runtime.AmazonClientException)
{
    // Expected start failures, such as a database or file store error, become one line and code 1.
    // An exception type missing from the filter above is left unhandled and shows its stack trace.
    Console.Error.WriteLine("troveline service: could not start: " + e.Message);
    return 1;
}
// Ties disposal to the end of the program, so the service is disposed after the shutdown wait and
// also if a line below throws.
await using var running = service;
Console.WriteLine($"Troveline service listening on {string.Join(", ", running.Addresses)} (records in {running.Records}, files in {running.FileStore})");
// Tests the addresses the service reports once running, not the configured text. The warning goes
// to the error stream, apart from the normal start message.
if (Troveline.Service.Http.ListenAddresses.ExposedPlainHttp(string.Join(";", running.Addresses)) is { Count: > 0 } exposed)
    Console.Error.WriteLine($"troveline service: WARNING: plain http on {string.Join(", ", exposed)}: passwords and sign-in tokens cross the network unencrypted (--insecure-http)");
await service.WaitForShutdownAsync();
return 0;

static string DefaultDataDirectory()
{
    // An unset and an empty XDG_DATA_HOME are treated alike and give .local/share/troveline under
    // the user's profile folder; a value of /x gives /x/troveline.
    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return Path.Combine(xdg, "troveline");
}

// A new command is picked up by implementing ICliCommand in this assembly, with no list to extend.
// It needs a public parameterless constructor, or CreateInstance throws, and that would break help
// and the other commands too. Each call creates fresh instances, so constructors should stay cheap
// and hold no state meant to be shared.
static IReadOnlyList<ICliCommand> Commands() =>
    typeof(ServiceHost).Assembly.GetTypes()
        .Where(t => typeof(ICliCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (ICliCommand)Activator.CreateInstance(t)!)
        .OrderBy(c => c.Name)
        .ToList();
