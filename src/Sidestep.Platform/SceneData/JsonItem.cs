namespace Sidestep.Platform.SceneData;

/// <summary>The kind of a value in a scene file.</summary>
internal enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>A named member of a JSON object, in the order it was written.</summary>
internal readonly record struct JsonMember(string Name, JsonItem Value);

/// <summary>
/// One value of a scene file with the line it starts on, so that every problem found later can
/// point at its place in the file. Objects keep their members in authored order.
/// </summary>
internal sealed class JsonItem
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

    /// <summary>1-based position of the value's first character in its line.</summary>
    public int Column { get; }

    /// <summary>The text of a string, or the literal text of a number.</summary>
    public string? Text { get; }

    public List<JsonMember> Members { get; private set; } = NoMembers;

    public List<JsonItem> Items { get; private set; } = NoItems;

    public bool IsNull => Kind == JsonKind.Null;

    public void SetMembers(List<JsonMember> members) => Members = members;

    public void SetItems(List<JsonItem> items) => Items = items;

    /// <summary>How the value reads in a message: "the text \"wide\"", "the number 3", "a list of 2 items".</summary>
    public string Describe() => Kind switch
    {
        JsonKind.String => $"the text \"{Shorten(Text!)}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        JsonKind.Null => "null",
        JsonKind.Array => Items.Count == 1 ? "a list of 1 item" : $"a list of {Items.Count} items",
        _ => "an object",
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";
}
