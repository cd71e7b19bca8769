/*
 * Turns the bytes of a settings file into a GameSettings, or stops at the first fault found in
 * them with a GameSettingsException. Load and the text overload of Parse both end in the byte
 * overload, which parses the whole document into a JsonItem tree before an instance walks it from
 * ReadRoot downwards. Members checks an object's shape and returns its values by name, and the
 * Read methods then check single values. The JSON path is built by hand and passed down beside
 * each element, so that Fault can join it with the element's position and the source name, the
 * instance's only state.
 */
using Sidestep.Platform.Files;
using Sidestep.Platform.Json;

namespace Sidestep.Game.Config;

/// <summary>
/// Reads <c>settings.json</c> with the shared JSON reader: strict JSON (no comments, no trailing
/// commas), every member required, unknown or repeated members refused, every value checked for its
/// form. A fault is reported with the file, the JSON path, the line and position and the reason. The
/// analytics key's value never appears in a message.
/// </summary>
internal sealed class GameSettingsReader
{
    private readonly string _source;

    private GameSettingsReader(string source) => _source = source;

    /// <summary>
    /// The path doubles as the source name in messages. A read failure has no place inside the
    /// file, so its JSON path is null and no line or column is given.
    /// </summary>
    public static GameSettings Load(string path) =>
        Parse(InputFile.ReadAllBytes(path, reason => new GameSettingsException(path, null, "cannot read the settings file: " + reason)), path);

    public static GameSettings Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(System.Text.Encoding.UTF8.GetBytes(json), sourceName);
    }

    /// <summary>
    /// Only the JSON parse sits inside the try: syntax faults are translated here, while faults in
    /// the content are already thrown as GameSettingsException by the walk.
    /// </summary>
    public static GameSettings Parse(byte[] utf8, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        ArgumentNullException.ThrowIfNull(sourceName);
        JsonItem root;
        try
        {
            root = StrictJsonReader.Parse(utf8, JsonReadOptions.Strict);
        }
        catch (JsonReadException ex)
        {
            // The reason quotes at most a few characters of the file, so a key after the fault never shows.
            throw new GameSettingsException(sourceName, ex.JsonPath, "not valid JSON: " + ex.Reason, ex.Line, ex.Column);
        }

        return new GameSettingsReader(sourceName).ReadRoot(root);
    }

    private GameSettings ReadRoot(JsonItem root)
    {
        const string path = "$";
        // The root's shape is settled before any value is read, so a missing "pages" is reported
        // ahead of a blank app name.
        var members = Members(root, path, "app", "analytics", "ads", "pages");
        var app = Members(members["app"], path + ".app", "name", "consentText", "reviewTitle");
        var texts = new AppTexts(
            ReadText(app["name"], path + ".app.name"),
            ReadText(app["consentText"], path + ".app.consentText"),
            ReadText(app["reviewTitle"], path + ".app.reviewTitle"));
        var analytics = Members(members["analytics"], path + ".analytics", "apiKey");
        var apiKey = ReadApiKey(analytics["apiKey"], path + ".analytics.apiKey");
        var ads = ReadAds(members["ads"], path + ".ads");
        var pages = Members(members["pages"], path + ".pages", "store", "privacyPolicy");
        var store = ReadUrl(pages["store"], path + ".pages.store");
        var privacy = ReadUrl(pages["privacyPolicy"], path + ".pages.privacyPolicy");
        return new GameSettings(texts, apiKey, ads, store, privacy);
    }

    private AdSettings ReadAds(JsonItem element, string path)
    {
        var members = Members(element, path, "networkName", "bannerKeyword", "testDeviceIds", "testUnits", "units");
        var networkName = ReadText(members["networkName"], path + ".networkName");
        var keyword = ReadText(members["bannerKeyword"], path + ".bannerKeyword");

        var devicesPath = path + ".testDeviceIds";
        var devices = ReadTextList(members["testDeviceIds"], devicesPath);
        // The count is tested before the form of the entries, so three malformed identifiers are
        // reported as a wrong count.
        if (devices.Count != 2)
        {
            throw Fault(members["testDeviceIds"], devicesPath, $"expected exactly 2 test device identifiers, found {devices.Count}");
        }

        for (var i = 0; i < devices.Count; i++)
        {
            if (!IsUpperHex32(devices[i]))
            {
                // ReadTextList adds one entry per item in order, so index i finds the same entry
                // in both lists. A bad second identifier is reported at $.ads.testDeviceIds[1]
                // with its own line and column.
                throw Fault(members["testDeviceIds"].Items[i], JsonPaths.Item(devicesPath, i), "a test device identifier must be 32 upper-case hexadecimal characters");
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
        // The four lists may be empty, as ReadTextList sets no minimum, but an entry that is
        // present must pass ReadText. The single units can't be blank.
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

    /// <summary>
    /// On return the dictionary holds exactly the given names, which is why callers index it
    /// without a check. A name that a caller looks up must therefore also be in its list here, or
    /// the lookup throws KeyNotFoundException.
    /// </summary>
    private Dictionary<string, JsonItem> Members(JsonItem element, string path, params string[] names)
    {
        if (element.Kind != JsonKind.Object)
        {
            throw Fault(element, path, $"expected an object, found {element.DescribeKind()}");
        }

        var found = new Dictionary<string, JsonItem>(StringComparer.Ordinal);
        foreach (var member in element.Members)
        {
            // Unknown names are looked for before missing ones, so "stroe" written for "store" is
            // reported as the unknown member, at its own position. The comparison is
            // case-sensitive.
            if (Array.IndexOf(names, member.Name) < 0)
            {
                throw Fault(member.Line, member.Column, path, $"unknown member \"{JsonQuote.Excerpt(member.Name, 24)}\" (expected {string.Join(", ", names)})");
            }

            found.Add(member.Name, member.Value);
        }

        foreach (var name in names)
        {
            if (!found.ContainsKey(name))
            {
                // An absent member has no position, so the enclosing object's is used. With
                // several absent, the first in the order of names is reported.
                throw Fault(element, path, $"missing member \"{name}\"");
            }
        }

        return found;
    }

    /// <summary>
    /// Trimming serves only the blank test: " a " is returned with its spaces, while "   " is
    /// refused as empty. Tabs and line breaks within the text count as control characters.
    /// </summary>
    private string ReadText(JsonItem element, string path)
    {
        if (element.Kind != JsonKind.String)
        {
            throw Fault(element, path, $"expected a text, found {element.DescribeKind()}");
        }

        var text = element.Text!;
        if (text.Trim().Length == 0)
        {
            throw Fault(element, path, "the text is empty");
        }

        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                throw Fault(element, path, "the text holds a control character");
            }
        }

        return text;
    }

    private List<string> ReadTextList(JsonItem element, string path)
    {
        if (element.Kind != JsonKind.Array)
        {
            throw Fault(element, path, $"expected a list of texts, found {element.DescribeKind()}");
        }

        var list = new List<string>();
        for (var i = 0; i < element.Items.Count; i++)
        {
            list.Add(ReadText(element.Items[i], JsonPaths.Item(path, i)));
        }

        return list;
    }

    private string ReadApiKey(JsonItem element, string path)
    {
        if (element.Kind != JsonKind.String)
        {
            throw Fault(element, path, $"expected a text, found {element.DescribeKind()}");
        }

        // The value is a secret: the message says what is wrong, never what was found.
        var key = element.Text!;
        // The length is tested as well because Guid parsing ignores surrounding white space, which
        // would otherwise be kept in the returned key. Hexadecimal digits of either case pass.
        if (key.Length != 36 || !Guid.TryParseExact(key, "D", out _))
        {
            throw Fault(element, path, "the analytics API key must be a 36-character UUID text (8-4-4-4-12 hexadecimal digits)");
        }

        return key;
    }

    private string ReadUrl(JsonItem element, string path)
    {
        var text = ReadText(element, path);
        // The scheme test is needed because absolute addresses include others, such as file or
        // ftp. Uri gives the scheme in lower case, so "HTTPS" passes too.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw Fault(element, path, "expected an absolute http or https address");
        }

        // The text is returned as written, not in the form Uri normalises it to.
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
            // Lower-case a to f are refused, so an identifier is never converted silently.
            if (!char.IsAsciiDigit(c) && c is not (>= 'A' and <= 'F'))
            {
                return false;
            }
        }

        return true;
    }

    private GameSettingsException Fault(JsonItem at, string path, string reason) => Fault(at.Line, at.Column, path, reason);

    private GameSettingsException Fault(int line, int column, string path, string reason) => new(_source, path, reason, line, column);
}
