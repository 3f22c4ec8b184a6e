using Troveline.Client.Ar;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

/// <summary>Asks for the consent precise positioning needs: the service's vendor processes the camera's visual data
/// and the location. The finder asks once per install, the pin screen after every "Not now".</summary>
public static class GeoNotice
{
    /// <summary>The vendor's public page on how the service handles the data.</summary>
    public const string LearnMoreAddress = "https://developers.google.com/ar/data-privacy";

    /// <summary>Whether to ask before starting AR: pinning asks unless allowed; the finder only when never asked.</summary>
    public static bool NeededFor(bool pinning)
    {
        if (!Geospatial.Possible) return false;
        return pinning ? Geospatial.Consent != 1 : Geospatial.Consent == 0;
    }

    /// <summary>Shows the consent modal; either answer is stored before <paramref name="then"/> runs.</summary>
    public static void Show(App app, Action? then)
    {
        app.ShowModal("Precise positioning", card =>
        {
            Ui.Ui.Label(card, "Where Google Street View has coverage, Troveline can match the camera view to Google's imagery to find exactly where you stand and which way you face.",
                40, Theme.Ink, UiFontStyle.Normal);
            Ui.Ui.Label(card, "To power this session, Google will process visual data from your camera and your location. Without it, Troveline uses GPS and the compass, good to a few metres.",
                33, Theme.Muted, UiFontStyle.Normal);
            Ui.Ui.Button(card, "Learn more", () => app.Host.Browser.Open(LearnMoreAddress), Kind.Quiet, 128);
        },
            new App.ModalButton("Use precise positioning", Kind.Primary, () =>
            {
                Geospatial.Consent = 1;
                then?.Invoke();
            }),
            new App.ModalButton("Not now", Kind.Quiet, () =>
            {
                Geospatial.Consent = 2;
                then?.Invoke();
            }));
    }
}
