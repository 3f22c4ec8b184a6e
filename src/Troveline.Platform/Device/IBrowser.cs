namespace Troveline.Platform.Device;

/// <summary>Hands addresses to other programs of the desktop: the web browser, or the handler registered
/// for a scheme (for example "geo").</summary>
public interface IBrowser
{
    /// <summary>True when some program is registered for the scheme (without the colon).</summary>
    bool HasHandler(string scheme);

    /// <summary>Opens the address with its handler; false (after a log warning) when that failed.</summary>
    bool Open(string address);
}
