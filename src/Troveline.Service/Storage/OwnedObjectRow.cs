namespace Troveline.Service.Storage;

/// <summary>One of the account's own things with the counts its owner's list shows.</summary>
public sealed record OwnedObjectRow(ObjectRow Thing, string WorkspaceName, long ItemCount, long PendingCount, long? LastEventAt, long Failures7d);
