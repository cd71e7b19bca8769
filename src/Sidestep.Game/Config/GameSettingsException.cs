namespace Sidestep.Game.Config;

/// <summary>
/// A settings file that cannot be used. The message names the file, the place in it (a JSON path
/// such as <c>$.ads.testDeviceIds[1]</c> with its line and position) and the reason.
/// </summary>
public sealed class GameSettingsException : Exception
{
    public GameSettingsException(string sourceName, string? place, string reason, int? line = null, int? position = null)
        : base(Platform.Json.JsonFaultText.Compose(sourceName, place, line, position, reason))
    {
        SourceName = sourceName;
        Place = place;
        Line = line;
        Position = position;
        Reason = reason;
    }

    /// <summary>The file (or other source) the settings came from.</summary>
    public string SourceName { get; }

    /// <summary>The JSON path of the fault, or null for the file as a whole.</summary>
    public string? Place { get; }

    /// <summary>1-based line of the fault, where known.</summary>
    public int? Line { get; }

    /// <summary>1-based character position in the line, where known.</summary>
    public int? Position { get; }

    public string Reason { get; }
}
