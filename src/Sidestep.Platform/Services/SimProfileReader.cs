using System.Globalization;
using System.Text;
using Sidestep.Platform.Services.AppPlatform;
using Sidestep.Platform.Services.Consent;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Services.Review;

namespace Sidestep.Platform.Services;

/// <summary>
/// Reads a simulation profile: strict JSON (no comments, no trailing commas), every member optional,
/// an unknown member or a value of the wrong type or range refused with the file, the JSON path,
/// the line and position and the reason.
/// </summary>
internal sealed class SimProfileReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly string[] ClockFormats =
    [
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK",
        "yyyy-MM-dd'T'HH:mmK",
        "yyyy-MM-dd",
    ];

    private readonly string _source;
    private readonly LineMap _lines;

    private SimProfileReader(string source, LineMap lines)
    {
        _source = source;
        _lines = lines;
    }

    public static SimProfile Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new SimProfileException(path, null, null, null, "cannot read the simulation profile: " + ex.Message);
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            throw new SimProfileException(path, null, null, null, $"not UTF-8 text (bad byte at offset {ex.Index})");
        }

        return Parse(text.TrimStart('\uFEFF'), path);
    }

    public static SimProfile Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(sourceName);
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new SimProfileException(sourceName, null, null, null, "the profile is empty; write {} for the default profile");
        }

        var utf8 = Encoding.UTF8.GetBytes(json);
        var reader = new SimProfileReader(sourceName, new LineMap(utf8));
        JsonNode root;
        try
        {
            root = JsonNode.Parse(utf8);
        }
        catch (JsonSyntaxFault fault)
        {
            throw reader.SyntaxError(fault);
        }

        return reader.ReadProfile(root);
    }

    private SimProfile ReadProfile(JsonNode root)
    {
        const string path = "$";
        return ReadObject(root, path, new SimProfile(), (profile, member, at) => member.Name switch
        {
            "network" => profile with { Network = ReadChoice(member.Value, at, NetworkModes) },
            "consent" => profile with { Consent = ReadConsent(member.Value, at) },
            "ads" => profile with { Ads = ReadAds(member.Value, at) },
            "appPlatform" => profile with { AppPlatform = ReadAppPlatform(member.Value, at) },
            "review" => profile with { Review = ReadReview(member.Value, at) },
            "clock" => profile with { Clock = ReadClock(member.Value, at) },
            _ => throw Unknown(member, path, "network, consent, ads, appPlatform, review, clock"),
        });
    }

    private static readonly (string Name, NetworkMode Value)[] NetworkModes =
    [
        ("online", NetworkMode.Online),
        ("offline", NetworkMode.Offline),
        ("system", NetworkMode.System),
    ];

    private static readonly (string Name, ConsentStatus Value)[] ConsentStatuses =
    [
        ("notRequired", ConsentStatus.NotRequired),
        ("required", ConsentStatus.Required),
        ("obtained", ConsentStatus.Obtained),
    ];

    private static readonly (string Name, DependencyStatus Value)[] DependencyStatuses =
        Enum.GetValues<DependencyStatus>().Select(s => (s.ToString(), s)).ToArray();

    private ConsentProfile ReadConsent(JsonNode node, string path) =>
        ReadObject(node, path, new ConsentProfile(), (consent, member, at) => member.Name switch
        {
            "formAvailable" => consent with { FormAvailable = ReadBool(member.Value, at) },
            "status" => consent with { Status = ReadChoice(member.Value, at, ConsentStatuses) },
            "canRequestAds" => consent with { CanRequestAds = ReadBool(member.Value, at) },
            "updateFailures" => consent with { UpdateFailures = ReadCount(member.Value, at) },
            "formLoadError" => consent with { FormLoadError = ReadBool(member.Value, at) },
            "formShowError" => consent with { FormShowError = ReadBool(member.Value, at) },
            _ => throw Unknown(member, path, "formAvailable, status, canRequestAds, updateFailures, formLoadError, formShowError"),
        });

    private AdsProfile ReadAds(JsonNode node, string path) =>
        ReadObject(node, path, new AdsProfile(), (ads, member, at) => member.Name switch
        {
            "adapters" => ads with { Adapters = ReadAdapters(member.Value, at) },
            "initNotReadyTimes" => ads with { InitNotReadyTimes = ReadCount(member.Value, at) },
            "loadSeconds" => ads with { LoadSeconds = ReadNumber(member.Value, at, 0, double.MaxValue, "a number of seconds, 0 or more") },
            "fill" => ads with { Fill = ReadNumber(member.Value, at, 0, 1, "a number from 0 to 1") },
            "failFirstLoads" => ads with { FailFirstLoads = ReadCount(member.Value, at) },
            "showFails" => ads with { ShowFails = ReadBool(member.Value, at) },
            "paidMicros" => ads with { PaidMicros = ReadMicros(member.Value, at) },
            "currency" => ads with { Currency = ReadCurrency(member.Value, at) },
            _ => throw Unknown(member, path, "adapters, initNotReadyTimes, loadSeconds, fill, failFirstLoads, showFails, paidMicros, currency"),
        });

    private List<AdapterProfile> ReadAdapters(JsonNode node, string path)
    {
        if (node.Kind != JsonKind.Array)
        {
            throw Wrong(node, path, "a list of adapters");
        }

        var adapters = new List<AdapterProfile>();
        for (var i = 0; i < node.Items!.Count; i++)
        {
            var item = node.Items[i];
            var at = JsonPaths.Item(path, i);
            string? name = null;
            var ready = true;
            string? description = null;
            foreach (var member in Members(item, at))
            {
                var memberPath = JsonPaths.Member(at, member.Name);
                switch (member.Name)
                {
                    case "name":
                        name = ReadText(member.Value, memberPath, allowEmpty: false);
                        if (adapters.Any(a => a.Name == name))
                        {
                            throw Fault(member.Value.Offset, memberPath, $"the adapter name {Quote(name)} is already used by an earlier adapter");
                        }

                        break;
                    case "ready":
                        ready = ReadBool(member.Value, memberPath);
                        break;
                    case "description":
                        description = ReadText(member.Value, memberPath, allowEmpty: true);
                        break;
                    default:
                        throw Unknown(member, at, "name, ready, description");
                }
            }

            if (name is null)
            {
                throw Fault(item.Offset, at, "an adapter needs a \"name\"");
            }

            adapters.Add(new AdapterProfile(name, ready, description ?? (ready ? "Ready" : "Not ready")));
        }

        return adapters;
    }

    private AppPlatformProfile ReadAppPlatform(JsonNode node, string path) =>
        ReadObject(node, path, new AppPlatformProfile(), (appPlatform, member, at) => member.Name switch
        {
            "status" => appPlatform with { Status = ReadChoice(member.Value, at, DependencyStatuses) },
            _ => throw Unknown(member, path, "status"),
        });

    private ReviewProfile ReadReview(JsonNode node, string path) =>
        ReadObject(node, path, new ReviewProfile(), (review, member, at) => member.Name switch
        {
            "requestError" => review with { RequestError = ReadReviewCode(member.Value, at) },
            "launchError" => review with { LaunchError = ReadReviewCode(member.Value, at) },
            _ => throw Unknown(member, path, "requestError, launchError"),
        });

    private DateTime? ReadClock(JsonNode node, string path)
    {
        if (node.Kind == JsonKind.Null)
        {
            return null;
        }

        if (node.Kind == JsonKind.String
            && DateTimeOffset.TryParseExact(node.Text, ClockFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var clock))
        {
            return clock.DateTime;
        }

        throw Wrong(node, path, "null or a local date and time in ISO 8601 form, such as \"2025-06-01T10:00:00\"");
    }

    private ReviewErrorCode ReadReviewCode(JsonNode node, string path)
    {
        var codes = Enum.GetValues<ReviewErrorCode>();
        if (node.Kind == JsonKind.Number && int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
            && Enum.IsDefined((ReviewErrorCode)code))
        {
            return (ReviewErrorCode)code;
        }

        var list = string.Join(", ", codes.Select(c => $"{(int)c} ({c})"));
        throw Wrong(node, path, "one of the review error codes " + list);
    }

    /// <summary>
    /// Reads an object member by member in authored order: <paramref name="read"/> gets the value so
    /// far, the member and the member's path, and gives the value with that member applied.
    /// </summary>
    private T ReadObject<T>(JsonNode node, string path, T value, Func<T, JsonMember, string, T> read)
    {
        foreach (var member in Members(node, path))
        {
            value = read(value, member, JsonPaths.Member(path, member.Name));
        }

        return value;
    }

    private IEnumerable<JsonMember> Members(JsonNode node, string path)
    {
        if (node.Kind != JsonKind.Object)
        {
            throw Wrong(node, path, "an object");
        }

        return node.Members!;
    }

    private bool ReadBool(JsonNode node, string path) => node.Kind switch
    {
        JsonKind.True => true,
        JsonKind.False => false,
        _ => throw Wrong(node, path, "true or false"),
    };

    private int ReadCount(JsonNode node, string path)
    {
        if (node.Kind == JsonKind.Number && int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count) && count >= 0)
        {
            return count;
        }

        throw Wrong(node, path, "a whole number, 0 or more");
    }

    private long ReadMicros(JsonNode node, string path)
    {
        if (node.Kind == JsonKind.Number && long.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var micros) && micros >= 0)
        {
            return micros;
        }

        throw Wrong(node, path, "a whole number of micros, 0 or more");
    }

    private double ReadNumber(JsonNode node, string path, double min, double max, string expected)
    {
        if (node.Kind == JsonKind.Number && double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }

        throw Wrong(node, path, expected);
    }

    private string ReadCurrency(JsonNode node, string path)
    {
        if (node.Kind == JsonKind.String && node.Text!.Length == 3 && node.Text.All(char.IsAsciiLetterUpper))
        {
            return node.Text;
        }

        throw Wrong(node, path, "a three-letter currency code in capitals, such as \"USD\"");
    }

    private string ReadText(JsonNode node, string path, bool allowEmpty)
    {
        if (node.Kind == JsonKind.String && (allowEmpty || node.Text!.Length > 0))
        {
            return node.Text!;
        }

        throw Wrong(node, path, allowEmpty ? "a text" : "a text that is not empty");
    }

    private T ReadChoice<T>(JsonNode node, string path, (string Name, T Value)[] choices)
    {
        if (node.Kind == JsonKind.String)
        {
            foreach (var (name, value) in choices)
            {
                if (name == node.Text)
                {
                    return value;
                }
            }
        }

        throw Wrong(node, path, "one of " + string.Join(", ", choices.Select(c => Quote(c.Name))));
    }

    private SimProfileException Unknown(JsonMember member, string parentPath, string known) =>
        Fault(member.NameOffset, JsonPaths.Member(parentPath, member.Name), $"unknown member {Quote(member.Name)}; the members of {parentPath} are {known}");

    private SimProfileException Wrong(JsonNode node, string path, string expected) =>
        Fault(node.Offset, path, $"expected {expected}, found {node.Describe()}");

    private SimProfileException Fault(int offset, string path, string reason)
    {
        var (line, position) = _lines.At(offset);
        return new SimProfileException(_source, path, line, position, reason);
    }

    private SimProfileException SyntaxError(JsonSyntaxFault fault)
    {
        if (fault.ReaderError is { LineNumber: { } line, BytePositionInLine: { } bytePosition })
        {
            var place = _lines.AtLineByte(line, bytePosition);
            return new SimProfileException(_source, null, place.Line, place.Position, fault.Message);
        }

        if (fault.Offset is { } offset)
        {
            var place = _lines.At(offset);
            return new SimProfileException(_source, null, place.Line, place.Position, fault.Message);
        }

        return new SimProfileException(_source, null, null, null, fault.Message);
    }

    private static string Quote(string text) => JsonText.Quote(text);
}
