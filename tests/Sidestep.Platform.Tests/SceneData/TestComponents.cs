/*
 * Components and data types that the scene tests name in their JSON. Probe takes the values, and
 * it also records what happens to it: bound methods append to Calls, and OnCreate notes how often
 * it ran and whether references were already set. Scene files refer to these members by name, so
 * renaming one breaks the fixtures without a compile error.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.SceneData;

public enum ProbeMode
{
    /// <summary>
    /// Idle is the default value, so a mode the loader failed to set would show as Idle and not as
    /// the RunningFast the fixture expects.
    /// </summary>
    Idle,
    Walking,
    RunningFast,
}

/// <summary>A plain data class held by a behaviour field.</summary>
public sealed class Waypoint
{
    public string label = string.Empty;
    public Vector3 point;
    public List<float> waits = new();
}

/// <summary>A plain data struct held by a behaviour field.</summary>
public struct Span
{
    public float from;
    public float to;
}

/// <summary>A behaviour with a field of every kind a scene file can set, and methods for bindings.</summary>
public sealed class Probe : Behaviour
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public byte small;
    public bool flag;
    public string title = string.Empty;
    public ProbeMode mode;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    /// <summary>
    /// Set explicitly because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Quaternion turnQ = Quaternion.Identity;
    public Color tint;
    public Color? maybeTint;
    /// <summary>
    /// Starts with a value so that a null from the file can be told from a field that was never
    /// touched.
    /// </summary>
    public int? maybeCount = 5;
    public Material? skin;
    public List<int> numbers = new();
    public float[] weights = [];
    public List<Vector4> hills = new();
    public GameObject? target;
    public List<GameObject?> targets = new();
    public GameObject[] targetArray = [];
    public Transform? anchor;
    public UiText? label;
    public Component? anyRef;
    public Probe? peer;
    public AuthoredEvent onPoke = new();
    public Waypoint? waypoint;
    public List<Waypoint> route = new();
    public Span span;

    /// <summary>A property: set after the fields.</summary>
    public float Level
    {
        get => LevelSeenCount;
        // Adds count to make the order visible: 10 with count already 7 gives 17, but would give
        // 10 if the property were set first.
        set => LevelSeenCount = value + count;
    }

    public float LevelSeenCount { get; private set; }

    public List<string> Calls { get; } = new();

    public bool TargetSetAtCreation { get; private set; }

    public int Created { get; private set; }

    public void Poke() => Calls.Add("Poke");

    public void PokeWith(string text) => Calls.Add("PokeWith:" + text);

    public void SetLevel(int n) => Calls.Add("SetLevel:" + n);

    /// <summary>
    /// The invariant culture keeps the text "6.5" on machines that write a decimal comma.
    /// </summary>
    public void OnVolume(float v) => Calls.Add("OnVolume:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void OnCreate()
    {
        Created++;
        // Records the state at this moment, so a target assigned later can't turn the answer to
        // true.
        TargetSetAtCreation = target is not null;
    }
}

/// <summary>Lists the game code indexes, and a reference it needs.</summary>
public sealed class MissionList : Behaviour
{
    /// <summary>
    /// Six entries make the indexes 0 to 5 valid for code that reads the list by position.
    /// </summary>
    [MinItems(6)]
    public List<GameObject> Missions = new();

    [Required]
    public GameObject? Loading;

    /// <summary>
    /// Starts as an empty list, not null, and unlike Missions its element type admits null entries.
    /// </summary>
    [Required]
    public List<GameObject?> Prompts = new();
}
