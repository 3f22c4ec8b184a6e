using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Sim;
using Troveline.Service;
using Troveline.Service.Admin;

namespace Troveline.Client.Tests.Screens;

/// <summary>A real service for the screen tests whose data folder the operator's tools can reach and whose
/// clock can be moved on, so one person placing several things in a row is no "jump". Shared by a test class;
/// every test makes its own accounts.</summary>
public class ScreenService : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-screens-").FullName;
    private readonly HttpClient _http = new();
    private RunningService? _service;

    public TestClock Clock { get; } = TestClock.FollowingSystem();
    public string BaseAddress { get; private set; } = "";

    /// <summary>The service's data folder (for the operator's tools).</summary>
    public string DataDirectory => _dir;

    public async Task InitializeAsync()
    {
        _service = await TestServiceHost.StartAsync(_dir, Clock, o =>
        {
            o.AllowMock = true;
            Configure(o);
        });
        BaseAddress = _service.BaseAddress.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>Changes the service's options before it starts.</summary>
    protected virtual void Configure(ServiceOptions options) { }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        if (_service != null) await _service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs an operator command on the service's data ("allow-public", id, "on"); fails the test when it fails.</summary>
    public async Task Admin(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = await AdminCli.Run(args, new ServiceOptions { DataDirectory = _dir }, output, error);
        Assert.True(rc == 0, $"admin {string.Join(' ', args)}: {error}");
    }

    public async Task<Person> Register(string prefix = "u")
    {
        var name = TestService.NewName(prefix);
        var body = await Send(HttpMethod.Post, "/api/auth/register", null, new { username = name, password = "password123" });
        return new Person(name, body["token"]!.GetValue<string>(), body["account"]!["id"]!.GetValue<string>());
    }

    public async Task<string> Workspace(Person owner, string name) =>
        (await Send(HttpMethod.Post, "/api/workspaces", owner, new { name }))["id"]!.GetValue<string>();

    public async Task<string> Invite(Person owner, string workspaceId) =>
        (await Send(HttpMethod.Post, $"/api/workspaces/{workspaceId}/invites", owner, new { }))["code"]!.GetValue<string>();

    public async Task Join(Person owner, string workspaceId, params Person[] members)
    {
        foreach (var m in members)
            await Send(HttpMethod.Post, "/api/workspaces/join", m, new { code = await Invite(owner, workspaceId) });
    }

    /// <summary>Places a thing east/north metres from the simulated phone's start, standing there with a 3 m fix;
    /// returns its id. The clock moves on first so earlier placements elsewhere are no jump.</summary>
    public async Task<string> Place(Person who, string workspaceId, string name, double east, double north, string type = "locker",
        string visibility = "workspace", string locationMode = "saved")
    {
        Clock.Advance(TimeSpan.FromMinutes(11));
        var (lat, lon) = At(east, north);
        object body = type == "locker"
            ? new { lat, lon, accuracyM = 3, mock = false, workspaceId, type, name, heightM = 0.4, gpsAltM = 20.0, locationMode, visibility,
                appearance = new { shape = "safe", size = "m", finish = "metal", color = "red", trim = "black", hinge = "left" },
                locker = new { code = "1234", othersCanAdd = false } }
            : new { lat, lon, accuracyM = 3, mock = false, workspaceId, type, name, heightM = 0.0, gpsAltM = 20.0, locationMode, visibility,
                appearance = new { size = "l" }, billboard = new { submissionsOpen = true } };
        return (await Send(HttpMethod.Post, "/api/objects", who, body))["id"]!.GetValue<string>();
    }

    /// <summary>Opens the locker (standing at it) and adds one file of exactly this many bytes; returns the item's id.</summary>
    public async Task<string> AddFile(Person who, string lockerId, double east, double north, int bytes)
    {
        var (lat, lon) = At(east, north);
        var open = await Send(HttpMethod.Post, $"/api/lockers/{lockerId}/open", who, new { lat, lon, accuracyM = 3, mock = false, code = "1234" });
        var session = open["session"]!.GetValue<string>();
        var png = new byte[bytes];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(png, 0);
        var file = new ByteArrayContent(png);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return await AddItem(who, lockerId, east, north, new() { ["name"] = "photo" }, file, session);
    }

    /// <summary>Adds a text block to a billboard, standing at it: live from its owner, a submission from a member.</summary>
    public Task<string> AddText(Person who, string boardId, double east, double north, string text, string format) =>
        AddItem(who, boardId, east, north, new() { ["text"] = text, ["format"] = format }, null, null);

    private async Task<string> AddItem(Person who, string objectId, double east, double north, Dictionary<string, string> fields,
        HttpContent? file, string? lockerSession)
    {
        var (lat, lon) = At(east, north);
        using var form = new MultipartFormDataContent("----troveline" + Guid.NewGuid().ToString("N"));
        fields["lat"] = lat.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        fields["lon"] = lon.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        fields["accuracyM"] = "3";
        fields["mock"] = "false";
        foreach (var (k, v) in fields) form.Add(new StringContent(v, Encoding.UTF8), k);
        if (file != null) form.Add(file, "file", "photo.png");
        using var request = new HttpRequestMessage(HttpMethod.Post, BaseAddress + $"/api/objects/{objectId}/items") { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        if (lockerSession != null) request.Headers.Add("X-Locker-Session", lockerSession);
        using var reply = await _http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"upload refused: {(int)reply.StatusCode} {text}");
        return JsonNode.Parse(text)!["id"]!.GetValue<string>();
    }

    /// <summary>A request whose refusal is expected: the status and the error code (null on success).</summary>
    public async Task<(int Status, string? Error)> TrySend(HttpMethod method, string path, Person? who, object? body)
    {
        using var request = new HttpRequestMessage(method, BaseAddress + path);
        if (body != null) request.Content = JsonContent.Create(body);
        if (who != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        using var reply = await _http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        return ((int)reply.StatusCode, reply.IsSuccessStatusCode ? null : JsonNode.Parse(text)?["error"]?.GetValue<string>());
    }

    public async Task<JsonNode> Send(HttpMethod method, string path, Person? who, object? body)
    {
        using var request = new HttpRequestMessage(method, BaseAddress + path);
        if (body != null) request.Content = JsonContent.Create(body);
        if (who != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", who.Token);
        using var reply = await _http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"{method} {path}: {(int)reply.StatusCode} {text}");
        return text.Length == 0 ? new JsonObject() : JsonNode.Parse(text)!;
    }

    /// <summary>Degrees of the point east/north metres from the simulated phone's start.</summary>
    public static (double Lat, double Lon) At(double east, double north)
    {
        new SimGeodesy(SimOptions.DefaultLat, SimOptions.DefaultLon, 20).ToLatLon(east, north, out var lat, out var lon);
        return (lat, lon);
    }

    /// <summary>The app signed in as this person, on a phone whose GPS is exact and never drops out.</summary>
    public AppHarness App(Person who, Action<SimDevice>? device = null, int height = 1170,
        Troveline.Platform.Media.IFilePicker? picker = null, HttpMessageHandler? http = null, string? profile = null,
        Troveline.Platform.Device.IDesktopNotifications? notifications = null, Action<Troveline.Platform.Device.Preferences>? prefs = null,
        int width = 540) =>
        AppHarness.Start(new HarnessOptions
    {
        ApiBase = BaseAddress,
        Width = width,
        ProfileDir = profile,
        Notifications = notifications,
        Height = height,
        FilePicker = picker,
        Http = http,
        Prefs = p =>
        {
            p.SetString("tl.token", who.Token);
            p.SetString("tl.username", who.Name);
            p.SetString("tl.account", who.Id);
            prefs?.Invoke(p);
        },
        Device = d =>
        {
            d.Gps.SigmaM = 0;
            d.Network.SigmaM = 0;
            d.Gps.OutageChance = 0;
            d.Network.OutageChance = 0;
            // Every fix equally late (the middle of the range), so a distance read off a fix is a whole number of seconds.
            d.Gps.Lateness = d.Network.Lateness = null;
            // The compass keeps its everyday error, but none of its rare gross faults or worn calibration, which come
            // at random moments (tests of those stand elsewhere).
            d.Compass.FaultEverySeconds = 0;
            d.Compass.Degrades = false;
            // The slow bias left from the default error fades out within the hour; after that a fix is the truth.
            // No fixes meanwhile, so the phone has no last known position from before the app started.
            d.NoFix = true;
            for (int i = 0; i < 10; i++) d.Step(360);
            d.NoFix = false;
            device?.Invoke(d);
        },
    });
}
