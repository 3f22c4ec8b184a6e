/*
 * Builds the settings form once and lets its controls write straight into the settings object held
 * by App.Alerts, saving after each change. Check boxes and the map tile button act through
 * callbacks, while the two distance steppers only return getters, which Tick polls. Build must
 * therefore run before Tick. The map tiles go through App.ChooseTiles, not through the alert
 * settings.
 */
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The app's settings, reached from Spaces: when Troveline tells the user they are near a thing, and about
/// which. Every change is stored at once.</summary>
public sealed class SettingsScreen : AppScreen
{
    private AlertSettings _settings = null!;
    /// <summary>
    /// Getters for the steppers' current values, set by Build and read by Tick.
    /// </summary>
    private Func<float> _far = null!, _near = null!;

    protected override void Build()
    {
        _settings = App.Alerts.Settings;
        Frame("Settings", true);
        Heading("NEARBY ALERTS");
        Ui.Check(Body, "Tell me when I'm near", _settings.On, on =>
        {
            _settings.On = on;
            _settings.Save();
        });
        // Zero is the lowest step and reads as "Off"; 50 reads as "50 m".
        _far = Ui.Stepper(Body, "First at", _settings.FarM, 0, AlertSettings.MaxFarM, 10, v => v <= 0 ? "Off" : (int)v + " m");
        _near = Ui.Stepper(Body, "Again at", _settings.NearM, AlertSettings.MinNearM, AlertSettings.MaxNearM, 5, v => (int)v + " m");
        Ui.Check(Body, "Quiet: no sound", _settings.Quiet, quiet =>
        {
            _settings.Quiet = quiet;
            _settings.Save();
        });
        Note("While Troveline runs, also minimised, a desktop notification gives the thing's name, distance and direction "
            + "and opens it. You hear of each thing once as you come up to it. Hidden-location things are told only within "
            + "about 50 m, where Nearby shows them.");

        Heading("TELL ME ABOUT");
        foreach (var w in App.Session.Workspaces)
        {
            // Muting is stored by id, so an entry without one gets no row.
            if (w.id is not { } id) continue;
            // The box shows the reverse of what is stored: ticked means not muted, so both the
            // read and the write negate.
            Ui.Check(Body, w.name ?? id, !_settings.Muted(id), on =>
            {
                _settings.SetMuted(id, !on);
                _settings.Save();
            });
        }
        Ui.Check(Body, "Public things of other workspaces", _settings.OthersPublic, on =>
        {
            _settings.OthersPublic = on;
            _settings.Save();
        });

        Heading("MAP");
        var tiles = Ui.Input(Body, "Map tiles, e.g. https://tile.example.org/{z}/{x}/{y}.png");
        tiles.Text = App.Prefs.GetString(App.TilesKey);
        // Declared ahead of the button because its callback captures it, but filled after it, so
        // that the note stands below the button.
        UiText now = null!;
        Ui.Button(Body, "Use these map tiles", () =>
        {
            // A non-null result is the reason for refusal; the note then keeps naming the source
            // still in use.
            if (App.ChooseTiles(tiles.Text) is { } problem)
            {
                App.Toast("That isn't a tile source: " + problem + ".", error: true);
                return;
            }
            now.Text = NowText();
            App.Toast(tiles.Text.Trim().Length == 0 ? "Mine's map uses the usual tiles again." : "Mine's map uses these tiles now.");
        }, Kind.Secondary, 128);
        now = Note(NowText());
    }

    private string NowText() => "Now: " + App.TileSource + ". Leave it empty for the usual map. Tiles are kept for as long as their source allows.";

    /// <summary>The steppers have no change event: their values are stored when they move.</summary>
    public override void Tick()
    {
        // Compared as whole metres, so settings are saved only when a value has moved, not on
        // every tick.
        int far = (int)_far(), near = (int)_near();
        if (far == _settings.FarM && near == _settings.NearM) return;
        _settings.FarM = far;
        _settings.NearM = near;
        _settings.Save();
    }
}
