/*
 * Boots the client inside the test process and checks its start: where a profile's files go, how
 * options and the environment choose the service, and how a refused option or a failing service
 * ends the run. BootedApp drives the ordinary boots, while the refusal and failure tests call
 * ClientBoot.Start themselves. App.I, Config.ApiBase and the environment are process-wide, so
 * these tests must not overlap, and the direct starts call App.Forget first. App work runs under
 * the app's Frame context, which two helpers install for one call and then put back.
 */
using Troveline.Client;
using Troveline.Client.Screens;
using Troveline.Desktop;
using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Render;

namespace Troveline.EndToEnd.Tests.Shell;

[Collection(BootCollection.Name)]
public sealed class BootTests
{
    [Fact]
    public async Task A_profile_keeps_everything_in_one_folder_and_the_account_survives_a_restart()
    {
        var profile = Directory.CreateTempSubdirectory("tl-e2e-").FullName;
        var name = "e2e" + Environment.ProcessId % 100000;
        const string password = "correct horse 9";
        try
        {
            // The block disposes the first app before its files are read and before the same
            // profile is booted again.
            await using (var app = BootedApp.Start("--profile", profile, "--no-demo"))
            {
                Assert.StartsWith("http://127.0.0.1:", Config.ApiBase);
                Assert.IsType<SignInScreen>(Assert.Single(app.App.Stack));
                app.Type("Username", name);
                app.Type("Password", password);
                app.Tap("Create an account");
                // Both conditions count: Spaces may already be current while a busy text still
                // covers it.
                await app.Until(() => app.App.Current is SpacesScreen && app.App.BusyText == null, "signed in on Spaces");
                Assert.Contains("Welcome! Create a workspace, or join one with an invite code.", app.Host.VisibleTexts());
            }

            var prefs = new Preferences(Path.Combine(profile, "config", "prefs.json"));
            var token = prefs.GetString("tl.token");
            Assert.NotEqual("", token);
            Assert.Equal(name, prefs.GetString("tl.username"));
            Assert.True(File.Exists(Path.Combine(profile, "data", "troveline.db")));
            var log = File.ReadAllText(Path.Combine(profile, "state", "troveline.log"));
            Assert.DoesNotContain(token, log);
            Assert.DoesNotContain(password, log);

            // Same arguments, but the profile now holds a token, so the app opens on Nearby
            // instead of the sign-in screen.
            await using (var app = BootedApp.Start("--profile", profile, "--no-demo"))
            {
                Assert.IsType<NearbyScreen>(Assert.Single(app.App.Stack));
                var refresh = SynchronizationContextRun(app, () => app.App.RefreshMe());
                await app.Until(() => refresh.IsCompleted, "the workspaces loaded");
                // IsCompleted is also true of a faulted or cancelled task, so success needs its
                // own check.
                Assert.True(refresh.IsCompletedSuccessfully);
                Assert.IsType<NearbyScreen>(Assert.Single(app.App.Stack));
                Assert.Equal(token, app.App.Api.Token);
            }
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    [Theory]
    [InlineData("--api", "http://example.org", null, "unencrypted")]
    [InlineData(null, null, "http://10.0.0.5:8080", "TROVELINE_API: Refusing the plain http address")]
    [InlineData("--api", "ftp://example.org", null, "not an http(s) address")]
    [InlineData("--bogus", null, null, "Unknown option --bogus (the app's options are --api URL")]
    [InlineData("--profile", null, null, "--profile needs a value")]
    [InlineData("--no-demo=false", null, null, "--no-demo takes no value")]
    [InlineData("--at", "91,0", null, "--at needs LAT,LON")]
    [InlineData("--seed", "x", null, "--seed needs a whole number")]
    public void Bad_options_stop_the_start_with_a_reason(string? option, string? value, string? env, string reason)
    {
        // Nulls are dropped, so "--profile" with a null value becomes a single argument whose
        // value is really missing, and a row with neither leaves an empty array.
        var args = new[] { option, value }.Where(a => a != null).Cast<string>().ToArray();
        var before = Environment.GetEnvironmentVariable(Config.ApiEnvironmentVariable);
        // A null value deletes the variable, so an address set on the machine running the tests
        // cannot leak into rows that test an option.
        Environment.SetEnvironmentVariable(Config.ApiEnvironmentVariable, env);
        App.Forget();
        try
        {
            // The program prints this message as the one line it ends with.
            var e = Assert.Throws<DesktopOptionsException>(() => ClientBoot.Start(new Engine(), args));
            Assert.Contains(reason, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.Null(App.I);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Config.ApiEnvironmentVariable, before);
        }
    }

    [Theory]
    [InlineData("p1")]
    [InlineData("sub/p2")]
    [InlineData("./p3/")]
    public void A_relative_profile_is_taken_from_the_current_directory(string given)
    {
        // With /work as the current directory, "sub/p2" gives /work/sub/p2, and "./p3/" gives
        // /work/p3/: GetFullPath drops the dot but keeps the trailing slash.
        var profile = EmbeddedOptions.Parse(["--profile", given]).Profile!;
        Assert.True(Path.IsPathFullyQualified(profile), profile);
        Assert.Equal(Path.GetFullPath(Path.Combine(Environment.CurrentDirectory, given)), profile);
    }

    [Fact]
    public async Task A_configured_service_address_starts_no_embedded_service()
    {
        var profile = Directory.CreateTempSubdirectory("tl-e2e-api-").FullName;
        try
        {
            await using var app = BootedApp.Start("--api", "https://troveline.example.org/", "--profile", profile);
            Assert.Equal("https://troveline.example.org", Config.ApiBase);
            Assert.IsType<SignInScreen>(app.App.Current);
            // An embedded service would have put its database in this folder, as the first test
            // shows.
            Assert.False(Directory.Exists(Path.Combine(profile, "data")));
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    [Fact]
    public async Task A_service_that_cannot_start_stops_the_run_at_a_frame_with_its_own_reason()
    {
        var profile = Directory.CreateTempSubdirectory("tl-e2e-newer-").FullName;
        try
        {
            // A database from a newer program: the embedded service refuses it while the first frames run.
            var data = Directory.CreateDirectory(Path.Combine(profile, "data")).FullName;
            // Opening creates the file. Pooling is off so that closing the connection really
            // releases it before the service opens the same database.
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(data, "troveline.db") + ";Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "PRAGMA user_version = 9999;";
                cmd.ExecuteNonQuery();
            }

            // The boot itself does not wait for the service, so it cannot fail for it.
            App.Forget();
            var host = new HeadlessHost();
            var run = OnFrame(null, () => ClientBoot.Start(host.Engine, ["--profile", profile, "--no-demo"]))!;
            Exception? failure = null;
            try
            {
                // Up to 3000 frames with 2 ms pauses, so at least 6 seconds for the service to
                // fail; the first failure ends the loop.
                for (int i = 0; i < 3000 && failure == null; i++)
                {
                    // The service's failure surfaces as an exception out of Step. Another
                    // exception type is not caught here and fails the test.
                    try { OnFrame(App.I.Frame, () => { host.Step(); return 0; }); }
                    catch (InvalidOperationException e) { failure = e; }
                    await Task.Delay(2);
                }
            }
            finally
            {
                // Runs even when stepping threw, and before the outer finally deletes the folder
                // the run was using.
                await run.DisposeAsync();
                App.Forget();
            }

            Assert.NotNull(failure);
            Assert.Contains("schema version 9999, newer than this program knows", failure.Message);
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    /// <summary>
    /// For synchronous work: the previous context is back before the caller's next await, so the
    /// test's own continuation is not queued on the app's frames.
    /// </summary>
    private static T OnFrame<T>(SynchronizationContext? context, Func<T> action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try { return action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>
    /// The context is installed just until work returns its task, at its first incomplete await.
    /// That await has already captured Frame, so the rest resumes there after the caller's context
    /// is restored.
    /// </summary>
    private static Task SynchronizationContextRun(BootedApp app, Func<Task> work)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(app.App.Frame);
        try { return work(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
