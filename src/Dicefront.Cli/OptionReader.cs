using System.Globalization;

namespace Dicefront.Cli;

/// <summary>One option as given: its name without the dashes, and its value (null for a flag).</summary>
public readonly record struct GivenOption(string Name, string? Value);

/// <summary>
/// The command-line rules every Dicefront program follows. Options start with "--"; a value follows as
/// "--name value" or "--name=value" and may not be empty or start with "--"; a flag takes no value; an
/// option may be given once; anything else is refused with a message saying what is wrong. Values are
/// read strictly: numbers without spaces or stray signs, names of a fixed set in any case.
/// </summary>
public static class OptionReader
{
    /// <summary>The exit code of a program refusing its command line.</summary>
    public const int ExitBadUsage = 2;

    /// <summary>Splits the arguments into options; null and the message when one breaks the rules.</summary>
    public static (IReadOnlyList<GivenOption>? Options, string? Error) Read(
        IReadOnlyList<string> args, IReadOnlyCollection<string> flags, IReadOnlyCollection<string> valued)
    {
        var given = new List<GivenOption>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i] ?? "";
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                return (null, $"Unexpected argument '{arg}'. Options start with '--'.");

            string name;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            if (eq > 0)
            {
                name = arg[2..eq];
                inlineValue = arg[(eq + 1)..];
            }
            else
            {
                name = arg[2..];
            }

            bool isFlag = flags.Contains(name);
            if (!isFlag && !valued.Contains(name)) return (null, $"Unknown option --{name}.");
            if (!seen.Add(name)) return (null, $"Option --{name} is given more than once.");

            if (isFlag)
            {
                if (inlineValue is not null) return (null, $"Option --{name} takes no value.");
                given.Add(new GivenOption(name, null));
                continue;
            }

            string? value = inlineValue;
            if (value is null && i + 1 < args.Count && !(args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal))
                value = args[++i];
            if (string.IsNullOrEmpty(value)) return (null, $"Option --{name} needs a value.");
            given.Add(new GivenOption(name, value));
        }
        return (given, null);
    }

    /// <summary>The member of <paramref name="choices"/> that <paramref name="value"/> names, in any case; null for none.</summary>
    public static string? Choice(string value, IEnumerable<string> choices)
    {
        foreach (var choice in choices)
            if (string.Equals(choice, value, StringComparison.OrdinalIgnoreCase)) return choice;
        return null;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>: digits and, when negative numbers are allowed, a leading minus.</summary>
    public static bool TryInt(string value, int min, int max, out int result)
    {
        var style = min < 0 ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        return int.TryParse(value, style, CultureInfo.InvariantCulture, out result) && result >= min && result <= max;
    }

    /// <summary>A finite decimal number (a point, no exponent, no spaces) above <paramref name="min"/> and at most <paramref name="max"/>.</summary>
    public static bool TryNumber(string value, double min, double max, out double result) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out result)
        && double.IsFinite(result) && result > min && result <= max;
}
