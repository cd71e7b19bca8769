/*
 * Pins down how SimProfile turns JSON text or a file into a simulation profile, and how it refuses
 * what is wrong. Members left out take their defaults, while unknown names, wrong types and values
 * out of range raise a SimProfileException. The exception carries the source name, the JSON path
 * and, where there is a place to point at, a line and position that count from 1. Most tests call
 * Parse with a made-up file name; the last one uses Load on real files. The expected message texts
 * are part of what is tested, so rewording an error means changing the tests too.
 */
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.AppPlatform;
using Sidestep.Platform.Services.Consent;
using Sidestep.Platform.Services.Network;
using Sidestep.Platform.Services.Review;

namespace Sidestep.Platform.Tests.Services;

public class SimProfileTests
{
    // The profile of the automation contract, every member at its default.
    private const string ContractDefaults = """
        {
          "network": "online",
          "consent": { "formAvailable": false, "status": "notRequired", "canRequestAds": true,
                       "updateFailures": 0, "formLoadError": false, "formShowError": false },
          "ads": { "adapters": [ { "name": "SimNet", "ready": true, "description": "Ready" } ],
                   "initNotReadyTimes": 0, "loadSeconds": 1.0, "fill": 1.0, "failFirstLoads": 0,
                   "showFails": false, "paidMicros": 1200, "currency": "USD" },
          "appPlatform": { "status": "Available" },
          "review": { "requestError": 0, "launchError": 0 },
          "clock": null
        }
        """;

    [Fact]
    public void EmptyObjectAndTheContractDefaultsGiveTheDefaultProfile()
    {
        // Both texts must give the same result: a default that changes in the code but not in the
        // contract text, or the other way round, fails here.
        foreach (var json in new[] { "{}", ContractDefaults })
        {
            var profile = SimProfile.Parse(json, "test.json");
            Assert.Equal(NetworkMode.Online, profile.Network);
            Assert.Equal(SimProfile.Default.Consent, profile.Consent);
            Assert.Equal(SimProfile.Default.AppPlatform, profile.AppPlatform);
            Assert.Equal(SimProfile.Default.Review, profile.Review);
            Assert.Null(profile.Clock);
            // The parsed adapters are put into the expected value so that this line compares the
            // other members. Record equality would compare a list by reference, so the adapters
            // are compared item by item on the next line.
            Assert.Equal(SimProfile.Default.Ads with { Adapters = profile.Ads.Adapters }, profile.Ads);
            Assert.Equal([new AdapterProfile("SimNet", true, "Ready")], profile.Ads.Adapters);
        }

        var defaults = SimProfile.Default;
        Assert.Equal(1.0, defaults.Ads.LoadSeconds);
        Assert.Equal(1.0, defaults.Ads.Fill);
        Assert.Equal(1200, defaults.Ads.PaidMicros);
        Assert.Equal("USD", defaults.Ads.Currency);
        Assert.Equal(ConsentStatus.NotRequired, defaults.Consent.Status);
        Assert.True(defaults.Consent.CanRequestAds);
        Assert.False(defaults.Consent.FormAvailable);
        Assert.Equal(DependencyStatus.Available, defaults.AppPlatform.Status);
        // Neither text above writes daysBetweenDialogs, so 30 is what a profile gets when it
        // leaves the member out.
        Assert.Equal(30, defaults.Review.DaysBetweenDialogs);
    }

    [Fact]
    public void EveryMemberIsRead()
    {
        // Each value written here differs from its default, so a member that the parser skipped
        // would show up as a wrong value below.
        var profile = SimProfile.Parse("""
            {
              "network": "system",
              "consent": { "formAvailable": true, "status": "required", "canRequestAds": false,
                           "updateFailures": 3, "formLoadError": true, "formShowError": true },
              "ads": { "adapters": [ { "name": "A", "ready": false, "description": "Down" }, { "name": "B" } ],
                       "initNotReadyTimes": 2, "loadSeconds": 0.25, "fill": 0.5, "failFirstLoads": 4,
                       "showFails": true, "paidMicros": 0, "currency": "EUR" },
              "appPlatform": { "status": "UnavailableUpdaterequired" },
              "review": { "requestError": 3, "launchError": 5, "daysBetweenDialogs": 7.5 },
              "clock": "2025-06-01T10:00:00"
            }
            """, "all.json");

        Assert.Equal(NetworkMode.System, profile.Network);
        Assert.Equal(new ConsentProfile { FormAvailable = true, Status = ConsentStatus.Required, CanRequestAds = false, UpdateFailures = 3, FormLoadError = true, FormShowError = true }, profile.Consent);
        // Adapter B is written with a name only and so gets ready true and the description
        // "Ready".
        Assert.Equal([new AdapterProfile("A", false, "Down"), new AdapterProfile("B", true, "Ready")], profile.Ads.Adapters);
        Assert.Equal(2, profile.Ads.InitNotReadyTimes);
        Assert.Equal(0.25, profile.Ads.LoadSeconds);
        Assert.Equal(0.5, profile.Ads.Fill);
        Assert.Equal(4, profile.Ads.FailFirstLoads);
        Assert.True(profile.Ads.ShowFails);
        Assert.Equal(0, profile.Ads.PaidMicros);
        Assert.Equal("EUR", profile.Ads.Currency);
        Assert.Equal(DependencyStatus.UnavailableUpdaterequired, profile.AppPlatform.Status);
        // Review errors are written as numbers in the JSON: 3 is NetworkError and 5 is
        // Unsupported.
        Assert.Equal(ReviewErrorCode.NetworkError, profile.Review.RequestError);
        Assert.Equal(ReviewErrorCode.Unsupported, profile.Review.LaunchError);
        Assert.Equal(7.5, profile.Review.DaysBetweenDialogs);
        Assert.Equal(new DateTime(2025, 6, 1, 10, 0, 0), profile.Clock);
    }

    /// <summary>
    /// The reading is taken as written and an offset is dropped, not applied: 10:00:00+02:00 stays
    /// 10:00 and does not become 08:00. Parts left out count as zero, so a date alone means
    /// midnight.
    /// </summary>
    [Theory]
    [InlineData("2025-06-01T10:00:00", "2025-06-01T10:00:00")]
    [InlineData("2025-06-01T10:00", "2025-06-01T10:00:00")]
    [InlineData("2025-06-01T23:59:59.5", "2025-06-01T23:59:59.5")]
    [InlineData("2025-06-01", "2025-06-01T00:00:00")]
    [InlineData("2025-06-01T10:00:00Z", "2025-06-01T10:00:00")]
    [InlineData("2025-06-01T10:00:00+02:00", "2025-06-01T10:00:00")]
    public void ClockTakesTheWrittenLocalReading(string written, string expected)
    {
        // With two dollar signs only doubled braces insert a value, so the single braces stay part
        // of the JSON.
        var profile = SimProfile.Parse($$"""{ "clock": "{{written}}" }""", "clock.json");
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), profile.Clock);
        // DateTime equality ignores the Kind, so it needs its own check. Unspecified keeps later
        // code from converting the reading as UTC or as local time.
        Assert.Equal(DateTimeKind.Unspecified, profile.Clock!.Value.Kind);
    }

    /// <summary>
    /// Each row gives a text, the path the error must name and a piece of the reason. The path
    /// leads to the faulty member, with list items counted from 0, as in $.ads.adapters[1].name for
    /// the second of two equal names. An adapter without a name has no such member, so the path
    /// stops at $.ads.adapters[0]. A wrong root is reported as $.
    /// </summary>
    [Theory]
    [InlineData("""{ "netwrok": "online" }""", "$.netwrok", "unknown member \"netwrok\"")]
    [InlineData("""{ "consent": { "formAvailible": true } }""", "$.consent.formAvailible", "unknown member")]
    [InlineData("""{ "ads": { "adapters": [ { "name": "X", "latency": 3 } ] } }""", "$.ads.adapters[0].latency", "unknown member")]
    [InlineData("""{ "appPlatform": { "status": "Available", "extra": 1 } }""", "$.appPlatform.extra", "unknown member")]
    [InlineData("""{ "review": { "launchErr": 0 } }""", "$.review.launchErr", "unknown member")]
    [InlineData("""{ "network": "wifi" }""", "$.network", "\"online\", \"offline\", \"system\"")]
    [InlineData("""{ "network": true }""", "$.network", "found true")]
    [InlineData("""{ "ads": { "fill": 1.5 } }""", "$.ads.fill", "from 0 to 1, found the number 1.5")]
    [InlineData("""{ "ads": { "fill": "full" } }""", "$.ads.fill", "found the text \"full\"")]
    [InlineData("""{ "ads": { "loadSeconds": -1 } }""", "$.ads.loadSeconds", "0 or more")]
    [InlineData("""{ "ads": { "failFirstLoads": 1.5 } }""", "$.ads.failFirstLoads", "whole number")]
    [InlineData("""{ "ads": { "initNotReadyTimes": -2 } }""", "$.ads.initNotReadyTimes", "whole number")]
    [InlineData("""{ "ads": { "paidMicros": -1 } }""", "$.ads.paidMicros", "whole number of micros")]
    [InlineData("""{ "ads": { "currency": "usd" } }""", "$.ads.currency", "three-letter currency code")]
    [InlineData("""{ "ads": { "showFails": "yes" } }""", "$.ads.showFails", "expected true or false")]
    [InlineData("""{ "ads": { "adapters": { "name": "X" } } }""", "$.ads.adapters", "a list of adapters")]
    [InlineData("""{ "ads": { "adapters": [ { "ready": true } ] } }""", "$.ads.adapters[0]", "needs a \"name\"")]
    [InlineData("""{ "ads": { "adapters": [ { "name": "X" }, { "name": "X" } ] } }""", "$.ads.adapters[1].name", "already used")]
    [InlineData("""{ "ads": { "adapters": [ { "name": "" } ] } }""", "$.ads.adapters[0].name", "not empty")]
    [InlineData("""{ "consent": { "status": "maybe" } }""", "$.consent.status", "\"notRequired\", \"required\", \"obtained\"")]
    [InlineData("""{ "consent": { "updateFailures": "2" } }""", "$.consent.updateFailures", "whole number")]
    [InlineData("""{ "consent": [] }""", "$.consent", "expected an object, found a list")]
    [InlineData("""{ "appPlatform": { "status": "Broken" } }""", "$.appPlatform.status", "\"UnavailableMissing\"")]
    [InlineData("""{ "review": { "requestError": 99 } }""", "$.review.requestError", "review error codes")]
    [InlineData("""{ "review": { "daysBetweenDialogs": -1 } }""", "$.review.daysBetweenDialogs", "a number of days from 0 to 36500")]
    [InlineData("""{ "review": { "daysBetweenDialogs": "30" } }""", "$.review.daysBetweenDialogs", "found the text \"30\"")]
    [InlineData("""{ "review": { "daysBetween": 30 } }""", "$.review.daysBetween", "unknown member")]
    [InlineData("""{ "clock": "yesterday" }""", "$.clock", "ISO 8601")]
    [InlineData("""{ "clock": 1700000000 }""", "$.clock", "ISO 8601")]
    [InlineData("""[ 1, 2 ]""", "$", "expected an object")]
    public void WrongProfilesAreRefusedWithTheFileThePathAndTheReason(string json, string path, string reason)
    {
        var ex = Assert.Throws<SimProfileException>(() => SimProfile.Parse(json, "bad.json"));
        Assert.Equal("bad.json", ex.SourceName);
        Assert.Equal(path, ex.JsonPath);
        // Each text is a single line, so the line is always 1. The position differs from row to
        // row and is checked in the tests that follow.
        Assert.StartsWith($"bad.json: {path} (line 1, position ", ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void TheLineAndPositionPointAtTheFaultyValue()
    {
        const string json = "{\n  \"ads\": {\n    \"loadSeconds\": 1,\n    \"fill\": 1.5\n  }\n}";
        var ex = Assert.Throws<SimProfileException>(() => SimProfile.Parse(json, "p.json"));
        // The value stands on the fourth line after four spaces, the six characters of "fill" in
        // quotes, a colon and a space, so it starts at position 13.
        Assert.Equal((4, 13), (ex.Line!.Value, ex.Position!.Value));
        Assert.Equal("p.json: $.ads.fill (line 4, position 13): expected a number from 0 to 1, found the number 1.5", ex.Message);
    }

    [Fact]
    public void AnUnknownMemberIsReportedAtItsName()
    {
        const string json = "{\n  \"consent\": {\n      \"formAvailible\": true\n  }\n}";
        var ex = Assert.Throws<SimProfileException>(() => SimProfile.Parse(json, "p.json"));
        // Six spaces come before the opening quote of the name, hence position 7. The value true
        // starts further right, at 24, so the test tells the two places apart.
        Assert.Equal((3, 7), (ex.Line!.Value, ex.Position!.Value));
        // The message lists the names that are allowed there, so the reader can correct a typing
        // mistake from the error alone.
        Assert.Contains("the members of $.consent are formAvailable, status", ex.Message);
    }

    /// <summary>
    /// The parser is strict: comments, trailing commas and text after the root object are all
    /// refused. A member written twice is refused as well, though a JSON reader may accept it. An
    /// empty or blank text has no place to point at, so its line is null.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"ads\": {\n    \"fill\": ,\n  }\n}", 3, "not valid JSON")]
    [InlineData("{ \"ads\": { } } trailing", 1, "not valid JSON")]
    [InlineData("{ \"ads\": {}, }", 1, "not valid JSON")]
    [InlineData("{ // comment\n }", 1, "not valid JSON")]
    [InlineData("", null, "the profile is empty")]
    [InlineData(" \n ", null, "the profile is empty")]
    [InlineData("{ \"ads\": {}, \"ads\": {} }", 1, "written twice")]
    public void TextThatIsNotJsonIsRefusedWithItsPlace(string json, int? line, string reason)
    {
        var ex = Assert.Throws<SimProfileException>(() => SimProfile.Parse(json, "syntax.json"));
        Assert.Equal(line, ex.Line);
        Assert.Contains(reason, ex.Message);
        Assert.StartsWith("syntax.json: ", ex.Message);
        // System.Text.Json adds its own place, with the word LineNumber and counted from 0, to its
        // messages. Passing that on would contradict the line given at the start of the message.
        Assert.DoesNotContain("LineNumber", ex.Message);
    }

    [Fact]
    public void PositionsCountCharactersNotBytes()
    {
        // "é" is two bytes in UTF-8 but one character on the line.
        const string json = "{ \"ads\": { \"adapters\": [ { \"name\": \"é\" } ], \"fill\": 2 } }";
        var ex = Assert.Throws<SimProfileException>(() => SimProfile.Parse(json, "u.json"));
        // The first 2 in the text is the faulty fill value. IndexOf counts from 0 and positions
        // from 1, hence the added one; counting bytes would give a result one higher because of
        // the é.
        Assert.Equal(json.IndexOf('2') + 1, ex.Position);
    }

    [Fact]
    public void LoadReadsAFileAndNamesItInErrors()
    {
        // Only this test needs real files, so it makes its own folder and removes it in the
        // finally block, even when a check fails.
        var dir = Directory.CreateTempSubdirectory("sidestep-profile-");
        try
        {
            var good = Path.Combine(dir.FullName, "good.json");
            // The text starts with a byte order mark, and WriteAllText adds none of its own, so
            // the file holds exactly one. Load has to skip it before parsing.
            File.WriteAllText(good, "\uFEFF{ \"network\": \"offline\", \"ads\": { \"fill\": 0.25 } }");
            var profile = SimProfile.Load(good);
            Assert.Equal(NetworkMode.Offline, profile.Network);
            Assert.Equal(0.25, profile.Ads.Fill);

            var bad = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(bad, "{\n  \"ads\": { \"flil\": 1 }\n}");
            var ex = Assert.Throws<SimProfileException>(() => SimProfile.Load(bad));
            // The name "flil" starts at position 12 of the second line. Passing the message as the
            // second argument prints the full text when the check fails.
            Assert.True(ex.Message.StartsWith($"{bad}: $.ads.flil (line 2, position 12): unknown member \"flil\"", StringComparison.Ordinal), ex.Message);

            var missing = Path.Combine(dir.FullName, "missing.json");
            // A file that cannot be read gives the same exception type as bad content, so a caller
            // has one type to catch.
            ex = Assert.Throws<SimProfileException>(() => SimProfile.Load(missing));
            Assert.StartsWith($"{missing}: cannot read the simulation profile", ex.Message);

            var binary = Path.Combine(dir.FullName, "binary.json");
            // The bytes 0xFF and 0xFE never occur in valid UTF-8. The brace in front keeps them
            // from being read as a UTF-16 byte order mark, so the file must be refused and not
            // decoded with replacement characters.
            File.WriteAllBytes(binary, [(byte)'{', 0xFF, 0xFE, (byte)'}']);
            ex = Assert.Throws<SimProfileException>(() => SimProfile.Load(binary));
            Assert.Contains("not UTF-8", ex.Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
