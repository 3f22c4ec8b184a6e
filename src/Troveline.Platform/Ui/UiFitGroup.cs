namespace Troveline.Platform.Ui;

/// <summary>Best-fit texts that share one size: each finds the largest size that fits its own box, and all of them
/// are drawn at the smallest of those, so a row of equal choices reads as one row.</summary>
public sealed class UiFitGroup
{
    private readonly List<UiText> _members = [];

    internal void Add(UiText t)
    {
        if (!_members.Contains(t)) _members.Add(t);
    }

    internal void Remove(UiText t) => _members.Remove(t);

    /// <summary>The size every member draws at: the smallest of their own best fits (live members only).</summary>
    internal int Size()
    {
        int size = int.MaxValue;
        foreach (var m in _members)
            if (m.IsLive) size = Math.Min(size, m.OwnBestSize());
        return size;
    }
}
