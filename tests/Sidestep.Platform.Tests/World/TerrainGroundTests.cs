/*
 * Checks that a HeightFieldCollider with fromTerrain set takes its shape from a Terrain, and that
 * characters, falling bodies and the navigation grid then use that shape. Island builds the common
 * scene around Place and runs one frame, so that the ground is filled before a test reads it.
 * Expected heights come from terrain.HeightAt, which gives world heights, or are added up from
 * Place.Y, the base height and the hill. The tests then compare these with physics lookups,
 * resting positions or walkable cells.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;

namespace Sidestep.Platform.Tests.World;

/// <summary>Solid ground and walkable area fed from a drawn terrain instead of explicit heights.</summary>
public class TerrainGroundTests
{
    private static readonly Vector3 Place = new(10, 1, 5);
    private readonly WorldKit _kit = new();

    [Fact]
    public void TheGroundTakesTheTerrainsSquareAndHeights()
    {
        var (terrain, ground) = Island();

        Assert.Equal(60, ground.columns);
        Assert.Equal(60, ground.rows);
        // The 4 is a number of decimal places, whereas the 0.05 used for heights below is a
        // tolerance.
        Assert.Equal(1f, ground.cellSize, 4);
        Assert.Equal(Place - new Vector3(30, 0, 30), ground.Corner);
        // The square runs from -20 to 40 in X and from -25 to 35 in Z. The samples take in the
        // middle, the hill top, a point between grid corners and two points close to opposite
        // corners of the square.
        foreach (var (x, z) in new[] { (10f, 5f), (10f, -5f), (12.3f, -3.7f), (-19.5f, 34.5f), (39.9f, -24.9f) })
        {
            Assert.True(_kit.Physics.TryGetGroundHeight(x, z, out var y), $"no ground at {x}, {z}");
            Assert.Equal(terrain.HeightAt(x, z), y, 0.05);
        }

        // One metre beyond the east and the north edge there must be no ground at all, rather than
        // the height of the edge carried on.
        Assert.False(_kit.Physics.TryGetGroundHeight(41f, 5f, out _));
        Assert.False(_kit.Physics.TryGetGroundHeight(10f, -26f, out _));
    }

    [Fact]
    public void ACharacterStandsOnTheTerrainAndWalksOverItsHill()
    {
        var (terrain, _) = Island();
        var crab = _kit.Object("Crab", Place + new Vector3(0, 1, 0));
        var motor = crab.AddComponent<CharacterMotor>();
        motor.cameraTransform = _kit.Object("Camera", Place + new Vector3(0, 3, 6)).Transform;
        _kit.Seconds(1f);
        Assert.True(motor.isGrounded);
        Assert.Equal(terrain.HeightAt(Place.X, Place.Z), crab.Transform.Position.Y, 0.05);

        // Forward for the camera is -Z: over the hill 10 m ahead.
        motor.move = new Vector2(0, 1);
        var highest = float.MinValue;
        // The height is compared after each frame, because a character that floats over or sinks
        // into the slope could still end the walk at the right height.
        for (var i = 0; i < 240; i++)
        {
            _kit.Frames(1);
            var p = crab.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            Assert.True(MathF.Abs(p.Y - terrain.HeightAt(p.X, p.Z)) < 0.15f, $"the crab is at {p}, the terrain at {terrain.HeightAt(p.X, p.Z)}");
        }

        // The hill's middle is at Z = -5, so reaching Z = -10 means the crab has crossed it and
        // not stopped on the way up.
        Assert.True(crab.Transform.Position.Z < Place.Z - 15f, $"the crab only got to {crab.Transform.Position}");
        // The top is at 1 + 0.9 + 2.5 = 4.4; the crab has to get within 0.1 of that.
        Assert.True(highest > Place.Y + 0.9f + 2.4f, $"the crab never climbed the hill (highest {highest})");
        Assert.True(motor.isGrounded);
    }

    [Fact]
    public void ABodyFallsAndRestsOnTheHill()
    {
        var (terrain, _) = Island();
        var top = Place + new Vector3(0, 0, -10);
        var crate = _kit.Object("Crate", top + new Vector3(0, 8, 0));
        crate.AddComponent<BoxCollider>().size = Vector3.One;
        var body = crate.AddComponent<Rigidbody>();
        _kit.Seconds(3f);

        Assert.True(body.isGrounded);
        // Half the crate's height is added to the hill top: 4.4 + 0.5 = 4.9.
        Assert.Equal(terrain.HeightAt(top.X, top.Z) + 0.5f, crate.Transform.Position.Y, 0.1);
        Assert.InRange(body.velocity.Length(), 0f, 0.2f);
    }

    [Fact]
    public void AGroundOnAChildKeepsItsGridAndFollowsChangedHills()
    {
        var (terrain, island) = Island();
        // The island's own ground is switched off, or it would answer the lookups too and the one
        // outside the child's grid would find ground.
        island.Enabled = false;
        var part = _kit.Object("Part", Place + new Vector3(-5, 0, -15), terrain.GameObject);
        var ground = part.AddComponent<HeightFieldCollider>();
        ground.columns = 10;
        ground.rows = 10;
        ground.cellSize = 1f;
        ground.fromTerrain = true;
        _kit.Frames(1);

        // Here the corner is the object's own position, not half an extent away from it as on the
        // terrain's object. Ten cells of 1 m from (5, -10) cover X 5 to 15 and Z -10 to 0, so the
        // hill top at (10, -5) is inside and Place at Z = 5 is outside.
        Assert.Equal(part.Transform.Position, ground.Corner);
        Assert.True(_kit.Physics.TryGetGroundHeight(Place.X, Place.Z - 10, out var y));
        Assert.Equal(terrain.HeightAt(Place.X, Place.Z - 10), y, 0.01);
        Assert.False(_kit.Physics.TryGetGroundHeight(Place.X, Place.Z, out _));

        terrain.hills[0] = new Vector4(0, -10, 8, 5f);
        // No frame runs between this call and the next lookup, so the new hill has to be visible
        // to physics at once: 1 + 0.9 + 5 = 6.9.
        terrain.Changed();
        Assert.True(_kit.Physics.TryGetGroundHeight(Place.X, Place.Z - 10, out y));
        Assert.Equal(Place.Y + 0.9f + 5f, y, 0.01);
    }

    [Theory]
    [InlineData(float.NegativeInfinity, true)]
    [InlineData(0f, false)]
    public void TheSurfacesWaterLevelKeepsTheSeaOffTheWalkableArea(float waterLevel, bool seaWalkable)
    {
        var nav = NavigationSystem.Install(_kit.Engine);
        var (terrain, _) = Island();
        var surface = terrain.GameObject.AddComponent<NavSurface>();
        surface.waterLevel = waterLevel;
        // The grid is asked for after the surface has its water level, so that the area reflects
        // it.
        var grid = nav.Grid!;

        // The sea: a hollow in the west, its floor well below 0.
        var sea = Place + new Vector3(-22, 0, 10);
        // The beach is a control point at height 1.9, above both water levels, and stays walkable
        // in both cases.
        var beach = Place + new Vector3(0, 0, 10);
        Assert.True(terrain.HeightAt(sea.X, sea.Z) < -1f);
        Assert.True(grid.TryGetCell(sea, out var x, out var z));
        Assert.Equal(seaWalkable, grid.IsWalkable(x, z));
        Assert.True(grid.TryGetCell(beach, out x, out z));
        Assert.True(grid.IsWalkable(x, z));
    }

    /// <summary>A 60 m terrain at <see cref="Place"/> with a 2.5 m hill 10 m north of its middle and a hollow in the west, ground fed from it.</summary>
    private (Terrain Terrain, HeightFieldCollider Ground) Island()
    {
        var go = _kit.Object("Island", Place);
        var terrain = go.AddComponent<Terrain>();
        terrain.extent = 60f;
        terrain.resolution = 60;
        terrain.baseHeight = 0.9f;
        terrain.hills.Add(new Vector4(0, -10, 8, 2.5f));
        terrain.hills.Add(new Vector4(-24, 10, 8, -4f));
        var ground = go.AddComponent<HeightFieldCollider>();
        ground.fromTerrain = true;
        // Callers read the ground's columns, corner and heights straight away, so the frame that
        // fills them from the terrain is run here.
        _kit.Frames(1);
        return (terrain, ground);
    }
}
