using Troveline.Service.Rules;

namespace Troveline.Service.Tests.Support;

/// <summary>One real service on a free loopback port with a temporary data folder and a manual clock,
/// shared by the tests of a class. Each test makes its own accounts and things, so they don't meet.</summary>
public class ServiceFixture : IAsyncLifetime
{
    /// <summary>Where the tests' things stand (degrees).</summary>
    public const double Lat = 48.137154, Lon = 11.576124;

    private int _names;

    public TestClock Clock { get; } = new();
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "troveline-test-" + Guid.NewGuid().ToString("N"));
    public RunningService Service { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    protected virtual void Configure(ServiceOptions options) { }

    public async Task InitializeAsync()
    {
        Service = await TestServiceHost.StartAsync(DataDirectory, Clock, Configure);
        Http = new HttpClient { BaseAddress = Service.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Service.DisposeAsync();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }

    public Api Anonymous => new(Http);

    /// <summary>A new signed-in account with a unique name.</summary>
    public async Task<Api> User(string prefix = "user")
    {
        var name = $"{prefix}{Interlocked.Increment(ref _names)}";
        var r = (await Anonymous.Post("/api/auth/register", new { username = name, password = "password1" })).Ok();
        return new Api(Http, r["token"].GetString(), r["account"].GetProperty("id").GetString(), name);
    }

    /// <summary>A point at a distance (metres) and bearing (degrees) from the tests' place.</summary>
    public static (double Lat, double Lon) At(double distanceM, double bearingDeg = 0, double fromLat = Lat, double fromLon = Lon) =>
        Geo.Offset(fromLat, fromLon, bearingDeg, distanceM);
}
