/*
 * Fixes the grammar of step scripts: how a line becomes a ScriptStep, and how a bad line is
 * reported. Most tests feed text to StepScript.Parse and look at the steps or at the
 * ScriptException it throws; One does this for a single line. Parsing is all or nothing, so a
 * fault in one line yields no steps and names the line and source. The last test takes the text
 * pattern of a parsed step and tries it against visible texts.
 */
using Troveline.Platform.Input;
using Troveline.Platform.Script;

namespace Troveline.Platform.Tests.Script;

public class ScriptParseTests
{
    /// <summary>
    /// Assert.Single also fails when a line gives no step or more than one.
    /// </summary>
    private static ScriptStep One(string line) => Assert.Single(StepScript.Parse(line).Steps);

    /// <summary>
    /// These strings are escaped twice, once for C# and once for the script: \\\" here is \" in the
    /// script and a plain quote in the result.
    /// </summary>
    public static TheoryData<string, ScriptStepKind, string?> TextSteps => new()
    {
        { "tap \"Sign in\"", ScriptStepKind.TapText, "Sign in" },
        { "  tap   \"Create an account\"  ", ScriptStepKind.TapText, "Create an account" },
        { "tap \"Say \\\"hi\\\" to C:\\\\temp\"", ScriptStepKind.TapText, "Say \"hi\" to C:\\temp" },
        { "type \"ann smith\"", ScriptStepKind.Type, "ann smith" },
        { "type \"a*b\\*c\"", ScriptStepKind.Type, "a*b*c" },
        { "expect \"Welcome! Create a workspace\"", ScriptStepKind.Expect, "Welcome! Create a workspace" },
        { "expect-not \"Signing in...\"", ScriptStepKind.ExpectNot, "Signing in..." },
    };

    [Theory]
    [MemberData(nameof(TextSteps))]
    public void Quoted_texts_keep_spaces_and_escaped_quotes(string line, ScriptStepKind kind, string? text)
    {
        var step = One(line);
        Assert.Equal(kind, step.Kind);
        // Literal is the text with escapes resolved; an escaped star and a bare star both come out
        // as a star, so "a*b\*c" reads a*b*c.
        Assert.Equal(text, step.Text!.Literal);
        // Source keeps the line as written, apart from the spaces around it.
        Assert.Equal(line.Trim(), step.Source);
    }

    /// <summary>
    /// Names and modifiers ignore case, Esc is another name for Escape, and modifiers are joined by
    /// plus signs before the key.
    /// </summary>
    [Theory]
    [InlineData("key Escape", Key.Escape, KeyModifiers.None)]
    [InlineData("key enter", Key.Enter, KeyModifiers.None)]
    [InlineData("key Esc", Key.Escape, KeyModifiers.None)]
    [InlineData("key Backspace", Key.Backspace, KeyModifiers.None)]
    [InlineData("key F2", Key.F2, KeyModifiers.None)]
    [InlineData("key ctrl+a", Key.A, KeyModifiers.Ctrl)]
    [InlineData("key Ctrl+Shift+Tab", Key.Tab, KeyModifiers.Ctrl | KeyModifiers.Shift)]
    [InlineData("key alt+F4", Key.F4, KeyModifiers.Alt)]
    public void Keys_take_names_in_any_case_with_modifiers(string line, Key key, KeyModifiers mods)
    {
        var step = One(line);
        Assert.Equal((ScriptStepKind.Key, key, mods), (step.Kind, step.Key, step.Modifiers));
    }

    [Fact]
    public void Every_other_step_form_reads_its_arguments()
    {
        var s = StepScript.Parse("""
            tap #safe-area/nav/spaces
            tap @25%,62.5%
            wait 1.5
            frames 3
            walk -10 25.5
            expect "Nearby" 12
            screenshot shots/nearby.png
            screenshot "my shots/spaces.png"
            quit
            """).Steps;

        Assert.Equal(ScriptStepKind.TapPath, s[0].Kind);
        Assert.Equal("safe-area/nav/spaces", s[0].Path);
        // Percentages are stored as fractions of the window: 25%,62.5% becomes (0.25, 0.625).
        Assert.Equal((ScriptStepKind.TapPoint, new System.Numerics.Vector2(0.25f, 0.625f)), (s[1].Kind, s[1].Point));
        Assert.Equal((ScriptStepKind.Wait, 1.5), (s[2].Kind, s[2].Seconds!.Value));
        Assert.Equal((ScriptStepKind.Frames, 3), (s[3].Kind, s[3].Frames));
        // Walk takes metres east first, then north; negative values go west or south.
        Assert.Equal((ScriptStepKind.Walk, -10.0, 25.5), (s[4].Kind, s[4].East, s[4].North));
        // The number after an expected text is that step's own time limit in seconds. Left out, it
        // stays null, as the last assertion shows.
        Assert.Equal(12.0, s[5].Seconds);
        Assert.Equal("shots/nearby.png", s[6].Path);
        Assert.Equal("my shots/spaces.png", s[7].Path);
        Assert.Equal(ScriptStepKind.Quit, s[8].Kind);
        Assert.Null(One("expect \"x\"").Seconds);
    }

    [Fact]
    public void Blank_lines_and_comments_are_skipped_but_counted()
    {
        var steps = StepScript.Parse("# a first run\n\n  # indented comment\r\ntap \"Go\"\r\n\n   \nquit\n").Steps;

        Assert.Equal([4, 7], steps.Select(s => s.Line));
    }

    /// <summary>
    /// Each row pairs a faulty line with a part of the message it must cause, from word splitting
    /// and quoting to argument counts, number ranges and file names.
    /// </summary>
    [Theory]
    [InlineData("tapp \"Go\"", "unknown step 'tapp'")]
    [InlineData("tap", "tap is missing its argument")]
    [InlineData("tap \"a\" \"b\"", "tap has too many arguments")]
    [InlineData("tap Go", "tap takes a quoted visible text, #node/path or @X%,Y%")]
    [InlineData("tap #", "tap takes a quoted visible text, #node/path or @X%,Y%")]
    [InlineData("tap @50%", "takes a point as X%,Y%")]
    [InlineData("tap @50,40%", "a percentage of the window from 0% to 100%, not '50'")]
    [InlineData("tap @50%,101%", "not '101%'")]
    [InlineData("tap \"Go", "no closing quote")]
    [InlineData("tap \"Go\\", "no closing quote")]
    [InlineData("tap \"\"", "the quoted text is empty")]
    [InlineData("tap \"a\\nb\"", "unknown escape \\n")]
    [InlineData("tap \"Go\"now", "text right after a closing quote")]
    [InlineData("tap x\"Go\"", "a quote inside a word")]
    [InlineData("\"tap\"", "starts with a step name")]
    [InlineData("type hello", "type takes its text in double quotes")]
    [InlineData("key \"Escape\"", "key takes a key name without quotes")]
    [InlineData("key Hyper", "'Hyper' is not a key")]
    [InlineData("key 5", "'5' is not a key")]
    [InlineData("key meta+a", "'meta' is not a modifier")]
    [InlineData("key ctrl+", "names no key")]
    [InlineData("wait soon", "expected a number of seconds, not soon")]
    [InlineData("wait -1", "seconds must be from 0 to 3600")]
    [InlineData("wait 1,5", "expected a number")]
    [InlineData("frames 0", "frames must be from 1")]
    [InlineData("frames 2.5", "frames takes a whole number")]
    [InlineData("walk 10", "walk is missing its argument")]
    [InlineData("walk 10 north", "expected a number of metres north")]
    [InlineData("walk 20000 0", "metres east must be from -10000 to 10000")]
    [InlineData("expect \"x\" later", "expected a number of seconds")]
    [InlineData("expect-not Busy", "expect-not takes its text in double quotes")]
    [InlineData("screenshot shot.jpg", "name the file *.png")]
    [InlineData("screenshot", "screenshot is missing its argument")]
    [InlineData("quit now", "quit has too many arguments")]
    public void A_bad_line_fails_the_whole_script_naming_its_line(string bad, string why)
    {
        // The bad line comes third, after a valid step and a comment, so its number shows that
        // comments are counted and that valid steps do not rescue the script.
        var e = Assert.Throws<ScriptException>(() => StepScript.Parse($"tap \"Go\"\n# fine so far\n{bad}\nquit", "first.txt"));

        Assert.Equal(3, e.Line);
        Assert.StartsWith("first.txt:3: ", e.Message);
        Assert.Contains(why, e.Message);
        // The message has three parts: source and line number, the reason, and the offending line
        // itself, trimmed.
        Assert.EndsWith(bad.Trim(), e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_script_error_naming_it()
    {
        // The random part of the name makes sure no such file exists.
        var path = Path.Combine(Path.GetTempPath(), $"tl-no-script-{Guid.NewGuid():N}.txt");
        var e = Assert.Throws<ScriptException>(() => StepScript.Load(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// A pattern must cover the whole text, case included. A star may stand for nothing, as in
    /// "abc", but the fixed parts must follow in order without overlapping: ab*ba needs four
    /// characters, so "aba" fails.
    /// </summary>
    [Theory]
    [InlineData("Nearby", "Nearby", true)]
    [InlineData("Nearby", "Nearby things", false)]
    [InlineData("nearby", "Nearby", false)]
    [InlineData("* m NE", "42 m NE", true)]
    [InlineData("* m NE", "42 m NNE", false)]
    [InlineData("* m NE", "1.2 km NE", false)]
    [InlineData("Welcome*", "Welcome! Create a workspace", true)]
    [InlineData("*", "anything", true)]
    [InlineData("a*b*c", "abc", true)]
    [InlineData("a*b*c", "axxbyyc", true)]
    [InlineData("a*b*c", "acb", false)]
    [InlineData("ab*ba", "aba", false)]
    [InlineData("5 \\* 2", "5 * 2", true)]
    [InlineData("5 \\* 2", "5 x 2", false)]
    public void Texts_match_whole_visible_texts_with_stars_as_wildcards(string pattern, string text, bool matches)
    {
        // The pattern goes through the parser, so the escape that makes a star literal is tested
        // together with the matching.
        var step = One($"expect \"{pattern}\"");
        Assert.Equal(matches, step.Text!.Matches(text));
    }
}
