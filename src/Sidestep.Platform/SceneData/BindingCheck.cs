using System.Globalization;
using System.Reflection;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Checks an authored binding against a component type by the same rules that
/// <see cref="BindingResolver"/> applies to live components, so that a binding that would fail to
/// resolve is refused before the current scene is torn down.
/// </summary>
internal static class BindingCheck
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>True when the binding's component name is the type's simple or full name, or a base type's.</summary>
    public static bool NameMatches(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.Name == name || t.FullName == name)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Null when <paramref name="method"/> can be bound on <paramref name="type"/>; otherwise why not.</summary>
    public static string? CheckMethod(Type type, string method, string? argument, Type? valueType)
    {
        if (valueType is not null && argument is null)
        {
            var withValue = type.GetMethod(method, Flags, [valueType]);
            if (withValue is not null && withValue.ReturnType == typeof(void))
            {
                return null;
            }
        }

        if (argument is not null)
        {
            foreach (var m in type.GetMethods(Flags))
            {
                var ps = m.GetParameters();
                if (m.Name != method || ps.Length != 1)
                {
                    continue;
                }

                return CanConvert(argument, ps[0].ParameterType) ? null : $"argument '{argument}' is not a {ps[0].ParameterType.Name}";
            }

            return $"{type.Name} has no method {method} taking one argument";
        }

        return CallResolver.FindMethod(type, method) is null
            ? $"{type.Name} has no parameterless method {method}" + (valueType is null ? string.Empty : $" nor {method}({valueType.Name})")
            : null;
    }

    private static bool CanConvert(string text, Type type)
    {
        var inv = CultureInfo.InvariantCulture;
        return type == typeof(string)
            || (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out _))
            || (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out _))
            || (type == typeof(bool) && bool.TryParse(text, out _));
    }
}
