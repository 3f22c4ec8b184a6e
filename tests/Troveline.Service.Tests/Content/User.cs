/*
 * An immutable record of three strings, compared by value, not by reference.
 */
namespace Troveline.Service.Tests.Content;

public sealed record User(string Id, string Name, string Token);
