using System.Text;
using System.Text.Json;

namespace Sidestep.Platform.Automation;

/// <summary>A word of a script line: its value (quotes removed) and where it stands in the line.</summary>
internal sealed record ScriptToken(string Value, bool Quoted, int Start, int End);

/// <summary>
/// Splits one script line into words. Words are separated by spaces; a double-quoted part keeps its
/// spaces (<c>\"</c> and <c>\\</c> inside quotes stand for a quote and a backslash); a <c>#</c> at the
/// start of a word, outside quotes, begins a comment that runs to the end of the line.
/// </summary>
internal sealed class ScriptLexer
{
    private readonly string _line;
    private readonly string _source;
    private readonly int _lineNumber;
    private int _pos;

    public ScriptLexer(string line, string source, int lineNumber)
    {
        _line = line;
        _source = source;
        _lineNumber = lineNumber;
    }

    /// <summary>Where the next word starts (after spaces).</summary>
    public int Position
    {
        get
        {
            SkipSpaces();
            return _pos;
        }
    }

    /// <summary>True when only spaces or a comment are left.</summary>
    public bool AtEnd
    {
        get
        {
            SkipSpaces();
            return _pos >= _line.Length || _line[_pos] == '#';
        }
    }

    /// <summary>The source text from <paramref name="start"/> to the current position, trimmed.</summary>
    public string TextFrom(int start) => _line[start..Math.Min(_pos, _line.Length)].Trim();

    public ScriptException Error(string reason) => new(_source, _lineNumber, reason);

    /// <summary>The next word, or null at the end of the line (or at a comment).</summary>
    public ScriptToken? Next()
    {
        if (AtEnd)
        {
            return null;
        }

        var start = _pos;
        var value = new StringBuilder();
        var quotedParts = 0;
        var plainChars = 0;
        while (_pos < _line.Length && !char.IsWhiteSpace(_line[_pos]))
        {
            var c = _line[_pos];
            if (c != '"')
            {
                value.Append(c);
                plainChars++;
                _pos++;
                continue;
            }

            quotedParts++;
            _pos++;
            var closed = false;
            while (_pos < _line.Length)
            {
                c = _line[_pos++];
                if (c == '"')
                {
                    closed = true;
                    break;
                }

                if (c == '\\' && _pos < _line.Length && (_line[_pos] == '"' || _line[_pos] == '\\'))
                {
                    c = _line[_pos++];
                }

                value.Append(c);
            }

            if (!closed)
            {
                throw Error($"the text starting at column {start + 1} has no closing quote");
            }
        }

        return new ScriptToken(value.ToString(), quotedParts == 1 && plainChars == 0, start, _pos);
    }

    /// <summary>The next word without consuming it.</summary>
    public ScriptToken? Peek()
    {
        var saved = _pos;
        var token = Next();
        _pos = saved;
        return token;
    }

    /// <summary>The next word; an error naming <paramref name="what"/> when the line ends first.</summary>
    public ScriptToken Expect(string what) => Next() ?? throw Error($"{what} is missing");

    /// <summary>Reads one JSON value written in the line (an object, list, text, number or literal), returned as written.</summary>
    public string ReadJson()
    {
        SkipSpaces();
        var rest = _line[_pos..];
        var bytes = Encoding.UTF8.GetBytes(rest);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        try
        {
            if (!reader.Read())
            {
                throw Error("the JSON parameters are missing");
            }

            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                reader.Skip();
            }
        }
        catch (JsonException ex)
        {
            throw Error($"the JSON parameters are not valid JSON: {ex.Message}");
        }

        var consumed = (int)reader.BytesConsumed;
        var chars = Encoding.UTF8.GetCharCount(bytes, 0, consumed);
        var json = rest[..chars];
        _pos += chars;
        if (_pos < _line.Length && !char.IsWhiteSpace(_line[_pos]))
        {
            throw Error($"unexpected '{_line[_pos]}' after the JSON parameters");
        }

        return json.Trim();
    }

    private void SkipSpaces()
    {
        while (_pos < _line.Length && char.IsWhiteSpace(_line[_pos]))
        {
            _pos++;
        }
    }
}
