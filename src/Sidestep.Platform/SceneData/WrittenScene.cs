using System.Numerics;

using Sidestep.Platform.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>An object as the file writes it, before definitions are placed: an object of the hierarchy, a definition, or a placement ("use").</summary>
internal sealed class WrittenObject
{
    public WrittenObject(JsonItem node, string label, string? definition)
    {
        Node = node;
        Label = label;
        Definition = definition;
    }

    public JsonItem Node { get; }

    /// <summary>The object's path as written, for messages about the file's text.</summary>
    public string Label { get; }

    /// <summary>The definition this object is part of, if any.</summary>
    public string? Definition { get; }

    public string? Name { get; set; }

    public string? Use { get; set; }

    public string? Tag { get; set; }

    public bool? Active { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    /// <summary>The members of the UiRect that the "rect" short form adds.</summary>
    public List<FieldEntry>? Rect { get; set; }

    public int RectLine { get; set; }

    public List<WrittenComponent> Components { get; } = new();

    public List<WrittenObject> Children { get; } = new();

    public List<WrittenOverride> Overrides { get; } = new();

    public string Place => ProblemList.ObjectPlace(Label, Definition);
}

/// <summary>A component entry: its type and authored members.</summary>
internal sealed record WrittenComponent(Type Type, int Line, List<FieldEntry> Fields);

/// <summary>A placement's change to one object of the placed definition.</summary>
internal sealed record WrittenOverride(string Path, int Line, bool? Active, string? Tag, Type? Type, List<FieldEntry> Fields);

/// <summary>A named material: its members and float parameters.</summary>
internal sealed record WrittenMaterial(string Name, int Line, List<FieldEntry> Fields, List<(string Name, float Value)> Floats);

/// <summary>A whole scene file as written.</summary>
internal sealed class WrittenScene
{
    public List<WrittenMaterial> Materials { get; } = new();

    public Dictionary<string, WrittenObject> Definitions { get; } = new(StringComparer.Ordinal);

    public List<WrittenObject> Objects { get; } = new();
}
