namespace Troveline.Platform.Sim;

/// <summary>A scripted walk: along waypoints (east/north metres) at a steady pace, looking where it goes with a
/// gentle sweep of the phone, as a person scanning the street does. Pure function of time, so runs repeat exactly.</summary>
public sealed class SimWalk
{
    private readonly (double e, double n)[] _points;
    private readonly double[] _cumulative;

    public SimWalk(IReadOnlyList<(double east, double north)> waypoints, double speedMps = 1.4, bool loop = true)
    {
        if (waypoints.Count < 2) throw new ArgumentException("A walk needs at least two waypoints.", nameof(waypoints));
        if (!(speedMps > 0)) throw new ArgumentException($"A walk needs a positive speed, not {speedMps} m/s.", nameof(speedMps));
        var pts = waypoints.ToList();
        if (loop && pts[0] != pts[^1]) pts.Add(pts[0]);
        _points = pts.ToArray();
        _cumulative = new double[_points.Length];
        for (int i = 1; i < _points.Length; i++)
        {
            double de = _points[i].e - _points[i - 1].e, dn = _points[i].n - _points[i - 1].n;
            _cumulative[i] = _cumulative[i - 1] + Math.Sqrt(de * de + dn * dn);
        }
        if (_cumulative[^1] <= 0) throw new ArgumentException("A walk's waypoints must not all be the same point.", nameof(waypoints));
        SpeedMps = speedMps;
        Loop = loop;
    }

    /// <summary>A rectangle walked anticlockwise from its south-west corner, which sits at (east, north).</summary>
    public static SimWalk Rectangle(double east, double north, double widthM, double depthM, double speedMps = 1.4) =>
        new([(east, north), (east + widthM, north), (east + widthM, north + depthM), (east, north + depthM)], speedMps, loop: true);

    public double SpeedMps { get; }
    public bool Loop { get; }
    public double LengthM => _cumulative[^1];

    /// <summary>Peak of the phone's side-to-side sweep, degrees.</summary>
    public double SweepDeg { get; init; } = 25;
    public double SweepPeriodSeconds { get; init; } = 9;
    /// <summary>The camera's tilt, degrees (negative = a little below the horizon).</summary>
    public double PitchDeg { get; init; } = -5;
    public double HeightM { get; init; } = 1.5;

    public SimPose PoseAt(double seconds)
    {
        double s = seconds * SpeedMps;
        s = Loop ? s % LengthM : Math.Min(s, LengthM);
        int i = 1;
        while (i < _cumulative.Length - 1 && _cumulative[i] < s) i++;
        var a = _points[i - 1];
        var b = _points[i];
        double seg = _cumulative[i] - _cumulative[i - 1];
        double t = seg > 0 ? (s - _cumulative[i - 1]) / seg : 0;
        double e = a.e + (b.e - a.e) * t, n = a.n + (b.n - a.n) * t;
        double heading = Math.Atan2(b.e - a.e, b.n - a.n) * 180 / Math.PI;
        double yaw = heading + SweepDeg * Math.Sin(2 * Math.PI * seconds / SweepPeriodSeconds);
        yaw %= 360;
        if (yaw < 0) yaw += 360;
        return new SimPose(e, n, HeightM, yaw, PitchDeg + 3 * Math.Sin(2 * Math.PI * seconds / 5.3), 2 * Math.Sin(2 * Math.PI * seconds / 3.7));
    }
}
