/*
 * Resolves authored paths to planned objects and components and checks the bindings of authored
 * events. Recipes carry the Index of the planned object or component instead of a live reference,
 * so indexes must be assigned before conversion starts. Paths are resolved by _paths from the
 * object that holds the value. ConvertEvent passes each list item to ConvertBinding, which
 * resolves the target, picks the component and has BindingCheck judge the method.
 */
using Sidestep.Platform.Core;

using Sidestep.Platform.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>References to objects and components of the same file, and authored events with their bindings.</summary>
internal sealed partial class ValueConverter
{
    private ValueRecipe? ConvertObjectReference(JsonItem node, Type type, Site site)
    {
        if (node.Kind != JsonKind.String)
        {
            return Mismatch(node, type, site);
        }

        var target = _paths.Resolve(node.Text!, site.Holder, out var error);
        if (target is null)
        {
            return Fail(node, site, error);
        }

        // Both recipes carry the same object index; the type of the member alone decides which
        // kind is made.
        return type == typeof(Transform) ? new TransformRefRecipe(target.Index) : new ObjectRefRecipe(target.Index);
    }

    /// <summary>
    /// Accepts "path" or "path#Type". Without a type part, the type of the member selects the
    /// component.
    /// </summary>
    private ValueRecipe? ConvertComponentReference(JsonItem node, Type type, Site site)
    {
        if (node.Kind != JsonKind.String)
        {
            return Mismatch(node, type, site);
        }

        var path = node.Text!;
        var wanted = type;
        // The last '#' splits the text, so an earlier one stays part of the path.
        var hash = path.LastIndexOf('#');
        if (hash >= 0)
        {
            var typeName = path[(hash + 1)..];
            // "Hall/Door#Hinge" gives path "Hall/Door" and type "Hinge"; "#Hinge" has nothing
            // before the mark, so "." is resolved instead.
            path = hash == 0 ? "." : path[..hash];
            if (!_types.TryFind(typeName, out var named, out var typeError))
            {
                return Fail(node, site, typeError);
            }

            // The named type may only narrow the member's type; anything else could not be
            // assigned to it.
            if (!type.IsAssignableFrom(named))
            {
                return Fail(node, site, $"{named.Name} is not a {type.Name}, which the field holds");
            }

            wanted = named;
        }

        var target = _paths.Resolve(path, site.Holder, out var error);
        if (target is null)
        {
            return Fail(node, site, error);
        }

        // The first match in component order wins, so an object with two matching components
        // yields the earlier one. Derived types and implementations of an interface match as well.
        foreach (var c in target.Components)
        {
            if (wanted.IsAssignableFrom(c.Type))
            {
                return new ComponentRefRecipe(c.Index);
            }
        }

        return Fail(node, site, $"'{target.Path}' has no {wanted.Name} component");
    }

    private ValueRecipe? ConvertEvent(JsonItem node, Type type, Site site)
    {
        if (node.Kind != JsonKind.Array)
        {
            return Mismatch(node, type, site);
        }

        // Creating the event needs a concrete type with a public parameterless constructor, so
        // this is refused before any binding is read.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return Fail(node, site, $"the event type {type.Name} can't be created from a scene file");
        }

        // A float event offers a float to its methods; null tells CheckMethod that the event
        // carries no value.
        var withValue = typeof(AuthoredFloatEvent).IsAssignableFrom(type) ? typeof(float) : null;
        var bindings = new List<BindingPlan>(node.Items.Count);
        var ok = true;
        for (var i = 0; i < node.Items.Count; i++)
        {
            // Goes on after a bad binding so that the others are checked too. The third binding of
            // OnOpen is reported as OnOpen[2].
            var binding = ConvertBinding(node.Items[i], withValue, site with { Field = $"{site.Field}[{i}]" });
            if (binding is null)
            {
                ok = false;
            }
            else
            {
                bindings.Add(binding.Value);
            }
        }

        return ok ? new EventRecipe(type, bindings.ToArray(), site.Field) : null;
    }

    /// <summary>
    /// Stops at its first problem, unlike the list around it. Fail records the problem, but its
    /// result has another type, hence the separate return null.
    /// </summary>
    private BindingPlan? ConvertBinding(JsonItem item, Type? valueType, Site site)
    {
        if (item.Kind != JsonKind.Object)
        {
            Fail(item, site, $"expected a binding {{ \"target\", \"component\", \"method\" }}, found {item.Describe()}");
            return null;
        }

        string? target = null, component = null, method = null, argument = null;
        foreach (var m in item.Members)
        {
            var v = m.Value;
            switch (m.Name)
            {
                // The guard takes text values only; the same keys with another kind of value drop
                // to the next case, so the order of the two matters.
                case "target" or "component" or "method" when v.Kind == JsonKind.String:
                    if (m.Name == "target")
                    {
                        target = v.Text;
                    }
                    else if (m.Name == "component")
                    {
                        component = v.Text;
                    }
                    else
                    {
                        method = v.Text;
                    }

                    break;
                case "target" or "component" or "method":
                    Fail(v, site, $"\"{m.Name}\" is a text in double quotes, found {v.Describe()}");
                    return null;
                case "argument":
                    switch (v.Kind)
                    {
                        case JsonKind.String or JsonKind.Number:
                            // The argument is kept as text whatever its kind: the number 2.5
                            // becomes "2.5" and a flag becomes "true" or "false". CheckMethod
                            // judges it against the method later.
                            argument = v.Text;
                            break;
                        case JsonKind.True:
                            argument = "true";
                            break;
                        case JsonKind.False:
                            argument = "false";
                            break;
                        case JsonKind.Null:
                            // A null argument leaves the variable null, the same as leaving the
                            // key out.
                            break;
                        default:
                            Fail(v, site, $"\"argument\" is a text, number or flag, found {v.Describe()}");
                            return null;
                    }

                    break;
                default:
                    Fail(v, site, $"unknown key \"{m.Name}\" in a binding (a binding has target, component, method and argument)");
                    return null;
            }
        }

        // Runs after the loop because keys may come in any order; a missing key and an empty text
        // are treated alike.
        if (string.IsNullOrEmpty(target) || string.IsNullOrEmpty(component) || string.IsNullOrEmpty(method))
        {
            Fail(item, site, "a binding needs \"target\", \"component\" and \"method\"");
            return null;
        }

        var targetPlan = _paths.Resolve(target, site.Holder, out var error);
        if (targetPlan is null)
        {
            Fail(item, site, $"binding target: {error}");
            return null;
        }

        // If several components match the name, the first one in component order is used.
        var componentPlan = targetPlan.Components.FirstOrDefault(c => BindingCheck.NameMatches(c.Type, component));
        if (componentPlan is null)
        {
            // Separates a type that exists but is not on the target from a name that is not a
            // type. This depends on the wording of the TryFind error: only a text starting with
            // "unknown" counts as not known.
            var known = _types.TryFind(component, out _, out var typeError) || !typeError.StartsWith("unknown", StringComparison.Ordinal);
            Fail(item, site, known ? $"binding target '{targetPlan.Path}' has no component {component}" : $"binding: {typeError}");
            return null;
        }

        var methodError = BindingCheck.CheckMethod(componentPlan.Type, method, argument, valueType);
        if (methodError is not null)
        {
            Fail(item, site, $"binding {target}:{component}.{method}: {methodError}");
            return null;
        }

        // Keeps the target text as authored next to the index it resolved to.
        return new BindingPlan(target, component, method, argument, targetPlan.Index);
    }
}
