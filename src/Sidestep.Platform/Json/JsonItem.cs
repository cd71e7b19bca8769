namespace Sidestep.Platform.Json;

/// <summary>The kind of a JSON value.</summary>
public enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>A named member of a JSON object, in the order it was written, with the place of its name.</summary>
public readonly record struct JsonMember(string Name, int Line, int Column, JsonItem Value);

/// <summary>
/// One JSON value with the line and position it starts at, so that every problem found later can
/// point at its place in the file. Objects keep their members in authored order; strings keep
/// their value and numbers their exact text.
/// </summary>
public sealed class JsonItem
{
    private static readonly List<JsonMember> NoMembers = new();
    private static readonly List<JsonItem> NoItems = new();

    public JsonItem(JsonKind kind, int line, int column, string? text = null)
    {
        Kind = kind;
        Line = line;
        Column = column;
        Text = text;
    }

    public JsonKind Kind { get; }

    /// <summary>1-based line of the value's first character.</summary>
    public int Line { get; }

    /// <summary>1-based character position of the value's first character in its line.</summary>
    public int Column { get; }

    /// <summary>The text of a string, or the literal text of a number.</summary>
    public string? Text { get; }

    /// <summary>An object's members in authored order (empty for other kinds).</summary>
    public List<JsonMember> Members { get; private set; } = NoMembers;

    /// <summary>A list's items (empty for other kinds).</summary>
    public List<JsonItem> Items { get; private set; } = NoItems;

    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>"line 3, position 7".</summary>
    public string Place => $"line {Line}, position {Column}";

    internal void SetMembers(List<JsonMember> members) => Members = members;

    internal void SetItems(List<JsonItem> items) => Items = items;

    /// <summary>How the value reads in a message: "the text \"wide\"", "the number 3", "a list of 2 items".</summary>
    public string Describe() => Kind switch
    {
        JsonKind.String => $"the text \"{Shorten(Text!)}\"",
        JsonKind.Number => $"the number {Shorten(Text!)}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        JsonKind.Null => "null",
        JsonKind.Array => Items.Count == 1 ? "a list of 1 item" : $"a list of {Items.Count} items",
        _ => "an object",
    };

    /// <summary>How the value reads without showing it, for values that must stay private: "a text", "a number".</summary>
    public string DescribeKind() => Kind switch
    {
        JsonKind.String => "a text",
        JsonKind.Number => "a number",
        JsonKind.True or JsonKind.False => "a flag",
        JsonKind.Null => "null",
        JsonKind.Array => "a list",
        _ => "an object",
    };

    private static string Shorten(string text) => JsonQuote.Excerpt(text, 40);
}
