using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Menus;

/// <summary>
/// The game scene's pause menu: <see cref="Pause"/> shows the panel and stops game time,
/// <see cref="Resume"/> hides it and lets time run at the scale it had before. The panel holds the
/// volume settings and the way home. While one of <see cref="blockedBy"/> is shown (the mission's
/// complete or fail panel, the loading overlay) the game is not paused: the pause button is hidden
/// and <see cref="Pause"/> does nothing, so the pause panel never stands over another panel.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The pause panel.</summary>
    public GameObject? panel;

    /// <summary>The pause button; hidden while a panel of <see cref="blockedBy"/> is shown.</summary>
    public GameObject? button;

    /// <summary>Panels over which the game does not pause.</summary>
    public List<GameObject> blockedBy = new();

    private float _resumeScale = 1f;
    private bool _paused;

    public void Pause()
    {
        if (_paused || Blocked())
        {
            return;
        }

        _paused = true;
        _resumeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        panel?.SetActive(true);
    }

    public void Resume()
    {
        if (!_paused)
        {
            return;
        }

        _paused = false;
        panel?.SetActive(false);
        Time.TimeScale = _resumeScale;
    }

    /// <summary>Hides the panel without touching the time scale, for a way out (home) that sets it itself.</summary>
    public void Leave()
    {
        _paused = false;
        panel?.SetActive(false);
    }

    /// <summary>Leaves for the main menu: game time runs again and "MainView" loads at the end of the frame.</summary>
    public void Home()
    {
        Leave();
        Time.TimeScale = 1f;
        Engine.Scenes.Load("MainView");
    }

    protected override void OnUpdate()
    {
        // Something else (the return of the connection) may let time run again: while the panel
        // is up the game stays stopped.
        if (_paused && Time.TimeScale != 0f)
        {
            Time.TimeScale = 0f;
        }
    }

    protected override void OnLateUpdate()
    {
        // After the frame's sequences, which show the outcome panels, so the button is never drawn over one.
        if (button is not null && !button.IsDestroyed)
        {
            var shown = !Blocked();
            if (button.ActiveSelf != shown)
            {
                button.SetActive(shown);
            }
        }
    }

    private bool Blocked()
    {
        for (var i = 0; i < blockedBy.Count; i++)
        {
            var panelShown = blockedBy[i];
            if (panelShown is not null && !panelShown.IsDestroyed && panelShown.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

        protected override void OnDestroy()
    {
        // A scene load while paused must not leave the next scene frozen.
        if (_paused)
        {
            Time.TimeScale = _resumeScale;
        }
    }
}
