namespace Troveline.Platform.Tests.Scene;

/// <summary>Tests that open an offscreen GL context: SDL gives a process one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GlCollection
{
    public const string Name = "GL context";
}
