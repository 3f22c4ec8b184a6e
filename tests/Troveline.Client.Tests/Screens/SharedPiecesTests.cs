/*
 * Draws the storage gauge on a toolkit screen and compares its fill with a table of used and quota
 * figures, then checks the suffix text for a locker's visibility. Both helpers are static members
 * of screens and are called directly.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Ui;
using Troveline.Client.Ui;

namespace Troveline.Client.Tests.Screens;

/// <summary>The storage gauge and the visibility suffix that several screens use.</summary>
public sealed class SharedPiecesTests
{
    /// <summary>
    /// Rows hold used bytes, quota, the expected fill as a share of the bar, and a colour name. In
    /// the last row the ratio is about 2, clamped to 1; multiplying those longs before dividing
    /// would overflow.
    /// </summary>
    public static TheoryData<long, long, float, string> Gauges() => new()
    {
        { 0, 0, 0.02f, "accent" },        // no quota: a sliver
        { 500, 0, 0.02f, "accent" },
        { 0, 1000, 0.02f, "accent" },     // empty still shows a sliver
        { 800, 1000, 0.8f, "accent" },    // exactly 80 %
        { 801, 1000, 0.801f, "gold" },
        { 950, 1000, 0.95f, "gold" },     // exactly 95 %
        { 951, 1000, 0.951f, "danger" },
        { 5000, 1000, 1f, "danger" },     // over the quota: clamped
        { long.MaxValue, long.MaxValue / 2, 1f, "danger" },
    };

    [Theory]
    [MemberData(nameof(Gauges))]
    public void The_gauge_fills_by_the_share_used_and_turns_gold_then_red(long used, long quota, float width, string colour)
    {
        var s = new ToolkitScreen();
        ModerationScreen.StorageBar(s.Body, used, quota);
        s.Host.Step();

        var bar = s.Body.Find("bar")!;
        var fill = bar.Find("fill")!;
        Assert.Equal(24, bar.Rect.Height, 3);
        Assert.Equal(Theme.Line, bar.Get<Troveline.Platform.Ui.UiImage>()!.Color);
        Assert.Equal(width * bar.Rect.Width, fill.Rect.Width, 2);
        Assert.Equal(bar.Rect.Height, fill.Rect.Height, 3);
        // An unknown colour name falls through to accent, so a misspelt row would be tested as
        // accent.
        var expected = colour switch { "gold" => Theme.Gold, "danger" => Theme.Danger, _ => Theme.Accent };
        Assert.Equal(expected, fill.Get<Troveline.Platform.Ui.UiImage>()!.Color);
    }

    /// <summary>
    /// The match is case-sensitive: "Public" yields no suffix, just like null.
    /// </summary>
    [Theory]
    [InlineData("personal", true, " - only you can find it")]
    [InlineData("personal", false, " - personal")]
    [InlineData("public", true, " - public")]
    [InlineData("workspace", true, "")]
    [InlineData("Public", false, "")]
    [InlineData(null, false, "")]
    public void Visibility_suffixes(string? visibility, bool mine, string text) =>
        Assert.Equal(text, LockerScreen.VisibilityText(visibility, mine));
}
