using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Menus;

/// <summary>
/// The game scene's pause menu: <see cref="Pause"/> shows the panel and stops game time,
/// <see cref="Resume"/> hides it and lets time run at the scale it had before. The panel holds the
/// volume settings and the way home.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The pause panel.</summary>
    public GameObject? panel;

    private float _resumeScale = 1f;
    private bool _paused;

    public void Pause()
    {
        if (_paused)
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

    protected override void OnDestroy()
    {
        // A scene load while paused must not leave the next scene frozen.
        if (_paused)
        {
            Time.TimeScale = _resumeScale;
        }
    }
}
