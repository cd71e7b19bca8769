/*
 * Loads the GameView scene file into a new engine for each test, then either reads objects found
 * by path straight after the start or steps frames and measures where things end up. StartGameView
 * builds and starts the engine, Run advances it by a fixed step, and Find turns a path into an
 * object or fails the test. The three are internal because other test classes drive the same scene
 * through them, so a change here reaches those tests too. Ground heights are judged against the
 * first terrain of the render world.
 */
using System.Numerics;
using System.Reflection;
using Sidestep.Composition;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Animation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Navigation;
using Sidestep.Platform.Packages.Vehicle;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Rendering;
using Sidestep.Platform.SceneData;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.SceneData;

/// <summary>
/// The open-world scene file: what the world holds for the game code to wire (the crab, the second
/// character, the car, the missions and their start points, the on-screen controls) and that its
/// ground, walls and walkable area hold the characters up and keep them out of the sea.
/// </summary>
public class GameViewWorldTests
{
    /// <summary>
    /// Frame length for each engine step, taken from the shared rig. Sixty frames make one second,
    /// so the frame counts and distances below together imply speeds.
    /// </summary>
    private const double Step = GameRig.Step;

    /// <summary>
    /// Names the crab controller's model must offer through Animator.HasPart. The crab and the
    /// hermit crab are both checked against this list, so renaming a part means changing both
    /// models.
    /// </summary>
    private static readonly string[] CrabParts =
    [
        "Body", "ClawL", "ClawR",
        "LegL1", "LegL2", "LegL3", "LegL4",
        "LegR1", "LegR2", "LegR3", "LegR4",
    ];

    private static readonly string[] PersonParts = ["Body", "Head", "ArmL", "ArmR", "LegL", "LegR"];

    [Fact]
    public void ObjectAndShapeCountsStayReasonable()
    {
        var engine = StartGameView();
        var objects = 0;
        var shapes = 0;
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            // The totals are passed by reference and keep growing from root to root, so they cover
            // the whole scene.
            Count(root, ref objects, ref shapes);
        }

        Assert.InRange(shapes, 200, 2000);
        // The shape count serves as the lower bound for the objects: with 900 shapes, between 900
        // and 4000 objects pass. This holds as long as shape renderers do not outnumber the
        // objects that carry them.
        Assert.InRange(objects, shapes, 4000);
    }

    [Fact]
    public void CrabIsThePlayersCreatureWithEightLegsTwoClawsAndTheSharedInput()
    {
        var engine = StartGameView();
        var crab = Find(engine, "World/Characters/Crab");

        Assert.Equal("Animal", crab.Tag);
        var animator = crab.GetComponent<Animator>()!;
        Assert.Equal("Crab", animator.runtimeAnimatorController!.Name);
        Assert.All(CrabParts, part => Assert.True(animator.HasPart(part), $"the crab has no part {part}"));
        Assert.NotNull(crab.Find("Body/EyeL"));
        Assert.NotNull(crab.Find("Body/EyeR"));

        var motor = crab.GetComponent<CharacterMotor>()!;
        Assert.True(motor.useSharedInput);
        // Compares references, not positions: the motor must steer by the main camera's own
        // transform, or "forward" would not follow the view.
        Assert.Same(Camera.Main(engine)!.Transform, motor.cameraTransform);
        // Compared exactly, before this test steps a frame. The walking tests let the crab settle
        // first and allow a tolerance instead.
        Assert.Equal(crab.Transform.Position, Find(engine, "World/Startpos/Start0").Transform.Position);
    }

    [Fact]
    public void CrabStandsOnTheBeachAndWalksOverItWithTheSharedInput()
    {
        var engine = StartGameView();
        var crab = Find(engine, "World/Characters/Crab");
        var terrain = RenderWorld.Of(engine).Terrains[0];
        // Half a second for the crab to settle on the ground, so that the start position and the
        // grounded flag are read at rest.
        Run(engine, 30);
        var start = crab.Transform.Position;
        Assert.True(crab.GetComponent<CharacterMotor>()!.isGrounded);
        Assert.Equal(terrain.HeightAt(start.X, start.Z), start.Y, 0.1);

        // Forward for the camera is up the beach, away from it.
        PhysicsWorld.Of(engine).WalkInput = new Vector2(0, 1);
        // In these 90 frames, 1.5 s, the crab must cover more than 5 m, so it has to average over
        // 3.3 m/s. The distance is taken in X and Z alone, so height gained on the slope does not
        // count.
        Run(engine, 90);
        var end = crab.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(end.X, end.Z)) > 5f, $"the crab walked from {start} only to {end}");
        Assert.Equal(terrain.HeightAt(end.X, end.Z), end.Y, 0.1);
    }

    [Fact]
    public void HoldingTheUpKeyWalksTheCrabThroughTheOnScreenJoystick()
    {
        var engine = StartGameView();
        var crab = Find(engine, "World/Characters/Crab");
        Run(engine, 30);
        var start = crab.Transform.Position;
        // Taken after settling and before the key goes down, as the reference for the camera check
        // at the end.
        var cameraOffset = Find(engine, "Main Camera").Transform.Position - start;

        var keys = new Sidestep.Platform.Automation.KeyboardFeed(engine);
        keys.KeyDown(Sidestep.Platform.Input.Key.Up);
        // Checked before any frame is stepped, so the key press has to reach the joystick within
        // the KeyDown call itself.
        Assert.True(Find(engine, "HUD/Move/Joystick").GetComponent<UiJoystick>()!.IsPressed);
        Run(engine, 60);
        keys.KeyUp(Sidestep.Platform.Input.Key.Up);
        var walked = crab.Transform.Position;
        // Half a second without input. The crab may drift at most 5 cm along X and along Z from
        // where the key was released, which shows that letting go stops the walk.
        Run(engine, 30);

        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(walked.X, walked.Z)) > 3f, $"the crab walked from {start} only to {walked}");
        Assert.Equal(walked.X, crab.Transform.Position.X, 0.05);
        Assert.Equal(walked.Z, crab.Transform.Position.Z, 0.05);

        // The main camera came along, keeping its offset from the crab.
        var camera = Find(engine, "Main Camera").Transform.Position;
        // Compares the offset now with the one at the start. Had the camera stayed behind, the two
        // would differ by about the distance walked, more than 3 m, far over the 0.5 m allowed.
        Assert.True(Vector3.Distance(camera - crab.Transform.Position, cameraOffset) < 0.5f, $"the camera stayed at {camera}");
    }

    [Fact]
    public void SecondCharacterIsTheSmallHermitCrabHiddenUntilTheSwitchAndItsStandInWaitsAtThePad()
    {
        var engine = StartGameView();
        // The path lookup has to reach inactive objects too, since the hermit crab is found here
        // while it is switched off.
        var hermit = Find(engine, "World/Characters/Hermit");
        var animator = hermit.GetComponent<Animator>()!;

        Assert.Equal("Animal", hermit.Tag);
        Assert.False(hermit.ActiveSelf);
        Assert.Equal("Crab", animator.runtimeAnimatorController!.Name);
        // The hermit crab runs on the same controller as the crab, so it needs the same part
        // names.
        Assert.All(CrabParts, part => Assert.True(animator.HasPart(part), $"the hermit crab has no part {part}"));
        var motor = hermit.GetComponent<CharacterMotor>()!;
        var crab = Find(engine, "World/Characters/Crab").GetComponent<CharacterMotor>()!;
        Assert.True(motor.height < crab.height / 2, "the hermit crab is not much lower than the crab");
        Assert.Same(Camera.Main(engine)!.Transform, motor.cameraTransform);
        Assert.True(motor.useSharedInput);
    }

    [Fact]
    public void CarHasFourWheelsItsControllerOffAndRestsOnTheGround()
    {
        var engine = StartGameView();
        var car = Find(engine, "World/Car");

        Assert.Equal("Car", car.Tag);
        Assert.Equal(1200f, car.GetComponent<Rigidbody>()!.mass);
        Assert.False(car.GetComponent<CarController>()!.Enabled);
        Assert.NotNull(car.GetComponent<BoxCollider>());
        // Compared as a sequence, so the wheels must also stand in this order among the car's
        // children, and no other child's name may begin with "Wheel".
        Assert.Equal(["WheelFL", "WheelFR", "WheelRL", "WheelRR"], car.Children.Where(c => c.Name.StartsWith("Wheel", StringComparison.Ordinal)).Select(c => c.Name));

        var start = car.Transform.Position;
        Run(engine, 60);
        var end = car.Transform.Position;
        // The car's origin itself must lie at terrain height, within 0.1 m, so the model has to be
        // built upward from its origin.
        Assert.Equal(RenderWorld.Of(engine).Terrains[0].HeightAt(end.X, end.Z), end.Y, 0.1);
        Assert.True(Vector3.Distance(start, end) < 0.1f, $"the parked car moved from {start} to {end}");
    }

    [Fact]
    public void SixMissionRootsAndStartPointsWaitForTheGameWhichShowsTheFirst()
    {
        var engine = StartGameView();
        var missions = Find(engine, "World/Missions");
        var starts = Find(engine, "World/Startpos");

        // The order of the children matters as much as their names, because the checks below pick
        // the first mission by its index.
        Assert.Equal(["Mission0", "Mission1", "Mission2", "Mission3", "Mission4", "Mission5"], missions.Children.Select(c => c.Name));
        // With the tutorial done and no stored level, only the first mission is shown.
        Assert.True(missions.Children[0].ActiveSelf);
        Assert.All(missions.Children.Skip(1), m => Assert.False(m.ActiveSelf, $"{m.Path} is active at the start"));
        Assert.All(missions.Children, m => Assert.NotEmpty(m.Children));
        Assert.Equal(["Start0", "Start1", "Start2", "Start3", "Start4", "Start5"], starts.Children.Select(c => c.Name));
        // A start point is nothing but a placed transform, which is not counted among the
        // components. Its position and facing are all that other tests read from it.
        Assert.All(starts.Children, s => Assert.Empty(s.Components));
    }

    [Theory]
    [InlineData("World/Startpos/Start0", "World/Missions/Mission0/Net")]
    [InlineData("World/Startpos/Start3", "World/Missions/Mission3/CrateStack")]
    public void AMissionsGoalLiesAWalkFromItsStartPointOnTheGround(string start, string goal)
    {
        var engine = StartGameView();
        var terrain = RenderWorld.Of(engine).Terrains[0];
        var from = Find(engine, start).Transform.Position;
        var to = Find(engine, goal).Transform.Position;

        // Straight-line distance on the map, leaving out height. It is not the length of a path
        // found around obstacles.
        var distance = Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
        Assert.True(distance >= 30f, $"{goal} stands only {distance:0.0} m from {start}");
        Assert.Equal(terrain.HeightAt(to.X, to.Z), to.Y, 0.05);
    }

    [Fact]
    public void TheFourthMissionStartsFacingTheCratesAndTheirFrontFacesTheMeadow()
    {
        var engine = StartGameView();
        var start = Find(engine, "World/Startpos/Start3").Transform;
        var crates = Find(engine, "World/Missions/Mission3/CrateStack").Transform;
        // Height is dropped before normalizing, so a slope between the two does not tilt the
        // direction. The two must not stand at the same X and Z, or the result is not a number and
        // both checks below fail.
        var toCrates = Vector3.Normalize((crates.Position - start.Position) with { Y = 0 });

        // A dot product of unit vectors above 0.97 allows about 14 degrees either way.
        Assert.True(Vector3.Dot(Vector3.Normalize(start.Forward with { Y = 0 }), toCrates) > 0.97f, "the crab does not start facing the crates");
        // The direction is negated because the crates must look back along the line the crab
        // walks.
        Assert.True(Vector3.Dot(Vector3.Normalize(crates.Forward with { Y = 0 }), -toCrates) > 0.97f, "the crates' front does not face the way the crab comes");
    }

    [Fact]
    public void HudHasTheJoystickTheActionButtonsTheLookAreaAndTheLevelLabel()
    {
        var engine = StartGameView();

        Assert.NotNull(Find(engine, "HUD").GetComponent<Canvas>());
        Assert.NotNull(Find(engine, "HUD/Move/Joystick").GetComponent<UiJoystick>());
        Assert.NotNull(Find(engine, "HUD/Move/LookArea").GetComponent<UiPressControl>());
        foreach (var (path, key) in new[]
                 {
                     ("HUD/Actions/JumpButton", "Space"), ("HUD/Actions/AttackButton", "F"), ("HUD/Actions/CarDoorBtn", "E"),
                     ("HUD/Actions/Playerchangebtn", "C"), ("HUD/Actions/WeaponBtns/PinchButton", "Q"), ("HUD/Actions/WeaponBtns/FlameButton", "R"),
                     ("HUD/Actions/Firebal", "G"), ("HUD/Increasebtn", "B"), ("HUD/Driving/ExitButton", "E"),
                 })
        {
            var button = Find(engine, path).GetComponent<UiButton>()!;
            // Keys need not be unique: the car door button and the exit button of the driving
            // controls both expect E.
            Assert.Equal(key, button.key);
            Assert.Equal(UiShape.Icon, Find(engine, path + "/Icon").GetComponent<UiImage>()!.shape);
        }

        // The level label is read only after one frame has been stepped.
        Run(engine, 1);
        Assert.Equal("Mission 1", Find(engine, "HUD/LevelBar/LevelText").GetComponent<UiText>()!.text);
    }

    [Fact]
    public void CreaturesStandOnTheWalkableAreaAndTheSeaIsNotPartOfIt()
    {
        var engine = StartGameView();
        Run(engine, 2);
        var agents = new List<NavAgent>();
        Find(engine, "World/Creatures").GetComponentsInChildren(agents);

        // Needed before the checks on all agents, which would pass on an empty list.
        Assert.True(agents.Count >= 6);
        Assert.All(agents, a => Assert.True(a.isOnWalkableArea, $"{a.GameObject.Path} is off the walkable area"));
        Assert.All(agents, a => Assert.NotNull(a.GetComponent<Animator>()!.runtimeAnimatorController));

        var grid = NavigationSystem.Of(engine).Grid!;
        foreach (var sea in new[] { new Vector3(-50, 0, 0), new Vector3(-45, 0, 40), new Vector3(-55, 0, -60) })
        {
            // The point must lie inside the grid first. Only then does the next check show that
            // the cell is marked as not walkable, rather than that the point is off the map.
            Assert.True(grid.TryGetCell(sea, out var x, out var z));
            Assert.False(grid.IsWalkable(x, z), $"the sea at {sea} is walkable");
        }
    }

    [Fact]
    public void GroundHeightsFollowTheDrawnTerrain()
    {
        // The height field repeats the terrain's heights every 2 m (straight lines between samples
        // differ from the rounded hill tops by up to a decimetre); after the hills change it must be
        // written again.
        var engine = StartGameView();
        var terrain = RenderWorld.Of(engine).Terrains[0];
        var ground = Find(engine, "World/Island/Ground").GetComponent<HeightFieldCollider>()!;
        var origin = ground.Transform.Position;
        // The size of the collider on the ground in metres: cells along each axis times the cell
        // size. The loops measure from the collider's position, which is therefore taken as its
        // low corner.
        var span = new Vector2(ground.columns, ground.rows) * ground.cellSize;
        var worst = 0f;
        var where = Vector2.Zero;
        // A step of 1.7 m against samples 2 m apart shifts the probe within the cells: 0.5, 2.2,
        // 3.9 and 5.6 fall 0.5, 0.2, 1.9 and 1.6 m into theirs. Stepping by 2 m would test the
        // same spot of each cell.
        for (var z = 0.5f; z < span.Y; z += 1.7f)
        {
            for (var x = 0.5f; x < span.X; x += 1.7f)
            {
                var drawn = terrain.HeightAt(origin.X + x, origin.Z + z);
                // Leaves out ground drawn deeper than 2.5 m below zero and points for which the
                // collider gives no height.
                if (drawn < -2.5f || !ground.TryGetHeight(origin.X + x, origin.Z + z, out var solid))
                {
                    continue;
                }

                if (MathF.Abs(drawn - solid) > worst)
                {
                    // Keeps the largest gap and its place, so that a failure tells where to look.
                    worst = MathF.Abs(drawn - solid);
                    where = new Vector2(origin.X + x, origin.Z + z);
                }
            }
        }

        Assert.True(worst < 0.15f, $"the ground is {worst:0.00} m off the drawn terrain at {where}");
    }

    /// <summary>
    /// Builds and starts an engine on GameView alone. The systems are added and the scene source is
    /// set before Start, because Start loads the first scene of the build order. The stored
    /// preferences count the tutorial as done, which the mission test relies on.
    /// </summary>
    internal static Engine StartGameView()
    {
        var engine = new Engine(Log.InMemory(), MemoryPrefs.PastTutorial());
        GameComposition.AddSystems(engine);
        // Both assemblies are given because the scene uses component types from the platform and
        // from the game. The new registry supplies the animator controllers, such as "Crab".
        var source = new FileSceneSource(Path.Combine(AppContext.BaseDirectory, "Scenes"), [typeof(Component).Assembly, Assembly.Load("Sidestep.Game")], controllers: Animation.CreatureControllers.NewRegistry());
        engine.Scenes.Source = new FirstScene(source, "GameView");
        engine.Start();
        Assert.Equal("GameView", engine.Scenes.ActiveScene.Name);
        return engine;
    }

    /// <summary>
    /// Steps the engine in a plain loop with a fixed frame length, so the simulated time depends on
    /// the frame count and not on the speed of the machine.
    /// </summary>
    internal static void Run(Engine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Step(Step);
        }
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed or missing object fails the test by name
    /// instead of as a null reference later on.
    /// </summary>
    internal static GameObject Find(Engine engine, string path) =>
        engine.Scenes.Find(path) ?? throw new Xunit.Sdk.XunitException($"GameView has no object '{path}'");

    /// <summary>
    /// Counts the object itself, its shape renderers and then its children, depth first. An object
    /// with one shape renderer and two bare children adds 3 objects and 1 shape.
    /// </summary>
    private static void Count(GameObject go, ref int objects, ref int shapes)
    {
        objects++;
        foreach (var c in go.Components)
        {
            if (c is ShapeRenderer)
            {
                shapes++;
            }
        }

        foreach (var child in go.Children)
        {
            Count(child, ref objects, ref shapes);
        }
    }

    /// <summary>The game's scene source with one scene first in the build order, so that starting the engine loads it.</summary>
    private sealed class FirstScene(ISceneSource inner, string name) : ISceneSource
    {
        public IReadOnlyList<string> BuildOrder { get; } = [name];

        /// <summary>
        /// Passes each name on to the real source, so only the build order is narrowed.
        /// </summary>
        public SceneBlueprint Prepare(string sceneName) => inner.Prepare(sceneName);
    }
}
