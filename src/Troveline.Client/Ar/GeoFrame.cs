namespace Troveline.Client.Ar;

/// <summary>Links the AR session's space to the earth: the direction of true north in AR space (from heading
/// samples, and from the walked track: the camera's path in AR space turned onto the same path in fixes) and the AR
/// origin's place in a flat east/north frame (from position samples, fixes far off the rest counting less). AR space
/// is y up with yaw 0 along +z and 90 along +x; headings are degrees clockwise from true north; the east/north frame
/// is metres around the first fix ever added. Owned by one AR screen, used on the frame thread only.</summary>
public sealed class GeoFrame
{
    /// <summary>Metres per degree of latitude.</summary>
    public const double M = 111195.0;
    public const int MaxFixes = 40;

    // Tukey's biweight: a fix this many typical residuals off the fit no longer counts.
    private const double DropBeyond = 3;
    private const double MinResidualM = 0.5;
    private const int RobustFrom = 5;
    private const int RobustRounds = 4;

    // What a walk taught of the compass outlives the walk: its offset from the track, with a variance that grows by
    // this much a fix (about 4.6° in a minute) so an old lesson counts less and less.
    private const double OffsetGrowthRad2 = OffsetGrowthDeg2PerSecond * Rad * Rad;
    // The 40 windows of a walk share most of their fixes: each counts as a few independent ones, not forty.
    private const double WindowOverlap = 8;
    private const double Rad = Math.PI / 180;

    private readonly List<FixSample> _fixes = new(MaxFixes + 1);
    private double[] _robust = new double[MaxFixes + 1];
    private double _trackYaw, _trackInfo;
    private double _offset, _offsetVar = double.PositiveInfinity;
    private double _headingSigmaDeg = 20;
    private int _headingMisfits;
    private const double MaxHeadingJumpDeg = 35;
    private const int MisfitsBeforeBelieved = 300; // 10 s of frames
    private double _yawC, _yawS;
    private int _yawSamples;
    private bool _hasRef;
    private double _refLat, _refLon, _cosRef;
    private double _originE, _originN;

    /// <summary>One position observation: east/north of the reference point, weight, and the camera's AR x/z then.</summary>
    public readonly record struct FixSample(double E, double N, double W, double CamX, double CamZ);

    /// <summary>Yaw samples needed before the yaw counts as known.</summary>
    public int MinYawSamples { get; set; } = 20;

    /// <summary>1-sigma error of the smoothed heading samples, degrees: how much they count against the walked track.
    /// Set from the heading source's own state (a compass beside a car is worse than one in the open); a value that is
    /// not a positive finite number is ignored.</summary>
    public double HeadingSigmaDeg
    {
        get => _headingSigmaDeg;
        set
        {
            if (double.IsFinite(value) && value > 0) _headingSigmaDeg = value;
        }
    }

    /// <summary>The walked track's own yaw of north (degrees in [0, 360)) and its 1-sigma uncertainty in degrees
    /// (infinite while the fixes span no baseline).</summary>
    public double TrackYawDeg => Wrap(_trackYaw / Rad);
    public double TrackSigmaDeg => _trackInfo > 0 ? 1 / Math.Sqrt(_trackInfo) / Rad : double.PositiveInfinity;

    /// <summary>The heading samples' learned offset from the walked track (track yaw minus heading yaw), degrees in
    /// (−180, 180], and its 1-sigma uncertainty in degrees (infinite before any walk taught it).</summary>
    public double CompassOffsetDeg => _offset / Rad;
    public double CompassOffsetSigmaDeg => Math.Sqrt(_offsetVar) / Rad;

    /// <summary>Hands over what another frame learned of the same compass (its offset and that offset's 1-sigma, in
    /// degrees), for a new AR session: the compass is the same, only the AR axes are new. Ignored unless finite.</summary>
    public void Teach(double offsetDeg, double sigmaDeg)
    {
        if (!double.IsFinite(offsetDeg) || !double.IsFinite(sigmaDeg) || sigmaDeg <= 0) return;
        _offset = WrapPi(offsetDeg * Rad);
        _offsetVar = Sq(sigmaDeg * Rad);
        Blend();
        RecomputeOrigin();
    }

    /// <summary>How much an offset's variance grows per second while nobody checks it, square degrees (the same
    /// growth as between two fixes).</summary>
    public const double OffsetGrowthDeg2PerSecond = 0.36;

    /// <summary>Whether the walked track corrects the heading samples' yaw (on by default; off for a heading source
    /// better than any track, such as a pose matched to imagery).</summary>
    public bool TrackYaw
    {
        get => _useTrack;
        set
        {
            if (_useTrack == value) return;
            _useTrack = value;
            Blend();
            RecomputeOrigin();
        }
    }

    private bool _useTrack = true;

    /// <summary>Yaw of true north in AR space, degrees in [0, 360): the heading samples' average, turned towards the
    /// walked track's yaw as far as the track is the more certain of the two.</summary>
    public double NorthYawDeg { get; private set; }

    /// <summary>The heading samples' average alone, degrees in [0, 360).</summary>
    public double HeadingYawDeg { get; private set; }

    public bool HasYaw => _yawSamples >= MinYawSamples;
    public bool HasOrigin => _fixes.Count > 0;

    /// <summary>The position observations in use, oldest first.</summary>
    public IReadOnlyList<FixSample> Fixes => _fixes;

    /// <summary>One heading observation: the AR yaw of a device axis and the true heading of the same axis.
    /// <paramref name="alpha"/> is the new sample's weight in the running average (0.03 follows slowly, 0.2 fast).</summary>
    public void AddYawSample(double arYawDeg, double trueHeadingDeg, double alpha)
    {
        // One bad reading must not poison the average for good.
        if (!double.IsFinite(arYawDeg) || !double.IsFinite(trueHeadingDeg) || !double.IsFinite(alpha)) return;
        alpha = Math.Clamp(alpha, 0, 1);
        // A compass's gross fault (tens of degrees off for a few seconds) is not averaged in; only what persists
        // longer than such a fault lasts is believed.
        if (HasYaw && Math.Abs(WrapPi((arYawDeg - trueHeadingDeg - HeadingYawDeg) * Rad)) > MaxHeadingJumpDeg * Rad
            && ++_headingMisfits < MisfitsBeforeBelieved) return;
        _headingMisfits = 0;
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
        HeadingYawDeg = Wrap(Math.Atan2(_yawS, _yawC) * 180 / Math.PI);
        Blend();
        RecomputeOrigin();
    }

    /// <summary>One position observation: the camera's earth position with its accuracy radius (metres) and its AR x/z
    /// at the same moment. <paramref name="floorM"/> is the best accuracy this source is ever credited with.</summary>
    public void AddFix(double lat, double lon, double accuracyM, double camX, double camZ, double floorM)
    {
        // A fix with any part unknown says nothing; it must not shift the reference, the origin or the yaw.
        if (!double.IsFinite(lat) || !double.IsFinite(lon) || !double.IsFinite(accuracyM) || !double.IsFinite(camX) || !double.IsFinite(camZ)
            || !double.IsFinite(floorM) || Math.Abs(lat) > 90) return;
        double sigma = Math.Max(floorM, accuracyM);
        if (!(sigma > 0)) return;
        if (!_hasRef)
        {
            _hasRef = true;
            _refLat = lat;
            _refLon = lon;
            _cosRef = Math.Cos(lat * Math.PI / 180);
        }
        Enu(lat, lon, out var e, out var n);
        _fixes.Add(new FixSample(e, n, 1 / (sigma * sigma), camX, camZ));
        if (_fixes.Count > MaxFixes) _fixes.RemoveAt(0);
        FitTrack();
        LearnOffset();
        Blend();
        RecomputeOrigin();
    }

    /// <summary>Forgets the position observations; the reference point, the yaw and the last origin stay.</summary>
    public void ClearFixes()
    {
        _fixes.Clear();
        _trackInfo = 0;
        Blend();
    }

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
        for (int i = 0; i < _fixes.Count; i++)
        {
            var f = _fixes[i];
            double w = f.W * _robust[i];
            var (ae, an) = ArToEnu(f.CamX, f.CamZ);
            sw += w;
            se += w * (f.E - ae);
            sn += w * (f.N - an);
        }
        _originE = se / sw;
        _originN = sn / sw;
    }

    // The heading average, turned by the offset the track taught it, and the track's yaw, each weighted by its inverse
    // variance on the circle. The offset is applied as far as it is known better than the heading itself: a fresh
    // lesson fully, an old one hardly.
    private void Blend()
    {
        double vh = Sq(_headingSigmaDeg * Rad);
        double h = HeadingYawDeg * Rad;
        if (_useTrack && double.IsFinite(_offsetVar))
        {
            double g = vh / (vh + _offsetVar);
            h += g * _offset;
            // What the offset leaves of the heading's error: its swings from place to place, and the offset's own.
            vh = Math.Min(vh, 0.25 * vh + g * _offsetVar);
        }
        double wh = _yawSamples > 0 ? 1 / Math.Max(1e-12, vh) : 0;
        double wt = _useTrack ? _trackInfo : 0;
        double c = wh * Math.Cos(h) + wt * Math.Cos(_trackYaw);
        double s = wh * Math.Sin(h) + wt * Math.Sin(_trackYaw);
        NorthYawDeg = c == 0 && s == 0 ? HeadingYawDeg : Wrap(Math.Atan2(s, c) / Rad);
    }

    // One scalar Kalman step per fix on the heading's offset from the track: the offset may wander (its variance
    // grows), and each window of the walk observes it with the track's own uncertainty, counted as overlapping.
    private void LearnOffset()
    {
        if (!_useTrack || _yawSamples == 0) return;
        if (double.IsFinite(_offsetVar)) _offsetVar += OffsetGrowthRad2;
        if (!(_trackInfo > 0)) return;
        double seen = WrapPi(_trackYaw - HeadingYawDeg * Rad);
        double r = WindowOverlap / _trackInfo;
        if (!double.IsFinite(_offsetVar))
        {
            _offset = seen;
            _offsetVar = r;
            return;
        }
        double k = _offsetVar / (_offsetVar + r);
        _offset = WrapPi(_offset + k * WrapPi(seen - _offset));
        _offsetVar *= 1 - k;
    }

    private static double WrapPi(double rad) => Math.IEEERemainder(rad, 2 * Math.PI);

    private static double Sq(double v) => v * v;

    // The yaw that best turns the camera's path onto the fixes' path (weighted least squares) and its information
    // (1 / variance, per square radian), with the fixes far off the fit weighed down: a reflected fix lands metres
    // across the street and would pull both the yaw and the origin. A walked baseline is what makes the track count;
    // standing still it says nothing and the heading samples rule alone.
    private void FitTrack()
    {
        int n = _fixes.Count;
        if (_robust.Length < n) _robust = new double[n];
        for (int i = 0; i < n; i++) _robust[i] = 1;
        _trackInfo = 0;
        Span<double> residual = stackalloc double[n];
        Span<double> sorted = stackalloc double[n];
        for (int round = 0; ; round++)
        {
            Procrustes();
            if (n < RobustFrom || round == RobustRounds) return;
            // Misfits are judged under the track's own yaw: under a blend with a wrong compass the very fixes that
            // carry the track would look off.
            double c = Math.Cos(_trackYaw), s = Math.Sin(_trackYaw);
            double sw = 0, oe = 0, on = 0;
            for (int i = 0; i < n; i++)
            {
                var f = _fixes[i];
                double w = f.W * _robust[i];
                sw += w;
                oe += w * (f.E - (f.CamX * c - f.CamZ * s));
                on += w * (f.N - (f.CamX * s + f.CamZ * c));
            }
            if (sw <= 0) return;
            oe /= sw;
            on /= sw;
            for (int i = 0; i < n; i++)
            {
                var f = _fixes[i];
                double de = f.E - (f.CamX * c - f.CamZ * s) - oe, dn = f.N - (f.CamX * s + f.CamZ * c) - on;
                residual[i] = sorted[i] = Math.Sqrt(de * de + dn * dn);
            }
            sorted.Sort();
            // The median of 2-D normal residual lengths is 1.177 sigma.
            double scale = Math.Max(MinResidualM, sorted[n / 2] / 1.177);
            for (int i = 0; i < n; i++)
            {
                double u = residual[i] / (DropBeyond * scale);
                _robust[i] = u >= 1 ? 0 : (1 - u * u) * (1 - u * u);
            }
        }
    }

    private void Procrustes()
    {
        double sw = 0, cx = 0, cz = 0, ce = 0, cn = 0;
        for (int i = 0; i < _fixes.Count; i++)
        {
            var f = _fixes[i];
            double w = f.W * _robust[i];
            sw += w;
            cx += w * f.CamX;
            cz += w * f.CamZ;
            ce += w * f.E;
            cn += w * f.N;
        }
        if (sw <= 0) return;
        cx /= sw; cz /= sw; ce /= sw; cn /= sw;
        double sin = 0, cos = 0, info = 0;
        for (int i = 0; i < _fixes.Count; i++)
        {
            var f = _fixes[i];
            double w = f.W * _robust[i], x = f.CamX - cx, z = f.CamZ - cz, e = f.E - ce, nn = f.N - cn;
            sin += w * (x * nn - z * e);
            cos += w * (x * e + z * nn);
            info += w * (x * x + z * z);
        }
        _trackInfo = info;
        _trackYaw = Math.Atan2(sin, cos);
    }
}
