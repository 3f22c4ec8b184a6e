using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Sim;

namespace Troveline.Client.Tests.Screens;

/// <summary>Steps the locker tests share: standing somewhere, opening a locker from the Nearby list, typing its code.</summary>
public static class LockerSteps
{
    /// <summary>The app standing at (east, north), its workspaces loaded, with the locker screen of
    /// <paramref name="name"/> opened from the Nearby list.</summary>
    public static async Task<AppHarness> AtLocker(ScreenService service, Person who, double east, double north, string name,
        PickedFiles? picker = null, HttpMessageHandler? http = null, string? profile = null)
    {
        var h = service.App(who, d =>
        {
            d.NoFix = true;
            d.Truth = SimPose.Start with { East = east, North = north };
        }, 2400, picker, http, profile);
        var me = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => me.IsCompleted, "workspaces loaded");
        h.Device.NoFix = false;
        await h.Until(() => h.Shows(name), name + " listed");
        h.Tap(name);
        Assert.IsType<LockerScreen>(h.Screen);
        await h.Until(() => h.App.Gps.TryGet(out _), "a fix");
        return h;
    }

    public static LockerScreen Locker(AppHarness h) => h.App.Stack.OfType<LockerScreen>().Last();

    public static async Task OpenWith(AppHarness h, string code)
    {
        h.Type("Four digits", code);
        h.Tap("Open locker");
        await h.Until(() => h.Busy == null && (Locker(h).IsOpen || h.Toast != null), "an answer");
    }
}
