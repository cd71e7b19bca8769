using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;

namespace Sidestep.Game.Scripts;

/// <summary>
/// Lets a character wander on the walkable area around the place where it started: it picks a
/// random reachable point within <see cref="moveRadius"/>, walks there with its navigation agent,
/// waits <see cref="waitTime"/> once it has arrived (judged by the remaining path distance, not the
/// straight line) and picks the next point. The creatures the bag releases use it.
/// </summary>
public sealed class RandomAreaWander : Behaviour
{
    /// <summary>Radius of the wander area around <see cref="originPosition"/>, and how far a random point may be snapped to the walkable area.</summary>
    public float moveRadius = 10f;

    /// <summary>Seconds to stay at a reached point before the next one is chosen.</summary>
    public float waitTime = 2f;

    /// <summary>Remaining path distance at or below which the character counts as arrived.</summary>
    public float minDistance = 1f;

    /// <summary>The navigation agent on the same object, taken on the first frame.</summary>
    public NavAgent? agent;

    /// <summary>Centre of the wander area: the object's world position on its first frame.</summary>
    public Vector3 originPosition;

    /// <summary>Time accumulated while arrived; reset only once a new destination has been chosen.</summary>
    public float waitTimer;

    private Random _random = null!;
    private NavigationSystem? _navigation;

    /// <summary>
    /// Picks a uniformly random point in the sphere of <see cref="moveRadius"/> around the origin and
    /// sends the agent to the nearest walkable point within <see cref="moveRadius"/> of it, on any
    /// area. With no walkable point in reach nothing changes: the agent keeps its destination.
    /// </summary>
    public void GoToRandomPoint()
    {
        var point = (InsideUnitSphere() * moveRadius) + originPosition;
        var navigation = _navigation ??= Engine.GetSystem<NavigationSystem>();
        if (agent is not null && navigation is not null && navigation.SamplePosition(point, out var hit, moveRadius, NavAreas.AllAreas))
        {
            agent.SetDestination(hit.position);
        }
    }

    protected override void OnCreate()
    {
        // The run's random source, seeded from the command line; a run without one gets the default seed.
        var random = Engine.Services.TryGet<Random>();
        if (random is null)
        {
            random = new Random(1);
            Engine.Services.Register(random);
        }

        _random = random;
    }

    protected override void OnStart()
    {
        agent = GetComponent<NavAgent>();
        originPosition = Transform.Position;
        GoToRandomPoint();
    }

    protected override void OnUpdate()
    {
        if (agent is null || agent.pathPending || agent.remainingDistance > minDistance)
        {
            return;
        }

        waitTimer += Time.DeltaTime;
        if (waitTimer >= waitTime)
        {
            GoToRandomPoint();
            waitTimer = 0f;
        }
    }

    /// <summary>A uniformly distributed point inside the unit sphere (by rejection from the cube).</summary>
    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(
                (float)((_random.NextDouble() * 2.0) - 1.0),
                (float)((_random.NextDouble() * 2.0) - 1.0),
                (float)((_random.NextDouble() * 2.0) - 1.0));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
