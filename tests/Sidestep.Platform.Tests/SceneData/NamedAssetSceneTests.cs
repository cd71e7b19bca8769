/*
 * Checks scene fields that name something other than a plain value: an animation controller by its
 * registered name, and a camera by the path of its object. One test follows good names to the very
 * instances they mean, the other expects loading to fail with a message that helps find the bad
 * one.
 */
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Indicator;
using Sidestep.Platform.Rendering;
using static Sidestep.Platform.Tests.SceneData.SceneTestKit;

namespace Sidestep.Platform.Tests.SceneData;

public class NamedAssetSceneTests
{
    [Fact]
    public void AnimationControllersAreNamedAndCamerasServeAsIndicatorCameras()
    {
        var engine = Start(("S", """
            { "objects": [
              { "name": "Cam", "components": [ { "type": "Camera" } ] },
              { "name": "Walker", "components": [ { "type": "Animator", "runtimeAnimatorController": "Wander" } ] },
              { "name": "Indicator", "components": [ { "type": "OffScreenIndicator", "camera": "Cam" } ] }
            ] }
            """));
        // Wander is the controller registered in SceneTestKit.Types, so the name must lead to that
        // instance and not to a copy.
        Assert.Same(Wander, Get<Animator>(engine, "Walker").runtimeAnimatorController);
        Assert.Same(Get<Camera>(engine, "Cam"), Get<OffScreenIndicator>(engine, "Indicator").camera);
    }

    /// <summary>
    /// The cases are a misspelt name, which earns a suggestion, a number where a name belongs, and
    /// a path that leads to no object.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Animator", "runtimeAnimatorController": "Wandr" }""", "unknown animation controller 'Wandr' (did you mean 'Wander'?)")]
    [InlineData("""{ "type": "Animator", "runtimeAnimatorController": 3 }""", "runtimeAnimatorController")]
    [InlineData("""{ "type": "OffScreenIndicator", "camera": "Nowhere" }""", "Nowhere")]
    public void BadAssetReferencesAreRefused(string component, string fragment)
    {
        var ex = Assert.Throws<SceneLoadException>(() => Start(("S", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ " + component + " ] } ] }")));
        Assert.Contains(fragment, ex.Message);
        // Whatever the cause, the message must also name the object that holds the component.
        Assert.Contains("'A'", ex.Message);
    }
}
