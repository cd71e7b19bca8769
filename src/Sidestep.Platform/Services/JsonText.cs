using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sidestep.Platform.Services;

/// <summary>Writes texts as JSON strings, escaping only what JSON requires (quotes, backslashes, control characters).</summary>
internal static class JsonText
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Quote(string? text) => JsonSerializer.Serialize(text, Relaxed);
}
