using System.Collections;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// A checked value of a scene file that makes the live value at each build: constants are shared,
/// while lists, data objects, events and materials are made new each time, so two loads of a scene
/// (or two placements of a definition) never share mutable state.
/// </summary>
internal abstract class ValueRecipe
{
    public abstract object? Create(BuildContext context);

    /// <summary>True when the value names objects of the scene (references, events): it can only be made in a build, where they exist.</summary>
    public virtual bool NamesObjects => false;

    /// <summary>Adds the bindings of the authored events in this value to <paramref name="into"/>.</summary>
    public virtual void CollectBindings(List<BindingPlan> into)
    {
    }
}

/// <summary>A value that cannot change: numbers, flags, texts, enums, vectors, colours, null.</summary>
internal sealed class ConstantRecipe(object? value) : ValueRecipe
{
    public static readonly ConstantRecipe Null = new(null);

    public object? Value { get; } = value;

    public override object? Create(BuildContext context) => Value;
}

/// <summary>A <c>List&lt;T&gt;</c> or a <c>T[]</c>.</summary>
internal sealed class ListRecipe(Type elementType, bool isArray, ValueRecipe[] items) : ValueRecipe
{
    private readonly Type _listType = typeof(List<>).MakeGenericType(elementType);

    public override bool NamesObjects => items.Any(static i => i.NamesObjects);

    public override void CollectBindings(List<BindingPlan> into)
    {
        foreach (var item in items)
        {
            item.CollectBindings(into);
        }
    }

    public override object? Create(BuildContext context)
    {
        if (isArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Create(context), i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(_listType, items.Length)!;
        for (var i = 0; i < items.Length; i++)
        {
            list.Add(items[i].Create(context));
        }

        return list;
    }
}

/// <summary>One member to set and the recipe of its value.</summary>
internal readonly record struct MemberAssignment(MemberSlot Slot, ValueRecipe Value, int Line, string Label);

/// <summary>A plain data object (a class or struct with public fields), written as a JSON object.</summary>
internal sealed class DataRecipe(Type type, MemberAssignment[] members) : ValueRecipe
{
    public override bool NamesObjects => members.Any(static m => m.Value.NamesObjects);

    public override void CollectBindings(List<BindingPlan> into)
    {
        foreach (var m in members)
        {
            m.Value.CollectBindings(into);
        }
    }

    public override object? Create(BuildContext context)
    {
        var instance = Activator.CreateInstance(type)!;
        foreach (var m in members)
        {
            m.Slot.Set(instance, m.Value.Create(context));
        }

        return instance;
    }
}

/// <summary>A material of the scene, by name.</summary>
internal sealed class MaterialRecipe(string name) : ValueRecipe
{
    public override object? Create(BuildContext context) => context.Materials[name];
}

/// <summary>A scene object of the file, found when the file was checked.</summary>
internal sealed class ObjectRefRecipe(int objectIndex) : ValueRecipe
{
    public override bool NamesObjects => true;

    public override object? Create(BuildContext context) => context.Objects[objectIndex];
}

/// <summary>The transform of a scene object of the file.</summary>
internal sealed class TransformRefRecipe(int objectIndex) : ValueRecipe
{
    public override bool NamesObjects => true;

    public override object? Create(BuildContext context) => context.Objects[objectIndex].Transform;
}

/// <summary>A component of the file, found when the file was checked.</summary>
internal sealed class ComponentRefRecipe(int componentIndex) : ValueRecipe
{
    public override bool NamesObjects => true;

    public override object? Create(BuildContext context) => context.Components[componentIndex];
}

/// <summary>One authored call of an event, with the object its target path was found at.</summary>
internal readonly record struct BindingPlan(string Target, string Component, string Method, string? Argument, int TargetIndex);

/// <summary>
/// An authored event: made with its bindings at build, resolved into delegates once every object
/// of the scene exists.
/// </summary>
internal sealed class EventRecipe(Type eventType, BindingPlan[] bindings, string label) : ValueRecipe
{
    public override bool NamesObjects => true;

    public override void CollectBindings(List<BindingPlan> into) => into.AddRange(bindings);

    public override object? Create(BuildContext context)
    {
        var ev = (AuthoredEvent)Activator.CreateInstance(eventType)!;
        var list = new List<EventBinding>(bindings.Length);
        var targets = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in bindings)
        {
            list.Add(new EventBinding { target = b.Target, component = b.Component, method = b.Method, argument = b.Argument });
            targets[b.Target] = b.TargetIndex;
        }

        ev.bindings = list;
        context.AddEvent(ev, path => targets.TryGetValue(path, out var i) ? context.Objects[i] : null, label);
        return ev;
    }
}
