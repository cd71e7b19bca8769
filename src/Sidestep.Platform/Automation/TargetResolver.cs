/*
 * Turns the target forms of a script into live scene objects and UI controls, walking the scenes
 * afresh on each lookup so that scene changes are picked up. Resolve sends paths to a walk by
 * name, instance targets to a search by component type with an optional field read by reflection,
 * and bound or label targets to a search among controls; ResolveControl goes on from the object to
 * its control. A failed lookup returns null and puts the reason in the problem argument, or just
 * the NotFound constant when explain is false. The two component searches share one result list,
 * so a list from Instances must be used before the next lookup. The type index and the member
 * cache last as long as the resolver.
 */
using System.Collections;
using System.Reflection;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Automation;

/// <summary>
/// Finds the scene objects and UI controls that script targets name, in the loaded scenes (the
/// active scene, then the persistent scene), in hierarchy order (depth first). Inactive objects are
/// found too; commands that operate controls check activity themselves. Lookups by name of a
/// member are resolved once per type and kept.
/// </summary>
public sealed class TargetResolver
{
    /// <summary>The reason given when a lookup was asked not to explain itself (a condition tested each frame).</summary>
    public const string NotFound = "not found";

    /// <summary>
    /// Non-public and static members are included, so a script can reach private fields; FindMember
    /// adds DeclaredOnly to search one class at a time.
    /// </summary>
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly Engine _engine;
    /// <summary>
    /// A null value records that the type has no such member, so a failed lookup is not repeated
    /// either.
    /// </summary>
    private readonly Dictionary<(Type, string), MemberInfo?> _members = new();
    /// <summary>
    /// Scratch list that Instances and FindControl clear and refill; reusing it avoids a new list
    /// for conditions that are tested each frame.
    /// </summary>
    private readonly List<Component> _found = new();
    /// <summary>
    /// Built by the first FindType call and then kept, so types from assemblies loaded after that
    /// call are not in it.
    /// </summary>
    private Dictionary<string, List<Type>>? _typesByName;

    public TargetResolver(Engine engine) => _engine = engine;

    /// <summary>The object a target names, or null with the reason in <paramref name="problem"/>.</summary>
    public GameObject? Resolve(ScriptTarget target, out string? problem, bool explain = true)
    {
        problem = null;
        switch (target)
        {
            case PathTarget p:
                return FindPath(p, out problem, explain);
            case InstanceTarget t:
                return ResolveInstance(t, out problem, explain);
            case BoundTarget b:
                return FindControl(b, out problem, explain)?.GameObject;
            case LabelTarget l:
                return FindControl(l, out problem, explain)?.GameObject;
            default:
                problem = !explain ? NotFound : $"unknown target {target}";
                return null;
        }
    }

    /// <summary>The UI control a target names: the control a bound:/text: target found, else the control on the object.</summary>
    public UiControl? ResolveControl(ScriptTarget target, out GameObject? gameObject, out string? problem, bool explain = true)
    {
        switch (target)
        {
            case BoundTarget b:
                // The matched control is returned directly. Going through its object and
                // GetComponent could give a different control if the object carries more than one.
                var bound = FindControl(b, out problem, explain);
                gameObject = bound?.GameObject;
                return bound;
            case LabelTarget l:
                var labelled = FindControl(l, out problem, explain);
                gameObject = labelled?.GameObject;
                return labelled;
        }

        gameObject = Resolve(target, out problem, explain);
        if (gameObject is null)
        {
            return null;
        }

        var control = gameObject.GetComponent<UiControl>();
        if (control is null)
        {
            // The object stays set here although the result is null, so callers must test the
            // returned control and not the object.
            problem = !explain ? NotFound : $"{Describe(target, gameObject)} has no UI control";
        }

        return control;
    }

    /// <summary>The live (not destroyed) instances of the component type named <paramref name="typeName"/>, in scene order.</summary>
    public List<Component> Instances(string typeName)
    {
        // The list handed back is the shared scratch list and not a copy: the next Instances,
        // Resolve or ResolveControl call can change it under a caller that still holds it.
        _found.Clear();
        for (var s = 0; s < 2; s++)
        {
            var roots = LoadedScene(s).Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                CollectInstances(roots[i], typeName, _found);
            }
        }

        return _found;
    }

    /// <summary>The type named <paramref name="typeName"/> among the game's and platform's types (component types first), or null.</summary>
    public Type? FindType(string typeName, out string? problem, bool explain = true)
    {
        problem = null;
        _typesByName ??= IndexTypes();
        if (!_typesByName.TryGetValue(typeName, out var types))
        {
            problem = !explain ? NotFound : $"no type named {typeName}";
            return null;
        }

        Type? component = null;
        // A single component type wins over any number of other types with the same name; a
        // non-component type is accepted only when it is the sole entry. One component and two
        // plain classes give the component, while two components, or no component and two plain
        // classes, are ambiguous.
        var components = 0;
        foreach (var t in types)
        {
            if (typeof(Component).IsAssignableFrom(t))
            {
                component = t;
                components++;
            }
        }

        if (components == 1)
        {
            return component;
        }

        if (components == 0 && types.Count == 1)
        {
            return types[0];
        }

        problem = !explain ? NotFound : $"the type name {typeName} is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}";
        return null;
    }

    /// <summary>The field (or property) <paramref name="name"/> of <paramref name="type"/> or a base type, cached.</summary>
    public MemberInfo? FindMember(Type type, string name)
    {
        if (_members.TryGetValue((type, name), out var member))
        {
            return member;
        }

        // Reflection on a derived type does not return the private fields of its bases, so each
        // class is searched by itself, from the type upwards. The nearest declaration therefore
        // wins, and within one class a field comes before a property. On a cache miss TryGetValue
        // has left member null, which lets the loop start.
        for (var t = type; t is not null && member is null; t = t.BaseType)
        {
            member = (MemberInfo?)t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly)
                ?? t.GetProperty(name, MemberFlags | BindingFlags.DeclaredOnly);
        }

        _members[(type, name)] = member;
        return member;
    }

    /// <summary>
    /// A property counts as static by its getter; one without a getter counts as an instance
    /// property.
    /// </summary>
    public static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => p.GetMethod?.IsStatic == true,
        _ => false,
    };

    /// <summary>
    /// The instance may be null only for a static member, so callers pair this with IsStatic.
    /// Reading a property runs its getter, with whatever effects that has.
    /// </summary>
    public static object? Read(MemberInfo member, object? instance) => member switch
    {
        FieldInfo f => f.GetValue(instance),
        PropertyInfo p => p.GetValue(instance),
        _ => null,
    };

    /// <summary>The target with the object it found, for messages ("@Player (World/Hero)").</summary>
    public static string Describe(ScriptTarget target, GameObject? found) =>
        found is null || target is PathTarget ? target.Text : $"{target.Text} ({found.Path})";

    /// <summary>The loaded scenes in lookup order: 0 the active scene, 1 the persistent scene.</summary>
    private Scene LoadedScene(int index) => index == 0 ? _engine.Scenes.ActiveScene : _engine.Scenes.PersistentScene;

    /// <summary>
    /// An object waiting to be destroyed already counts as gone, so a script cannot pick it up in
    /// the time before it is removed.
    /// </summary>
    internal static bool IsLive(GameObject go) => !go.IsDestroyed && !go.DestroyPending;

    /// <summary>
    /// Only the ends are trimmed and case is ignored, so " play " matches "Play" but "Play  now"
    /// does not match "Play now". A control without a label matches nothing.
    /// </summary>
    private static bool LabelMatches(UiControl control, string label)
    {
        var own = control.Label;
        return own is not null && own.AsSpan().Trim().Equals(label.AsSpan().Trim(), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Compares simple names, without namespace, up the chain of base classes: UiControl also finds
    /// a UiButton. Interfaces are not looked at, and the walk stops before object.
    /// </summary>
    private static bool IsOfType(Type type, string typeName)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.Name == typeName)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Adds an object's own components before those of its children, which fixes the order that #k
    /// counts in. An object that is not live hides its whole subtree, while an inactive one is
    /// still searched. One object can add several entries.
    /// </summary>
    private static void CollectInstances(GameObject go, string typeName, List<Component> results)
    {
        if (!IsLive(go))
        {
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed && IsOfType(components[i].GetType(), typeName))
            {
                results.Add(components[i]);
            }
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectInstances(children[i], typeName, results);
        }
    }

    /// <summary>
    /// The same walk as CollectInstances, but tested by type instead of by name. The results are
    /// typed as Component so that they fit the shared list, and FindControl casts them back.
    /// </summary>
    private static void CollectControls(GameObject go, List<Component> results)
    {
        if (!IsLive(go))
        {
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (!components[i].IsDestroyed && components[i] is UiControl)
            {
                results.Add(components[i]);
            }
        }

        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectControls(children[i], results);
        }
    }

    /// <summary>
    /// Keys are simple type names, compared with case. Types of the same name from different
    /// namespaces or assemblies share one list, and FindType decides between them.
    /// </summary>
    private static Dictionary<string, List<Type>> IndexTypes()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = assembly.GetName().Name ?? string.Empty;
            // Framework and test library assemblies are left out so that their type names do not
            // make a game's type names ambiguous. The first three tests are on prefixes, so they
            // cover whole families of assemblies.
            if (assembly.IsDynamic || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
                || name.StartsWith("xunit", StringComparison.Ordinal) || name is "mscorlib" or "netstandard")
            {
                continue;
            }

            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                // When some types of an assembly cannot be loaded, the exception still carries the
                // ones that could, with null in place of the others; hence the null test in the
                // loop below.
                types = ex.Types;
            }

            foreach (var t in types)
            {
                // A name containing '<' cannot be written in C# source (closure classes have such
                // names), and open generic definitions have no instances of their own.
                if (t is null || t.IsGenericTypeDefinition || t.Name.Contains('<'))
                {
                    continue;
                }

                if (!index.TryGetValue(t.Name, out var list))
                {
                    index[t.Name] = list = new List<Type>();
                }

                list.Add(t);
            }
        }

        return index;
    }

    private GameObject? FindPath(PathTarget p, out string? problem, bool explain)
    {
        problem = null;
        for (var s = 0; s < 2; s++)
        {
            var roots = LoadedScene(s).Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                if (!IsLive(roots[i]) || roots[i].Name != p.Segments[0])
                {
                    continue;
                }

                // Roots may share a name, so a failed walk moves on to the next root: for A/B, if
                // the first root A has no child B, a second root A is tried. The path needs at
                // least one segment.
                var found = Walk(roots[i], p.Segments);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        problem = !explain ? NotFound : $"no object at '{p.Text}' in the loaded scenes";
        return null;
    }

    private static GameObject? Walk(GameObject root, IReadOnlyList<string> segments)
    {
        var current = root;
        // Starts at 1 because the caller has matched segment 0 with the root; a path of one
        // segment returns the root itself.
        for (var s = 1; s < segments.Count; s++)
        {
            GameObject? next = null;
            var children = current.Children;
            for (var i = 0; i < children.Count; i++)
            {
                // The first live child with the name is taken, and the walk does not come back to
                // a later sibling of the same name.
                if (IsLive(children[i]) && children[i].Name == segments[s])
                {
                    next = children[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    private GameObject? ResolveInstance(InstanceTarget t, out string? problem, bool explain)
    {
        problem = null;
        var instances = Instances(t.TypeName);
        Component instance;
        if (t.Index is { } k)
        {
            // Indices count from 0: with three instances #2 is the last and #3 is refused. Only
            // the upper bound is tested, so the index must come in non-negative.
            if (k >= instances.Count)
            {
                problem = !explain ? NotFound : $"{t.Text}: there are {instances.Count} live instances of {t.TypeName}, so none at #{k}";
                return null;
            }

            instance = instances[k];
        }
        else if (instances.Count == 1)
        {
            instance = instances[0];
        }
        else
        {
            // Without an index the type must have exactly one live instance; several are refused
            // rather than the first being taken, so a target does not silently depend on scene
            // order.
            problem = !explain ? NotFound : instances.Count == 0
                ? $"{t.Text}: no live instance of {t.TypeName}"
                : $"{t.Text}: there are {instances.Count} live instances of {t.TypeName}; write @{t.TypeName}#k to choose one";
            return null;
        }

        if (t.Field is null)
        {
            return instance.GameObject;
        }

        // Uses the instance's run-time type, so a target that names a base class can still read a
        // field declared in the derived class.
        var member = FindMember(instance.GetType(), t.Field);
        if (member is null)
        {
            problem = !explain ? NotFound : $"{t.Text}: {instance.GetType().Name} has no field {t.Field}";
            return null;
        }

        var value = Read(member, IsStatic(member) ? null : instance);
        if (t.FieldIndex is { } index)
        {
            // Arrays and List<T> both pass as IList; a null value does not.
            if (value is not IList list)
            {
                problem = !explain ? NotFound : $"{t.Text}: {instance.GetType().Name}.{t.Field} is not a list";
                return null;
            }

            if (index >= list.Count)
            {
                problem = !explain ? NotFound : $"{t.Text}: {instance.GetType().Name}.{t.Field} has {list.Count} entries, so none at [{index}]";
                return null;
            }

            value = list[index];
        }

        // A null value, or one of any other type, gives null here and is told apart in the
        // messages below.
        var go = value switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            Transform tr => tr.GameObject,
            _ => null,
        };
        if (go is null || !IsLive(go))
        {
            // Picks the most helpful reason: a list read without an index asks for [i]; a value
            // such as a string or number does not hold a scene object; a null value, or an object
            // destroyed or about to be, holds no live object.
            problem = !explain ? NotFound : value is IList && t.FieldIndex is null
                ? $"{t.Text}: {instance.GetType().Name}.{t.Field} is a list; write {t.Text}[i]"
                : go is null && value is not null
                    ? $"{t.Text}: {instance.GetType().Name}.{t.Field} does not hold a scene object"
                    : $"{t.Text}: {instance.GetType().Name}.{t.Field}{(t.FieldIndex is { } j ? $"[{j}]" : string.Empty)} holds no live object";
            return null;
        }

        return go;
    }

    private UiControl? FindControl(ScriptTarget target, out string? problem, bool explain)
    {
        problem = null;
        // Refills the shared list, which ends the use of any list that Instances returned earlier.
        _found.Clear();
        for (var s = 0; s < 2; s++)
        {
            var roots = LoadedScene(s).Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                CollectControls(roots[i], _found);
            }
        }

        UiControl? first = null;
        foreach (var c in _found)
        {
            var control = (UiControl)c;
            var matches = target switch
            {
                BoundTarget b => control.Calls(b.TypeName, b.Method),
                LabelTarget l => LabelMatches(control, l.Label),
                _ => false,
            };
            if (!matches)
            {
                continue;
            }

            // An active and enabled match ends the search, so with two controls labelled "Play",
            // the first hidden and the second shown, the shown one is returned.
            if (control.IsActiveAndEnabled)
            {
                return control;
            }

            // Remembers the earliest unusable match. Returning it instead of null lets the caller
            // say that the control is inactive or disabled, rather than that there is none.
            first ??= control;
        }

        if (first is null)
        {
            // The cast holds because Resolve and ResolveControl pass only bound and label targets
            // to this method.
            problem = !explain ? NotFound : target is BoundTarget b
                ? $"no UI control calls {b.TypeName}.{b.Method}"
                : $"no UI control is labelled \"{((LabelTarget)target).Label}\"";
        }

        return first;
    }
}
