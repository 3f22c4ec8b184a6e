/*
 * Pins how SimOptions.Parse splits a command line: it takes out the options it knows and leaves
 * the other arguments in Rest, in their order. Bad or missing values end in an ArgumentException
 * whose message is meant to be read by the person typing the command. One test follows the parsed
 * values on into a SimDevice.
 */
using Troveline.Platform.Sim;

namespace Troveline.Platform.Tests.Sim;

public class SimOptionsTests
{
    [Fact]
    public void Defaults_and_the_rest_pass_through()
    {
        var o = SimOptions.Parse(["--no-demo", "--api", "http://x"]);
        Assert.Equal(SimOptions.DefaultLat, o.Lat);
        Assert.Equal(SimOptions.DefaultLon, o.Lon);
        Assert.Equal(1, o.Seed);
        Assert.Equal(["--no-demo", "--api", "http://x"], o.Rest);
    }

    [Fact]
    public void Reads_all_three_in_both_spellings()
    {
        // An option's value may be the next argument or follow an equals sign. The latitude starts
        // with a dash, yet it must be read as the value of --at and not as another option.
        var o = SimOptions.Parse(["run", "--at", "-33.8568,151.2153", "--gps-sigma=2.5", "--seed", "42", "--x"]);
        Assert.Equal(-33.8568, o.Lat);
        Assert.Equal(151.2153, o.Lon);
        Assert.Equal(2.5, o.GpsSigmaM);
        Assert.Equal(42, o.Seed);
        Assert.Equal(["run", "--x"], o.Rest);
    }

    /// <summary>
    /// The third column is text the message must contain: the option's name, or the list of
    /// accepted words for --ar and --geo. 91 is beyond the latitude range, 51.5 has no longitude
    /// and 51,5,3 has a part too many. NaN parses as a double and is not less than zero, so a plain
    /// check for negative numbers would let it in.
    /// </summary>
    [Theory]
    [InlineData("--at", "91,0", "--at")]
    [InlineData("--at", "51.5", "--at")]
    [InlineData("--at", "51,5,3", "--at")]
    [InlineData("--gps-sigma", "-1", "--gps-sigma")]
    [InlineData("--gps-sigma", "NaN", "--gps-sigma")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--ar", "maybe", "supported, unsupported, install")]
    [InlineData("--geo", "on", "available, unsupported, not-authorized, error")]
    [InlineData("--ar-install-seconds", "-2", "--ar-install-seconds")]
    public void Bad_values_name_the_option_and_give_an_example(string name, string value, string mention)
    {
        var e = Assert.Throws<ArgumentException>(() => SimOptions.Parse([name, value]));
        Assert.Contains(mention, e.Message);
        Assert.Contains("for example", e.Message);
    }

    [Fact]
    public void Reads_how_ar_and_precise_positioning_come_up()
    {
        var o = SimOptions.Parse(["--ar", "install-fails", "--ar-install-seconds=20", "--geo", "not-authorized"]);
        Assert.Equal((SimArSupport.InstallFails, 20.0, SimGeospatialSupport.NotAuthorized), (o.Ar, o.ArInstallSeconds, o.Geospatial));
        var d = new SimDevice(o);
        Assert.Equal((SimArSupport.InstallFails, 20.0, SimGeospatialSupport.NotAuthorized), (d.Ar.Support, d.Ar.InstallSeconds, d.Ar.Geospatial));
        d.Dispose();
        Assert.Equal((SimArSupport.Supported, SimGeospatialSupport.Available), (SimOptions.Parse([]).Ar, SimOptions.Parse([]).Geospatial));
    }

    [Fact]
    public void A_missing_value_is_an_error()
    {
        var e = Assert.Throws<ArgumentException>(() => SimOptions.Parse(["--seed"]));
        Assert.Contains("--seed needs a value", e.Message);
    }
}
