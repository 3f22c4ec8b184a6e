namespace Troveline.Service.Tests.Support;

/// <summary>A test that mounts a small volume of its own (a tmpfs) for the service's data folder, which only root
/// may do; with PostgreSQL the database is not on it, so that run leaves the test out.</summary>
public sealed class SmallVolumeFactAttribute : FactAttribute
{
    public SmallVolumeFactAttribute()
    {
        if (TestStores.Shared) Skip = "looks at SQLite on a full volume; this run uses PostgreSQL and S3";
        else if (Environment.UserName != "root") Skip = "mounting a tmpfs takes root";
    }
}
