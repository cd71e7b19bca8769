using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sidestep.Platform.Prefs;

/// <summary>
/// Reads and writes the preference file: one JSON object, UTF-8, of this shape:
/// <code>
/// {
///   "version": 1,
///   "values": {
///     "level": { "type": "int", "value": 3 },
///     "MusicVolume": { "type": "float", "value": 0.75 },
///     "IsPrivacyPolicySet": { "type": "text", "value": "true" }
///   }
/// }
/// </code>
/// Keys are written in ordinal order. <c>type</c> is <c>int</c>, <c>float</c> or <c>text</c>.
/// An int value is a JSON integer in the 32-bit range; a float value is a JSON number written in the
/// shortest form that reads back to the same 32-bit float, or one of the texts <c>"NaN"</c>,
/// <c>"Infinity"</c>, <c>"-Infinity"</c>; a text value is a JSON string. JSON numbers never depend on
/// the user's locale. Reading is strict: anything else (a missing or unknown member, a key given
/// twice, a value of the wrong kind or out of range, trailing content) makes the whole file unreadable,
/// and the reason names the line and position.
/// </summary>
internal static class PrefsFileFormat
{
    public const int Version = 1;

    /// <summary>Files larger than this are refused as unreadable rather than read into memory.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        MaxDepth = 8,
    };

    /// <summary>Creates a writer to hand back to <see cref="Write"/> each time; it is reset before each use.</summary>
    public static Utf8JsonWriter CreateWriter(IBufferWriter<byte> output) => new(output, WriterOptions);

    /// <summary>Writes <paramref name="values"/> through <paramref name="writer"/>, which must be reset on an empty buffer.</summary>
    public static void Write(Utf8JsonWriter writer, SortedDictionary<string, PrefValue> values)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WriteStartObject("values");
        foreach (var (key, value) in values)
        {
            writer.WriteStartObject(key);
            writer.WriteString("type", value.Kind.Word());
            switch (value.Kind)
            {
                case PrefKind.Int:
                    writer.WriteNumber("value", value.IntValue);
                    break;
                case PrefKind.Float:
                    WriteFloat(writer, value.FloatValue);
                    break;
                default:
                    writer.WriteString("value", value.TextValue);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsNaN(value))
        {
            writer.WriteString("value", NaNText);
        }
        else if (float.IsPositiveInfinity(value))
        {
            writer.WriteString("value", PositiveInfinityText);
        }
        else if (float.IsNegativeInfinity(value))
        {
            writer.WriteString("value", NegativeInfinityText);
        }
        else
        {
            writer.WriteNumber("value", value);
        }
    }

    /// <summary>
    /// Reads a whole file into <paramref name="values"/> (cleared first). On failure returns false,
    /// leaves <paramref name="values"/> empty and gives the reason, with line and position where it
    /// has one, in <paramref name="error"/>.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, SortedDictionary<string, PrefValue> values, out string error)
    {
        values.Clear();
        var content = bytes;
        var bomLength = 0;
        if (content.StartsWith("\uFEFF"u8))
        {
            bomLength = 3;
            content = content[3..];
        }

        if (content.IsEmpty)
        {
            error = "the file is empty";
            return false;
        }

        try
        {
            var reader = new Utf8JsonReader(content, ReaderOptions);
            ReadRoot(ref reader, values);
            error = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            values.Clear();
            error = (e.LineNumber is { } line ? Where(line, e.BytePositionInLine ?? 0) : string.Empty) + TrimReason(e.Message);
            return false;
        }
        catch (FormatProblem e)
        {
            values.Clear();
            error = Where(bytes, bomLength + e.Offset) + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // A text whose bytes are not valid UTF-8.
            values.Clear();
            error = TrimReason(e.Message);
            return false;
        }
    }

    private static void ReadRoot(ref Utf8JsonReader reader, SortedDictionary<string, PrefValue> values)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new FormatProblem("the file must hold one JSON object", reader.TokenStartIndex);
        }

        var sawVersion = false;
        var sawValues = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var nameOffset = reader.TokenStartIndex;
            var name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "version":
                    Once(ref sawVersion, name, nameOffset);
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var version))
                    {
                        throw new FormatProblem("'version' must be a whole number", reader.TokenStartIndex);
                    }

                    if (version != Version)
                    {
                        throw new FormatProblem($"version {version} is not one this program reads (it reads {Version})", reader.TokenStartIndex);
                    }

                    break;
                case "values":
                    Once(ref sawValues, name, nameOffset);
                    ReadValues(ref reader, values);
                    break;
                default:
                    throw new FormatProblem($"unknown member '{name}' (expected 'version' and 'values')", nameOffset);
            }
        }

        if (!sawVersion)
        {
            throw new FormatProblem("the member 'version' is missing", reader.TokenStartIndex);
        }

        if (!sawValues)
        {
            throw new FormatProblem("the member 'values' is missing", reader.TokenStartIndex);
        }

        if (reader.Read())
        {
            throw new FormatProblem("unexpected content after the JSON object", reader.TokenStartIndex);
        }
    }

    private static void ReadValues(ref Utf8JsonReader reader, SortedDictionary<string, PrefValue> values)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new FormatProblem("'values' must be an object", reader.TokenStartIndex);
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var keyOffset = reader.TokenStartIndex;
            var key = reader.GetString()!;
            if (values.ContainsKey(key))
            {
                throw new FormatProblem($"the key '{key}' appears twice", keyOffset);
            }

            reader.Read();
            values.Add(key, ReadEntry(ref reader, key));
        }
    }

    private static PrefValue ReadEntry(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new FormatProblem($"the key '{key}' must hold an object with a 'type' and a 'value'", reader.TokenStartIndex);
        }

        var entryOffset = reader.TokenStartIndex;
        string? type = null;
        long typeOffset = 0;
        var sawValue = false;
        long valueOffset = 0;
        var valueToken = JsonTokenType.None;
        var intOk = false;
        var intValue = 0;
        var floatOk = false;
        var floatValue = 0f;
        string? text = null;

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var nameOffset = reader.TokenStartIndex;
            var name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case "type":
                    if (type is not null)
                    {
                        throw new FormatProblem($"'type' appears twice for the key '{key}'", nameOffset);
                    }

                    if (reader.TokenType != JsonTokenType.String)
                    {
                        throw new FormatProblem($"the type of '{key}' must be \"int\", \"float\" or \"text\"", reader.TokenStartIndex);
                    }

                    typeOffset = reader.TokenStartIndex;
                    type = reader.GetString()!;
                    break;
                case "value":
                    if (sawValue)
                    {
                        throw new FormatProblem($"'value' appears twice for the key '{key}'", nameOffset);
                    }

                    sawValue = true;
                    valueOffset = reader.TokenStartIndex;
                    valueToken = reader.TokenType;
                    if (valueToken == JsonTokenType.Number)
                    {
                        intOk = reader.TryGetInt32(out intValue);
                        floatOk = reader.TryGetSingle(out floatValue) && float.IsFinite(floatValue);
                    }
                    else if (valueToken == JsonTokenType.String)
                    {
                        text = reader.GetString()!;
                    }
                    else
                    {
                        throw new FormatProblem($"the value of '{key}' must be a number or a text", valueOffset);
                    }

                    break;
                default:
                    throw new FormatProblem($"unknown member '{name}' for the key '{key}' (expected 'type' and 'value')", nameOffset);
            }
        }

        if (type is null)
        {
            throw new FormatProblem($"the key '{key}' has no 'type'", entryOffset);
        }

        if (!sawValue)
        {
            throw new FormatProblem($"the key '{key}' has no 'value'", entryOffset);
        }

        if (!PrefKinds.TryParseWord(type, out var kind))
        {
            throw new FormatProblem($"the key '{key}' has the unknown type '{type}' (expected int, float or text)", typeOffset);
        }

        switch (kind)
        {
            case PrefKind.Int:
                if (!intOk)
                {
                    throw new FormatProblem($"the value of '{key}' is not a 32-bit integer", valueOffset);
                }

                return PrefValue.FromInt(intValue);
            case PrefKind.Float:
                if (valueToken == JsonTokenType.String)
                {
                    return text switch
                    {
                        NaNText => PrefValue.FromFloat(float.NaN),
                        PositiveInfinityText => PrefValue.FromFloat(float.PositiveInfinity),
                        NegativeInfinityText => PrefValue.FromFloat(float.NegativeInfinity),
                        _ => throw new FormatProblem($"the value of '{key}' is not a float", valueOffset),
                    };
                }

                if (!floatOk)
                {
                    throw new FormatProblem($"the value of '{key}' is outside the float range", valueOffset);
                }

                return PrefValue.FromFloat(floatValue);
            default:
                if (valueToken != JsonTokenType.String)
                {
                    throw new FormatProblem($"the value of '{key}' is not a text", valueOffset);
                }

                return PrefValue.FromText(text!);
        }
    }

    private static void Once(ref bool seen, string name, long offset)
    {
        if (seen)
        {
            throw new FormatProblem($"'{name}' appears twice", offset);
        }

        seen = true;
    }

    private static string Where(long zeroBasedLine, long zeroBasedBytePosition) =>
        $"line {zeroBasedLine + 1}, position {zeroBasedBytePosition + 1}: ";

    private static string Where(ReadOnlySpan<byte> bytes, long offset)
    {
        var before = bytes[..(int)Math.Min(offset, bytes.Length)];
        var line = before.Count((byte)'\n');
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return Where(line, before.Length - lineStart);
    }

    /// <summary>The reader's message without its own trailing line and position, and without the final stop.</summary>
    private static string TrimReason(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var reason = cut >= 0 ? message[..cut] : message;
        return reason.TrimEnd().TrimEnd('.');
    }

    /// <summary>A well-formed JSON file that is not a preference file; carries the byte offset of the culprit.</summary>
    private sealed class FormatProblem(string message, long offset) : Exception(message)
    {
        public long Offset { get; } = offset;
    }
}
