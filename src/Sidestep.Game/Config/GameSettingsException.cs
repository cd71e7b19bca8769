using Sidestep.Platform.Json;

namespace Sidestep.Game.Config;

/// <summary>
/// A settings file that cannot be used. The message names the file, the place in it (a JSON path
/// such as <c>$.ads.testDeviceIds[1]</c> with its line and position) and the reason.
/// </summary>
public sealed class GameSettingsException : JsonFileException
{
    public GameSettingsException(string sourceName, string? place, string reason, int? line = null, int? position = null)
        : base(sourceName, place, line, position, reason)
    {
    }

    /// <summary>The JSON path of the fault, or null for the file as a whole.</summary>
    public string? Place => JsonPath;
}
