using Sidestep.Composition;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;

namespace Sidestep.Game.Tests;

/// <summary>
/// How the game tests compose a run: through the app's own composition, so the shared fields start
/// fresh, the game's settings, the simulated services, the quit hook, the fatal-error handler and
/// the platform systems are exactly the app's. Only the engine (an in-memory log and preference
/// store) and the data folder are the test's own.
/// </summary>
internal static class GameRig
{
    /// <summary>The game's settings file, as copied beside the build output.</summary>
    public static readonly Config.GameSettings Settings = Config.GameSettings.Load(Config.GameSettings.DefaultPath);

    public static void Compose(Engine engine, string dataFolder, SimProfile? profile = null, int seed = 1) =>
        GameComposition.Compose(
            engine,
            new GameSettings { DataFolder = dataFolder, Headless = true, Seed = seed },
            profile ?? SimProfile.Default,
            Settings);
}
