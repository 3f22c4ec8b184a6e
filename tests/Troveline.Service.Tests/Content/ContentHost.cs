/*
 * Holds one running service together with its data folder, clock and HTTP client. A test calls
 * StartAsync, seeds rows through the stores reached with Get, and then sends requests carrying the
 * token from User and, for lockers, the one from Session. Stored times come from the clock, so
 * advancing it ages tokens, invites and sessions alike. RestartAsync replaces both Service and
 * Http, so a test must read those properties again afterwards. DisposeAsync stops the service
 * before deleting its folder.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Auth;
using Troveline.Service.Storage;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests.Content;

/// <summary>
/// A real service on a loopback port over a temporary data folder, with a hand-moved clock, and helpers
/// that seed accounts, workspaces and things straight into the stores (so these tests depend only on the
/// content endpoints they exercise).
/// </summary>
public sealed class ContentHost : IAsyncDisposable
{
    /// <summary>
    /// Thing places objects here and the fix helpers default to the same point, so a request is at
    /// the object unless a test moves it.
    /// </summary>
    public const double Lat = 51.5078, Lon = -0.128;

    /// <summary>
    /// Kept so that a restart or a second instance is built with the same changes to the options.
    /// </summary>
    private readonly Action<ServiceOptions>? _configure;

    private ContentHost(RunningService service, string dir, TestClock clock, Action<ServiceOptions>? configure)
    {
        _configure = configure;
        Service = service;
        DataDir = dir;
        Clock = clock;
        Http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromMinutes(2) };
    }

    public RunningService Service { get; private set; }
    public string DataDir { get; }
    public TestClock Clock { get; }
    public HttpClient Http { get; private set; }

    /// <summary>Where uploads are staged before they go into the store.</summary>
    public string UploadTemp => Path.Combine(DataDir, TestStores.Shared ? "staging" : "files", "tmp");

    /// <summary>
    /// Throws if the service has no T registered.
    /// </summary>
    public T Get<T>() where T : notnull => Service.Services.GetRequiredService<T>();

    /// <param name="stores">Changes the stores' addresses after the test run's own are set (a relay in front of them).</param>
    public static async Task<ContentHost> StartAsync(string? dataDir = null, TestClock? clock = null, Action<ServiceOptions>? configure = null,
        Action<ServiceOptions>? stores = null)
    {
        // Passing a folder opens the data already in it; otherwise a random name gives an empty
        // start.
        var dir = dataDir ?? Path.Combine(Path.GetTempPath(), "tl-content-" + Guid.NewGuid().ToString("N"));
        clock ??= new TestClock();
        var options = Options(dir, clock, configure);
        // Runs after Options so that its addresses win. It is not kept, so RestartAsync goes back
        // to the addresses Options sets.
        stores?.Invoke(options);
        var service = await ServiceHost.StartAsync(options);
        return new ContentHost(service, dir, clock, configure);
    }

    public static ServiceOptions Options(string dir, TimeProvider clock, Action<ServiceOptions>? configure = null) =>
        TestServiceHost.Options(dir, clock, configure);

    /// <summary>A second instance on this one's database, bucket and place key, with a data folder of its own
    /// (what a deployment behind a load balancer runs).</summary>
    public async Task<ContentHost> StartBesideAsync()
    {
        var dir = DataDir + "-beside-" + Guid.NewGuid().ToString("N")[..6];
        var options = Options(dir, Clock, _configure);
        // Built only to learn which database and file addresses belong to the first instance's
        // folder. The key file must be the first one's as well, because the new folder would
        // otherwise lead to a key of its own.
        var mine = Options(DataDir, Clock, _configure);
        (options.Database, options.Files, options.PlaceKeyFile) = (mine.Database, mine.Files, Path.Combine(DataDir, PlaceSeal.KeyFileName));
        return new ContentHost(await ServiceHost.StartAsync(options), dir, Clock, _configure);
    }

    /// <summary>Stops and starts the service on the same data folder (what a restart after a crash does).</summary>
    public async Task RestartAsync()
    {
        // The old instance must let go of the folder before the new one opens it. The clock
        // carries on from where it stood.
        await StopAsync();
        Service = await ServiceHost.StartAsync(Options(DataDir, Clock, _configure));
        // The new service may listen on another port, and StopAsync disposed the old client.
        Http = new HttpClient { BaseAddress = Service.BaseAddress, Timeout = TimeSpan.FromMinutes(2) };
    }

    /// <summary>Stops the service and keeps its data folder.</summary>
    public async Task StopAsync()
    {
        Http.Dispose();
        await Service.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        // A file still held open must not fail a test that has otherwise passed, so the folder may
        // stay behind.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    private long Now => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A new account and a bearer token for it.</summary>
    public User User(string name)
    {
        var id = Secrets.NewId();
        // Nothing here checks what TryCreate did, so pass a name that is not yet in use.
        Get<IAccountStore>().TryCreate(new AccountRow(id, name, "x", Now, false));
        var token = Secrets.NewToken();
        // The store gets only the hash, and the clear token goes back in User. It is dated 365 ×
        // 86,400,000 ms ahead, one year on the test clock.
        Get<IAccountStore>().AddToken(Secrets.Hash(token), id, Now, Now + 365L * 86_400_000);
        return new User(id, name, token);
    }

    public string Workspace(User owner, long quotaBytes = 0, params User[] members)
    {
        var id = Secrets.NewId();
        var ws = Get<IWorkspaceStore>();
        ws.Create(new WorkspaceRow(id, "Crew of " + owner.Name, owner.Id, true, quotaBytes, Now), Now);
        // Members join through an invite of their own, dated one day ahead, so the store's own
        // joining path sets up the membership.
        foreach (var m in members)
        {
            var code = Secrets.NewToken();
            ws.AddInvite(new InviteRow(Secrets.Hash(code), id, owner.Id, Now, Now + 86_400_000, 1));
            ws.Join(Secrets.Hash(code), m.Id, Now);
        }
        return id;
    }

    public string Thing(string workspaceId, User creator, string type = "locker", string visibility = "workspace",
        bool othersCanAdd = false, bool submissionsOpen = false, string renderMode = "safe", string name = "Thing")
    {
        var id = Secrets.NewId();
        // Inserted directly, so none of the checks of a creation endpoint apply and a test can set
        // up any combination of values.
        Get<IObjectStore>().Insert(new ObjectRow
        {
            Id = id, WorkspaceId = workspaceId, CreatorId = creator.Id, Type = type, Name = name, Lat = Lat, Lon = Lon,
            Visibility = visibility, OthersCanAdd = othersCanAdd, SubmissionsOpen = submissionsOpen, RenderMode = renderMode,
            CreatedAt = Now,
        });
        return id;
    }

    /// <summary>An open locker session, as opening it with its code would give.</summary>
    public string Session(string lockerId, User who)
    {
        var token = Secrets.NewToken();
        // Dated 600,000 ms ahead, so a test that advances the clock by more than ten minutes needs
        // a new session.
        Get<ISessionStore>().Create(new SessionRow(Secrets.Hash(token), "locker", lockerId, null, who.Id, Now, Now + 600_000));
        return token;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on machines that write a comma. The defaults
    /// give lat=51.5078&amp;lon=-0.128&amp;acc=5&amp;mock=false.
    /// </summary>
    public static string FixQuery(double lat = Lat, double lon = Lon, double acc = 5, bool mock = false) =>
        string.Create(CultureInfo.InvariantCulture, $"lat={lat:R}&lon={lon:R}&acc={acc:R}&mock={(mock ? "true" : "false")}");

    /// <summary>
    /// The same fix for a form body, where the accuracy is called accuracyM and not acc.
    /// </summary>
    public static Dictionary<string, string> FixFields(double lat = Lat, double lon = Lon, double acc = 5) => new()
    {
        ["lat"] = lat.ToString("R", CultureInfo.InvariantCulture),
        ["lon"] = lon.ToString("R", CultureInfo.InvariantCulture),
        ["accuracyM"] = acc.ToString("R", CultureInfo.InvariantCulture),
        ["mock"] = "false",
    };

    /// <summary>
    /// Leaving out as_ sends an anonymous request. The caller disposes the message, and the body
    /// with it.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, User? as_ = null, string? session = null, HttpContent? body = null)
    {
        var r = new HttpRequestMessage(method, path) { Content = body };
        if (as_ is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", as_.Token);
        if (session is not null) r.Headers.Add("X-Locker-Session", session);
        return r;
    }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, User? as_ = null, string? session = null, HttpContent? body = null)
    {
        // Disposing the request disposes the body too, so a body cannot be sent twice. The
        // response is the caller's to dispose.
        using var r = Request(method, path, as_, session, body);
        return await Http.SendAsync(r);
    }

    /// <summary>A multipart body as the app writes it: fields first, then the one file part.</summary>
    public static MultipartFormDataContent Form(Dictionary<string, string>? fields = null, byte[]? file = null, string fileName = "file")
    {
        var form = new MultipartFormDataContent("----troveline" + Guid.NewGuid().ToString("N"));
        // Null fields mean the default fix; an empty dictionary sends no fields at all.
        foreach (var (k, v) in fields ?? FixFields()) form.Add(new StringContent(v, Encoding.UTF8), k);
        if (file is not null)
        {
            var part = new ByteArrayContent(file);
            part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(part, "file", fileName);
        }
        return form;
    }

    public async Task<HttpResponseMessage> UploadAsync(string thingId, User as_, string? session, Dictionary<string, string>? extra = null,
        byte[]? file = null, string fileName = "file")
    {
        var fields = FixFields();
        // Extra values overwrite the default fix, so passing "lat" moves the upload instead of
        // adding a second lat field.
        foreach (var (k, v) in extra ?? []) fields[k] = v;
        return await SendAsync(HttpMethod.Post, $"/api/objects/{thingId}/items", as_, session, Form(fields, file, fileName));
    }

    /// <summary>Uploads and returns the new item's id, failing the test on any refusal.</summary>
    public async Task<string> AddAsync(string thingId, User as_, string? session, Dictionary<string, string>? extra = null,
        byte[]? file = null, string fileName = "file")
    {
        using var r = await UploadAsync(thingId, as_, session, extra, file, fileName);
        var body = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, $"upload refused: {(int)r.StatusCode} {body}");
        return JsonDocument.Parse(body).RootElement.GetProperty("id").GetString()!;
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can outlive both the document and
    /// the response.
    /// </summary>
    public static async Task<JsonElement> JsonAsync(HttpResponseMessage r) =>
        JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>Asserts the status and the error body's code, and that the body is the JSON error body.</summary>
    public static async Task ExpectErrorAsync(HttpResponseMessage r, int status, string code)
    {
        // Read before the status is checked, so that a mismatch can show what the service
        // answered.
        var text = await r.Content.ReadAsStringAsync();
        Assert.True((int)r.StatusCode == status, $"expected {status} {code}, got {(int)r.StatusCode}: {text}");
        var e = JsonDocument.Parse(text).RootElement;
        Assert.Equal(code, e.GetProperty("error").GetString());
        Assert.False(string.IsNullOrWhiteSpace(e.GetProperty("message").GetString()));
    }

    /// <summary>
    /// The eight-byte PNG signature followed by filler: enough to be recognised by its head, but
    /// not a picture that decodes. A size below 8 makes CopyTo throw.
    /// </summary>
    public static byte[] Png(int size = 64)
    {
        var b = new byte[size];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        // The cast keeps the low byte, so at i = 37 the product 259 becomes 3.
        for (int i = 8; i < size; i++) b[i] = (byte)(i * 7);
        return b;
    }

    /// <summary>
    /// Opens with an MP4 ftyp box: a length of 0x20 (32), the type "ftyp" and the brand "isom". The
    /// rest is filler, and the size must be at least 12.
    /// </summary>
    public static byte[] Mp4(int size = 256)
    {
        var b = new byte[size];
        new byte[] { 0, 0, 0, 0x20, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m' }.CopyTo(b, 0);
        for (int i = 12; i < size; i++) b[i] = (byte)(i * 13);
        return b;
    }

    /// <summary>
    /// Only the "ID3" tag mark that can open an MP3 file, then zeros; the size must be at least 3.
    /// </summary>
    public static byte[] Mp3(int size = 128)
    {
        var b = new byte[size];
        "ID3"u8.ToArray().CopyTo(b, 0);
        return b;
    }

    /// <summary>
    /// Asks for a single page of 100, so a test that logs more than that on one object will not see
    /// it all.
    /// </summary>
    public IReadOnlyList<LogEventRow> Log(string objectId) => Get<IAccessLogStore>().Page(objectId, null, 100);
}
