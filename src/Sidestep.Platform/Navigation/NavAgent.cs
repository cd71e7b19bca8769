using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Platform.Navigation;

/// <summary>
/// Walks its object along paths on the walkable area. Setting a destination asks for a path;
/// <see cref="pathPending"/> stays true until the navigation system has computed it (in the same
/// frame when the destination is set before the navigation step, else in the next). The agent
/// then walks the path's corners at up to <see cref="speed"/>, speeding up and slowing down by
/// <see cref="acceleration"/>, turning toward where it walks at <see cref="angularSpeed"/>, and
/// stands still once its <see cref="remainingDistance"/> (measured along the remaining corners,
/// not in a straight line) is at most <see cref="stoppingDistance"/>. A switched-off agent forgets
/// its path and does not move.
/// </summary>
public sealed class NavAgent : PlatformComponent, IMover
{
    private const int MaxCorners = 128;

    /// <summary>Top speed, world units per second.</summary>
    public float speed = 3.5f;

    /// <summary>Turning speed, degrees per second (0 turns at once).</summary>
    public float angularSpeed = 120f;

    /// <summary>Speeding up and slowing down, world units per second squared (0: at once).</summary>
    public float acceleration = 8f;

    /// <summary>Remaining path distance at which the agent stops.</summary>
    public float stoppingDistance;

    /// <summary>Slow down before the end of the path so as to stop on it.</summary>
    public bool autoBraking = true;

    /// <summary>The area types the agent may walk on.</summary>
    public int areaMask = NavAreas.AllAreas;

    /// <summary>Height of the object's position above the walkable surface.</summary>
    public float baseOffset;

    private readonly Vector3[] _corners = new Vector3[MaxCorners];
    private readonly float[] _rest = new float[MaxCorners];
    private NavigationSystem? _system;
    private int _cornerCount;
    private int _next;
    private Vector3 _destination;
    private float _speedNow;

    /// <summary>When true the agent keeps its path but does not move.</summary>
    public bool isStopped { get; set; }

    /// <summary>The destination last asked for.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>True from setting a destination until its path has been computed.</summary>
    public bool pathPending { get; private set; }

    /// <summary>True when the agent holds a computed path.</summary>
    public bool hasPath => !pathPending && _cornerCount > 1;

    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;

    /// <summary>
    /// The distance still to walk along the path's corners; infinite while the path is pending,
    /// 0 without a path.
    /// </summary>
    public float remainingDistance
    {
        get
        {
            if (pathPending)
            {
                return float.PositiveInfinity;
            }

            if (_cornerCount < 2 || _next >= _cornerCount)
            {
                return 0f;
            }

            return Vector3.Distance(Feet, _corners[_next]) + _rest[_next];
        }
    }

    /// <summary>The agent's velocity over the last frame.</summary>
    public Vector3 velocity { get; private set; }

    /// <summary>The corner the agent is walking toward (its own position without a path).</summary>
    public Vector3 steeringTarget => hasPath && _next < _cornerCount ? _corners[_next] : Feet;

    /// <summary>True when the agent stands on the walkable area.</summary>
    public bool isOnWalkableArea
    {
        get
        {
            var grid = _system?.Grid;
            return grid is not null && grid.TryGetCell(Feet, out var x, out var z) && grid.IsWalkable(x, z, areaMask);
        }
    }

    /// <summary>Corners of the current path.</summary>
    public int cornerCount => hasPath ? _cornerCount : 0;

    private Vector3 Feet => Transform.Position - new Vector3(0f, baseOffset, 0f);

    public Vector3 GetCorner(int index) => _corners[index];

    /// <summary>Asks for a path to <paramref name="target"/>; false (with an error in the log) when the agent is not live.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || _system is null)
        {
            Engine.Log.Error($"\"SetDestination\" can only be called on an active agent ('{GameObject.Path}').");
            return false;
        }

        _destination = target;
        pathPending = true;
        return true;
    }

    /// <summary>Forgets the current path.</summary>
    public void ResetPath()
    {
        pathPending = false;
        _cornerCount = 0;
        _next = 0;
        _speedNow = 0f;
        velocity = Vector3.Zero;
        pathStatus = NavPathStatus.Invalid;
    }

    /// <summary>Moves the agent at once to the walkable point nearest to <paramref name="position"/> (within 2 units) and forgets its path.</summary>
    public bool Warp(Vector3 position)
    {
        var grid = _system?.Grid;
        if (grid is null || !grid.SamplePosition(position, out var hit, 2f, areaMask))
        {
            return false;
        }

        ResetPath();
        Transform.Position = hit.position + new Vector3(0f, baseOffset, 0f);
        return true;
    }

    internal void ComputePath(NavGrid? grid)
    {
        pathPending = false;
        _next = 1;
        if (grid is null)
        {
            _cornerCount = 0;
            pathStatus = NavPathStatus.Invalid;
            return;
        }

        pathStatus = grid.CalculatePath(Feet, _destination, areaMask, _corners, out _cornerCount);
        if (pathStatus == NavPathStatus.Invalid)
        {
            _cornerCount = 0;
            return;
        }

        // Distance from each corner to the end of the path.
        _rest[_cornerCount - 1] = 0f;
        for (var i = _cornerCount - 2; i >= 0; i--)
        {
            _rest[i] = _rest[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
        }
    }

    internal void Move(NavGrid? grid, float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        if (isStopped || !hasPath || grid is null)
        {
            _speedNow = 0f;
            velocity = Vector3.Zero;
            return;
        }

        var remaining = remainingDistance;
        var toGo = remaining - MathF.Max(0f, stoppingDistance);
        if (toGo <= 1e-4f)
        {
            _speedNow = 0f;
            velocity = Vector3.Zero;
            return;
        }

        var wanted = MathF.Max(0f, speed);
        if (autoBraking && acceleration > 0f)
        {
            wanted = MathF.Min(wanted, MathF.Sqrt(2f * acceleration * toGo));
        }

        _speedNow = acceleration > 0f ? MoveTowards(_speedNow, wanted, acceleration * dt) : wanted;
        var step = MathF.Min(_speedNow * dt, toGo);
        var start = Feet;
        var pos = start;
        while (step > 0f && _next < _cornerCount)
        {
            var to = _corners[_next] - pos;
            var d = to.Length();
            if (d <= step)
            {
                pos = _corners[_next];
                step -= d;
                _next++;
            }
            else
            {
                pos += to * (step / d);
                step = 0f;
            }
        }

        pos.Y = grid.SampleHeight(pos.X, pos.Z, pos.Y);
        var moved = pos - start;
        var t = Transform;
        t.Position = pos + new Vector3(0f, baseOffset, 0f);
        velocity = moved / dt;
        moved.Y = 0f;
        if (moved.LengthSquared() > 1e-10f)
        {
            t.TurnToward(moved, angularSpeed * dt);
        }
    }

    internal override void OnLive()
    {
        _system = NavigationSystem.Of(Engine);
        _system.AddAgent(this);
        Engine.GetSystem<PhysicsWorld>()?.RefreshMovers(GameObject);
    }

    internal override void OnDormant()
    {
        ResetPath();
        _system?.RemoveAgent(this);
        _system = null;
        Engine.GetSystem<PhysicsWorld>()?.RefreshMovers(GameObject);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);
}
