/*
 * Walks the player into creatures that carry Scare, Drauna or both, and checks the mission count,
 * the notice and what is undone on leaving. Creature builds one in the chosen arrangement and
 * Creatures lines up several, spaced so that they are visited one by one. Entering frightens the
 * creature, and its first visit raises the static OpenWorldController.Enemycount, which the HUD
 * text repeats. From the third creature on, a newly counted one shows the mission notice. The same
 * expectations run over several arrangements, so the result may not depend on which behaviour is
 * present or comes first.
 */
using System.Numerics;
using Sidestep.Game.Scripts;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Indicator;

namespace Sidestep.Game.Tests.World;

/// <summary>The frightened creatures: the counting mission's count, its finish and what leaving gives back.</summary>
[Collection(MenuCollection.Name)]
public sealed class CreatureTests
{
    /// <summary>How a creature is authored: its own <see cref="Scare"/>, or a <see cref="Drauna"/> beside one.</summary>
    public enum Kind
    {
        /// <summary>
        /// The order of the pair matters in the tests because components on one object are added
        /// one after the other, and both react to the same contact.
        /// </summary>
        Scare,
        DraunaWithScare,

        /// <summary>The same pair, the <see cref="Scare"/> first on the object.</summary>
        ScareWithDrauna,

        /// <summary>An authoring slip: a <see cref="Drauna"/> alone.</summary>
        DraunaAlone,
    }

    private static readonly AnimatorController Normal = Sidestep.Game.Animation.CreatureControllers.Crab;
    private static readonly AnimatorController Frightened = Sidestep.Game.Animation.CreatureControllers.CrabFrightened;

    /// <summary>
    /// Six units between neighbours keep the player's contact to one creature at a time.
    /// </summary>
    internal static Vector3 Spot(int i) => new(i * 6f, 0f, 0f);

    /// <summary>A creature as the world holds one: a trigger volume, its animation, a silent sound, a marker and its behaviours.</summary>
    internal static GameObject Creature(Scene scene, string name, Vector3 position, Kind kind)
    {
        // Trigger creates the object together with its first behaviour, so this choice fixes which
        // of a pair comes first; the partner is added further down. The cast gives both branches a
        // common type.
        var first = kind is Kind.Scare or Kind.ScareWithDrauna
            ? WorldFixture.Trigger<Scare>(scene, name, position)
            : (FrightenedCreature)WorldFixture.Trigger<Drauna>(scene, name, position);
        var go = first.GameObject;
        go.AddComponent<Animator>().runtimeAnimatorController = Normal;
        var sound = go.AddComponent<AudioSource>();
        sound.clip = "sfx_tap";
        sound.playOnAwake = true;
        // The source is set to play on awake but kept disabled, so it stays silent until a fright
        // enables it.
        sound.Enabled = false;
        go.AddComponent<IndicatorTarget>();
        // Index 0 is the calm controller and index 1 the frightened one. Both behaviours of a pair
        // need the list, since either may be the one that swaps the animation.
        first.controller = [Normal, Frightened];
        if (kind == Kind.DraunaWithScare)
        {
            go.AddComponent<Scare>().controller = [Normal, Frightened];
        }
        else if (kind == Kind.ScareWithDrauna)
        {
            go.AddComponent<Drauna>().controller = [Normal, Frightened];
        }

        return go;
    }

    private static WorldFixture Creatures(Kind kind, int count) =>
        WorldFixture.Open((f, scene) =>
        {
            for (var i = 0; i < count; i++)
            {
                Creature(scene, "Creature" + i, Spot(i), kind);
            }
        });

    private static GameObject Find(WorldFixture world, int i) => world.Scene.Find("Creature" + i)!;

    /// <summary>
    /// A pair must add one per creature, not two: the text is checked after each visit, so double
    /// counting would show at once as 2/3.
    /// </summary>
    [Theory]
    [InlineData(Kind.Scare)]
    [InlineData(Kind.DraunaWithScare)]
    [InlineData(Kind.ScareWithDrauna)]
    public void The_third_creature_finishes_the_mission_and_a_fourth_finishes_it_again(Kind kind)
    {
        using var world = Creatures(kind, 4);
        var notice = world.Can.missioncomt!;
        Assert.Equal("Count: 0/3", world.Can.EnemyCounting!.text);

        world.Visit(Spot(0));
        Assert.Equal("Count: 1/3", world.Can.EnemyCounting.text);
        world.Visit(Spot(1));
        Assert.Equal("Count: 2/3", world.Can.EnemyCounting.text);
        Assert.False(notice.ActiveSelf);

        world.Visit(Spot(2));
        Assert.Equal("Count: 3/3", world.Can.EnemyCounting.text);
        Assert.True(notice.ActiveSelf, "the third creature finishes the mission");

        notice.SetActive(false);
        world.Visit(Spot(3));
        // The count is not capped at the goal, so the text reads 4/3, and the notice hidden above
        // comes back.
        Assert.Equal(4, OpenWorldController.Enemycount);
        Assert.Equal("Count: 4/3", world.Can.EnemyCounting.text);
        Assert.True(notice.ActiveSelf, "a fourth creature finishes the mission again");
    }

    /// <summary>
    /// Counting and frightening are separate: the count stays at 1 after three visits, while the
    /// controller is swapped on entry and restored on exit each time. A lone Drauna has to keep to
    /// this as well.
    /// </summary>
    [Theory]
    [InlineData(Kind.Scare)]
    [InlineData(Kind.DraunaWithScare)]
    [InlineData(Kind.ScareWithDrauna)]
    [InlineData(Kind.DraunaAlone)]
    public void One_creature_entered_three_times_counts_once_and_is_frightened_each_time(Kind kind)
    {
        using var world = Creatures(kind, 1);
        var animator = Find(world, 0).GetComponent<Animator>()!;
        for (var visit = 0; visit < 3; visit++)
        {
            world.MoveTo(world.Player, Spot(0));
            Assert.Same(Frightened, animator.runtimeAnimatorController);
            world.MoveTo(world.Player, WorldFixture.Away);
            Assert.Same(Normal, animator.runtimeAnimatorController);
        }

        Assert.Equal(1, OpenWorldController.Enemycount);
        Assert.Equal("Count: 1/3", world.Can.EnemyCounting!.text);
        Assert.False(world.Can.missioncomt!.ActiveSelf, "one creature scared three times does not finish the counting mission");
    }

    /// <summary>
    /// The fright has lasting effects and one passing one. The sound stays enabled, and the marker
    /// and Scare stay disabled after the player leaves; just the controller goes back. Since
    /// repeated visits still frighten a creature with a lone Scare, contacts must keep reaching
    /// that behaviour while it is disabled.
    /// </summary>
    [Theory]
    [InlineData(Kind.Scare)]
    [InlineData(Kind.DraunaWithScare)]
    [InlineData(Kind.ScareWithDrauna)]
    public void Leaving_a_creature_restores_its_animation_only(Kind kind)
    {
        using var world = Creatures(kind, 1);
        var creature = Find(world, 0);
        var sound = creature.GetComponent<AudioSource>()!;
        var marker = creature.GetComponent<IndicatorTarget>()!;
        var scare = creature.GetComponent<Scare>()!;

        world.MoveTo(world.Player, Spot(0));
        Assert.True(sound.Enabled);
        Assert.True(sound.IsPlaying, "the creature's sound plays");
        Assert.False(marker.Enabled);
        Assert.False(scare.Enabled);
        // Runs for the paired arrangements; a creature with a lone Scare skips it.
        if (creature.GetComponent<Drauna>() is { } drauna)
        {
            Assert.True(drauna.Enabled, "only the creature's Scare is switched off");
        }

        world.MoveTo(world.Player, WorldFixture.Away);
        Assert.Same(Normal, creature.GetComponent<Animator>()!.runtimeAnimatorController);
        Assert.True(sound.Enabled);
        Assert.False(marker.Enabled);
        Assert.False(scare.Enabled);
        // Leaving must not take the creature back out of the count, or the mission could not be
        // finished by visiting creatures in turn.
        Assert.Equal(1, OpenWorldController.Enemycount);
        Assert.Equal("Count: 1/3", world.Can.EnemyCounting!.text);
    }
}
