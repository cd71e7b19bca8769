using System.Text;
using System.Text.Json;

namespace Sidestep.Platform.Services;

/// <summary>The kinds of JSON value.</summary>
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

/// <summary>A member of a JSON object, with the byte offset of its name.</summary>
internal readonly record struct JsonMember(string Name, int NameOffset, JsonNode Value);

/// <summary>
/// A JSON value that remembers where it stands in the source (byte offset), so that a fault found
/// while reading a value can be reported at its line and position. Strings keep their value and
/// numbers their exact text; an object's members keep their order. Duplicate member names are
/// refused while building.
/// </summary>
internal sealed class JsonNode
{
    private JsonNode(JsonKind kind, int offset, string? text, List<JsonMember>? members, List<JsonNode>? items)
    {
        Kind = kind;
        Offset = offset;
        Text = text;
        Members = members;
        Items = items;
    }

    public JsonKind Kind { get; }

    public int Offset { get; }

    /// <summary>A string's value or a number's text as written.</summary>
    public string? Text { get; }

    public List<JsonMember>? Members { get; }

    public List<JsonNode>? Items { get; }

    /// <summary>How the value reads in a message: "the text \"wifi\"", "the number 1.5", "an object", ...</summary>
    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "a list",
        JsonKind.String => $"the text {JsonText.Quote(Text)}",
        JsonKind.Number => $"the number {Text}",
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };

    /// <summary>Parses <paramref name="utf8"/> (one JSON value, nothing after it).</summary>
    /// <exception cref="JsonSyntaxFault">The text is not JSON, or an object repeats a member.</exception>
    public static JsonNode Parse(byte[] utf8)
    {
        var options = new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = 64,
        };
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            if (!reader.Read())
            {
                throw new JsonSyntaxFault(null, null, "the file holds no JSON value");
            }

            var root = ReadValue(ref reader, "$");
            if (reader.Read())
            {
                throw new JsonSyntaxFault(null, (int)reader.TokenStartIndex, "unexpected text after the end of the profile");
            }

            return root;
        }
        catch (JsonException ex)
        {
            throw new JsonSyntaxFault(ex, null, "not valid JSON: " + StripReaderPlace(ex.Message));
        }
    }

    private static JsonNode ReadValue(ref Utf8JsonReader reader, string path)
    {
        var offset = (int)reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<JsonMember>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString() ?? string.Empty;
                    var nameOffset = (int)reader.TokenStartIndex;
                    foreach (var seen in members)
                    {
                        if (seen.Name == name)
                        {
                            throw new JsonSyntaxFault(null, nameOffset, $"the member {JsonText.Quote(name)} appears twice in {path}");
                        }
                    }

                    reader.Read();
                    members.Add(new JsonMember(name, nameOffset, ReadValue(ref reader, JsonPaths.Member(path, name))));
                }

                return new JsonNode(JsonKind.Object, offset, null, members, null);
            case JsonTokenType.StartArray:
                var items = new List<JsonNode>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(ReadValue(ref reader, JsonPaths.Item(path, items.Count)));
                }

                return new JsonNode(JsonKind.Array, offset, null, null, items);
            case JsonTokenType.String:
                return new JsonNode(JsonKind.String, offset, reader.GetString(), null, null);
            case JsonTokenType.Number:
                return new JsonNode(JsonKind.Number, offset, Encoding.UTF8.GetString(reader.ValueSpan), null, null);
            case JsonTokenType.True:
                return new JsonNode(JsonKind.True, offset, null, null, null);
            case JsonTokenType.False:
                return new JsonNode(JsonKind.False, offset, null, null, null);
            default:
                return new JsonNode(JsonKind.Null, offset, null, null, null);
        }
    }

    // The reader's messages end with " LineNumber: 0 | BytePositionInLine: 5."; the place is
    // reported separately, 1-based and in characters.
    private static string StripReaderPlace(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd();
    }
}

/// <summary>A fault in the JSON text itself; carries the reader's error or a byte offset for the place.</summary>
internal sealed class JsonSyntaxFault : Exception
{
    public JsonSyntaxFault(JsonException? readerError, int? offset, string reason)
        : base(reason)
    {
        ReaderError = readerError;
        Offset = offset;
    }

    public JsonException? ReaderError { get; }

    public int? Offset { get; }
}

/// <summary>JSON paths in the form <c>$.ads.adapters[0].name</c>.</summary>
internal static class JsonPaths
{
    public static string Member(string parent, string name)
    {
        var plain = name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_');
        foreach (var c in name)
        {
            plain &= char.IsAsciiLetterOrDigit(c) || c == '_';
        }

        return plain ? $"{parent}.{name}" : $"{parent}[{JsonText.Quote(name)}]";
    }

    public static string Item(string parent, int index) => $"{parent}[{index}]";
}

/// <summary>Turns byte offsets of UTF-8 text into 1-based lines and character positions.</summary>
internal sealed class LineMap
{
    private readonly byte[] _utf8;
    private readonly List<int> _lineStarts = [0];

    public LineMap(byte[] utf8)
    {
        _utf8 = utf8;
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                _lineStarts.Add(i + 1);
            }
        }
    }

    public (int Line, int Position) At(int offset)
    {
        offset = Math.Clamp(offset, 0, _utf8.Length);
        var line = _lineStarts.BinarySearch(offset);
        if (line < 0)
        {
            line = ~line - 1;
        }

        return (line + 1, CharactersBetween(_lineStarts[line], offset) + 1);
    }

    /// <summary>The place of a 0-based line and 0-based byte position in it, as the JSON reader reports them.</summary>
    public (int Line, int Position) AtLineByte(long line, long bytePosition)
    {
        var index = (int)Math.Clamp(line, 0, _lineStarts.Count - 1);
        var start = _lineStarts[index];
        var end = (int)Math.Min(_utf8.Length, start + Math.Max(0, bytePosition));
        return (index + 1, CharactersBetween(start, end) + 1);
    }

    private int CharactersBetween(int start, int end)
    {
        var count = 0;
        for (var i = start; i < end; i++)
        {
            // Count every byte that starts a character (not a UTF-8 continuation byte).
            if ((_utf8[i] & 0xC0) != 0x80)
            {
                count++;
            }
        }

        return count;
    }
}
