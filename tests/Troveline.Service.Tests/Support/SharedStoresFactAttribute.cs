namespace Troveline.Service.Tests.Support;

/// <summary>A test of PostgreSQL or S3 themselves: it runs in the suite's run on those stores.</summary>
public sealed class SharedStoresFactAttribute : FactAttribute
{
    public SharedStoresFactAttribute()
    {
        if (!TestStores.Shared) Skip = "needs the test script's PostgreSQL and S3 (./troveline test)";
    }
}
