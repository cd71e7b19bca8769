/*
 * Turns the JSON value of a "rect" into field entries for a UiRect, sending bad input to the
 * caller's ProblemList instead of throwing. Read collects the entries in a dictionary keyed by
 * member name: a preset from the table is written first, then explicit keys replace what it set. A
 * null result means that at least one problem was recorded. Nothing is kept between calls, since
 * the tables are only read.
 */
using System.Numerics;
using Sidestep.Platform.Ui;

using Sidestep.Platform.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// The "rect" short form of an object, which adds its <see cref="UiRect"/>: a preset name
/// ("stretch", "center", "top-left", "top", "top-right", "left", "right", "bottom-left", "bottom",
/// "bottom-right", "top-stretch", "bottom-stretch", "left-stretch", "right-stretch"), or an object
/// with an optional "anchor" preset and any of anchorMin, anchorMax, pivot, position, size.
/// </summary>
internal static class RectShortForm
{
    /// <summary>
    /// The y axis grows downwards: "top" has y 0 and "bottom" has y 1. A null Size makes the preset
    /// leave size out of the entries, while the stretch presets set it outright, as "top-stretch"
    /// does with (0, 100).
    /// </summary>
    private static readonly Dictionary<string, (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2? Size)> Presets = new(StringComparer.OrdinalIgnoreCase)
    {
        ["stretch"] = (new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero),
        ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), null),
        ["top-left"] = (new(0, 0), new(0, 0), new(0, 0), null),
        ["top"] = (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), null),
        ["top-right"] = (new(1, 0), new(1, 0), new(1, 0), null),
        ["left"] = (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), null),
        ["right"] = (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), null),
        ["bottom-left"] = (new(0, 1), new(0, 1), new(0, 1), null),
        ["bottom"] = (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), null),
        ["bottom-right"] = (new(1, 1), new(1, 1), new(1, 1), null),
        ["top-stretch"] = (new(0, 0), new(1, 0), new(0.5f, 0), new(0, 100)),
        ["bottom-stretch"] = (new(0, 1), new(1, 1), new(0.5f, 1), new(0, 100)),
        ["left-stretch"] = (new(0, 0), new(0, 1), new(0, 0.5f), new(100, 0)),
        ["right-stretch"] = (new(1, 0), new(1, 1), new(1, 0.5f), new(100, 0)),
    };

    /// <summary>
    /// Matched case-sensitively, unlike the preset names. Apart from "anchor", a key is also the
    /// UiRect member name that Set looks up, so an added key has to match a member.
    /// </summary>
    private static readonly string[] Keys = ["anchor", "anchorMin", "anchorMax", "pivot", "position", "size"];

    public static string PresetNames => string.Join(", ", Presets.Keys);

    /// <summary>The UiRect members the short form sets, or null with the problems recorded.</summary>
    public static List<FieldEntry>? Read(JsonItem node, ProblemList problems, string place)
    {
        var shape = TypeShape.Of(typeof(UiRect));
        var entries = new Dictionary<string, FieldEntry>(StringComparer.Ordinal);
        // Storing by name lets the last write win: {"anchor": "top-stretch", "size": [0, 60]} ends
        // with size (0, 60) instead of the preset's (0, 100), and the entry carries the line of
        // the explicit value.
        void Set(string name, Vector2 value, int line)
        {
            shape.TryGet(name, out var slot);
            entries[name] = new FieldEntry(slot, null, new ConstantRecipe(value), line);
        }

        bool ApplyPreset(JsonItem presetNode)
        {
            if (presetNode.Kind != JsonKind.String || !Presets.TryGetValue(presetNode.Text!, out var p))
            {
                problems.Add(presetNode.Line, place, "rect", $"expected a rect preset ({PresetNames}), found {presetNode.Describe()}");
                return false;
            }

            Set("anchorMin", p.Min, presetNode.Line);
            Set("anchorMax", p.Max, presetNode.Line);
            Set("pivot", p.Pivot, presetNode.Line);
            if (p.Size is { } size)
            {
                Set("size", size, presetNode.Line);
            }

            return true;
        }

        if (node.Kind == JsonKind.String)
        {
            return ApplyPreset(node) ? entries.Values.ToList() : null;
        }

        if (node.Kind != JsonKind.Object)
        {
            problems.Add(node.Line, place, "rect", $"expected a rect preset name or an object with {string.Join(", ", Keys)}, found {node.Describe()}");
            return null;
        }

        // From here a problem no longer ends the read, so several bad keys are reported together.
        var ok = true;
        // The preset goes in before the loop wherever "anchor" stands in the object; taken in file
        // order, a late "anchor" would overwrite explicit values written above it.
        var anchor = node.Members.FirstOrDefault(m => m.Name == "anchor");
        if (anchor.Value is not null)
        {
            ok &= ApplyPreset(anchor.Value);
        }

        foreach (var m in node.Members)
        {
            if (m.Name == "anchor")
            {
                continue;
            }

            if (!Keys.Contains(m.Name))
            {
                problems.Add(m.Value.Line, place, "rect", $"unknown key \"{m.Name}\" (a rect has {string.Join(", ", Keys)})");
                ok = false;
                continue;
            }

            if (!ValueConverter.TryFloats(m.Value, 2, out var f))
            {
                problems.Add(m.Value.Line, place, $"rect.{m.Name}", $"expected [x, y], found {m.Value.Describe()}");
                ok = false;
                continue;
            }

            Set(m.Name, new Vector2(f[0], f[1]), m.Value.Line);
        }

        // An empty object gives an empty list, not null: nothing is set, but nothing is wrong
        // either. After a failure the entries already collected are dropped.
        return ok ? entries.Values.ToList() : null;
    }
}
