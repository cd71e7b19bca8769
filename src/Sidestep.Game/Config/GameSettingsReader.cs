using System.Text;
using System.Text.Json;

namespace Sidestep.Game.Config;

/// <summary>
/// Reads <c>settings.json</c>: strict JSON (no comments, no trailing commas), every member
/// required, unknown or repeated members refused, every value checked for its form. A fault is
/// reported with the file, the JSON path (and the line and position of a syntax fault) and the
/// reason. The analytics key's value never appears in a message.
/// </summary>
internal sealed class GameSettingsReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string _source;

    private GameSettingsReader(string source) => _source = source;

    public static GameSettings Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new GameSettingsException(path, null, "cannot read the settings file: " + ex.Message);
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            throw new GameSettingsException(path, null, $"not UTF-8 text (bad byte at offset {ex.Index})");
        }

        return Parse(text.TrimStart('\uFEFF'), path);
    }

    public static GameSettings Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException ex)
        {
            var place = ex.LineNumber is { } line
                ? $"line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}"
                : null;
            throw new GameSettingsException(sourceName, place, "not valid JSON: " + FirstSentence(ex.Message));
        }

        using (document)
        {
            return new GameSettingsReader(sourceName).ReadRoot(document.RootElement);
        }
    }

    private GameSettings ReadRoot(JsonElement root)
    {
        const string path = "$";
        var members = Members(root, path, "analytics", "ads", "pages");
        var analytics = Members(members["analytics"], path + ".analytics", "apiKey");
        var apiKey = ReadApiKey(analytics["apiKey"], path + ".analytics.apiKey");
        var ads = ReadAds(members["ads"], path + ".ads");
        var pages = Members(members["pages"], path + ".pages", "store", "privacyPolicy");
        var store = ReadUrl(pages["store"], path + ".pages.store");
        var privacy = ReadUrl(pages["privacyPolicy"], path + ".pages.privacyPolicy");
        return new GameSettings(apiKey, ads, store, privacy);
    }

    private AdSettings ReadAds(JsonElement element, string path)
    {
        var members = Members(element, path, "networkName", "bannerKeyword", "testDeviceIds", "testUnits", "units");
        var networkName = ReadText(members["networkName"], path + ".networkName");
        var keyword = ReadText(members["bannerKeyword"], path + ".bannerKeyword");

        var devicesPath = path + ".testDeviceIds";
        var devices = ReadTextList(members["testDeviceIds"], devicesPath);
        if (devices.Count != 2)
        {
            throw Fault(devicesPath, $"expected exactly 2 test device identifiers, found {devices.Count}");
        }

        for (var i = 0; i < devices.Count; i++)
        {
            if (!IsUpperHex32(devices[i]))
            {
                throw Fault($"{devicesPath}[{i}]", "a test device identifier must be 32 upper-case hexadecimal characters");
            }
        }

        var testPath = path + ".testUnits";
        var test = Members(members["testUnits"], testPath, "interstitial", "rewarded", "banner", "appOpen");
        var testUnits = new AdTestUnits(
            ReadText(test["interstitial"], testPath + ".interstitial"),
            ReadText(test["rewarded"], testPath + ".rewarded"),
            ReadText(test["banner"], testPath + ".banner"),
            ReadText(test["appOpen"], testPath + ".appOpen"));

        var unitsPath = path + ".units";
        var units = Members(members["units"], unitsPath, "interstitial1", "interstitial2", "rewarded1", "rewarded2", "banner1", "banner2", "bannerMrec", "appOpen");
        var unitSettings = new AdUnitSettings(
            ReadTextList(units["interstitial1"], unitsPath + ".interstitial1"),
            ReadTextList(units["interstitial2"], unitsPath + ".interstitial2"),
            ReadTextList(units["rewarded1"], unitsPath + ".rewarded1"),
            ReadTextList(units["rewarded2"], unitsPath + ".rewarded2"),
            ReadText(units["banner1"], unitsPath + ".banner1"),
            ReadText(units["banner2"], unitsPath + ".banner2"),
            ReadText(units["bannerMrec"], unitsPath + ".bannerMrec"),
            ReadText(units["appOpen"], unitsPath + ".appOpen"));

        return new AdSettings(networkName, keyword, devices, testUnits, unitSettings);
    }

    private Dictionary<string, JsonElement> Members(JsonElement element, string path, params string[] names)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Fault(path, $"expected an object, found {Kind(element)}");
        }

        var found = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
        {
            if (Array.IndexOf(names, member.Name) < 0)
            {
                throw Fault(path, $"unknown member \"{member.Name}\" (expected {string.Join(", ", names)})");
            }

            if (!found.TryAdd(member.Name, member.Value))
            {
                throw Fault(path, $"member \"{member.Name}\" is given twice");
            }
        }

        foreach (var name in names)
        {
            if (!found.ContainsKey(name))
            {
                throw Fault(path, $"missing member \"{name}\"");
            }
        }

        return found;
    }

    private string ReadText(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            throw Fault(path, $"expected a text, found {Kind(element)}");
        }

        var text = element.GetString()!;
        if (text.Trim().Length == 0)
        {
            throw Fault(path, "the text is empty");
        }

        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                throw Fault(path, "the text holds a control character");
            }
        }

        return text;
    }

    private List<string> ReadTextList(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Fault(path, $"expected a list of texts, found {Kind(element)}");
        }

        var list = new List<string>();
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            list.Add(ReadText(item, $"{path}[{i}]"));
            i++;
        }

        return list;
    }

    private string ReadApiKey(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.String)
        {
            throw Fault(path, $"expected a text, found {Kind(element)}");
        }

        // The value is a secret: the message says what is wrong, never what was found.
        var key = element.GetString()!;
        if (key.Length != 36 || !Guid.TryParseExact(key, "D", out _))
        {
            throw Fault(path, "the analytics API key must be a 36-character UUID text (8-4-4-4-12 hexadecimal digits)");
        }

        return key;
    }

    private string ReadUrl(JsonElement element, string path)
    {
        var text = ReadText(element, path);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw Fault(path, "expected an absolute http or https address");
        }

        return text;
    }

    private static bool IsUpperHex32(string text)
    {
        if (text.Length != 32)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'A' and <= 'F'))
            {
                return false;
            }
        }

        return true;
    }

    private static string Kind(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a flag",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    private GameSettingsException Fault(string path, string reason) => new(_source, path, reason);
}
