using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>
/// The health of a playable character in the fighting missions. Rivals' pushes take points
/// (<see cref="Damage"/>); the bar shows what is left; when nothing is left the mission fails:
/// <see cref="onDefeated"/> runs once (the level controller's failure) and the fail panel shows.
/// </summary>
public sealed class PlayerHealth : Behaviour
{
    public int maxHealth = 6;

    /// <summary>The fill of the health bar on the HUD; none for no bar.</summary>
    public UiImage? bar;

    /// <summary>The fail panel, with its way to restart and home.</summary>
    public GameObject? failPanel;

    /// <summary>Played at each push.</summary>
    public Sidestep.Platform.Audio.AudioSource? hurtSound;

    /// <summary>Runs once when the character is defeated.</summary>
    public AuthoredEvent onDefeated = new();

    private int _health;
    private bool _defeated;

    public int health => _health;

    /// <summary>Takes <paramref name="points"/> of health; the last one fails the mission.</summary>
    public void Damage(int points)
    {
        if (_defeated || points <= 0)
        {
            return;
        }

        _health = Math.Max(0, _health - points);
        hurtSound?.Play();
        ShowBar();
        if (_health == 0)
        {
            _defeated = true;
            onDefeated.Invoke(Engine);
            failPanel?.SetActive(true);
        }
    }

    protected override void OnCreate()
    {
        _health = maxHealth;
        ShowBar();
    }

    private void ShowBar()
    {
        if (bar is not null)
        {
            bar.fillAmount = maxHealth > 0 ? (float)_health / maxHealth : 0f;
        }
    }
}
