/*
 * Builds a path step by step, each call appending a member or index to the parent's path.
 */
namespace Sidestep.Platform.Json;

/// <summary>JSON paths in the form <c>$.ads.adapters[0].name</c>.</summary>
public static class JsonPaths
{
    public const string Root = "$";

    public static string Member(string parent, string name)
    {
        var plain = name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_');
        foreach (var c in name)
        {
            plain &= char.IsAsciiLetterOrDigit(c) || c == '_';
        }

        // An empty name or a leading digit forces quotes ("7up" gives $["7up"]); long quoted names
        // are cut, so two can share one path.
        return plain ? $"{parent}.{name}" : $"{parent}[\"{JsonQuote.Excerpt(name, 24).Replace("\"", "\\\"", StringComparison.Ordinal)}\"]";
    }

    public static string Item(string parent, int index) => $"{parent}[{index}]";
}
