using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;

namespace Sidestep.Platform.SceneData;

/// <summary>A named material of a scene file, made new at each build.</summary>
internal sealed record MaterialPlan(string Name, MemberAssignment[] Assignments, (string Name, float Value)[] Floats);

/// <summary>
/// A checked scene file, ready to build as often as the scene is loaded. A build creates the objects
/// (inactive until the scene has loaded, so no callbacks run), adds the components, sets every member
/// and reference, and resolves the authored events once every object exists.
/// </summary>
public sealed class SceneFileBlueprint : SceneBlueprint
{
    private readonly List<ObjectPlan> _roots;
    private readonly int _objectCount;
    private readonly ComponentPlan[] _components;
    private readonly MaterialPlan[] _materials;

    internal SceneFileBlueprint(string fileName, List<ObjectPlan> roots, int objectCount, ComponentPlan[] components, MaterialPlan[] materials, IReadOnlyList<string> notes)
    {
        FileName = fileName;
        _roots = roots;
        _objectCount = objectCount;
        _components = components;
        _materials = materials;
        Notes = notes;
    }

    public string FileName { get; }

    /// <summary>Things worth knowing that did not stop the load (siblings sharing a name).</summary>
    public IReadOnlyList<string> Notes { get; }

    public int ObjectCount => _objectCount;

    public int ComponentCount => _components.Length;

    public override void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var context = new BuildContext(_objectCount, _components.Length, MakeMaterials());
        foreach (var root in _roots)
        {
            Create(scene, root, null, context);
        }

        foreach (var plan in _components)
        {
            var component = context.Components[plan.Index];
            context.CurrentObject = plan.Owner;
            foreach (var a in plan.Assignments)
            {
                context.CurrentLine = a.Line;
                try
                {
                    a.Slot.Set(component, a.Value.Create(context));
                }
                catch (Exception ex)
                {
                    throw Failure(a.Line, plan.Owner.Path, a.Label, $"setting the value failed: {(ex.InnerException ?? ex).Message}", ex);
                }
            }
        }

        ResolveEvents(context);
        CheckAuthored(context);
    }

    /// <summary>
    /// The components of type <typeparamref name="T"/> the scene would create, made on their own:
    /// no object, no engine, no callbacks; their plain members set as a build sets them, with the
    /// world position of the object each would sit on. For work done ahead of a load (the window
    /// makes the grounds' meshes from them while a loading panel shows); members that name other
    /// objects are left unset. Safe on any thread.
    /// </summary>
    public List<(T Component, System.Numerics.Vector3 Position)> CreateDetached<T>()
        where T : Component
    {
        var found = new List<(T, System.Numerics.Vector3)>();
        BuildContext? context = null;
        foreach (var plan in _components)
        {
            if (plan.Type != typeof(T))
            {
                continue;
            }

            context ??= new BuildContext(_objectCount, _components.Length, MakeMaterials());
            var component = (T)Activator.CreateInstance(plan.Type)!;
            context.CurrentObject = plan.Owner;
            _ = SetPlainMembers(component, plan, context);
            found.Add((component, WorldMatrix(plan.Owner).Translation));
        }

        return found;
    }

    /// <summary>
    /// Makes the calls by name that the scene's authored events bind to behaviours (the compiled
    /// call of each method, kept once per type and name), so that the build which resolves the
    /// events finds them made. For a worker thread while the scene is read ahead: the calls are
    /// those the build would make, found the way it finds them (the first component of the target
    /// object whose type or a base type has the binding's component name).
    /// </summary>
    internal void PrepareCalls()
    {
        var bindings = new List<BindingPlan>();
        foreach (var plan in _components)
        {
            foreach (var a in plan.Assignments)
            {
                a.Value.CollectBindings(bindings);
            }
        }

        if (bindings.Count == 0)
        {
            return;
        }

        var objects = new ObjectPlan?[_objectCount];
        foreach (var plan in _components)
        {
            if ((uint)plan.Owner.Index < (uint)objects.Length)
            {
                objects[plan.Owner.Index] = plan.Owner;
            }
        }

        foreach (var b in bindings)
        {
            if (b.Argument is null && (uint)b.TargetIndex < (uint)objects.Length && objects[b.TargetIndex] is { } target &&
                TargetType(target, b.Component) is { } type && typeof(Behaviour).IsAssignableFrom(type))
            {
                _ = CallResolver.Resolve(type, b.Method);
            }
        }
    }

    private static Type? TargetType(ObjectPlan target, string component)
    {
        foreach (var c in target.Components)
        {
            for (var t = c.Type; t is not null && t != typeof(object); t = t.BaseType)
            {
                if (t.Name == component || t.FullName == component)
                {
                    return c.Type;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Every object the scene would create, in the order a load activates them (depth first, each
    /// object before its children), made on their own: no engine, no callbacks. Components of the
    /// types <paramref name="make"/> picks are made with their plain members set as a build sets
    /// them (members that name other objects, and the <see cref="Component.Enabled"/> switch, which
    /// is given beside them, are left unset); the others are only named. For work done ahead of a
    /// load (the walkable area is made from the colliders). Safe on any thread.
    /// </summary>
    internal List<DetachedObject> CreateDetachedObjects(Func<Type, bool> make)
    {
        var objects = new List<DetachedObject>(_objectCount);
        var context = new BuildContext(_objectCount, _components.Length, MakeMaterials());
        foreach (var root in _roots)
        {
            Detach(root, null, make, context, objects);
        }

        return objects;
    }

    private static void Detach(ObjectPlan plan, DetachedObject? parent, Func<Type, bool> make, BuildContext context, List<DetachedObject> into)
    {
        var rotation = System.Numerics.Quaternion.Normalize(plan.Rotation);
        var scale = plan.Scale;
        for (var p = plan.Parent; p is not null; p = p.Parent)
        {
            scale *= p.Scale;
        }

        var pose = parent is null
            ? new WorldPose(Transform.LocalMatrix(plan.Position, rotation, plan.Scale), rotation, scale)
            : new WorldPose(Transform.ChildMatrix(plan.Position, rotation, plan.Scale, parent.Pose.LocalToWorld), Transform.ChildRotation(rotation, parent.Pose.Rotation), scale);
        var components = new DetachedComponent[plan.Components.Count];
        context.CurrentObject = plan;
        for (var i = 0; i < components.Length; i++)
        {
            var c = plan.Components[i];
            var made = make(c.Type) ? (Component)Activator.CreateInstance(c.Type)! : null;
            components[i] = new DetachedComponent(c.Type, SetPlainMembers(made, c, context), made);
        }

        var detached = new DetachedObject(parent, plan.Active && (parent?.ActiveInHierarchy ?? true), pose, components);
        into.Add(detached);
        foreach (var child in plan.Children)
        {
            Detach(child, detached, make, context, into);
        }
    }

    /// <summary>
    /// Sets the members of a component made on its own (when <paramref name="component"/> is given)
    /// that name no other object, as a build sets them; the <see cref="Component.Enabled"/> switch is
    /// not set (it acts on the object) but returned, as the file gives it.
    /// </summary>
    private static bool SetPlainMembers(Component? component, ComponentPlan plan, BuildContext context)
    {
        var enabled = true;
        foreach (var a in plan.Assignments)
        {
            if (a.Slot.Name == nameof(Component.Enabled) && a.Slot.Owner == typeof(Component))
            {
                enabled = a.Value.Create(context) is true;
            }
            else if (component is not null && !a.Value.NamesObjects)
            {
                a.Slot.Set(component, a.Value.Create(context));
            }
        }

        return enabled;
    }

    /// <summary>An object's place in the world, composed from its own and its parents' as its transform composes it (the rotation normalised as the transform keeps it).</summary>
    private static System.Numerics.Matrix4x4 WorldMatrix(ObjectPlan plan)
    {
        var local = System.Numerics.Matrix4x4.CreateScale(plan.Scale) * System.Numerics.Matrix4x4.CreateFromQuaternion(System.Numerics.Quaternion.Normalize(plan.Rotation)) * System.Numerics.Matrix4x4.CreateTranslation(plan.Position);
        return plan.Parent is null ? local : local * WorldMatrix(plan.Parent);
    }

    private Dictionary<string, Material> MakeMaterials()
    {
        var materials = new Dictionary<string, Material>(_materials.Length, StringComparer.Ordinal);
        var context = new BuildContext(0, 0, materials);
        foreach (var m in _materials)
        {
            var material = new Material(m.Name);
            foreach (var a in m.Assignments)
            {
                a.Slot.Set(material, a.Value.Create(context));
            }

            foreach (var (name, value) in m.Floats)
            {
                material.SetFloat(name, value);
            }

            materials[m.Name] = material;
        }

        return materials;
    }

    private void Create(Scene scene, ObjectPlan plan, GameObject? parent, BuildContext context)
    {
        var go = scene.CreateObject(plan.Name, parent);
        go.Tag = plan.Tag;
        if (!plan.Active)
        {
            go.SetActive(false);
        }

        go.Transform.LocalPosition = plan.Position;
        go.Transform.LocalRotation = plan.Rotation;
        go.Transform.LocalScale = plan.Scale;
        context.Objects[plan.Index] = go;
        foreach (var c in plan.Components)
        {
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(c.Type)!;
            }
            catch (Exception ex)
            {
                throw Failure(c.Line, plan.Path, null, $"the component {c.Type.Name} couldn't be created: {(ex.InnerException ?? ex).Message}", ex);
            }

            go.AddComponent(component);
            context.Components[c.Index] = component;
        }

        foreach (var child in plan.Children)
        {
            Create(scene, child, go, context);
        }
    }

    private void ResolveEvents(BuildContext context)
    {
        var problems = new ProblemList(FileName);
        foreach (var pending in context.Events)
        {
            var found = pending.Event is AuthoredFloatEvent withValue ? withValue.Resolve(pending.Find) : pending.Event.Resolve(pending.Find);
            foreach (var problem in found)
            {
                problems.Add(pending.Line, ProblemList.ObjectPlace(pending.Holder.Path), pending.Field, problem);
            }
        }

        problems.ThrowIfAny();
    }

    /// <summary>Runs the rules of every <see cref="IAuthoredCheck"/> component, now that all its members are set.</summary>
    private void CheckAuthored(BuildContext context)
    {
        ProblemList? problems = null;
        AuthoredProblems? found = null;
        foreach (var plan in _components)
        {
            if (context.Components[plan.Index] is not IAuthoredCheck check)
            {
                continue;
            }

            found ??= new AuthoredProblems();
            found.Clear();
            try
            {
                check.CheckAuthored(found);
            }
            catch (Exception ex)
            {
                found.Add(plan.Type.Name, $"the check of the authored values failed: {ex.Message}");
            }

            foreach (var (field, reason) in found.Found)
            {
                problems ??= new ProblemList(FileName);
                problems.Add(LineOf(plan, field), ProblemList.ObjectPlace(plan.Owner.Path), $"{plan.Type.Name}.{field}", reason);
            }
        }

        problems?.ThrowIfAny();
    }

    /// <summary>The line of the member named by <paramref name="field"/> (an index after it is ignored), else the component's.</summary>
    private static int LineOf(ComponentPlan plan, string field)
    {
        var bracket = field.IndexOf('[', StringComparison.Ordinal);
        var name = bracket < 0 ? field : field[..bracket];
        foreach (var entry in plan.Fields)
        {
            if (entry.Slot.Name == name)
            {
                return entry.Line;
            }
        }

        return plan.Line;
    }

    private SceneLoadException Failure(int line, string objectPath, string? field, string reason, Exception inner)
    {
        var problems = new ProblemList(FileName);
        problems.Add(line, ProblemList.ObjectPlace(objectPath), field, reason);
        return new SceneLoadException(problems.ToException().Message, inner);
    }
}
