using Sidestep.Platform.Core;
using Sidestep.Platform.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Reads the text of a scene file (or the build order) with the shared JSON reader: comments and
/// trailing commas are allowed, a key written twice in one object is an error, and every syntax
/// fault becomes a <see cref="SceneLoadException"/> with the line and position.
/// </summary>
internal static class SceneJson
{
    public static JsonItem Parse(string fileName, ReadOnlySpan<byte> utf8, string what = "Scene file", string verb = "loaded")
    {
        try
        {
            return StrictJsonReader.Parse(utf8, JsonReadOptions.Authored);
        }
        catch (JsonReadException ex)
        {
            throw new SceneLoadException($"{what} '{fileName}' can't be {verb}: {ex.Place}: invalid JSON: {ex.Reason}");
        }
    }
}
