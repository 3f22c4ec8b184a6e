/*
 * Finds the benchmarks by reflection and runs the one whose name equals the first argument,
 * passing on the remaining arguments and returning its result as the exit code.
 */
using System.Reflection;
using Troveline.Bench;

// Each scenario is constructed on every start, even just to list names, so it needs a public
// parameterless constructor that does little work.
var scenarios = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IScenario).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IScenario)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: troveline bench NAME [args]");
    foreach (var s in scenarios) Console.WriteLine($"  {s.Name,-10} {s.Description}");
    // Asking for help succeeds with 0; leaving the name out is a usage error.
    return args.Length == 0 ? 2 : 0;
}

var chosen = scenarios.FirstOrDefault(s => s.Name == args[0]);
if (chosen is null)
{
    Console.Error.WriteLine($"troveline bench: no benchmark named '{args[0]}'; known: {string.Join(", ", scenarios.Select(s => s.Name))}");
    return 2;
}
return chosen.Run(args[1..]);
