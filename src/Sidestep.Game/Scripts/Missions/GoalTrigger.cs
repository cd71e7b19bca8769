using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts.Missions;

/// <summary>
/// A goal the player's creature reaches: the first contact of an object tagged "Animal" runs
/// <see cref="onReached"/> (the level controller's finish) and hides <see cref="hideOnReach"/>
/// (the prize); later contacts do nothing. What makes a goal hard to reach is the world around it.
/// </summary>
public sealed class GoalTrigger : Behaviour
{
    public const string AnimalTag = "Animal";

    public GameObject? hideOnReach;

    public Sidestep.Platform.Audio.AudioSource? sound;

    public AuthoredEvent onReached = new();

    private bool _reached;

    public bool IsReached => _reached;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_reached || !other.CompareTag(AnimalTag))
        {
            return;
        }

        _reached = true;
        sound?.Play();
        hideOnReach?.SetActive(false);
        onReached.Invoke(Engine);
    }
}
