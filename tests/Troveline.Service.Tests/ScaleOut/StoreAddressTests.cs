/*
 * Checks how database and bucket addresses are read, and which ones are refused with a message
 * that tells the operator what is wrong. No test here needs a server: good addresses are only
 * parsed, and bad ones must fail with an ArgumentException before any store is used. The last test
 * compares the migration lists of the two database kinds.
 */
using Troveline.Service.Files;
using Troveline.Service.Storage;
using Troveline.Service.Storage.Postgres;

namespace Troveline.Service.Tests.ScaleOut;

public sealed class StoreAddressTests
{
    /// <summary>
    /// A missing port becomes 5432, and an IPv6 host loses its brackets.
    /// </summary>
    [Theory]
    [InlineData("postgres://kim@db.example:6432/trove", "Host=db.example;Port=6432;Database=trove;Username=kim")]
    [InlineData("postgresql://kim@10.0.0.5/trove?sslmode=require", "Host=10.0.0.5;Port=5432;Database=trove;Username=kim")]
    [InlineData("postgres://kim@[::1]:5433/trove", "Host=::1;Port=5433;Database=trove;Username=kim")]
    public void Database_addresses_name_host_port_database_and_user(string url, string expected)
    {
        // Reading the string back through Npgsql's builder compares settings by meaning, not by
        // their spelling or order.
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(PgAddress.Parse(url).ConnectionString);
        Assert.Equal(expected, $"Host={cs.Host};Port={cs.Port};Database={cs.Database};Username={cs.Username}");
    }

    // PostgreSQL's default 100 connections: one instance takes 50, three share what is left after the reserve.
    [Theory]
    [InlineData(100, 3, 1, 50)]
    [InlineData(100, 3, 2, 46)]
    [InlineData(100, 3, 3, 30)]
    [InlineData(20, 3, 4, 3)]
    [InlineData(10, 3, 8, 2)]
    public void The_pool_keeps_every_instance_within_the_servers_connections(int max, int reserved, int instances, int pool) =>
        Assert.Equal(pool, PgAddress.PoolFor(max, reserved, instances));

    [Fact]
    public void A_pool_size_in_the_address_wins_and_the_waits_are_bounded()
    {
        var given = PgAddress.Parse("postgres://kim@db/trove?pool=5&instances=3");
        // The given size stands as it is: three instances do not reduce the five.
        Assert.Equal((5, true, 3), (given.PoolSize, given.PoolGiven, given.Instances));
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(PgAddress.Parse("postgres://kim@db/trove").ConnectionString);
        // lock_timeout is in milliseconds, so a statement waits at most 3 s for a lock before
        // PostgreSQL cancels it.
        Assert.Equal((PgAddress.WaitSeconds, true, "-c lock_timeout=3000 -c plan_cache_mode=force_generic_plan"), (cs.Timeout, cs.NoResetOnClose, cs.Options));
    }

    [Theory]
    [InlineData("postgres://kim:secret@db/trove", "PGPASSWORD")]
    [InlineData("postgres://kim@db", "names no database")]
    [InlineData("postgres://kim@db/trove?timeout=3", "unknown option 'timeout'")]
    [InlineData("mysql://kim@db/trove", "not a database this service knows")]
    public void Bad_database_addresses_are_refused_with_what_to_do(string url, string says)
    {
        // Goes through StoreBackends.Open rather than PgAddress.Parse, so the choice by scheme is
        // covered too, as in the mysql row. Throws wants exactly ArgumentException; a derived type
        // would fail.
        var e = Assert.Throws<ArgumentException>(() => StoreBackends.Open(new ServiceOptions { Database = url }, Path.GetTempPath(), new PlaceSeal(new byte[32])));
        Assert.Contains(says, e.Message);
    }

    /// <summary>
    /// The endpoint gains a slash because Uri normalises an empty path; without the option it stays
    /// null.
    /// </summary>
    [Theory]
    [InlineData("s3://trove-files?endpoint=http://127.0.0.1:9000", "trove-files", "http://127.0.0.1:9000/")]
    [InlineData("s3://trove-files", "trove-files", null)]
    public void Bucket_addresses_name_bucket_and_endpoint(string url, string bucket, string? endpoint)
    {
        var a = S3Address.Parse(url);
        Assert.Equal((bucket, endpoint), (a.Bucket, a.Endpoint?.ToString()));
    }

    /// <summary>
    /// Each row breaks one rule: credentials in the address, a path after the bucket, an endpoint
    /// that is not http(s), an upper-case name.
    /// </summary>
    [Theory]
    [InlineData("s3://key:secret@trove", "AWS_ACCESS_KEY_ID")]
    [InlineData("s3://trove/sub", "has a path")]
    [InlineData("s3://trove?endpoint=ftp://x", "not an http(s) address")]
    [InlineData("s3://Trove", "lower case")]
    public void Bad_bucket_addresses_are_refused_with_what_to_do(string url, string says) =>
        Assert.Contains(says, Assert.Throws<ArgumentException>(() => S3Address.Parse(url)).Message);

    [Fact]
    public void Every_schema_step_has_its_postgres_twin()
    {
        // Compared in order, so a version added, missing or out of place on either side fails.
        Assert.Equal(MigrationRunner.Discover().Select(m => m.Version), PgMigrationRunner.Discover().Select(m => m.Version));
    }
}
