namespace Sidestep.Game.Config;

/// <summary>
/// A settings file that cannot be used. The message names the file, the place in it (a JSON path
/// such as <c>$.ads.testDeviceIds[1]</c>, and the line and position for a syntax fault) and the reason.
/// </summary>
public sealed class GameSettingsException : Exception
{
    public GameSettingsException(string sourceName, string? place, string reason)
        : base(place is null ? $"{sourceName}: {reason}" : $"{sourceName}: {place}: {reason}")
    {
        SourceName = sourceName;
        Place = place;
        Reason = reason;
    }

    /// <summary>The file (or other source) the settings came from.</summary>
    public string SourceName { get; }

    /// <summary>Where in the file the fault is, or null for the file as a whole.</summary>
    public string? Place { get; }

    public string Reason { get; }
}
