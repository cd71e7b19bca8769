using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sidestep.Platform.Core;

/// <summary>
/// Finds the parameterless method of a behaviour type by name, once per type and name, and keeps
/// it as an open delegate so that calling it later costs one delegate call.
/// </summary>
public static class CallResolver
{
    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<Behaviour>?> Cache = new();
    private static readonly MethodInfo WrapMethod = typeof(CallResolver).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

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

    private static Action<Behaviour>? Build(Type type, string name)
    {
        var method = FindMethod(type, name);
        if (method is null || method.ContainsGenericParameters)
        {
            return null;
        }

        var declaring = method.DeclaringType!;
        if (method.ReturnType == typeof(void))
        {
            var open = method.CreateDelegate(typeof(Action<>).MakeGenericType(declaring));
            return (Action<Behaviour>)WrapMethod.MakeGenericMethod(declaring).Invoke(null, [open])!;
        }

        // A method with a result (a sequence, for example) is called and its result dropped.
        return b => method.Invoke(b, null);
    }

    private static Action<Behaviour> Wrap<T>(Action<T> call)
        where T : class => b => call(Unsafe.As<T>(b));
}
