/*
 * Writes a deliberately broken JSON file into a temporary folder, has the matching loader read it
 * and checks the wording of the refusal. The theory crosses four kinds of file with four faults:
 * each kind supplies a template with MARK where the fault goes, and Refusal picks the loader and
 * returns the message of its exception. A separate fact parses broken settings text in memory, to
 * check that the message does not give away the analytics key that follows the fault.
 */
using System.Text;
using Sidestep.Composition;
using GameSettings = Sidestep.Game.Config.GameSettings;
using Sidestep.Game.Config;
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Services;

namespace Sidestep.Game.Tests.Files;

/// <summary>
/// Every JSON file the game reads (a simulation profile, settings.json, the build order, a scene
/// file) refuses the same malformations the same way: the file, the line and position, and the
/// reason, never a crash.
/// </summary>
public sealed class MalformedFileTests : IDisposable
{
    private const string Marker = "\"MARK\"";

    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-malformed-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "profile", "settings", "build", "scene" })
        {
            foreach (var fault in new[] { "surrogate", "low-surrogate", "utf8", "syntax" })
            {
                data.Add(kind, fault);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_file_names_the_file_the_line_the_position_and_the_reason(string kind, string fault)
    {
        // The settings case starts from the game's real settings file, which must hold the quoted
        // value SimNet: without it there is no MARK, and the search for its line below throws.
        var (template, path) = kind switch
        {
            "profile" => ("{\n  \"network\": MARK\n}", Path.Combine(_dir, "profile.json")),
            "settings" => (File.ReadAllText(GameSettings.DefaultPath).Replace("\"SimNet\"", "MARK", StringComparison.Ordinal), Path.Combine(_dir, "settings.json")),
            "build" => ("[\"Splash\",\n  MARK]", Path.Combine(_dir, "build.json")),
            _ => ("{ \"objects\": [\n  { \"name\": MARK } ] }", Path.Combine(_dir, "Splash.json")),
        };
        // Both surrogate faults are escapes in plain ASCII, so the bytes of the file are valid and
        // only the decoded string is not.
        var (text, reason) = fault switch
        {
            "surrogate" => ("\"a\\ud800\"", "unpaired surrogate"),
            "low-surrogate" => ("\"\\udc00b\"", "unpaired surrogate"),
            "utf8" => ("\"a\u00ffb\"", "not UTF-8"),
            _ => ("tru", "valid JSON"),
        };
        var markLine = template[..template.IndexOf("MARK", StringComparison.Ordinal)].Count(c => c == '\n') + 1;
        var bytes = Encoding.UTF8.GetBytes(template.Replace("MARK", text, StringComparison.Ordinal));
        if (fault == "utf8")
        {
            // Turn the two-byte form of U+00FF into a lone 0xFF byte, which is not UTF-8.
            var at = Array.IndexOf(bytes, (byte)0xC3);
            // C3 BF becomes FF, hence the skip of two bytes. The search takes the first C3, so the
            // template must hold none before the mark.
            bytes = [.. bytes[..at], 0xFF, .. bytes[(at + 2)..]];
        }

        File.WriteAllBytes(path, bytes);
        var message = Refusal(kind, path);

        Assert.Contains(path, message, StringComparison.Ordinal);
        Assert.Contains($"line {markLine}, position ", message, StringComparison.Ordinal);
        Assert.Contains(reason, message, StringComparison.OrdinalIgnoreCase);
        // Lines of a .NET stack trace begin with these spaces and "at".
        Assert.DoesNotContain("   at ", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_syntax_fault_before_the_analytics_key_does_not_show_the_key()
    {
        var settings = File.ReadAllText(GameSettings.DefaultPath);
        var key = GameSettings.Load(GameSettings.DefaultPath).AnalyticsApiKey;
        // The file's own opening brace is dropped, so the rest of the real settings, key included,
        // follows the fault.
        var broken = "{\n  \"enabled\": tru," + settings[(settings.IndexOf('{', StringComparison.Ordinal) + 1)..];
        var ex = Assert.Throws<GameSettingsException>(() => GameSettings.Parse(broken, "settings.json"));
        Assert.DoesNotContain(key, ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(key[..8], ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", ex.Message, StringComparison.Ordinal);
        Assert.True(ex.Message.Length < 200, ex.Message);
        // Position 17 is the comma, counted from 1: two spaces, nine characters of quoted name, a
        // colon, a space and "tru" fill the first 16.
        Assert.StartsWith("settings.json: $.enabled (line 2, position 17): not valid JSON: ", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Catches only the loaders' own exception types; another type escapes and fails the test.
    /// </summary>
    private string Refusal(string kind, string path)
    {
        try
        {
            switch (kind)
            {
                case "profile":
                    SimProfile.Load(path);
                    break;
                case "settings":
                    GameSettings.Load(path);
                    break;
                case "build":
                    new FileSceneSource(_dir, GameComposition.ComponentAssemblies());
                    break;
                default:
                    // The build order must be valid here, or the constructor would refuse it
                    // before Prepare reads the scene file.
                    File.WriteAllText(Path.Combine(_dir, "build.json"), "[\"Splash\"]");
                    new FileSceneSource(_dir, GameComposition.ComponentAssemblies()).Prepare("Splash");
                    break;
            }
        }
        catch (Exception ex) when (ex is SimProfileException or GameSettingsException or SceneLoadException)
        {
            return ex.Message;
        }

        Assert.Fail($"the {kind} file was accepted");
        return string.Empty;
    }
}
