/*
 * Runs the GameView scene frame by frame with the crab left alone, or put down next to a gull, and
 * samples positions to judge the movement of the little crabs, a gull and the surf. The engine,
 * the stepping and the path lookup come from the static import of GameViewWorldTests. The limits
 * belong to the frame counts, at 60 frames a second, so the two must be changed together.
 */
using System.Numerics;
using Sidestep.Game.Scripts.Ambient;
using Sidestep.Platform.Navigation;
using static Sidestep.Game.Tests.SceneData.GameViewWorldTests;

namespace Sidestep.Game.Tests.World;

/// <summary>The beach is alive: little crabs scuttle about on the walkable area, gulls hop and fly off from the crab, the surf rolls.</summary>
public class AmbientLifeTests
{
    [Fact]
    public void LittleCrabsScuttleAboutAndStayOnTheWalkableArea()
    {
        var engine = StartGameView();
        var crabs = Enumerable.Range(1, 4).Select(i => Find(engine, $"World/Creatures/LittleCrab{i}")).ToArray();
        Run(engine, 10);
        var starts = crabs.Select(c => c.Transform.Position).ToArray();
        var travelled = new float[crabs.Length];
        var last = starts.ToArray();
        for (var frame = 0; frame < 600; frame++)
        {
            Run(engine, 1);
            for (var i = 0; i < crabs.Length; i++)
            {
                var p = crabs[i].Transform.Position;
                // Adds up the path frame by frame, since a crab that runs to and fro may end near
                // its start. A steady 1 cm a frame makes 6 m over the 600 frames, even if the crab
                // finishes where it began.
                travelled[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
            }
        }

        for (var i = 0; i < crabs.Length; i++)
        {
            Assert.True(travelled[i] > 3f, $"{crabs[i].Name} scuttled only {travelled[i]} m in 10 s");
            Assert.True(Vector3.Distance(starts[i], last[i]) < 8f, $"{crabs[i].Name} wandered off to {last[i]}");
            Assert.True(crabs[i].GetComponent<NavAgent>()!.isOnWalkableArea, $"{crabs[i].Name} left the walkable area at {last[i]}");
        }
    }

    [Fact]
    public void AGullHopsAndFliesOffWhenTheCrabComesNearThenLandsOnTheSandAgain()
    {
        var engine = StartGameView();
        var gull = Find(engine, "World/Creatures/Gull2");
        var flight = gull.GetComponent<GullFlight>()!;
        var crab = Find(engine, "World/Characters/Crab");
        Run(engine, 10);
        var home = gull.Transform.Position;

        // Left alone it hops now and then, staying where it is.
        var highest = home.Y;
        for (var frame = 0; frame < 360; frame++)
        {
            Run(engine, 1);
            highest = MathF.Max(highest, gull.Transform.Position.Y);
        }

        // The highest point in 6 s must show a hop of at least 5 cm, yet stay far below the 1.5 m
        // that counts as flying further down.
        Assert.InRange(highest - home.Y, 0.05f, 0.3f);
        Assert.False(flight.IsFlying);

        // The crab walks up to it: it takes off, up and away from the crab.
        crab.Transform.Position = home + new Vector3(2.5f, 0.1f, 0f);
        // The crab is set down 2.5 m away by writing its position. One second later the gull must
        // be well into its flight.
        Run(engine, 60);
        Assert.True(flight.IsFlying);
        Assert.True(gull.Transform.Position.Y > home.Y + 1.5f, $"the gull is only at {gull.Transform.Position}");
        Assert.True(Vector3.Distance(gull.Transform.Position, crab.Transform.Position) > 6f);

        // It comes down again on the sand, out of the crab's way.
        Run(engine, 6 * 60);
        Assert.False(flight.IsFlying);
        // Exactly one flight: the gull must not have been startled again before or after landing.
        Assert.Equal(1, flight.Flights);
        Assert.True(Vector3.Distance(gull.Transform.Position, crab.Transform.Position) > flight.fleeDistance);
        // The landing spot may lie up to 0.5 m from the walkable area.
        Assert.True(NavigationSystem.Of(engine).SamplePosition(gull.Transform.Position, out _, 0.5f, NavAreas.AllAreas), $"the gull landed off the sand at {gull.Transform.Position}");
    }

    [Fact]
    public void TheSurfRollsUpTheBeachAndBack()
    {
        var engine = StartGameView();
        var band = Find(engine, "World/Surf/Surf2").Transform;
        Run(engine, 1);
        var xs = new List<float>();
        for (var frame = 0; frame < 300; frame++)
        {
            Run(engine, 1);
            xs.Add(band.Position.X);
        }

        // The full swing along X over 5 s. The lower limit catches surf that stands still, the
        // upper one surf that runs too far.
        Assert.InRange(xs.Max() - xs.Min(), 1.2f, 2f);
    }
}
