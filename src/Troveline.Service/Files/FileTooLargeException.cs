namespace Troveline.Service.Files;

/// <summary>Raised while staging when the content grows past the limit chosen for its kind.</summary>
public sealed class FileTooLargeException(long limitBytes)
    : Exception($"The file is larger than the {limitBytes} bytes allowed for it.")
{
    public long LimitBytes { get; } = limitBytes;
}
