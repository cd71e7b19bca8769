/*
 * Builds the tree in one forward pass over the UTF-8 bytes. Parse scans the bytes once for line
 * starts, then ReadValue calls itself for nested values, moving one shared reader and asking
 * LineMap where each token begins. Both the reader's own syntax errors and those found here leave
 * through Syntax, so they share one message form. Positions count bytes, not characters, in both
 * cases.
 */
using System.Text;
using System.Text.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Reads the text of a scene file into a tree of <see cref="JsonItem"/> with line numbers.
/// Comments (// and /* */) and trailing commas are allowed; a key written twice in one object is
/// an error. A syntax error becomes a <see cref="Core.SceneLoadException"/> with the line and position.
/// </summary>
internal static class JsonTreeReader
{
    /// <summary>
    /// Nesting deeper than 128 makes the reader throw, which also bounds the recursion of
    /// ReadValue.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    public static JsonItem Parse(string fileName, ReadOnlySpan<byte> utf8)
    {
        // The reader rejects a byte order mark, so it is cut off before the line map is built. Map
        // and reader must see the same span, or their offsets would disagree.
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        var lines = new LineMap(utf8);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
            {
                throw new Core.SceneLoadException($"Scene file '{fileName}' can't be loaded: the file is empty.");
            }

            var root = ReadValue(ref reader, lines, fileName);
            // Reading on past the root is what makes trailing content an error; whitespace and
            // comments there are skipped.
            if (reader.Read())
            {
                var (line, column) = lines.Locate(reader.TokenStartIndex);
                throw Syntax(fileName, line, column, "more content after the end of the scene");
            }

            return root;
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            var column = (int)(ex.BytePositionInLine ?? 0) + 1;
            throw Syntax(fileName, line, column, CleanMessage(ex.Message));
        }
    }

    public static JsonItem Parse(string fileName, string text) => Parse(fileName, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last one, so the caller's
    /// next Read reaches the following item or the closing bracket.
    /// </summary>
    private static JsonItem ReadValue(ref Utf8JsonReader reader, LineMap lines, string fileName)
    {
        var (line, column) = lines.Locate(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var item = new JsonItem(JsonKind.Object, line, column);
                var members = new List<JsonMember>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (keyLine, keyColumn) = lines.Locate(reader.TokenStartIndex);
                    var name = reader.GetString()!;
                    foreach (var m in members)
                    {
                        if (m.Name == name)
                        {
                            throw Syntax(fileName, keyLine, keyColumn, $"the key \"{name}\" is written twice in one object");
                        }
                    }

                    // Steps from the key to its value, as ReadValue requires.
                    reader.Read();
                    members.Add(new JsonMember(name, ReadValue(ref reader, lines, fileName)));
                }

                item.SetMembers(members);
                return item;
            }

            case JsonTokenType.StartArray:
            {
                var item = new JsonItem(JsonKind.Array, line, column);
                var items = new List<JsonItem>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(ReadValue(ref reader, lines, fileName));
                }

                item.SetItems(items);
                return item;
            }

            case JsonTokenType.String:
                return new JsonItem(JsonKind.String, line, column, reader.GetString());
            case JsonTokenType.Number:
                // Keeps the digits as written, so 1.50 stays "1.50" and no precision is lost here.
                return new JsonItem(JsonKind.Number, line, column, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return new JsonItem(JsonKind.True, line, column);
            case JsonTokenType.False:
                return new JsonItem(JsonKind.False, line, column);
            default:
                return new JsonItem(JsonKind.Null, line, column);
        }
    }

    private static Core.SceneLoadException Syntax(string fileName, int line, int column, string reason) =>
        new($"Scene file '{fileName}' can't be loaded: line {line}, position {column}: invalid JSON: {reason}");

    private static string CleanMessage(string message)
    {
        // The library appends its zero-based place to the message. It is cut off because Syntax
        // already gives the one-based place.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = (cut >= 0 ? message[..cut] : message).Trim();
        return text.EndsWith('.') ? text[..^1] : text;
    }

    /// <summary>Turns byte offsets into 1-based lines and positions.</summary>
    private sealed class LineMap
    {
        /// <summary>
        /// Offset of each line's first byte, in ascending order as the binary search needs. The
        /// leading 0 gives every offset a line.
        /// </summary>
        private readonly List<int> _starts = [0];

        public LineMap(ReadOnlySpan<byte> utf8)
        {
            for (var i = 0; i < utf8.Length; i++)
            {
                if (utf8[i] == (byte)'\n')
                {
                    _starts.Add(i + 1);
                }
            }
        }

        public (int Line, int Column) Locate(long offset)
        {
            var index = _starts.BinarySearch((int)offset);
            if (index < 0)
            {
                index = ~index - 1;
            }

            return (index + 1, (int)offset - _starts[index] + 1);
        }
    }
}
