/*
 * Pins down how Theme turns hex text into colours and which colours its fields hold. Six or eight
 * hex digits in either case must parse, with alpha 255 when only six are given; the other inputs
 * listed, null included, must give UiColor.Clear rather than an exception. The palette is then
 * read by field name through reflection, and directly to check opacity and the scrim.
 */
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Ui;

public class ThemeTests
{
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
        Assert.Equal(UiColor.Clear, Theme.Hex(hex));
    }

    [Theory]
    [InlineData("Bg", "F4F1E8")] [InlineData("Surface", "FFFFFF")] [InlineData("Ink", "1D1C19")] [InlineData("Muted", "6E695F")]
    [InlineData("Line", "E3DED1")] [InlineData("Accent", "0F6E57")] [InlineData("AccentSoft", "DCEDE7")] [InlineData("Gold", "A86F00")]
    [InlineData("GoldSoft", "F6E8C8")] [InlineData("Danger", "B3392A")] [InlineData("DangerSoft", "F7E1DC")] [InlineData("Ok", "2E7D4F")]
    public void Palette_holds_the_house_colours(string name, string hex)
    {
        // The name is a string, so renaming a field in Theme still compiles and fails only here,
        // with a null reference. GetField finds no properties, so the entries have to stay public
        // fields.
        var c = (UiColor)typeof(Theme).GetField(name)!.GetValue(null)!;
        int v = Convert.ToInt32(hex, 16);
        // Each cast keeps the low eight bits: 0F6E57 shifted by 16 gives 0F, shifted by 8 gives
        // 0F6E cut to 6E, and unshifted gives 57.
        Assert.Equal(UiColor.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v), c);
    }

    [Fact]
    public void Palette_entries_are_opaque_and_scrim_is_not()
    {
        Assert.Equal(UiColor.FromBytes(0x0F, 0x6E, 0x57), Theme.Accent);
        Assert.Equal(UiColor.FromBytes(0xF4, 0xF1, 0xE8), Theme.Bg);
        Assert.Equal(UiColor.FromBytes(0xB3, 0x39, 0x2A), Theme.Danger);
        Assert.All(new[] { Theme.Bg, Theme.Surface, Theme.Ink, Theme.Muted, Theme.Line, Theme.Accent, Theme.AccentSoft,
            Theme.Gold, Theme.GoldSoft, Theme.Danger, Theme.DangerSoft, Theme.Ok }, c => Assert.Equal(1f, c.A));
        Assert.Equal(new UiColor(0.08f, 0.07f, 0.05f, 0.55f), Theme.Scrim);
    }
}
