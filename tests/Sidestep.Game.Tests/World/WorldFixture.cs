using System.Numerics;
using Sidestep.Game.Scripts;
using Sidestep.Game.Tests.Menus;
using Sidestep.Platform.Core;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.World;

/// <summary>
/// A small open-world scene built in code: a level controller with every list it indexes (each
/// entry an empty object, hidden), the player's creature (tag "Animal") and a stranger (another
/// tag), both moved by kinematic bodies so that they meet trigger volumes, and whatever the test
/// adds. The run is composed as the app composes it; the stored tutorial flags are set so the
/// controller starts the level set-up of <c>level</c>.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    /// <summary>Far from everything the tests place near the origin.</summary>
    public static readonly Vector3 Away = new(60f, 0f, 60f);

    private WorldFixture(MenuRig rig) => Rig = rig;

    public MenuRig Rig { get; }

    public Engine Engine => Rig.Engine;

    public MemoryPrefs Prefs => Rig.Prefs;

    public Scene Scene => Engine.Scenes.ActiveScene;

    public OpenWorldController Can { get; private set; } = null!;

    /// <summary>The player's creature, tag "Animal".</summary>
    public GameObject Player { get; private set; } = null!;

    /// <summary>Any other moving object, tagged "Untagged" unless a test retags it.</summary>
    public GameObject Stranger { get; private set; } = null!;

    /// <summary>
    /// Opens the fixture at <paramref name="level"/>: <paramref name="build"/> adds the test's own
    /// objects while the scene is built, before anything of it is created.
    /// </summary>
    public static WorldFixture Open(Action<WorldFixture, Scene>? build = null, int level = 1, Action<MemoryPrefs>? prefs = null)
    {
        var store = MemoryPrefs.LaterLaunch();
        foreach (var key in new[] { "CrabCutScene", "OneTut", "TwoTut", "ThreeTut", "FourTut" })
        {
            store.SetInt(key, 1);
        }

        store.SetInt("level", level);
        prefs?.Invoke(store);
        // The rig composes the run as the app does: fresh shared fields, the systems, the seeded random source.
        var rig = new MenuRig(prefs: store);
        var fixture = new WorldFixture(rig);
        rig.Scenes["Splash"] = scene =>
        {
            fixture.BuildController(scene);
            fixture.Player = fixture.Mover(scene, "Player", "Animal");
            fixture.Stranger = fixture.Mover(scene, "Stranger", GameObject.Untagged);
            build?.Invoke(fixture, scene);
        };
        rig.Start();
        rig.Frame();
        return fixture;
    }

    /// <summary>An object with a trigger volume (a box of side 2) at <paramref name="position"/> carrying <typeparamref name="T"/>.</summary>
    public static T Trigger<T>(Scene scene, string name, Vector3 position)
        where T : Behaviour, new()
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f);
        return go.AddComponent<T>();
    }

    /// <summary>A hidden object, for the things behaviours show and hide.</summary>
    public static GameObject Hidden(Scene scene, string name, GameObject? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        go.SetActive(false);
        return go;
    }

    /// <summary>Puts <paramref name="who"/> at <paramref name="position"/> and runs a frame, so the trigger pass sees it there.</summary>
    public void MoveTo(GameObject who, Vector3 position)
    {
        who.Transform.Position = position;
        Rig.Frame();
    }

    /// <summary>Walks the player into the volume at <paramref name="position"/> and out again.</summary>
    public void Visit(Vector3 position)
    {
        MoveTo(Player, position);
        MoveTo(Player, Away);
    }

    public void Frames(int count) => Rig.Frames(count);

    /// <summary>Runs frames for <paramref name="seconds"/> of real (and, at time scale 1, game) time.</summary>
    public void Run(double seconds) => Rig.Run(seconds);

    public void Dispose() => Rig.Dispose();

    private static List<GameObject> List(Scene scene, GameObject parent, string name, int count)
    {
        var list = new List<GameObject>(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(Hidden(scene, name + i, parent));
        }

        return list;
    }

    private GameObject Mover(Scene scene, string name, string tag)
    {
        var go = scene.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = Away;
        go.AddComponent<Rigidbody>().isKinematic = true;
        go.AddComponent<SphereCollider>().radius = 0.4f;
        return go;
    }

    private void BuildController(Scene scene)
    {
        var root = scene.CreateObject("Level");
        var can = root.AddComponent<OpenWorldController>();
        can.CarDoorBtn = Hidden(scene, "CarDoorBtn", root);
        can.CarDoorBtnAdicon = Hidden(scene, "CarDoorBtnAdicon", root);
        can.Playerchangebtn = Hidden(scene, "Playerchangebtn", root);
        can.PlayerchangebtnAdicon = Hidden(scene, "PlayerchangebtnAdicon", root);
        can.UI = scene.CreateObject("UI", root);
        can.Loading = Hidden(scene, "Loading", root);
        can.Confetti = Hidden(scene, "Confetti", root);
        can.Complete = Hidden(scene, "Complete", root);
        can.Fail = Hidden(scene, "Fail", root);
        can.CounttheEnemy = Hidden(scene, "CounttheEnemy", root);
        can.missioncomt = Hidden(scene, "missioncomt", root);
        can.CarControl = List(scene, root, "CarControl", 2);
        can.MainControl = List(scene, root, "MainControl", 2);
        can.TutorialControl = List(scene, root, "TutorialControl", 4);
        can.mainplayer = List(scene, root, "mainplayer", 2);
        can.mainplayer[0].SetActive(true);
        can.player1 = List(scene, root, "player1-", 2);
        can.player2 = List(scene, root, "player2-", 2);
        can.CutScene = List(scene, root, "CutScene", 1);
        can.Tutorial = List(scene, root, "Tutorial", 15);
        can.LevelTutorial = List(scene, root, "LevelTutorial", 6);
        can.Missions = List(scene, root, "Missions", 6);
        can.Startpos = List(scene, root, "Startpos", 6);
        can.Comptext = List(scene, root, "Comptext", 6);
        can.CharacterSides = List(scene, root, "CharacterSides", 2);
        can.Sides = List(scene, root, "Sides", 2);
        can.Playerparticles = List(scene, root, "Playerparticles", 2);
        can.EnemyCounting = scene.CreateObject("EnemyCounting", root).AddComponent<UiText>();
        can.timerText = scene.CreateObject("timerText", root).AddComponent<UiText>();
        can.WeaponBtns = Hidden(scene, "WeaponBtns", root);
        can.Firebal = Hidden(scene, "Firebal", root);
        can.Increasebtn = Hidden(scene, "Increasebtn", root);
        Can = can;
    }
}
