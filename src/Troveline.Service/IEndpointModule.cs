using Microsoft.AspNetCore.Routing;

namespace Troveline.Service;

/// <summary>Maps one resource's routes (full paths, all under "/api/"). Found by reflection like
/// <see cref="IServiceModule"/>; a new resource is one new file.</summary>
public interface IEndpointModule
{
    void Map(IEndpointRouteBuilder app);
}
