using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;

namespace Sidestep.Platform.SceneData;

/// <summary>An event made during a build, to be resolved once every object exists.</summary>
internal readonly record struct PendingEvent(AuthoredEvent Event, Func<string, GameObject?> Find, ObjectPlan Holder, string Field, int Line);

/// <summary>What one build of a scene has made so far: its objects, components and materials, and the events to resolve at the end.</summary>
internal sealed class BuildContext
{
    private readonly List<PendingEvent> _events = new();

    public BuildContext(int objectCount, int componentCount, Dictionary<string, Material> materials)
    {
        Objects = new GameObject[objectCount];
        Components = new Component[componentCount];
        Materials = materials;
    }

    public GameObject[] Objects { get; }

    public Component[] Components { get; }

    public Dictionary<string, Material> Materials { get; }

    public IReadOnlyList<PendingEvent> Events => _events;

    /// <summary>The object whose member is being set, for messages.</summary>
    public ObjectPlan? CurrentObject { get; set; }

    public int CurrentLine { get; set; }

    public void AddEvent(AuthoredEvent ev, Func<string, GameObject?> find, string field) => _events.Add(new PendingEvent(ev, find, CurrentObject!, field, CurrentLine));
}
