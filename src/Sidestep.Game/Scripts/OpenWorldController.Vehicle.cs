using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Indicator;
using Sidestep.Platform.Packages.Vehicle;
using Sidestep.Platform.Physics;

namespace Sidestep.Game.Scripts;

/// <summary>
/// Getting in and out of the car, and switching characters. Getting in and switching cost a
/// rewarded ad unless <see cref="CheckTheTut"/> holds a free use; the ad's reward starts them.
/// Each runs a 3 s transition with the transition effects shown; one press at a time: a press
/// while a transition runs is ignored. When the player has walked out of the door or the
/// conversion point by the end of the transition, it ends cleanly: the effects hide and the player
/// stays on foot, in control, as the same character. A release of the joystick or the look area
/// stops a transition in its 3 s (with every other sequence) and takes back what its start did:
/// the effects hide, a car being left keeps its drag, a switch gives back the hidden sides.
/// </summary>
public sealed partial class OpenWorldController
{
    /// <summary>Game seconds of the car and switch transitions.</summary>
    internal const float TransitionSeconds = 3f;

    /// <summary>Game seconds after getting out before <see cref="CharacterSides"/> show again.</summary>
    internal const float SidesBackSeconds = 30f;

    /// <summary>The car's rigid-body drag while driven, from the start of getting out, and at the drive target.</summary>
    internal const float DrivenDrag = 0.01f;
    internal const float ExitDrag = 1f;
    internal const float TargetDrag = 10f;

    private Action _startEntry = null!;
    private Action _startSwitch = null!;
    private Sequence? _transition;
    private bool _inTransition;
    private Transition _transitionKind;
    private float _dragBeforeExit;

    /// <summary>Which transition runs, so a release can take back what its start did.</summary>
    private enum Transition
    {
        Entry,
        Exit,
        Switch,
    }

    /// <summary>True while a car or switch transition is in its 3 s (presses of the three buttons are ignored then).</summary>
    internal bool TransitionRunning => _inTransition && _transition is { IsRunning: true };

    /// <summary>The enter-car button: free once after <see cref="CheckTheTut"/> was enabled, else behind a rewarded ad.</summary>
    public void CarEnterBtn() => StartPaidTransition(Transition.Entry, _startEntry, Delayforload);

    /// <summary>The exit-car button: gets out at the car's exit point after 3 s.</summary>
    public void CarExitBtn()
    {
        if (TransitionRunning)
        {
            return;
        }

        StartTransition(Transition.Exit, Delayforexitload());
    }

    /// <summary>The switch button: free once after <see cref="CheckTheTut"/> was enabled, else behind a rewarded ad.</summary>
    public void PlayerChange() => StartPaidTransition(Transition.Switch, _startSwitch, DelayforParticle);

    /// <summary>Hides every entry of <see cref="CharacterSides"/>, in order.</summary>
    public void Objectsfalse() => HideAll(CharacterSides);

    /// <summary>Shows every entry of <see cref="CharacterSides"/>, in order.</summary>
    public void Objectstrue() => ShowAll(CharacterSides);

    /// <summary>Made once at creation: what a granted reward starts.</summary>
    private void PrepareContinuations()
    {
        _startEntry = () => StartRewarded(Transition.Entry, Delayforload);
        _startSwitch = () => StartRewarded(Transition.Switch, DelayforParticle);
    }

    /// <summary>
    /// Starts <paramref name="routine"/> at once and spends the free use when one is pending;
    /// otherwise asks for a rewarded ad whose reward runs <paramref name="afterReward"/>.
    /// </summary>
    private void StartPaidTransition(Transition kind, Action afterReward, Func<IEnumerator<Wait>> routine)
    {
        if (TransitionRunning)
        {
            return;
        }

        var free = CheckTheTut.instance;
        if (free is null || !free.istut)
        {
            AdsHandler.Instance?.ShowRewardedAds(afterReward);
            return;
        }

        StartTransition(kind, routine());
        free.istut = false;
    }

    /// <summary>A reward arrives a few frames after the ad: the scene may be gone, or a transition may run already.</summary>
    private void StartRewarded(Transition kind, Func<IEnumerator<Wait>> routine)
    {
        if (IsDestroyed || !IsActiveAndEnabled || TransitionRunning)
        {
            return;
        }

        StartTransition(kind, routine());
    }

    private void StartTransition(Transition kind, IEnumerator<Wait> routine)
    {
        _transitionKind = kind;
        _inTransition = true;
        _transition = StartSequence(routine);
    }

    /// <summary>
    /// The release handlers' stop: every delayed sequence ends; a car or switch transition caught
    /// in its 3 s is taken back (effects hidden, the car's drag as before getting out, the sides
    /// shown), so nothing of a transition that will never finish stays on screen.
    /// </summary>
    private void StopSequencesOnRelease()
    {
        var caught = TransitionRunning;
        StopAllSequences();
        if (!caught)
        {
            return;
        }

        _inTransition = false;
        HideAll(Playerparticles);
        if (_transitionKind == Transition.Exit && playertrig?.PlayerVehicle is { } car)
        {
            SetDrag(car, _dragBeforeExit);
        }
        else if (_transitionKind == Transition.Switch)
        {
            ShowAll(Sides);
        }
    }

    /// <summary>Getting in: 3 s of effects, then the character is parked and the car is driven.</summary>
    private IEnumerator<Wait> Delayforload()
    {
        ShowAll(Playerparticles);
        yield return Wait.Seconds(TransitionSeconds);
        _inTransition = false;

        var trig = playertrig;
        if (trig?.PlayerVehicle is not { } vehicle)
        {
            // The player walked away from the door during the transition: stay on foot.
            HideAll(Playerparticles);
            yield break;
        }

        var player = mainplayer[playerno];
        player.SetActive(false);

        // In the car, the door prompt has done its work; with "SixTut" stored no trigger hides it again.
        Tutorial[8].SetActive(false);
        var car = vehicle.GetComponent<CarController>();
        if (car is not null)
        {
            car.Enabled = true;
        }

        SetDrag(vehicle, DrivenDrag);
        var follow = CarControl[0].GetComponent<FollowCamera>();
        follow?.SetTarget(car);
        vehicle.GetChild(PlayerTrigger.DrivenChild).SetActive(true);
        OffScreenIndicator.Instance?.SetCamera(rCam);
        var start = Startpos[levelno].Transform;
        player.Transform.Position = start.Position;
        player.Transform.Rotation = start.Rotation;
        if (levelno == 0)
        {
            Arrows?.SetActive(false);
            arrows2?.SetActive(true);
            Tutorial[14].SetActive(true);
        }

        HideAll(Playerparticles);
        CarControl[0].SetActive(true);
        CarControl[1].SetActive(true);
        MainControl[0].SetActive(false);
        MainControl[1].SetActive(false);
        trig.door?.SetActive(true);
        trig.Animdoor[0].SetActive(false);
    }

    /// <summary>Getting out: the car slows with drag 1, 3 s of effects, then on foot at the exit point; 30 s later the sides show.</summary>
    private IEnumerator<Wait> Delayforexitload()
    {
        ShowAll(Playerparticles);
        if (playertrig?.PlayerVehicle is { } braking)
        {
            _dragBeforeExit = braking.GetComponent<Rigidbody>()?.drag ?? DrivenDrag;
            SetDrag(braking, ExitDrag);
        }

        yield return Wait.Seconds(TransitionSeconds);
        _inTransition = false;

        var trig = playertrig;
        if (trig?.PlayerVehicle is not { } vehicle)
        {
            // No car to leave (the driving set was shown without one): end with the effects hidden.
            HideAll(Playerparticles);
            yield break;
        }

        OffScreenIndicator.Instance?.SetCamera(mCam);
        if (levelno == 0)
        {
            Tutorial[13].SetActive(false);
            LevelTutorial[0].SetActive(true);
            Missions[levelno].SetActive(true);
            levelins();
        }

        HideAll(Playerparticles);
        CarControl[0].SetActive(false);
        CarControl[1].SetActive(false);
        MainControl[0].SetActive(true);
        MainControl[1].SetActive(true);
        var player = mainplayer[playerno];
        player.SetActive(true);
        var exitPoint = trig.Animdoor[1].GetChild(PlayerTrigger.ExitPointChild).Transform;
        player.Transform.Position = exitPoint.Position;
        player.Transform.Rotation = exitPoint.Rotation;
        var car = vehicle.GetComponent<CarController>();
        if (car is not null)
        {
            car.Enabled = false;
        }

        CarControl[0].GetComponent<FollowCamera>()?.ClearTarget();
        vehicle.GetChild(PlayerTrigger.DrivenChild).SetActive(false);

        yield return Wait.Seconds(SidesBackSeconds);
        Objectstrue();
    }

    /// <summary>The switch: 3 s of effects, then the other character appears at the conversion point.</summary>
    private IEnumerator<Wait> DelayforParticle()
    {
        HideAll(Sides);
        ShowAll(Playerparticles);
        yield return Wait.Seconds(TransitionSeconds);
        _inTransition = false;
        HideAll(Playerparticles);

        if (playerconv is not { } point)
        {
            // The player walked away from the conversion point during the transition: no switch.
            yield break;
        }

        var p = playerno;
        mainplayer[p].SetActive(false);
        var place = point.Transform.LocalPosition;
        if (p != 0)
        {
            HideAll(player1);
            mainplayer[0].SetActive(true);
            mainplayer[0].Transform.Position = place;
            playerno = p - 1;
        }
        else
        {
            HideAll(player2);
            mainplayer[1].SetActive(true);
            mainplayer[1].Transform.Position = place;
            playerno = p + 1;
        }

        Playerchangebtn?.SetActive(false);
    }

    private static void SetDrag(GameObject vehicle, float drag)
    {
        var body = vehicle.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.drag = drag;
        }
    }
}
