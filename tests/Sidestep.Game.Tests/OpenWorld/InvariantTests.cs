/*
 * Checks that a scene with a broken authored list is refused while loading, with an error naming
 * the scene file, the object, the field and the reason. The theory damages one place in the
 * fixture's JSON text per case and hands it to a rig; the refusal comes from the engine's
 * EndFrame, not from the call that asks for the scene. A control test loads the undamaged fixture,
 * and a last one runs the whole app on a damaged scene and reads its exit status and error text.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;

namespace Sidestep.Game.Tests.OpenWorld;

/// <summary>A scene whose authored lists break what the controller and the car door index is refused when it loads, naming the place.</summary>
[Collection(OpenWorldCollection.Name)]
public class InvariantTests
{
    /// <summary>A change to the fixture world; the field named; what the message says.</summary>
    public static TheoryData<string, string, string, string> BrokenScenes() => new()
    {
        {
            ", \"Canvas/Prompts/T14\"],", "],",
            "object 'World/Controller', field 'OpenWorldController.Tutorial'", "list has 14 items, at least 15 are needed"
        },
        {
            "\"player2\": [\"World/Player2Sides/P2a\", \"World/Player2Sides/P2b\"]", "\"player2\": [\"World/Player2Sides/P2a\"]",
            "object 'World/Controller', field 'OpenWorldController.player2'", "player1 and player2 must have the same length: player1 has 2, player2 has 1"
        },
        {
            ", \"World/Starts/Start5\"]", "]",
            "object 'World/Controller', field 'OpenWorldController.Startpos'", "list has 5 items, at least 6 are needed"
        },
        {
            "\"PlayerVehicle\": \"World/Car\",", "\"PlayerVehicle\": \"World/CrabEnter\",",
            "object 'World/Car/DoorTrigger', field 'PlayerTrigger.PlayerVehicle'", "'World/CrabEnter' has 2 children; child number 9 (the part shown while driven) is needed"
        },
        {
            "{ \"name\": \"Hinge\" },", string.Empty,
            "object 'World/Car/DoorTrigger', field 'PlayerTrigger.Animdoor[1]'", "'World/Car/DoorOpen' has 1 child; child number 1 (the exit point) is needed"
        },
        {
            "\"Animdoor\": [\"../DoorClosed\", \"../DoorOpen\"]", "\"Animdoor\": [\"../DoorClosed\"]",
            "object 'World/Car/DoorTrigger', field 'PlayerTrigger.Animdoor'", "list has 1 item, at least 2 are needed"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void ABrokenSceneIsRefusedWithTheFileObjectAndField(string find, string replace, string place, string reason)
    {
        var text = OpenWorldRig.FixtureText;
        // Replace leaves the text as it is when nothing matches, so a fixture edited out of step
        // with the table would load undamaged; this check names that cause first.
        Assert.Contains(find, text);
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0), sceneJson: text.Replace(find, replace, StringComparison.Ordinal));
        rig.Engine.Start();
        rig.Engine.Scenes.Load("GameView");

        // Load only requests the scene; the objects are built and checked when the frame ends, so
        // the exception surfaces here.
        var error = Assert.Throws<SceneLoadException>(() => rig.Engine.EndFrame());

        Assert.StartsWith("Scene file 'GameView.json' can't be loaded", error.Message);
        Assert.Contains(place, error.Message);
        Assert.Contains(reason, error.Message);
        // The refusal comes before any controller is published, so the shared field still holds
        // the null the rig started it with.
        Assert.Null(Scripts.OpenWorldController.Can);
    }

    /// <summary>
    /// Control case: Start ends a frame too, so a fixture that broke a rule by itself would throw
    /// here, and the cases above would prove nothing about their own change.
    /// </summary>
    [Fact]
    public void TheFixtureWorldMeetsEveryRule()
    {
        using var rig = new OpenWorldRig(OpenWorldRig.Playing(0)).Start();
        Assert.Equal("GameView", rig.SceneName);
    }

    [Fact]
    public void TheGameStopsWithStatusTwoAndTheMessageWhenTheOpenWorldBreaksARule()
    {
        var text = OpenWorldRig.FixtureText.Replace(", \"Canvas/Prompts/T14\"],", "],", StringComparison.Ordinal);
        var dir = Directory.CreateTempSubdirectory("sidestep-openworld-app-").FullName;
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            // The hooks replace the app's scene source with one in memory and answer null for
            // every environment variable, so the machine's settings can't steer the run.
            var hooks = new AppHooks
            {
                SceneSource = () => new MemorySceneSource(
                    [new("GameView", text)],
                    [typeof(Component).Assembly, typeof(Scripts.OpenWorldController).Assembly],
                    ["GameView"],
                    Animation.CreatureControllers.NewRegistry()),
                Environment = _ => null,
            };

            // The five-second limit ends the run even if the broken scene were accepted; the
            // status would then tell the two outcomes apart.
            var status = App.Run(["--headless", "--data-dir", dir, "--max-seconds", "5"], output, error, hooks);

            Assert.Equal(2, status);
            Assert.Contains("GameView.json", error.ToString());
            Assert.Contains("field 'OpenWorldController.Tutorial': list has 14 items, at least 15 are needed", error.ToString());
            // Three spaces and "at" begin a .NET stack trace line: the player gets the message
            // without the trace.
            Assert.DoesNotContain("   at ", error.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
