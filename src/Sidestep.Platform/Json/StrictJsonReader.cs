using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Sidestep.Platform.Json;

/// <summary>
/// The one reader of the game's JSON files (scene files, the build order, simulation profiles,
/// the settings file). It checks that the bytes are UTF-8, refuses a key written twice in one
/// object and an escape that is not a whole character (an unpaired surrogate such as \ud800), and
/// builds a tree of <see cref="JsonItem"/> with the line and character position of every value.
/// Every fault is a <see cref="JsonReadException"/> with the line, position, JSON path and reason.
/// </summary>
public static class StrictJsonReader
{
    /// <summary>Reads one JSON value (nothing but white space, and comments where allowed, after it).</summary>
    /// <exception cref="JsonReadException">The text is not valid for <paramref name="options"/>.</exception>
    public static JsonItem Parse(ReadOnlySpan<byte> utf8, JsonReadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            utf8 = utf8[3..];
        }

        var lines = new LineMap(utf8);
        CheckUtf8(utf8, lines);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = options.AllowComments ? JsonCommentHandling.Skip : JsonCommentHandling.Disallow,
            AllowTrailingCommas = options.AllowTrailingCommas,
            MaxDepth = options.MaxDepth,
        });
        var path = new PathStack();
        try
        {
            if (!reader.Read())
            {
                throw new JsonReadException(1, 1, JsonPaths.Root, "the file is empty");
            }

            var root = ReadValue(ref reader, lines, path);
            if (reader.Read())
            {
                var (line, column) = lines.At(reader.TokenStartIndex);
                throw new JsonReadException(line, column, JsonPaths.Root, "more content after the end of the JSON value");
            }

            return root;
        }
        catch (JsonException ex)
        {
            var (line, column) = lines.AtLineByte(ex.LineNumber ?? 0, ex.BytePositionInLine ?? 0);
            throw new JsonReadException(line, column, path.Compose(), SafeReason(ex.Message));
        }
    }

    /// <summary>Reads JSON text held in a string (tests, tools).</summary>
    public static JsonItem Parse(string text, JsonReadOptions options) => Parse(Encoding.UTF8.GetBytes(text), options);

    private static JsonItem ReadValue(ref Utf8JsonReader reader, LineMap lines, PathStack path)
    {
        var (line, column) = lines.At(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var item = new JsonItem(JsonKind.Object, line, column);
                var members = new List<JsonMember>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (keyLine, keyColumn) = lines.At(reader.TokenStartIndex);
                    var name = TextOf(ref reader, keyLine, keyColumn, path);
                    foreach (var m in members)
                    {
                        if (m.Name == name)
                        {
                            throw new JsonReadException(keyLine, keyColumn, path.Compose(), $"the key \"{JsonQuote.Excerpt(name, 24)}\" is written twice in one object");
                        }
                    }

                    path.PushMember(name);
                    reader.Read();
                    members.Add(new JsonMember(name, keyLine, keyColumn, ReadValue(ref reader, lines, path)));
                    path.Pop();
                }

                item.SetMembers(members);
                return item;
            }

            case JsonTokenType.StartArray:
            {
                var item = new JsonItem(JsonKind.Array, line, column);
                var items = new List<JsonItem>();
                while (true)
                {
                    path.PushItem(items.Count);
                    if (!reader.Read() || reader.TokenType == JsonTokenType.EndArray)
                    {
                        path.Pop();
                        break;
                    }

                    items.Add(ReadValue(ref reader, lines, path));
                    path.Pop();
                }

                item.SetItems(items);
                return item;
            }

            case JsonTokenType.String:
                return new JsonItem(JsonKind.String, line, column, TextOf(ref reader, line, column, path));
            case JsonTokenType.Number:
                return new JsonItem(JsonKind.Number, line, column, Encoding.UTF8.GetString(reader.ValueSpan));
            case JsonTokenType.True:
                return new JsonItem(JsonKind.True, line, column);
            case JsonTokenType.False:
                return new JsonItem(JsonKind.False, line, column);
            default:
                return new JsonItem(JsonKind.Null, line, column);
        }
    }

    // A string or key whose escapes do not make whole characters (\ud800 alone) cannot be read as text.
    private static string TextOf(ref Utf8JsonReader reader, int line, int column, PathStack path)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new JsonReadException(line, column, path.Compose(), "a text holds a \\u escape that is not a whole character (an unpaired surrogate such as \\ud800)");
        }
    }

    private static void CheckUtf8(ReadOnlySpan<byte> utf8, LineMap lines)
    {
        if (System.Text.Unicode.Utf8.IsValid(utf8))
        {
            return;
        }

        var offset = 0;
        while (offset < utf8.Length)
        {
            var status = Rune.DecodeFromUtf8(utf8[offset..], out _, out var consumed);
            if (status != OperationStatus.Done)
            {
                var (line, column) = lines.At(offset);
                throw new JsonReadException(line, column, JsonPaths.Root, $"the file is not UTF-8 text (byte 0x{utf8[offset]:X2} at byte offset {offset})");
            }

            offset += consumed;
        }
    }

    // The reader's messages end with " LineNumber: 0 | BytePositionInLine: 5." (the place is reported
    // separately) and may quote the rest of the file after the fault; quotes are cut to a few characters.
    internal static string SafeReason(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = (cut >= 0 ? message[..cut] : message).Trim();
        var b = new StringBuilder();
        var i = 0;
        while (i < text.Length && b.Length < 160)
        {
            var c = text[i];
            if (c != '\'')
            {
                b.Append(char.IsControl(c) ? ' ' : c);
                i++;
                continue;
            }

            var close = text.IndexOf('\'', i + 1);
            var inner = close < 0 ? text[(i + 1)..] : text[(i + 1)..close];
            b.Append('\'').Append(JsonQuote.Excerpt(inner, 6)).Append('\'');
            i = close < 0 ? text.Length : close + 1;
        }

        var reason = b.ToString().TrimEnd();
        return reason.EndsWith('.') ? reason[..^1] : reason;
    }

    /// <summary>The JSON path of the value being read, kept as a stack of members and items.</summary>
    private sealed class PathStack
    {
        private readonly List<(string? Name, int Index)> _parts = new();

        public void PushMember(string name) => _parts.Add((name, -1));

        public void PushItem(int index) => _parts.Add((null, index));

        public void Pop() => _parts.RemoveAt(_parts.Count - 1);

        public string Compose()
        {
            var path = JsonPaths.Root;
            foreach (var (name, index) in _parts)
            {
                path = name is null ? JsonPaths.Item(path, index) : JsonPaths.Member(path, name);
            }

            return path;
        }
    }
}
