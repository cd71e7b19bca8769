/*
 * Checks that a faulty scene is refused with a message precise enough to find the fault: file,
 * line, object path, field and reason. WithHolder and Button build JSON around one component or
 * click binding, and Cases pairs such a text, or a scene written out in full, with fragments the
 * message must hold. One theory runs the rows through LoadError, which hands back the message. Two
 * more tests cover a file with several problems, and siblings sharing a name, which give a note on
 * the prepared blueprint instead of a refusal. Rewording a message in the loader means changing
 * the rows that quote it.
 */
using Sidestep.Platform.SceneData;
using static Sidestep.Platform.Tests.SceneData.SceneTestKit;

namespace Sidestep.Platform.Tests.SceneData;

/// <summary>
/// Object paths in the expected texts come from the two builders: World/Holder carries the
/// component under test and Canvas/Menu/PlayButton the bindings, so renaming an object in a builder
/// breaks the rows that quote its path. Component types are written by simple name, which is why
/// Twin, declared in two namespaces, is ambiguous and needs its full name.
/// </summary>
public class BadSceneTests
{
    /// <summary>A scene with a holder object (World/Holder) carrying the given component entry, a canvas and a target.</summary>
    private static string WithHolder(string component) => $$"""
        {
          "materials": { "Sand": { "color": "#FFEEAA" } },
          "objects": [
            { "name": "World", "children": [
              { "name": "Target" },
              { "name": "Holder", "components": [ {{component}} ] }
            ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Button", "rect": "center", "components": [ { "type": "UiButton" } ] }
            ] }
          ]
        }
        """;

    /// <summary>
    /// Builds a scene whose only UiButton has the given entries in onClick. The argument is the
    /// inside of the list, so two entries joined by a comma become onClick[0] and onClick[1]; the
    /// missing-method row uses this to show that the valid first entry is passed over and the
    /// second is named. World/Holder has a Probe to bind to, while Canvas/Menu has no components,
    /// which suits the row about a component the object lacks. With two dollar signs, single braces
    /// are plain JSON and double braces insert a value.
    /// </summary>
    private static string Button(string bindings) => $$"""
        {
          "objects": [
            { "name": "World", "children": [ { "name": "Holder", "components": [ { "type": "Probe" } ] } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Menu", "children": [
                { "name": "PlayButton", "rect": "center", "components": [ { "type": "UiButton", "onClick": [ {{bindings}} ] } ] }
              ] }
            ] }
          ]
        }
        """;

    /// <summary>
    /// Four references to an object that exists, so only the length of the list is wrong: 4 items
    /// where MissionList needs at least 6. There is no trailing comma, so it has to go last in the
    /// component's entry.
    /// </summary>
    private const string Missions4 = "\"Missions\": [\"World/Target\", \"World/Target\", \"World/Target\", \"World/Target\"]";

    /// <summary>
    /// Each row holds a label for failure output, the JSON, and the fragments to look for. Indexes
    /// count from 0, so targets[1] is the second item. The relative reference starts at
    /// World/Holder: the first .. reaches World and the second goes past the root. The number 300
    /// fails because a Byte ends at 255. Names are case-sensitive, so FieldOfView is refused and
    /// fieldOfView suggested. With A placing B and B placing A, the chain is reported as A &gt; B
    /// &gt; A. The unplaced definition shows that definitions are checked even when no object uses
    /// them.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        {
            "syntax error",
            "{\n  \"objects\": [\n    { \"name\": \"A\" \"tag\": \"B\" }\n  ]\n}",
            ["Bad.json", "line 3, position", "invalid JSON"]
        },
        {
            "key written twice",
            "{ \"objects\": [ { \"name\": \"A\", \"name\": \"B\" } ] }",
            ["Bad.json", "line 1", "\"name\" is written twice"]
        },
        {
            "unknown component type",
            WithHolder("{ \"type\": \"Camerra\" }"),
            ["Bad.json", "object 'World/Holder'", "unknown component type 'Camerra'", "did you mean 'Camera'"]
        },
        {
            "abstract component type",
            WithHolder("{ \"type\": \"Collider\" }"),
            ["object 'World/Holder'", "'Collider' can't be added", "abstract"]
        },
        {
            "ambiguous component type",
            WithHolder("{ \"type\": \"Twin\" }"),
            ["ambiguous", "Sidestep.Platform.Tests.SceneData.Alpha.Twin", "Sidestep.Platform.Tests.SceneData.Beta.Twin", "full name"]
        },
        {
            "unknown field",
            WithHolder("{ \"type\": \"Camera\", \"fieldOfViw\": 60 }"),
            ["object 'World/Holder'", "field 'Camera.fieldOfViw'", "Camera has no field 'fieldOfViw'"]
        },
        {
            "field with the wrong case",
            WithHolder("{ \"type\": \"Camera\", \"FieldOfView\": 60 }"),
            ["field 'Camera.FieldOfView'", "did you mean 'fieldOfView'"]
        },
        {
            "read-only member",
            WithHolder("{ \"type\": \"UiSlider\", \"NormalizedValue\": 1 }"),
            ["field 'UiSlider.NormalizedValue'", "read-only"]
        },
        {
            "text where a number is expected",
            WithHolder("{ \"type\": \"Camera\", \"fieldOfView\": \"wide\" }"),
            ["object 'World/Holder'", "field 'Camera.fieldOfView'", "expected a number, found the text \"wide\""]
        },
        {
            "number where a text is expected",
            WithHolder("{ \"type\": \"Probe\", \"title\": 5 }"),
            ["field 'Probe.title'", "expected a text", "found the number 5"]
        },
        {
            "fraction where a whole number is expected",
            WithHolder("{ \"type\": \"Probe\", \"count\": 2.5 }"),
            ["field 'Probe.count'", "expected a whole number, found the number 2.5"]
        },
        {
            "number out of range",
            WithHolder("{ \"type\": \"Probe\", \"small\": 300 }"),
            ["field 'Probe.small'", "out of range for Byte"]
        },
        {
            "null for a number",
            WithHolder("{ \"type\": \"Camera\", \"fieldOfView\": null }"),
            ["field 'Camera.fieldOfView'", "expected a number, found null"]
        },
        {
            "unknown enum name",
            WithHolder("{ \"type\": \"Probe\", \"mode\": \"Flying\" }"),
            ["field 'Probe.mode'", "expected one of Idle, Walking, RunningFast", "\"Flying\""]
        },
        {
            "vector of the wrong length",
            WithHolder("{ \"type\": \"Probe\", \"v3\": [1, 2] }"),
            ["field 'Probe.v3'", "expected [x, y, z], found a list of 2 items"]
        },
        {
            "bad colour text",
            WithHolder("{ \"type\": \"Probe\", \"tint\": \"#GG0000\" }"),
            ["field 'Probe.tint'", "expected a colour"]
        },
        {
            "colour in 0-255",
            WithHolder("{ \"type\": \"Probe\", \"tint\": [255, 128, 0] }"),
            ["field 'Probe.tint'", "from 0 to 1, found 255"]
        },
        {
            "unknown material",
            WithHolder("{ \"type\": \"ShapeRenderer\", \"material\": \"sand\" }"),
            ["field 'ShapeRenderer.material'", "unknown material 'sand'", "did you mean 'Sand'"]
        },
        {
            "broken object reference",
            WithHolder("{ \"type\": \"Probe\", \"target\": \"World/Nope\" }"),
            ["object 'World/Holder'", "field 'Probe.target'", "no object at 'World/Nope'", "'World' has no child named 'Nope'"]
        },
        {
            "reference to a missing root",
            WithHolder("{ \"type\": \"Probe\", \"targets\": [\"World/Target\", \"Wrold/Target\"] }"),
            ["field 'Probe.targets[1]'", "no root object named 'Wrold'"]
        },
        {
            "relative reference above the roots",
            WithHolder("{ \"type\": \"Probe\", \"target\": \"../../../Target\" }"),
            ["field 'Probe.target'", "goes above the root 'World'"]
        },
        {
            "component reference to an object without it",
            WithHolder("{ \"type\": \"Probe\", \"label\": \"World/Target\" }"),
            ["field 'Probe.label'", "'World/Target' has no UiText component"]
        },
        {
            "component reference naming the wrong type",
            WithHolder("{ \"type\": \"Probe\", \"label\": \"Canvas/Button#UiButton\" }"),
            ["field 'Probe.label'", "UiButton is not a UiText"]
        },
        {
            "binding to a missing object",
            Button("{ \"target\": \"World/Nobody\", \"component\": \"Probe\", \"method\": \"Poke\" }"),
            ["object 'Canvas/Menu/PlayButton'", "field 'UiButton.onClick[0]'", "binding target", "no object at 'World/Nobody'"]
        },
        {
            "binding to a component the object lacks",
            Button("{ \"target\": \"Canvas/Menu\", \"component\": \"Probe\", \"method\": \"Poke\" }"),
            ["object 'Canvas/Menu/PlayButton'", "field 'UiButton.onClick[0]'", "'Canvas/Menu' has no component Probe"]
        },
        {
            "binding to an unknown component type",
            Button("{ \"target\": \"World/Holder\", \"component\": \"Prob\", \"method\": \"Poke\" }"),
            ["field 'UiButton.onClick[0]'", "unknown component type 'Prob'"]
        },
        {
            "binding to a missing method",
            Button("{ \"target\": \"World/Holder\", \"component\": \"Probe\", \"method\": \"Poke\" }, { \"target\": \"World/Holder\", \"component\": \"Probe\", \"method\": \"Pokee\" }"),
            ["field 'UiButton.onClick[1]'", "Probe has no parameterless method Pokee"]
        },
        {
            "binding argument of the wrong type",
            Button("{ \"target\": \"World/Holder\", \"component\": \"Probe\", \"method\": \"SetLevel\", \"argument\": \"high\" }"),
            ["field 'UiButton.onClick[0]'", "argument 'high' is not a Int32"]
        },
        {
            "binding without a method",
            Button("{ \"target\": \"World/Holder\", \"component\": \"Probe\" }"),
            ["field 'UiButton.onClick[0]'", "needs \"target\", \"component\" and \"method\""]
        },
        {
            "list shorter than the code indexes",
            WithHolder("{ \"type\": \"MissionList\", \"Loading\": \"World/Target\", \"Prompts\": [], " + Missions4 + " }"),
            ["object 'World/Holder'", "field 'MissionList.Missions'", "list has 4 items, at least 6 are needed"]
        },
        {
            "indexed list not set",
            WithHolder("{ \"type\": \"MissionList\", \"Loading\": \"World/Target\", \"Prompts\": [] }"),
            ["field 'MissionList.Missions'", "list has 0 items, at least 6 are needed", "not set in the file"]
        },
        {
            "required reference missing",
            WithHolder("{ \"type\": \"MissionList\", \"Prompts\": [], \"Missions\": [\"World\", \"World\", \"World\", \"World\", \"World\", \"World\"] }"),
            ["object 'World/Holder'", "field 'MissionList.Loading'", "must be set"]
        },
        {
            "required list with an empty item",
            WithHolder("{ \"type\": \"MissionList\", \"Loading\": \"World\", \"Prompts\": [\"World\", null], \"Missions\": [\"World\", \"World\", \"World\", \"World\", \"World\", \"World\"] }"),
            ["field 'MissionList.Prompts[1]'", "must be set, found null"]
        },
        {
            "unknown field in a data object",
            WithHolder("{ \"type\": \"Probe\", \"route\": [ { \"label\": \"a\" }, { \"lable\": \"b\" } ] }"),
            ["field 'Probe.route[1].lable'", "Waypoint has no field 'lable'", "did you mean 'label'"]
        },
        {
            "UI element without a rect",
            "{ \"objects\": [ { \"name\": \"Canvas\", \"components\": [ { \"type\": \"Canvas\" } ], \"children\": [ { \"name\": \"Title\", \"components\": [ { \"type\": \"UiText\" } ] } ] } ] }",
            ["object 'Canvas/Title'", "has no UiRect", "\"rect\""]
        },
        {
            "UI element outside a canvas",
            "{ \"objects\": [ { \"name\": \"Title\", \"rect\": \"stretch\", \"components\": [ { \"type\": \"UiText\" } ] } ] }",
            ["object 'Title'", "not under an object with a Canvas"]
        },
        {
            "unknown rect preset",
            "{ \"objects\": [ { \"name\": \"Canvas\", \"components\": [ { \"type\": \"Canvas\" } ], \"children\": [ { \"name\": \"T\", \"rect\": \"middle\", \"components\": [ { \"type\": \"UiText\" } ] } ] } ] }",
            ["object 'Canvas/T'", "field 'rect'", "expected a rect preset", "stretch"]
        },
        {
            "unknown object key",
            "{ \"objects\": [ { \"name\": \"World\", \"children\": [ { \"name\": \"A\", \"compnents\": [] } ] } ] }",
            ["line 1", "object 'World/A'", "unknown key \"compnents\""]
        },
        {
            "object without a name",
            "{ \"objects\": [ { \"name\": \"World\", \"children\": [ { \"tag\": \"Animal\" } ] } ] }",
            ["object 'World/?'", "needs a \"name\""]
        },
        {
            "name with a slash",
            "{ \"objects\": [ { \"name\": \"A/B\" } ] }",
            ["the name \"A/B\" can't be used"]
        },
        {
            "unknown top-level key",
            "{ \"things\": {}, \"objects\": [] }",
            ["Bad.json", "unknown key \"things\""]
        },
        {
            "unknown definition",
            "{ \"definitions\": { \"Palm\": { } }, \"objects\": [ { \"name\": \"World\", \"children\": [ { \"use\": \"palm\" } ] } ] }",
            ["object 'World/palm'", "unknown definition 'palm'", "did you mean 'Palm'"]
        },
        {
            "definition that places itself",
            "{ \"definitions\": { \"A\": { \"children\": [ { \"use\": \"B\" } ] }, \"B\": { \"children\": [ { \"use\": \"A\" } ] } }, \"objects\": [ { \"use\": \"A\" } ] }",
            ["definition 'A' places itself", "A > B > A"]
        },
        {
            "override of a missing object",
            "{ \"definitions\": { \"Palm\": { \"children\": [ { \"name\": \"Leaves\" } ] } }, \"objects\": [ { \"use\": \"Palm\", \"name\": \"P1\", \"overrides\": [ { \"path\": \"Leafs\", \"active\": false } ] } ] }",
            ["object 'P1'", "no object at 'Leafs'"]
        },
        {
            "override of a missing component",
            "{ \"definitions\": { \"Palm\": { \"children\": [ { \"name\": \"Leaves\" } ] } }, \"objects\": [ { \"use\": \"Palm\", \"overrides\": [ { \"path\": \"Leaves\", \"type\": \"ShapeRenderer\", \"fields\": { \"castShadows\": false } } ] } ] }",
            ["object 'Palm/Leaves'", "no ShapeRenderer component here"]
        },
        {
            "bad value in a placed definition",
            "{ \"definitions\": { \"Palm\": { \"components\": [ { \"type\": \"Camera\", \"depth\": \"high\" } ] } }, \"objects\": [ { \"name\": \"World\", \"children\": [ { \"use\": \"Palm\", \"name\": \"P2\" } ] } ] }",
            ["object 'World/P2'", "field 'Camera.depth'", "expected a whole number"]
        },
        {
            "unknown field in an unplaced definition",
            "{ \"definitions\": { \"Palm\": { \"children\": [ { \"name\": \"Trunk\", \"components\": [ { \"type\": \"Camera\", \"zoom\": 2 } ] } ] } }, \"objects\": [] }",
            ["definition 'Palm'", "object 'Palm/Trunk'", "field 'Camera.zoom'"]
        },
    };

    /// <summary>
    /// Runs once for each row of Cases. The fragments are looked for one by one and in no set
    /// order, so a message may hold other text between them, or further problems, and still pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void BadSceneIsRefusedWithFileObjectFieldAndReason(string what, string json, string[] fragments)
    {
        // LoadError gives back the text of the refusal for this JSON, loaded under the name
        // Bad.json, as the last assertion shows.
        var message = LoadError(json);
        foreach (var fragment in fragments)
        {
            // The ordinal match is case-sensitive, which matters where wrong case is the fault, as
            // with 'sand' against 'Sand'. The rows share this one assertion, so the failure text
            // prints the label and the whole message to show which row and wording failed.
            Assert.True(message.Contains(fragment, StringComparison.Ordinal), $"{what}: expected '{fragment}' in:\n{message}");
        }

        // This covers the rows whose fragments leave out the file name, and pins it to the start
        // of the message.
        Assert.StartsWith("Scene file 'Bad.json' can't be loaded", message);
    }

    /// <summary>
    /// Checks that loading goes on past the first bad component, so one attempt shows an author
    /// both faults.
    /// </summary>
    [Fact]
    public void EveryProblemOfAFileIsListedWithItsLine()
    {
        var json = "{\n  \"objects\": [\n    { \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] },\n    { \"name\": \"B\", \"components\": [ { \"type\": \"Camera\", \"depth\": true } ] }\n  ]\n}";
        var message = LoadError(json);
        // The count pins the total, so a third problem that merely follows from the others would
        // fail the test even with both expected lines present.
        Assert.Contains("(2 problems)", message);
        // An unknown type has no fields to look up, so the message stops at the object.
        Assert.Contains("line 3: object 'A': unknown component type 'Nope'", message);
        // Here the type is known, so the field is named too. The value true is quoted as the file
        // has it and is not taken as 1.
        Assert.Contains("line 4: object 'B', field 'Camera.depth': expected a whole number, found true", message);
    }

    /// <summary>
    /// The path World/Palm can't tell these two children apart, yet the file can still be used, so
    /// the clash is reported beside the result and nothing is thrown.
    /// </summary>
    [Fact]
    public void SiblingsSharingANameAreNotedNotRefused()
    {
        var json = "{ \"objects\": [ { \"name\": \"World\", \"children\": [ { \"name\": \"Palm\" }, { \"name\": \"Palm\" } ] } ] }";
        // Prepare is called directly, with no engine, because the notes are on the blueprint it
        // returns. An exception here would fail the test, which is how the missing refusal is
        // checked.
        var blueprint = SceneFile.Prepare("Dup.json", json, Types);
        // One note covers the pair: Single fails on an empty list, and also if each child had a
        // note of its own.
        var note = Assert.Single(blueprint.Notes);
        Assert.Contains("Dup.json", note);
        // The note names the parent and says how many of its children share the name.
        Assert.Contains("'World' has 2 children named 'Palm'", note);
    }
}
