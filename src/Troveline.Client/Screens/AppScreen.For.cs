using Troveline.Client.Net;

namespace Troveline.Client.Screens;

public abstract partial class AppScreen
{
    /// <summary>The screen that opens a nearby thing: the billboard screen for a billboard, else the locker screen,
    /// locked.</summary>
    public static AppScreen For(NearbyObject o) => o.type == "billboard" ? new BillboardScreen(o) : new LockerScreen(o, null);
}
