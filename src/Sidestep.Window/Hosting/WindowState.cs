using System.Text.Json;
using Sidestep.Platform.Core;

namespace Sidestep.Window.Hosting;

/// <summary>
/// The window's remembered size and fullscreen switch, kept in a small <c>window.json</c> in the data
/// folder (apart from the preference store). A missing or unreadable file gives the defaults and is
/// reported once; writes go to a temporary file renamed over the old one, so the file is never torn.
/// </summary>
internal sealed record WindowState(int Width, int Height, bool Fullscreen)
{
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const int MaxSide = 16384;

    public static WindowState Load(string? path, int defaultWidth, int defaultHeight, Log log)
    {
        var defaults = new WindowState(defaultWidth, defaultHeight, false);
        if (path is null || !File.Exists(path))
        {
            return defaults;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the top level is not an object");
            }

            var width = ReadInt(root, "width", defaultWidth);
            var height = ReadInt(root, "height", defaultHeight);
            var fullscreen = root.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowState(Math.Clamp(width, MinWidth, MaxSide), Math.Clamp(height, MinHeight, MaxSide), fullscreen);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Info($"The window size in '{path}' could not be read ({ex.Message}); the default size is used.");
            return defaults;
        }
    }

    public void Save(string? path, Log log)
    {
        if (path is null)
        {
            return;
        }

        var temp = path + ".tmp";
        try
        {
            var json = JsonSerializer.Serialize(new Dictionary<string, object> { ["width"] = Width, ["height"] = Height, ["fullscreen"] = Fullscreen });
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The window size could not be saved to '{path}': {ex.Message}");
        }
    }

    private static int ReadInt(JsonElement root, string name, int fallback)
    {
        if (!root.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var n))
        {
            throw new FormatException($"\"{name}\" is not a whole number");
        }

        return n;
    }
}
