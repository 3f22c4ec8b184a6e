namespace Troveline.Service.Storage;

/// <summary>One counted limit: at most <see cref="Limit"/> attempts of kind and key recorded at or after <see cref="Since"/>.</summary>
public sealed record ThrottleCounter(string Kind, string Key, int Limit, long Since);
