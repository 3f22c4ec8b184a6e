using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Ui;

/// <summary>The contrast ratio of two opaque colours as WCAG 2 defines it: 1 (the same) to 21 (black on white).</summary>
internal static class Contrast
{
    public static double Ratio(UiColor a, UiColor b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(UiColor c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
