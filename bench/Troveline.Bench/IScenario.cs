namespace Troveline.Bench;

/// <summary>A benchmark run by name: <c>./troveline bench NAME [args]</c>. Found by reflection, so a new
/// scenario is one new file.</summary>
public interface IScenario
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
