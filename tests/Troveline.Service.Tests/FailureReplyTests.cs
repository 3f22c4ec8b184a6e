/*
 * Makes a running service fail on purpose and checks the status, the code and the wording of its
 * reply. BreakingClock is the way in: the service gets it at start, and while its Failure is set,
 * each request that asks the time throws that exception. xUnit builds a new instance per case, so
 * every case has its own service, clock and data folder. A case registers a user while the clock
 * works, breaks it for one request, then mends it and asks again.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>A failure deep inside the service answers 507 "storage_full" only when a full disk is its cause, however
/// deeply that is wrapped; anything else wrapped is the server's own error, 500.</summary>
public sealed class FailureReplyTests : IAsyncLifetime
{
    /// <summary>A clock that throws what a test hands it: every request asks it the time early on.</summary>
    private sealed class BreakingClock : TimeProvider
    {
        /// <summary>
        /// Set by the test and read on the service's request threads, hence volatile.
        /// </summary>
        public volatile Exception? Failure;

        /// <summary>
        /// The pattern reads the field once into e, so clearing it meanwhile can't turn the throw
        /// into a null. Without a failure the time stands still.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Failure is { } e ? throw e : TestClock.DefaultStart;
    }

    private readonly BreakingClock _clock = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tl-failures-" + Guid.NewGuid().ToString("N"));
    private RunningService _service = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _service = await TestServiceHost.StartAsync(_dir, _clock);
        _http = new HttpClient { BaseAddress = _service.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The service stops before its folder is deleted, since it may hold files there open; a
        // folder that still can't be removed doesn't fail the test.
        _http.Dispose();
        await _service.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Eio and SqliteBusy are both 5 but belong to different exception types, so a number means
    /// something only together with its type.
    /// </summary>
    private const int Enospc = 28, Edquot = 122, Eio = 5, SqliteFull = 13, SqliteBusy = 5;

    /// <summary>
    /// Builds a new exception per call. The number given to IOException becomes its HResult, which
    /// tells a full disk from other I/O errors. A name without an arm, such as "a bug", gets the
    /// last one, so a new case needs its own arm.
    /// </summary>
    private static Exception Failure(string what) => what switch
    {
        "a full disk" => new IOException("No space left on device", Enospc),
        "a full disk, wrapped twice" => new InvalidOperationException("Saving failed.", new AggregateException(new IOException("No space left on device", Enospc))),
        "a used-up disk quota, wrapped" => new InvalidOperationException("Saving failed.", new IOException("Disk quota exceeded", Edquot)),
        "a full database, wrapped" => new InvalidOperationException("Saving failed.", new SqliteException("database or disk is full", SqliteFull)),
        "an I/O error, wrapped" => new InvalidOperationException("Saving failed.", new IOException("Input/output error", Eio)),
        "a busy database, wrapped" => new AggregateException(new SqliteException("database is locked", SqliteBusy)),
        "a bug, wrapped" => new InvalidOperationException("Something broke.", new ArgumentException("bad value")),
        _ => new InvalidOperationException("Something broke."),
    };

    [Theory]
    [InlineData("a full disk", 507, "storage_full")]
    [InlineData("a full disk, wrapped twice", 507, "storage_full")]
    [InlineData("a used-up disk quota, wrapped", 507, "storage_full")]
    [InlineData("a full database, wrapped", 507, "storage_full")]
    [InlineData("an I/O error, wrapped", 500, "error")]
    [InlineData("a busy database, wrapped", 500, "error")]
    [InlineData("a bug, wrapped", 500, "error")]
    [InlineData("a bug", 500, "error")]
    public async Task Only_a_full_disk_answers_507_however_it_is_wrapped(string what, int status, string code)
    {
        var user = new Api(_http);
        // Registering needs the time as well, so it has to happen before the clock breaks.
        var token = (await user.Post("/api/auth/register", new { username = "u" + Guid.NewGuid().ToString("N")[..10], password = "password1" })).Ok()["token"].GetString();
        var me = new Api(_http, token);

        _clock.Failure = Failure(what);
        Reply r;
        // The finally mends the clock even if the request throws; the last request then shows that
        // the service survived the failure.
        try { r = await me.Get("/api/me"); }
        finally { _clock.Failure = null; }

        r.Fails(status, code);
        // Only the outermost message is looked for; it must not reach the client.
        Assert.DoesNotContain(Failure(what).Message, r.Text);
        (await me.Get("/api/me")).Ok();
    }
}
