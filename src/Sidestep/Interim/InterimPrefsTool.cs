/*
 * Reads and writes preferences from the command line by matching the first argument together with
 * the exact argument count, so a known word with too few or too many arguments ends at the usage
 * line. Results go to stdout and complaints to stderr, which keeps the output of a successful
 * command clean for a caller that reads it. Set checks the text against the named type before
 * anything reaches the store, so a refused value leaves the old one in place.
 */
using System.Globalization;

namespace Sidestep.Interim;

/// <summary>
/// The <c>prefs</c> subcommand over the interim in-memory store: <c>list</c> prints
/// <c>KEY TYPE VALUE</c> lines, <c>get KEY</c> prints the value alone (exit 1 when never written),
/// <c>set int|float|text KEY VALUE</c> stores a value (exit 2 for a value of the wrong kind).
/// </summary>
internal static class InterimPrefsTool
{
    public static int Run(IReadOnlyList<string> args, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        // The store is looked up by the folder's full path, so commands in one process that name
        // the same folder share their values.
        var store = MemoryPrefStore.ForFolder(dataDir);
        switch (args.Count > 0 ? args[0] : string.Empty)
        {
            case "list" when args.Count == 1:
                foreach (var (key, type, value) in store.Entries())
                {
                    stdout.WriteLine($"{key} {type} {value}");
                }

                return 0;
            case "get" when args.Count == 2:
            {
                var value = store.Get(args[1]);
                if (value is null)
                {
                    stderr.WriteLine($"sidestep: the preference '{args[1]}' was never written");
                    return 1;
                }

                stdout.WriteLine(MemoryPrefStore.Format(value));
                return 0;
            }

            case "set" when args.Count == 4:
                return Set(store, args[1], args[2], args[3], stderr);
            default:
                stderr.WriteLine("sidestep: usage: sidestep prefs list | get KEY | set int|float|text KEY VALUE");
                return 2;
        }
    }

    private static int Set(MemoryPrefStore store, string type, string key, string value, TextWriter stderr)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (type)
        {
            // A failed guard falls on to the unguarded case of the same type below: "12.5" fails
            // here and ends in the "int" error, not in the unknown-type one.
            case "int" when int.TryParse(value, NumberStyles.Integer, inv, out var i):
                store.SetInt(key, i);
                return 0;
            // The finite check also refuses "NaN" and text that parses to infinity; the invariant
            // culture makes "1.5" valid on any machine and "1,5" invalid.
            case "float" when float.TryParse(value, NumberStyles.Float, inv, out var f) && float.IsFinite(f):
                store.SetFloat(key, f);
                return 0;
            case "text":
                store.SetString(key, value);
                return 0;
            case "int":
                stderr.WriteLine($"sidestep: prefs set int {key}: '{value}' is not a whole number");
                return 2;
            case "float":
                stderr.WriteLine($"sidestep: prefs set float {key}: '{value}' is not a number");
                return 2;
            default:
                stderr.WriteLine($"sidestep: prefs set: the type must be int, float or text, not '{type}'");
                return 2;
        }
    }
}
