/*
 * Checks two things about Theme: how Hex turns a string into a colour, and whether the text
 * colours contrast enough with the grounds behind them. The contrast rows name Theme's fields as
 * strings, which are looked up by reflection.
 */
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Ui;

public class ThemeTests
{
    /// <summary>
    /// The optional last pair is alpha: hex 80 gives 128, and six digits give 255.
    /// </summary>
    [Theory]
    [InlineData("0F6E57", 15, 110, 87, 255)]
    [InlineData("0f6e57", 15, 110, 87, 255)]
    [InlineData("FFFFFF80", 255, 255, 255, 128)]
    [InlineData("00000000", 0, 0, 0, 0)]
    public void Hex_parses_six_or_eight_digits(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(UiColor.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Theme.Hex(hex));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#0F6E57")]
    [InlineData("0F6E5")]
    [InlineData("0F6E578")]
    [InlineData("0F6E57FFF")]
    [InlineData("GG6E57")]
    [InlineData(" 0F6E5")]
    [InlineData("0x6E57")]
    [InlineData("accent")]
    public void Hex_of_anything_else_is_transparent_black(string? hex)
    {
        // Length alone does not decide: "GG6E57", " 0F6E5", "0x6E57" and "accent" have six
        // characters and must still give Clear.
        Assert.Equal(UiColor.Clear, Theme.Hex(hex));
    }

    // Text and the grounds it is drawn on: body text needs 4.5:1, the gold of badges and stars (large or bold) 3:1.
    [Theory]
    [InlineData("Ink", "Bg", 4.5)] [InlineData("Ink", "Surface", 4.5)]
    [InlineData("Muted", "Bg", 4.5)] [InlineData("Muted", "Surface", 4.5)]
    [InlineData("Accent", "Bg", 4.5)] [InlineData("Accent", "Surface", 4.5)] [InlineData("Accent", "AccentSoft", 4.5)]
    [InlineData("Surface", "Accent", 4.5)]
    [InlineData("Danger", "Surface", 4.5)] [InlineData("Danger", "DangerSoft", 4.5)]
    [InlineData("Ok", "Surface", 4.5)]
    [InlineData("Gold", "Surface", 3.0)] [InlineData("Gold", "GoldSoft", 3.0)]
    public void Text_colours_stay_readable_on_their_grounds(string ink, string ground, double least)
    {
        // GetField finds public fields by exact name, so renaming a colour or making it a property
        // breaks its rows with a null reference, not a contrast message.
        UiColor Colour(string name) => (UiColor)typeof(Theme).GetField(name)!.GetValue(null)!;
        UiColor fore = Colour(ink), back = Colour(ground);
        // A contrast over a see-through colour depends on what is under it.
        Assert.Equal((1f, 1f), (fore.A, back.A));
        double ratio = Contrast.Ratio(fore, back);
        Assert.True(ratio >= least, $"{ink} on {ground}: {ratio:0.00}:1, below {least}:1");
    }
}
