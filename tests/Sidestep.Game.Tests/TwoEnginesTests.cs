/*
 * Composes two engines in one process from settings that differ in a single value, then changes
 * the clock, the analytics trail and the controllers of the first and checks that the second does
 * not show it. Run gives each engine its own data folder under one temporary directory, which
 * Dispose deletes after the test.
 */
using Sidestep.Composition;
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Tests;

/// <summary>Two runs in one process share nothing: each engine holds its own settings, clock, analytics trail and controllers.</summary>
public sealed class TwoEnginesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sidestep-two-engines-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Two_engines_built_in_one_process_do_not_see_each_others_settings_clocks_or_controllers()
    {
        var text = File.ReadAllText(Config.GameSettings.DefaultPath);
        var first = Run("first", Config.GameSettings.Parse(text, "first.json"));
        // The closing quote is part of the searched text, so a longer value that merely begins the
        // same way is left alone. If nothing matched, the second engine's address check below
        // would fail.
        var second = Run("second", Config.GameSettings.Parse(text.Replace("https://example.com/sidestep\"", "https://example.org/other\"", StringComparison.Ordinal), "second.json"));

        Assert.Equal("https://example.com/sidestep", Config.GameSettings.Of(first).StorePageUrl);
        Assert.Equal("https://example.org/other", Config.GameSettings.Of(second).StorePageUrl);

        var noon = new DateTime(2025, 6, 1, 12, 0, 0);
        DeviceClock.Of(first).Source = () => noon;
        Assert.Equal(noon, DeviceClock.Of(first).Now);
        Assert.NotEqual(noon, DeviceClock.Of(second).Now);

        AnalyticsTrail.Of(first).RecordEvent("only_here", null);
        Assert.Equal(1, AnalyticsTrail.Of(first).Total);
        // Expects exactly zero, so composing an engine must not record an event by itself.
        Assert.Equal(0, AnalyticsTrail.Of(second).Total);

        var extra = new AnimatorController("Extra", new AnimatorState("still", Animation.CreatureMotions.Idle));
        GameComposition.Controllers(first).Register(extra);
        Assert.Same(extra, GameComposition.Controllers(first).Find("Extra"));
        Assert.Null(GameComposition.Controllers(second).Find("Extra"));
        Assert.NotSame(GameComposition.Controllers(first), GameComposition.Controllers(second));
        // The registries are separate, but the built-in crab controller in them is one shared
        // object.
        Assert.Same(GameComposition.Controllers(second).Get("Crab"), GameComposition.Controllers(first).Get("Crab"));
    }

    private Engine Run(string name, Config.GameSettings settings)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var folder = Path.Combine(_dir, name);
        Directory.CreateDirectory(folder);
        // Two different settings types meet here: the host's, with folder and headless flag, and
        // the game's parsed configuration.
        GameComposition.Compose(engine, new GameSettings { DataFolder = folder, Headless = true }, Platform.Services.SimProfile.Default, settings);
        return engine;
    }
}
