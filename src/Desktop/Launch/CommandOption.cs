namespace Brunela.Desktop;

/// <summary>Reads the value of option <paramref name="name"/>: true with the value, or false with a one-line message.</summary>
public delegate bool ValueReader<T>(string name, string text, out T value, out string error);

/// <summary>
/// One row of the command line's table: the option's name, the value it takes (its placeholder in
/// the help, null for a flag), its help and what it sets in the options. Reading the value and
/// setting it are one step of the row, so the parser, the help and the README check all come from
/// the rows.
/// </summary>
public sealed class CommandOption
{
    private readonly Func<DesktopOptions, string, (DesktopOptions? Options, string? Error)> _apply;

    private CommandOption(string name, string? value, string help, Func<DesktopOptions, string, (DesktopOptions?, string?)> apply, string? shortName = null)
    {
        Name = name;
        ShortName = shortName;
        Value = value;
        Help = help;
        _apply = apply;
    }

    /// <summary>"--scene".</summary>
    public string Name { get; }

    /// <summary>A one-letter form ("-V"), or null.</summary>
    public string? ShortName { get; }

    /// <summary>The value's placeholder in the help ("NAME"); null for a flag.</summary>
    public string? Value { get; }

    public bool TakesValue => Value != null;

    /// <summary>The help's lines for the option; empty for one the help describes under another.</summary>
    public string Help { get; }

    /// <summary>An option without a value, with a one-letter form if <paramref name="shortName"/> is given.</summary>
    public static CommandOption Flag(string name, string help, Func<DesktopOptions, DesktopOptions> set, string? shortName = null) =>
        new(name, null, help, (o, _) => (set(o), null), shortName);

    /// <summary>An option with a value, read by <paramref name="read"/> and set by <paramref name="set"/>.</summary>
    public static CommandOption With<T>(string name, string value, string help, ValueReader<T> read, Func<DesktopOptions, T, DesktopOptions> set) =>
        new(name, value, help, (o, text) => read(name, text, out T v, out string error) ? (set(o, v), null) : (null, error));

    /// <summary>The options with this one set from <paramref name="text"/> (ignored for a flag), or why the value is refused.</summary>
    internal (DesktopOptions? Options, string? Error) Apply(DesktopOptions options, string text) => _apply(options, text);
}
