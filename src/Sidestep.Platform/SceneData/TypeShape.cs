/*
 * Uses reflection to decide which members of a type the scene data may set, and reads or writes
 * them. TypeShape.Of hands out one cached shape per type; its constructor sorts the public members
 * into settable slots and read-only names, and picks out the slots that carry a constraint. The
 * converter looks authored names up with TryGet, and takes the reason for a refused name from
 * Unknown. Default item counts need a live instance, so they are worked out on first request and
 * then kept with the shape.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Sidestep.Platform.SceneData;

/// <summary>One settable member of an authored type: a public instance field or a public settable property.</summary>
internal sealed class MemberSlot
{
    /// <summary>
    /// Each constructor fills just one of _field and _property; Set, Get and IsProperty choose
    /// their path by which one is not null.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberSlot(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        Owner = field.DeclaringType!;
        // Null means the attribute is absent, so no minimum is checked; a count of 0 would still
        // make the slot a constrained one.
        MinItems = field.GetCustomAttribute<MinItemsAttribute>()?.Count;
        Required = field.IsDefined(typeof(RequiredAttribute), true);
    }

    public MemberSlot(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Owner = property.DeclaringType!;
        MinItems = property.GetCustomAttribute<MinItemsAttribute>()?.Count;
        Required = property.IsDefined(typeof(RequiredAttribute), true);
    }

    public string Name { get; }

    public Type Type { get; }

    public Type Owner { get; }

    public bool IsProperty => _property is not null;

    public int? MinItems { get; }

    public bool Required { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
}

/// <summary>
/// The members a scene file may set on a type, looked up once per type: public instance fields
/// that are not read-only and public properties with a public setter, by their code names.
/// </summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    /// <summary>
    /// A name stands in _members or in _readOnly but not in both, because the constructor skips
    /// names that either one already holds.
    /// </summary>
    private readonly Dictionary<string, MemberSlot> _members = new(StringComparer.Ordinal);
    private readonly HashSet<string> _readOnly = new(StringComparer.Ordinal);
    /// <summary>
    /// Lazy, so an instance of the type is created only if DefaultItemCount is asked, not whenever
    /// a shape is built.
    /// </summary>
    private readonly Lazy<Dictionary<string, int>> _defaultCounts;

    private TypeShape(Type type)
    {
        Type = type;
        // Walks from the type itself up to its bases, so the most derived declaration of a name is
        // met first and wins. DeclaredOnly keeps each pass to one level of the hierarchy.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var field in t.GetFields(flags))
            {
                // A read-only name also blocks the base member it hides: a derived readonly field
                // Speed makes Speed unsettable even if a base class has a writable one.
                if (_members.ContainsKey(field.Name) || _readOnly.Contains(field.Name))
                {
                    continue;
                }

                if (field.IsInitOnly)
                {
                    _readOnly.Add(field.Name);
                }
                else
                {
                    _members[field.Name] = new MemberSlot(field);
                }
            }

            foreach (var property in t.GetProperties(flags))
            {
                // Indexers are left out because a member name alone can't supply their index.
                if (property.GetIndexParameters().Length > 0 || _members.ContainsKey(property.Name) || _readOnly.Contains(property.Name))
                {
                    continue;
                }

                if (property.SetMethod is { IsPublic: true })
                {
                    _members[property.Name] = new MemberSlot(property);
                }
                else
                {
                    _readOnly.Add(property.Name);
                }
            }
        }

        // Has to follow the walk, since it filters the finished member table, and CountDefaults
        // later reads it.
        Constrained = _members.Values.Where(m => m.MinItems is not null || m.Required).ToArray();
        _defaultCounts = new Lazy<Dictionary<string, int>>(CountDefaults);
    }

    public Type Type { get; }

    /// <summary>Members marked <see cref="MinItemsAttribute"/> or <see cref="RequiredAttribute"/>.</summary>
    public MemberSlot[] Constrained { get; }

    /// <summary>
    /// Threads that race on a new type may each build a shape, but GetOrAdd gives them all the one
    /// that was stored.
    /// </summary>
    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, static t => new TypeShape(t));

    public bool TryGet(string name, out MemberSlot slot) => _members.TryGetValue(name, out slot!);

    /// <summary>Why <paramref name="name"/> is not a settable member, with a hint where one is close.</summary>
    public string Unknown(string name)
    {
        var typeName = Type.Name;
        if (_readOnly.Contains(name))
        {
            return $"{typeName}.{name} can't be set from a scene file (it is read-only)";
        }

        return $"{typeName} has no field '{name}'" + Suggest.DidYouMean(name, _members.Keys);
    }

    /// <summary>How many items a list member holds on a freshly created instance (0 when it starts empty or null).</summary>
    public int DefaultItemCount(MemberSlot slot) => _defaultCounts.Value.TryGetValue(slot.Name, out var n) ? n : 0;

    /// <summary>
    /// Runs a constructor of the authored type, so any side effects of that constructor happen here
    /// too, at most once per shape.
    /// </summary>
    private Dictionary<string, int> CountDefaults()
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        if (Constrained.Length == 0)
        {
            return counts;
        }

        object? instance;
        try
        {
            instance = Activator.CreateInstance(Type);
        }
        catch (Exception)
        {
            // A type that can't be created, such as an abstract one, gets an empty table, which
            // DefaultItemCount reads as 0 for its slots.
            return counts;
        }

        if (instance is null)
        {
            return counts;
        }

        foreach (var slot in Constrained)
        {
            try
            {
                // Arrays and List<T> both count through ICollection; null or a value that is no
                // collection counts as 0.
                counts[slot.Name] = slot.Get(instance) is ICollection c ? c.Count : 0;
            }
            catch (Exception)
            {
                counts[slot.Name] = 0;
            }
        }

        return counts;
    }
}
