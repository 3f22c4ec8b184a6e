namespace Troveline.Service;

/// <summary>A sub-command of <c>./troveline service NAME ...</c> other than running the service
/// (for example the operator's tools). Found by reflection.</summary>
public interface ICliCommand
{
    string Name { get; }

    /// <summary>Runs with the options parsed from the common flags (--data ...); args are the rest.</summary>
    Task<int> RunAsync(ServiceOptions options, string[] args);
}
