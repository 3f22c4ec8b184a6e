namespace Troveline.Client.Net;

/// <summary>What came back from one transfer: a status and body, or nothing (no connection, time-out). RetryAfter is
/// the reply's "Retry-After" in seconds, when it had one.</summary>
internal readonly record struct Reply(bool Arrived, int Status, byte[] Body, double? RetryAfter = null)
{
    public static readonly Reply None = new(false, 0, []);
}
