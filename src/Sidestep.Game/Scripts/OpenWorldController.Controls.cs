using System.Numerics;
using Sidestep.Platform.Core;

namespace Sidestep.Game.Scripts;

/// <summary>
/// The action controls and the one-time tutorial steps they complete. Each step acts only while its
/// stored flag is 0 and stores the flag last; the character's own moving, jumping and attacking
/// belong to its components in the scene.
/// </summary>
public sealed partial class OpenWorldController
{
    /// <summary>Game seconds the joystick must be held to complete its step.</summary>
    internal const float JoyHoldSeconds = 2f;

    /// <summary>Game seconds the look area must be held to complete its step.</summary>
    internal const float AreaHoldSeconds = 1f;

    /// <summary>Game seconds the grow button takes to reach its size.</summary>
    internal const float GrowSeconds = 3f;

    /// <summary>The local scale the grow button gives the character.</summary>
    internal static readonly Vector3 GrownScale = new(2f, 2f, 2f);

    /// <summary>Joystick pressed: held 2 s without a release, it completes the joystick step.</summary>
    public void Joy()
    {
        if (Engine.Prefs.GetInt(OneTutKey) == 0)
        {
            StartSequence(Delayforjoy());
        }
    }

    /// <summary>Joystick released: stops every delayed sequence of the controller (not the panel's scheduled hiding).</summary>
    public void joyRelease() => StopSequencesOnRelease();

    /// <summary>Look area pressed: held 1 s without a release, it completes the look-area step.</summary>
    public void Area()
    {
        if (Engine.Prefs.GetInt(TwoTutKey) == 0)
        {
            StartSequence(DelayforArea());
        }
    }

    /// <summary>Look area released: stops every delayed sequence of the controller (not the panel's scheduled hiding).</summary>
    public void AreaRelease() => StopSequencesOnRelease();

    /// <summary>Jump button: completes the jump step once.</summary>
    public void Jump()
    {
        if (Engine.Prefs.GetInt(ThreeTutKey) != 0)
        {
            return;
        }

        Tutorial[3].SetActive(false);
        TutorialControl[3].SetActive(true);
        TutorialControl[2].SetActive(false);
        Tutorial[4].SetActive(true);
        Engine.Prefs.SetInt(ThreeTutKey, 1);
    }

    /// <summary>Attack button: completes the attack step once (go to the car); afterwards closes the attack prompts.</summary>
    public void Attack()
    {
        if (Engine.Prefs.GetInt(FourTutKey) != 0)
        {
            Tutorial[7].SetActive(false);
            Tutorial[4].SetActive(false);
            return;
        }

        Tutorial[4].SetActive(false);
        TutorialControl[3].SetActive(false);
        Tutorial[5].SetActive(true);
        Arrows?.SetActive(true);
        StartSequence(DelayforCarTutorial());
        Engine.Prefs.SetInt(FourTutKey, 1);
    }

    /// <summary>Fireball button: swaps the fireball prompt for the next one, once.</summary>
    public void Fireball()
    {
        if (Engine.Prefs.GetInt(FiveTutKey) != 0)
        {
            return;
        }

        Tutorial[6].SetActive(false);
        Tutorial[7].SetActive(true);
        Engine.Prefs.SetInt(FiveTutKey, 1);
    }

    /// <summary>Door step of the tutorial: swaps prompt 7 for the door prompt, once.</summary>
    public void Door()
    {
        if (Engine.Prefs.GetInt(SixTutKey) != 0)
        {
            return;
        }

        Tutorial[7].SetActive(false);
        Tutorial[8].SetActive(true);
        Engine.Prefs.SetInt(SixTutKey, 1);
    }

    /// <summary>Conversion step of the tutorial: closes the conversion prompt and shows the level's panel, once.</summary>
    public void Playee()
    {
        if (Engine.Prefs.GetInt(SevenTutKey) != 0)
        {
            return;
        }

        Tutorial[9].SetActive(false);
        LevelTutorial[levelno].SetActive(true);
        Engine.Prefs.SetInt(SevenTutKey, 1);
    }

    /// <summary>Step eight of the tutorial: closes prompt 10 and shows the level's panel, once.</summary>
    public void Mont()
    {
        if (Engine.Prefs.GetInt(EightTutKey) != 0)
        {
            return;
        }

        Tutorial[10].SetActive(false);
        LevelTutorial[levelno].SetActive(true);
        Engine.Prefs.SetInt(EightTutKey, 1);
    }

    /// <summary>The level-2 weapon step: swaps the weapon prompt for the attack prompt, once, in level 2 only.</summary>
    public void Enableattack()
    {
        if (levelno != 2 || Engine.Prefs.GetInt(EAttackKey) != 0)
        {
            return;
        }

        Tutorial[4].SetActive(true);
        Tutorial[12].SetActive(false);
        Engine.Prefs.SetInt(EAttackKey, 1);
    }

    /// <summary>The fire toggle: the fire effect on, off, on...; in level 3 its first use also swaps the fire prompt, once.</summary>
    public void Firekroo()
    {
        aaa = !aaa;
        Firehunma?.SetActive(aaa);
        if (levelno == 3 && Engine.Prefs.GetInt(EAttack2Key) == 0)
        {
            Tutorial[6].SetActive(false);
            Tutorial[7].SetActive(true);
            Engine.Prefs.SetInt(EAttack2Key, 1);
        }
    }

    /// <summary>The grow button: the character in play grows to (2, 2, 2) over 3 s of game time.</summary>
    public void IncreaseSizeSmoothly() => StartSequence(ScaleOverTime(GrownScale, GrowSeconds));

    private IEnumerator<Wait> Delayforjoy()
    {
        yield return Wait.Seconds(JoyHoldSeconds);
        Tutorial[1].SetActive(false);
        TutorialControl[1].SetActive(true);
        TutorialControl[0].SetActive(false);
        Tutorial[2].SetActive(true);
        Engine.Prefs.SetInt(OneTutKey, 1);
    }

    private IEnumerator<Wait> DelayforArea()
    {
        yield return Wait.Seconds(AreaHoldSeconds);
        Tutorial[2].SetActive(false);
        TutorialControl[2].SetActive(true);
        TutorialControl[1].SetActive(false);
        Tutorial[3].SetActive(true);
        Engine.Prefs.SetInt(TwoTutKey, 1);
    }

    private IEnumerator<Wait> DelayforCarTutorial()
    {
        // A wait of 0 s: the controls show in the next frame.
        yield return Wait.NextFrame;
        ShowAll(TutorialControl);
    }

    /// <summary>
    /// Moves the character in play from its scale now to <paramref name="targetScale"/> over
    /// <paramref name="duration"/> seconds of game time (the first frame keeps the starting scale),
    /// then hides the grow button and shows <see cref="MainControl"/>[1].
    /// </summary>
    private IEnumerator<Wait> ScaleOverTime(Vector3 targetScale, float duration)
    {
        var initialScale = mainplayer[playerno].Transform.LocalScale;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var t = Math.Clamp(elapsed / duration, 0f, 1f);
            mainplayer[playerno].Transform.LocalScale = initialScale + ((targetScale - initialScale) * t);
            elapsed += Time.DeltaTime;
            yield return Wait.NextFrame;
        }

        mainplayer[playerno].Transform.LocalScale = targetScale;
        Increasebtn?.SetActive(false);
        MainControl[1].SetActive(true);
    }
}
