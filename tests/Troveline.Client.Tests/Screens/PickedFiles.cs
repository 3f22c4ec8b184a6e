using Troveline.Platform.Media;

namespace Troveline.Client.Tests.Screens;

/// <summary>A gallery that hands out the next queued path (null: the user cancelled) and records what it was asked.</summary>
public sealed class PickedFiles : IFilePicker
{
    private readonly Queue<string?> _next = new();

    public List<FilePickRequest> Requests { get; } = [];

    public void Enqueue(string? path) => _next.Enqueue(path);

    public void Pick(FilePickRequest request, Action<string?> done)
    {
        Requests.Add(request);
        done(_next.Count > 0 ? _next.Dequeue() : null);
    }
}
