/*
 * Starts the app against an address that does not answer, brings up one screen per case, and waits
 * for the card and the error toast that its first load leaves. It then taps "Try again" and waits
 * for one more toast, since the card reads the same before and after the second attempt.
 */
using Troveline.Client.Net;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;

namespace Troveline.Client.Tests.Screens;

/// <summary>Screens whose first load finds no service say so in place of their content, beside the toast, in a
/// desktop's words, with "Try again".</summary>
[Collection(AppCollection.Name)]
public sealed class OfflineTests
{
    [Theory]
    [InlineData("Nearby")]
    [InlineData("Spaces")]
    [InlineData("Mine")]
    [InlineData("Log")]
    [InlineData("Review")]
    [InlineData("Moderation")]
    public async Task A_first_load_without_the_service_shows_a_card_with_Try_again(string screen)
    {
        using var h = AppHarness.Start(new HarnessOptions { ApiBase = AppHarness.Unreachable, Prefs = p => p.SetString("tl.token", "t") });
        // Nearby has no case of its own: nothing is tapped or pushed, so it relies on being the
        // screen the app starts on.
        switch (screen)
        {
            case "Spaces" or "Mine": h.Tap(screen); break;
            case "Log": h.OnFrame(() => h.App.Push(new LogScreen(new MyObject { id = "o1", name = "Shed", type = "locker", workspaceName = "Home" }))); break;
            case "Review": h.OnFrame(() => h.App.Push(new ReviewScreen())); break;
            case "Moderation": h.OnFrame(() => h.App.Push(new ModerationScreen(new WorkspaceDto { id = "w1", name = "Home" }))); break;
        }
        await h.Until(() => h.Shows("Can't reach Troveline"), "the offline card");
        Assert.Contains((Api.OfflineMessage, true), h.Toasts);
        Assert.True(h.Shows("The service isn't answering. Check this computer's internet connection, then try again."));
        Assert.DoesNotContain(h.Texts, t => t.Contains("Wi-Fi") || t == "Loading...");

        // Counted before the tap, because the first failure's toast is still in the list and would
        // otherwise pass for the second's.
        int tries = h.Toasts.Count;
        h.Tap("Try again");
        await h.Until(() => h.Toasts.Count > tries, "another try, and its toast");
        await h.Until(() => h.Shows("Try again"), "still offline: the card stays");
    }
}
