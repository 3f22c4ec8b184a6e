namespace Troveline.Service.Storage;

public enum ItemDecision
{
    Done,
    /// <summary>The submission was already decided, or removed.</summary>
    NotPending,
}
