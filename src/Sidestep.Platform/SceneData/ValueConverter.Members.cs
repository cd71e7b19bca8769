/*
 * Turns the authored entries of one component or data object into member assignments and enforces
 * the required and minimum-count marks. ConvertMembers first converts the entries through Convert,
 * then runs CheckRequired and CheckMinItems over the constrained slots of the shape, including
 * slots the file left out. Problems go to the shared list and work continues, so one pass reports
 * as many as it can; a single failure makes the whole result null.
 */
using Sidestep.Platform.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>The members of a component or data object, and the checks of <see cref="RequiredAttribute"/> and <see cref="MinItemsAttribute"/>.</summary>
internal sealed partial class ValueConverter
{
    /// <summary>
    /// Converts the authored members of a component or data object and checks the members marked
    /// <see cref="RequiredAttribute"/> and <see cref="MinItemsAttribute"/>. Fields come first, then
    /// properties (so a property's setter sees the fields), each in file order.
    /// </summary>
    public MemberAssignment[]? ConvertMembers(TypeShape shape, List<FieldEntry> entries, ObjectPlan? holder, string? place, string labelPrefix, int ownerLine)
    {
        var fields = new List<MemberAssignment>(entries.Count);
        var properties = new List<MemberAssignment>();
        var ok = true;
        foreach (var e in entries)
        {
            var label = $"{labelPrefix}.{e.Slot.Name}";
            // A ready recipe wins over the node; an entry without one must have a node. A null
            // recipe means a recorded failure, while an authored null arrives as
            // ConstantRecipe.Null.
            var recipe = e.Ready ?? Convert(e.Node!, e.Slot.Type, new Site(holder, place, label));
            if (recipe is null)
            {
                ok = false;
                continue;
            }

            (e.Slot.IsProperty ? properties : fields).Add(new MemberAssignment(e.Slot, recipe, e.Line, label));
        }

        // Goes by the shape and not by the entries, because a member missing from the file has no
        // entry to check. A missing member marked both ways can get two problems.
        foreach (var slot in shape.Constrained)
        {
            var label = $"{labelPrefix}.{slot.Name}";
            var entry = entries.FirstOrDefault(e => e.Slot.Name == slot.Name);
            if (slot.Required && !CheckRequired(entry, ownerLine, place, label))
            {
                ok = false;
            }

            if (slot.MinItems is int min && !CheckMinItems(shape, slot, min, entry, ownerLine, place, label))
            {
                ok = false;
            }
        }

        if (!ok)
        {
            return null;
        }

        // Appending the properties last is what gives setters the finished fields, even when the
        // file writes the property first.
        fields.AddRange(properties);
        return fields.ToArray();
    }

    private bool CheckRequired(FieldEntry? entry, int ownerLine, string? place, string label)
    {
        if (entry is null)
        {
            _problems.Add(ownerLine, place, label, "must be set");
            return false;
        }

        // A value made by a short form has no node to inspect and counts as set.
        if (entry.Node is null)
        {
            return true;
        }

        if (entry.Node.IsNull)
        {
            _problems.Add(entry.Line, place, label, "must be set, found null");
            return false;
        }

        var ok = true;
        // Elements must be set too: [a, null, b] is reported as label[1], on the line of that
        // element. An empty list passes here and is left to CheckMinItems.
        if (entry.Node.Kind == JsonKind.Array)
        {
            for (var i = 0; i < entry.Node.Items.Count; i++)
            {
                if (entry.Node.Items[i].IsNull)
                {
                    _problems.Add(entry.Node.Items[i].Line, place, $"{label}[{i}]", "must be set, found null");
                    ok = false;
                }
            }
        }

        return ok;
    }

    private bool CheckMinItems(TypeShape shape, MemberSlot slot, int min, FieldEntry? entry, int ownerLine, string? place, string label)
    {
        int count;
        if (entry is null)
        {
            // With no entry the member keeps its default, so a default of three items satisfies a
            // minimum of two without being written in the file.
            count = shape.DefaultItemCount(slot);
        }
        else if (entry.Node is null || entry.Node.Kind is not (JsonKind.Array or JsonKind.Null))
        {
            // Ready values are not counted, and a node of another kind is left to the type check
            // in Convert. An authored null does go on to the count.
            return true;
        }
        else
        {
            count = entry.Node.Items.Count;
        }

        if (count >= min)
        {
            return true;
        }

        // With a minimum of 2 and one item, the text reads "list has 1 item, at least 2 are
        // needed".
        var has = count == 1 ? "1 item" : $"{count} items";
        var reason = $"list has {has}, at least {min} are needed" + (entry is null ? " (the field is not set in the file)" : string.Empty);
        _problems.Add(entry?.Line ?? ownerLine, place, label, reason);
        return false;
    }
}
