namespace Troveline.Service;

/// <summary>Finds the implementations of a seam interface in this assembly, in a stable order.</summary>
internal static class Modules
{
    public static IReadOnlyList<T> Find<T>() where T : class =>
        typeof(Modules).Assembly.GetTypes()
            .Where(t => typeof(T).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (T)Activator.CreateInstance(t)!)
            .ToList();
}
