using Troveline.Service;

namespace Troveline.Testing;

/// <summary>The one way tests start a real service: cheap hashes, and the per-caller limits lifted that a
/// whole test class reaches from its one loopback address (registering, placing, polling). The counted
/// guessing limits keep their production values unless a test lowers them. On the script's shared-stores run
/// the service uses PostgreSQL and S3 (see <see cref="TestStores"/>).</summary>
public static class TestServiceHost
{
    public const int PasswordIterations = 1_000, CodeIterations = 100;

    public static ServiceOptions Options(string dataDirectory, TimeProvider clock, Action<ServiceOptions>? configure = null)
    {
        var options = new ServiceOptions
        {
            DataDirectory = dataDirectory,
            Time = clock,
            PasswordIterations = PasswordIterations,
            CodeIterations = CodeIterations,
        };
        var l = options.Limits;
        l.RequestsPerMinute = l.RegistrationsPerHour = l.PlacementsPerDay = l.WorkspacesPerHour = l.JoinsPerHour = 100_000;
        configure?.Invoke(options);
        return TestStores.Apply(options);
    }

    public static Task<RunningService> StartAsync(string dataDirectory, TimeProvider clock, Action<ServiceOptions>? configure = null) =>
        ServiceHost.StartAsync(Options(dataDirectory, clock, configure));
}
