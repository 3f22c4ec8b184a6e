namespace Troveline.Client.Ar;

/// <summary>Links the AR session's space to the earth: the direction of true north in AR space (from heading
/// samples) and the AR origin's place in a flat east/north frame (from position samples). AR space is y up with
/// yaw 0 along +z and 90 along +x; headings are degrees clockwise from true north; the east/north frame is metres
/// around the first fix ever added. Owned by one AR screen, used on the frame thread only.</summary>
public sealed class GeoFrame
{
    /// <summary>Metres per degree of latitude.</summary>
    public const double M = 111195.0;
    public const int MaxFixes = 40;

    private readonly List<FixSample> _fixes = new(MaxFixes + 1);
    private double _yawC, _yawS;
    private int _yawSamples;
    private bool _hasRef;
    private double _refLat, _refLon, _cosRef;
    private double _originE, _originN;

    /// <summary>One position observation: east/north of the reference point, weight, and the camera's AR x/z then.</summary>
    public readonly record struct FixSample(double E, double N, double W, double CamX, double CamZ);

    /// <summary>Yaw samples needed before the yaw counts as known.</summary>
    public int MinYawSamples { get; set; } = 20;

    /// <summary>Yaw of true north in AR space, degrees in [0, 360).</summary>
    public double NorthYawDeg { get; private set; }

    public bool HasYaw => _yawSamples >= MinYawSamples;
    public bool HasOrigin => _fixes.Count > 0;

    /// <summary>The position observations in use, oldest first.</summary>
    public IReadOnlyList<FixSample> Fixes => _fixes;

    /// <summary>One heading observation: the AR yaw of a device axis and the true heading of the same axis.
    /// <paramref name="alpha"/> is the new sample's weight in the running average (0.03 follows slowly, 0.2 fast).</summary>
    public void AddYawSample(double arYawDeg, double trueHeadingDeg, double alpha)
    {
        double d = Wrap(arYawDeg - trueHeadingDeg) * Math.PI / 180;
        double c = Math.Cos(d), s = Math.Sin(d);
        if (_yawSamples == 0)
        {
            _yawC = c;
            _yawS = s;
        }
        else
        {
            _yawC = alpha * c + (1 - alpha) * _yawC;
            _yawS = alpha * s + (1 - alpha) * _yawS;
        }
        _yawSamples++;
        NorthYawDeg = Wrap(Math.Atan2(_yawS, _yawC) * 180 / Math.PI);
        RecomputeOrigin();
    }

    /// <summary>One position observation: the camera's earth position with its accuracy radius (metres) and its AR x/z
    /// at the same moment. <paramref name="floorM"/> is the best accuracy this source is ever credited with.</summary>
    public void AddFix(double lat, double lon, double accuracyM, double camX, double camZ, double floorM)
    {
        if (!_hasRef)
        {
            _hasRef = true;
            _refLat = lat;
            _refLon = lon;
            _cosRef = Math.Cos(lat * Math.PI / 180);
        }
        double sigma = Math.Max(floorM, accuracyM);
        Enu(lat, lon, out var e, out var n);
        _fixes.Add(new FixSample(e, n, 1 / (sigma * sigma), camX, camZ));
        if (_fixes.Count > MaxFixes) _fixes.RemoveAt(0);
        RecomputeOrigin();
    }

    /// <summary>Forgets the position observations; the reference point, the yaw and the last origin stay.</summary>
    public void ClearFixes() => _fixes.Clear();

    /// <summary>AR-space horizontal position of an earth point.</summary>
    public (double x, double z) ToAr(double lat, double lon)
    {
        Enu(lat, lon, out var e, out var n);
        return EnuToAr(e - _originE, n - _originN);
    }

    /// <summary>Rotates an AR-space horizontal vector into east/north.</summary>
    public (double e, double n) ArToEnu(double x, double z)
    {
        double t = NorthYawDeg * Math.PI / 180, c = Math.Cos(t), s = Math.Sin(t);
        return (x * c - z * s, x * s + z * c);
    }

    /// <summary>Rotates an east/north vector into AR space.</summary>
    public (double x, double z) EnuToAr(double e, double n)
    {
        double t = NorthYawDeg * Math.PI / 180, c = Math.Cos(t), s = Math.Sin(t);
        return (e * c + n * s, n * c - e * s);
    }

    /// <summary>Heading of the camera's viewing direction (or of the top edge when the camera points within 30° of
    /// straight up or down) from a rotation-vector quaternion: device x right, y to the top edge, z out of the screen,
    /// world east/north/up. Degrees in [0, 360), relative to the frame's north.</summary>
    public static double HeadingDeg(double x, double y, double z, double w, out bool usedTop)
    {
        double ce = -2 * (x * z + y * w);
        double cn = -2 * (y * z - x * w);
        double cu = -(1 - 2 * (x * x + y * y));
        double te = 2 * (x * y - z * w);
        double tn = 1 - 2 * (x * x + z * z);
        return HeadingFromAxes(ce, cn, cu, te, tn, out usedTop);
    }

    /// <summary>The same for a camera rotation in an east-up-north world frame, the camera looking along its local +z
    /// with its top along local +y (a geospatial camera pose).</summary>
    public static double HeadingFromEun(double x, double y, double z, double w, out bool usedTop)
    {
        double ce = 2 * (x * z + y * w);
        double cn = 1 - 2 * (x * x + y * y);
        double cu = 2 * (y * z - x * w);
        double te = 2 * (x * y - z * w);
        double tn = 2 * (y * z + x * w);
        return HeadingFromAxes(ce, cn, cu, te, tn, out usedTop);
    }

    /// <summary>Chooses the axis: the top edge (te, tn) when the camera's up part |cu| exceeds 0.866, else the camera
    /// direction (ce, cn).</summary>
    public static double HeadingFromAxes(double ce, double cn, double cu, double te, double tn, out bool usedTop)
    {
        usedTop = Math.Abs(cu) > 0.866;
        return usedTop ? Wrap(Math.Atan2(te, tn) * 180 / Math.PI) : Wrap(Math.Atan2(ce, cn) * 180 / Math.PI);
    }

    /// <summary>Yaw of an AR-space horizontal vector, degrees in [0, 360).</summary>
    public static double YawDeg(double x, double z) => Wrap(Math.Atan2(x, z) * 180 / Math.PI);

    public static double Wrap(double deg)
    {
        double r = deg % 360;
        if (r < 0) r += 360;
        // A tiny negative remainder plus 360 rounds to 360 itself.
        return r >= 360 ? 0 : r;
    }

    private void Enu(double lat, double lon, out double e, out double n)
    {
        e = Geo.GeoText.LonDelta(_refLon, lon) * M * _cosRef;
        n = (lat - _refLat) * M;
    }

    // Every pair is re-read with the newest yaw, so a better yaw corrects the whole history at once.
    private void RecomputeOrigin()
    {
        if (_fixes.Count == 0) return;
        double sw = 0, se = 0, sn = 0;
        foreach (var f in _fixes)
        {
            var (ae, an) = ArToEnu(f.CamX, f.CamZ);
            sw += f.W;
            se += f.W * (f.E - ae);
            sn += f.W * (f.N - an);
        }
        _originE = se / sw;
        _originN = sn / sw;
    }
}
