namespace Troveline.Service.Storage;

/// <summary>A block that refuses attempts while it runs (a person shut out of a locker, a locker resting).</summary>
public sealed record ThrottleBlock(string Kind, string Key);
