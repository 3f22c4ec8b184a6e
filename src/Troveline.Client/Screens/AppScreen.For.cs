using Troveline.Client.Net;

namespace Troveline.Client.Screens;

public abstract partial class AppScreen
{
    /// <summary>The screen that opens a nearby thing: the locker screen, locked, for anything but a billboard. Null
    /// for a billboard until the billboard screen is part of the app.</summary>
    public static AppScreen? For(NearbyObject o) => o.type == "billboard" ? null : new LockerScreen(o, null);
}
