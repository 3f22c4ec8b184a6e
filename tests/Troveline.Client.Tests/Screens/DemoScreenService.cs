using Troveline.Platform.Sim;
using Troveline.Service;

namespace Troveline.Client.Tests.Screens;

/// <summary>A screen service seeded with the demo workspace around the simulated phone's start.</summary>
public sealed class DemoScreenService : ScreenService
{
    protected override void Configure(ServiceOptions options)
    {
        options.SeedDemo = true;
        options.DemoLatitude = SimOptions.DefaultLat;
        options.DemoLongitude = SimOptions.DefaultLon;
    }
}
