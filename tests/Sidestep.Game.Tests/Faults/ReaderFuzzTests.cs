using System.Diagnostics;
using System.Globalization;
using System.Text;
using CsCheck;
using Sidestep.Composition;
using Sidestep.Game.Config;
using GameSettings = Sidestep.Game.Config.GameSettings;

namespace Sidestep.Game.Tests.Faults;

/// <summary>
/// Generated and mutated input for the four readers a player or tester can hand the game: scene
/// files, simulation profiles, the settings file and automation scripts. Whatever the input, the
/// program ends with status 0, 1 or 2, prints no stack trace, never shows the analytics key and
/// takes less than 10 s. Scenes, profiles and scripts go through the whole program (the command
/// line and its hooks); the settings file, which lives next to the program, through its loader.
/// <para>
/// Every case comes from a fixed seed, so a run is the same every time; a failing case is handed to
/// CsCheck, which looks for a smaller failing input and reports it with its seed. The number of cases
/// per reader is <see cref="DefaultCases"/>, or <c>SIDESTEP_FUZZ_CASES</c> for a longer run (see the README).
/// </para>
/// </summary>
[Collection(Menus.MenuCollection.Name)]
public sealed class ReaderFuzzTests : IDisposable
{
    /// <summary>Cases per reader in an ordinary test run.</summary>
    public const int DefaultCases = 600;

    private const ulong FixedSeed = 20261225;
    private static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);

    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-fuzz-").FullName;
    private readonly string _data;

    public ReaderFuzzTests()
    {
        _data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(_data);
        AppRun.SetPref(_data, "text", "IsPrivacyPolicySet", "true");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int Cases =>
        int.TryParse(Environment.GetEnvironmentVariable("SIDESTEP_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultCases;

    [Fact]
    public void ScriptsOfAnyShapeEndWithAStatusAndNoStackTrace() =>
        Fuzz(FuzzInput.Text(ScriptSeeds, ScriptTokens), 1, bytes =>
        {
            var script = Write("fuzz.txt", bytes);
            return Run(["--headless", "--data-dir", _data, "--max-seconds", "1", "--script", script]);
        });

    [Fact]
    public void SimulationProfilesOfAnyShapeEndWithAStatusAndNoStackTrace() =>
        Fuzz(FuzzInput.Text(ProfileSeeds, JsonTokens), 2, bytes =>
        {
            var profile = Write("fuzz.json", bytes);
            return Run(["--headless", "--data-dir", _data, "--max-seconds", "1", "--sim", profile, "--script", Quit]);
        });

    [Fact]
    public void SceneFilesOfAnyShapeEndWithAStatusAndNoStackTrace()
    {
        var scenes = Path.Combine(_dir, "Scenes");
        Directory.CreateDirectory(scenes);
        var splash = File.ReadAllText(Path.Combine(GameComposition.ScenesFolder, "Splash.json"));
        Fuzz(FuzzInput.Scene(splash, JsonTokens), 3, files =>
        {
            File.WriteAllBytes(Path.Combine(scenes, "build.json"), files.Build);
            File.WriteAllBytes(Path.Combine(scenes, "Splash.json"), files.Scene);
            var source = () => GameComposition.CreateSceneSource(scenes, GameComposition.ComponentAssemblies());
            return Run(["--headless", "--data-dir", _data, "--max-seconds", "1", "--script", Quit], source);
        });
    }

    [Fact]
    public void SettingsFilesOfAnyShapeLoadOrAreRefusedWithoutShowingTheKey()
    {
        var shipped = File.ReadAllText(GameSettings.DefaultPath);
        Fuzz(FuzzInput.Text([shipped], JsonTokens), 4, bytes =>
        {
            var path = Write("settings.json", bytes);
            try
            {
                _ = GameSettings.Load(path);
                return (0, string.Empty);
            }
            catch (GameSettingsException ex)
            {
                return (2, ex.Message);
            }
        });
    }

    private string Quit => Write("quit.txt", "quit\n"u8.ToArray());

    /// <summary>Runs <paramref name="count"/> cases, each generated from its own seed; a failure is shrunk by CsCheck.</summary>
    private void Fuzz<T>(Gen<T> gen, uint stream, Func<T, (int Status, string Error)> run)
    {
        void Check(T input)
        {
            var watch = Stopwatch.StartNew();
            var (status, error) = run(input);
            watch.Stop();
            Assert.True(status is 0 or 1 or 2, $"status {status}: {error}");
            Assert.False(error.Contains("   at ", StringComparison.Ordinal), $"a stack trace: {error}");
            Assert.False(error.Contains("Unhandled exception", StringComparison.Ordinal), error);
            Assert.False(error.Contains(SettingsKey, StringComparison.Ordinal), $"the analytics key is shown: {error}");
            Assert.True(watch.Elapsed < CaseLimit, $"the case took {watch.Elapsed.TotalSeconds:0.0} s");
        }

        for (var i = 0; i < Cases; i++)
        {
            var seed = new PCG(stream, FixedSeed + (ulong)i).ToString();
            try
            {
                gen.Sample(Check, seed: seed, iter: 1, threads: 1);
            }
            catch (Exception)
            {
                // Let CsCheck look for a smaller input that fails the same checks, then report it.
                gen.Sample(Check, seed: seed, iter: 300, threads: 1);
                throw;
            }
        }
    }

    /// <summary>The analytics key of the shipped settings file: no message may show it.</summary>
    private static readonly string SettingsKey = GameSettings.Load(GameSettings.DefaultPath).AnalyticsApiKey;

    private (int, string) Run(string[] args, Func<Platform.Core.ISceneSource>? scenes = null)
    {
        AppRun.ResetStatics();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var status = App.Run(args, output, error, new AppHooks { SceneSource = scenes, Environment = _ => null });
        return (status, error.ToString());
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static readonly string[] ScriptSeeds =
    [
        "expect scene Splash\nuntil scene MainView within 10\nmark\npress bound:Main.StartBtn\nexpect active @Main.Loading\nuntil scene GameView within 10\nexpect field OpenWorldController.levelno 0\nexpect log \"Scene loaded: GameView\"\n",
        "# settings\npress text:\"Settings\"\nslide Canvas/Settings/Card/Music/Slider 0.35\nexpect pref float MusicVolume 0.35\nkey Escape\nexpect inactive Canvas/Settings\n",
        "net offline\nwait 0.5\napp pause\napp resume\nclock +3600\nad close\nconsent accept\nexpect event Banner {\"result\":\"ok\"}\nexpect not quit\nframes 3\nhold @Type#1.field[2] 0.2\nmove A/B 1 2 3\nmoveto A B\nkey A down\nkey A up\nexpect banner mrec hidden\nexpect ad showing none\nexpect url \"https://example.com\"\nexpect timescale 1\n",
    ];

    private static readonly string[] ScriptTokens =
    [
        "press", "slide", "hold", "down", "up", "key", "move", "moveto", "wait", "frames", "until", "within", "expect", "not",
        "clock", "+1e308", "+315537897601", "-1", "NaN", "1e999", "99999999999", "0x10", "\"", "\"\"", "\"unterminated",
        "@", "@Type#", "@Type#-1", "@Type.field[99999999999]", "bound:", "bound:A.", "text:\"", "text:\"\"", "A//B", "/",
        "\t", "\r", "\r\n", "\n", "#", "\u0000", "\u001b[2J", "\ud800", "\u2028", "F13", "Space", "down", "event", "{\"a\":", "log",
        "pref int", "pref float", "pref text", "field", "scene", "timescale", "banner 3", "ad showing", "url", "quit", "mark", "screenshot",
        "net maybe", "app", "consent", "ad", new string('a', 5000), new string('[', 300),
    ];

    private static readonly string[] ProfileSeeds =
    [
        """
        {
          "network": "online",
          "consent": { "formAvailable": true, "status": "required", "canRequestAds": false,
                       "updateFailures": 3, "formLoadError": false, "formShowError": false },
          "ads": { "adapters": [ { "name": "SimNet", "ready": true, "description": "Ready" } ],
                   "initNotReadyTimes": 1, "loadSeconds": 1.0, "fill": 1.0, "failFirstLoads": 0,
                   "showFails": false, "paidMicros": 1200, "currency": "USD" },
          "appPlatform": { "status": "Available" },
          "review": { "requestError": 0, "launchError": 0 },
          "clock": "2026-05-01T10:00:00"
        }
        """,
        """{"network":"offline","clock":null}""",
    ];

    private static readonly string[] JsonTokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\"\\ud800\"", "\"\\udc00\\ud800\"", "\"\\u\"", "\"\\x\"", "\\", "\"a\nb\"", "\u0000",
        "1e400", "-0", "-", "0.", ".5", "01", "NaN", "Infinity", "-Infinity", "99999999999999999999999", "2147483648", "-2147483649",
        "null", "true", "tru", "false", "\"network\"", "\"consent\"", "\"ads\"", "\"adapters\"", "\"clock\"", "\"9999-12-31T23:59:59Z\"",
        "\"0001-01-01T00:00:00\"", "\"components\"", "\"type\"", "\"name\"", "\"children\"", "\"rect\"", "\"position\"", "\"apiKey\"",
        "// comment", "/* c", "*/", "\uFEFF", "\u2028", "\"status\"", "\"required\"", "\"updateFailures\"",
        new string('[', 3000), new string('{', 500), "\"" + new string('x', 20000) + "\"",
    ];
}

/// <summary>Generators of reader input: seed texts with mutations, and token soup.</summary>
internal static class FuzzInput
{
    /// <summary>A seed text with one to four mutations, or tokens strung together, or random characters; as UTF-8 with, at times, bytes that are not UTF-8.</summary>
    public static Gen<byte[]> Text(string[] seeds, string[] tokens) =>
        Gen.Frequency(
            (6, Mutated(seeds, tokens)),
            (2, Gen.Int[0, tokens.Length - 1].Array[0, 40].Select(picks => Encoding.UTF8.GetBytes(string.Concat(picks.Select(p => tokens[p] + " "))))),
            (1, Gen.String.Select(Encoding.UTF8.GetBytes)),
            (1, Gen.Byte.Array[0, 200]));

    /// <summary>A build order and a first scene, one or both mutated.</summary>
    public static Gen<(byte[] Build, byte[] Scene)> Scene(string scene, string[] tokens) =>
        Gen.Frequency(
            (8, Mutated([scene], tokens).Select(s => ("[\"Splash\"]"u8.ToArray(), s))),
            (2, Gen.Select(Mutated(["[\"Splash\"]", "[\"Splash\", \"MainView\"]"], tokens), Mutated([scene], tokens))));

    private static Gen<byte[]> Mutated(string[] seeds, string[] tokens) =>
        Gen.Select(Gen.Int[0, seeds.Length - 1], Mutation(tokens).Array[1, 4], (seed, mutations) =>
        {
            var bytes = Encoding.UTF8.GetBytes(seeds[seed]).ToList();
            foreach (var mutate in mutations)
            {
                mutate(bytes);
            }

            return bytes.ToArray();
        });

    private static Gen<Action<List<byte>>> Mutation(string[] tokens) =>
        Gen.Select(Gen.Int[0, 6], Gen.Int[0, int.MaxValue], Gen.Int[0, tokens.Length - 1], Gen.Byte, Gen.Int[1, 64], (kind, at, token, b, length) =>
            (Action<List<byte>>)(bytes =>
            {
                var position = bytes.Count == 0 ? 0 : at % (bytes.Count + 1);
                var span = Math.Min(length, bytes.Count - position);
                switch (kind)
                {
                    case 0:
                        bytes.InsertRange(position, Encoding.UTF8.GetBytes(tokens[token]));
                        break;
                    case 1:
                        bytes.RemoveRange(position, span);
                        break;
                    case 2 when position < bytes.Count:
                        bytes[position] = b;
                        break;
                    case 3:
                        // Bytes that are never UTF-8, and a cut-off sequence.
                        bytes.InsertRange(position, [0xFF, 0xC3]);
                        break;
                    case 4:
                        bytes.RemoveRange(position, bytes.Count - position);
                        break;
                    case 5:
                        bytes.InsertRange(position, bytes.GetRange(position, span));
                        break;
                    default:
                        bytes.InsertRange(position, Encoding.UTF8.GetBytes(tokens[token]));
                        bytes.InsertRange(Math.Min(bytes.Count, position + 1), Encoding.UTF8.GetBytes(tokens[(token * 7) % tokens.Length]));
                        break;
                }
            }));
}
