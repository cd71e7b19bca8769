using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Hides its object <see cref="seconds"/> of game time after each time it is shown: a notice or an
/// instruction card that something shows again later goes away by itself again.
/// </summary>
public sealed class AutoHide : Behaviour
{
    public float seconds = 10f;

    protected override void OnEnable() => StartSequence(HideLater());

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.Seconds(seconds);
        GameObject.SetActive(false);
    }
}
