namespace Troveline.EndToEnd.Tests.ScaleOut;

/// <summary>A test of the two-instance deployment: it needs the PostgreSQL cluster and S3 server of
/// <c>./troveline test</c> and Debian's nginx.</summary>
public sealed class DeploymentFactAttribute : FactAttribute
{
    public DeploymentFactAttribute()
    {
        if (!Deployment.Available) Skip = "needs TL_TEST_PG, TL_TEST_S3 (./troveline test starts them) and " + Nginx.Binary;
    }
}
