/*
 * Checks how OptionReader walks an argument list, splitting options from their values and
 * collecting what the caller keeps. Read is a small client of the reader: it advances with
 * MoveNext, then either takes the value or keeps the argument, and flattens the outcome into one
 * string for the tables to compare. The last test drives the reader directly to check calls made
 * out of order.
 */
using Troveline.Platform.Device;

namespace Troveline.Platform.Tests.Device;

public class OptionReaderTests
{
    /// <summary>
    /// Passes the option name on as the message, so a test can tell that the reader threw the
    /// caller's exception and for which option.
    /// </summary>
    private sealed class MissingValue(string name) : Exception(name);

    // --v and --w take a value; everything else is kept. Returns "name:value" for each value taken, then "|" and the kept arguments.
    private static string Read(string[] args, Func<string, bool>? acceptNext = null)
    {
        var reader = new OptionReader(args);
        var taken = new List<string>();
        while (reader.MoveNext())
        {
            // Value may move the reader on by one argument when no inline value is present, so a
            // taken value is not seen again by the loop.
            if (reader.Name is "--v" or "--w") taken.Add($"{reader.Name}:{reader.Value(n => new MissingValue(n), acceptNext)}");
            else reader.Keep();
        }
        return string.Join(" ", taken) + "|" + string.Join(" ", reader.Rest);
    }

    [Theory]
    [InlineData(new[] { "--v", "1" }, "--v:1|")]
    [InlineData(new[] { "--v=1" }, "--v:1|")]
    [InlineData(new[] { "--v=a=b" }, "--v:a=b|")]
    [InlineData(new[] { "--v=", "x" }, "--v:|x")]            // an empty inline value does not take the next argument
    [InlineData(new[] { "--v", "--w" }, "--v:--w|")]         // without a check the next argument is taken whatever it is
    [InlineData(new[] { "--v", "" }, "--v:|")]
    [InlineData(new[] { "a", "--x=1", "--v", "2", "-v=3", "--=4", "b", "--w=5" }, "--v:2 --w:5|a --x=1 -v=3 --=4 b")]
    [InlineData(new string[0], "|")]
    public void Splits_names_from_values_and_keeps_the_rest_in_order(string[] args, string expected) =>
        Assert.Equal(expected, Read(args));

    [Theory]
    [InlineData(new[] { "--v" }, "--v")]
    [InlineData(new[] { "a", "--w=1", "--v" }, "--v")]
    public void A_value_missing_at_the_end_throws_what_the_caller_built(string[] args, string name) =>
        Assert.Equal(name, Assert.Throws<MissingValue>(() => Read(args)).Message);

    [Theory]
    [InlineData(new[] { "--v", "--w" }, null)]
    [InlineData(new[] { "--v", "" }, null)]
    [InlineData(new[] { "--v", "x" }, "--v:x|")]
    [InlineData(new[] { "--v=--w" }, "--v:--w|")]            // an inline value is never checked
    [InlineData(new[] { "--v=" }, "--v:|")]
    public void A_refused_next_argument_counts_as_missing(string[] args, string? expected)
    {
        // Refuses empty strings and further options. Only a separate next argument is put to it,
        // which is why --v=--w still passes.
        static bool Plain(string next) => next.Length != 0 && !next.StartsWith("--", StringComparison.Ordinal);
        if (expected == null) Assert.Equal("--v", Assert.Throws<MissingValue>(() => Read(args, Plain)).Message);
        else Assert.Equal(expected, Read(args, Plain));
    }

    [Fact]
    public void Misuse_fails_loudly()
    {
        var reader = new OptionReader(["--v", "1", "2"]);
        // There is no current argument before the first MoveNext, so there is nothing to keep.
        Assert.Throws<InvalidOperationException>(reader.Keep);
        Assert.True(reader.MoveNext());
        Assert.Equal("1", reader.Value(n => new MissingValue(n)));
        // A second Value for the same option throws and does not consume "2", which the next
        // MoveNext still finds.
        Assert.Throws<InvalidOperationException>(() => reader.Value(n => new MissingValue(n)));
        Assert.True(reader.MoveNext());
        Assert.Equal("2", reader.Current);
        Assert.False(reader.MoveNext());
        Assert.Throws<InvalidOperationException>(reader.Keep);
        // "2" was passed over without Keep, so it is not in Rest, and the refused Keep calls added
        // nothing.
        Assert.Empty(reader.Rest);
    }
}
