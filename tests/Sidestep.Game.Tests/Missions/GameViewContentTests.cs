using System.Numerics;
using System.Reflection;
using Sidestep.Composition;
using Sidestep.Game.AdsScripts;
using Sidestep.Game.Scripts;
using Sidestep.Game.Scripts.Missions;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Core;
using Sidestep.Platform.Packages.Indicator;
using Sidestep.Platform.Packages.Vehicle;
using Sidestep.Platform.Physics;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Missions;

/// <summary>
/// What the authored "GameView" promises the game code: the controller's lists and references, the
/// tags the triggers compare, and for every mission a way to finish it that a player can reach.
/// </summary>
public class GameViewContentTests
{
    [Fact]
    public void ControllerListsHoldEveryEntryTheCodeIndexes()
    {
        var c = Controller(Start());

        Assert.True(c.Tutorial.Count >= 15);
        Assert.True(c.TutorialControl.Count >= 4);
        Assert.NotEmpty(c.CutScene);
        Assert.True(c.mainplayer.Count >= 2);
        Assert.True(c.CarControl.Count >= 2);
        Assert.True(c.MainControl.Count >= 2);
        foreach (var list in new[] { c.LevelTutorial, c.Missions, c.Startpos, c.Comptext })
        {
            Assert.Equal(6, list.Count);
        }

        Assert.Equal(c.player1.Count, c.player2.Count);
        foreach (var list in new[] { c.Tutorial, c.TutorialControl, c.CutScene, c.mainplayer, c.CarControl, c.MainControl, c.LevelTutorial, c.Missions, c.Startpos, c.Comptext, c.player1, c.player2, c.Sides, c.CharacterSides, c.Playerparticles })
        {
            Assert.All(list, Assert.NotNull);
        }

        // Every prompt and panel is distinct, so showing one never shows another.
        Assert.Equal(15, c.Tutorial.Take(15).Distinct().Count());
        Assert.Equal(6, c.LevelTutorial.Distinct().Count());
    }

    [Fact]
    public void SingleReferencesPointWhereTheControlsAndPanelsAre()
    {
        var engine = Start();
        var c = Controller(engine);

        foreach (var o in new[] { c.CarDoorBtn, c.CarDoorBtnAdicon, c.Playerchangebtn, c.PlayerchangebtnAdicon, c.UI, c.Loading, c.Confetti, c.Complete, c.Fail, c.CounttheEnemy, c.missioncomt, c.WeaponBtns, c.Firebal, c.Arrows, c.arrows2, c.arrows3, c.Increasebtn, c.Firehunma })
        {
            Assert.NotNull(o);
        }

        Assert.NotNull(c.mCam);
        Assert.NotNull(c.rCam);
        Assert.NotNull(c.timerText);
        Assert.NotNull(c.EnemyCounting);
        Assert.NotNull(c.CarControl[0].GetComponent<FollowCamera>());
        Assert.NotNull(c.CarControl[1].GetComponent<DrivingControls>());

        // The ad markers ride on their buttons; the switch and car buttons hide with the on-foot controls.
        Assert.Same(c.CarDoorBtn, c.CarDoorBtnAdicon!.Parent);
        Assert.Same(c.Playerchangebtn, c.PlayerchangebtnAdicon!.Parent);
        Assert.True(IsUnder(c.CarDoorBtn!, c.MainControl[1]));
        Assert.True(IsUnder(c.Firebal!, c.MainControl[1]));
        Assert.False(IsUnder(c.Increasebtn!, c.MainControl[1]), "the grow button must show while the action buttons are hidden");

        // The tutorial controls are the joystick, the look area, the jump and attack buttons, in that order.
        Assert.NotNull(c.TutorialControl[0].GetComponent<UiJoystick>());
        Assert.IsType<UiPressControl>(c.TutorialControl[1].GetComponent<UiPressControl>());
        Assert.True(c.TutorialControl[2].GetComponent<UiButton>()!.Calls(nameof(OpenWorldController), nameof(OpenWorldController.Jump)));
        Assert.True(c.TutorialControl[3].GetComponent<UiButton>()!.Calls(nameof(OpenWorldController), nameof(OpenWorldController.Attack)));
        Assert.True(c.Tutorial[0].GetComponent<UiButton>()!.Calls(nameof(OpenWorldController), nameof(OpenWorldController.TapToNext)));
    }

    [Fact]
    public void TagsThatTheTriggersCompareAreOnTheRightObjects()
    {
        var engine = Start();
        var c = Controller(engine);

        Assert.All(c.mainplayer, p => Assert.Equal("Animal", p.Tag));
        Assert.Equal("Car", Find(engine, "World/Car").Tag);
        Assert.Equal("Fire", c.Firehunma!.Tag);
        Assert.Equal("Fire", Find(engine, "Effects/Fireball").Tag);
        Assert.True(Find(engine, "Effects/Fireball").GetComponent<SphereCollider>()!.isTrigger);
        Assert.True(c.Firehunma.GetComponent<BoxCollider>()!.isTrigger);

        // Nothing else carries the player's tag, so no prop can set off a trigger.
        var tagged = new List<GameObject>();
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            Collect(root, o => o.Tag == "Animal", tagged);
        }

        Assert.Equal(c.mainplayer.OrderBy(o => o.Path), tagged.OrderBy(o => o.Path));
    }

    [Fact]
    public void EveryMissionRootHoldsAFinisherOrAKillSourceThatCanFinishIt()
    {
        var engine = Start();
        var c = Controller(engine);
        var kills = new int[6];
        var finishers = new int[6];
        for (var level = 0; level < 6; level++)
        {
            var root = c.Missions[level];
            finishers[level] += Count<DestroyBag>(root) + Count<DestroyCrates>(root) + Count<GoalTrigger>(root);
            var creatures = new List<FrightenedCreature>();
            root.GetComponentsInChildren(creatures, includeInactive: true);
            if (creatures.Select(f => f.GameObject).Distinct().Count() >= 3)
            {
                finishers[level]++;
            }

            var rivals = new List<Rival>();
            root.GetComponentsInChildren(rivals, includeInactive: true);
            kills[level] = rivals.Count(r => r.onDefeated.Calls(nameof(OpenWorldController), nameof(OpenWorldController.KillCounter)));
        }

        // Levels 2 and 4 are won by kills: three, and four for the fireball mission.
        Assert.Equal([1, 1, 0, 1, 0, 1], finishers);
        Assert.Equal(3, kills[2]);
        Assert.Equal(4, kills[4]);

        // Every finisher's target carries an off-screen marker, so the player can find it.
        foreach (var level in new[] { 0, 1, 2, 3, 4, 5 })
        {
            var markers = new List<IndicatorTarget>();
            c.Missions[level].GetComponentsInChildren(markers, includeInactive: true);
            Assert.True(markers.Count > 0, $"mission {level} has nothing marked");
        }
    }

    [Fact]
    public void RivalsAndTheirAttackersKnowEachOther()
    {
        var engine = Start();
        var rivals = new List<Rival>();
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            root.GetComponentsInChildren(rivals, includeInactive: true);
        }

        var strike = Find(engine, "Game").GetComponent<PlayerAttack>()!;
        var throws = Find(engine, "Game").GetComponent<FireballLauncher>()!;
        Assert.Equal(rivals.OrderBy(r => r.GameObject.Path), strike.rivals.OrderBy(r => r.GameObject.Path));
        Assert.Equal(rivals.OrderBy(r => r.GameObject.Path), throws.rivals.OrderBy(r => r.GameObject.Path));
        Assert.All(rivals, r => Assert.Equal(2, r.targets.Count));
        Assert.All(rivals, r => Assert.NotNull(r.GetComponent<SphereCollider>()));
    }

    [Fact]
    public void TheCarDoorTriggerAndTheFreeFirstRideAreWired()
    {
        var engine = Start();
        var trigger = Find(engine, "World/Car/DoorTrigger").GetComponent<PlayerTrigger>()!;
        var car = Find(engine, "World/Car");

        Assert.Same(car, trigger.PlayerVehicle);
        Assert.Equal("Driver", car.GetChild(PlayerTrigger.DrivenChild).Name);
        Assert.False(car.GetChild(PlayerTrigger.DrivenChild).ActiveSelf);
        Assert.Equal("ExitPoint", trigger.Animdoor[1].GetChild(PlayerTrigger.ExitPointChild).Name);

        // The exit point lies inside the door's volume, so getting out finds the door again.
        var box = trigger.GetComponent<BoxCollider>()!;
        var exit = trigger.Animdoor[1].GetChild(PlayerTrigger.ExitPointChild).Transform.Position;
        var local = trigger.Transform.InverseTransformPoint(exit) - box.center;
        Assert.True(MathF.Abs(local.X) < box.size.X / 2 && MathF.Abs(local.Z) < box.size.Z / 2, $"the exit point {exit} is outside the door's volume");

        // The free first ride: the free-use flag rides on the tutorial's first guide arrows.
        Assert.NotNull(Controller(engine).Arrows!.GetComponent<CheckTheTut>());
        Assert.NotNull(Find(engine, "World/Guides/arrows2/DriveTarget").GetComponent<CaroutTutorial>());
    }

    [Theory]
    [InlineData("World/Characters/Crab", false)]
    [InlineData("World/Characters/Hermit", true)]
    public void OnlyTheHermitCrabFitsThroughTheRockGardensTunnel(string who, bool getsThrough)
    {
        var engine = Start();
        var c = Controller(engine);
        c.Missions[5].SetActive(true);
        var character = Find(engine, who);
        foreach (var p in c.mainplayer)
        {
            p.SetActive(p == character);
        }

        var motor = character.GetComponent<CharacterMotor>()!;
        motor.cameraTransform = null;
        var tunnel = Find(engine, "World/Missions/Mission5/Garden/Tunnel").Transform.Position;
        character.Transform.Position = tunnel + new Vector3(-3f, 0.1f, 0f);
        character.Transform.Rotation = Transform.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Run(engine, 20);

        // Without a camera, input x walks toward +X: into the tunnel and on into the garden.
        PhysicsWorld.Of(engine).WalkInput = new Vector2(1, 0);
        Run(engine, 240);
        var x = character.Transform.Position.X;
        Assert.Equal(getsThrough, x > tunnel.X + 1.5f);
        Assert.Equal(getsThrough, Find(engine, "World/Missions/Mission5/Garden/Pearl").GetComponent<GoalTrigger>()!.IsReached);
    }

    [Theory]
    [InlineData("CutScene/Canvas/TopBar")]
    [InlineData("CutScene/Canvas/BottomBar")]
    public void TheCutScenesLetterboxBarsHideWhatLiesUnderThem(string path)
    {
        // The pause button sits under the top bar and the pier reaches under the bottom one: a see-through bar shows them.
        var bar = Find(Start(), path).GetComponent<UiImage>()!;
        Assert.Equal(1f, bar.color.A);
    }

    [Theory]
    // the car's heading on the road: the way it was parked, and turned round after a drive back
    [InlineData(0f, false)]
    [InlineData(180f, false)]
    [InlineData(90f, false)]
    [InlineData(0f, true)]
    [InlineData(180f, true)]
    public void ACrabLeavingTheCarIsSeenFromBehindAtTheCamerasFullDistance(float heading, bool atTheDriveTarget)
    {
        // The camera behind a crab that stepped out of the car must not hit the car and come in to sit on the crab's back.
        var engine = Start();
        var car = Find(engine, "World/Car");
        if (atTheDriveTarget)
        {
            car.Transform.Position = Find(engine, "World/Guides/arrows2/DriveTarget").Transform.Position;
        }

        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        Run(engine, 2);
        var exit = Find(engine, "World/Car/Doors/DoorFrame/ExitPoint").Transform;
        var crab = Find(engine, "World/Characters/Crab");
        // Beside the road the sand may lie a little lower than the car stands.
        crab.Transform.Position = exit.Position - new Vector3(0, 0.4f, 0);
        crab.Transform.Rotation = exit.Rotation;
        var orbit = Find(engine, "Main Camera").GetComponent<Sidestep.Platform.Packages.Camera.OrbitCamera>()!;
        orbit.Snap();
        Assert.Equal(orbit.distance, orbit.ShownDistance, 2);
    }

    [Fact]
    public void ConfettiFallsBehindTheCompletePanelsCard()
    {
        // Later siblings are drawn over earlier ones: the confetti lies over the dim and under the card's text.
        var c = Controller(Start());
        var panel = c.Complete!;
        var children = panel.Children.ToList();
        var confetti = children.IndexOf(c.Confetti!);
        Assert.True(confetti >= 0, "the confetti is not on the complete panel");
        Assert.True(confetti > children.FindIndex(o => o.Name == "Dim"), "the confetti lies under the dim");
        Assert.True(confetti < children.FindIndex(o => o.Name == "Card"), "the confetti covers the card");
    }

    [Theory]
    [InlineData("HUD/Complete")]
    [InlineData("HUD/Fail")]
    [InlineData("HUD/Loading")]
    public void TheGameDoesNotPauseOverAnOutcomePanel(string shown)
    {
        var engine = Start();
        var button = Find(engine, "PauseMenu/Canvas/PauseButton");
        var panel = Find(engine, "PauseMenu/Canvas/PausePanel");
        Run(engine, 2);
        Assert.True(button.ActiveInHierarchy, "the pause button is hidden in play");

        Find(engine, shown).SetActive(true);
        Run(engine, 1);
        Assert.False(button.ActiveInHierarchy, $"the pause button stands over {shown}");
        var keys = new Sidestep.Platform.Automation.KeyboardFeed(engine);
        keys.KeyDown(Sidestep.Platform.Input.Key.Escape);
        Run(engine, 1);
        keys.KeyUp(Sidestep.Platform.Input.Key.Escape);
        Run(engine, 1);
        Find(engine, "PauseMenu").GetComponent<Sidestep.Game.Scripts.Menus.PauseMenu>()!.Pause();
        Assert.False(panel.ActiveInHierarchy, $"the pause panel came up over {shown}");

        Find(engine, shown).SetActive(false);
        Run(engine, 1);
        Assert.True(button.ActiveInHierarchy, "the pause button did not come back");
    }

    [Fact]
    public void TheCutScenesSkipButtonStaysClearOfTheTopRightBanner()
    {
        // The banner ad shows at the top right corner over every canvas; a button under it cannot be tapped.
        var rect = Find(Start(), "CutScene/Canvas/SkipButton").GetComponent<UiRect>()!;
        Assert.True(rect.anchorMax.X < 0.5f, "the skip button is anchored on the right, under the banner");
    }

    [Theory]
    // Letting go of the stick or the look area after the tutorial's hold steps cuts off nothing that runs:
    // a mission finished while walking still shows its complete panel.
    [InlineData("HUD/Move/Joystick")]
    [InlineData("HUD/Move/LookArea")]
    public void ReleasingAControlAfterTheTutorialLetsTheFinishedMissionComplete(string control)
    {
        var engine = Start();
        var press = Find(engine, control).GetComponent<UiPressControl>()!;
        Controller(engine).Finished();
        Run(engine, 30);
        press.onUp.Invoke(engine);
        Run(engine, 60 * 6);
        Assert.True(Find(engine, "HUD/Complete").ActiveSelf, "the complete panel did not show after a release");
    }

    [Fact]
    public void ReleasingTheStickDuringTheTutorialsHoldStillBreaksTheHold()
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefs());
        engine.Prefs.SetInt("CrabCutScene", 1);
        GameComposition.AddSystems(engine);
        var source = new FileSceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes"), [typeof(Component).Assembly, Assembly.Load("Sidestep.Game")]);
        engine.Scenes.Source = new FirstScene(source, "GameView");
        engine.Start();
        var stick = Find(engine, "HUD/Move/Joystick").GetComponent<UiPressControl>()!;

        stick.onDown.Invoke(engine);
        Run(engine, 60);
        stick.onUp.Invoke(engine);
        Run(engine, 90);
        Assert.Equal(0, engine.Prefs.GetInt("OneTut"));
    }

    private static Engine Start()
    {
        var engine = new Engine(Log.InMemory(), MemoryPrefs.PastTutorial());
        GameComposition.AddSystems(engine);
        var source = new FileSceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes"), [typeof(Component).Assembly, Assembly.Load("Sidestep.Game")]);
        engine.Scenes.Source = new FirstScene(source, "GameView");
        engine.Start();
        return engine;
    }

    private static OpenWorldController Controller(Engine engine) => Find(engine, "Game").GetComponent<OpenWorldController>()!;

    private static void Run(Engine engine, int frames) => SceneData.GameViewWorldTests.Run(engine, frames);

    private static GameObject Find(Engine engine, string path) => SceneData.GameViewWorldTests.Find(engine, path);

    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private static int Count<T>(GameObject root)
        where T : Component
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return found.Count;
    }

    private static void Collect(GameObject o, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (match(o))
        {
            into.Add(o);
        }

        foreach (var child in o.Children)
        {
            Collect(child, match, into);
        }
    }

    private sealed class FirstScene(ISceneSource inner, string name) : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder { get; } = [name];

        public SceneBlueprint Prepare(string sceneName) => inner.Prepare(sceneName);
    }
}
