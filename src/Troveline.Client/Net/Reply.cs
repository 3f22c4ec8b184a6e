namespace Troveline.Client.Net;

/// <summary>What came back from one transfer: a status and body, or nothing (no connection, time-out).</summary>
internal readonly record struct Reply(bool Arrived, int Status, byte[] Body)
{
    public static readonly Reply None = new(false, 0, []);
}
