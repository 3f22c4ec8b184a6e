namespace Troveline.Client.Tests.Screens;

/// <summary>An account made over HTTP.</summary>
public sealed record Person(string Name, string Token, string Id);
