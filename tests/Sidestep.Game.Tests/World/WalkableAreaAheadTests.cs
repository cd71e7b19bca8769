using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Navigation;

namespace Sidestep.Game.Tests.World;

/// <summary>
/// "GameView"'s walkable area is made ahead from its file while the splash or the menu's loading
/// panel shows, and its load takes it (with the cells near a mission's own props worked out
/// again): cell for cell the area the load builds from the live colliders when nothing is made
/// ahead, with the same log.
/// </summary>
[Collection(MenuCollection.Name)]
public sealed partial class WalkableAreaAheadTests
{
    [Theory]
    [InlineData("first launch", false, -1, "taken")]
    [InlineData("menu's Play", true, -1, "taken")]
    [InlineData("a later launch on mission 4", false, 3, "patched")]
    [InlineData("mission 4 from the menu", true, 3, "patched")]
    public void The_game_scene_takes_the_area_made_ahead_and_it_is_the_one_its_load_would_build(string way, bool fromMenu, int level, string how)
    {
        var (ahead, aheadLog) = OpenGameView(fromMenu, level, makeAhead: true);
        var (built, builtLog) = OpenGameView(fromMenu, level, makeAhead: false);

        // A mission's set-up shows its own props (static solids): the cells they reach are worked out again at the load.
        Assert.True((how == "taken" ? (0, 1, 0) : (0, 0, 1)) == (ahead.AreasBuilt, ahead.AreasTaken, ahead.AreasPatched), $"{way}: built, taken, patched {(ahead.AreasBuilt, ahead.AreasTaken, ahead.AreasPatched)}");
        Assert.Equal((1, 0), (built.AreasBuilt, built.AreasTaken));
        AssertSameCells(built.Grid!, ahead.Grid!);
        Assert.Equal(builtLog, aheadLog);
    }

    internal static void AssertSameCells(NavGrid expected, NavGrid actual)
    {
        Assert.Equal((expected.OriginX, expected.OriginZ, expected.CellSize, expected.Width, expected.Depth), (actual.OriginX, actual.OriginZ, actual.CellSize, actual.Width, actual.Depth));
        Assert.True(expected.WalkableCount > 10_000, $"only {expected.WalkableCount} cells are walkable");
        for (var z = 0; z < expected.Depth; z++)
        {
            for (var x = 0; x < expected.Width; x++)
            {
                Assert.True(
                    expected.AreaOf(x, z) == actual.AreaOf(x, z) && BitConverter.SingleToInt32Bits(expected.HeightOf(x, z)) == BitConverter.SingleToInt32Bits(actual.HeightOf(x, z)),
                    $"cell ({x}, {z}): area {actual.AreaOf(x, z)} at {actual.HeightOf(x, z)}, built at the load: area {expected.AreaOf(x, z)} at {expected.HeightOf(x, z)}");
            }
        }
    }

    /// <summary>
    /// Runs the game from its scene files into "GameView" and through its first frame: from the
    /// splash (as a first launch goes) or from the menu's Play, past the tutorial on a stored
    /// mission when <paramref name="level"/> is 0 or more. The walkable area and the log lines.
    /// </summary>
    private static (NavigationSystem Navigation, List<string> Log) OpenGameView(bool fromMenu, int level, bool makeAhead)
    {
        var prefs = level >= 0 ? MemoryPrefs.PastTutorial() : MemoryPrefs.LaterLaunch();
        prefs.SetInt("level", Math.Max(0, level));
        if (!fromMenu)
        {
            prefs.SetInt("Splash", 0);
        }

        using var rig = new MenuRig(prefs: prefs, sceneFiles: true);
        var navigation = NavigationSystem.Of(rig.Engine);
        navigation.MakeAhead = makeAhead;
        rig.Start();
        if (fromMenu)
        {
            rig.RunUntil(() => rig.SceneName == "MainView", 3, "the menu");
            rig.Press("Play");
        }

        rig.RunUntil(() => rig.SceneName == "GameView", 5, "the game");
        rig.Frame();
        Assert.NotNull(navigation.Grid);
        // Each run has its own data folder; the log is otherwise the same line for line.
        var log = rig.Log.EntriesSince(0).Select(e => DataFolder().Replace($"{e.Level} {e.Text}", "<data>")).ToList();
        return (navigation, log);
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"[^ ']*sidestep-menus-[A-Za-z0-9]+")]
    private static partial System.Text.RegularExpressions.Regex DataFolder();
}
