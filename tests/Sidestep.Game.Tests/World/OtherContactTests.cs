/*
 * Brings a tagged stranger to a row of trigger behaviours and checks that the scene looks the same
 * afterwards. The whole scene is written out as text before and after the visits, and the two
 * texts must match.
 */
using System.Numerics;
using Sidestep.Game.Scripts;
using Sidestep.Game.Tests.Menus;

namespace Sidestep.Game.Tests.World;

/// <summary>Every trigger behaviour ignores contacts whose tag is not the one it waits for.</summary>
[Collection(MenuCollection.Name)]
public sealed class OtherContactTests
{
    /// <summary>
    /// The spots are 6 units apart to keep the triggers separate; each index belongs to one
    /// behaviour.
    /// </summary>
    private static readonly Vector3[] Spots = [new(0f, 0f, 0f), new(6f, 0f, 0f), new(12f, 0f, 0f), new(18f, 0f, 0f), new(24f, 0f, 0f), new(30f, 0f, 0f)];

    /// <summary>
    /// Each row places only the triggers that must ignore its tag: "Fire" runs without the crates,
    /// "Animal" with the crates alone. Lower-case "animal" meets them all.
    /// </summary>
    [Theory]
    [InlineData("Untagged", true)]
    [InlineData("Car", true)]
    [InlineData("animal", true)]
    [InlineData("Fire", false)]
    [InlineData("Animal", true)]
    public void A_contact_with_another_tag_changes_nothing(string tag, bool withCrates)
    {
        using var world = WorldFixture.Open((f, scene) =>
        {
            if (tag != "Animal")
            {
                WorldFixture.Trigger<PlayerConvert>(scene, "Convert", Spots[0]).ThisObject = scene.CreateObject("Marker").Transform;
                WorldFixture.Trigger<Command>(scene, "Hint", Spots[1]);
                CreatureTests.Creature(scene, "Scared", Spots[2], CreatureTests.Kind.Scare);
                CreatureTests.Creature(scene, "Drauna", Spots[3], CreatureTests.Kind.DraunaWithScare);
                BagFixture.Add(scene, Spots[4]);
            }

            if (withCrates)
            {
                WorldFixture.Trigger<DestroyCrates>(scene, "Crates", Spots[5]);
            }
        });
        // Set before the snapshot, because SceneState uses an object's tag in deciding whether to
        // write its position.
        world.Stranger.Tag = tag;
        var before = SceneState.Of(world);
        foreach (var spot in Spots)
        {
            world.MoveTo(world.Stranger, spot);
            world.MoveTo(world.Stranger, WorldFixture.Away);
        }

        world.Run(2);
        Assert.Equal(before, SceneState.Of(world));
    }
}
