using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Troveline.Service;

namespace Troveline.Client.Tests.Harness;

/// <summary>One real service on loopback with a temporary SQLite folder, shared by the app tests of a
/// collection. Tests keep apart by using fresh user names (<see cref="NewName"/>).</summary>
public sealed class TestService : IAsyncLifetime
{
    private static int _names;
    private readonly string _dir = Directory.CreateTempSubdirectory("tl-service-").FullName;
    private RunningService? _service;

    public string BaseAddress { get; private set; } = "";

    /// <summary>Demo seeding is off; hashes are cheap so sign-ins are quick; the app's own clock runs.</summary>
    public async Task InitializeAsync()
    {
        _service = await TestServiceHost.StartAsync(_dir, TimeProvider.System, o => o.AllowMock = true);
        BaseAddress = _service.BaseAddress.GetLeftPart(UriPartial.Authority);
    }

    public async Task DisposeAsync()
    {
        if (_service != null) await _service.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A user name no other test uses.</summary>
    public static string NewName(string prefix = "u") =>
        $"{prefix}{Environment.ProcessId % 10000}x{Interlocked.Increment(ref _names)}";

    /// <summary>Registers an account straight over HTTP; returns its token.</summary>
    public async Task<string> RegisterAsync(string username, string password = "password123")
    {
        using var http = new HttpClient();
        var r = await http.PostAsJsonAsync(BaseAddress + "/api/auth/register", new { username, password });
        r.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
        return body["token"]!.GetValue<string>();
    }

    /// <summary>Creates a workspace for the account behind the token.</summary>
    public async Task CreateWorkspaceAsync(string token, string name)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var r = await http.PostAsJsonAsync(BaseAddress + "/api/workspaces", new { name });
        r.EnsureSuccessStatusCode();
    }

    /// <summary>The account a device token marks, or null when the service does not know it (any more).</summary>
    public Task<string?> DeviceAccountAsync(string deviceToken) =>
        ((Troveline.Service.Storage.IDeviceTokenStore)_service!.Services.GetService(typeof(Troveline.Service.Storage.IDeviceTokenStore))!)
            .AccountOfAsync(Troveline.Service.Auth.Secrets.Hash(deviceToken), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
}
