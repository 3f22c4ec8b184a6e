using Troveline.Platform.Device;

namespace Troveline.Client.Tests.Harness;

/// <summary>A browser hand-off that records what it was asked to open.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public HashSet<string> Schemes { get; } = [];
    public List<string> Opened { get; } = [];

    /// <summary>False: nothing opens, as on a machine with neither a maps program nor a browser.</summary>
    public bool Works { get; set; } = true;

    public bool HasHandler(string scheme) => scheme is "http" or "https" || Schemes.Contains(scheme);

    public bool Open(string address)
    {
        Opened.Add(address);
        return Works;
    }
}
