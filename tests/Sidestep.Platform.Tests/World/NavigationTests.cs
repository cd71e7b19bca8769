/*
 * Checks the navigation grid, the paths found on it and the agents that follow them. The shared
 * world is a 40 x 40 ground marked with NavSurface; tests add boxes as walls, or build a separate
 * kit or a bare NavGrid when they need other ground or areas. An agent's new destination stays
 * pending until a frame has run, so the tests step the kit before they read path state. Wanderer,
 * at the end, is a small behaviour that uses the agent as a game script would.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Tests.World;

public class NavigationTests
{
    private readonly WorldKit _kit = new();
    private readonly NavigationSystem _nav;

    public NavigationTests()
    {
        _nav = NavigationSystem.Install(_kit.Engine);
        var ground = _kit.Ground(size: 40f);
        ground.GameObject.AddComponent<NavSurface>();
    }

    [Fact]
    public void NoWalkableAreaWithinReachLeavesTheDestinationUnchanged()
    {
        var agent = Agent(new Vector3(0, 0, 0));
        var wander = agent.GameObject.AddComponent<Wanderer>();
        wander.agent = agent;
        _kit.Frames(2);
        Assert.True(agent.SetDestination(new Vector3(3, 0, 3)));
        // Runs the pending path first, so that the values kept below are settled and a later
        // difference can only come from TryGoTo.
        _kit.Frames(1);
        var before = agent.destination;
        var hadPath = agent.hasPath;

        // 50 units off the 40 x 40 area, searching 10 around: nothing is in reach.
        var found = wander.TryGoTo(new Vector3(70, 0, 0), 10f);
        _kit.Frames(1);
        Assert.False(found);
        Assert.Equal(before, agent.destination);
        Assert.Equal(hadPath, agent.hasPath);
        Assert.False(agent.pathPending);

        Assert.False(_nav.SamplePosition(new Vector3(70, 0, 0), out var hit, 10f, NavAreas.AllAreas));
        Assert.False(hit.hit);
        // The ground ends at x = 20, so this point is 5 outside it and within the search radius of
        // 10. The hit lies just inside the edge, which is why the distance may be slightly over 5.
        Assert.True(_nav.SamplePosition(new Vector3(25, 0, 0), out hit, 10f, NavAreas.AllAreas));
        Assert.InRange(hit.position.X, 19.9f, 20f);
        Assert.InRange(hit.distance, 5f, 5.2f);
    }

    [Fact]
    public void AroundAWallTheRemainingDistanceIsThePathNotTheStraightLine()
    {
        // The wall covers x from -6 to 6. The straight line is 8 long, while the way round an end
        // is about 2 x 6.95 + 1 = 14.9, so the detour shows clearly.
        _kit.Box("Wall", new Vector3(0, 1, 0), new Vector3(12, 2, 1));
        var agent = Agent(new Vector3(0, 0, -4));
        agent.speed = 4f;
        var target = new Vector3(0, 0, 4);
        _kit.Frames(1);
        agent.SetDestination(target);
        Assert.True(agent.pathPending);
        _kit.Frames(1);
        Assert.False(agent.pathPending);
        Assert.Equal(NavPathStatus.Complete, agent.pathStatus);

        var sawDetour = false;
        // The limit of 600 frames ends the loop for an agent that never arrives; the checks after
        // it then fail instead of the test hanging.
        for (var i = 0; i < 600 && (agent.remainingDistance > 0.01f || agent.velocity != Vector3.Zero); i++)
        {
            var straight = Vector3.Distance(agent.Transform.Position, target);
            var remaining = agent.remainingDistance;
            Assert.True(remaining >= straight - 0.01f, $"remaining {remaining} below the straight line {straight}");
            if (remaining > straight + 2f)
            {
                sawDetour = true;
            }

            // It never walks through the wall.
            var p = agent.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 6f && MathF.Abs(p.Z) < 0.5f, $"inside the wall at {p}");
            _kit.Frames(1);
        }

        Assert.True(sawDetour);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, target), 0f, 0.01f);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void ArrivalIsJudgedOnThePathDistance()
    {
        // A pocket open to the south: the target is 3 units away through the wall, about 20 along the path.
        _kit.Box("Back", new Vector3(0, 1, 0), new Vector3(8, 2, 1));
        _kit.Box("Left", new Vector3(-4.5f, 1, -3), new Vector3(1, 2, 7));
        _kit.Box("Right", new Vector3(4.5f, 1, -3), new Vector3(1, 2, 7));
        var agent = Agent(new Vector3(0, 0, -1.5f));
        var wander = agent.GameObject.AddComponent<Wanderer>();
        wander.agent = agent;
        // Larger than the straight distance of 3, so a rule that measured through the wall would
        // report arrival at once.
        wander.minDistance = 3.5f;
        _kit.Frames(1);
        agent.SetDestination(new Vector3(0, 0, 1.5f));
        _kit.Frames(1);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0, 0, 1.5f)) < wander.minDistance);
        Assert.False(wander.Arrived);
        // Out of the pocket, round a side wall and back takes about 6.4 + 1 + 7 + 5.1 = 19.5
        // units.
        Assert.InRange(agent.remainingDistance, 15f, 25f);

        _kit.Seconds(12f);
        Assert.True(wander.Arrived);
    }

    [Fact]
    public void BuildingsAndWaterAreNotWalkable()
    {
        var kit = new WorldKit();
        var nav = NavigationSystem.Install(kit.Engine);
        nav.WaterLevel = -0.5f;
        // Heights count from the corner at -10, so x < 5 here means world x < -5. That strip lies
        // at -2, below the water level of -0.5.
        kit.Ground(size: 20f, height: (x, z) => x < 5f ? -2f : 0f).GameObject.AddComponent<NavSurface>();
        kit.Box("House", new Vector3(5, 2, 5), new Vector3(4, 4, 4));
        // No frame has run, yet the grid must already include the house added just above.
        var grid = nav.Grid!;
        Assert.NotNull(grid);
        // 40 cells over 20 units makes a cell 0.5 wide.
        Assert.Equal(40, grid.Width);
        bool Walkable(float x, float z) => grid.TryGetCell(new Vector3(x, 0, z), out var cx, out var cz) && grid.IsWalkable(cx, cz);
        Assert.True(Walkable(0, 0));
        Assert.False(Walkable(-8, 0));
        Assert.False(Walkable(5, 5));
        // The house ends at x = 7. A point 0.1 beyond it is still closed and one 0.6 beyond it is
        // open, so the grid keeps some clearance around buildings.
        Assert.False(Walkable(7.1f, 5));
        Assert.True(Walkable(7.6f, 5));
        Assert.Equal(0f, grid.HeightOf(20, 20));
    }

    [Fact]
    public void AnUnreachableDestinationGivesAPartialPathToTheNearestReachablePoint()
    {
        // A closed ring of walls around (10, 10).
        _kit.Box("N", new Vector3(10, 1, 13), new Vector3(7, 2, 1));
        _kit.Box("S", new Vector3(10, 1, 7), new Vector3(7, 2, 1));
        _kit.Box("W", new Vector3(7, 1, 10), new Vector3(1, 2, 7));
        _kit.Box("E", new Vector3(13, 1, 10), new Vector3(1, 2, 7));
        var path = new NavPath();
        var status = _nav.CalculatePath(new Vector3(-10, 0, -10), new Vector3(10, 0, 10), NavAreas.AllAreas, path);
        Assert.Equal(NavPathStatus.Partial, status);
        var end = path.Corners[path.CornerCount - 1];
        // The ring's outer faces are 3.5 from its centre, so no point outside can be nearer; the
        // rest of the range allows for clearance and cell size.
        Assert.InRange(Vector3.Distance(end, new Vector3(10, 0, 10)), 3.5f, 4.6f);

        // The same with a mask that is not every area: found by searching the whole region.
        status = _nav.CalculatePath(new Vector3(-10, 0, -10), new Vector3(10, 0, 10), 1, path);
        Assert.Equal(NavPathStatus.Partial, status);
        Assert.InRange(Vector3.Distance(path.Corners[path.CornerCount - 1], new Vector3(10, 0, 10)), 3.5f, 4.6f);
    }

    [Fact]
    public void PathsKeepToTheAreaMaskAndNeverCutCorners()
    {
        var grid = new NavGrid(0, 0, 1f, 10, 10);
        for (var z = 0; z < 10; z++)
        {
            for (var x = 0; x < 10; x++)
            {
                // A band of area 3 across the middle row, blocked at its west end.
                var area = z == 5 ? 3 : 0;
                // Only cell (0, 5) is blocked. The rest of row 5 can be walked, but only with a
                // mask that includes area 3.
                grid.SetCell(x, z, !(z == 5 && x == 0), 0f, area);
            }
        }

        var path = new NavPath();
        Assert.Equal(NavPathStatus.Complete, grid.CalculatePath(new Vector3(0.5f, 0, 1.5f), new Vector3(0.5f, 0, 8.5f), NavAreas.AllAreas, path));
        // The straight line is 7 long and runs through the blocked cell. Going cell by cell with
        // two diagonal steps would cost 2 x 1.414 + 5 = 7.83, so the limit of 7.4 also requires
        // the path to be pulled straight.
        Assert.InRange(path.Length, 7f, 7.4f);
        // The mask has one bit per area, and clearing bit 3 closes all of row 5. The goal is cut
        // off, so the path is only partial.
        Assert.Equal(NavPathStatus.Partial, grid.CalculatePath(new Vector3(0.5f, 0, 1.5f), new Vector3(0.5f, 0, 8.5f), ~(1 << 3), path));

        // Diagonal past a blocked cell: the path goes round its corner, not through it.
        Assert.Equal(NavPathStatus.Complete, grid.CalculatePath(new Vector3(0.5f, 0, 4.5f), new Vector3(1.5f, 0, 5.5f), NavAreas.AllAreas, path));
        // Start, at least one bend and end: two corners would mean the path ran diagonally past
        // the blocked cell.
        Assert.True(path.CornerCount >= 3);
        for (var i = 1; i < path.CornerCount; i++)
        {
            Assert.True(grid.LineOfSight(path.Corners[i - 1], path.Corners[i], NavAreas.AllAreas));
        }

        // A start outside the grid gives Invalid, not Partial, since there is no cell to begin
        // from.
        Assert.Equal(NavPathStatus.Invalid, grid.CalculatePath(new Vector3(-20, 0, 0), new Vector3(5, 0, 5), NavAreas.AllAreas, path));
    }

    [Fact]
    public void ASwitchedOffAgentCannotBeGivenADestination()
    {
        var agent = Agent(Vector3.Zero);
        agent.Enabled = false;
        // Remembers the place in the log, so that only a message written by the refused call
        // counts.
        var mark = _kit.Log.NextSequence;
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        Assert.True(_kit.Log.Contains("SetDestination", mark));
        agent.Enabled = true;
        Assert.True(agent.SetDestination(new Vector3(5, 0, 5)));
        _kit.Seconds(4f);
        Assert.InRange(Vector3.Distance(agent.Transform.Position, new Vector3(5, 0, 5)), 0f, 0.05f);
    }

    private NavAgent Agent(Vector3 position)
    {
        var go = _kit.Object("Creature", position);
        return go.AddComponent<NavAgent>();
    }

    /// <summary>The wander rule: a new point only when one is in reach; arrival by remaining path distance.</summary>
    private sealed class Wanderer : Behaviour
    {
        public NavAgent? agent;
        public float minDistance = 1f;

        /// <summary>
        /// A missing agent or a pending path counts as not arrived. The distance is measured along
        /// the path, so a target behind a wall is not reached early.
        /// </summary>
        public bool Arrived => agent is not null && !agent.pathPending && agent.remainingDistance <= minDistance;

        public bool TryGoTo(Vector3 point, float radius)
        {
            if (NavigationSystem.Of(Engine).SamplePosition(point, out var hit, radius, NavAreas.AllAreas))
            {
                // Goes to the sampled position, not the requested point, which may lie off the
                // walkable area. The agent must be set before this call; when nothing is in reach
                // it is not touched at all.
                agent!.SetDestination(hit.position);
                return true;
            }

            return false;
        }
    }
}
