/*
 * Drops tagged characters into a trigger box and counts how often the mission fails. A test moves
 * a character straight into the box, runs a few frames so the entry can be noticed, and then reads
 * the DefeatCounter that the zone's onFailed event calls, along with the Fail panel or the zone's
 * HasFailed flag. Characters start at the origin, outside the box, so the move is what sets the
 * zone off.
 */
using System.Numerics;
using Sidestep.Game.Scripts.Missions;
using static Sidestep.Game.Tests.Missions.MissionFixture;

namespace Sidestep.Game.Tests.Missions;

/// <summary>The deep-water volume fails the mission once for the player's creature or its car and ignores everything else.</summary>
public class FailZoneTests
{
    private const string Scene = """
        { "name": "Sea", "position": [0, 0, -20],
          "components": [
            { "type": "BoxCollider", "isTrigger": true, "size": [10, 4, 10], "center": [0, 1, 0] },
            { "type": "FailZone", "tags": [ "Animal", "Car" ], "failPanel": "Fail", "onFailed": [ { "target": "Counter", "component": "DefeatCounter", "method": "Fell" } ] }
          ] },
        { "name": "Crab", "tag": "Animal", "components": [ { "type": "CharacterMotor", "radius": 0.5, "height": 1, "center": [0, 0.5, 0], "useSharedInput": false } ] },
        { "name": "Car", "tag": "Car", "components": [ { "type": "CharacterMotor", "radius": 0.8, "height": 1.2, "center": [0, 0.6, 0], "useSharedInput": false } ] },
        { "name": "Ball", "tag": "Untagged", "components": [ { "type": "CharacterMotor", "radius": 0.3, "height": 0.6, "center": [0, 0.3, 0], "useSharedInput": false } ] },
        { "name": "Counter", "components": [ { "type": "DefeatCounter" } ] },
        { "name": "Fail", "active": false }
        """;

    [Theory]
    [InlineData("Crab", 1, true)]
    [InlineData("Car", 1, true)]
    [InlineData("Ball", 0, false)]
    public void OnlyThePlayersCreatureOrItsCarFallingInFailsTheMission(string who, int falls, bool failShown)
    {
        var engine = Start(Scene);
        Run(engine, 2);
        // The box spans x -5 to 5, y -1 to 3 and z -25 to -15 in the world, so this point is well
        // inside it.
        Find(engine, who).Transform.Position = new Vector3(0, 0.2f, -20);
        Run(engine, 3);

        Assert.Equal(falls, DefeatCounter.Of(engine).Falls);
        Assert.Equal(failShown, Find(engine, "Fail").ActiveSelf);
    }

    [Fact]
    public void ASecondFallInTheSameSceneFailsNothingMore()
    {
        var engine = Start(Scene);
        var crab = Find(engine, "Crab");
        for (var i = 0; i < 2; i++)
        {
            crab.Transform.Position = new Vector3(0, 0.2f, -20);
            Run(engine, 3);
            // Moving out again makes the next round a fresh entry; a crab left inside would not
            // fall a second time.
            crab.Transform.Position = Vector3.Zero;
            Run(engine, 3);
        }

        Assert.Equal(1, DefeatCounter.Of(engine).Falls);
        Assert.True(Find(engine, "Sea").GetComponent<FailZone>()!.HasFailed);
    }
}
