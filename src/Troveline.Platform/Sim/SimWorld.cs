namespace Troveline.Platform.Sim;

/// <summary>The layout of the small town around the simulated phone, in east/north metres from the world's origin:
/// a park of 100 m by 100 m around the origin, a grid of streets (10 m road, 3 m pavements) and blocks of buildings
/// of several heights around it, trees, lamps, benches, bins and parked cars. The same for every seed and place, so
/// any spot can be found again; what the sensors make of it is seeded elsewhere. Also answers the questions the
/// sensor models ask of it: what the camera sees, how much sky is blocked, magnetic disturbance.</summary>
public sealed class SimWorld
{
    public const double ParkHalfM = 50;
    public const double StreetM = 16;
    public const double RoadM = 10;
    public const double PavementM = 3;
    public const double BlockM = 60;

    /// <summary>Street centrelines: ±58 m, then every 76 m out to the edge of the town.</summary>
    private const double Period = BlockM + StreetM;
    private const int Rings = 4;

    /// <summary>How far facades count for visual positioning, metres.</summary>
    public const double CoverageRangeM = 45;

    private static readonly Lazy<SimWorld> _town = new(() => new SimWorld());

    /// <summary>The one town every simulated phone stands in (built once per process).</summary>
    public static SimWorld Town => _town.Value;

    private readonly List<SimBuilding> _buildings = [];
    private readonly List<SimProp> _props = [];
    private readonly List<double> _lines = [];
    // Cars by 10 m cell: the compass asks about its surroundings fifty times a second.
    private readonly Dictionary<(int, int), List<SimProp>> _cars = [];
    private const double CellM = 10;

    public SimWorld()
    {
        double first = ParkHalfM + StreetM / 2;
        for (int k = Rings; k >= 0; k--) _lines.Add(-(first + k * Period));
        for (int k = 0; k <= Rings; k++) _lines.Add(first + k * Period);
        var rng = new SimRandom(20240917);
        for (int i = 0; i + 1 < _lines.Count; i++)
            for (int j = 0; j + 1 < _lines.Count; j++)
            {
                double e0 = _lines[i] + StreetM / 2, e1 = _lines[i + 1] - StreetM / 2;
                double n0 = _lines[j] + StreetM / 2, n1 = _lines[j + 1] - StreetM / 2;
                if (e0 < 0 && e1 > 0 && n0 < 0 && n1 > 0) Park(rng, e0, n0, e1, n1);
                else Block(rng, e0, n0, e1, n1);
            }
        Streets(rng);
        foreach (var p in _props)
        {
            if (p.Kind != SimPropKind.Car) continue;
            var key = ((int)Math.Floor(p.East / CellM), (int)Math.Floor(p.North / CellM));
            if (!_cars.TryGetValue(key, out var list)) _cars[key] = list = [];
            list.Add(p);
        }
    }

    public IReadOnlyList<SimBuilding> Buildings => _buildings;
    public IReadOnlyList<SimProp> Props => _props;

    /// <summary>East (or north) coordinates of the street centrelines, west to east.</summary>
    public IReadOnlyList<double> StreetLines => _lines;

    /// <summary>Half the town's width, to its outermost streets.</summary>
    public double HalfExtentM => _lines[^1] + StreetM / 2;

    public static bool InPark(double east, double north) => Math.Abs(east) < ParkHalfM && Math.Abs(north) < ParkHalfM;

    // ---- layout

    private void Block(SimRandom rng, double e0, double n0, double e1, double n1)
    {
        // Facades line all four sides; the courtyard in the middle is never seen from the street.
        double depthS = rng.Range(14, 20), depthN = rng.Range(14, 20);
        Row(rng, e0, n0, e1, n0 + depthS, alongEast: true);
        Row(rng, e0, n1 - depthN, e1, n1, alongEast: true);
        double depthW = rng.Range(14, 20), depthE = rng.Range(14, 20);
        Row(rng, e0, n0 + depthS, e0 + depthW, n1 - depthN, alongEast: false);
        Row(rng, e1 - depthE, n0 + depthS, e1, n1 - depthN, alongEast: false);
    }

    private void Row(SimRandom rng, double e0, double n0, double e1, double n1, bool alongEast)
    {
        double start = alongEast ? e0 : n0, end = alongEast ? e1 : n1;
        double at = start;
        while (end - at > 1)
        {
            double width = rng.Range(12, 24);
            if (end - (at + width) < 10) width = end - at;
            double next = at + width;
            double height = Height(rng);
            int style = (int)(rng.NextDouble() * 5);
            if (height > 32) style = 4;
            _buildings.Add(alongEast
                ? new SimBuilding(at, n0, next, n1, height, style)
                : new SimBuilding(e0, at, e1, next, height, style));
            at = next;
        }
    }

    private static double Height(SimRandom rng)
    {
        double r = rng.NextDouble();
        int floors = r < 0.08 ? 2 : r < 0.6 ? 3 + (int)(rng.NextDouble() * 3) : r < 0.88 ? 6 + (int)(rng.NextDouble() * 4) : 10 + (int)(rng.NextDouble() * 7);
        return floors * 3.2 + 0.6;
    }

    private void Park(SimRandom rng, double e0, double n0, double e1, double n1)
    {
        // Trees everywhere but on the cross paths and the open lawn around the middle, where the demo things stand.
        for (int tries = 0, placed = 0; tries < 400 && placed < 70; tries++)
        {
            double e = rng.Range(e0 + 3, e1 - 3), n = rng.Range(n0 + 3, n1 - 3);
            if (Math.Abs(e) < 4 || Math.Abs(n) < 4 || e * e + n * n < 30 * 30) continue;
            bool crowded = false;
            foreach (var p in _props)
                if (p.Kind == SimPropKind.ParkTree && Sq(p.East - e) + Sq(p.North - n) < 7 * 7) { crowded = true; break; }
            if (crowded) continue;
            _props.Add(new SimProp(SimPropKind.ParkTree, e, n, rng.Range(0, 360), rng.NextDouble()));
            placed++;
        }
        // Benches face the cross paths, with a bin beside every other one.
        int k = 0;
        foreach (var (e, n, yaw) in new[] { (3.2, 12.0, 270.0), (-3.2, -14.0, 90.0), (14.0, -3.2, 0.0), (-12.0, 3.2, 180.0), (3.2, -36.0, 270.0), (-36.0, -3.2, 0.0), (36.0, 3.2, 180.0), (-3.2, 38.0, 90.0) })
        {
            _props.Add(new SimProp(SimPropKind.Bench, e, n, yaw, rng.NextDouble()));
            if (k++ % 2 == 0) _props.Add(new SimProp(SimPropKind.Bin, e + (yaw is 0 or 180 ? 1.6 : 0), n + (yaw is 90 or 270 ? 1.6 : 0), 0, 0));
        }
        for (double d = -44; d <= 44; d += 22)
        {
            _props.Add(new SimProp(SimPropKind.Lamp, 2.6, d, 270, 0));
            _props.Add(new SimProp(SimPropKind.Lamp, d + 11, -2.6, 0, 0));
        }
    }

    private void Streets(SimRandom rng)
    {
        // Along both kerbs of every street: trees, lamps between them, and cars parked in the outer lane.
        double half = HalfExtentM;
        foreach (double c in _lines)
            foreach (int side in new[] { -1, 1 })
            {
                double kerb = c + side * (RoadM / 2), tree = c + side * (RoadM / 2 + 1.0), car = c + side * (RoadM / 2 - 1.1);
                for (double s = -half + 4; s < half - 4; s += 1)
                {
                    if (NearCrossing(s)) continue;
                    double slot = Math.Round(s, 0);
                    if (slot % 14 == 0 && rng.NextDouble() < 0.8)
                        AddBoth(SimPropKind.StreetTree, tree, s, rng.Range(0, 360), rng.NextDouble());
                    else if (slot % 14 == 7 && rng.NextDouble() < 0.7)
                        AddBoth(SimPropKind.Lamp, kerb + side * 0.4, s, side > 0 ? 270 : 90, 0);
                    if (slot % 6 == 0 && rng.NextDouble() < 0.55)
                        AddBoth(SimPropKind.Car, car, s + 1, side > 0 ? 0 : 180, rng.NextDouble());
                }
                void AddBoth(SimPropKind kind, double across, double along, double yaw, double v)
                {
                    // The same street runs north-south (across = east) for the first pass, east-west for the second.
                    _props.Add(new SimProp(kind, across, along, yaw, v));
                    _props.Add(new SimProp(kind, along, across, (yaw + 90) % 360, v));
                }
            }
        _props.RemoveAll(p => p.Kind is SimPropKind.StreetTree or SimPropKind.Lamp or SimPropKind.Car && InsideBuilding(p.East, p.North));
    }

    // Crossings keep clear of trees and cars.
    private bool NearCrossing(double s)
    {
        foreach (double c in _lines)
            if (Math.Abs(s - c) < StreetM / 2 + 4) return true;
        return false;
    }

    private bool InsideBuilding(double e, double n)
    {
        foreach (var b in _buildings)
            if (e > b.MinEast && e < b.MaxEast && n > b.MinNorth && n < b.MaxNorth) return true;
        return false;
    }

    private static double Sq(double v) => v * v;

    // ---- questions the sensor models ask

    /// <summary>Distance along a horizontal ray to the first facade, and that building; null when none within
    /// <paramref name="maxM"/>.</summary>
    public (double DistanceM, SimBuilding Building)? Ray(double east, double north, double dirEast, double dirNorth, double maxM)
    {
        (double, SimBuilding)? best = null;
        double bestT = maxM;
        foreach (var b in _buildings)
        {
            if (b.MaxEast < east - maxM || b.MinEast > east + maxM || b.MaxNorth < north - maxM || b.MinNorth > north + maxM) continue;
            if (!Slab(east, dirEast, b.MinEast, b.MaxEast, out var t0, out var t1)) continue;
            if (!Slab(north, dirNorth, b.MinNorth, b.MaxNorth, out var u0, out var u1)) continue;
            double enter = Math.Max(t0, u0), exit = Math.Min(t1, u1);
            if (enter > exit || exit < 0) continue;
            double t = Math.Max(0, enter);
            if (t < bestT)
            {
                bestT = t;
                best = (t, b);
            }
        }
        return best;
    }

    private static bool Slab(double o, double d, double min, double max, out double t0, out double t1)
    {
        if (Math.Abs(d) < 1e-12)
        {
            t0 = double.NegativeInfinity;
            t1 = double.PositiveInfinity;
            return o >= min && o <= max;
        }
        double a = (min - o) / d, b = (max - o) / d;
        t0 = Math.Min(a, b);
        t1 = Math.Max(a, b);
        return true;
    }

    /// <summary>Share of the camera's view (a fan of rays across its width) that falls on facades within
    /// <see cref="CoverageRangeM"/>: what the visual positioning service can match. None when the camera points at the
    /// ground or the sky.</summary>
    public double Coverage(SimPose pose)
    {
        if (pose.PitchDeg < -50 || pose.PitchDeg > 60) return 0;
        const int rays = 9;
        const double halfFov = 22;
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            double yaw = (pose.YawDeg + halfFov * (2.0 * i / (rays - 1) - 1)) * Math.PI / 180;
            if (Ray(pose.East, pose.North, Math.Sin(yaw), Math.Cos(yaw), CoverageRangeM) is { } hit && hit.Building.HeightM > 3) hits++;
        }
        return hits / (double)rays;
    }

    /// <summary>How closed in the sky is at a spot, 0 (open) to 1: the share of eight directions in which a building
    /// within 40 m rises above 35° of elevation, and the direction (unit east/north) away from the nearest such facade.</summary>
    public (double Share, double AwayEast, double AwayNorth) SkyBlockage(double east, double north)
    {
        int blocked = 0;
        double nearest = double.PositiveInfinity, ae = 0, an = 0;
        for (int k = 0; k < 8; k++)
        {
            double a = k * Math.PI / 4, de = Math.Sin(a), dn = Math.Cos(a);
            if (Ray(east, north, de, dn, 40) is not { } hit) continue;
            if (hit.Building.HeightM < 0.7 * Math.Max(hit.DistanceM, 1)) continue;
            blocked++;
            if (hit.DistanceM < nearest)
            {
                nearest = hit.DistanceM;
                ae = -de;
                an = -dn;
            }
        }
        return (blocked / 8.0, ae, an);
    }

    /// <summary>Magnetic disturbance of the heading at a spot, degrees: parked cars (strong within a metre or two)
    /// and the steel in facades within a few metres; each source turns the field its own way.</summary>
    public double MagneticDeflectionDeg(double east, double north)
    {
        double sum = 0;
        int ci = (int)Math.Floor(east / CellM), cj = (int)Math.Floor(north / CellM);
        for (int i = ci - 1; i <= ci + 1; i++)
            for (int j = cj - 1; j <= cj + 1; j++)
            {
                if (!_cars.TryGetValue((i, j), out var cars)) continue;
                foreach (var p in cars)
                {
                    double d2 = Sq(p.East - east) + Sq(p.North - north);
                    if (d2 > 64) continue;
                    double d = Math.Max(0.6, Math.Sqrt(d2));
                    sum += (p.Variation < 0.5 ? -1 : 1) * 28 * Math.Pow(1.6 / d, 3);
                }
            }
        for (int k = 0; k < 4; k++)
        {
            double a = k * Math.PI / 2;
            if (Ray(east, north, Math.Sin(a), Math.Cos(a), 6) is { } hit)
                sum += (hit.Building.Style % 2 == 0 ? 1 : -1) * 9 * Math.Exp(-hit.DistanceM / 2.5);
        }
        return Math.Clamp(sum, -180, 180);
    }
}
