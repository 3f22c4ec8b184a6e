using Microsoft.Extensions.DependencyInjection;

namespace Troveline.Service;

/// <summary>Registers a feature's services. Every implementation in this assembly is found by reflection
/// (public parameterless constructor) and runs after the core stores are registered, so a module may
/// replace a core registration by adding its own.</summary>
public interface IServiceModule
{
    void Register(IServiceCollection services, ServiceOptions options);
}
