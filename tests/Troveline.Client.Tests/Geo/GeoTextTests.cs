/*
 * Checks GeoText, the static helpers that compute distance, bearing and offset between coordinates
 * and turn numbers and times into short display texts. Each test calls one helper with fixed
 * input, and time and time zone are passed in, so results do not depend on the machine's clock or
 * zone. Many rows sit exactly on a limit, because the rounding rule and the choice of unit are
 * decided separately there. The last test repeats several texts under a German culture, which must
 * not change them.
 */
using System.Globalization;
using Troveline.Client.Geo;

namespace Troveline.Client.Tests.Geo;

public class GeoTextTests
{
    /// <summary>
    /// One degree on the mean sphere is about 111195 m, and half the circumference is 180 times
    /// that, about 20015114 m. The last two rows are antipodal points, where rounding can push the
    /// haversine term just above 1 and make the arcsine NaN.
    /// </summary>
    [Theory]
    [InlineData(48.0, 11.0, 48.0, 11.0, 0, 0.001)]
    [InlineData(0.0, 0.0, 1.0, 0.0, 111195, 1)]
    [InlineData(0.0, 0.0, 0.0, 180.0, 20015114, 2)]
    [InlineData(10.0, 20.0, -10.0, -160.0, 20015114, 2)]
    public void Distance_is_haversine_on_the_mean_sphere(double lat1, double lon1, double lat2, double lon2, double expected, double tol)
    {
        var d = GeoText.Distance(lat1, lon1, lat2, lon2);
        Assert.False(double.IsNaN(d));
        Assert.InRange(d, expected - tol, expected + tol);
    }

    /// <summary>
    /// The westward row shows the wrap: the arctangent gives -90, which must be reported as 270. A
    /// result of exactly 360 would fail the range check below.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0.0, 1.0, 90)]
    [InlineData(0.0, 0.0, 0.0, -1.0, 270)]
    [InlineData(1.0, 0.0, 0.0, 0.0, 180)]
    [InlineData(0.0, 0.0, 1.0, 0.0, 0)]
    public void Bearing_points_the_right_way_and_stays_below_360(double lat1, double lon1, double lat2, double lon2, double expected)
    {
        var b = GeoText.Bearing(lat1, lon1, lat2, lon2);
        Assert.Equal(expected, b, 9);
        Assert.InRange(b, 0, 359.999999);
    }

    [Fact]
    public void Offset_is_equirectangular_at_the_mean_latitude()
    {
        GeoText.Offset(60, 10, 60.001, 10.002, out var east, out var north);
        // North is 0.001° × 111195 = 111.195 m. East uses the cosine at 60.0005, halfway between
        // the two latitudes, so the offset keeps its size when the points are swapped.
        Assert.Equal(111.195, north, 6);
        Assert.Equal(0.002 * 111195 * Math.Cos(GeoText.Rad(60.0005)), east, 9);
    }

    /// <summary>
    /// The sector is bearing / 45 rounded half to even: 22.5 gives 0.5 and so 0 (N), 67.5 gives 1.5
    /// and so 2 (E), 112.5 gives 2.5 and also 2. From 337.5 on the result is 8, which must wrap
    /// round to N.
    /// </summary>
    [Theory]
    [InlineData(0, "N")] [InlineData(22.5, "N")] [InlineData(22.6, "NE")] [InlineData(67.5, "E")] [InlineData(112.5, "E")]
    [InlineData(157.5, "S")] [InlineData(202.5, "S")] [InlineData(247.5, "W")] [InlineData(292.5, "W")] [InlineData(337.5, "N")]
    [InlineData(315, "NW")] [InlineData(359, "N")]
    public void Compass_splits_ties_to_even(double bearing, string expected) => Assert.Equal(expected, GeoText.Compass(bearing));

    /// <summary>
    /// The unit is chosen from the raw value before rounding, so 999.5 reads "1000 m" and 9999
    /// reads "10.0 km", while 10000 drops the decimal. Halves go to the even number: 2.5 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(0, "0 m")] [InlineData(0.5, "0 m")] [InlineData(2.5, "2 m")] [InlineData(999.4, "999 m")] [InlineData(999.5, "1000 m")]
    [InlineData(999.6, "1000 m")] [InlineData(1000, "1.0 km")] [InlineData(1400, "1.4 km")] [InlineData(9999, "10.0 km")]
    [InlineData(10000, "10 km")] [InlineData(23400, "23 km")]
    public void Dist_texts(double m, string expected) => Assert.Equal(expected, GeoText.Dist(m));

    /// <summary>
    /// Units step by 1024 and are also chosen before rounding, so one byte below a megabyte reads
    /// "1024 KB". Megabytes keep one decimal even when it is zero, gigabytes drop it: "1.0 MB" but
    /// "1 GB".
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")] [InlineData(1023L, "1023 B")] [InlineData(1024L, "1 KB")] [InlineData(37888L, "37 KB")]
    [InlineData(1048576L, "1.0 MB")] [InlineData(4404019L, "4.2 MB")] [InlineData(1073741824L, "1 GB")] [InlineData(1610612736L, "1.5 GB")]
    [InlineData(1048575L, "1024 KB")] [InlineData(1073741823L, "1024.0 MB")] [InlineData(3221225472L, "3 GB")]
    public void Bytes_texts(long b, string expected) => Assert.Equal(expected, GeoText.Bytes(b));

    /// <summary>
    /// Units are cut off, not rounded: 119 minutes is still "1 h ago". The row with -3600 is a time
    /// one hour ahead of now, which reads "just now" and not as a negative age.
    /// </summary>
    [Theory]
    [InlineData(59, "just now")]
    [InlineData(-3600, "just now")]
    [InlineData(60, "1 min ago")]
    [InlineData(59 * 60 + 59, "59 min ago")]
    [InlineData(3600, "1 h ago")]
    [InlineData(60 * 60 + 59 * 60, "1 h ago")]
    [InlineData(86400, "1 d ago")]
    [InlineData(23 * 3600 + 3599, "23 h ago")]
    [InlineData(29 * 86400 + 86399, "29 d ago")]
    public void Ago_texts(int secondsAgo, string expected)
    {
        var now = new DateTime(2026, 3, 5, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(expected, GeoText.Ago(now.AddSeconds(-secondsAgo), now, TimeZoneInfo.Utc));
    }

    [Fact]
    public void Ago_of_30_days_or_more_is_the_absolute_form()
    {
        var now = new DateTime(2026, 3, 5, 12, 0, 0, DateTimeKind.Utc);
        var then = now.AddDays(-30);
        Assert.Equal(GeoText.When(then, TimeZoneInfo.Utc), GeoText.Ago(then, now, TimeZoneInfo.Utc));
        // February 2026 has 28 days, so 30 days before 5 March is 3 February.
        Assert.Equal("3 Feb, 12:00", GeoText.Ago(then, now, TimeZoneInfo.Utc));
    }

    [Fact]
    public void When_uses_the_time_zone_and_a_fixed_pattern()
    {
        var utc = new DateTime(2026, 3, 5, 9, 7, 0, DateTimeKind.Utc);
        Assert.Equal("5 Mar, 09:07", GeoText.When(utc, TimeZoneInfo.Utc));
        // A zone built in code does not depend on the time zone data installed on the machine.
        var plus2 = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");
        Assert.Equal("5 Mar, 11:07", GeoText.When(utc, plus2));
    }

    /// <summary>
    /// 0.1 + 0.2 needs 17 significant digits to come back as the same double, and the very large
    /// and very small values test numbers that may be written with an exponent.
    /// </summary>
    [Theory]
    [InlineData(51.50806)] [InlineData(-0.12806)] [InlineData(0.1 + 0.2)] [InlineData(1e21)] [InlineData(-1.5e-9)]
    public void Num_round_trips(double v)
    {
        var s = GeoText.Num(v);
        Assert.DoesNotContain(",", s);
        Assert.Equal(v, double.Parse(s, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Texts_ignore_the_phone_language()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma and other month names, so a helper that formats with
            // the current culture fails here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("1.4 km", GeoText.Dist(1400));
            Assert.Equal("4.2 MB", GeoText.Bytes(4404019));
            Assert.Equal("51.50806", GeoText.Num(51.50806));
            Assert.Equal("5 Mar, 09:07", GeoText.When(new DateTime(2026, 3, 5, 9, 7, 0, DateTimeKind.Utc), TimeZoneInfo.Utc));
        }
        finally
        {
            // Restored even when an assertion throws, so the German culture does not leak into
            // code that runs later in the same context.
            CultureInfo.CurrentCulture = before;
        }
    }
}
