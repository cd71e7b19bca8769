using Sidestep.Platform.Json;

namespace Sidestep.Platform.Services;

/// <summary>
/// A simulation profile that cannot be used. The message names the file, the place in it (the JSON
/// path such as <c>$.ads.fill</c>, and the line and position where known) and the reason.
/// </summary>
public sealed class SimProfileException : JsonFileException
{
    public SimProfileException(string sourceName, string? jsonPath, int? line, int? position, string reason)
        : base(sourceName, jsonPath, line, position, reason)
    {
    }
}
