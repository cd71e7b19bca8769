using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Menus;

/// <summary>
/// Shows and hides one authored panel (a dialog, the settings screen) from the buttons that open and
/// close it. Buttons cannot switch objects on and off themselves, so they call this.
/// </summary>
public sealed class PanelToggle : Behaviour
{
    /// <summary>The panel this toggle shows and hides.</summary>
    public GameObject? panel;

    public void Open() => panel?.SetActive(true);

    public void Close() => panel?.SetActive(false);

    public void Toggle() => panel?.SetActive(!panel.ActiveSelf);
}
