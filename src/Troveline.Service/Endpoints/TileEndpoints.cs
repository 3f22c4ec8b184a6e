using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Troveline.Service.Http;

namespace Troveline.Service.Endpoints;

/// <summary>Map tiles of the host's own drawing (an XYZ source), when the host gave the service a renderer. Tiles show
/// no one's things, so they need no sign-in.</summary>
public sealed class TileEndpoints : IEndpointModule
{
    public const int MaxZoom = 22;

    public void Map(IEndpointRouteBuilder app) => app.MapGet("/tiles/{z}/{x}/{y}.png", Tile);

    private static IResult Tile(HttpContext ctx, string z, string x, string y, ServiceOptions options)
    {
        if (options.TileRenderer is not { } render) throw new ApiError(404, "not_found", "This server has no map tiles.");
        if (!int.TryParse(z, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var zoom) || zoom > MaxZoom
            || !long.TryParse(x, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var tx)
            || !long.TryParse(y, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ty)
            || tx >= 1L << zoom || ty >= 1L << zoom)
            throw new ApiError(404, "not_found", $"There is no tile {z}/{x}/{y}: zoom 0 to {MaxZoom}, x and y below 2 to the zoom.");
        var png = render(zoom, (int)tx, (int)ty) ?? throw new ApiError(404, "not_found", "This server has no map tile there.");
        // The town does not change while the service runs: a day is a fair life for a tile.
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(png, "image/png");
    }
}
