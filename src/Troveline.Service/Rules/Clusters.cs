namespace Troveline.Service.Rules;

/// <summary>Groups of things that stand at one spot: linked when within linkM of each other, transitively.</summary>
public static class Clusters
{
    /// <summary>A group number per point, from 1, in the order each group is first met; a lone point gets a
    /// number of its own. Quadratic, which is fine for the at most 100 things of one reply.</summary>
    public static int[] Number(IReadOnlyList<(double Lat, double Lon)> points, double linkM)
    {
        var parent = Enumerable.Range(0, points.Count).ToArray();
        int Root(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        for (var i = 0; i < points.Count; i++)
        for (var j = i + 1; j < points.Count; j++)
            if (Geo.DistanceM(points[i].Lat, points[i].Lon, points[j].Lat, points[j].Lon) <= linkM)
                parent[Root(j)] = Root(i);

        var numbers = new Dictionary<int, int>();
        var result = new int[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var root = Root(i);
            if (!numbers.TryGetValue(root, out var n)) numbers[root] = n = numbers.Count + 1;
            result[i] = n;
        }
        return result;
    }
}
