using System.Globalization;
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Core;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Services.Review;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Scripts;

// What the scene author fills in on the one OpenWorldController of "GameView". Every list below is
// indexed without a check during play, so the scene load refuses a file that breaks these sizes:
//
//   Tutorial         at least 15 prompts, by prompt number:
//                      0 tap-to-continue intro (its tap surface calls TapToNext)   1 joystick
//                      2 look area   3 jump   4 attack   5 go to the car   6 fireball   7 after the fireball
//                      8 door   9 conversion point   10 closed by Mont   11 dissolve finisher
//                      12 level-2 weapons   13 leave the car   14 driving
//   TutorialControl  at least 4: 0 joystick, 1 look area, 2 jump button, 3 attack button
//   CutScene         at least 1: entry 0 is the opening cut scene (its skip button calls Skip)
//   mainplayer       at least 2: the two playable characters, by character number
//   CarControl       at least 2: 0 carries the car's FollowCamera, 1 the driving controls (exit button: CarExitBtn)
//   MainControl      at least 2: the on-foot controls (1 is hidden from a mission's finish and in level 1 until the grow step ends)
//   LevelTutorial, Missions, Startpos, Comptext
//                    6 each: one per level 0 to 5
//   player1, player2 the same length (either may be empty): world stand-ins of the two characters
//   CharacterSides, Sides, Playerparticles
//                    any length
//   No list may hold an empty entry. The single objects may be left empty where no mission needs them.
//
// On the car door, PlayerTrigger needs PlayerVehicle with at least 10 children (child 9 shows only
// while driven), Animdoor with 2 entries whose entry 1 has a child 1 (the exit point, best inside the
// door volume so the enter button comes back), and crabEnter / crabexit with one entry per character.
// The switched-in character goes to a PlayerConvert object's local position taken as a world
// position, so conversion points sit at the scene's root (or under an object at the origin).
// Nothing here hides CarDoorBtn while the car is driven: the hidden character never leaves the
// door volume, so the button belongs under MainControl[0], which hides while driving.
//
// Buttons the scene binds (all public and parameterless): Skip, TapToNext, RateusRequestReview,
// Joy / joyRelease (joystick press and release), Area / AreaRelease (look area press and release),
// Jump, Attack, Fireball, Door, Playee, Mont, Enableattack, Firekroo, IncreaseSizeSmoothly,
// CarEnterBtn, CarExitBtn, PlayerChange, Objectsfalse, Objectstrue, KillCounter, Finished, Failed,
// Next, Restart, Home, Load.

/// <summary>
/// The controller of the open-world scene: one per load of "GameView", published in <see cref="Can"/>.
/// It starts the level (or the one-time cut scene and tutorial the stored flags ask for), runs the
/// mission timer and outcome, serves the action controls and the tutorial steps they complete, and
/// carries out getting in and out of the car and switching characters. This file holds the data
/// model and the start of a scene load.
/// </summary>
public sealed partial class OpenWorldController : Behaviour, IAuthoredCheck
{
    /// <summary>The enter-car button; shown and hidden by the door trigger.</summary>
    public GameObject? CarDoorBtn;

    /// <summary>Ad marker on the enter-car button; shown while entering costs a rewarded ad.</summary>
    public GameObject? CarDoorBtnAdicon;

    /// <summary>The character-switch button; shown by a conversion point, hidden after a switch.</summary>
    public GameObject? Playerchangebtn;

    /// <summary>Ad marker on the character-switch button.</summary>
    public GameObject? PlayerchangebtnAdicon;

    /// <summary>Root of the in-game interface; hidden while the cut scene plays.</summary>
    public GameObject? UI;

    /// <summary>Loading overlay shown during the delayed exits.</summary>
    public GameObject? Loading;

    /// <summary>Celebration effect shown with the complete panel.</summary>
    public GameObject? Confetti;

    /// <summary>Mission-complete panel.</summary>
    public GameObject? Complete;

    /// <summary>Mission-failed panel; the scene shows it, no code does.</summary>
    public GameObject? Fail;

    /// <summary>Creature counter display group; shown at the start of level 1.</summary>
    public GameObject? CounttheEnemy;

    /// <summary>Mission-complete notice shown the moment a mission finishes.</summary>
    public GameObject? missioncomt;

    /// <summary>The car door trigger the player stands in (kept while the character is hidden in the car); empty when none.</summary>
    public PlayerTrigger? playertrig;

    /// <summary>The conversion point the player stands in; empty when none.</summary>
    public PlayerConvert? playerconv;

    /// <summary>Driving set: 0 carries the follow camera, 1 the driving controls; shown only while driving.</summary>
    [Required]
    [MinItems(2)]
    public List<GameObject> CarControl = new();

    /// <summary>On-foot set: 0 and 1 shown on foot and hidden while driving.</summary>
    [Required]
    [MinItems(2)]
    public List<GameObject> MainControl = new();

    /// <summary>The controls the tutorial reveals one at a time: joystick, look area, jump, attack.</summary>
    [Required]
    [MinItems(4)]
    public List<GameObject> TutorialControl = new();

    /// <summary>The two playable characters; entry <see cref="playerno"/> is in play.</summary>
    [Required]
    [MinItems(2)]
    public List<GameObject> mainplayer = new();

    /// <summary>World objects that stand for the first character; hidden when switching from it.</summary>
    [Required]
    public List<GameObject> player1 = new();

    /// <summary>World objects that stand for the second character; hidden when switching to it.</summary>
    [Required]
    public List<GameObject> player2 = new();

    /// <summary>Entry 0 is the one-time opening cut scene.</summary>
    [Required]
    [MinItems(1)]
    public List<GameObject> CutScene = new();

    /// <summary>Tutorial prompts 0 to 14 (see the table at the top of this file).</summary>
    [Required]
    [MinItems(TutorialPrompts)]
    public List<GameObject> Tutorial = new();

    /// <summary>One instruction panel per level.</summary>
    [Required]
    [MinItems(LevelCount)]
    public List<GameObject> LevelTutorial = new();

    /// <summary>One mission root per level; only the current level's is shown.</summary>
    [Required]
    [MinItems(LevelCount)]
    public List<GameObject> Missions = new();

    /// <summary>One start point per level; the character in play takes its world position and rotation.</summary>
    [Required]
    [MinItems(LevelCount)]
    public List<GameObject> Startpos = new();

    /// <summary>On-foot camera; handed to the off-screen indicator when the player leaves the car.</summary>
    public Camera? mCam;

    /// <summary>Driving camera; handed to the off-screen indicator when the player gets in.</summary>
    public Camera? rCam;

    /// <summary>Creature counter text, written by the creature triggers.</summary>
    public UiText? EnemyCounting;

    /// <summary>Mission timer display.</summary>
    public UiText? timerText;

    /// <summary>A second timer text; no code writes it.</summary>
    public UiText? timertext2;

    /// <summary>One completion text per level.</summary>
    [Required]
    [MinItems(LevelCount)]
    public List<GameObject> Comptext = new();

    /// <summary>Mission time in seconds of game time; 0 at creation.</summary>
    private float elapsedTime;

    /// <summary>The timer runs while true.</summary>
    private bool isRunning = true;

    /// <summary>Weapon button group: level 2 after 2.5 s, levels 3 and 4 at once.</summary>
    public GameObject? WeaponBtns;

    /// <summary>Fireball button: level 4 at once, elsewhere by the fireball trigger.</summary>
    public GameObject? Firebal;

    /// <summary>Authored; no code reads it.</summary>
    public GameObject? Spray;

    /// <summary>First guide arrows: shown by the attack step, hidden when the car is entered in level 0.</summary>
    public GameObject? Arrows;

    /// <summary>Second guide arrows: shown when the car is entered in level 0, hidden at the drive target.</summary>
    public GameObject? arrows2;

    /// <summary>Third guide arrows: shown when the car reaches the drive target.</summary>
    public GameObject? arrows3;

    /// <summary>The grow button of level 1.</summary>
    public GameObject? Increasebtn;

    /// <summary>World objects hidden by <see cref="Objectsfalse"/> and shown by <see cref="Objectstrue"/>.</summary>
    [Required]
    public List<GameObject> CharacterSides = new();

    /// <summary>World objects hidden when a switch starts and shown again when the player leaves a conversion point.</summary>
    [Required]
    public List<GameObject> Sides = new();

    /// <summary>Transition effects shown during the 3 s car and switch transitions.</summary>
    [Required]
    public List<GameObject> Playerparticles = new();

    /// <summary>Kills counted towards finishing the mission; 0 at every scene load.</summary>
    private int Countkill;

    /// <summary>Fire effect switched on and off by the fire toggle.</summary>
    public GameObject? Firehunma;

    /// <summary>State of the fire toggle; false at every scene load.</summary>
    private bool aaa;

    /// <summary>The controller of the current game scene; set at creation, never cleared. Lives for the run.</summary>
    public static OpenWorldController? Can;

    /// <summary>Index into <see cref="mainplayer"/> of the character in play, 0 or 1; changed only by the switch. Lives for the run.</summary>
    public static int playerno;

    /// <summary>The current level; loaded from "level" on the level set-up path, advanced by the next-level exit. Lives for the run.</summary>
    public static int levelno;

    /// <summary>Creatures counted by the creature triggers. Lives for the run.</summary>
    public static int Enemycount;

    /// <summary>How many tutorial prompts the code shows and hides.</summary>
    internal const int TutorialPrompts = 15;

    /// <summary>Levels 0 to 5; the level lists hold one entry each.</summary>
    internal const int LevelCount = 6;

    /// <summary>Game seconds the opening cut scene plays before it ends by itself.</summary>
    internal const float CutSceneSeconds = 20f;

    /// <summary>Game seconds a level's instruction panel stays up.</summary>
    internal const float LevelInsSeconds = 10f;

    /// <summary>Game seconds before level 2 swaps its panel for the weapon buttons.</summary>
    internal const float LevelTutorial3Seconds = 2.5f;

    // Stored integer keys: the level, and one-time flags written as 1 and never cleared.
    internal const string LevelKey = "level";

    /// <summary>Written 1 when the last mission is left with Next, and never cleared: the menu's list then reads every mission done, although "level" starts over at 0.</summary>
    internal const string AllMissionsDoneKey = "AllMissionsDone";
    internal const string CutSceneKey = "CrabCutScene";
    internal const string OneTutKey = "OneTut";
    internal const string TwoTutKey = "TwoTut";
    internal const string ThreeTutKey = "ThreeTut";
    internal const string FourTutKey = "FourTut";
    internal const string FiveTutKey = "FiveTut";
    internal const string SixTutKey = "SixTut";
    internal const string SevenTutKey = "SevenTut";
    internal const string EightTutKey = "EightTut";
    internal const string EAttackKey = "EAttack";
    internal const string EAttack2Key = "EAttack2";

    /// <summary>The creature counter as a level starts.</summary>
    internal const string EnemyCountZeroText = "Count: 0/3";

    private IReviewService? _review;

    /// <inheritdoc/>
    public void CheckAuthored(AuthoredProblems problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (player1.Count != player2.Count)
        {
            problems.Add(nameof(player2), $"player1 and player2 must have the same length: player1 has {player1.Count}, player2 has {player2.Count}");
        }
    }

    /// <summary>Ends the cut scene at once (the cut scene's skip button) and stops every delayed sequence.</summary>
    public void Skip()
    {
        EndCutScene();
        StopAllSequences();
    }

    /// <summary>
    /// Reveals the control and prompt of the current tutorial stage (the intro prompt's tap surface).
    /// Writes no flag; with the four stages done it does nothing.
    /// </summary>
    public void TapToNext()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(OneTutKey) == 0)
        {
            Reveal(0, 1);
        }

        if (prefs.GetInt(OneTutKey) == 1 && prefs.GetInt(TwoTutKey) == 0)
        {
            Reveal(1, 2);
        }

        if (prefs.GetInt(TwoTutKey) == 1 && prefs.GetInt(ThreeTutKey) == 0)
        {
            Reveal(2, 3);
        }

        if (prefs.GetInt(ThreeTutKey) == 1 && prefs.GetInt(FourTutKey) == 0)
        {
            Reveal(3, 4);
        }
    }

    /// <summary>Asks the in-app review service for a review (the scene's rate button).</summary>
    public void RateusRequestReview() => StartSequence(RequestReview());

    /// <summary>Banner 1 at creation, the shared controller, then the cut scene, a tutorial stage or the level.</summary>
    protected override void OnCreate()
    {
        AdsHandler.Instance?.ShowBanner1Ad();
        Can = this;
        elapsedTime = 0f;
        isRunning = true;
        _review = Engine.Services.TryGet<IReviewService>();
        PrepareContinuations();

        var prefs = Engine.Prefs;
        if (prefs.GetInt(CutSceneKey) == 0)
        {
            UI?.SetActive(false);
            CutScene[0].SetActive(true);
            StartSequence(DelayforCutScene());
            return;
        }

        if (prefs.GetInt(OneTutKey) == 0
            || (prefs.GetInt(OneTutKey) == 1 && prefs.GetInt(TwoTutKey) == 0)
            || (prefs.GetInt(TwoTutKey) == 1 && prefs.GetInt(ThreeTutKey) == 0)
            || (prefs.GetInt(ThreeTutKey) == 1 && prefs.GetInt(FourTutKey) == 0))
        {
            // A tutorial stage: the intro prompt with every tutorial control hidden; no level is started.
            Tutorial[0].SetActive(true);
            HideAll(TutorialControl);
            return;
        }

        SetUpLevel();
    }

    /// <summary>Banner 1 once more on the first frame.</summary>
    protected override void OnStart() => AdsHandler.Instance?.ShowBanner1Ad();

    /// <summary>Places the character in play at the level's start point, shows the mission and what the level needs.</summary>
    private void SetUpLevel()
    {
        levelno = Engine.Prefs.GetInt(LevelKey);
        Engine.Log.Info(Engine.Prefs.GetInt(LevelKey).ToString(CultureInfo.InvariantCulture));
        if (levelno < 0 || levelno >= LevelCount)
        {
            // Only a hand-edited store holds such a number; every level list has six entries.
            Engine.Log.Error($"The stored level {levelno} is not a level from 0 to {LevelCount - 1}; level 0 is played.");
            levelno = 0;
        }

        // Every level starts its creature count afresh, so a replayed counting mission reads 0 of 3.
        Enemycount = 0;
        if (EnemyCounting is not null)
        {
            EnemyCounting.text = EnemyCountZeroText;
        }

        var start = Startpos[levelno].Transform;
        var player = mainplayer[playerno].Transform;
        player.Position = start.Position;
        player.Rotation = start.Rotation;
        Missions[levelno].SetActive(true);

        switch (levelno)
        {
            case 0:
                LevelTutorial[0].SetActive(true);
                break;
            case 1:
                LevelTutorial[1].SetActive(true);
                CounttheEnemy?.SetActive(true);
                MainControl[1].SetActive(false);
                Increasebtn?.SetActive(true);
                break;
            case 2:
                StartSequence(RequestReview());
                LevelTutorial[2].SetActive(true);
                StartSequence(DelayforLevelTutorial3());
                break;
            case 3:
                LevelTutorial[3].SetActive(true);
                WeaponBtns?.SetActive(true);
                break;
            case 4:
                LevelTutorial[4].SetActive(true);
                WeaponBtns?.SetActive(true);
                Firebal?.SetActive(true);
                break;
        }

        levelins();
    }

    /// <summary>Hides the cut scene and shows the interface and the intro prompt, every tutorial control hidden; stores that the cut scene is seen.</summary>
    private void EndCutScene()
    {
        CutScene[0].SetActive(false);
        UI?.SetActive(true);
        Tutorial[0].SetActive(true);
        HideAll(TutorialControl);
        Engine.Prefs.SetInt(CutSceneKey, 1);
    }

    /// <summary>Hides the intro prompt, then shows one tutorial control and one prompt.</summary>
    private void Reveal(int control, int prompt)
    {
        Tutorial[0].SetActive(false);
        TutorialControl[control].SetActive(true);
        Tutorial[prompt].SetActive(true);
    }

    /// <summary>Schedules the level panel's hiding by name, 10 s of game time from now; stopping the sequences does not cancel it.</summary>
    private void levelins() => ScheduleCall(nameof(DelayforLevelIns), LevelInsSeconds);

    /// <summary>Hides the current level's instruction panel; run by name 10 s after <see cref="levelins"/>.</summary>
    private void DelayforLevelIns()
    {
        Engine.Log.Info("A");
        Engine.Log.Info("B");
        LevelTutorial[levelno].SetActive(false);
    }

    private IEnumerator<Wait> DelayforCutScene()
    {
        yield return Wait.Seconds(CutSceneSeconds);
        EndCutScene();
    }

    private IEnumerator<Wait> DelayforLevelTutorial3()
    {
        yield return Wait.Seconds(LevelTutorial3Seconds);
        WeaponBtns?.SetActive(true);
        LevelTutorial[levelno].SetActive(false);

        // The weapon prompt is one of the one-time steps: once "EAttack" is stored, nothing would
        // ever take it down again, so a later play of the level does without it.
        if (Engine.Prefs.GetInt(EAttackKey) == 0)
        {
            Tutorial[12].SetActive(true);
        }
    }

    /// <summary>The review request: the flow request, then the flow launch with its information; an error is logged and ends it.</summary>
    private IEnumerator<Wait> RequestReview()
    {
        if (_review is null)
        {
            yield break;
        }

        var manager = new ReviewManager(_review);
        manager.RequestReviewFlow();
        yield return Wait.Until(manager.IsDone);
        if (manager.Error != ReviewErrorCode.NoError)
        {
            Engine.Log.Error("Review Flow Request Error: " + manager.Error.ToString());
            yield break;
        }

        manager.LaunchReviewFlow();
        yield return Wait.Until(manager.IsDone);
        if (manager.Error != ReviewErrorCode.NoError)
        {
            Engine.Log.Error("Launch Review Flow Error: " + manager.Error.ToString());
        }
    }

    private static void ShowAll(List<GameObject> objects)
    {
        foreach (var o in objects)
        {
            o.SetActive(true);
        }
    }

    private static void HideAll(List<GameObject> objects)
    {
        foreach (var o in objects)
        {
            o.SetActive(false);
        }
    }
}
