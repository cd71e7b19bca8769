using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>
/// Shows how far the net's dissolve has come: the bar fills and the label counts up as the bag's
/// cut-off rises toward the point (0.8) where the creatures go free.
/// </summary>
public sealed class DissolveProgress : Behaviour
{
    /// <summary>The cut-off at which the bag opens for good.</summary>
    public const float FreeAt = 0.8f;

    public DestroyBag? bag;

    public UiImage? bar;

    public UiText? label;

    /// <summary>The label before the dissolve starts.</summary>
    public string waitingText = "Choose how to open the net";

    private int _shown = -1;

    protected override void OnUpdate()
    {
        if (bag is null)
        {
            return;
        }

        var share = Math.Clamp(bag.currentCutoff / FreeAt, 0f, 1f);
        if (bar is not null)
        {
            bar.fillAmount = share;
        }

        var percent = bag.isIncreasing ? (int)MathF.Round(share * 100f) : -1;
        if (percent != _shown && label is not null)
        {
            _shown = percent;
            label.text = percent < 0 ? waitingText : "Opening the net: " + percent.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }
}
