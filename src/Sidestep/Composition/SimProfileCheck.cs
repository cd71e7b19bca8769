using System.Text.Json;

namespace Sidestep.Composition;

/// <summary>
/// Reads the simulation profile file given with --sim far enough to refuse a file that cannot be
/// read or is not a JSON object, naming the file, the line and the reason. The services read the
/// members themselves.
/// </summary>
internal static class SimProfileCheck
{
    /// <exception cref="BadInputException">The file cannot be read or is not a JSON object.</exception>
    public static string Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new BadInputException($"cannot read the simulation profile '{path}': {ex.Message}");
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new BadInputException($"{path}:1: the simulation profile must be a JSON object, not {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}");
            }
        }
        catch (JsonException ex)
        {
            var line = (ex.LineNumber ?? 0) + 1;
            throw new BadInputException($"{path}:{line}: the simulation profile is not valid JSON: {ex.Message}");
        }

        return text;
    }
}
