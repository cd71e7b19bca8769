/*
 * Plays out fights between one crab and one rival in a live scene and checks health, positions and
 * defeat counts. Some tests only run frames and let the rival act by itself; others place it by
 * hand and call Strike or Throw. Defeats arrive through events that the scene JSON binds to
 * DefeatCounter by object, component and method name, so the counter shows how often each event
 * was raised.
 */
using System.Numerics;
using Sidestep.Game.Scripts.Missions;
using Sidestep.Platform.Core;
using static Sidestep.Game.Tests.Missions.MissionFixture;

namespace Sidestep.Game.Tests.Missions;

/// <summary>Rivals chase, push a little without pinning the player, and fall to blows and fire, counting each defeat once.</summary>
public class RivalTests
{
    // A crab with a motor and health, a rival beside it, a counter that the rival's defeat calls,
    // and a fireball (tagged "Fire") waiting hidden.
    private const string Scene = """
        { "name": "Crab", "tag": "Animal", "position": [0, 0, 0],
          "components": [
            { "type": "CharacterMotor", "radius": 0.5, "height": 1, "center": [0, 0.5, 0], "useSharedInput": false },
            { "type": "PlayerHealth", "maxHealth": 3, "failPanel": "Fail", "onDefeated": [ { "target": "Counter", "component": "DefeatCounter", "method": "PlayerDown" } ] }
          ] },
        { "name": "Rival", "position": [0, 0, -6],
          "components": [
            { "type": "SphereCollider", "isTrigger": true, "radius": 0.7, "center": [0, 0.6, 0] },
            { "type": "Rival", "health": 2, "targets": [ "Crab" ], "speed": 3, "onDefeated": [ { "target": "Counter", "component": "DefeatCounter", "method": "Count" } ] }
          ] },
        { "name": "Striker", "components": [ { "type": "PlayerAttack", "characters": [ "Crab" ], "rivals": [ "Rival" ] } ] },
        { "name": "Thrower", "components": [ { "type": "FireballLauncher", "fireball": "Fireball", "characters": [ "Crab" ], "rivals": [ "Rival" ] } ] },
        { "name": "Fireball", "tag": "Fire", "active": false,
          "components": [ { "type": "SphereCollider", "isTrigger": true, "radius": 0.3 }, { "type": "Projectile", "lifetime": 2 } ] },
        { "name": "Counter", "components": [ { "type": "DefeatCounter" } ] },
        { "name": "Fail", "active": false }
        """;

    [Fact]
    public void RivalWalksUpPushesOnceThenBacksOffSoThePlayerIsNeverPinned()
    {
        var engine = Start(Scene);
        var crab = Find(engine, "Crab");
        var rival = Find(engine, "Rival");
        // At speed 3 the 6 m take about 2 s, or 120 frames at 60 a second; the rest leaves time
        // for one push and the start of the retreat.
        Run(engine, 150);

        // It came from 6 m, pushed the crab back a little and took one point.
        Assert.Equal(2, crab.GetComponent<PlayerHealth>()!.health);
        Assert.InRange(crab.Transform.Position.Z, 0.3f, 1.5f);

        // Right after the push it steps away, leaving room.
        var gap = Vector3.Distance(crab.Transform.Position, rival.Transform.Position);
        Assert.True(gap > rival.GetComponent<Rival>()!.reach, $"the rival stands {gap:0.00} m from the crab");
    }

    [Fact]
    public void ThreePushesDefeatThePlayerOnceAndShowTheFailPanel()
    {
        var engine = Start(Scene);
        // Long enough for three rounds of approach, push and retreat, since the crab has 3 health
        // and each push takes 1.
        Run(engine, 60 * 12);

        Assert.Equal(0, Find(engine, "Crab").GetComponent<PlayerHealth>()!.health);
        Assert.Equal(1, DefeatCounter.Of(engine).PlayerDowns);
        Assert.True(Find(engine, "Fail").ActiveSelf);
    }

    [Fact]
    public void TwoStrikesInFrontDefeatTheRivalWhoseDefeatCountsOnce()
    {
        var engine = Start(Scene);
        var rival = Find(engine, "Rival");
        // About 1.26 m from the crab and slightly to one side, so the blow need not be aimed
        // exactly.
        rival.Transform.Position = new Vector3(0.4f, 0, -1.2f);
        var striker = Find(engine, "Striker").GetComponent<PlayerAttack>()!;
        Run(engine, 1);

        striker.Strike();
        Assert.Equal(1, rival.GetComponent<Rival>()!.health);
        Run(engine, 1);
        // A strike one frame after the first takes no health, so two quick presses cannot use up
        // the rival's 2 points.
        striker.Strike();
        Assert.Equal(1, rival.GetComponent<Rival>()!.health);

        // Knocked back out of reach, it comes again and takes the second blow.
        Run(engine, 40);
        rival.Transform.Position = new Vector3(0, 0, -1.2f);
        // The rival has 1 point left, so one of the next two strikes must finish it, and the other
        // must not add a second kill.
        striker.Strike();
        Run(engine, 90);
        striker.Strike();

        Assert.True(rival.GetComponent<Rival>()!.IsDefeated);
        Assert.False(rival.ActiveSelf);
        Assert.Equal(1, DefeatCounter.Of(engine).Kills);
    }

    [Fact]
    public void AStrikeWithNoRivalInFrontHitsNothing()
    {
        var engine = Start(Scene);
        var rival = Find(engine, "Rival");
        // On the +Z side, opposite to where the blows of the previous test land, and much farther
        // away.
        rival.Transform.Position = new Vector3(0, 0, 8f);
        Run(engine, 1);
        Find(engine, "Striker").GetComponent<PlayerAttack>()!.Strike();

        Assert.Equal(2, rival.GetComponent<Rival>()!.health);
    }

    [Fact]
    public void FireballsThrownAtTheRivalDefeatIt()
    {
        var engine = Start(Scene);
        var thrower = Find(engine, "Thrower").GetComponent<FireballLauncher>()!;
        var rival = Find(engine, "Rival").GetComponent<Rival>()!;
        // A quarter turn puts the rival at the crab's side, so a ball thrown along this facing
        // would miss it.
        Find(engine, "Crab").Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Run(engine, 1);

        // The throw turns the crab to the rival 6 m away.
        thrower.Throw();
        // The ball has 30 frames to arrive; with radii of 0.3 and 0.7 it touches the rival after
        // about 5 m at most.
        Run(engine, 30);
        Assert.Equal(1, rival.health);
        thrower.Throw();
        Run(engine, 30);

        Assert.True(rival.IsDefeated);
        Assert.Equal(1, DefeatCounter.Of(engine).Kills);
    }
}

/// <summary>Counts the events the fixture's behaviours raise.</summary>
public sealed class DefeatCounter : Behaviour
{
    /// <summary>
    /// Each Start loads its own scene, so the counts begin at zero in every test.
    /// </summary>
    public int Kills;

    public int PlayerDowns;

    public int Falls;

    /// <summary>
    /// The scene must hold an object named "Counter" with this component; without it the call
    /// throws a null reference.
    /// </summary>
    public static DefeatCounter Of(Engine engine) =>
        engine.Scenes.Find("Counter")!.GetComponent<DefeatCounter>()!;

    /// <summary>
    /// The scene JSON names this method and the two below as strings, so a rename here must be
    /// repeated there.
    /// </summary>
    public void Count() => Kills++;

    public void PlayerDown() => PlayerDowns++;

    public void Fell() => Falls++;
}
