using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

/// <summary>A base with a private method, to show that calls by name find methods of base types.</summary>
internal class ActorBase : CallProbe
{
    public int hidden;

    private void Hidden()
    {
        hidden++;
        Record("Hidden");
    }
}

/// <summary>A probe with methods to be called by name and helpers that start recorded sequences.</summary>
internal sealed class Actor : ActorBase
{
    public int pings;
    public int secrets;
    public int again;
    public int selfCancels;
    public int results;

    public void Ping()
    {
        pings++;
        Record($"Ping@{Time.FrameCount}");
    }

    public void Fail() => throw new InvalidOperationException("call failed");

    /// <summary>Schedules itself again at once, a hundred times at most.</summary>
    public void Again()
    {
        again++;
        if (again < 100)
        {
            ScheduleCall(nameof(Again), 0);
        }
    }

    public void CancelSelf()
    {
        selfCancels++;
        CancelCall(nameof(CancelSelf));
    }

    public int WithResult()
    {
        results++;
        return results;
    }

    /// <summary>Waits for <paramref name="wait"/> and records "label.tag@frame" when it resumes.</summary>
    public IEnumerator<Wait> After(Wait wait, string tag)
    {
        yield return wait;
        Record($"{tag}@{Time.FrameCount}");
    }

    /// <summary>Waits <paramref name="times"/> times for <paramref name="wait"/>, recording each resume.</summary>
    public IEnumerator<Wait> Repeat(Wait wait, int times, string tag)
    {
        for (var i = 0; i < times; i++)
        {
            yield return wait;
            Record($"{tag}@{Time.FrameCount}");
        }
    }

    private void Secret()
    {
        secrets++;
        Record("Secret");
    }
}
