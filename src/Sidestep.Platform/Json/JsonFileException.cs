namespace Sidestep.Platform.Json;

/// <summary>
/// A JSON file that cannot be used. The message names the file, the place in it (the JSON path
/// such as <c>$.ads.fill</c>, and the line and position where known) and the reason.
/// </summary>
public abstract class JsonFileException : Exception
{
    protected JsonFileException(string sourceName, string? jsonPath, int? line, int? position, string reason)
        : base(JsonFaultText.Compose(sourceName, jsonPath, line, position, reason))
    {
        SourceName = sourceName;
        JsonPath = jsonPath;
        Line = line;
        Position = position;
        Reason = reason;
    }

    /// <summary>The file (or other source) the text came from.</summary>
    public string SourceName { get; }

    /// <summary>The JSON path of the faulty value, or null for a fault in the file as a whole.</summary>
    public string? JsonPath { get; }

    /// <summary>1-based line of the fault, where known.</summary>
    public int? Line { get; }

    /// <summary>1-based character position in the line, where known.</summary>
    public int? Position { get; }

    public string Reason { get; }
}
