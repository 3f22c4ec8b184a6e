/*
 * Turns the command line into window settings in one left-to-right pass of Parse over an
 * OptionReader. Small helpers convert the values and throw DesktopOptionsException for text they
 * cannot use; unrecognised arguments are kept for the parsers that read Remaining afterwards. A
 * repeated option overwrites its earlier value, and the one check that spans two options waits
 * until the loop has ended. The setters are private, so callers cannot alter the result.
 */
using System.Globalization;
using Troveline.Platform.Device;

namespace Troveline.Desktop;

/// <summary>The window's command-line options. Everything this does not know is kept, in order, in
/// <see cref="Remaining"/> for the app's own options.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540, DefaultHeight = 1170, DefaultScreenshotFrames = 60;
    /// <summary>
    /// Inclusive upper bounds; the error messages quote them, so changing one here changes its
    /// message too.
    /// </summary>
    private const int MaxSide = 16384, MaxFps = 1000;

    public bool Help { get; private set; }

    /// <summary>Window size in points.</summary>
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>True when --size set the size; otherwise the default shrinks to fit the display.</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>Frame rate that replaces the app's own target for the whole run; null follows the app.</summary>
    public int? Fps { get; private set; }

    public string? ScreenshotPath { get; private set; }
    public int ScreenshotFrames { get; private set; } = DefaultScreenshotFrames;

    /// <summary>Safe-area insets from the top and bottom edges, in window points (a notch to try layouts against).</summary>
    public float SafeInsetTop { get; private set; }
    public float SafeInsetBottom { get; private set; }

    public IReadOnlyList<string> Remaining { get; private set; } = [];

    public const string Usage = """
        usage: ./troveline run [options]

        window options:
          --size WxH                 window size in points (default 540x1170, made smaller to fit the screen)
          --fps N                    frame rate for the whole run (default: the app's, 60; 30 in AR views)
          --screenshot FILE          write a PNG of the window after --frames frames and exit
          --frames N                 frames before the screenshot (default 60)
          --safe-inset TOP[,BOTTOM]  keep the UI clear of TOP (and BOTTOM) points, like a phone's notch
          --help                     this text

        Other options are the app's (see README.md).
        SDL_VIDEO_DRIVER=offscreen runs without any display.
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var reader = new OptionReader(args);
        // ScreenshotFrames holds 60 even when nothing was given, so only this flag can tell that
        // --frames was used.
        bool framesGiven = false;
        while (reader.MoveNext())
        {
            string name = reader.Name;
            string Value() => reader.Value(static n => new DesktopOptionsException($"{n} needs a value"));

            switch (name)
            {
                // Parsing goes on after --help, so a bad option later in the line still throws.
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--size":
                    (o.Width, o.Height) = ParseSize(Value());
                    o.SizeGiven = true;
                    break;
                case "--fps":
                    o.Fps = ParseInt(name, Value(), 1, MaxFps);
                    break;
                case "--screenshot":
                    var path = Value();
                    // Path.GetFullPath, which DesktopProgram.Run calls on this path, throws
                    // ArgumentException for an empty string, and nothing there catches it.
                    if (path.Length == 0) throw new DesktopOptionsException("--screenshot needs a file name");
                    o.ScreenshotPath = path;
                    break;
                case "--frames":
                    o.ScreenshotFrames = ParseInt(name, Value(), 1, int.MaxValue);
                    framesGiven = true;
                    break;
                case "--safe-inset":
                    (o.SafeInsetTop, o.SafeInsetBottom) = ParseInsets(Value());
                    break;
                default:
                    // Not an error here: ScriptRun.Prepare and then ClientBoot.CheckOptions get
                    // these arguments, so a misspelt window option passes this point.
                    reader.Keep();
                    break;
            }
        }
        // Checked after the loop so that --frames may come before or after --screenshot.
        if (framesGiven && o.ScreenshotPath == null)
            throw new DesktopOptionsException("--frames only counts frames for --screenshot FILE; add --screenshot");
        o.Remaining = reader.Rest;
        return o;
    }

    private static (int, int) ParseSize(string s)
    {
        // "540x1170" gives two parts; "540" gives one and "1x2x3" three, and both are refused.
        // NumberStyles.None takes digits only, so signs, spaces and separators fail, as does a
        // number too big for int.
        var parts = s.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 1 || h < 1 || w > MaxSide || h > MaxSide)
            throw new DesktopOptionsException($"--size expects WxH in points, each 1 to {MaxSide} (e.g. 540x1170), got '{s}'");
        return (w, h);
    }

    private static int ParseInt(string name, string s, int min, int max)
    {
        // With --fps, "0" parses but falls below min, while "-1" and "29.97" do not parse at all.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new DesktopOptionsException($"{name} expects a whole number from {min} to {max}, got '{s}'");
        return v;
    }

    private static (float, float) ParseInsets(string s)
    {
        var parts = s.Split(',');
        // "60" gives (60, 0) and "60,30" gives (60, 30); "60," fails because its second part is
        // empty. The comma separates the insets, so a fraction needs a point.
        if (parts.Length is < 1 or > 2 || !TryInset(parts[0], out float top) || !TryInset(parts.Length == 2 ? parts[1] : "0", out float bottom))
            throw new DesktopOptionsException($"--safe-inset expects TOP or TOP,BOTTOM in points, not negative (e.g. 60,30), got '{s}'");
        return (top, bottom);
    }

    /// <summary>
    /// "12.5" passes, while "-1" and "1e3" do not parse. Float parsing can still yield NaN or
    /// infinity, which the last two tests drop.
    /// </summary>
    private static bool TryInset(string s, out float v) =>
        float.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && v >= 0 && float.IsFinite(v);
}
