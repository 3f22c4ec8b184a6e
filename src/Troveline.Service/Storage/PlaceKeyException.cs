namespace Troveline.Service.Storage;

/// <summary>The place key is missing, wrong or exposed: the service will not start (or the command not run) until the
/// operator acts. The message is one line that says what to do.</summary>
public sealed class PlaceKeyException(string message) : Exception(message);
