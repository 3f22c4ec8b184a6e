/*
 * Checks how the desktop program's command line becomes a DesktopOptions value, by calling Parse
 * directly with no process or window. The first three tests cover what a successful parse yields:
 * defaults, window settings, and the arguments left over in Remaining. The others expect a
 * DesktopOptionsException and check its message, because that text must tell the user which option
 * to correct. The tests share no state and can run in any order.
 */
using Troveline.Desktop;

namespace Troveline.EndToEnd.Tests.Window;

public class DesktopOptionsTests
{
    [Fact]
    public void Defaults_are_a_portrait_phone_at_the_apps_frame_rate()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal((540, 1170), (o.Width, o.Height));
        Assert.Null(o.Fps);
        Assert.Null(o.ScreenshotPath);
        Assert.Equal(60, o.ScreenshotFrames);
        Assert.Equal((0f, 0f), (o.SafeInsetTop, o.SafeInsetBottom));
        Assert.Empty(o.Remaining);
    }

    [Fact]
    public void Reads_window_options_and_keeps_the_rest_in_order()
    {
        // Mixes both spellings on purpose: --fps=30 carries its value after an equals sign, while
        // the others take the next argument. Unrecognised options sit between the window ones, so
        // leaving them out of order or dropping one shows up below.
        var o = DesktopOptions.Parse(["--api", "http://127.0.0.1:5000", "--size", "600x900", "--fps=30", "--seed", "7",
            "--screenshot", "/tmp/a.png", "--frames", "12", "--safe-inset", "44.5,20", "--no-demo"]);

        Assert.Equal((600, 900), (o.Width, o.Height));
        Assert.Equal(30, o.Fps);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.Equal(12, o.ScreenshotFrames);
        Assert.Equal((44.5f, 20f), (o.SafeInsetTop, o.SafeInsetBottom));
        // The value 7 stays behind --seed although Parse does not consume that option, so whoever
        // reads Remaining next still sees intact pairs.
        Assert.Equal(["--api", "http://127.0.0.1:5000", "--seed", "7", "--no-demo"], o.Remaining);
    }

    [Theory]
    [InlineData("60", 60, 0)]
    [InlineData("0,34", 0, 34)]
    public void Safe_inset_bottom_is_optional(string value, float top, float bottom)
    {
        // A single number sets only the top, so "60" gives (60, 0); "0,34" is how to set the
        // bottom alone.
        var o = DesktopOptions.Parse(["--safe-inset", value]);
        Assert.Equal((top, bottom), (o.SafeInsetTop, o.SafeInsetBottom));
    }

    [Theory]
    [InlineData("--size", "540", "--size expects WxH")]
    [InlineData("--size", "0x100", "--size expects WxH")]
    [InlineData("--size", "-5x100", "--size expects WxH")]
    [InlineData("--size", "20000x100", "--size expects WxH")]
    [InlineData("--fps", "0", "--fps expects a whole number from 1 to 1000")]
    [InlineData("--fps", "fast", "--fps expects a whole number")]
    [InlineData("--frames", "0", "--frames expects a whole number")]
    [InlineData("--safe-inset", "-3", "--safe-inset expects TOP or TOP,BOTTOM")]
    [InlineData("--safe-inset", "1,2,3", "--safe-inset expects TOP or TOP,BOTTOM")]
    [InlineData("--screenshot", "", "--screenshot needs a file name")]
    public void Bad_values_name_the_option_and_what_it_expects(string option, string value, string message)
    {
        // --frames without --screenshot is an error of its own, so those rows supply a screenshot
        // name to make the bad value the only thing wrong.
        var args = option == "--frames" ? new[] { "--screenshot", "x.png", option, value } : [option, value];
        var e = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args));
        // Only the start is compared, so a row may give a shortened message, as the "fast" row
        // does by leaving out the range.
        Assert.StartsWith(message, e.Message);
    }

    [Theory]
    [InlineData("--size")]
    [InlineData("--screenshot")]
    public void A_missing_value_is_an_error(string option)
    {
        var e = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse([option]));
        Assert.Equal($"{option} needs a value", e.Message);
    }

    [Fact]
    public void Frames_without_a_screenshot_is_an_error()
    {
        var e = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(["--frames", "5"]));
        Assert.Contains("--screenshot", e.Message);
    }
}
