/*
 * Follows scenes from text to running objects: bindings, failed loads, reloads, and the state
 * between building and activation. Most tests start an engine on in-memory texts through
 * SceneTestKit, while two make the source or blueprint themselves to see what Start hides. A load
 * asked for through Scenes.Load takes effect at the end of a frame, so the tests run Step, or
 * Update and then EndFrame, before they look at the result.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;
using static Sidestep.Platform.Tests.SceneData.SceneTestKit;

namespace Sidestep.Platform.Tests.SceneData;

public class SceneLoadingTests
{
    /// <summary>
    /// Controller refers to Canvas/Panel, which comes later in the text, and the button refers back
    /// to Controller. References therefore can't be resolved while objects are still being read in
    /// order. The _Cutoff of 0 is what the reload test expects to get back.
    /// </summary>
    private const string Menu = """
        {
          "materials": { "Sand": { "color": "#F5DEB3", "floats": { "_Cutoff": 0 } } },
          "objects": [
            { "name": "Ground", "components": [ { "type": "ShapeRenderer", "material": "Sand" } ] },
            { "name": "Controller", "components": [ { "type": "Probe", "target": "Canvas/Panel" } ] },
            {
              "name": "Canvas", "components": [ { "type": "Canvas" } ],
              "children": [
                {
                  "name": "Panel", "rect": "stretch",
                  "children": [
                    {
                      "name": "PlayButton", "rect": "center",
                      "components": [
                        { "type": "UiImage" },
                        { "type": "UiButton", "onClick": [ { "target": "Controller", "component": "Probe", "method": "Poke" } ] }
                      ]
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// The JSON, the component types and the target are all good; only the method name is not found
    /// on Probe. A failure thus comes from checking the binding, not from parsing.
    /// </summary>
    private const string BadBinding = """
        {
          "objects": [
            { "name": "Controller", "components": [ { "type": "Probe" } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Button", "rect": "center", "components": [
                { "type": "UiButton", "onClick": [ { "target": "Controller", "component": "Probe", "method": "Missing" } ] }
              ] }
            ] }
          ]
        }
        """;

    [Fact]
    public void TappingTheButtonRunsTheBoundBehaviourMethod()
    {
        var engine = Start(("Menu", Menu));
        var probe = Get<Probe>(engine, "Controller");
        Assert.True(Get<UiButton>(engine, "Canvas/Panel/PlayButton").Tap());
        Assert.Equal(["Poke"], probe.Calls);
        Assert.Same(Find(engine, "Canvas/Panel"), probe.target);
    }

    [Fact]
    public void BadSceneAskedForByLoadFailsAtTheEndOfTheFrameAndLeavesTheOldSceneIntact()
    {
        var engine = Start(("Menu", Menu), ("Broken", BadBinding));
        var controller = Find(engine, "Controller");
        var probe = controller.GetComponent<Probe>()!;

        // Load only records the request. Update leaves Menu active, and the error surfaces in
        // EndFrame, where the switch would take place.
        engine.Scenes.Load("Broken");
        engine.Update(1 / 60.0);
        Assert.Equal("Menu", engine.Scenes.ActiveScene.Name);
        var ex = Assert.Throws<SceneLoadException>(() => engine.EndFrame());
        Assert.Contains("Broken.json", ex.Message);
        Assert.Contains("object 'Canvas/Button'", ex.Message);
        Assert.Contains("field 'UiButton.onClick[0]'", ex.Message);
        Assert.Contains("Probe has no parameterless method Missing", ex.Message);

        Assert.Equal("Menu", engine.Scenes.ActiveScene.Name);
        // The same instance, still alive and enabled, shows that the new scene is checked before
        // the old one is torn down.
        Assert.Same(controller, Find(engine, "Controller"));
        Assert.False(controller.IsDestroyed);
        Assert.True(probe.IsActiveAndEnabled);
        Assert.True(Get<UiButton>(engine, "Canvas/Panel/PlayButton").Tap());
        Assert.Equal(["Poke"], probe.Calls);
        // The failed request has to be dropped, or the Step below would try the broken scene again
        // and throw.
        Assert.Null(engine.Scenes.PendingLoad);
        engine.Step(1 / 60.0);
    }

    [Fact]
    public void ReloadBuildsNewObjectsFromTheCheckedFileWithoutReadingItAgain()
    {
        // The source is made here instead of through Start because the test needs its
        // PrepareCount.
        var source = new MemorySceneSource([KeyValuePair.Create("Menu", Menu)], Types);
        var engine = NewEngine(source);
        engine.Start();
        var first = Get<Probe>(engine, "Controller");
        var firstSand = Get<ShapeRenderer>(engine, "Ground").material!;
        // Changes the live material, so that the reload can show whether materials are shared
        // between loads or built anew from the file's 0.
        firstSand.SetFloat(Material.CutoffParameter, 0.9f);

        engine.Scenes.Load("Menu");
        engine.Step(1 / 60.0);

        var second = Get<Probe>(engine, "Controller");
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // Two loads but one preparation: the checked blueprint is kept and built from again.
        Assert.Equal(1, source.PrepareCount);
        var secondSand = Get<ShapeRenderer>(engine, "Ground").material!;
        Assert.NotSame(firstSand, secondSand);
        Assert.Equal(0f, secondSand.GetFloat(Material.CutoffParameter));
        Assert.True(Get<UiButton>(engine, "Canvas/Panel/PlayButton").Tap());
        Assert.Equal(["Poke"], second.Calls);
        // The new button must be bound to the new Probe; a binding kept from the first build would
        // have recorded its call here.
        Assert.Empty(first.Calls);
    }

    [Fact]
    public void NoCallbackRunsWhileTheSceneIsBuilt()
    {
        // Prepare checks the text and Build makes the objects. The scene is never activated, so
        // what follows is the state in between.
        var blueprint = SceneFile.Prepare("Menu.json", Menu, Types);
        var engine = NewEngine(new MemorySceneSource([], Types));
        var scene = new Scene(engine, "Menu", 0);
        blueprint.Build(scene);

        var probe = scene.Find("Controller")!.GetComponent<Probe>()!;
        Assert.Equal(0, probe.Created);
        // Objects stay inactive until the whole scene is built, which keeps OnCreate from running
        // against half-set references.
        Assert.False(scene.Find("Controller")!.ActiveInHierarchy);
        Assert.Same(scene.Find("Canvas/Panel"), probe.target);
        // Ground has a ShapeRenderer, but it joins the render world only once its object comes
        // alive.
        Assert.Empty(RenderWorld.Of(engine).Renderers);
    }

    [Fact]
    public void ComponentSwitchedOffInTheFileStaysOffAfterLoading()
    {
        var engine = Start(("Cams", """
            {
              "objects": [
                { "name": "Off", "components": [ { "type": "Camera", "Enabled": false, "depth": 5 } ] },
                { "name": "On", "components": [ { "type": "Camera" } ] }
              ]
            }
            """));
        var off = Get<Camera>(engine, "Off");
        Assert.False(off.Enabled);
        Assert.False(off.IsActiveAndEnabled);
        // Off comes first and has a depth of 5, yet Current has to pass over it because it is
        // disabled.
        Assert.Same(Get<Camera>(engine, "On"), Camera.Current(engine));
    }
}
