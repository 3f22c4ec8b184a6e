namespace Troveline.Client.Net;

// Members are named exactly as the service's JSON keys.
/// <summary>Reply when a thing has been placed; <c>closeBy</c> counts other things within 5 m.</summary>
public sealed class PlacedDto
{
    public string? id;
    public string? name;
    public string? type;
    public int closeBy;
}
