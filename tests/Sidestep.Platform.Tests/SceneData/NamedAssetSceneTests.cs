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
              { "name": "Crab", "components": [ { "type": "Animator", "runtimeAnimatorController": "Crab" } ] },
              { "name": "Indicator", "components": [ { "type": "OffScreenIndicator", "camera": "Cam" } ] }
            ] }
            """));
        Assert.Same(AnimatorControllers.Get("Crab"), Get<Animator>(engine, "Crab").runtimeAnimatorController);
        Assert.Same(Get<Camera>(engine, "Cam"), Get<OffScreenIndicator>(engine, "Indicator").camera);
    }

    [Theory]
    [InlineData("""{ "type": "Animator", "runtimeAnimatorController": "Crabb" }""", "unknown animation controller 'Crabb'")]
    [InlineData("""{ "type": "Animator", "runtimeAnimatorController": 3 }""", "runtimeAnimatorController")]
    [InlineData("""{ "type": "OffScreenIndicator", "camera": "Nowhere" }""", "Nowhere")]
    public void BadAssetReferencesAreRefused(string component, string fragment)
    {
        var ex = Assert.Throws<SceneLoadException>(() => Start(("S", "{ \"objects\": [ { \"name\": \"A\", \"components\": [ " + component + " ] } ] }")));
        Assert.Contains(fragment, ex.Message);
        Assert.Contains("'A'", ex.Message);
    }
}
