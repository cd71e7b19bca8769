/*
 * Drives a bag and a crate trigger inside a small test world and checks what contact does to them.
 * Contact with the bag runs a timed opening that ends by swapping the player for the second crab.
 * The dissolve is started separately through cutting or nocutting, which schedule IncreaseCutoff
 * until the cut-off passes 0.8 and the mission completes. The tests advance game time by frames or
 * seconds and look just before and just after each expected moment. The class belongs to the menu
 * test collection, so it does not run in parallel with the other classes there.
 */
using System.Globalization;
using System.Numerics;
using Sidestep.Game.Scripts;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Rendering;

namespace Sidestep.Game.Tests.World;

/// <summary>The bag finisher's opening, its dissolve and its finish; the crate finisher.</summary>
[Collection(MenuCollection.Name)]
public sealed class BagTests
{
    private static readonly Vector3 BagSpot = new(0f, 0f, 0f);
    private static readonly Vector3 CratesSpot = new(10f, 0f, 0f);

    /// <summary>
    /// Bag and crates stand ten units apart, so a contact with one is not also a contact with the
    /// other. Passing false for renderer builds a bag without something to draw the dissolve on.
    /// </summary>
    private static WorldFixture Open(bool renderer = true) =>
        WorldFixture.Open((f, scene) =>
        {
            BagFixture.Add(scene, BagSpot, renderer);
            WorldFixture.Trigger<DestroyCrates>(scene, "Crates", CratesSpot);
        });

    private static DestroyBag Bag(WorldFixture world) => world.Scene.Find("Bag")!.GetComponent<DestroyBag>()!;

    /// <summary>The cut-off after <paramref name="steps"/> steps of 0.05 in single precision.</summary>
    private static float After(int steps)
    {
        // Repeats the additions instead of multiplying, because the rounding errors matter: 16 *
        // 0.05f is exactly 0.8f, while sixteen additions give 0.8000001, which is what carries the
        // value over the 0.8 limit.
        var value = 0f;
        for (var i = 0; i < steps; i++)
        {
            value = Math.Clamp(value + 0.05f, 0f, 1f);
        }

        return value;
    }

    [Fact]
    public void Reaching_the_bag_shows_its_panel_for_a_second_and_a_half_then_swaps_the_player_for_the_second_crab()
    {
        using var world = Open();
        var bag = Bag(world);
        var can = world.Can;
        // Both objects are switched on first, so that finding them off later proves the contact
        // and the opening hid them.
        can.LevelTutorial[1].SetActive(true);
        can.MainControl[0].SetActive(true);
        world.MoveTo(world.Player, BagSpot);

        Assert.False(can.LevelTutorial[1].ActiveSelf);
        Assert.True(can.Tutorial[11].ActiveSelf);
        Assert.True(bag.panel!.ActiveSelf);
        Assert.True(bag.Sides!.ActiveSelf);

        world.Run(1.4);
        Assert.True(bag.panel.ActiveSelf, "the panel stays 1.5 s");
        Assert.True(can.mainplayer[0].ActiveSelf);

        // 1.4 s plus 0.15 s is 1.55 s, just past the 1.5 s end of the opening.
        world.Run(0.15);
        Assert.False(bag.panel.ActiveSelf);
        Assert.False(bag.Sides.ActiveSelf);
        Assert.False(can.mainplayer[0].ActiveSelf);
        Assert.True(bag.Playercrab!.ActiveSelf);
        Assert.False(can.MainControl[0].ActiveSelf);
        Assert.False(can.MainControl[1].ActiveSelf);
        Assert.True(bag.Canvas!.ActiveSelf);
        Assert.True(bag.camera!.ActiveSelf);
    }

    [Fact]
    public void A_second_contact_runs_the_opening_again()
    {
        using var world = Open();
        var bag = Bag(world);
        world.Visit(BagSpot);
        world.Run(2);
        Assert.False(bag.panel!.ActiveSelf);
        // Tutorial[11] is hidden by hand, so its return can only come from the second contact.
        world.Can.Tutorial[11].SetActive(false);

        world.Visit(BagSpot);
        Assert.True(bag.panel.ActiveSelf);
        Assert.True(world.Can.Tutorial[11].ActiveSelf);
        world.Run(1.6);
        Assert.False(bag.panel.ActiveSelf);
    }

    /// <summary>
    /// Both ways of starting share the same timing and finish; they differ in whether the second
    /// crab's animator is on. The third row shows that the dissolve also runs to its end without a
    /// renderer.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_dissolve_finishes_after_sixteen_steps_at_150_seconds(bool cutting, bool renderer)
    {
        using var world = Open(renderer);
        var bag = Bag(world);
        if (cutting)
        {
            bag.cutting();
        }
        else
        {
            bag.nocutting();
        }

        Assert.Equal(cutting, bag.Playercrab!.GetComponent<Animator>()!.Enabled);
        // The opening is not played here, so the canvas is shown by hand to make its hiding at the
        // finish visible.
        bag.Canvas!.SetActive(true);
        var start = world.Engine.Time.GameTime;
        // The first step comes on the next frame and the others follow ten seconds apart, so step
        // 16 falls 15 * 10 = 150 s after the first.
        world.Frames(1);
        Assert.Equal(0.05f, bag.currentCutoff);

        world.Run(149.9);
        Assert.Equal(After(15), bag.currentCutoff);
        Assert.False(world.Can.missioncomt!.ActiveSelf);

        world.Run(0.2);
        Assert.Equal(After(16), bag.currentCutoff);
        // Pins the rounded value itself: a change in step size, order or precision that landed on
        // exactly 0.8 would delay the finish by one more step.
        Assert.Equal("0.8000001", bag.currentCutoff.ToString("G7", CultureInfo.InvariantCulture));
        Assert.True(bag.currentCutoff > 0.8f);
        Assert.InRange(world.Engine.Time.GameTime - start, 150, 150.3);
        if (renderer)
        {
            Assert.Equal(After(16), bag.GetComponent<ShapeRenderer>()!.Material.GetFloat(Material.CutoffParameter));
        }

        Assert.True(world.Can.missioncomt.ActiveSelf, "the mission is complete");
        Assert.False(bag.Canvas.ActiveSelf);
        Assert.All(bag.crab, c => Assert.True(c.GetComponent<NavAgent>()!.Enabled && c.GetComponent<RandomAreaWander>()!.Enabled));
        Assert.False(bag.IsCallScheduled(nameof(DestroyBag.IncreaseCutoff)));
    }

    /// <summary>
    /// Two running series give two steps every ten seconds: 2 at once, 14 after 60 s and 16 at 70
    /// s. The mission therefore completes at 70 s instead of 150 s.
    /// </summary>
    [Fact]
    public void Two_calls_double_the_rate_and_the_finish_cancels_both_series()
    {
        using var world = Open();
        var bag = Bag(world);
        bag.cutting();
        bag.nocutting();
        world.Frames(1);
        Assert.Equal(After(2), bag.currentCutoff);

        world.Run(69.9);
        Assert.False(world.Can.missioncomt!.ActiveSelf);
        world.Run(0.2);
        Assert.Equal(After(16), bag.currentCutoff);
        Assert.True(world.Can.missioncomt.ActiveSelf);

        // Thirty more seconds would add six steps if either series were still scheduled.
        world.Run(30);
        Assert.Equal(After(16), bag.currentCutoff);
        Assert.False(bag.IsCallScheduled(nameof(DestroyBag.IncreaseCutoff)));
    }

    /// <summary>
    /// IncreaseCutoff is called directly, without cutting or nocutting before it, and must leave
    /// both the field and the material at zero.
    /// </summary>
    [Fact]
    public void A_step_before_the_dissolve_has_started_does_nothing()
    {
        using var world = Open();
        var bag = Bag(world);
        bag.IncreaseCutoff();
        Assert.Equal(0f, bag.currentCutoff);
        Assert.Equal(0f, bag.GetComponent<ShapeRenderer>()!.Material.GetFloat(Material.CutoffParameter));
    }

    [Fact]
    public void Every_fire_contact_with_the_crates_finishes_the_mission()
    {
        using var world = Open();
        var notice = world.Can.missioncomt!;
        world.Stranger.Tag = "Fire";
        world.MoveTo(world.Stranger, CratesSpot);
        Assert.True(notice.ActiveSelf);

        // The notice is hidden between contacts, and leaving must not bring it back, so the last
        // check can only pass through a new entry.
        notice.SetActive(false);
        world.MoveTo(world.Stranger, WorldFixture.Away);
        Assert.False(notice.ActiveSelf);
        world.MoveTo(world.Stranger, CratesSpot);
        Assert.True(notice.ActiveSelf, "a further fire contact finishes again");
    }
}
