using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Indicator;
using Sidestep.Platform.Rendering;

namespace Sidestep.Game.Scripts;

/// <summary>
/// Points the off-screen indicator at the camera the engine reports as main on this object's first
/// frame, so the markers work for the view the player sees.
/// </summary>
public sealed class ChangeCam : Behaviour
{
    protected override void OnStart() => OffScreenIndicator.Instance?.SetCamera(Camera.Main(Engine));
}
