/*
 * Draws the sign-in form and handles both of its buttons through one method, Submit, whose flag
 * picks registration or sign-in. Submit checks the input locally, posts it, hands the reply to
 * App.SignedIn, reloads the account and then replaces this screen: by Nearby when the account has
 * workspaces, else by Spaces. Input hints, failed checks and exceptions all end up in the one
 * _error label.
 */
using System.Text.Json.Nodes;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The only screen of a signed-out user: one form to sign in or create an account. Errors show
/// inline, never as toasts.</summary>
public sealed class SignInScreen : AppScreen
{
    private UiInputField _user = null!;
    private UiInputField _pass = null!;
    private UiText _error = null!;

    public const int MaxUsernameChars = 32;
    public const int MaxPasswordChars = 200;

    protected override void Build()
    {
        // The scroll area fills the whole root, so no header or tab bar is laid out here.
        Body = Ui.Scroll(Ui.Fill(Ui.Rect(Root!, "body"), 0, 0, 0, 0), 24, 48);
        Ui.Space(Body, 160);
        Ui.Label(Body, "Troveline", 96, Theme.Accent, UiFontStyle.Bold, UiAlign.UpperLeft);
        Ui.Label(Body, "Leave things in the real world. Find them again, together.", 40, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Ui.Space(Body, 48);
        _user = Ui.Input(Body, "Username", UiContentType.EmailAddress, MaxUsernameChars, false, 128);
        // Filled in before the handlers below are attached, so the remembered name cannot raise a
        // message. Session keeps that name after a sign-out.
        _user.Text = App.Session.Username;
        // The handlers use _error, which is created further down; that works because they run only
        // once the user types.
        _user.OnRefused += _ => _error.Text = "Usernames can only have letters a-z, digits, '.', '_' or '-'.";
        // A longer name pasted in is not cut without a word: the account would get another name than the one typed.
        _user.OnCut += _ => _error.Text = "Usernames can be at most " + MaxUsernameChars + " characters; the rest of what you typed didn't fit.";
        _pass = Ui.Input(Body, "Password", UiContentType.Password, MaxPasswordChars, false, 128);
        _pass.OnCut += _ => _error.Text = "Passwords can be at most " + MaxPasswordChars + " characters; the rest of what you typed didn't fit.";
        _error = Ui.Label(Body, "", 33, Theme.Danger, UiFontStyle.Normal, UiAlign.UpperLeft);
        var signIn = Ui.Button(Body, "Sign in", () => Run(() => Submit(false)), Kind.Primary, 128);
        // Enter in either field signs in.
        Root!.Add<UiFocusScope>().DefaultButton = signIn;
        Ui.Button(Body, "Create an account", () => Run(() => Submit(true)), Kind.Secondary, 128);
        Ui.Space(Body, 24);
        Note("Usernames: 3-32 letters, digits, '.', '_' or '-'. Passwords: at least 8 characters.");
    }

    private async Task Submit(bool register)
    {
        _error.Text = "";
        // Spaces around the name don't count: " al " becomes "al", two characters, and is refused
        // before any request.
        var user = _user.Text.Trim();
        if (user.Length < 3)
        {
            _error.Text = "Enter your username.";
            return;
        }
        // Taken exactly as typed, unlike the name, since a space may be part of a password.
        var password = _pass.Text;
        if (password.Length < 8)
        {
            _error.Text = "Passwords are at least 8 characters.";
            return;
        }
        App.Busy(register ? "Creating your account..." : "Signing in...");
        try
        {
            var body = new JsonObject { ["username"] = user, ["password"] = password };
            // The device's token from the last sign-in: it keeps strangers' wrong guesses from slowing this one down.
            if (!register && App.Session.Device is { Length: > 0 } device) body["device"] = device;
            // An empty reply is turned into an exception, so it takes the same path to the error
            // label as a failed request.
            var reply = Api.Convert<AuthResponse>(await App.Api.Post(register ? Endpoints.Register : Endpoints.Login, body))
                ?? throw new InvalidOperationException("The service answered the sign-in without an account.");
            // The order matters: the reply is stored first, then RefreshMe loads the workspace
            // list, whose count decides below which screen comes next.
            App.SignedIn(reply);
            await App.RefreshMe();
            App.Busy(null);
            if (App.Session.Workspaces.Count > 0)
                App.Replace(new NearbyScreen());
            else
            {
                App.Replace(new SpacesScreen());
                App.Toast("Welcome! Create a workspace, or join one with an invite code.");
            }
        }
        catch (Exception e)
        {
            // The overlay is lifted even if the screen has gone in the meantime; the label is
            // written only while it is alive.
            App.Busy(null);
            if (Alive) _error.Text = App.Explain(e);
        }
    }
}
