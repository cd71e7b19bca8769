using System.Globalization;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Prefs;

/// <summary>
/// The <c>prefs</c> command: reads and writes the preference store of a data folder by hand.
/// <c>list</c> prints <c>KEY TYPE VALUE</c> lines in key order; <c>get KEY</c> prints the value
/// alone; <c>set int|float|text KEY VALUE</c> writes one value. Numbers are read and printed in the
/// invariant form (a point before the decimals), whatever the user's locale. Control characters in
/// what <c>list</c> prints are escaped (as in the log), so one entry is always one line; a key is
/// a non-empty word without spaces or control characters.
/// </summary>
public static class PrefsTool
{
    public const string Usage = "usage: sidestep prefs list | get KEY | set int|float|text KEY VALUE";

    public const int Ok = 0;
    public const int NotFound = 1;
    public const int BadUsage = 2;

    /// <summary>
    /// Runs the command given by <paramref name="args"/> (the words after <c>prefs</c>) on the store in
    /// <paramref name="dataDir"/>. Exit status: 0 done; 1 <c>get</c> of a key that was never written;
    /// 2 bad usage, a value that does not read as its type, or a <c>set</c> that could not be saved.
    /// Problems with the store's files are printed to <paramref name="stderr"/>.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);

        if (args.Count == 0)
        {
            return UsageError(stderr, "prefs: a command is needed");
        }

        switch (args[0])
        {
            case "list" when args.Count == 1:
                return List(dataDir, stdout, stderr);
            case "get" when args.Count == 2:
                return Get(args[1], dataDir, stdout, stderr);
            case "set" when args.Count == 4:
                return Set(args[1], args[2], args[3], dataDir, stderr);
            case "help" or "--help" or "-h" when args.Count == 1:
                stdout.WriteLine(Usage);
                return Ok;
            case "list" or "get" or "set":
                return UsageError(stderr, $"prefs {args[0]}: wrong number of arguments");
            default:
                return UsageError(stderr, $"prefs: unknown command '{args[0]}'");
        }
    }

    private static int List(string dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var log = ErrorsTo(stderr);
        using var store = FilePrefStore.OpenReadOnly(dataDir, log);
        foreach (var (key, value) in store.Snapshot())
        {
            stdout.WriteLine($"{LogText.Escape(key)} {value.Kind.Word()} {LogText.Escape(value.FormatInvariant())}");
        }

        return Ok;
    }

    private static int Get(string key, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        using var log = ErrorsTo(stderr);
        using var store = FilePrefStore.OpenReadOnly(dataDir, log);
        if (!store.TryGet(key, out var value))
        {
            stderr.WriteLine($"prefs get: '{LogText.Escape(key)}' was never written");
            return NotFound;
        }

        stdout.WriteLine(value.FormatInvariant());
        return Ok;
    }

    private static int Set(string typeWord, string key, string text, string dataDir, TextWriter stderr)
    {
        if (!PrefKinds.TryParseWord(typeWord, out var kind))
        {
            return UsageError(stderr, $"prefs set: '{typeWord}' is not a type; use int, float or text");
        }

        if (KeyProblem(key) is { } badKey)
        {
            stderr.WriteLine($"prefs set: {badKey}");
            return BadUsage;
        }

        if (!TryParseValue(kind, text, out var value, out var problem))
        {
            stderr.WriteLine($"prefs set: {problem}");
            return BadUsage;
        }

        using var log = ErrorsTo(stderr);
        using var store = new FilePrefStore(dataDir, log);
        if (!store.IsPersistent)
        {
            stderr.WriteLine($"prefs set: '{LogText.Escape(key)}' was not saved: the store in {dataDir} cannot be written now");
            return BadUsage;
        }

        switch (value.Kind)
        {
            case PrefKind.Int:
                store.SetInt(key, value.IntValue);
                break;
            case PrefKind.Float:
                store.SetFloat(key, value.FloatValue);
                break;
            default:
                store.SetString(key, value.TextValue);
                break;
        }

        if (store.HasUnsavedChanges)
        {
            stderr.WriteLine($"prefs set: '{LogText.Escape(key)}' was not saved");
            return BadUsage;
        }

        return Ok;
    }

    /// <summary>Why <paramref name="key"/> cannot name a preference, or null when it can.</summary>
    public static string? KeyProblem(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            return "the key is empty";
        }

        foreach (var c in key)
        {
            if (char.IsWhiteSpace(c) || LogText.IsControl(c))
            {
                return $"the key '{LogText.Escape(key)}' has a space or a control character; a key is one word";
            }
        }

        return null;
    }

    private const NumberStyles FloatStyles = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    private static bool TryParseValue(PrefKind kind, string text, out PrefValue value, out string problem)
    {
        problem = string.Empty;
        value = default;
        switch (kind)
        {
            case PrefKind.Int:
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i))
                {
                    value = PrefValue.FromInt(i);
                    return true;
                }

                problem = IsWholeNumber(text)
                    ? $"'{LogText.Escape(text)}' is outside the integer range ({int.MinValue} to {int.MaxValue})"
                    : $"'{LogText.Escape(text)}' is not an integer";
                return false;
            case PrefKind.Float:
                if (!float.TryParse(text, FloatStyles, CultureInfo.InvariantCulture, out var f))
                {
                    problem = $"'{LogText.Escape(text)}' is not a number (decimals follow a point, as in 0.5)";
                    return false;
                }

                if (!float.IsFinite(f))
                {
                    problem = $"'{LogText.Escape(text)}' is not a finite number in the float range";
                    return false;
                }

                value = PrefValue.FromFloat(f);
                return true;
            default:
                value = PrefValue.FromText(text);
                return true;
        }
    }

    private static bool IsWholeNumber(string text)
    {
        var digits = text.AsSpan();
        if (digits.Length > 0 && (digits[0] == '-' || digits[0] == '+'))
        {
            digits = digits[1..];
        }

        return digits.Length > 0 && !digits.ContainsAnyExceptInRange('0', '9');
    }

    private static int UsageError(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        stderr.WriteLine(Usage);
        return BadUsage;
    }

    /// <summary>A log for the store whose error lines go to the tool's standard error.</summary>
    private static Log ErrorsTo(TextWriter stderr)
    {
        var log = Log.InMemory();
        log.Written += entry =>
        {
            if (entry.Level == LogLevel.Error)
            {
                stderr.WriteLine(entry.Text);
            }
        };
        return log;
    }
}
