/*
 * Turns script text into a list of checked steps without running any of them. Load reads a file
 * and hands its text to Parse, which passes each line that is neither blank nor a comment to
 * ParseLine. That cuts the line into tokens, picks the step by its first word and checks the
 * arguments with the small helpers below. The helpers and ParseLine report trouble by throwing
 * LineError, which Parse turns into a ScriptException carrying the script's name and line number.
 */
using System.Globalization;
using System.Text;

namespace Troveline.Platform.Script;

/// <summary>A parsed script of steps: one step a line, blank lines and lines starting with '#' skipped.</summary>
/// <remarks>Steps: <c>tap "visible text"</c>, <c>tap #node/path</c>, <c>tap @X%,Y%</c> (a point of the window from its
/// top-left corner), <c>type "text"</c>, <c>key NAME</c> (with
/// modifiers: <c>key ctrl+a</c>), <c>wait SECONDS</c>, <c>frames N</c>, <c>walk EAST NORTH</c> (metres),
/// <c>expect "visible text" [SECONDS]</c>, <c>expect-not "visible text" [SECONDS]</c>, <c>locate "visible text"</c>
/// (prints its centre in window pixels, for a driver outside the window), <c>screenshot FILE.png</c>, <c>quit</c>. Inside quotes <c>\"</c> is a quote, <c>\\</c> a backslash, <c>\*</c> a star; a bare <c>*</c> in a
/// tap or expect text matches any characters.</remarks>
public sealed class StepScript
{
    /// <summary>
    /// Both limits are inclusive. The walk limit holds for each axis on its own, in either
    /// direction, so a diagonal walk can reach about 14142 m.
    /// </summary>
    public const double MaxWaitSeconds = 3600, MaxWalkMetres = 10000;

    /// <summary>
    /// Used only in the message for an unknown step; the switch in ParseLine decides what is
    /// accepted, so a new step must be added in both places.
    /// </summary>
    private const string StepNames = "tap, type, key, wait, frames, walk, expect, expect-not, locate, screenshot, quit";

    private StepScript(string name, IReadOnlyList<ScriptStep> steps)
    {
        Name = name;
        Steps = steps;
    }

    /// <summary>The file name (or what the caller called it), for messages.</summary>
    public string Name { get; }

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads and parses a script file.</summary>
    /// <exception cref="ScriptException">The file cannot be read, or a line is wrong.</exception>
    public static StepScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException($"cannot read the script {path}: {e.Message}", 0, e);
        }
        return Parse(text, path);
    }

    /// <summary>Parses a whole script; the first wrong line fails it.</summary>
    /// <exception cref="ScriptException">"NAME:LINE: what is wrong".</exception>
    public static StepScript Parse(string text, string name = "script")
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trim also drops the '\r' that splitting a CRLF file at '\n' leaves behind. Skipped
            // lines still advance i, so i + 1 stays the line number an editor shows.
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            try
            {
                steps.Add(ParseLine(line, i + 1));
            }
            catch (LineError e)
            {
                throw new ScriptException($"{name}:{i + 1}: {e.Message}: {line}", i + 1);
            }
        }
        return new StepScript(name, steps);
    }

    /// <summary>
    /// Needs a trimmed, non-empty line: with nothing but white space there would be no token to
    /// take the step name from.
    /// </summary>
    private static ScriptStep ParseLine(string line, int number)
    {
        var args = Tokenize(line);
        var word = args[0].Bare ?? throw new LineError("a line starts with a step name, not a quoted text");
        var rest = args.Skip(1).ToList();
        // The common base that every case copies with its own kind and arguments, keeping Line and
        // Source. It already has the kind Quit, so that case returns it unchanged.
        var step = new ScriptStep { Kind = ScriptStepKind.Quit, Line = number, Source = line };
        switch (word)
        {
            case "tap":
                Count(word, rest, 1, 1, "tap \"visible text\", tap #node/path or tap @X%,Y%");
                // Quoting decides the meaning: tap "#menu" looks for that visible text, while tap
                // #menu addresses a path.
                if (rest[0].Bare is { } bare)
                {
                    if (bare.StartsWith('@')) return step with { Kind = ScriptStepKind.TapPoint, Point = WindowPoint(bare[1..]) };
                    // A lone # is refused too, because it would leave an empty path.
                    if (!bare.StartsWith('#') || bare.Length < 2) throw new LineError("tap takes a quoted visible text, #node/path or @X%,Y%");
                    return step with { Kind = ScriptStepKind.TapPath, Path = bare[1..] };
                }
                return step with { Kind = ScriptStepKind.TapText, Text = rest[0].Text };
            case "type":
                Count(word, rest, 1, 1, "type \"text\"");
                return step with { Kind = ScriptStepKind.Type, Text = Quoted(word, rest[0]) };
            case "key":
                Count(word, rest, 1, 1, "key NAME, e.g. key Escape or key ctrl+a");
                var name = rest[0].Bare ?? throw new LineError("key takes a key name without quotes");
                // A null result means the key was not understood, and why then holds the reason.
                var key = ScriptKeys.Parse(name, out var why) ?? throw new LineError(why!);
                return step with { Kind = ScriptStepKind.Key, Key = key.Item1, Modifiers = key.Item2 };
            case "wait":
                Count(word, rest, 1, 1, "wait SECONDS");
                return step with { Kind = ScriptStepKind.Wait, Seconds = Number(rest[0], "seconds", 0, MaxWaitSeconds) };
            case "frames":
                Count(word, rest, 1, 1, "frames N");
                // Read as a double and then checked for a fraction, so 2.0 passes as 2 and 2.5
                // fails. The upper bound keeps the cast to int from overflowing.
                var n = Number(rest[0], "frames", 1, 1_000_000);
                if (n != Math.Floor(n)) throw new LineError($"frames takes a whole number, not {rest[0].Bare}");
                return step with { Kind = ScriptStepKind.Frames, Frames = (int)n };
            case "walk":
                Count(word, rest, 2, 2, "walk EAST NORTH (metres; negative goes west or south)");
                return step with
                {
                    Kind = ScriptStepKind.Walk,
                    East = Number(rest[0], "metres east", -MaxWalkMetres, MaxWalkMetres),
                    North = Number(rest[1], "metres north", -MaxWalkMetres, MaxWalkMetres),
                };
            case "expect" or "expect-not":
                Count(word, rest, 1, 2, word + " \"visible text\" [SECONDS]");
                // Seconds stays null when the time is left out, which keeps that case apart from
                // an explicit 0.
                return step with
                {
                    Kind = word == "expect" ? ScriptStepKind.Expect : ScriptStepKind.ExpectNot,
                    Text = Quoted(word, rest[0]),
                    Seconds = rest.Count == 2 ? Number(rest[1], "seconds", 0, MaxWaitSeconds) : null,
                };
            case "locate":
                Count(word, rest, 1, 1, "locate \"visible text\"");
                return step with { Kind = ScriptStepKind.Locate, Text = Quoted(word, rest[0]) };
            case "screenshot":
                Count(word, rest, 1, 1, "screenshot FILE.png");
                // The name may be bare, or quoted when it contains spaces. Literal is used for the
                // quoted form because a star has no wildcard meaning here.
                var file = rest[0].Bare ?? rest[0].Text!.Literal;
                // The length test refuses a bare ".png", which has four characters and no name
                // before the extension.
                if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || file.Length < 5)
                    throw new LineError($"screenshot writes a PNG: name the file *.png, not '{file}'");
                return step with { Kind = ScriptStepKind.Screenshot, Path = file };
            case "quit":
                Count(word, rest, 0, 0, "quit");
                return step;
            default:
                throw new LineError($"unknown step '{word}' (steps: {StepNames})");
        }
    }

    // "50%,40%": both parts percentages of the window, 0 to 100.
    private static System.Numerics.Vector2 WindowPoint(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2) throw new LineError($"tap @ takes a point as X%,Y% (e.g. @50%,40%), not @{text}");
        return new System.Numerics.Vector2(Percent(parts[0]), Percent(parts[1]));
    }

    /// <summary>
    /// Turns a percentage into a fraction of the window, so "40%" gives 0.4.
    /// </summary>
    private static float Percent(string part)
    {
        if (!part.EndsWith('%') || !double.TryParse(part[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || v is < 0 or > 100)
            throw new LineError($"a point's part is a percentage of the window from 0% to 100%, not '{part}'");
        return (float)(v / 100);
    }

    /// <summary>
    /// Must run before a case indexes rest; the step name itself is not counted.
    /// </summary>
    private static void Count(string word, List<Token> rest, int min, int max, string usage)
    {
        if (rest.Count < min || rest.Count > max)
            throw new LineError(rest.Count < min ? $"{word} is missing its argument ({usage})" : $"{word} has too many arguments ({usage})");
    }

    private static ScriptText Quoted(string word, Token t) =>
        t.Text ?? throw new LineError($"{word} takes its text in double quotes, e.g. {word} \"{t.Bare}\"");

    /// <summary>
    /// Bounds are inclusive. The invariant culture makes '.' the decimal point on every machine,
    /// and the number styles refuse exponents such as 1e3.
    /// </summary>
    private static double Number(Token t, string what, double min, double max)
    {
        if (t.Bare == null || !double.TryParse(t.Bare, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v))
            throw new LineError($"expected a number of {what}, not {(t.Bare ?? t.Text!.ToString())}");
        if (v < min || v > max) throw new LineError($"{what} must be from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not {t.Bare}");
        return v;
    }

    // A word or a quoted text; quotes may sit anywhere a word can.
    private static List<Token> Tokenize(string line)
    {
        // For example, expect "Hello world" 5 gives a bare word, a quoted text and another bare
        // word.
        var tokens = new List<Token>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            if (line[i] == '"')
            {
                tokens.Add(ReadQuoted(line, ref i));
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                if (line[i] == '"') throw new LineError("a quote inside a word; put a space before the quoted text");
                i++;
            }
            tokens.Add(new Token(line[start..i], null));
        }
        return tokens;
    }

    /// <summary>
    /// Enters with i on the opening quote and leaves it just past the closing one. Parts are the
    /// pieces between bare stars, and the literal is the unescaped text with its stars: "a*b\*"
    /// gives the parts a and b* and the literal a*b*.
    /// </summary>
    private static Token ReadQuoted(string line, ref int i)
    {
        var parts = new List<string>();
        var part = new StringBuilder();
        var literal = new StringBuilder();
        i++; // opening quote
        while (true)
        {
            if (i >= line.Length) throw new LineError("the quoted text has no closing quote");
            char c = line[i++];
            if (c == '"') break;
            if (c == '\\')
            {
                // The line ends in a backslash, so there is no character left to escape.
                if (i >= line.Length) throw new LineError("the quoted text has no closing quote");
                char e = line[i++];
                if (e is not ('"' or '\\' or '*')) throw new LineError($"unknown escape \\{e} in quotes (use \\\" \\\\ or \\*)");
                part.Append(e);
                literal.Append(e);
                continue;
            }
            if (c == '*')
            {
                // A bare star closes the current piece, even an empty one, so there is one more
                // part than there are bare stars.
                parts.Add(part.ToString());
                part.Clear();
            }
            else part.Append(c);
            literal.Append(c);
        }
        if (i < line.Length && !char.IsWhiteSpace(line[i])) throw new LineError("text right after a closing quote; put a space between");
        // Tests the literal rather than the parts, so "*" is accepted although both its parts are
        // empty.
        if (literal.Length == 0) throw new LineError("the quoted text is empty");
        parts.Add(part.ToString());
        return new Token(null, new ScriptText([.. parts], literal.ToString()));
    }

    /// <summary>
    /// Exactly one of the two is set: Bare for an unquoted word, Text for a quoted one. Callers
    /// tell them apart by the null.
    /// </summary>
    private readonly record struct Token(string? Bare, ScriptText? Text);

    /// <summary>
    /// Knows only what is wrong; Parse adds where. It is private, so it must not escape Parse.
    /// </summary>
    private sealed class LineError(string message) : Exception(message);
}
