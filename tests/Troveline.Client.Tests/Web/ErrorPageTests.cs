using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Web;

namespace Troveline.Client.Tests.Web;

/// <summary>A page that does not load in the web view (the service gone, a link that leads nowhere) gets the app's own
/// error page, with the reason and the way back, instead of a blank view.</summary>
[Collection(AppCollection.Name)]
public sealed class ErrorPageTests
{
    /// <summary>A web screen showing one page of the service.</summary>
    private sealed class PageScreen : WebScreen
    {
        public int Backs;

        protected override void Build()
        {
            Layout("Page");
            ShowPage("/pages/nowhere", "No web view", "None here.", scripts: false);
        }

        protected override void BackToPage(Action showAgain)
        {
            Backs++;
            showAgain();
        }
    }

    private static WebView? View(AppHarness h) => WebViewHost.Find(h.Engine)?.Views.FirstOrDefault();

    [Fact]
    public async Task A_page_that_does_not_load_says_why_and_goes_back_to_the_page()
    {
        using var h = AppHarness.SignedInOffline();
        var screen = new PageScreen();
        h.OnFrame(() => h.App.Push(screen));
        await h.Until(() => h.Shows("This page didn't load"), "the error page");
        Assert.Contains(h.Texts, t => t.StartsWith("It couldn't be reached. Check this computer's internet connection, then go back and try again. (net::ERR_CONNECTION_REFUSED"));
        Assert.False(screen.HasNativeView);
        await h.Until(() => View(h) is { Visible: false }, "the blank view hidden");

        h.Tap("Back to the page");
        Assert.Equal(1, screen.Backs);
        Assert.True(screen.HasNativeView);
        // Still nothing there: the error page again, once more with its way back.
        await h.Until(() => h.Shows("This page didn't load"), "the error page again");
        Assert.True(h.Shows("Back to the page"));
    }

    [Theory]
    [InlineData("net::ERR_NAME_NOT_RESOLVED", "It couldn't be reached. Check this computer's internet connection, then go back and try again. (net::ERR_NAME_NOT_RESOLVED)")]
    [InlineData("HTTP 404 Not Found", "The site answered HTTP 404 Not Found.")]
    [InlineData("the page crashed", "It didn't load: the page crashed.")]
    public void The_browsers_reason_reads_for_people(string reason, string text) => Assert.Equal(text, WebScreen.Reason(reason));
}
