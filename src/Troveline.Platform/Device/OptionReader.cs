using System.Collections.ObjectModel;

namespace Troveline.Platform.Device;

/// <summary>Walks a command line one argument at a time, splitting <c>--name=value</c> from <c>--name value</c>.
/// What to do with each option is the caller's: it takes the value with <see cref="Value"/> or leaves the
/// argument alone with <see cref="Keep"/>.</summary>
/// <example><code>
/// var reader = new OptionReader(args);
/// while (reader.MoveNext())
/// {
///     switch (reader.Name)
///     {
///         case "--size": size = reader.Value(n => new ArgumentException($"{n} needs a value")); break;
///         default: reader.Keep(); break;
///     }
/// }
/// </code></example>
public sealed class OptionReader
{
    private readonly IReadOnlyList<string> _args;
    private readonly List<string> _kept = [];
    private int _index = -1;
    private bool _valueTaken;

    public OptionReader(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _args = args;
        Rest = new ReadOnlyCollection<string>(_kept);
    }

    /// <summary>The current argument as given.</summary>
    public string Current { get; private set; } = "";

    /// <summary>The part before the first '=' of an argument that starts with "--" and names something before
    /// it; otherwise the whole argument.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The text after that '=' (possibly empty); null when the value, if any, is the next argument.</summary>
    public string? InlineValue { get; private set; }

    /// <summary>The arguments passed to <see cref="Keep"/>, in their order. A live view: it grows as reading goes on.</summary>
    public IReadOnlyList<string> Rest { get; }

    /// <summary>Moves to the next argument not yet taken as a value; false at the end.</summary>
    public bool MoveNext()
    {
        if (_index + 1 >= _args.Count)
        {
            _index = _args.Count;
            return false;
        }
        _index++;
        _valueTaken = false;
        Current = _args[_index];
        int eq = Current.IndexOf('=');
        if (Current.StartsWith("--", StringComparison.Ordinal) && eq > 2)
        {
            Name = Current[..eq];
            InlineValue = Current[(eq + 1)..];
        }
        else
        {
            Name = Current;
            InlineValue = null;
        }
        return true;
    }

    /// <summary>The current option's value: the inline one, else the next argument, which is then skipped.
    /// <paramref name="missing"/> gets <see cref="Name"/> and builds what to throw when there is no next argument
    /// or <paramref name="acceptNext"/> refuses it.</summary>
    public string Value(Func<string, Exception> missing, Func<string, bool>? acceptNext = null)
    {
        ArgumentNullException.ThrowIfNull(missing);
        RequireCurrent();
        if (_valueTaken) throw new InvalidOperationException($"The value of {Name} was already taken; take it once and keep it.");
        _valueTaken = true;
        if (InlineValue != null) return InlineValue;
        if (_index + 1 >= _args.Count || (acceptNext != null && !acceptNext(_args[_index + 1])))
            throw missing(Name);
        return _args[++_index];
    }

    /// <summary>Leaves the current argument for someone else: it is added to <see cref="Rest"/> unchanged.</summary>
    public void Keep()
    {
        RequireCurrent();
        _kept.Add(Current);
    }

    private void RequireCurrent()
    {
        if (_index < 0 || _index >= _args.Count)
            throw new InvalidOperationException("There is no current argument; call MoveNext first and use the reader only while it returns true.");
    }
}
