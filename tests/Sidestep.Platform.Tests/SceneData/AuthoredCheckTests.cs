/*
 * Tests the step of scene loading in which a component checks its own authored values and reports
 * problems. Scene wraps field text in a small JSON scene with one Pairing component, Refused
 * starts an engine on it and returns the SceneLoadException, and the tests match its message down
 * to the line numbers. CreatedCount is static and shared by the engines the tests start, so a test
 * that reads it has to reset it first.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;

namespace Sidestep.Platform.Tests.SceneData;

/// <summary>A component that checks its own authored values: two lists of one length, and a referenced object with a child at an index.</summary>
public sealed class Pairing : Behaviour, IAuthoredCheck
{
    public static int CreatedCount;

    public List<GameObject> left = new();

    public List<GameObject> right = new();

    public GameObject? holder;

    public bool explode;

    public void CheckAuthored(AuthoredProblems problems)
    {
        if (explode)
        {
            throw new InvalidOperationException("boom");
        }

        if (left.Count != right.Count)
        {
            problems.Add(nameof(right), $"needs {left.Count} items like left, has {right.Count}");
        }

        // Child number 1 is the second child, so at least two are needed. Box has one and fails;
        // an unset holder is skipped.
        if (holder is not null && holder.ChildCount < 2)
        {
            problems.Add("holder[1]", $"'{holder.Path}' has no child number 1");
        }
    }

    protected override void OnCreate() => CreatedCount++;
}

public class AuthoredCheckTests
{
    private static string Scene(string fields) => $$"""
        {
          "objects": [
            { "name": "A" }, { "name": "B" },
            { "name": "Box", "children": [ { "name": "Only" } ] },
            {
              "name": "Rules",
              "components": [
                {
                  "type": "Pairing",
                  {{fields}}
                }
              ]
            }
          ]
        }
        """;

    private static SceneLoadException Refused(string fields)
    {
        var engine = SceneTestKit.NewEngine(new MemorySceneSource([KeyValuePair.Create("Rules", Scene(fields))], SceneTestKit.Types));
        return Assert.Throws<SceneLoadException>(engine.Start);
    }

    [Fact]
    public void ABrokenRuleNamesTheFileTheFieldsLineTheObjectAndTheField()
    {
        var error = Refused("""
            "left": ["A", "B"],
            "right": ["A"]
            """);

        Assert.Equal("Scene file 'Rules.json' can't be loaded: line 11: object 'Rules', field 'Pairing.right': needs 2 items like left, has 1", error.Message);
    }

    [Fact]
    public void AFieldWithAnIndexTakesTheLineOfItsMemberAndEveryProblemIsListed()
    {
        var error = Refused("""
            "left": ["A"],
            "holder": "Box"
            """);

        Assert.Contains("(2 problems)", error.Message);
        // A member the file leaves out takes the component's line.
        Assert.Contains("line 8: object 'Rules', field 'Pairing.right': needs 1 items like left, has 0", error.Message);
        Assert.Contains("line 11: object 'Rules', field 'Pairing.holder[1]': 'Box' has no child number 1", error.Message);
    }

    [Fact]
    public void ACheckThatThrowsIsAProblemOfTheComponentNotACrash()
    {
        var error = Refused("\"explode\": true");

        // The exception names no field, so the component's type name stands in the field's place
        // as well.
        Assert.Contains("object 'Rules', field 'Pairing.Pairing': the check of the authored values failed: boom", error.Message);
    }

    [Fact]
    public void TheCheckRunsBeforeAnyCallbackAndAPassingSceneLoads()
    {
        Pairing.CreatedCount = 0;
        // One item in right against none in left breaks the count rule, so loading stops before
        // OnCreate can raise the counter.
        Refused("\"right\": [\"A\"]");
        Assert.Equal(0, Pairing.CreatedCount);

        var engine = SceneTestKit.Start(("Rules", Scene("\"left\": [\"A\"], \"right\": [\"B\"]")));
        Assert.Equal(1, Pairing.CreatedCount);
        Assert.Equal("Rules", engine.Scenes.ActiveScene.Name);
    }
}
