/*
 * Drives the settings screen in an app signed in offline and checks what its controls leave
 * behind. AtSettings brings a harness to that screen through the spaces tab, and the calling test
 * must dispose it. One test then reads the alert choices back from the preferences file, the other
 * compares the tile source in use with the stored one.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;

namespace Troveline.Client.Tests.Screens;

[Collection(AppCollection.Name)]
public sealed class SettingsTests
{
    private static AppHarness AtSettings()
    {
        var h = AppHarness.SignedInOffline();
        h.OnFrame(() => h.App.SwitchTab("spaces"));
        h.Step();
        h.Tap("Settings");
        h.Step();
        Assert.IsType<SettingsScreen>(h.Screen);
        return h;
    }

    [Fact]
    public void Alerts_are_on_by_default_and_every_change_is_stored_at_once()
    {
        using var h = AtSettings();
        Assert.True(h.Shows("100 m") && h.Shows("20 m"), h.Describe());
        var s = h.App.Alerts.Settings;
        Assert.True(s.On);
        Assert.False(s.Quiet);

        h.Tap("Tell me when I'm near");
        h.Tap("Quiet: no sound");
        // The far distance down to "Off"; the near one stays.
        var minus = h.Screen!.Root!.Descendants().Where(n => n.Get<Troveline.Platform.Ui.UiText>()?.Text == "-").ToList();
        // Both distances have a "-" button, and the far one's comes first in tree order, so index
        // 0 lowers the far distance from 100 m to 0, shown as "Off".
        for (int i = 0; i < 10; i++) h.TapNode(minus[0]);
        h.Step();
        Assert.True(h.Shows("Off"));

        // A second Preferences on the same file sees only what has reached the disk, so a change
        // held in memory until exit would fail here.
        var stored = new AlertSettings(new Troveline.Platform.Device.Preferences(h.Paths.PreferencesFile));
        Assert.Equal((false, true, 0, 20), (stored.On, stored.Quiet, stored.FarM, stored.NearM));
    }

    [Fact]
    public void A_tile_source_is_checked_before_the_map_uses_it()
    {
        using var h = AtSettings();
        var field = h.Input("Map tiles, e.g. https://tile.example.org/{z}/{x}/{y}.png");
        h.OnFrame(() => field.Text = "ftp://tiles/{z}/{x}/{y}");
        h.Tap("Use these map tiles");
        // Contains, not last: the offline harness's own loads may toast "Can't reach Troveline" meanwhile.
        Assert.Contains(("That isn't a tile source: a tile source must be an http or https address: ftp://tiles/{z}/{x}/{y}.", true), h.Toasts);
        // The refused address leaves the harness's own source in use.
        Assert.Equal("http://127.0.0.1:9/{z}/{x}/{y}.png", h.App.TileSource);

        h.OnFrame(() => field.Text = "https://tiles.example.org/{z}/{x}/{y}.png");
        h.Tap("Use these map tiles");
        // The harness stands in for an operator's --tiles, which wins; the user's choice is kept for when it goes.
        Assert.Equal("https://tiles.example.org/{z}/{x}/{y}.png", h.App.Prefs.GetString(App.TilesKey));
        Assert.Contains(("Mine's map uses these tiles now.", false), h.Toasts);
    }
}
