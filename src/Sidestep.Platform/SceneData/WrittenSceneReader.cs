/*
 * Walks the parsed tree top-down: Read splits the root into materials, definitions and objects,
 * ReadObject recurses through children, and ReadComponent and ReadOverride hand member names to
 * ReadFields. Bad content is not thrown but added to the shared ProblemList with its line and
 * place, and reading goes on, so one pass can report many mistakes. A null from a helper means its
 * problem is already reported and the caller just leaves the entry out. The returned scene can
 * therefore be partial, and only the problem list tells whether the file was valid.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.Ui;

using Sidestep.Platform.Json;

namespace Sidestep.Platform.SceneData;

/// <summary>
/// Reads the JSON tree of a scene file into <see cref="WrittenScene"/>: checks every key, finds the
/// component types, checks member names (also in definitions that are never placed) and reads
/// positions, rotations, scales and rect short forms. Values of members are checked later, once
/// the hierarchy is known, because references depend on where an object stands.
/// </summary>
internal sealed class WrittenSceneReader
{
    /// <summary>
    /// Used only for the text of messages. The keys really accepted are the cases of the switch in
    /// ReadObject, so a new key has to be added in both places.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "rect", "components", "children", "use", "overrides"];
    /// <summary>
    /// Also only message text: the switch in ReadOverride decides what is accepted, and it names
    /// these keys a second time in its wrong-kind case.
    /// </summary>
    private static readonly string[] OverrideKeys = ["path", "active", "tag", "type", "fields"];

    /// <summary>
    /// Handed in by the caller and only added to here, so the caller can look at it after Read
    /// returns.
    /// </summary>
    private readonly ProblemList _problems;
    private readonly ComponentTypeSet _types;

    public WrittenSceneReader(ProblemList problems, ComponentTypeSet types)
    {
        _problems = problems;
        _types = types;
    }

    /// <summary>
    /// Never returns null: a root of the wrong kind gives one problem and an empty scene. The three
    /// sections may come in any order, because nothing read here looks up a name from another
    /// section.
    /// </summary>
    public WrittenScene Read(JsonItem root)
    {
        var scene = new WrittenScene();
        if (root.Kind != JsonKind.Object)
        {
            _problems.Add(root.Line, null, null, $"a scene file is an object with \"materials\", \"definitions\" and \"objects\", found {root.Describe()}");
            return scene;
        }

        foreach (var m in root.Members)
        {
            switch (m.Name)
            {
                // The guarded cases take a section of the right kind. A wrong kind falls through
                // to the unguarded cases below, which report it, so "objects": {} gets the "is a
                // list" message and not "unknown key".
                case "materials" when m.Value.Kind == JsonKind.Object:
                    foreach (var mat in m.Value.Members)
                    {
                        if (ReadMaterial(mat.Name, mat.Value) is { } written)
                        {
                            scene.Materials.Add(written);
                        }
                    }

                    break;
                case "definitions" when m.Value.Kind == JsonKind.Object:
                    foreach (var def in m.Value.Members)
                    {
                        // The definition's name is passed twice: as the definition that its whole
                        // subtree belongs to, and as the default name of its root object.
                        if (ReadObject(def.Value, null, def.Name, def.Name) is { } written)
                        {
                            // The indexer replaces an earlier entry of the same name, where Add
                            // would throw.
                            scene.Definitions[def.Name] = written;
                        }
                    }

                    break;
                case "objects" when m.Value.Kind == JsonKind.Array:
                    foreach (var item in m.Value.Items)
                    {
                        // A root object has no parent, no definition and no default name, so it
                        // must bring its own "name" or "use".
                        if (ReadObject(item, null, null, null) is { } written)
                        {
                            scene.Objects.Add(written);
                        }
                    }

                    break;
                case "materials" or "definitions":
                    _problems.Add(m.Value.Line, null, null, $"\"{m.Name}\" is an object of named entries, found {m.Value.Describe()}");
                    break;
                case "objects":
                    _problems.Add(m.Value.Line, null, null, $"\"objects\" is a list of objects, found {m.Value.Describe()}");
                    break;
                default:
                    _problems.Add(m.Value.Line, null, null, $"unknown key \"{m.Name}\" (a scene file has materials, definitions and objects)");
                    break;
            }
        }

        return scene;
    }

    /// <summary>
    /// Returns null only when the node is not an object. A bad member or float is reported and left
    /// out while the material is kept, unlike a component, which ReadFields rejects whole for one
    /// unknown member.
    /// </summary>
    private WrittenMaterial? ReadMaterial(string name, JsonItem node)
    {
        var place = $"material '{name}'";
        if (node.Kind != JsonKind.Object)
        {
            _problems.Add(node.Line, place, null, $"a material is an object with color, gloss, emission and floats, found {node.Describe()}");
            return null;
        }

        var shape = TypeShape.Of(typeof(Material));
        var fields = new List<FieldEntry>();
        var floats = new List<(string, float)>();
        foreach (var m in node.Members)
        {
            // Tested before the member lookup, since "floats" holds free-form named numbers and
            // not a member of Material. Their names are not checked here, only that each value is
            // a number.
            if (m.Name == "floats")
            {
                if (m.Value.Kind != JsonKind.Object)
                {
                    _problems.Add(m.Value.Line, place, "floats", $"expected an object of named numbers such as {{ \"_Cutoff\": 0 }}, found {m.Value.Describe()}");
                    // Skips just this key; the members after it are still read.
                    continue;
                }

                foreach (var f in m.Value.Members)
                {
                    if (ValueConverter.TryFloat(f.Value, out var v))
                    {
                        floats.Add((f.Name, v));
                    }
                    else
                    {
                        _problems.Add(f.Value.Line, place, $"floats.{f.Name}", $"expected a number, found {f.Value.Describe()}");
                    }
                }
            }
            else if (shape.TryGet(m.Name, out var slot))
            {
                // The raw JSON value is stored beside the slot it is meant for. Nothing is
                // converted yet, so a value of the wrong type passes this point unreported.
                fields.Add(new FieldEntry(slot, m.Value, null, m.Value.Line));
            }
            else
            {
                _problems.Add(m.Value.Line, place, m.Name, shape.Unknown(m.Name) + " (a material has color, gloss, emission and floats)");
            }
        }

        return new WrittenMaterial(name, node.Line, fields, floats);
    }

    /// <param name="parentLabel">The path of the enclosing object as written, null for a root or a definition.</param>
    /// <param name="definition">The definition being read, if any.</param>
    /// <param name="defaultName">The name a definition's root has when it gives none: the definition's name.</param>
    private WrittenObject? ReadObject(JsonItem node, string? parentLabel, string? definition, string? defaultName)
    {
        if (node.Kind != JsonKind.Object)
        {
            // With no parent there is no path to show, so the message for a root or a definition
            // has only its line.
            var where = parentLabel is null ? null : ProblemList.ObjectPlace(parentLabel, definition);
            _problems.Add(node.Line, where, null, $"expected an object (with \"name\" or \"use\"), found {node.Describe()}");
            return null;
        }

        // Looked up ahead of the loop because the label must be complete before any key is
        // handled: problems and child labels use it, and "name" may be written after "children".
        var nameNode = Member(node, "name");
        var useNode = Member(node, "use");
        // Picks what messages call the object: its name, else the definition it places, else the
        // default, else "?". Under the parent "Hud", a name "Score" gives "Hud/Score", a lone
        // "use" of "Coin" gives "Hud/Coin", and neither gives "Hud/?". This is for display only;
        // written.Name is set separately and more strictly.
        var shownName = nameNode?.Kind == JsonKind.String ? nameNode.Text! : useNode?.Kind == JsonKind.String ? useNode.Text! : defaultName ?? "?";
        var label = parentLabel is null ? shownName : parentLabel + "/" + shownName;
        var written = new WrittenObject(node, label, definition);
        var place = written.Place;

        foreach (var m in node.Members)
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "name":
                    if (v.Kind != JsonKind.String)
                    {
                        _problems.Add(v.Line, place, null, $"\"name\" is a text, found {v.Describe()}");
                    }
                    else if (v.Text!.Length == 0 || v.Text.Contains('/'))
                    {
                        _problems.Add(v.Line, place, null, $"the name \"{v.Text}\" can't be used: a name is not empty and has no '/'");
                    }
                    else
                    {
                        written.Name = v.Text;
                    }

                    break;
                case "use":
                    if (v.Kind == JsonKind.String)
                    {
                        // Whether such a definition exists is not checked here, as "objects" may
                        // stand before "definitions" in the file.
                        written.Use = v.Text;
                    }
                    else
                    {
                        _problems.Add(v.Line, place, null, $"\"use\" names a definition, found {v.Describe()}");
                    }

                    break;
                case "tag":
                    if (v.Kind == JsonKind.String && v.Text!.Length > 0)
                    {
                        written.Tag = v.Text;
                    }
                    else
                    {
                        _problems.Add(v.Line, place, null, $"\"tag\" is a text that is not empty, found {v.Describe()}");
                    }

                    break;
                case "active":
                    if (v.Kind is JsonKind.True or JsonKind.False)
                    {
                        // Active is nullable so that a written false differs from a key that is
                        // absent; the same holds for the other optional properties.
                        written.Active = v.Kind == JsonKind.True;
                    }
                    else
                    {
                        _problems.Add(v.Line, place, null, $"\"active\" is true or false, found {v.Describe()}");
                    }

                    break;
                case "position":
                    if (ValueConverter.TryVector3(v, out var position))
                    {
                        written.Position = position;
                    }
                    else
                    {
                        _problems.Add(v.Line, place, "position", $"expected [x, y, z], found {v.Describe()}");
                    }

                    break;
                case "rotation":
                    if (ValueConverter.TryRotation(v, out var rotation, out var why))
                    {
                        written.Rotation = rotation;
                    }
                    else
                    {
                        // TryRotation can give its own reason for a refusal; the general message
                        // is used only when it gives none.
                        _problems.Add(v.Line, place, "rotation", why ?? $"expected [x, y, z] in degrees or [x, y, z, w], found {v.Describe()}");
                    }

                    break;
                case "scale":
                    // The single number is tried first and spread over the three axes, so 2
                    // becomes (2, 2, 2).
                    if (ValueConverter.TryFloat(v, out var uniform))
                    {
                        written.Scale = new System.Numerics.Vector3(uniform);
                    }
                    else if (ValueConverter.TryVector3(v, out var scale))
                    {
                        written.Scale = scale;
                    }
                    else
                    {
                        _problems.Add(v.Line, place, "scale", $"expected [x, y, z] or one number, found {v.Describe()}");
                    }

                    break;
                case "rect":
                    // A bad short form still counts as a rect, so the UI check does not report it a second time.
                    written.Rect = RectShortForm.Read(v, _problems, place) ?? new List<FieldEntry>();
                    written.RectLine = v.Line;
                    break;
                case "components":
                    if (v.Kind != JsonKind.Array)
                    {
                        _problems.Add(v.Line, place, null, $"\"components\" is a list, found {v.Describe()}");
                        // Leaves the switch and not the loop, so the object's remaining keys are
                        // still read.
                        break;
                    }

                    foreach (var c in v.Items)
                    {
                        // A component that fails is dropped on its own; the object and its other
                        // components stay.
                        if (ReadComponent(c, place) is { } component)
                        {
                            written.Components.Add(component);
                        }
                    }

                    break;
                case "children":
                    if (v.Kind != JsonKind.Array)
                    {
                        _problems.Add(v.Line, place, null, $"\"children\" is a list, found {v.Describe()}");
                        break;
                    }

                    foreach (var c in v.Items)
                    {
                        // The label and definition go down so that nested problems show the full
                        // path. No default name is passed, so a child must have "name" or "use"
                        // itself.
                        if (ReadObject(c, label, definition, null) is { } child)
                        {
                            written.Children.Add(child);
                        }
                    }

                    break;
                case "overrides":
                    if (v.Kind != JsonKind.Array)
                    {
                        _problems.Add(v.Line, place, null, $"\"overrides\" is a list, found {v.Describe()}");
                        break;
                    }

                    foreach (var o in v.Items)
                    {
                        if (ReadOverride(o, place) is { } ov)
                        {
                            written.Overrides.Add(ov);
                        }
                    }

                    break;
                default:
                    _problems.Add(v.Line, place, null, $"unknown key \"{m.Name}\" (an object has {string.Join(", ", ObjectKeys)})");
                    break;
            }
        }

        // Runs after the loop because it depends on keys that may come in any order. A placement
        // skips this block, so its Name stays null when none is written.
        if (written.Use is null)
        {
            written.Name ??= defaultName;
            // The check on nameNode prevents a second message: a "name" that was present but
            // unusable has been reported in the loop. A definition's root does not get here
            // without a name, since the default has filled it in.
            if (written.Name is null && nameNode is null)
            {
                _problems.Add(node.Line, place, null, "an object needs a \"name\" (or \"use\" to place a definition)");
            }

            if (written.Overrides.Count > 0)
            {
                _problems.Add(node.Line, place, null, "\"overrides\" apply only to a placed definition (an object with \"use\")");
            }
        }

        // The "rect" short form and a UiRect component describe the same thing. Both are kept in
        // the result; only the problem is recorded. The type must match exactly, so a subclass of
        // UiRect does not count.
        if (written.Rect is not null && written.Components.Any(c => c.Type == typeof(UiRect)))
        {
            _problems.Add(written.RectLine, place, "rect", "the object has both \"rect\" and a UiRect component; keep one");
        }

        return written;
    }

    private WrittenComponent? ReadComponent(JsonItem node, string place)
    {
        if (node.Kind != JsonKind.Object)
        {
            _problems.Add(node.Line, place, null, $"a component is an object {{ \"type\": \"TypeName\", ...fields }}, found {node.Describe()}");
            return null;
        }

        var typeNode = Member(node, "type");
        if (typeNode is null || typeNode.Kind != JsonKind.String)
        {
            _problems.Add(node.Line, place, null, "a component needs \"type\": \"TypeName\"");
            return null;
        }

        // An added component has to be constructed, so forAdding also demands a concrete type with
        // a public parameterless constructor.
        var type = FindComponentType(typeNode, place, forAdding: true);
        if (type is null)
        {
            return null;
        }

        // Members are written beside "type" in the same object, so that key is skipped; otherwise
        // it would be looked up as a member.
        var fields = ReadFields(node, type, place, skip: "type");
        return fields is null ? null : new WrittenComponent(type, node.Line, fields);
    }

    private WrittenOverride? ReadOverride(JsonItem node, string place)
    {
        if (node.Kind != JsonKind.Object)
        {
            _problems.Add(node.Line, place, "overrides", $"an override is an object with {string.Join(", ", OverrideKeys)}, found {node.Describe()}");
            return null;
        }

        // An override without "path" keeps ".". The path is stored as written and not resolved
        // here.
        string path = ".";
        bool? active = null;
        string? tag = null;
        Type? type = null;
        // Held back until the loop ends, because checking the fields needs the type and "type" may
        // be written after "fields".
        JsonItem? fieldsNode = null;
        var ok = true;
        foreach (var m in node.Members)
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "path" when v.Kind == JsonKind.String:
                    path = v.Text!;
                    break;
                case "active" when v.Kind is JsonKind.True or JsonKind.False:
                    active = v.Kind == JsonKind.True;
                    break;
                case "tag" when v.Kind == JsonKind.String && v.Text!.Length > 0:
                    tag = v.Text;
                    break;
                case "type" when v.Kind == JsonKind.String:
                    // An override only names a component to change and creates none, so an
                    // abstract type is accepted.
                    type = FindComponentType(v, place, forAdding: false);
                    // Uses &= so that a type that is found does not clear a failure from an
                    // earlier key.
                    ok &= type is not null;
                    break;
                case "fields" when v.Kind == JsonKind.Object:
                    fieldsNode = v;
                    break;
                case "path" or "active" or "tag" or "type" or "fields":
                    _problems.Add(v.Line, place, "overrides", $"\"{m.Name}\" has the wrong kind of value: {v.Describe()}");
                    ok = false;
                    break;
                default:
                    _problems.Add(v.Line, place, "overrides", $"unknown key \"{m.Name}\" (an override has {string.Join(", ", OverrideKeys)})");
                    ok = false;
                    break;
            }
        }

        var fields = new List<FieldEntry>();
        if (fieldsNode is not null)
        {
            if (type is null)
            {
                // If ok is already false, an earlier message may explain the missing type, for
                // example an unknown type name, so no further one is added.
                if (ok)
                {
                    _problems.Add(fieldsNode.Line, place, "overrides", "\"fields\" needs the \"type\" of the component they change");
                }

                return null;
            }

            // "fields" is an object of its own holding nothing but members, so no key is skipped.
            var read = ReadFields(fieldsNode, type, place, skip: null);
            if (read is null)
            {
                return null;
            }

            fields = read;
        }

        // One bad key drops the whole override, so a change is not applied in part. An override
        // with "type" but no "fields" is accepted with an empty list.
        return ok ? new WrittenOverride(path, node.Line, active, tag, type, fields) : null;
    }

    /// <summary>
    /// All or nothing: one unknown member makes the result null, but the loop runs on so that each
    /// unknown member is reported. An empty list is a valid result and means that no members were
    /// written.
    /// </summary>
    private List<FieldEntry>? ReadFields(JsonItem node, Type type, string place, string? skip)
    {
        var shape = TypeShape.Of(type);
        var fields = new List<FieldEntry>(node.Members.Count);
        var ok = true;
        foreach (var m in node.Members)
        {
            if (m.Name == skip)
            {
                continue;
            }

            if (shape.TryGet(m.Name, out var slot))
            {
                fields.Add(new FieldEntry(slot, m.Value, null, m.Value.Line));
            }
            else
            {
                _problems.Add(m.Value.Line, place, $"{type.Name}.{m.Name}", shape.Unknown(m.Name));
                ok = false;
            }
        }

        return ok ? fields : null;
    }

    /// <summary>
    /// Adds the problem itself on failure, so callers only pass the null on. The message of a
    /// failed lookup comes from the type set.
    /// </summary>
    private Type? FindComponentType(JsonItem typeNode, string place, bool forAdding)
    {
        if (!_types.TryFind(typeNode.Text!, out var type, out var error))
        {
            _problems.Add(typeNode.Line, place, null, error);
            return null;
        }

        // IsAbstract is also true for interfaces and static classes. GetConstructor with no
        // parameter types finds public constructors only, so a private one is refused as well.
        if (forAdding && (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null))
        {
            var why = type.IsAbstract ? "it is abstract" : "it has no public constructor without parameters";
            _problems.Add(typeNode.Line, place, null, $"component type '{typeNode.Text}' can't be added from a scene file: {why}");
            return null;
        }

        return type;
    }

    /// <summary>
    /// Returns the first member whose name matches exactly, case included, or null when the key is
    /// absent. A key with a value of the wrong kind is still returned, so callers check Kind
    /// themselves.
    /// </summary>
    private static JsonItem? Member(JsonItem node, string name)
    {
        foreach (var m in node.Members)
        {
            if (m.Name == name)
            {
                return m.Value;
            }
        }

        return null;
    }
}
