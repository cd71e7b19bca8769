namespace Sidestep.Platform.Json;

/// <summary>
/// Text that is not valid JSON for its reader: bad syntax, a repeated key, an unpaired surrogate
/// escape, bytes that are not UTF-8. Carries the 1-based line and position, the JSON path of the
/// value being read (<c>$.ads.units</c>) and the reason; the reason quotes at most a few characters
/// of the file.
/// </summary>
public sealed class JsonReadException : Exception
{
    public JsonReadException(int line, int column, string path, string reason)
        : base($"line {line}, position {column}: {reason}")
    {
        Line = line;
        Column = column;
        JsonPath = path;
        Reason = reason;
    }

    public int Line { get; }

    public int Column { get; }

    /// <summary>The JSON path of the value being read when the fault was found ("$" for the whole text).</summary>
    public string JsonPath { get; }

    public string Reason { get; }

    /// <summary>"line 3, position 7".</summary>
    public string Place => $"line {Line}, position {Column}";
}
