using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts.Ambient;

/// <summary>
/// A gull on the sand: it hops about now and then, turning this way and that, and when the
/// character played comes within <see cref="fleeDistance"/> it flies off, flapping, away from it and
/// up; after a while in the air it glides down to another place on the walkable area near where it
/// started and goes on hopping. It moves itself: its navigation agent, if any, stands idle on the
/// walkable area and is switched off while it flies.
/// </summary>
public sealed class GullFlight : Behaviour
{
    /// <summary>The character that frightens it (the crab); with none it only hops.</summary>
    public Transform? player;

    public float fleeDistance = 4f;

    /// <summary>Flying speed away from the character, world units per second.</summary>
    public float flySpeed = 7f;

    /// <summary>Seconds in the air before it turns to land.</summary>
    public float flightTime = 2.5f;

    /// <summary>Seconds the glide down to its new place takes.</summary>
    public float glideTime = 3f;

    /// <summary>How far from where it started it may land again.</summary>
    public float landRadius = 7f;

    private const float HopTime = 0.3f;
    private const float HopHeight = 0.14f;

    private Random _random = null!;
    private Vector3 _home;
    private Vector3 _ground;
    private float _nextHop;
    private float _hopLeft;
    private float _flapTime;
    private Transform? _wingL;
    private Transform? _wingR;
    private Sequence? _flight;
    private NavAgent? _agent;

    /// <summary>True from the moment it takes off until it stands on the sand again.</summary>
    public bool IsFlying { get; private set; }

    /// <summary>How many times it has flown off.</summary>
    public int Flights { get; private set; }

    protected override void OnCreate()
    {
        _random = Engine.Services.TryGet<Random>() ?? new Random(1);
    }

    protected override void OnStart()
    {
        _agent = GetComponent<NavAgent>();
        _home = Transform.Position;
        _ground = _home;
        _wingL = GameObject.Find("ArmL")?.Transform;
        _wingR = GameObject.Find("ArmR")?.Transform;
        _nextHop = Time.Time + 1f + ((float)_random.NextDouble() * 3f);
    }

    protected override void OnUpdate()
    {
        if (IsFlying)
        {
            return;
        }

        if (player is not null && player.GameObject.ActiveInHierarchy && Vector3.Distance(player.Position, Transform.Position) < fleeDistance)
        {
            _flight = StartSequence(Fly());
            return;
        }

        if (_hopLeft > 0f)
        {
            _hopLeft = MathF.Max(0f, _hopLeft - Time.DeltaTime);
            var k = 1f - (_hopLeft / HopTime);
            Transform.Position = _ground + new Vector3(0f, HopHeight * 4f * k * (1f - k), 0f);
        }
        else if (Time.Time >= _nextHop)
        {
            _hopLeft = HopTime;
            _nextHop = Time.Time + HopTime + 1.5f + ((float)_random.NextDouble() * 3f);
            Transform.Rotation = Quaternion.Concatenate(Transform.Rotation, Transform.FromEulerDegrees(new Vector3(0f, ((float)_random.NextDouble() * 120f) - 60f, 0f)));
        }
    }

    // The animator poses the wings each frame; the flap is laid on top of its pose.
    protected override void OnLateUpdate()
    {
        if (!IsFlying || !(Time.DeltaTime > 0f))
        {
            return;
        }

        _flapTime += Time.DeltaTime;
        var flap = MathF.Sin(_flapTime * 14f) * 55f;
        if (_wingL is not null)
        {
            _wingL.LocalRotation = Quaternion.Concatenate(Transform.FromEulerDegrees(new Vector3(0f, 0f, -flap)), _wingL.LocalRotation);
        }

        if (_wingR is not null)
        {
            _wingR.LocalRotation = Quaternion.Concatenate(Transform.FromEulerDegrees(new Vector3(0f, 0f, flap)), _wingR.LocalRotation);
        }
    }

    protected override void OnDisable()
    {
        _flight = null;
        IsFlying = false;
    }

    private IEnumerator<Wait> Fly()
    {
        IsFlying = true;
        Flights++;
        _hopLeft = 0f;
        if (_agent is not null)
        {
            _agent.Enabled = false;
        }

        var away = Transform.Position - (player?.Position ?? Transform.Position);
        away.Y = 0f;
        away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Transform.Forward with { Y = 0f };
        Face(away);

        // Up and away.
        var flown = 0f;
        while (flown < flightTime)
        {
            yield return Wait.NextFrame;
            var dt = Time.DeltaTime;
            flown += dt;
            var climb = flown < flightTime * 0.6f ? 3f : 0.5f;
            Transform.Position += (away * (flySpeed * dt)) + new Vector3(0f, climb * dt, 0f);
        }

        // Down again to a place on the sand near home.
        var from = Transform.Position;
        var to = LandingPlace();
        Face(to - from);
        var glided = 0f;
        while (glided < glideTime)
        {
            yield return Wait.NextFrame;
            glided += Time.DeltaTime;
            var k = Math.Clamp(glided / glideTime, 0f, 1f);
            var level = Vector3.Lerp(from, to, k);
            Transform.Position = level + new Vector3(0f, (1f - k) * (1f - k) * 0.5f, 0f);
        }

        Transform.Position = to;
        _ground = to;
        if (_agent is not null)
        {
            _agent.Enabled = true;
        }

        _nextHop = Time.Time + 1f + ((float)_random.NextDouble() * 2f);
        IsFlying = false;
        _flight = null;
    }

    private Vector3 LandingPlace()
    {
        var navigation = NavigationSystem.Of(Engine);
        var physics = PhysicsWorld.Of(Engine);
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var angle = (float)(_random.NextDouble() * Math.PI * 2);
            var distance = (float)_random.NextDouble() * landRadius;
            var point = _home + new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance);
            if (navigation.SamplePosition(point, out var hit, 2f, NavAreas.AllAreas)
                && (player is null || Vector3.Distance(hit.position, player.Position) > fleeDistance * 1.5f))
            {
                return physics.TryGetSurfaceHeight(hit.position.X, hit.position.Z, hit.position.Y + 1f, out var y) ? hit.position with { Y = y } : hit.position;
            }
        }

        return _home;
    }

    private void Face(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = Transform.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        }
    }
}
