using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;

namespace Sidestep.Platform.Animation;

/// <summary>
/// Plays a controller's procedural motions on the parts of its object (found by the names of
/// <see cref="AnimatorController.Parts"/> among the descendants). The controller can be swapped at any time; the new one
/// starts from its first matching state. While the animator is switched off (or has no
/// controller) the parts keep the pose they have. With <see cref="speedFromMotion"/> the "speed"
/// parameter follows how fast the object moves over the ground, whatever moves it (a character
/// motor, a navigation agent, a rigid body or code); otherwise the game sets it. With
/// <see cref="cullingMode"/> <see cref="AnimatorCullingMode.CullUpdateTransforms"/> the pose is left
/// out while the object is out of the current camera's view.
/// </summary>
public sealed class Animator : PlatformComponent
{
    private const int MaxParameters = 32;

    /// <summary>The controller asset in use; scene files name it (see <see cref="AnimatorControllerRegistry"/>).</summary>
    public AnimatorController? runtimeAnimatorController;

    /// <summary>Playback speed of every state.</summary>
    public float speed = 1f;

    /// <summary>When true, the "speed" parameter is measured from the object's movement each frame.</summary>
    public bool speedFromMotion = true;

    /// <summary>Whether the pose is left out while the object is out of view; by default it never is.</summary>
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;

    // How far the motions may carry a part beyond the rest pose's bounds, as a share of their
    // radius: limbs turn about their joints inside the model, so the reach stays within it.
    private const float ReachAllowance = 0.5f;

    private readonly string?[] _names = new string?[MaxParameters];
    private readonly float[] _values = new float[MaxParameters];
    private readonly bool[] _triggers = new bool[MaxParameters];
    private Transform?[] _parts = [];
    private Quaternion[] _restRotation = [];
    private Vector3[] _restPosition = [];
    private Vector3[] _turns = [];
    private Vector3[] _shifts = [];
    private Vector3[] _lastTurns = [];
    private Vector3[] _lastShifts = [];
    private Quaternion[] _wroteRotation = [];
    private Vector3[] _wrotePosition = [];
    private bool _poseWritten;
    private int _speedParameter = -1;
    private IReadOnlyList<string>? _boundParts;
    private int _parameterCount;
    private bool _bound;
    private AnimatorController? _playing;
    private int _state = -1;
    private int _previous = -1;
    private float _time;
    private float _previousTime;
    private float _blend = 1f;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;
    private AnimationSystem? _system;
    private Vector3 _boundsCenter;
    private float _boundsRadius = -1f;
    private float _shadowReach;

    /// <summary>The name of the state playing, null before the first frame with a controller.</summary>
    public string? currentState => _playing is not null && _state >= 0 ? _playing.States[_state].Name : null;

    /// <summary>Seconds the current state has played.</summary>
    public float stateTime => _time;

    /// <summary>True when the last frame left the pose out because the object was out of view.</summary>
    public bool IsCulled { get; private set; }

    public void SetFloat(string name, float value) => _values[Index(name)] = value;

    public float GetFloat(string name)
    {
        var i = Find(name);
        return i < 0 ? 0f : _values[i];
    }

    public void SetBool(string name, bool value) => _values[Index(name)] = value ? 1f : 0f;

    public bool GetBool(string name) => GetFloat(name) != 0f;

    public void SetInteger(string name, int value) => _values[Index(name)] = value;

    public int GetInteger(string name) => (int)GetFloat(name);

    /// <summary>Raises a trigger: it stays set until a state's condition consumes it (or <see cref="ResetTrigger"/>).</summary>
    public void SetTrigger(string name) => _triggers[Index(name)] = true;

    public void ResetTrigger(string name)
    {
        var i = Find(name);
        if (i >= 0)
        {
            _triggers[i] = false;
        }
    }

    /// <summary>True once for a raised trigger, which is lowered by the call (for state conditions).</summary>
    public bool ConsumeTrigger(string name)
    {
        var i = Find(name);
        if (i < 0 || !_triggers[i])
        {
            return false;
        }

        _triggers[i] = false;
        return true;
    }

    /// <summary>True when the controller moves a part of that name and the model has it.</summary>
    public bool HasPart(string name)
    {
        if (runtimeAnimatorController is not { } controller)
        {
            return false;
        }

        Bind(controller.Parts);
        for (var i = 0; i < _parts.Length; i++)
        {
            if (_parts[i] is not null && controller.Parts[i] == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds the parts again (after parts were added to or renamed in the model) and takes their current pose as rest.</summary>
    public void Rebind()
    {
        _bound = false;
        if (runtimeAnimatorController is { } controller)
        {
            Bind(controller.Parts);
        }
    }

    /// <summary>Advances time, the states and their blend by <paramref name="dt"/>, then writes the pose unless the animator culls and <paramref name="view"/> cannot see its object (no view: always written).</summary>
    internal void Tick(float dt, in ViewFrustum view, bool hasView)
    {
        var controller = runtimeAnimatorController;
        if (controller is null)
        {
            _playing = null;
            IsCulled = false;
            return;
        }

        Bind(controller.Parts);
        if (speedFromMotion)
        {
            var position = Transform.Position;
            if (_hasLastPosition && dt > 0f)
            {
                var moved = position - _lastPosition;
                moved.Y = 0f;
                _values[SpeedParameter()] = moved.Length() / dt;
            }

            _lastPosition = position;
            _hasLastPosition = true;
        }

        if (!ReferenceEquals(controller, _playing))
        {
            _playing = controller;
            _state = -1;
            _previous = -1;
        }

        var current = _state >= 0 ? controller.States[_state] : null;
        var holding = current is not null && current.Duration > 0f && _time < current.Duration;
        if (!holding)
        {
            var next = controller.Select(this);
            if (next != _state)
            {
                _previous = _state;
                _previousTime = _time;
                _state = next;
                _time = 0f;
                _blend = _previous < 0 || controller.BlendTime <= 0f ? 1f : 0f;
            }
        }

        var gait = Math.Clamp(_values[SpeedParameter()] / MathF.Max(0.01f, controller.ReferenceSpeed), 0.25f, 3f);
        _time += dt * Pace(controller.States[_state], gait);
        if (_previous >= 0)
        {
            _previousTime += dt * Pace(controller.States[_previous], gait);
        }

        _blend = controller.BlendTime > 0f ? MathF.Min(1f, _blend + (dt / controller.BlendTime)) : 1f;
        IsCulled = cullingMode == AnimatorCullingMode.CullUpdateTransforms && hasView && !InView(view);
        if (!IsCulled)
        {
            // The pose is a function of the times, the blend and the gait only, so one written after
            // frames left out is the pose an animator that wrote every frame has now.
            Pose(controller, gait);
        }
    }

    // The rest pose's bounding sphere, grown for the motions' reach, moved with the object, and
    // grown by the reach of the shapes' ground shadows (in world units).
    private bool InView(in ViewFrustum view)
    {
        if (_boundsRadius < 0f)
        {
            return true;
        }

        var toWorld = Transform.LocalToWorld;
        var center = Vector3.Transform(_boundsCenter, toWorld);
        var scale = MathF.Max(
            MathF.Max(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(), new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared()),
            new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared());
        return view.Intersects(center, (_boundsRadius * MathF.Sqrt(scale)) + _shadowReach);
    }

    internal override void OnLive()
    {
        _system = AnimationSystem.Of(Engine);
        _system.Add(this);
        _hasLastPosition = false;
    }

    internal override void OnDormant()
    {
        _system?.Remove(this);
        _system = null;
    }

    private float Pace(AnimatorState state, float gait) => speed * state.Speed * (state.FollowsGait ? gait : 1f);

    private void Pose(AnimatorController controller, float gait)
    {
        Array.Clear(_turns);
        Array.Clear(_shifts);
        if (_previous >= 0 && _blend < 1f)
        {
            var before = new PoseWriter(_turns, _shifts, 1f - _blend);
            controller.States[_previous].Motion.Sample(_previousTime, gait, ref before);
        }

        var now = new PoseWriter(_turns, _shifts, _blend);
        controller.States[_state].Motion.Sample(_time, gait, ref now);
        // A part is written only when its pose changed or something else moved it since: parts a
        // motion leaves still (a crab's legs while it breathes) cost nothing and stay clean.
        var written = _poseWritten;
        for (var i = 0; i < _parts.Length; i++)
        {
            var part = _parts[i];
            if (part is null)
            {
                continue;
            }

            var turn = _turns[i];
            if (!written || turn != _lastTurns[i] || part.LocalRotation != _wroteRotation[i])
            {
                part.LocalRotation = turn == Vector3.Zero ? _restRotation[i] : _restRotation[i] * Transform.FromEulerDegrees(turn);
                _lastTurns[i] = turn;
                _wroteRotation[i] = part.LocalRotation;
            }

            var shift = _shifts[i];
            if (!written || shift != _lastShifts[i] || part.LocalPosition != _wrotePosition[i])
            {
                part.LocalPosition = _restPosition[i] + shift;
                _lastShifts[i] = shift;
                _wrotePosition[i] = part.LocalPosition;
            }
        }

        _poseWritten = true;
    }

    // The "speed" parameter's place, found once: parameters are never removed, so it stays put.
    private int SpeedParameter() => _speedParameter >= 0 ? _speedParameter : _speedParameter = Index("speed");

    // Finds the parts once per part set: controllers that share a set (a creature's calm and
    // frightened ones) swap without a new search or new storage.
    private void Bind(IReadOnlyList<string> names)
    {
        if (_bound && ReferenceEquals(names, _boundParts))
        {
            return;
        }

        _bound = true;
        _boundParts = names;
        _poseWritten = false;
        if (_parts.Length != names.Count)
        {
            _parts = new Transform?[names.Count];
            _restRotation = new Quaternion[names.Count];
            _restPosition = new Vector3[names.Count];
            _turns = new Vector3[names.Count];
            _shifts = new Vector3[names.Count];
            _lastTurns = new Vector3[names.Count];
            _lastShifts = new Vector3[names.Count];
            _wroteRotation = new Quaternion[names.Count];
            _wrotePosition = new Vector3[names.Count];
        }

        for (var i = 0; i < names.Count; i++)
        {
            var part = FindPart(GameObject, names[i]);
            _parts[i] = part?.Transform;
            if (part is not null)
            {
                _restRotation[i] = part.Transform.LocalRotation;
                _restPosition[i] = part.Transform.LocalPosition;
            }
        }

        MeasureBounds();
    }

    // The sphere, in the object's own space, around every shape of the model (hidden ones too, as
    // they may be shown) in the rest pose, grown by the reach allowance and, when a shape casts a
    // ground shadow, by how far the shadow reaches (the window draws the shadows of shapes that
    // near the view). A model without shapes has no bounds and counts as always in view.
    private void MeasureBounds()
    {
        var renderers = new List<ShapeRenderer>();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        _boundsRadius = -1f;
        if (renderers.Count == 0)
        {
            return;
        }

        var toLocal = Transform.WorldToLocal;
        var centers = new Vector3[renderers.Count];
        var radii = new float[renderers.Count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var shadows = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            shadows |= renderers[i].castShadows && renderers[i].shape != Shape.Plane;

            // The unit shape fills -0.5..0.5 on each axis: its sphere reaches half the scaled diagonal.
            var m = renderers[i].ShapeToWorld * toLocal;
            centers[i] = m.Translation;
            radii[i] = 0.5f * MathF.Sqrt(
                new Vector3(m.M11, m.M12, m.M13).LengthSquared()
                + new Vector3(m.M21, m.M22, m.M23).LengthSquared()
                + new Vector3(m.M31, m.M32, m.M33).LengthSquared());
            min = Vector3.Min(min, centers[i] - new Vector3(radii[i]));
            max = Vector3.Max(max, centers[i] + new Vector3(radii[i]));
        }

        var center = (min + max) * 0.5f;
        var radius = 0f;
        for (var i = 0; i < centers.Length; i++)
        {
            radius = MathF.Max(radius, Vector3.Distance(centers[i], center) + radii[i]);
        }

        _boundsCenter = center;
        _boundsRadius = radius * (1f + ReachAllowance);
        _shadowReach = shadows ? ShapeRenderer.ShadowReach : 0f;
    }

    private static GameObject? FindPart(GameObject root, string name)
    {
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroyed && children[i].Name == name)
            {
                return children[i];
            }
        }

        for (var i = 0; i < children.Count; i++)
        {
            var found = FindPart(children[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private int Find(string name)
    {
        for (var i = 0; i < _parameterCount; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private int Index(string name)
    {
        var i = Find(name);
        if (i >= 0)
        {
            return i;
        }

        if (_parameterCount == MaxParameters)
        {
            throw new InvalidOperationException($"An animator holds at most {MaxParameters} parameters ('{name}' on '{GameObject.Path}').");
        }

        _names[_parameterCount] = name;
        return _parameterCount++;
    }
}
