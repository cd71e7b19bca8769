using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Sidestep.Platform.Core;

/// <summary>
/// Finds the parameterless method of a behaviour type by name, once per type and name, and keeps
/// it as a compiled delegate so that calling it later costs one delegate call.
/// </summary>
public static class CallResolver
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<Behaviour>?> Cache = new();
    private static readonly ConcurrentDictionary<Type, CallTable> Tables = new();

    /// <summary>The cached call of <paramref name="name"/> on <paramref name="type"/>, or null when it has no such parameterless method.</summary>
    public static Action<Behaviour>? Resolve(Type type, string name) => Cache.GetOrAdd((type, name), static key => Build(key.Type, key.Name));

    /// <summary>The parameterless instance method <paramref name="name"/> of <paramref name="type"/> or a base type, public or not.</summary>
    public static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    }

    /// <summary>The names already resolved for <paramref name="type"/>, for lookups that cost no hashing.</summary>
    internal static CallTable TableFor(Type type) => Tables.GetOrAdd(type, static t => new CallTable(t));

    private static Action<Behaviour>? Build(Type type, string name)
    {
        var method = FindMethod(type, name);
        if (method is null || method.ContainsGenericParameters)
        {
            return null;
        }

        try
        {
            // (Behaviour b) => ((Declaring)b).Method(); a result, if any, is dropped.
            var b = Expression.Parameter(typeof(Behaviour), "b");
            Expression body = Expression.Call(Expression.Convert(b, method.DeclaringType!), method);
            if (method.ReturnType != typeof(void))
            {
                body = Expression.Block(typeof(void), body);
            }

            return Expression.Lambda<Action<Behaviour>>(body, b).Compile();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // A signature an expression cannot call (a result returned by reference, say) is called by reflection.
            return x => method.Invoke(x, null);
        }
    }
}

/// <summary>
/// The calls resolved for one behaviour type, found by the reference of the name first: names in
/// code are literals, the same string object at every call, so a lookup is a few comparisons.
/// A name built at run time is found by its text and not added again, so the table holds one entry
/// per distinct name. Safe for engines on several threads: the array is replaced, never changed.
/// </summary>
internal sealed class CallTable
{
    private readonly Type _type;
    private readonly object _gate = new();
    private Entry[] _entries = [];

    public CallTable(Type type) => _type = type;

    /// <summary>The call of <paramref name="name"/>, or null when the type has no such method.</summary>
    public Action<Behaviour>? Find(string name)
    {
        var entries = Volatile.Read(ref _entries);
        for (var i = 0; i < entries.Length; i++)
        {
            if (ReferenceEquals(entries[i].Name, name))
            {
                return entries[i].Call;
            }
        }

        return FindSlow(name);
    }

    private Action<Behaviour>? FindSlow(string name)
    {
        lock (_gate)
        {
            var entries = _entries;
            for (var i = 0; i < entries.Length; i++)
            {
                if (string.Equals(entries[i].Name, name, StringComparison.Ordinal))
                {
                    return entries[i].Call;
                }
            }

            var call = CallResolver.Resolve(_type, name);
            var grown = new Entry[entries.Length + 1];
            entries.CopyTo(grown, 0);
            grown[^1] = new Entry(name, call);
            Volatile.Write(ref _entries, grown);
            return call;
        }
    }

    private readonly record struct Entry(string Name, Action<Behaviour>? Call);
}
