namespace Troveline.Client.Tests.Harness;

/// <summary>Tests that boot the app share this collection: there is one app per process at a time
/// (<c>App.I</c>, <c>Config.ApiBase</c>), so they run one after another, against one shared service.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppCollection : ICollectionFixture<TestService>
{
    public const string Name = "App";
}
