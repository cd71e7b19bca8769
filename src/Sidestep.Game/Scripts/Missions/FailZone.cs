using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>
/// A trigger volume over deep water: the player's creature (tag "Animal") that falls in fails the
/// mission, and so does the car driven in (any tag of <see cref="tags"/>). The first such contact
/// runs <see cref="onFailed"/> (the level controller's failure), plays the splash and shows the
/// fail panel; later contacts in the same scene do nothing more. Every other contact is ignored.
/// </summary>
public sealed class FailZone : Behaviour
{
    public const string AnimalTag = "Animal";

    /// <summary>The tags of what fails by falling in: the player's creature, and the car it drives.</summary>
    public List<string> tags = new() { AnimalTag };

    /// <summary>The fail panel, with its way to restart and home.</summary>
    public GameObject? failPanel;

    public Sidestep.Platform.Audio.AudioSource? splashSound;

    /// <summary>Runs at the first fall into the water.</summary>
    public AuthoredEvent onFailed = new();

    private bool _failed;

    /// <summary>True once the player has fallen in.</summary>
    public bool HasFailed => _failed;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_failed || !tags.Contains(other.Tag))
        {
            return;
        }

        _failed = true;
        splashSound?.Play();
        onFailed.Invoke(Engine);
        failPanel?.SetActive(true);
    }
}
