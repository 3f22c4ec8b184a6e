/*
 * Pairs an account's id and name with a list of workspaces.
 */
namespace Troveline.Service.Dtos;

public sealed record MeResponse(string Id, string Username, IReadOnlyList<WorkspaceDto> Workspaces);
