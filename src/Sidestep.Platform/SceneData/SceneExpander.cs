using Sidestep.Platform.Ui;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Turns the objects of a <see cref="SceneSpec"/> into the tree of <see cref="ObjectPlan"/> that
/// builds are made from: each placement ("use") gets its own copy of the definition, with the
/// placement's name, tag, active flag, transform, rect, extra components and children, and its
/// overrides applied to the objects and components inside the copy.
/// </summary>
internal sealed class SceneExpander
{
    private readonly ProblemList _problems;
    private readonly Dictionary<string, ObjectSpec> _definitions;
    private readonly List<string> _placing = new();

    public SceneExpander(ProblemList problems, Dictionary<string, ObjectSpec> definitions)
    {
        _problems = problems;
        _definitions = definitions;
    }

    public List<ObjectPlan> ExpandRoots(List<ObjectSpec> objects)
    {
        var roots = new List<ObjectPlan>(objects.Count);
        foreach (var spec in objects)
        {
            if (Expand(spec, null, null) is { } plan)
            {
                roots.Add(plan);
            }
        }

        return roots;
    }

    private ObjectPlan? Expand(ObjectSpec spec, ObjectPlan? parent, string? nameOverride)
    {
        if (spec.Use is null)
        {
            var plan = new ObjectPlan(nameOverride ?? spec.Name ?? "?", parent, spec.Node.Line);
            Apply(plan, spec);
            return plan;
        }

        if (!_definitions.TryGetValue(spec.Use, out var definition))
        {
            _problems.Add(spec.Node.Line, spec.Place, null, $"unknown definition '{spec.Use}'" + Suggest.DidYouMean(spec.Use, _definitions.Keys));
            return null;
        }

        if (_placing.Contains(spec.Use))
        {
            _problems.Add(spec.Node.Line, spec.Place, null, $"definition '{spec.Use}' places itself ({string.Join(" > ", _placing)} > {spec.Use})");
            return null;
        }

        _placing.Add(spec.Use);
        var placed = Expand(definition, parent, nameOverride ?? spec.Name);
        _placing.RemoveAt(_placing.Count - 1);
        if (placed is null)
        {
            return null;
        }

        Apply(placed, spec);
        foreach (var ov in spec.Overrides)
        {
            ApplyOverride(placed, ov);
        }

        return placed;
    }

    /// <summary>Applies what the spec writes onto the plan: for a placement, on top of the definition's copy.</summary>
    private void Apply(ObjectPlan plan, ObjectSpec spec)
    {
        if (spec.Tag is not null)
        {
            plan.Tag = spec.Tag;
        }

        if (spec.Active is { } active)
        {
            plan.Active = active;
        }

        if (spec.Position is { } position)
        {
            plan.Position = position;
        }

        if (spec.Rotation is { } rotation)
        {
            plan.Rotation = rotation;
        }

        if (spec.Scale is { } scale)
        {
            plan.Scale = scale;
        }

        foreach (var c in spec.Components)
        {
            plan.Components.Add(new ComponentPlan(c.Type, plan, c.Line, new List<FieldEntry>(c.Fields)));
        }

        if (spec.Rect is not null)
        {
            var existing = plan.Components.FirstOrDefault(c => c.Type == typeof(UiRect));
            if (existing is null)
            {
                plan.Components.Insert(0, new ComponentPlan(typeof(UiRect), plan, spec.RectLine, new List<FieldEntry>(spec.Rect)));
            }
            else
            {
                existing.Fields.Clear();
                existing.Fields.AddRange(spec.Rect);
            }
        }

        foreach (var childSpec in spec.Children)
        {
            if (Expand(childSpec, plan, null) is { } child)
            {
                plan.Children.Add(child);
            }
        }
    }

    private void ApplyOverride(ObjectPlan placed, OverrideSpec ov)
    {
        var place = ProblemList.ObjectPlace(placed.Path);
        var target = placed;
        foreach (var part in ov.Path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            target = target.Child(part);
            if (target is null)
            {
                _problems.Add(ov.Line, place, "overrides", $"the placed definition has no object at '{ov.Path}'");
                return;
            }
        }

        if (ov.Active is { } active)
        {
            target.Active = active;
        }

        if (ov.Tag is not null)
        {
            target.Tag = ov.Tag;
        }

        if (ov.Type is null)
        {
            return;
        }

        var component = target.Components.FirstOrDefault(c => ov.Type.IsAssignableFrom(c.Type));
        if (component is null)
        {
            _problems.Add(ov.Line, ProblemList.ObjectPlace(target.Path), "overrides", $"there is no {ov.Type.Name} component here to override");
            return;
        }

        foreach (var f in ov.Fields)
        {
            component.SetField(f);
        }
    }
}
