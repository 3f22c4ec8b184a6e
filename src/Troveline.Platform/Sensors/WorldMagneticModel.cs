using System.Globalization;
using System.Reflection;

namespace Troveline.Platform.Sensors;

/// <summary>A spherical-harmonic main-field model read from a coefficient file in the standard COF layout
/// (a header line "epoch name date", then "n m g h gdot hdot" lines, up to a line of nines). The shipped model
/// is the World Magnetic Model 2025 (public-domain coefficients, valid 2025.0 to 2030.0).</summary>
public sealed class WorldMagneticModel
{
    // WGS 84 ellipsoid and the model's reference radius, kilometres.
    private const double A = 6378.137;
    private const double F = 1 / 298.257223563;
    private const double E2 = F * (2 - F);
    private const double ReferenceRadiusKm = 6371.2;

    private static readonly Lazy<WorldMagneticModel> _wmm2025 = new(() => LoadResource("WMM2025.COF"));

    private readonly double[,] _g, _h, _gDot, _hDot;

    private WorldMagneticModel(double epoch, string name, int maxDegree, double[,] g, double[,] h, double[,] gDot, double[,] hDot)
    {
        Epoch = epoch;
        Name = name;
        MaxDegree = maxDegree;
        _g = g; _h = h; _gDot = gDot; _hDot = hDot;
    }

    public static WorldMagneticModel Wmm2025 => _wmm2025.Value;

    /// <summary>Decimal year of the coefficients; the model is meant for five years from here.</summary>
    public double Epoch { get; }
    public string Name { get; }
    public int MaxDegree { get; }

    public static WorldMagneticModel Parse(TextReader reader)
    {
        var header = reader.ReadLine() ?? throw new FormatException("The coefficient file is empty.");
        var head = header.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (head.Length < 2 || !double.TryParse(head[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var epoch))
            throw new FormatException($"The coefficient file's first line must start with the epoch and the model name, not '{header}'.");
        var rows = new List<(int n, int m, double g, double h, double gd, double hd)>();
        int maxN = 0, lineNo = 1;
        for (string? line; (line = reader.ReadLine()) != null;)
        {
            lineNo++;
            var t = line.Trim();
            if (t.Length == 0) continue;
            if (t.StartsWith("9999", StringComparison.Ordinal)) break;
            var f = t.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6
                || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)
                || n < 1 || m < 0 || m > n)
                throw new FormatException($"Coefficient line {lineNo} must read 'n m g h gdot hdot' with 0 <= m <= n, not '{line}'.");
            var v = new double[4];
            for (int k = 0; k < 4; k++)
                if (!double.TryParse(f[k + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]))
                    throw new FormatException($"Coefficient line {lineNo} has '{f[k + 2]}' where a number belongs.");
            rows.Add((n, m, v[0], v[1], v[2], v[3]));
            maxN = Math.Max(maxN, n);
        }
        if (rows.Count == 0) throw new FormatException("The coefficient file holds no coefficients.");
        var g = new double[maxN + 1, maxN + 1];
        var h = new double[maxN + 1, maxN + 1];
        var gd = new double[maxN + 1, maxN + 1];
        var hd = new double[maxN + 1, maxN + 1];
        foreach (var r in rows) { g[r.n, r.m] = r.g; h[r.n, r.m] = r.h; gd[r.n, r.m] = r.gd; hd[r.n, r.m] = r.hd; }
        return new WorldMagneticModel(epoch, head[1], maxN, g, h, gd, hd);
    }

    private static WorldMagneticModel LoadResource(string file)
    {
        var name = "Troveline.Platform.Sensors.Data." + file;
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The magnetic model '{name}' is missing from the platform assembly.");
        using var reader = new StreamReader(s);
        return Parse(reader);
    }

    /// <summary>Decimal year of a UTC instant (2025.5 is about 2 July 2025).</summary>
    public static double DecimalYear(DateTime utc)
    {
        int y = utc.Year;
        var start = new DateTime(y, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        double days = DateTime.IsLeapYear(y) ? 366 : 365;
        return y + (utc - start).TotalDays / days;
    }

    /// <summary>The field at geodetic <paramref name="latDeg"/>, <paramref name="lonDeg"/>, <paramref name="heightKm"/>
    /// above the ellipsoid, at <paramref name="decimalYear"/> (secular variation is extrapolated linearly).</summary>
    public MagneticFieldVector Evaluate(double latDeg, double lonDeg, double heightKm, double decimalYear)
    {
        double phi = latDeg * Math.PI / 180, lambda = lonDeg * Math.PI / 180;
        double sinPhi = Math.Sin(phi), cosPhi = Math.Cos(phi);

        // Geodetic to geocentric spherical coordinates.
        double rc = A / Math.Sqrt(1 - E2 * sinPhi * sinPhi);
        double p = (rc + heightKm) * cosPhi;
        double z = (rc * (1 - E2) + heightKm) * sinPhi;
        double r = Math.Sqrt(p * p + z * z);
        double phiC = Math.Asin(z / r);

        // Legendre functions of the colatitude: ct = cos(theta) = sin(phiC), st = sin(theta) = cos(phiC).
        double ct = Math.Sin(phiC), st = Math.Cos(phiC);
        int nMax = MaxDegree;
        var pnm = new double[nMax + 1, nMax + 1];
        var dpnm = new double[nMax + 1, nMax + 1]; // d/dtheta
        SchmidtLegendre(nMax, ct, st, pnm, dpnm);

        double dt = decimalYear - Epoch;
        double north = 0, east = 0, down = 0;
        double ratio = ReferenceRadiusKm / r;
        double rn = ratio * ratio; // (a/r)^(n+2) starts at n = 0
        for (int n = 1; n <= nMax; n++)
        {
            rn *= ratio;
            double sx = 0, sy = 0, sz = 0;
            for (int m = 0; m <= n; m++)
            {
                double g = _g[n, m] + dt * _gDot[n, m];
                double h = _h[n, m] + dt * _hDot[n, m];
                double cm = Math.Cos(m * lambda), sm = Math.Sin(m * lambda);
                double a = g * cm + h * sm;
                sx += a * dpnm[n, m];
                sy += m * (g * sm - h * cm) * pnm[n, m];
                sz += a * pnm[n, m];
            }
            north += rn * sx;
            east += rn * sy;
            down -= (n + 1) * rn * sz;
        }
        // Y' carries 1/cos(phiC); at the poles the east component is defined by the limit, which st guards.
        east /= Math.Max(st, 1e-12);

        // Back from the geocentric to the geodetic frame.
        double psi = phiC - phi;
        double x = north * Math.Cos(psi) - down * Math.Sin(psi);
        double zz = north * Math.Sin(psi) + down * Math.Cos(psi);
        return new MagneticFieldVector(x, east, zz);
    }

    // Schmidt semi-normalised associated Legendre functions P(n,m)(cos theta) and their theta derivatives.
    private static void SchmidtLegendre(int nMax, double ct, double st, double[,] p, double[,] dp)
    {
        p[0, 0] = 1;
        dp[0, 0] = 0;
        for (int n = 1; n <= nMax; n++)
        {
            for (int m = 0; m < n; m++)
            {
                double k = Math.Sqrt((double)n * n - m * m);
                double prev2 = n >= 2 && m <= n - 2 ? p[n - 2, m] : 0;
                double dprev2 = n >= 2 && m <= n - 2 ? dp[n - 2, m] : 0;
                double k2 = n >= 2 && m <= n - 2 ? Math.Sqrt((double)(n - 1) * (n - 1) - m * m) : 0;
                p[n, m] = ((2 * n - 1) * ct * p[n - 1, m] - k2 * prev2) / k;
                dp[n, m] = ((2 * n - 1) * (ct * dp[n - 1, m] - st * p[n - 1, m]) - k2 * dprev2) / k;
            }
            if (n == 1)
            {
                p[1, 1] = st;
                dp[1, 1] = ct;
            }
            else
            {
                double s = Math.Sqrt((2.0 * n - 1) / (2.0 * n));
                p[n, n] = s * st * p[n - 1, n - 1];
                dp[n, n] = s * (ct * p[n - 1, n - 1] + st * dp[n - 1, n - 1]);
            }
        }
    }
}
