using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts.Stage;

/// <summary>
/// Shows <see cref="steps"/> one after another, <see cref="secondsEach"/> of game time apart, each
/// hiding the one before (the lines of the cut scene's story). Starts again from the first each
/// time its object is shown.
/// </summary>
public sealed class TimedSteps : Behaviour
{
    public List<GameObject> steps = new();

    public float secondsEach = 5f;

    protected override void OnEnable() => StartSequence(Run());

    private IEnumerator<Wait> Run()
    {
        foreach (var step in steps)
        {
            step.SetActive(false);
        }

        for (var i = 0; i < steps.Count; i++)
        {
            if (i > 0)
            {
                steps[i - 1].SetActive(false);
            }

            steps[i].SetActive(true);
            yield return Wait.Seconds(secondsEach);
        }
    }
}
