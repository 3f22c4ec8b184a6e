namespace Troveline.Platform.Tests.Media;

/// <summary>Tests that measure this process's native heap: they run alone, after the others, so no other test's
/// allocations count in.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeMemoryCollection
{
    public const string Name = "Native memory";
}
