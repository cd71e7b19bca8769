/*
 * Expands written objects recursively into plan trees, replacing placements with fresh copies of
 * their definitions. Expand creates the plan of a plain object; for a placement it expands the
 * definition first. Apply then lays the written values on the plan and calls Expand for the
 * children, and ApplyOverride comes last, so overrides win over the placement and the placement
 * over the definition. Problems go to the shared ProblemList while expansion carries on, so the
 * caller has to check that list before using the tree.
 */
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Turns the objects of a <see cref="WrittenScene"/> into the tree of <see cref="ObjectPlan"/> that
/// builds are made from: each placement ("use") gets its own copy of the definition, with the
/// placement's name, tag, active flag, transform, rect, extra components and children, and its
/// overrides applied to the objects and components inside the copy.
/// </summary>
internal sealed class SceneExpander
{
    private readonly ProblemList _problems;
    private readonly Dictionary<string, WrittenObject> _definitions;
    /// <summary>
    /// The definitions being expanded right now, outermost first; Expand pushes and pops them
    /// around its recursive call.
    /// </summary>
    private readonly List<string> _placing = new();

    public SceneExpander(ProblemList problems, Dictionary<string, WrittenObject> definitions)
    {
        _problems = problems;
        _definitions = definitions;
    }

    public List<ObjectPlan> ExpandRoots(List<WrittenObject> objects)
    {
        var roots = new List<ObjectPlan>(objects.Count);
        foreach (var written in objects)
        {
            if (Expand(written, null, null) is { } plan)
            {
                roots.Add(plan);
            }
        }

        return roots;
    }

    /// <summary>
    /// The name from the outermost placement wins because it is handed down to where the plan is
    /// created: a definition named "Door" placed as "Exit" becomes "Exit", and placed without a
    /// name stays "Door". Returns null once a problem is recorded.
    /// </summary>
    private ObjectPlan? Expand(WrittenObject written, ObjectPlan? parent, string? nameOverride)
    {
        if (written.Use is null)
        {
            var plan = new ObjectPlan(nameOverride ?? written.Name ?? "?", parent, written.Node.Line);
            Apply(plan, written);
            return plan;
        }

        if (!_definitions.TryGetValue(written.Use, out var definition))
        {
            _problems.Add(written.Node.Line, written.Place, null, $"unknown definition '{written.Use}'" + Suggest.DidYouMean(written.Use, _definitions.Keys));
            return null;
        }

        // Stops endless recursion. If A contains a placement of B and B one of A, the second A is
        // refused with the chain "A > B > A".
        if (_placing.Contains(written.Use))
        {
            _problems.Add(written.Node.Line, written.Place, null, $"definition '{written.Use}' places itself ({string.Join(" > ", _placing)} > {written.Use})");
            return null;
        }

        _placing.Add(written.Use);
        var placed = Expand(definition, parent, nameOverride ?? written.Name);
        // Popped before the placement's own children are expanded: a child written in a placement
        // of D may use D again, because it lies outside the definition and so makes no loop.
        _placing.RemoveAt(_placing.Count - 1);
        if (placed is null)
        {
            return null;
        }

        Apply(placed, written);
        foreach (var ov in written.Overrides)
        {
            ApplyOverride(placed, ov);
        }

        return placed;
    }

    /// <summary>Applies what the written writes onto the plan: for a placement, on top of the definition's copy.</summary>
    private void Apply(ObjectPlan plan, WrittenObject written)
    {
        if (written.Tag is not null)
        {
            plan.Tag = written.Tag;
        }

        if (written.Active is { } active)
        {
            plan.Active = active;
        }

        if (written.Position is { } position)
        {
            plan.Position = position;
        }

        if (written.Rotation is { } rotation)
        {
            plan.Rotation = rotation;
        }

        if (written.Scale is { } scale)
        {
            plan.Scale = scale;
        }

        foreach (var c in written.Components)
        {
            // The field list is copied because overrides and a placement's rect change it in
            // place; a shared list would carry one placement's changes into the others.
            plan.Components.Add(new ComponentPlan(c.Type, plan, c.Line, new List<FieldEntry>(c.Fields)));
        }

        if (written.Rect is not null)
        {
            // A rect replaces the earlier fields as a whole. With "center" placed over a
            // definition's "top-stretch", the size (0, 100) goes too, since "center" sets none. A
            // new UiRect goes in first, and a build creates components in list order.
            var existing = plan.Components.FirstOrDefault(c => c.Type == typeof(UiRect));
            if (existing is null)
            {
                plan.Components.Insert(0, new ComponentPlan(typeof(UiRect), plan, written.RectLine, new List<FieldEntry>(written.Rect)));
            }
            else
            {
                existing.Fields.Clear();
                existing.Fields.AddRange(written.Rect);
            }
        }

        foreach (var childWritten in written.Children)
        {
            if (Expand(childWritten, plan, null) is { } child)
            {
                plan.Children.Add(child);
            }
        }
    }

    private void ApplyOverride(ObjectPlan placed, WrittenOverride ov)
    {
        var place = ProblemList.ObjectPlace(placed.Path);
        var target = placed;
        // Empty parts and "." are skipped, so "" and "." both mean the placed object itself, and
        // "./Panel//Label" leads to Panel and then Label.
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

        // A base type matches too: the first component in list order that is of the override's
        // type, or derived from it, takes the fields.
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
