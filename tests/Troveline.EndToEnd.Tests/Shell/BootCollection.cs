namespace Troveline.EndToEnd.Tests.Shell;

/// <summary>Tests that boot the whole app: one app per process at a time, so they run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "Boot";
}
