using System.Globalization;
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts;

/// <summary>The mission timer, the kill counter, finishing and failing a mission, and the ways out of a level.</summary>
public sealed partial class OpenWorldController
{
    /// <summary>Game seconds between a mission's finish and its complete panel.</summary>
    internal const float FinishSeconds = 5f;

    /// <summary>Game seconds the loading overlay shows before the next level loads.</summary>
    internal const float NextSeconds = 2f;

    /// <summary>Game seconds the loading overlay shows before a restart, a return home, or the loading pause's ad.</summary>
    internal const float LoadingSeconds = 2.5f;

    /// <summary>The last level; the next-level exit after it returns to the menu.</summary>
    internal const int LastLevel = 5;

    /// <summary>Room for the running display: the largest float in fixed-point with two decimals, and "s".</summary>
    private const int RunningTextLength = 64;

    /// <summary>Kills that finish a mission, and in level 4.</summary>
    private const int KillsToFinish = 3;
    private const int KillsToFinishLevel4 = 4;

    /// <summary>Stops the mission timer and shows its time as minutes and seconds.</summary>
    public void StopTimer()
    {
        isRunning = false;
        if (timerText is not null)
        {
            timerText.text = FormatTime(elapsedTime);
        }
    }

    /// <summary>Counts a kill; the third (the fourth in level 4) finishes the mission, and the count starts again.</summary>
    public void KillCounter()
    {
        Countkill++;
        if (Countkill < KillsToFinish)
        {
            return;
        }

        if (levelno != 4)
        {
            Countkill = 0;
            Finished();
        }
        else if (Countkill >= KillsToFinishLevel4)
        {
            Countkill = 0;
            Finished();
        }
    }

    /// <summary>Finishes the mission: the notice at once, the complete panel 5 s later. Every call starts its own finish.</summary>
    public void Finished()
    {
        missioncomt?.SetActive(true);
        MainControl[1].SetActive(false);
        StartSequence(DelayFinish());
    }

    /// <summary>
    /// Fails the mission: game time stops and so does the timer, and the mission's instruction card
    /// goes (it would otherwise stand behind the fail panel until its own timed hiding, which game
    /// time frozen here never reaches). The scene shows the fail panel.
    /// </summary>
    public void Failed()
    {
        Time.TimeScale = 0f;
        StopTimer();
        HideMissionCard();
    }

    /// <summary>Goes on to the next level (after the last, back to the menu) behind the loading overlay.</summary>
    public void Next() => StartSequence(DelayNext());

    /// <summary>Plays the same level again behind an interstitial and the loading overlay.</summary>
    public void Restart()
    {
        Time.TimeScale = 1f;
        AdsHandler.Instance?.ShowInterAds(null);
        StartSequence(DelayforRestart());
    }

    /// <summary>Goes back to the menu behind the loading overlay; no ad.</summary>
    public void Home()
    {
        Time.TimeScale = 1f;
        StartSequence(DelayforHome());
    }

    /// <summary>Shows the loading overlay for 2.5 s, then asks for an interstitial and hides it.</summary>
    public void Load() => StartSequence(DelayforLoad());

    /// <summary>
    /// Minutes and seconds, "{0:00}:{1:00}": both floored, the seconds as the remainder that takes
    /// the sign of <paramref name="time"/> (75.9 reads 01:15, 3600 reads 60:00).
    /// </summary>
    internal static string FormatTime(float time)
    {
        var minutes = (int)MathF.Floor(time / 60f);
        var seconds = (int)MathF.Floor(time % 60f);
        return string.Format(CultureInfo.CurrentCulture, "{0:00}:{1:00}", minutes, seconds);
    }

    /// <summary>While the timer runs, adds the frame's game time and shows it with two decimals and "s".</summary>
    protected override void OnUpdate()
    {
        if (!isRunning)
        {
            return;
        }

        elapsedTime += Time.DeltaTime;
        if (timerText is null)
        {
            return;
        }

        // Written into the text's own buffer, not a new string, as the display changes every frame.
        Span<char> shown = stackalloc char[RunningTextLength];
        if (elapsedTime.TryFormat(shown, out var length, "F2", CultureInfo.CurrentCulture) && length < shown.Length)
        {
            shown[length] = 's';
            timerText.SetText(shown[..(length + 1)]);
        }
    }

    private IEnumerator<Wait> DelayFinish()
    {
        yield return Wait.Seconds(FinishSeconds);
        missioncomt?.SetActive(false);
        Confetti?.SetActive(true);
        Complete?.SetActive(true);
        AdsHandler.Instance?.ShowInterAds(null);
        Missions[levelno].SetActive(false);
        Comptext[levelno].SetActive(true);
        StopTimer();

        // A mission finished within the card's 10 s would leave its card standing behind the panel.
        HideMissionCard();
    }

    /// <summary>Hides the current level's instruction card, as its timed hiding would.</summary>
    private void HideMissionCard() => LevelTutorial[levelno].SetActive(false);

    private IEnumerator<Wait> DelayNext()
    {
        Loading?.SetActive(true);
        yield return Wait.Seconds(NextSeconds);
        if (levelno > LastLevel - 1)
        {
            Engine.Scenes.Load("MainView");
            levelno = 0;
            Engine.Prefs.SetInt(AllMissionsDoneKey, 1);
            Engine.Prefs.SetInt(LevelKey, 0);
        }
        else
        {
            levelno++;
            Engine.Prefs.SetInt(LevelKey, levelno);
            Engine.Scenes.Load(Engine.Scenes.ActiveScene.BuildIndex);
        }
    }

    private IEnumerator<Wait> DelayforRestart()
    {
        Loading?.SetActive(true);
        yield return Wait.Seconds(LoadingSeconds);
        Engine.Scenes.Load(Engine.Scenes.ActiveScene.BuildIndex);
    }

    private IEnumerator<Wait> DelayforHome()
    {
        Loading?.SetActive(true);
        yield return Wait.Seconds(LoadingSeconds);
        Engine.Scenes.Load("MainView");
    }

    private IEnumerator<Wait> DelayforLoad()
    {
        Loading?.SetActive(true);
        yield return Wait.Seconds(LoadingSeconds);
        AdsHandler.Instance?.ShowInterAds(null);
        Loading?.SetActive(false);
    }
}
