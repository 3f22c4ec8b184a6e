namespace Troveline.EndToEnd.Tests.Window;

/// <summary>SDL is one per process: tests that open the window in-process run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
