namespace Troveline.Client.Tests.Models;

// The mesh and material caches are process-wide and single-threaded by design: these tests run one at a time.
[CollectionDefinition("models", DisableParallelization = true)]
public sealed class ModelsCollection;
