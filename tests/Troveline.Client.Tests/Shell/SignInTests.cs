/*
 * Drives the app's sign-in form against the test service and checks where each attempt ends: on
 * which screen, with which text or toast, and with what kept in the session and the preferences.
 * Submit fills both fields, taps a button and waits for an answer, so the assertions after it look
 * at a settled form. It knows a refusal by the texts in IsError, so an error text that is new or
 * reworded has to be changed there too, or Submit goes on waiting. The restart test instead starts
 * two apps, one after the other, on one profile folder.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Device;

namespace Troveline.Client.Tests.Shell;

[Collection(AppCollection.Name)]
public sealed class SignInTests(TestService service)
{
    private AppHarness SignedOut(Action<Preferences>? prefs = null) => AppHarness.Start(service.BaseAddress, prefs);

    private static async Task Submit(AppHarness h, string user, string password, string button)
    {
        h.Type("Username", user);
        h.Type("Password", password);
        h.Tap(button);
        // Busy being null is not enough, since it can also be null before the attempt has begun.
        // The form has answered once the app has left the sign-in screen or an error text shows on
        // it.
        await h.Until(() => h.Busy == null && (h.Screen is not SignInScreen || h.Texts.Any(IsError)), "the form answered");
    }

    private static bool IsError(string t) => t is "Wrong username or password." or "That username is taken." or "Enter your username."
        or "Passwords are at least 8 characters." || t.StartsWith("Can't reach") || t.StartsWith("Something went wrong");

    [Fact]
    public void First_launch_shows_only_the_sign_in_screen_without_the_navigation_bar()
    {
        using var h = SignedOut();
        // Assert.Single also returns the one item, so this checks the depth of the stack and the
        // type of its screen together.
        Assert.IsType<SignInScreen>(Assert.Single(h.App.Stack));
        Assert.False(h.NavVisible);
        Assert.Contains("Troveline", h.Texts);
        Assert.Contains("Leave things in the real world. Find them again, together.", h.Texts);
        Assert.Empty(h.Toasts);
        Assert.Equal("", h.Input("Username").Text);
    }

    [Fact]
    public async Task Registering_lands_on_Spaces_with_the_welcome_toast_and_persists_the_account()
    {
        var name = TestService.NewName("new");
        using var h = SignedOut();
        // The spaces around the name must be gone by the time the session holds it: the check
        // below compares with the bare name.
        await Submit(h, "  " + name + "  ", "password123", "Create an account");

        Assert.IsType<SpacesScreen>(Assert.Single(h.App.Stack));
        Assert.True(h.NavVisible);
        Assert.Equal("Welcome! Create a workspace, or join one with an invite code.", h.Toast);
        Assert.Equal(name, h.App.Session.Username);
        Assert.Equal(h.App.Session.Token, h.App.Api.Token);
        // A second Preferences on the same file shows what was written to disk, not what the
        // running app remembers.
        var stored = new Preferences(h.Paths.PreferencesFile);
        Assert.Equal((h.App.Session.Token, name), (stored.GetString("tl.token"), stored.GetString("tl.username")));
    }

    [Fact]
    public async Task Signing_in_with_a_workspace_lands_on_Nearby_without_a_toast()
    {
        var name = TestService.NewName("ws");
        var token = await service.RegisterAsync(name);
        // The workspace decides the landing screen: an account that has one lands on Nearby, one
        // without lands on Spaces.
        await service.CreateWorkspaceAsync(token, "Home");
        using var h = SignedOut();
        await Submit(h, name, "password123", "Sign in");

        Assert.IsType<NearbyScreen>(Assert.Single(h.App.Stack));
        Assert.Single(h.App.Session.Workspaces);
        Assert.Empty(h.Toasts);
    }

    [Theory]
    [InlineData("wrong-password", "Sign in", "Wrong username or password.")]
    [InlineData("taken", "Create an account", "That username is taken.")]
    public async Task Server_refusals_show_inline(string situation, string button, string expected)
    {
        var name = TestService.NewName(situation[..1]);
        await service.RegisterAsync(name);
        using var h = SignedOut();
        // Both passwords have at least 8 characters, so the form's own length check lets them
        // through and the refusal comes from the service.
        await Submit(h, name, situation == "taken" ? "password123" : "not-the-password", button);

        Assert.IsType<SignInScreen>(h.Screen);
        Assert.Contains(expected, h.Texts);
        Assert.Empty(h.Toasts);
        Assert.False(h.App.Session.SignedIn);
    }

    /// <summary>
    /// Without its spaces " ab " has two characters and is refused with the same text as a missing
    /// name, while "abc" gets as far as the password check. "short77" has 7 characters, one too
    /// few.
    /// </summary>
    [Theory]
    [InlineData(" ab ", "password123", "Enter your username.")]
    [InlineData("abc", "short77", "Passwords are at least 8 characters.")]
    public async Task Local_checks_stop_before_the_server(string user, string password, string expected)
    {
        using var h = SignedOut();
        await Submit(h, user, password, "Sign in");
        Assert.Contains(expected, h.Texts);
        Assert.Null(h.Busy);
    }

    [Fact]
    public async Task A_password_of_spaces_is_sent_as_typed()
    {
        var name = TestService.NewName("sp");
        // Eight spaces just meet the minimum length. If the form trimmed the password as it does
        // the username, nothing would be left and the sign-in would fail.
        await service.RegisterAsync(name, "        ");
        using var h = SignedOut();
        await Submit(h, name, "        ", "Sign in");
        Assert.IsType<SpacesScreen>(h.Screen);
        Assert.True(h.App.Session.SignedIn);
    }

    [Fact]
    public void A_username_character_the_field_drops_is_explained()
    {
        using var h = SignedOut();
        h.Type("Username", "zoë");
        // The field drops "ë" while typing, so "zoë" becomes "zo", and the explanation shows
        // without any button being tapped.
        Assert.Equal("zo", h.Input("Username").Text);
        Assert.Contains("Usernames can only have letters a-z, digits, '.', '_' or '-'.", h.Texts);
    }

    [Fact]
    public async Task Without_the_service_the_form_says_so()
    {
        // Name and password both pass the local checks, so the attempt gets as far as the
        // connection.
        using var h = AppHarness.Start(AppHarness.Unreachable);
        await Submit(h, "someone", "password123", "Sign in");
        Assert.Contains("Can't reach Troveline. Check this computer's internet connection.", h.Texts);
    }

    [Fact]
    public async Task After_sign_out_and_restart_the_user_name_is_prefilled()
    {
        var name = TestService.NewName("back");
        await service.RegisterAsync(name);
        // Both app starts need this same folder, as the name and the device token reach the second
        // one through its preferences file. It is deleted only after both apps are disposed.
        var profile = Directory.CreateTempSubdirectory("tl-restart-").FullName;
        try
        {
            using (var h = AppHarness.Start(new HarnessOptions { ApiBase = service.BaseAddress, ProfileDir = profile }))
            {
                await Submit(h, name, "password123", "Sign in");
                h.OnFrame(h.App.SignOut);
                h.Step();
                Assert.IsType<SignInScreen>(Assert.Single(h.App.Stack));
            }
            // Declared outside the using block because the service is asked about the old token
            // after the second app has closed.
            string device;
            using (var h = AppHarness.Start(new HarnessOptions { ApiBase = service.BaseAddress, ProfileDir = profile }))
            {
                Assert.IsType<SignInScreen>(h.Screen);
                Assert.Equal(name, h.Input("Username").Text);
                Assert.Equal("", h.Input("Password").Text);
                // The device token of the last sign-in outlives the sign-out; the next sign-in shows it and gets a new one.
                device = h.App.Session.Device;
                Assert.NotEqual("", device);
                await Submit(h, name, "password123", "Sign in");
                Assert.IsNotType<SignInScreen>(h.Screen);
                Assert.NotEqual("", h.App.Session.Device);
                Assert.NotEqual(device, h.App.Session.Device);
                Assert.Equal(h.App.Session.Device, new Preferences(h.Paths.PreferencesFile).GetString("tl.device"));
            }
            // Traded: the old one no longer marks this device.
            Assert.Null(await service.DeviceAccountAsync(device));
        }
        finally { Directory.Delete(profile, true); }
    }
}
