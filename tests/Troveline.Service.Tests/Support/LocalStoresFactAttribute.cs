namespace Troveline.Service.Tests.Support;

/// <summary>A test of the default stores' own files (the SQLite database, the data folder): skipped in the
/// run on PostgreSQL and S3, where those files do not exist.</summary>
public sealed class LocalStoresFactAttribute : FactAttribute
{
    public LocalStoresFactAttribute()
    {
        if (TestStores.Shared) Skip = "looks at SQLite or the data folder; this run uses PostgreSQL and S3";
    }
}
