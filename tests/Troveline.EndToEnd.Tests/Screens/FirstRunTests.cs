/*
 * Boots the desktop app on an empty temporary profile, then registers, creates a workspace and
 * opens the Nearby tab, finding controls by their visible text. Steps whose result arrives later
 * are followed by Until, which waits for the screen to show it before anything is asserted.
 */
using Troveline.Client.Screens;
using Troveline.EndToEnd.Tests.Shell;
using Troveline.Platform.Ui;

namespace Troveline.EndToEnd.Tests.Screens;

/// <summary>A new person's first run on the desktop: embedded service with its demo things, simulated phone, app.</summary>
[Collection(BootCollection.Name)]
public sealed class FirstRunTests
{
    [Fact]
    public async Task Register_create_a_workspace_and_see_the_demo_things_around_you()
    {
        var profile = Directory.CreateTempSubdirectory("tl-first-").FullName;
        try
        {
            await using var app = BootedApp.Start("--profile", profile);
            // The process id adds up to five digits: 1234567 gives "first34567".
            app.Type("Username", "first" + Environment.ProcessId % 100000);
            app.Type("Password", "password123");
            app.Tap("Create an account");
            await app.Until(() => app.App.Current is SpacesScreen && app.Host.VisibleTexts().Contains("No workspaces yet"), "the empty Spaces tab");
            Assert.Equal("Welcome! Create a workspace, or join one with an invite code.", app.App.ToastText);

            // The first tap brings up the name field, the second submits it.
            app.Tap("Create");
            app.Type("Name, e.g. Family or Site team", "Family");
            app.Tap("Create");
            await app.Until(() => app.Host.VisibleTexts().Contains("OWNER"), "the new workspace");
            Assert.Contains("Family", app.Host.VisibleTexts());

            app.Tap("Nearby");
            // Waiting for a row matters because Assert.All passes on an empty list.
            await app.Until(() => Rows(app).Count > 0, "the demo's things");
            // Every row: badge, name, whose, and the service's distance and direction.
            Assert.All(Rows(app), r =>
            {
                Assert.Matches(@"^[LB]$", r[0]);
                Assert.Matches(@"^(Locker|Billboard), from Troveline demo - public$", r[2]);
                Assert.Matches(@"^\d+ m (N|NE|E|SE|S|SW|W|NW)$", r[3]);
            });
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    /// <summary>
    /// Gives each active "object" node's texts in tree order. OfType drops nodes without text, so
    /// r[0] to r[3] count texts, not nodes.
    /// </summary>
    private static List<List<string>> Rows(BootedApp app) =>
        app.Host.Ui.Root.Descendants()
            .Where(n => n.Name == "object" && n.ActiveInHierarchy)
            .Select(n => n.Descendants().Select(d => d.Get<UiText>()?.Text).OfType<string>().ToList())
            .ToList();
}
