namespace Troveline.Service.Storage;

/// <summary>A bounded wait in the store ran out (for a connection, a lock or the writer): the service is
/// overloaded for the moment, and the caller is asked to try again shortly.</summary>
public sealed class StoreBusyException(string message) : Exception(message);
