/*
 * Walks the player in and out of a conversion point and a hint trigger and checks which HUD
 * objects each contact shows or hides. Entering registers the point with the HUD controller and
 * offers the change button; leaving clears the point and hides the button. The ad marker depends
 * on CheckTheTut's free-use flag at the moment of entry. Saved preferences decide whether tutorial
 * pages take part. OpenWorldController.playerno and CheckTheTut.instance are static, and the
 * shared test collection keeps classes that touch them from running at the same time.
 */
using System.Numerics;
using Sidestep.Game.AdsScripts;
using Sidestep.Game.Scripts;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Tests.World;

/// <summary>The conversion point, the fireball hint and the free-use flag they read.</summary>
[Collection(MenuCollection.Name)]
public sealed class ConversionTests
{
    private static readonly Vector3 Point = new(0f, 0f, 0f);
    private static readonly Vector3 HintSpot = new(8f, 0f, 0f);

    /// <summary>A conversion point with its marker object, the fireball hint and the level's free-use flag.</summary>
    private static WorldFixture Open(Action<MemoryPrefs>? prefs = null, bool free = false, int level = 1) =>
        WorldFixture.Open(
            (f, scene) =>
            {
                var convert = WorldFixture.Trigger<PlayerConvert>(scene, "Convert", Point);
                convert.ThisObject = scene.CreateObject("Marker").Transform;
                // The marker object starts well away from the point, so that its move onto the
                // point on entry can be seen.
                convert.ThisObject.Position = new Vector3(-30f, 0f, 5f);
                WorldFixture.Trigger<Command>(scene, "Hint", HintSpot);
                var flag = scene.CreateObject("FreeUse");
                // The object is switched off before the component is added. In the other order,
                // CheckTheTut would be enabled for a moment and grant a free change even when free
                // is false.
                flag.SetActive(free);
                flag.AddComponent<CheckTheTut>();
            },
            level,
            prefs);

    /// <summary>
    /// True for an empty list as well, so it says something only when the fixture fills the list.
    /// </summary>
    private static bool Shown(List<GameObject> list) => list.All(o => o.ActiveSelf);

    /// <summary>
    /// The button appears either way; a free change drops just the ad marker.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Entering_registers_the_point_shows_the_button_with_the_ad_marker_unless_free_and_moves_the_marker_object(bool free, bool adMarker)
    {
        using var world = Open(free: free);
        var convert = world.Scene.Find("Convert")!.GetComponent<PlayerConvert>()!;
        world.MoveTo(world.Player, Point);

        Assert.Same(convert, world.Can.playerconv);
        Assert.True(world.Can.Playerchangebtn!.ActiveSelf);
        Assert.Equal(adMarker, world.Can.PlayerchangebtnAdicon!.ActiveSelf);
        Assert.True(world.Can.Tutorial[9].ActiveSelf);
        Assert.False(world.Can.LevelTutorial[1].ActiveSelf);
        Assert.Equal(convert.Transform.Position, convert.ThisObject!.Position);
    }

    [Theory]
    [InlineData(0, "player2-")]
    [InlineData(1, "player1-")]
    public void Leaving_hides_the_button_and_shows_the_sides_and_the_other_characters_stand_ins(int playerno, string shownStandIns)
    {
        using var world = Open();
        OpenWorldController.playerno = playerno;
        world.MoveTo(world.Player, Point);
        world.MoveTo(world.Player, WorldFixture.Away);

        Assert.Null(world.Can.playerconv);
        Assert.False(world.Can.Playerchangebtn!.ActiveSelf);
        Assert.True(world.Can.PlayerchangebtnAdicon!.ActiveSelf, "the ad marker keeps its state");
        Assert.False(world.Can.Tutorial[9].ActiveSelf);
        Assert.True(world.Can.LevelTutorial[1].ActiveSelf);
        Assert.True(Shown(world.Can.Sides));
        // Picks both lists from the row's prefix, so one list must be fully shown and the other
        // fully hidden.
        var (shown, hidden) = shownStandIns == "player1-" ? (world.Can.player1, world.Can.player2) : (world.Can.player2, world.Can.player1);
        Assert.True(Shown(shown));
        Assert.DoesNotContain(hidden, o => o.ActiveSelf);
    }

    [Fact]
    public void Leaving_and_entering_again_shows_the_button_again()
    {
        using var world = Open();
        var convert = world.Scene.Find("Convert")!.GetComponent<PlayerConvert>()!;
        // The first visit is complete before the player returns, which shows that clearing
        // playerconv on leaving does not block a later entry.
        world.Visit(Point);
        world.MoveTo(world.Player, Point);
        Assert.Same(convert, world.Can.playerconv);
        Assert.True(world.Can.Playerchangebtn!.ActiveSelf);
        world.MoveTo(world.Player, WorldFixture.Away);
        Assert.Null(world.Can.playerconv);
        Assert.False(world.Can.Playerchangebtn.ActiveSelf);
    }

    /// <summary>
    /// SevenTut silences the tutorial pages and nothing else: the change button still appears,
    /// while Tutorial[9] stays hidden and LevelTutorial[1] stays shown on entering and on leaving.
    /// </summary>
    [Fact]
    public void With_SevenTut_set_the_conversion_point_leaves_the_tutorial_pages_alone()
    {
        using var world = Open(p => p.SetInt("SevenTut", 1));
        world.MoveTo(world.Player, Point);
        Assert.True(world.Can.Playerchangebtn!.ActiveSelf);
        Assert.False(world.Can.Tutorial[9].ActiveSelf);
        Assert.True(world.Can.LevelTutorial[1].ActiveSelf);
        world.MoveTo(world.Player, WorldFixture.Away);
        Assert.False(world.Can.Tutorial[9].ActiveSelf);
        Assert.True(world.Can.LevelTutorial[1].ActiveSelf);
    }

    [Fact]
    public void The_fireball_hint_shows_its_prompt_and_button_while_FiveTut_is_unset()
    {
        using var world = Open();
        world.Visit(HintSpot);
        Assert.True(world.Can.Tutorial[6].ActiveSelf);
        Assert.False(world.Can.LevelTutorial[1].ActiveSelf);
        Assert.True(world.Can.Firebal!.ActiveSelf);
    }

    [Fact]
    public void With_FiveTut_set_the_fireball_hint_does_nothing()
    {
        using var world = Open(p => p.SetInt("FiveTut", 1));
        // Compares a snapshot of the scene before and after the visit, which catches side effects
        // that checks on single objects would miss.
        var before = SceneState.Of(world);
        world.Visit(HintSpot);
        Assert.Equal(before, SceneState.Of(world));
    }

    [Fact]
    public void Every_time_the_free_use_flag_is_enabled_the_next_change_becomes_free_again()
    {
        using var world = Open(free: true);
        var flag = world.Scene.Find("FreeUse")!;
        var marker = world.Can.PlayerchangebtnAdicon!;
        world.MoveTo(world.Player, Point);
        Assert.False(marker.ActiveSelf, "the first change is free");

        // The change button used the free change.
        CheckTheTut.instance!.istut = false;
        // The ad marker is set on entry and keeps its state on leaving, so the player has to go
        // out and come in again before the used-up flag shows.
        world.MoveTo(world.Player, WorldFixture.Away);
        world.MoveTo(world.Player, Point);
        Assert.True(marker.ActiveSelf, "the next change costs an ad");

        world.MoveTo(world.Player, WorldFixture.Away);
        // Switching on an object that is already active changes nothing, so it is switched off
        // first to make the flag's enable step run again. The player is away meanwhile, and the
        // next entry reads the renewed flag.
        flag.SetActive(false);
        flag.SetActive(true);
        world.MoveTo(world.Player, Point);
        Assert.False(marker.ActiveSelf, "enabled again, the flag makes the next change free");
    }
}
