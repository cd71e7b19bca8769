/*
 * Turns scene JSON into a blueprint, or throws one exception listing the problems gathered on the
 * way. Prepare parses the text, reads it into written objects, expands placements into plan trees,
 * numbers the plans, checks the hierarchy and then converts the fields of components and materials
 * into assignments. The steps after parsing share one ProblemList and go on past a problem, so an
 * author sees faults from several stages at once. The order matters: the later steps work on the
 * expanded tree, not on what the file literally writes.
 */
using System.Text;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Reads and checks one scene file completely: JSON syntax, keys, component types, members, values,
/// references and bindings (against the file's own hierarchy), required members and list lengths.
/// The result builds the scene as often as it is loaded; a bad file throws
/// <see cref="SceneLoadException"/> naming the file, the line, the object path, the field and the reason.
/// </summary>
public static class SceneFile
{
    public static SceneFileBlueprint Prepare(string fileName, string json, ComponentTypeSet types) =>
        Prepare(fileName, Encoding.UTF8.GetBytes(json), types);

    public static SceneFileBlueprint Prepare(string fileName, ReadOnlySpan<byte> utf8, ComponentTypeSet types)
    {
        ArgumentNullException.ThrowIfNull(types);
        var root = SceneJson.Parse(fileName, utf8);
        var problems = new ProblemList(fileName);
        var written = new WrittenSceneReader(problems, types).Read(root);
        var roots = new SceneExpander(problems, written.Definitions).ExpandRoots(written.Objects);

        var objects = new List<ObjectPlan>();
        var components = new List<ComponentPlan>();
        // Numbering waits for the full expansion, because a definition placed twice yields two
        // sets of objects, each needing its own numbers.
        foreach (var r in roots)
        {
            Index(r, objects, components);
        }

        CheckHierarchy(roots, objects, problems);

        // Collected before any conversion, so the converter knows the material names while it
        // works on components, although the materials themselves are converted later. Names are
        // case-sensitive.
        var materialNames = new HashSet<string>(written.Materials.Select(m => m.Name), StringComparer.Ordinal);
        var converter = new ValueConverter(problems, types, materialNames, new PlanPaths(roots));
        foreach (var c in components)
        {
            var assignments = converter.ConvertMembers(TypeShape.Of(c.Type), c.Fields, c.Owner, ProblemList.ObjectPlace(c.Owner.Path), c.Type.Name, c.Line);
            // A null result leaves the plan's assignments alone and the loop goes on, so later
            // components are still checked.
            if (assignments is not null)
            {
                c.Assignments = assignments;
            }
        }

        var materials = new List<MaterialPlan>(written.Materials.Count);
        var materialShape = TypeShape.Of(typeof(Material));
        foreach (var m in written.Materials)
        {
            // The owner is null because a material belongs to no object in the tree.
            var assignments = converter.ConvertMembers(materialShape, m.Fields, null, $"material '{m.Name}'", "Material", m.Line);
            if (assignments is not null)
            {
                materials.Add(new MaterialPlan(m.Name, assignments, m.Floats.ToArray()));
            }
        }

        // Nothing incomplete gets past this point: plans that were dropped or left unconverted
        // with a recorded problem end here. Notes don't throw and travel with the blueprint.
        problems.ThrowIfAny();
        return new SceneFileBlueprint(fileName, roots, objects.Count, components.ToArray(), materials.ToArray(), problems.Notes);
    }

    /// <summary>
    /// Numbers depth first, parents before children: for A with children B and C, where B holds D,
    /// the result is A 0, B 1, D 2, C 3. Component numbers run on across the whole scene. A build
    /// uses both as array positions, so they must stay gapless and match the list order.
    /// </summary>
    private static void Index(ObjectPlan plan, List<ObjectPlan> objects, List<ComponentPlan> components)
    {
        plan.Index = objects.Count;
        objects.Add(plan);
        foreach (var c in plan.Components)
        {
            c.Index = components.Count;
            components.Add(c);
        }

        foreach (var child in plan.Children)
        {
            Index(child, objects, components);
        }
    }

    /// <summary>Notes siblings that share a name, and refuses UI elements without a UiRect or outside a canvas.</summary>
    private static void CheckHierarchy(List<ObjectPlan> roots, List<ObjectPlan> objects, ProblemList problems)
    {
        // Roots have no parent object whose child list the loop below could visit, so they are
        // compared here.
        NoteDuplicates(roots, null, problems);
        foreach (var o in objects)
        {
            NoteDuplicates(o.Children, o, problems);
            // Only the first UI component is taken, so an object with several gets each complaint
            // once, at that component's line.
            var ui = o.Components.FirstOrDefault(c => typeof(UiGraphic).IsAssignableFrom(c.Type) || typeof(UiControl).IsAssignableFrom(c.Type));
            if (ui is null)
            {
                continue;
            }

            if (!o.Components.Any(c => c.Type == typeof(UiRect)))
            {
                problems.Add(ui.Line, ProblemList.ObjectPlace(o.Path), null, $"the UI element ({ui.Type.Name}) has no UiRect: add \"rect\", for example \"rect\": \"stretch\"");
            }

            var underCanvas = false;
            // The walk starts at the object itself, so a Canvas beside the UI component counts, as
            // does one on any ancestor.
            for (var p = o; p is not null && !underCanvas; p = p.Parent)
            {
                underCanvas = p.Components.Any(c => c.Type == typeof(Canvas));
            }

            if (!underCanvas)
            {
                problems.Add(ui.Line, ProblemList.ObjectPlace(o.Path), null, $"the UI element ({ui.Type.Name}) is not under an object with a Canvas");
            }
        }
    }

    private static void NoteDuplicates(List<ObjectPlan> siblings, ObjectPlan? parent, ProblemList problems)
    {
        if (siblings.Count < 2)
        {
            return;
        }

        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in siblings)
        {
            counts[s.Name] = counts.GetValueOrDefault(s.Name) + 1;
        }

        foreach (var (name, n) in counts)
        {
            // One note per repeated name, not per object: three children "Slot" under "Canvas/Bar"
            // give "'Canvas/Bar' has 3 children named 'Slot'". Names differing only in case count
            // as different.
            if (n > 1)
            {
                var owner = parent is null ? "the scene has" : $"'{parent.Path}' has";
                problems.Note($"{owner} {n} {(parent is null ? "root objects" : "children")} named '{name}'; a path to '{name}' reaches the first");
            }
        }
    }
}
