using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;

namespace Sidestep.Game.Scripts;

/// <summary>
/// The bag finisher. When the player's creature (tag "Animal") reaches the bag, the mission's
/// panel gives way to the bag prompt and a panel shows for 1.5 s; then the player's character and
/// play controls are hidden and the second crab, its camera and the bag UI show. <see cref="cutting"/>
/// or <see cref="nocutting"/> starts the dissolve: every 10 s of game time the material's alpha
/// cut-off "_Cutoff" rises by 0.05, and once it reaches 0.8 (the sixteenth step, 150 s on) the
/// released creatures start to wander, the UI hides, the mission completes and every series of
/// steps is cancelled. Nothing of the opening is undone.
/// </summary>
public sealed class DestroyBag : Behaviour
{
    internal const float StepSeconds = 10f;
    internal const float Step = 0.05f;
    internal const float FinishAt = 0.8f;
    internal const float PanelSeconds = 1.5f;
    internal const int PromptIndex = 11;

    /// <summary>The creatures released from the bag; each has a navigation agent and a <see cref="RandomAreaWander"/>, switched on at the end.</summary>
    public List<GameObject> crab = new();

    /// <summary>The crab shown in place of the player's character while the bag is opened; carries an animation component.</summary>
    public GameObject? Playercrab;

    /// <summary>Hidden when the bag is opened.</summary>
    public GameObject? Sides;

    /// <summary>The UI shown while the bag is being opened; hidden when the mission completes.</summary>
    public GameObject? Canvas;

    /// <summary>A camera object switched on when the bag is opened.</summary>
    public GameObject? camera;

    /// <summary>A panel shown for 1.5 s when the player reaches the bag.</summary>
    public GameObject? panel;

    /// <summary>Set by <see cref="cutting"/> and <see cref="nocutting"/>; the steps do nothing while false.</summary>
    public bool isIncreasing;

    /// <summary>The bag material's alpha cut-off, 0 to 1.</summary>
    public float currentCutoff;

    /// <summary>Starts the dissolve with the second crab's animation playing.</summary>
    public void cutting() => StartDissolve(animate: true);

    /// <summary>Starts the dissolve with the second crab's animation stopped.</summary>
    public void nocutting() => StartDissolve(animate: false);

    /// <summary>One dissolve step, run by name every 10 s once the dissolve has started.</summary>
    public void IncreaseCutoff()
    {
        if (!isIncreasing)
        {
            return;
        }

        currentCutoff = Math.Clamp(currentCutoff + Step, 0f, 1f);
        GetComponent<ShapeRenderer>()?.OwnMaterial().SetFloat(Material.CutoffParameter, currentCutoff);
        if (currentCutoff < FinishAt)
        {
            return;
        }

        foreach (var creature in crab)
        {
            if (creature is null)
            {
                continue;
            }

            if (creature.GetComponent<NavAgent>() is { } agent)
            {
                agent.Enabled = true;
            }

            if (creature.GetComponent<RandomAreaWander>() is { } wander)
            {
                wander.Enabled = true;
            }
        }

        Canvas?.SetActive(false);
        OpenWorldController.Can?.Finished();
        CancelCall(nameof(IncreaseCutoff));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerConvert.PlayerTag))
        {
            StartSequence(Opening());
        }
    }

    private IEnumerator<Wait> Opening()
    {
        var can = OpenWorldController.Can;
        if (can is null)
        {
            yield break;
        }

        can.LevelTutorial[OpenWorldController.levelno]?.SetActive(false);
        can.Tutorial[PromptIndex]?.SetActive(true);
        panel?.SetActive(true);
        yield return Wait.Seconds(PanelSeconds);
        panel?.SetActive(false);
        Sides?.SetActive(false);
        can.mainplayer[OpenWorldController.playerno]?.SetActive(false);
        Playercrab?.SetActive(true);
        can.MainControl[0]?.SetActive(false);
        can.MainControl[1]?.SetActive(false);
        Canvas?.SetActive(true);
        camera?.SetActive(true);
    }

    private void StartDissolve(bool animate)
    {
        isIncreasing = true;
        ScheduleRepeating(nameof(IncreaseCutoff), 0f, StepSeconds);
        if (Playercrab?.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = animate;
        }
    }
}
