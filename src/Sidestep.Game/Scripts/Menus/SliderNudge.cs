using Sidestep.Platform.Core;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Menus;

/// <summary>
/// The minus and plus buttons beside a slider, so that a slider can be set with the keyboard or a
/// gamepad as well as dragged: each step moves it by <see cref="step"/> of its range, and the
/// slider's change event runs as for a drag.
/// </summary>
public sealed class SliderNudge : Behaviour
{
    [Required]
    public UiSlider? slider;

    /// <summary>The part of the slider's range one press moves.</summary>
    public float step = 0.1f;

    public void Up() => Move(1);

    public void Down() => Move(-1);

    private void Move(int direction)
    {
        if (slider is null)
        {
            return;
        }

        var range = slider.maxValue - slider.minValue;
        if (range <= 0f || step <= 0f)
        {
            return;
        }

        var next = slider.value + (direction * step * range);

        // Steps land on whole tenths (or whatever the step is), not on float dust.
        var steps = MathF.Round((next - slider.minValue) / (step * range));
        slider.value = slider.minValue + (steps * step * range);
    }
}
