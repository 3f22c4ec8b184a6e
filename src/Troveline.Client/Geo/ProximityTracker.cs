namespace Troveline.Client.Geo;

/// <summary>Decides when a user coming up to a thing is told: once when they come within the far distance, once
/// within the near one. A level is told again only after the user has been clearly outside it (a quarter of the
/// distance, at least 10 m, beyond it), so someone standing at the edge with a wandering fix hears it once.
/// The first list seen after <see cref="Reset"/> only notes where things stand: nobody is told about everything
/// around them when the app starts. A thing that leaves the list counts as far away.</summary>
public sealed class ProximityTracker
{
    public enum Level { None, Far, Near }

    /// <summary>A thing to tell about: which level was reached, at which distance.</summary>
    public readonly record struct Crossing(string Id, Level Level, double DistanceM);

    private readonly Dictionary<string, Level> _told = new(StringComparer.Ordinal);
    private bool _primed;

    /// <summary>Forgets every thing and what was told; the next list is noted silently.</summary>
    public void Reset()
    {
        _told.Clear();
        _primed = false;
    }

    /// <summary>What was told of this thing so far (None when it is not listed).</summary>
    public Level Told(string id) => _told.GetValueOrDefault(id);

    /// <summary>The things listed now with their distances from the latest fix; returns the crossings to tell, nearest
    /// level first within a thing (a thing reached at the near distance straight away is told once, as near).
    /// <paramref name="silent"/> ids (the user's own, just placed) are noted without telling on first sight. Things
    /// noted silently count as near as the fix's accuracy allows (<paramref name="accuracyM"/>): the first fix of a
    /// start is often a rough one, and a better one a second later must not "bring" the user to what was there.</summary>
    public List<Crossing> Update(IEnumerable<(string Id, double DistanceM)> listed, double farM, double nearM,
        IReadOnlySet<string>? silent = null, double accuracyM = 0)
    {
        bool farOn = farM > nearM;
        var crossings = new List<Crossing>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, d) in listed)
        {
            if (!seen.Add(id)) continue;
            var inside = d <= nearM ? Level.Near : farOn && d <= farM ? Level.Far : Level.None;
            if (!_told.TryGetValue(id, out var told))
            {
                if (!_primed || (silent?.Contains(id) ?? false))
                {
                    double nearest = d - Math.Max(0, accuracyM);
                    _told[id] = nearest <= nearM ? Level.Near : farOn && nearest <= farM ? Level.Far : Level.None;
                    continue;
                }
                told = Level.None;
            }
            if (told == Level.Near && d > nearM + Margin(nearM)) told = farOn && d <= farM + Margin(farM) ? Level.Far : Level.None;
            if (told == Level.Far && (!farOn || d > farM + Margin(farM))) told = Level.None;
            if (inside > told)
            {
                crossings.Add(new Crossing(id, inside, d));
                told = inside;
            }
            _told[id] = told;
        }
        foreach (var id in _told.Keys.Where(k => !seen.Contains(k)).ToList()) _told.Remove(id);
        _primed = true;
        return crossings;
    }

    /// <summary>How far beyond a distance the user must be before it can be told again.</summary>
    public static double Margin(double distanceM) => Math.Max(10, distanceM * 0.25);
}
