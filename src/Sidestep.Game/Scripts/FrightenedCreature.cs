using System.Globalization;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Audio;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Indicator;
using Sidestep.Platform.Physics;
using Sidestep.Platform.SceneData;

namespace Sidestep.Game.Scripts;

/// <summary>
/// A creature the player's creature (tag "Animal") frightens by walking into its trigger volume:
/// it plays its frightened animation while the player stays, and the first time it is frightened
/// it counts toward the three-creature goal ("Count: n/3"; the third and every later creature
/// completes the mission), plays its sound, loses its off-screen marker and has its
/// <see cref="Scare"/> switched off. Leaving gives back only the normal animation.
/// </summary>
/// <remarks>
/// The engine delivers trigger contacts to switched-off behaviours too, and a creature may carry
/// both <see cref="Drauna"/> and <see cref="Scare"/>; both would count it. So each creature counts
/// once: its <see cref="Scare"/> (or, on a creature without one, the behaviour itself) remembers
/// that it has been counted, and every later contact only plays the frightened animation again.
/// </remarks>
public abstract class FrightenedCreature : Behaviour
{
    /// <summary>The count that completes the counting mission.</summary>
    internal const int Goal = 3;

    /// <summary>Entry 0: the normal animation, given back when the player leaves; entry 1: the frightened one.</summary>
    [Required]
    [MinItems(2)]
    public List<AnimatorController> controller = new();

    private Animator? _animator;

    /// <summary>True once this creature has been counted.</summary>
    internal bool Counted { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerConvert.PlayerTag))
        {
            return;
        }

        SetAnimation(1);
        var scare = GetComponent<Scare>();
        var record = scare ?? (FrightenedCreature)this;
        if (record.Counted)
        {
            return;
        }

        record.Counted = true;
        var count = ++OpenWorldController.Enemycount;
        var can = OpenWorldController.Can;
        if (can?.EnemyCounting is { } counter)
        {
            counter.text = CountText(count);
        }

        if (count >= Goal)
        {
            can?.Finished();
        }

        if (GetComponent<AudioSource>() is { } sound)
        {
            sound.Enabled = true;
        }

        if (GetComponent<IndicatorTarget>() is { } marker)
        {
            marker.Enabled = false;
        }

        if (scare is not null)
        {
            scare.Enabled = false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerConvert.PlayerTag))
        {
            SetAnimation(0);
        }
    }

    /// <summary>The counter's text for <paramref name="count"/> frightened creatures: "Count: 2/3".</summary>
    internal static string CountText(int count) => string.Create(CultureInfo.InvariantCulture, $"Count: {count}/{Goal}");

    private void SetAnimation(int entry)
    {
        _animator ??= GetComponent<Animator>();
        if (_animator is not null)
        {
            _animator.runtimeAnimatorController = controller[entry];
        }
    }
}
