/*
 * Builds a SimProfile from JSON by starting at the default records and replacing one property for
 * each member present. Load and the string Parse both lead to the byte Parse, which refuses blank
 * input, gets a tree of JsonItem nodes from StrictJsonReader and hands its root to ReadProfile.
 * The section methods walk their objects through ReadObject, whose callback picks a value reader
 * by member name. Value readers check kind and range and throw what Wrong builds; a name no switch
 * knows gets Unknown. The first fault ends the read, so a caller receives a whole profile or an
 * exception.
 */
using System.Globalization;
using System.Text;
using Sidestep.Platform.Files;
using Sidestep.Platform.Json;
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
    /// <summary>
    /// K takes an offset, a Z or nothing, and the F digits make the fraction of a second optional.
    /// "2025-06-01T10:00:00", "2025-06-01T10:00+02:00" and "2025-06-01" (midnight) all match, while
    /// a date followed by an offset but no time does not.
    /// </summary>
    private static readonly string[] ClockFormats =
    [
        "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK",
        "yyyy-MM-dd'T'HH:mmK",
        "yyyy-MM-dd",
    ];

    private readonly string _source;

    private SimProfileReader(string source) => _source = source;

    /// <summary>
    /// The path doubles as the source name in error messages. A failed read has no place in the
    /// text to point at, so its exception carries only the path and the reason.
    /// </summary>
    public static SimProfile Load(string path) =>
        Parse(InputFile.ReadAllBytes(path, reason => new SimProfileException(path, null, null, null, "cannot read the simulation profile: " + reason)), path);

    public static SimProfile Parse(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(Encoding.UTF8.GetBytes(json), sourceName);
    }

    public static SimProfile Parse(byte[] utf8, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        ArgumentNullException.ThrowIfNull(sourceName);
        // Checked before parsing so that an empty file gets a hint instead of a syntax error. The
        // suggested {} has no members, so every default stays.
        if (IsBlank(utf8))
        {
            throw new SimProfileException(sourceName, null, null, null, "the profile is empty; write {} for the default profile");
        }

        var reader = new SimProfileReader(sourceName);
        JsonItem root;
        // The parser's exception does not go out as it is; SyntaxError rewraps it with the source
        // name. ReadProfile stays outside the try because its faults are already
        // SimProfileExceptions.
        try
        {
            root = StrictJsonReader.Parse(utf8, JsonReadOptions.Strict);
        }
        catch (JsonReadException fault)
        {
            throw reader.SyntaxError(fault);
        }

        return reader.ReadProfile(root);
    }

    private static bool IsBlank(byte[] utf8)
    {
        // A UTF-8 byte order mark is skipped, so a file holding nothing but those three bytes
        // counts as blank: the loop starts at 3, finds nothing and the method returns true.
        var start = utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        for (var i = start; i < utf8.Length; i++)
        {
            if (utf8[i] is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                return false;
            }
        }

        return true;
    }

    private SimProfile ReadProfile(JsonItem root)
    {
        const string path = "$";
        // Names match by exact case, so "Network" is refused as unknown. In the callback, "at" is
        // the path of the member and "path" that of the object around it. The list given to
        // Unknown is plain text and must be kept in step with the switch arms, here and in the
        // other sections.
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

    /// <summary>
    /// The left side is the spelling in the file; the order of the rows is the order in which
    /// ReadChoice lists them in its error message.
    /// </summary>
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

    /// <summary>
    /// Taken from the enum itself, so the file spells these as the code does ("Available", with a
    /// capital), unlike the hand-written tables above. Renaming an enum member changes what
    /// profiles may contain.
    /// </summary>
    private static readonly (string Name, DependencyStatus Value)[] DependencyStatuses =
        Enum.GetValues<DependencyStatus>().Select(s => (s.ToString(), s)).ToArray();

    private ConsentProfile ReadConsent(JsonItem node, string path) =>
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

    private AdsProfile ReadAds(JsonItem node, string path) =>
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

    /// <summary>
    /// The list read here replaces the default adapter instead of adding to it, and an empty array
    /// gives a profile without adapters.
    /// </summary>
    private List<AdapterProfile> ReadAdapters(JsonItem node, string path)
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
            // Members may come in any order, so the values are gathered first and the adapter is
            // built after the loop. Null marks a name or description that was not given.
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
                        // The current adapter is not in the list yet, so the name is compared with
                        // earlier entries only. The comparison is by exact case: "A" and "a" can
                        // stand together.
                        if (adapters.Any(a => a.Name == name))
                        {
                            throw Fault(member.Value.Line, member.Value.Column, memberPath, $"the adapter name {Quote(name)} is already used by an earlier adapter");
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

            // There is no member to point at when the name is missing, so the fault gives the
            // position and path of the whole entry.
            if (name is null)
            {
                throw Fault(item.Line, item.Column, at, "an adapter needs a \"name\"");
            }

            // The fallback text waits until "ready" is known: {"name": "A", "ready": false} gets
            // "Not ready". An empty description that was written out is kept, since only null is
            // replaced.
            adapters.Add(new AdapterProfile(name, ready, description ?? (ready ? "Ready" : "Not ready")));
        }

        return adapters;
    }

    private AppPlatformProfile ReadAppPlatform(JsonItem node, string path) =>
        ReadObject(node, path, new AppPlatformProfile(), (appPlatform, member, at) => member.Name switch
        {
            "status" => appPlatform with { Status = ReadChoice(member.Value, at, DependencyStatuses) },
            _ => throw Unknown(member, path, "status"),
        });

    private ReviewProfile ReadReview(JsonItem node, string path) =>
        ReadObject(node, path, new ReviewProfile(), (review, member, at) => member.Name switch
        {
            "requestError" => review with { RequestError = ReadReviewCode(member.Value, at) },
            "launchError" => review with { LaunchError = ReadReviewCode(member.Value, at) },
            "daysBetweenDialogs" => review with { DaysBetweenDialogs = ReadNumber(member.Value, at, 0, 36500, "a number of days from 0 to 36500") },
            _ => throw Unknown(member, path, "requestError, launchError, daysBetweenDialogs"),
        });

    /// <summary>
    /// Null is accepted here and gives the same result as leaving the member out; the other value
    /// readers refuse it.
    /// </summary>
    private DateTime? ReadClock(JsonItem node, string path)
    {
        if (node.Kind == JsonKind.Null)
        {
            return null;
        }

        if (node.Kind == JsonKind.String
            && DateTimeOffset.TryParseExact(node.Text, ClockFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var clock))
        {
            // DateTime gives the reading as written, with Kind unspecified:
            // "2025-06-01T10:00:00+05:00" becomes 10:00, whatever the machine's zone. Using
            // LocalDateTime or UtcDateTime instead would shift it.
            return clock.DateTime;
        }

        throw Wrong(node, path, "null or a local date and time in ISO 8601 form, such as \"2025-06-01T10:00:00\"");
    }

    private ReviewErrorCode ReadReviewCode(JsonItem node, string path)
    {
        var codes = Enum.GetValues<ReviewErrorCode>();
        // The file gives the number of the code, not its name. A cast from int to an enum succeeds
        // for any number, so IsDefined is what keeps undeclared codes out.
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
    private T ReadObject<T>(JsonItem node, string path, T value, Func<T, JsonMember, string, T> read)
    {
        // An empty object runs no step and returns the starting value, so "ads": {} equals leaving
        // "ads" out.
        foreach (var member in Members(node, path))
        {
            value = read(value, member, JsonPaths.Member(path, member.Name));
        }

        return value;
    }

    /// <summary>
    /// The check that a node is an object sits here for both ReadObject and ReadAdapters, and it
    /// runs before any member is read.
    /// </summary>
    private IEnumerable<JsonMember> Members(JsonItem node, string path)
    {
        if (node.Kind != JsonKind.Object)
        {
            throw Wrong(node, path, "an object");
        }

        return node.Members!;
    }

    private bool ReadBool(JsonItem node, string path) => node.Kind switch
    {
        JsonKind.True => true,
        JsonKind.False => false,
        _ => throw Wrong(node, path, "true or false"),
    };

    /// <summary>
    /// The number style allows a sign and digits only, so 1.0 and 1e3 are refused although they are
    /// whole. 2147483648 overflows int, fails TryParse and ends in the same message.
    /// </summary>
    private int ReadCount(JsonItem node, string path)
    {
        if (node.Kind == JsonKind.Number && int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count) && count >= 0)
        {
            return count;
        }

        throw Wrong(node, path, "a whole number, 0 or more");
    }

    private long ReadMicros(JsonItem node, string path)
    {
        if (node.Kind == JsonKind.Number && long.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var micros) && micros >= 0)
        {
            return micros;
        }

        throw Wrong(node, path, "a whole number of micros, 0 or more");
    }

    /// <summary>
    /// Both bounds are inclusive. A literal too large for a double, such as 1e999, parses to
    /// infinity and is refused here. The message shows only the expected text, so its wording must
    /// agree with min and max.
    /// </summary>
    private double ReadNumber(JsonItem node, string path, double min, double max, string expected)
    {
        if (node.Kind == JsonKind.Number && double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && double.IsFinite(value) && value >= min && value <= max)
        {
            return value;
        }

        throw Wrong(node, path, expected);
    }

    /// <summary>
    /// Only the shape is checked, not whether the currency exists: "ZZZ" passes, "usd" and "EURO"
    /// do not.
    /// </summary>
    private string ReadCurrency(JsonItem node, string path)
    {
        if (node.Kind == JsonKind.String && node.Text!.Length == 3 && node.Text.All(char.IsAsciiLetterUpper))
        {
            return node.Text;
        }

        throw Wrong(node, path, "a three-letter currency code in capitals, such as \"USD\"");
    }

    /// <summary>
    /// Text is returned untrimmed, so a single space counts as not empty.
    /// </summary>
    private string ReadText(JsonItem node, string path, bool allowEmpty)
    {
        if (node.Kind == JsonKind.String && (allowEmpty || node.Text!.Length > 0))
        {
            return node.Text!;
        }

        throw Wrong(node, path, allowEmpty ? "a text" : "a text that is not empty");
    }

    private T ReadChoice<T>(JsonItem node, string path, (string Name, T Value)[] choices)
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

    /// <summary>
    /// Points at the stray member but lists its parent's names: "fil" inside ads is reported at
    /// $.ads.fil, with the members of $.ads. Like the helpers below, it returns the exception for
    /// the caller to throw, which lets a switch arm use it.
    /// </summary>
    private SimProfileException Unknown(JsonMember member, string parentPath, string known) =>
        Fault(member.Line, member.Column, JsonPaths.Member(parentPath, member.Name), $"unknown member {Quote(member.Name)}; the members of {parentPath} are {known}");

    /// <summary>
    /// The position is that of the value, not of the member name before it.
    /// </summary>
    private SimProfileException Wrong(JsonItem node, string path, string expected) =>
        Fault(node.Line, node.Column, path, $"expected {expected}, found {node.Describe()}");

    private SimProfileException Fault(int line, int position, string path, string reason) =>
        new(_source, path, line, position, reason);

    /// <summary>
    /// A syntax fault at the root is reported without a JSON path; its line and column still give
    /// the place.
    /// </summary>
    private SimProfileException SyntaxError(JsonReadException fault) =>
        new(_source, fault.JsonPath == JsonPaths.Root ? null : fault.JsonPath, fault.Line, fault.Column, "not valid JSON: " + fault.Reason);

    private static string Quote(string text) => JsonText.Quote(text);
}
