using System.Text.Json;
using Sidestep.Platform.Core;

namespace Sidestep.Window.Hosting;

/// <summary>
/// The window's remembered size and fullscreen switch, kept in a small <c>window.json</c> in the data
/// folder (apart from the preference store), with the anti-aliasing setting (<c>"antiAliasing"</c>:
/// <c>"auto"</c>, <c>"off"</c> or <c>"on"</c>) and what the host learnt of the renderer last time
/// (<c>"softwareRenderer"</c>), so the next start picks its anti-aliasing before the window opens. A missing or unreadable file gives the defaults and is
/// reported once; writes go to a temporary file renamed over the old one, so the file is never torn.
/// </summary>
internal sealed record WindowState(int Width, int Height, bool Fullscreen)
{
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const int MaxSide = 16384;

    /// <summary>The player's anti-aliasing choice; <see cref="AntiAliasing.Auto"/> lets the host decide from the renderer.</summary>
    public AntiAliasing AntiAliasing { get; init; }

    /// <summary>True when the last run drew on a software renderer, false on a graphics card, null when not known yet.</summary>
    public bool? SoftwareRenderer { get; init; }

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
            return new WindowState(Math.Clamp(width, MinWidth, MaxSide), Math.Clamp(height, MinHeight, MaxSide), fullscreen)
            {
                AntiAliasing = ReadAntiAliasing(root),
                SoftwareRenderer = root.TryGetProperty("softwareRenderer", out var s) && s.ValueKind is JsonValueKind.True or JsonValueKind.False ? s.GetBoolean() : null,
            };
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
            var values = new Dictionary<string, object>
            {
                ["width"] = Width,
                ["height"] = Height,
                ["fullscreen"] = Fullscreen,
                ["antiAliasing"] = AntiAliasingText(AntiAliasing),
            };
            if (SoftwareRenderer is { } software)
            {
                values["softwareRenderer"] = software;
            }

            var json = JsonSerializer.Serialize(values);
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

    private static AntiAliasing ReadAntiAliasing(JsonElement root)
    {
        if (!root.TryGetProperty("antiAliasing", out var value))
        {
            return AntiAliasing.Auto;
        }

        return value.ValueKind == JsonValueKind.String ? value.GetString() switch
        {
            "auto" => AntiAliasing.Auto,
            "off" => AntiAliasing.Off,
            "on" => AntiAliasing.On,
            _ => throw new FormatException("\"antiAliasing\" is not \"auto\", \"off\" or \"on\""),
        } : throw new FormatException("\"antiAliasing\" is not \"auto\", \"off\" or \"on\"");
    }

    private static string AntiAliasingText(AntiAliasing value) => value switch
    {
        AntiAliasing.Off => "off",
        AntiAliasing.On => "on",
        _ => "auto",
    };
}
