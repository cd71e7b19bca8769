using System.Collections;
using System.Globalization;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Automation;

/// <summary>
/// How scripts see values: invariant text, as .NET prints them (numbers round-trip, flags
/// "True"/"False"), scene objects by path. Two values match when their texts are equal, when both
/// are flags that agree (ignoring case), or when both read as the same number ("1" and "1.0").
/// </summary>
public static class ValueText
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "True" : "False",
        GameObject go => go.Path,
        Component c => c.GameObject is null ? c.GetType().Name : $"{c.GameObject.Path} ({c.GetType().Name})",
        Transform t => t.GameObject.Path,
        IFormattable f => f.ToString(null, Inv),
        IEnumerable list => FormatList(list),
        _ => value.ToString() ?? string.Empty,
    };

    public static bool Matches(string actual, string expected)
    {
        if (string.Equals(actual, expected, StringComparison.Ordinal))
        {
            return true;
        }

        if (bool.TryParse(actual, out var a) && bool.TryParse(expected, out var e))
        {
            return a == e;
        }

        return double.TryParse(actual, NumberStyles.Float, Inv, out var x)
            && double.TryParse(expected, NumberStyles.Float, Inv, out var y)
            && x == y;
    }

    private static string FormatList(IEnumerable list)
    {
        var parts = new List<string>();
        foreach (var item in list)
        {
            parts.Add(Format(item));
        }

        return "[" + string.Join(", ", parts) + "]";
    }
}
