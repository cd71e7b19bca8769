namespace Sidestep.Platform.Json;

/// <summary>The one form of a message about a fault in a JSON file: the file, the place (JSON path, line and position) and the reason.</summary>
public static class JsonFaultText
{
    /// <summary>"file: $.ads.fill (line 3, position 7): reason", leaving out what is not known.</summary>
    public static string Compose(string sourceName, string? jsonPath, int? line, int? position, string reason)
    {
        var place = jsonPath ?? string.Empty;
        if (line is not null)
        {
            var at = position is null ? $"line {line}" : $"line {line}, position {position}";
            place = place.Length == 0 ? at : $"{place} ({at})";
        }

        return place.Length == 0 ? $"{sourceName}: {reason}" : $"{sourceName}: {place}: {reason}";
    }
}
