/*
 * Starts the app from three stored states and checks the screen it settles on: a token while the
 * service cannot be reached, a token the service rejects, and preferences that do not parse. Each
 * test puts its state in place before the harness starts the app, because start-up reads it. The
 * tests then step frames until the pending calls have ended, and only after that look at the
 * screen stack, toasts and session.
 */
using Troveline.Client.Net;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;

namespace Troveline.Client.Tests.Shell;

[Collection(AppCollection.Name)]
public sealed class StartTests(TestService service)
{
    [Fact]
    public async Task A_stored_token_with_the_service_down_shows_Nearby_and_no_toast()
    {
        // Without a fix the Nearby screen asks nothing itself, so any toast would be the start's.
        using var h = AppHarness.Start(new HarnessOptions
        {
            ApiBase = AppHarness.Unreachable,
            Prefs = p => p.SetString("tl.token", "stored-token"),
            Device = d => d.NoFix = true,
        });
        Assert.IsType<NearbyScreen>(Assert.Single(h.App.Stack));
        Assert.True(h.NavVisible);
        // The start hands back no task to wait on, so a second refresh marks when a failure has
        // been handled. The extra second gives a late toast time to appear before its absence is
        // asserted.
        var refresh = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => refresh.IsCompleted, "a second refresh failed too");
        h.StepSeconds(1);
        Assert.Empty(h.Toasts);
        Assert.Empty(h.App.Session.Workspaces);
        Assert.IsType<NearbyScreen>(Assert.Single(h.App.Stack));
        // Failing to connect is not a rejection, so the token stays for a later attempt, unlike
        // the "unauthorized" case below.
        Assert.Equal("stored-token", h.App.Session.Token);
    }

    [Fact]
    public async Task An_expired_token_signs_out_once_even_when_several_calls_fail_together()
    {
        using var h = AppHarness.Start(service.BaseAddress, p => p.SetString("tl.token", "expired-token"));
        // The start's own refresh is in flight; two more calls fail the same way at the same time.
        var calls = h.OnFrame(() => new[] { h.App.Api.Get(Endpoints.Me), h.App.Api.Get(Endpoints.Me) });
        await h.Until(() => calls.All(c => c.IsCompleted) && h.Screen is SignInScreen, "all calls failed and the app signed out");
        // Extra frames let a duplicate toast or screen show up before exactly one of each is
        // asserted.
        h.Step(5);

        // A failed task wraps its error in an AggregateException, hence InnerException.
        Assert.All(calls, c => Assert.Equal("unauthorized", Assert.IsType<ApiException>(c.Exception!.InnerException).Code));
        Assert.Equal([("Please sign in again.", false)], h.Toasts);
        Assert.IsType<SignInScreen>(Assert.Single(h.App.Stack));
        Assert.False(h.NavVisible);
        Assert.Equal("", h.App.Session.Token);
        Assert.Null(h.App.Api.Token);
    }

    [Fact]
    public void A_corrupt_preferences_file_is_set_aside_and_the_app_starts_signed_out()
    {
        var profile = Directory.CreateTempSubdirectory("tl-corrupt-").FullName;
        try
        {
            var file = Troveline.Platform.Device.DevicePaths.Profile(profile).PreferencesFile;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The JSON ends inside a string, so parsing must fail.
            File.WriteAllText(file, "{\"tl.token\": \"half-writ");
            // Declared inside the try, so the harness is disposed before finally deletes the
            // directory it uses.
            using var h = AppHarness.Start(new HarnessOptions { ApiBase = service.BaseAddress, ProfileDir = profile });
            Assert.IsType<SignInScreen>(Assert.Single(h.App.Stack));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "prefs.json.corrupt-*"));
        }
        finally { Directory.Delete(profile, true); }
    }
}
