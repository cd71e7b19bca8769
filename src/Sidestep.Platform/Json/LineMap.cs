namespace Sidestep.Platform.Json;

/// <summary>Turns byte offsets of UTF-8 text into 1-based lines and character positions.</summary>
internal sealed class LineMap
{
    private readonly byte[] _utf8;
    private readonly List<int> _lineStarts = [0];

    public LineMap(ReadOnlySpan<byte> utf8)
    {
        _utf8 = utf8.ToArray();
        for (var i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                _lineStarts.Add(i + 1);
            }
        }
    }

    public (int Line, int Position) At(long offset)
    {
        var at = (int)Math.Clamp(offset, 0, _utf8.Length);
        var line = _lineStarts.BinarySearch(at);
        if (line < 0)
        {
            line = ~line - 1;
        }

        return (line + 1, CharactersBetween(_lineStarts[line], at) + 1);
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
