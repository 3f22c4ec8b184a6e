using Troveline.Platform.Sensors;

namespace Troveline.Platform.Tests.Sensors;

public class WorldMagneticModelTests
{
    // WMM2025 published test values (NOAA/NCEI): the first two rows are from the 12-point
    // WMM2025_TEST_VALUES.txt, the others from the 100-point WMM2025 test-value table.
    // Columns: decimal year, height above the ellipsoid (km), latitude, longitude, declination (deg), inclination (deg).
    [Theory]
    [InlineData(2025.0, 0, 80, 0, 1.28, 83.21)]
    [InlineData(2025.0, 0, 0, 120, -0.16, -14.93)]
    [InlineData(2025.0, 48, 80, -96, -29.91, 87.77)]
    [InlineData(2025.0, 65, 43, 93, 0.50, 64.10)]
    [InlineData(2025.0, 51, -33, 109, -5.49, -67.50)]
    [InlineData(2025.5, 6, -36, -137, 20.28, -52.11)]
    [InlineData(2026.5, 12, -79, 115, -137.58, -77.37)]
    [InlineData(2027.0, 57, -43, 50, -48.27, -63.13)]
    [InlineData(2027.5, 73, -72, 95, -102.64, -76.49)]
    [InlineData(2028.5, 11, 34, 0, 1.57, 46.77)]
    [InlineData(2029.0, 50, 87, -154, -73.48, 89.07)]
    public void Matches_the_published_test_values(double year, double heightKm, double lat, double lon, double declination, double inclination)
    {
        var f = WorldMagneticModel.Wmm2025.Evaluate(lat, lon, heightKm, year);
        Assert.InRange(f.DeclinationDeg, declination - 0.05, declination + 0.05);
        Assert.InRange(f.InclinationDeg, inclination - 0.05, inclination + 0.05);
    }

    [Fact]
    public void The_field_class_reads_metres_and_unix_time()
    {
        // 2025-01-01T00:00Z at 80 N 0 E, sea level: D 1.28°, X 6521.6 nT, Z 54791.5 nT.
        long ms = (long)(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalMilliseconds;
        var g = new GeomagneticField(80f, 0f, 0f, ms);
        Assert.InRange(g.Declination, 1.23f, 1.33f);
        Assert.InRange(g.X, 6515f, 6528f);
        Assert.InRange(g.Z, 54785f, 54798f);
        Assert.Throws<ArgumentException>(() => new GeomagneticField(float.NaN, 0, 0, ms));
    }

    [Fact]
    public void Decimal_year_counts_the_days_of_that_year()
    {
        Assert.Equal(2025.0, WorldMagneticModel.DecimalYear(new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc)), 9);
        Assert.Equal(2028.5, WorldMagneticModel.DecimalYear(new DateTime(2028, 7, 2, 0, 0, 0, DateTimeKind.Utc)), 9); // leap year: day 183 of 366
    }

    [Theory]
    [InlineData("")]
    [InlineData("2025.0 WMM\n  1  0  x 0 0 0\n")]
    [InlineData("2025.0 WMM\n  1  2  1 0 0 0\n")]
    [InlineData("2025.0 WMM\n999999\n")]
    public void A_broken_coefficient_file_says_what_is_wrong(string text)
    {
        var e = Assert.Throws<FormatException>(() => WorldMagneticModel.Parse(new StringReader(text)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
