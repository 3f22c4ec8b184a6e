using Troveline.Client.Net;
using Troveline.Client.Tests.Harness;

namespace Troveline.Client.Tests.Screens;

/// <summary>Screens whose first load finds no service say so in place of their content, beside the toast.</summary>
[Collection(AppCollection.Name)]
public sealed class OfflineTests
{
    [Theory]
    [InlineData("Nearby")]
    [InlineData("Spaces")]
    public async Task A_first_load_without_the_service_shows_a_card_with_Try_again(string tab)
    {
        using var h = AppHarness.Start(new HarnessOptions { ApiBase = AppHarness.Unreachable, Prefs = p => p.SetString("tl.token", "t") });
        if (tab == "Spaces") h.Tap("Spaces");
        await h.Until(() => h.Shows("Can't reach Troveline"), "the offline card");
        Assert.Contains((Api.OfflineMessage, true), h.Toasts);
        Assert.True(h.Shows("The service isn't answering. Check this computer's internet connection, then try again."));

        int tries = h.Toasts.Count;
        h.Tap("Try again");
        await h.Until(() => h.Toasts.Count > tries, "another try, and its toast");
        Assert.True(h.Shows("Try again"), "still offline: the card stays");
    }
}
