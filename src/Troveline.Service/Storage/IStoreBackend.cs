using Microsoft.Extensions.DependencyInjection;

namespace Troveline.Service.Storage;

/// <summary>The database the records live in: SQLite in the data folder (one instance) or PostgreSQL
/// (any number of instances). It brings its schema up to date and registers every store.</summary>
public interface IStoreBackend : IDisposable
{
    /// <summary>Where the records are, without secrets (for the start-up line).</summary>
    string Description { get; }

    /// <summary>Applies the missing schema steps in place.</summary>
    void Migrate();

    void Register(IServiceCollection services);
}
