/*
 * Lets scene data name methods to run, and turns those names into delegates so that firing an
 * event needs no lookup by path or method name. Resolve passes each binding to BindingResolver,
 * which finds the object, then the component, then the method, and hands back a delegate or an
 * error text. Resolve must run before Invoke has any authored calls to make; until then only
 * listeners added in code run. AuthoredFloatEvent reuses the same resolving step but asks for
 * methods that take a float, and passes its value to those.
 */
using System.Reflection;

namespace Sidestep.Platform.Core;

/// <summary>
/// One authored call target: the method <see cref="method"/> of the component of type
/// <see cref="component"/> on the object at <see cref="target"/> (a path from a scene root).
/// An optional <see cref="argument"/> is passed to a method that takes one text, number or flag.
/// </summary>
public sealed class EventBinding
{
    public string target = string.Empty;
    public string component = string.Empty;
    public string method = string.Empty;
    /// <summary>
    /// Null means no argument was authored. An empty string still counts as an argument, so it
    /// selects the one-parameter lookup.
    /// </summary>
    public string? argument;

    /// <summary>
    /// Identifies the binding in problem and exception messages, for example "UI/Play:Menu.Open".
    /// The argument is not included.
    /// </summary>
    public override string ToString() => $"{target}:{component}.{method}";
}

/// <summary>
/// An event set in the scene file (a button's tap, a control's press, an animation's damage frame)
/// that calls named methods of behaviours on named objects. Bindings are resolved once, when the
/// scene loads, into delegates; code can add listeners too.
/// </summary>
public class AuthoredEvent
{
    /// <summary>
    /// Editing this list after Resolve does not change what Invoke calls until Resolve runs again,
    /// because the delegates are held in separate arrays.
    /// </summary>
    public List<EventBinding> bindings = new();

    private Action[] _calls = Array.Empty<Action>();
    private List<Action>? _listeners;

    /// <summary>True when the event has a binding to <paramref name="methodName"/> of the type named <paramref name="typeName"/>.</summary>
    public bool Calls(string typeName, string methodName)
    {
        // Compares the authored text only, so it works before Resolve. It is also stricter than
        // resolving: a binding written with a full type name or a base type's name matches only
        // that same text.
        foreach (var b in bindings)
        {
            if (b.method == methodName && b.component == typeName)
            {
                return true;
            }
        }

        return false;
    }

    public void AddListener(Action listener) => (_listeners ??= new List<Action>()).Add(listener);

    /// <summary>
    /// Takes out the first equal entry only. A listener added twice runs twice per event and needs
    /// two removals.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    public void RemoveAllListeners() => _listeners?.Clear();

    /// <summary>Calls every resolved binding in authored order, then the listeners. An exception in one call does not stop the others.</summary>
    public void Invoke(Engine engine)
    {
        for (var i = 0; i < _calls.Length; i++)
        {
            try
            {
                _calls[i]();
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, null, $"authored call {bindings[i]}");
            }
        }

        if (_listeners is null)
        {
            return;
        }

        // Count is read again on each pass, so a listener added by another listener during the
        // event runs in this same pass.
        for (var i = 0; i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, null, "event listener");
            }
        }
    }

    /// <summary>Resolves the bindings against the loaded scenes; returns the problems found (empty when all resolved).</summary>
    public virtual List<string> Resolve(Func<string, GameObject?> findObject) => Resolve(findObject, null);

    /// <summary>
    /// A null valueType resolves plain calls only; otherwise methods taking that type are looked
    /// for first. A binding that fails adds its error text and is left out, while the rest still
    /// resolve.
    /// </summary>
    private protected List<string> Resolve(Func<string, GameObject?> findObject, Type? valueType)
    {
        var problems = new List<string>();
        var calls = new List<Action>(bindings.Count);
        var valueCalls = new List<Delegate>(bindings.Count);
        foreach (var binding in bindings)
        {
            var result = BindingResolver.Resolve(binding, findObject, valueType);
            if (result.Error is not null)
            {
                problems.Add(result.Error);
                continue;
            }

            if (result.Call is not null)
            {
                calls.Add(result.Call);
            }

            // Without an error, either ValueCall or Call is set, so the cast result is not null
            // here. With one float method and one plain method, _calls gets one entry and this
            // list gets two, in authored order.
            valueCalls.Add(result.ValueCall ?? (Delegate)result.Call!);
        }

        _calls = calls.ToArray();
        ResolvedValueCalls = valueCalls.ToArray();
        return problems;
    }

    private protected Delegate[] ResolvedValueCalls { get; private set; } = Array.Empty<Delegate>();
}

/// <summary>An authored event that carries a float (a slider's new value).</summary>
public sealed class AuthoredFloatEvent : AuthoredEvent
{
    private List<Action<float>>? _valueListeners;

    public void AddListener(Action<float> listener) => (_valueListeners ??= new List<Action<float>>()).Add(listener);

    /// <summary>
    /// Overriding here means that code resolving through an AuthoredEvent reference still gets the
    /// float lookup.
    /// </summary>
    public override List<string> Resolve(Func<string, GameObject?> findObject) => Resolve(findObject, typeof(float));

    public void Invoke(Engine engine, float value)
    {
        var calls = ResolvedValueCalls;
        for (var i = 0; i < calls.Length; i++)
        {
            try
            {
                // A binding resolves to Action<float> when its method takes the value, and
                // otherwise to a plain Action that runs without it.
                switch (calls[i])
                {
                    case Action<float> withValue:
                        withValue(value);
                        break;
                    case Action plain:
                        plain();
                        break;
                }
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, null, $"authored call {bindings[i]}");
            }
        }

        if (_valueListeners is null)
        {
            return;
        }

        for (var i = 0; i < _valueListeners.Count; i++)
        {
            try
            {
                _valueListeners[i](value);
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, null, "event listener");
            }
        }
    }
}

/// <summary>Turns an <see cref="EventBinding"/> into a delegate bound to a live component.</summary>
public static class BindingResolver
{
    /// <summary>
    /// Each result fills one of the three members and leaves the other two null; callers test Error
    /// first.
    /// </summary>
    public readonly record struct Result(Action? Call, Delegate? ValueCall, string? Error);

    public static Result Resolve(EventBinding binding, Func<string, GameObject?> findObject, Type? valueType)
    {
        var go = findObject(binding.target);
        if (go is null)
        {
            return new Result(null, null, $"binding {binding}: no object at '{binding.target}'");
        }

        Component? component = null;
        foreach (var c in go.Components)
        {
            // Walks up the base types so that a binding may name a base class, by short or full
            // name. The first matching component in the object's order wins.
            for (var t = c.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            {
                if (t.Name == binding.component || t.FullName == binding.component)
                {
                    component = c;
                    break;
                }
            }

            // The break above leaves only the base type walk, so the component loop needs its own
            // exit.
            if (component is not null)
            {
                break;
            }
        }

        if (component is null)
        {
            return new Result(null, null, $"binding {binding}: '{binding.target}' has no component {binding.component}");
        }

        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var type = component.GetType();
        // An authored argument takes precedence over the event's value. A value method that
        // returns something is not used, and the search goes on to the parameterless lookup.
        if (valueType is not null && binding.argument is null)
        {
            var withValue = type.GetMethod(binding.method, flags, [valueType]);
            if (withValue is not null && withValue.ReturnType == typeof(void))
            {
                return new Result(null, withValue.CreateDelegate(typeof(Action<>).MakeGenericType(valueType), component), null);
            }
        }

        if (binding.argument is not null)
        {
            foreach (var m in type.GetMethods(flags))
            {
                var ps = m.GetParameters();
                if (m.Name != binding.method || ps.Length != 1)
                {
                    continue;
                }

                // The text is converted once, while resolving, so a bad argument is reported as a
                // problem then and not when the event fires.
                if (!TryConvert(binding.argument, ps[0].ParameterType, out var arg))
                {
                    return new Result(null, null, $"binding {binding}: argument '{binding.argument}' is not a {ps[0].ParameterType.Name}");
                }

                var boundArg = arg;
                var target = component;
                var method = m;
                return new Result(() => method.Invoke(target, [boundArg]), null, null);
            }

            return new Result(null, null, $"binding {binding}: {type.Name} has no method {binding.method} taking one argument");
        }

        var info = CallResolver.FindMethod(type, binding.method);
        if (info is null)
        {
            return new Result(null, null, $"binding {binding}: {type.Name} has no parameterless method {binding.method}");
        }

        // FindMethod has just found this name on the type, which is what the null-forgiving mark
        // relies on.
        var open = CallResolver.Resolve(type, binding.method)!;
        var self = (Behaviour?)(component as Behaviour);
        if (self is not null)
        {
            return new Result(() => open(self), null, null);
        }

        // The delegate used above takes a Behaviour, so any other component is called through
        // reflection instead.
        var direct = info;
        var instance = component;
        return new Result(() => direct.Invoke(instance, null), null, null);
    }

    /// <summary>
    /// Handles string, int, float and bool parameters; any other type gives false. Parsing ignores
    /// the machine's culture: "1.5" becomes 1.5 for a float but fails for an int, and "1" fails for
    /// a bool, which needs "true" or "false" in any case.
    /// </summary>
    private static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (type == typeof(string))
        {
            value = text;
            return true;
        }

        if (type == typeof(int) && int.TryParse(text, System.Globalization.NumberStyles.Integer, inv, out var i))
        {
            value = i;
            return true;
        }

        if (type == typeof(float) && float.TryParse(text, System.Globalization.NumberStyles.Float, inv, out var f))
        {
            value = f;
            return true;
        }

        if (type == typeof(bool) && bool.TryParse(text, out var b))
        {
            value = b;
            return true;
        }

        return false;
    }
}
