using System.Reflection;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// The component types a scene file may name: every type deriving from <see cref="Component"/> in
/// the given assemblies (the platform's own always included), found by simple name or full name.
/// Two types with the same simple name make that name ambiguous: the file must then write the full name.
/// </summary>
public sealed class ComponentTypeSet
{
    private readonly Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    /// <summary>The animation controllers scene files may name.</summary>
    public AnimatorControllerRegistry Controllers { get; }

    /// <param name="assemblies">The assemblies whose component types scene files may name (the platform's own always included).</param>
    /// <param name="controllers">
    /// The animation controllers scene files may name; when null, a new registry with the
    /// controllers of every <see cref="IAnimatorControllerSet"/> the assemblies declare.
    /// </param>
    public ComponentTypeSet(IEnumerable<Assembly> assemblies, AnimatorControllerRegistry? controllers = null)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var declared = controllers is null ? new AnimatorControllerRegistry() : null;
        Controllers = controllers ?? declared!;
        var seen = new HashSet<Assembly>();
        foreach (var assembly in assemblies.Prepend(typeof(Component).Assembly))
        {
            if (!seen.Add(assembly))
            {
                continue;
            }

            foreach (var type in LoadableTypes(assembly))
            {
                if (declared is not null && typeof(IAnimatorControllerSet).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface
                    && type.GetConstructor(Type.EmptyTypes) is not null)
                {
                    foreach (var controller in ((IAnimatorControllerSet)Activator.CreateInstance(type)!).Controllers)
                    {
                        declared.Register(controller);
                    }
                }

                if (!typeof(Component).IsAssignableFrom(type) || type.ContainsGenericParameters)
                {
                    continue;
                }

                _byFullName[type.FullName ?? type.Name] = type;
                if (!_bySimpleName.TryGetValue(type.Name, out var list))
                {
                    list = new List<Type>(1);
                    _bySimpleName[type.Name] = list;
                }

                list.Add(type);
            }
        }

        Assemblies = seen.ToArray();
    }

    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>Finds a component type by full or simple name; <paramref name="error"/> says why not (unknown or ambiguous).</summary>
    public bool TryFind(string name, out Type type, out string error)
    {
        if (_byFullName.TryGetValue(name, out type!))
        {
            error = string.Empty;
            return true;
        }

        if (_bySimpleName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                error = string.Empty;
                return true;
            }

            error = $"component type '{name}' is ambiguous: {string.Join(" and ", list.Select(t => t.FullName))}; write the full name";
            return false;
        }

        error = $"unknown component type '{name}'" + Suggest.DidYouMean(name, _bySimpleName.Keys);
        return false;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
