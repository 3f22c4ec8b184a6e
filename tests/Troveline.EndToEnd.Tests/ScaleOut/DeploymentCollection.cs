namespace Troveline.EndToEnd.Tests.ScaleOut;

/// <summary>One deployment (two instances, nginx) for the tests that use it, started once.</summary>
[CollectionDefinition(Name)]
public sealed class DeploymentCollection : ICollectionFixture<Deployment>
{
    public const string Name = "deployment";
}
