using Troveline.Platform;

namespace Troveline.Desktop;

/// <summary>Starts the app inside the engine once the window is up. Returns what must be stopped at exit
/// (the embedded service), or null.</summary>
public static class ClientBoot
{
    public static IAsyncDisposable? Start(Engine engine, string[] args) => null;
}
