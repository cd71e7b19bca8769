using System.Numerics;

using Sidestep.Platform.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>A member of a component or data object as the file gives it: a JSON value still to convert, or a value made by a short form.</summary>
internal sealed record FieldEntry(MemberSlot Slot, JsonItem? Node, ValueRecipe? Ready, int Line);

/// <summary>One component of an object of the checked scene.</summary>
internal sealed class ComponentPlan
{
    public ComponentPlan(Type type, ObjectPlan owner, int line, List<FieldEntry> fields)
    {
        Type = type;
        Owner = owner;
        Line = line;
        Fields = fields;
    }

    public Type Type { get; }

    public ObjectPlan Owner { get; }

    public int Line { get; }

    /// <summary>The authored members, in file order; a placement's overrides replace entries here.</summary>
    public List<FieldEntry> Fields { get; }

    /// <summary>The converted members: fields first, then properties, each group in file order.</summary>
    public MemberAssignment[] Assignments { get; set; } = [];

    /// <summary>Position among all components of the scene, in build order.</summary>
    public int Index { get; set; }

    /// <summary>Replaces the entry for the same member, or adds one.</summary>
    public void SetField(FieldEntry entry)
    {
        for (var i = 0; i < Fields.Count; i++)
        {
            if (Fields[i].Slot.Name == entry.Slot.Name)
            {
                Fields[i] = entry;
                return;
            }
        }

        Fields.Add(entry);
    }
}

/// <summary>
/// One object of the checked scene, with every definition placed and every override applied:
/// the tree that each build turns into live objects.
/// </summary>
internal sealed class ObjectPlan
{
    public ObjectPlan(string name, ObjectPlan? parent, int line)
    {
        Name = name;
        Parent = parent;
        Line = line;
    }

    private string? _path;

    public string Name { get; }

    public ObjectPlan? Parent { get; }

    public int Line { get; }

    public string Tag { get; set; } = Core.GameObject.Untagged;

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentPlan> Components { get; } = new();

    public List<ObjectPlan> Children { get; } = new();

    /// <summary>Position among all objects of the scene, in build order.</summary>
    public int Index { get; set; }

    /// <summary>The path from the scene root; names never change once an object is planned, so it is kept.</summary>
    public string Path => _path ??= Parent is null ? Name : Parent.Path + "/" + Name;

    public ObjectPlan? Child(string name)
    {
        foreach (var c in Children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }
}
