/*
 * Checks that GameSettings turns the shipped JSON file into typed values and refuses damaged input
 * with a GameSettingsException that says where and why. The tests for bad members start from the
 * shipped text, change or remove one member and hand the result to Parse, so that member is the
 * one thing wrong. Load is used where the file itself matters, Parse where the text does. The
 * dotted paths used here must follow the shape of the shipped file.
 */
using System.Text.Json.Nodes;
using Sidestep.Game.Config;

namespace Sidestep.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class GameSettingsTests
{
    /// <summary>
    /// Kept as text and parsed afresh for each use, so an edit made by one test cannot leak into
    /// another.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(GameSettings.DefaultPath);

    [Fact]
    public void The_shipped_settings_file_is_read_and_hides_the_key()
    {
        var settings = GameSettings.Load(GameSettings.DefaultPath);
        Assert.Equal(36, settings.AnalyticsApiKey.Length);
        Assert.Equal("SimNet", settings.Ads.NetworkName);
        Assert.Equal(2, settings.Ads.TestDeviceIds.Count);
        Assert.Equal("https://example.com/sidestep", settings.StorePageUrl);
        Assert.Equal("https://example.com/sidestep/privacy", settings.PrivacyPolicyUrl);
        // The key must stay out of ToString, so that printing the settings does not reveal it.
        Assert.DoesNotContain(settings.AnalyticsApiKey, settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected place is as deep as the fault allows: the second id, with lower-case letters,
    /// is reported at index [1], a list that is too short at the list itself, and an unknown member
    /// at its parent, $.ads.
    /// </summary>
    [Theory]
    [InlineData("analytics.apiKey", "\"not-a-key\"", "$.analytics.apiKey", "36-character UUID")]
    [InlineData("analytics.apiKey", "42", "$.analytics.apiKey", "expected a text, found a number")]
    [InlineData("ads.testDeviceIds", "[\"3D9BAC7847E5E5EE07AE0114EBD3A254\"]", "$.ads.testDeviceIds", "exactly 2")]
    [InlineData("ads.testDeviceIds", "[\"3D9BAC7847E5E5EE07AE0114EBD3A254\",\"618e1201284ce3ca9ca8d8a5605d7290\"]", "$.ads.testDeviceIds[1]", "upper-case hexadecimal")]
    [InlineData("pages.privacyPolicy", "\"file:///etc/passwd\"", "$.pages.privacyPolicy", "http or https")]
    [InlineData("ads.units.banner1", "\"\"", "$.ads.units.banner1", "empty")]
    [InlineData("ads.units.interstitial2", "\"one\"", "$.ads.units.interstitial2", "expected a list of texts")]
    [InlineData("ads.units.interstitial2", "[\"a\",7]", "$.ads.units.interstitial2[1]", "expected a text")]
    [InlineData("ads.extra", "1", "$.ads", "unknown member \"extra\"")]
    [InlineData("pages", "null", "$.pages", "expected an object, found null")]
    public void A_malformed_value_is_refused_with_the_file_the_place_and_the_reason(string member, string value, string place, string reason)
    {
        var json = With(member, value);
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Parse(json, "settings.json"));
        Assert.Equal("settings.json", ex.SourceName);
        Assert.Equal(place, ex.Place);
        Assert.Contains(reason, ex.Reason, StringComparison.Ordinal);
        Assert.StartsWith("settings.json: " + place + " (line ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_key_is_never_echoed()
    {
        var json = With("analytics.apiKey", "\"secret-value-that-is-wrong\"");
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Parse(json, "settings.json"));
        Assert.DoesNotContain("secret-value", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_member_is_named()
    {
        var root = JsonNode.Parse(Shipped)!.AsObject();
        // A member that is absent has no place of its own, so the error points at the object that
        // lacks it and the reason carries the name.
        root["ads"]!.AsObject().Remove("bannerKeyword");
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Parse(root.ToJsonString(), "settings.json"));
        Assert.Equal("$.ads", ex.Place);
        Assert.Contains("missing member \"bannerKeyword\"", ex.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_syntax_fault_gives_its_line_and_position()
    {
        // Both numbers count from 1: on the second line two spaces, the quoted name, the colon, a
        // space and the brace fill 16 columns, so the stray comma is at 17.
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Parse("{\n  \"analytics\": {,\n}", "settings.json"));
        Assert.Equal((2, 17), (ex.Line, ex.Position));
        Assert.Contains("line 2, position 17", ex.Message, StringComparison.Ordinal);
        Assert.Contains("not valid JSON", ex.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        var path = Path.Combine(Path.GetTempPath(), "sidestep-no-such-" + Guid.NewGuid().ToString("N"), "settings.json");
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Load(path));
        Assert.Equal(path, ex.SourceName);
        Assert.Contains("cannot read the settings file", ex.Reason, StringComparison.Ordinal);
    }

    private static string With(string member, string value)
    {
        var root = JsonNode.Parse(Shipped)!.AsObject();
        var path = member.Split('.');
        var node = root;
        for (var i = 0; i < path.Length - 1; i++)
        {
            node = node[path[i]]!.AsObject();
        }

        // For "ads.units.banner1" the loop has walked to the units object and this sets banner1 in
        // it; for "pages" the loop does not run and the root is changed. The text "null" parses to
        // a null node, which is written out as JSON null.
        node[path[^1]] = JsonNode.Parse(value);
        return root.ToJsonString();
    }
}
