/*
 * Checks how the engine's scene manager switches scenes: when a requested load takes effect, which
 * objects outlive it, and what a refused load leaves behind. The tests build a TestWorld from
 * lambdas that fill the Splash, MainView and GameView scenes, drive it by frames, then read the
 * manager's state and the callbacks written to the shared Recorder. Taking the recorder's events
 * also empties it, so where a test calls Take decides which callbacks its next assertion sees.
 * Load only stores a request, so a test must finish a frame before it can expect the new scene.
 */
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Update and EndFrame are called separately here so that the state between them can be
    /// checked. The request made in the old object's update must still be pending then, with Splash
    /// active through the late updates as well.
    /// </summary>
    [Fact]
    public void ALoadAskedForDuringTheFrameHappensAtItsEnd()
    {
        string? sceneSeenLate = null;
        var world = TestWorld.Started(
            s =>
            {
                var p = s.Add("Old").CallProbe(updates: false);
                p.onUpdate = x => x.Engine.Scenes.Load("MainView");
                p.onLateUpdate = x => sceneSeenLate = x.Engine.Scenes.ActiveScene.Name;
            },
            mainView: s => s.Add("New").CallProbe(updates: false));
        // Drops the Create and Enable events from start-up, so the list checked after the load
        // begins with Old.Start, which waits for the first update.
        world.Recorder.Take();
        var loaded = new List<string>();
        world.Engine.Scenes.SceneLoaded += scene => loaded.Add(scene.Name);

        world.Engine.Update(TestWorld.FrameTime);
        Assert.Equal("MainView", world.Engine.Scenes.PendingLoad);
        Assert.Equal("Splash", world.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("Splash", sceneSeenLate);
        world.Engine.EndFrame();

        // The order is the contract: the old object is disabled and destroyed before the new one
        // is created. New.Start is missing because the swap comes after this frame's updates; it
        // shows up one frame later.
        Assert.Equal(["Old.Start", "Old.Disable", "Old.Destroy", "New.Create", "New.Enable"], world.Recorder.Take());
        Assert.Equal("MainView", world.Engine.Scenes.ActiveScene.Name);
        Assert.Null(world.Engine.Scenes.PendingLoad);
        Assert.Equal(["MainView"], loaded);
        Assert.True(world.Log.Contains("Scene loaded: MainView"));
        Assert.Null(world.Engine.Scenes.Find("Old"));

        world.Frames(1);
        Assert.Equal(["New.Start"], world.Recorder.Take());
    }

    /// <summary>
    /// Each row gives the way to ask, the build index and the scene name. Index 0 is the scene that
    /// is already active, so those two rows cover a reload.
    /// </summary>
    public static TheoryData<string, int, string> Loads => new()
    {
        { "by name", 1, "MainView" },
        { "by name", 2, "GameView" },
        { "by name", 0, "Splash" },
        { "by index", 1, "MainView" },
        { "by index", 2, "GameView" },
        { "by index", 0, "Splash" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void AScenesLoadsByNameOrBuildIndexAndReportsBoth(string how, int index, string name)
    {
        var world = TestWorld.Started(
            s => s.Add("InSplash"),
            mainView: s => s.Add("InMainView"),
            gameView: s => s.Add("InGameView"));
        Assert.Equal("Splash", world.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(0, world.Engine.Scenes.ActiveScene.BuildIndex);

        // The string picks the overload of Load, so both kinds of request go through the same
        // assertions below.
        if (how == "by name")
        {
            world.Engine.Scenes.Load(name);
        }
        else
        {
            world.Engine.Scenes.Load(index);
        }

        world.Frames(1);
        var active = world.Engine.Scenes.ActiveScene;
        Assert.Equal(name, active.Name);
        Assert.Equal(index, active.BuildIndex);
        Assert.Equal(index, world.Engine.Scenes.IndexOf(name));
        var root = Assert.Single(active.Roots);
        Assert.Equal("In" + name, root.Name);
        Assert.True(root.ActiveInHierarchy);
        // Splash is prepared once at start and again when it is reloaded, which makes 2; the other
        // scenes are prepared only for the requested load, which makes 1.
        Assert.Equal(index == 0 ? 2 : 1, world.Source.Prepared[name]);
    }

    /// <summary>
    /// The parameter is an object so that names and indexes can share one test. "mainview" shows
    /// that names match by case, and 3 and -1 lie just outside the valid indexes 0 to 2.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "Scene 'Nowhere' couldn't be loaded because it is not in the build order.")]
    [InlineData("mainview", "Scene 'mainview' couldn't be loaded because it is not in the build order.")]
    [InlineData(3, "Scene with build index 3 couldn't be loaded because it is not in the build order.")]
    [InlineData(-1, "Scene with build index -1 couldn't be loaded because it is not in the build order.")]
    public void ALoadOfASceneOutsideTheBuildOrderIsLoggedAndIgnored(object scene, string error)
    {
        var world = TestWorld.Started(s => s.Add("Stay").CallProbe(updates: false));
        if (scene is string name)
        {
            world.Engine.Scenes.Load(name);
        }
        else
        {
            world.Engine.Scenes.Load((int)scene);
        }

        // Two frames give a wrongly queued load time to happen, and would also show an error that
        // is logged again in the next frame.
        world.Frames(2);
        Assert.Equal([error], world.Errors);
        Assert.Equal("Splash", world.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(world.Engine.Scenes.Find("Stay"));
    }

    /// <summary>
    /// A second request replaces the first, even when one is by name and the other by index.
    /// GameView must not be prepared at all, so content is fetched when the load happens and not
    /// when it is asked for.
    /// </summary>
    [Fact]
    public void TheLastLoadAskedForInAFrameIsTheOneThatHappens()
    {
        var world = TestWorld.Started(_ => { });
        world.Engine.Scenes.Load("GameView");
        world.Engine.Scenes.Load(1);
        world.Frames(1);
        Assert.Equal("MainView", world.Engine.Scenes.ActiveScene.Name);
        Assert.False(world.Source.Prepared.ContainsKey("GameView"));
    }

    [Fact]
    public void ALoadDestroysEverythingButPersistentObjectsWhichKeepTheirSequencesAndCalls()
    {
        Actor? keeper = null;
        Actor? local = null;
        var world = TestWorld.Started(
            s =>
            {
                var root = s.Add("Keeper");
                keeper = s.Add("Inner", root).AddComponent<Actor>();
                keeper.recordUpdates = false;
                local = s.Add("Local").AddComponent<Actor>();
                local.recordUpdates = false;
            },
            mainView: s => s.Add("Menu"));
        // Persists the child Inner, not its root. The lookup of "Keeper/Inner" at the end
        // therefore also shows that the parent came along.
        world.Engine.Scenes.Persist(keeper!.GameObject);
        Assert.Same(world.Engine.Scenes.PersistentScene, keeper.GameObject.Scene);
        world.Frames(1);

        // The wait begins in frame 1 and the load happens at the end of frame 2, so the 0.505
        // seconds run across the load. The result in frame 32 is 31 frames after the start, which
        // would come out later if the load restarted the wait.
        var longWait = keeper.StartSequence(keeper.After(Wait.Seconds(0.505), "long"))!;
        var everyFrame = keeper.StartSequence(keeper.Repeat(Wait.NextFrame, 1000, "tick"))!;
        keeper.ScheduleCall(nameof(Actor.Ping), 0.5f);
        keeper.ScheduleRepeating("Secret", 0.05f, 0.05f);
        var localSequence = local!.StartSequence(local.Repeat(Wait.NextFrame, 1000, "localTick"))!;
        // The first call is due after 0.05 seconds, about three frames, but the load comes one
        // frame later. A ping count of 0 at the end therefore means that the load dropped the
        // scheduled call.
        local.ScheduleRepeating(nameof(Actor.Ping), 0.05f, 0.05f);
        world.Recorder.Take();

        world.Engine.Scenes.Load("MainView");
        world.Frames(1);
        var atLoad = world.Recorder.Take();
        Assert.Contains("Local.Destroy", atLoad);
        Assert.DoesNotContain("Inner.Destroy", atLoad);
        Assert.DoesNotContain("Inner.Disable", atLoad);
        Assert.False(localSequence.IsRunning);
        Assert.True(local.IsDestroyed);

        world.Frames(40);
        Assert.False(longWait.IsRunning);
        Assert.True(everyFrame.IsRunning);
        Assert.Equal(1, keeper.pings);
        // A lower bound is enough: 41 frames have room for more than ten calls 0.05 seconds apart,
        // and the exact number would tie the test to rounding.
        Assert.True(keeper.secrets >= 10);
        Assert.Equal(0, local.pings);
        var later = world.Recorder.Take();
        Assert.Contains("Inner.long@32", later);
        Assert.DoesNotContain(later, e => e.StartsWith("Local.", StringComparison.Ordinal));

        Assert.Same(keeper.GameObject, world.Engine.Scenes.Find("Keeper/Inner"));
        Assert.NotNull(world.Engine.Scenes.Find("Menu"));
        Assert.Equal(["Menu"], world.Engine.Scenes.ActiveScene.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// Loads MainView, GameView and MainView again, while the persisted object lives on.
    /// </summary>
    [Fact]
    public void APersistentObjectSurvivesSeveralLoadsAndItsBehaviourKeepsRunning()
    {
        CallProbe? keeper = null;
        var world = TestWorld.Started(s => keeper = s.Add("Keeper").CallProbe(updates: false), mainView: s => s.Add("Menu").CallProbe(updates: false));
        world.Engine.Scenes.Persist(keeper!.GameObject);
        world.Frames(1);
        for (var i = 0; i < 3; i++)
        {
            world.Engine.Scenes.Load(i % 2 == 0 ? "MainView" : "GameView");
            world.Frames(2);
        }

        // One frame before the loop plus two for each of its three loads makes 7 updates. The
        // probe counts them although updates: false keeps them out of the recorder.
        Assert.Equal(7, keeper.updates);
        Assert.Equal(["Keeper.Create", "Keeper.Enable", "Keeper.Start"], world.Recorder.Events.Where(e => e.StartsWith("Keeper.", StringComparison.Ordinal)));
        Assert.Equal("MainView", world.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Asks to persist only the child, then finds it by its full path after the load, so the root
    /// has moved with it and the hierarchy is intact.
    /// </summary>
    [Fact]
    public void PersistingAChildPersistsItsWholeRoot()
    {
        GameObject? child = null;
        var world = TestWorld.Started(s => child = s.Add("C", s.Add("Root")));
        world.Engine.Scenes.Persist(child!);
        world.Engine.Scenes.Load("MainView");
        world.Frames(1);
        Assert.Same(child, world.Engine.Scenes.Find("Root/C"));
        Assert.Same(world.Engine.Scenes.PersistentScene, child!.Scene);
    }

    /// <summary>
    /// The destroy callback creates an object while Splash is being torn down. It must not end up
    /// in MainView or receive an update in the following frames.
    /// </summary>
    [Fact]
    public void ObjectsCreatedWhileTheOldSceneIsTornDownDoNotOutliveIt()
    {
        var world = TestWorld.Started(
            s => s.Add("Spawner").CallProbe(updates: false).onDestroy = p => p.Engine.CreateObject("Spawned").CallProbe(),
            mainView: s => s.Add("Menu"));
        world.Engine.Scenes.Load("MainView");
        world.Frames(3);

        Assert.Null(world.Engine.Scenes.Find("Spawned"));
        Assert.Equal(["Menu"], world.Engine.Scenes.ActiveScene.Roots.Select(r => r.Name));
        Assert.DoesNotContain("Spawned.Update", world.Recorder.Events);
    }

    /// <summary>
    /// Loading the active scene is a real load, not a no-op: the old object is destroyed and a
    /// different one is built under the same name.
    /// </summary>
    [Fact]
    public void ReloadingTheActiveSceneBuildsItAfresh()
    {
        var world = TestWorld.Started(s => s.Add("P").CallProbe(updates: false));
        var first = world.Find("P");
        world.Frames(1);
        world.Engine.Scenes.Load(world.Engine.Scenes.ActiveScene.BuildIndex);
        // The first frame ends with the reload and the second gives the new object its Start,
        // which completes the second half of the event list.
        world.Frames(2);

        var second = world.Find("P");
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(
            ["P.Create", "P.Enable", "P.Start", "P.Disable", "P.Destroy", "P.Create", "P.Enable", "P.Start"],
            world.Recorder.Events);
    }

    /// <summary>
    /// The new scene's content has to be checked before the old scene is touched, so that a failure
    /// leaves the player's current scene running.
    /// </summary>
    [Fact]
    public void BadSceneContentIsRefusedBeforeTheCurrentSceneIsTornDown()
    {
        var source = new CodeSceneSource().Add("Splash", s => s.Add("Stay").CallProbe(updates: false));
        source.AddBroken("MainView", "MainView.scene: object 'Menu': unknown component 'Nope'");
        var world = new TestWorld(source);
        world.Engine.Start();
        world.Engine.Scenes.Load("MainView");
        world.Engine.Update(TestWorld.FrameTime);

        // The error surfaces from EndFrame, where the load is carried out, and not from the
        // earlier call to Load.
        var ex = Assert.Throws<SceneLoadException>(world.Engine.EndFrame);
        Assert.Equal("MainView.scene: object 'Menu': unknown component 'Nope'", ex.Message);
        Assert.Equal("Splash", world.Engine.Scenes.ActiveScene.Name);
        Assert.True(world.Find("Stay").ActiveInHierarchy);
        Assert.DoesNotContain("Stay.Destroy", world.Recorder.Events);
        world.Frames(1);
        // One update came from the explicit Update and one from the frame after the failure, so
        // the old scene carries on. That frame also passes without a second exception.
        Assert.Equal(2, world.Get<CallProbe>("Stay").updates);
    }

    [Fact]
    public void TheFirstSceneOfTheBuildOrderLoadsAtStart()
    {
        // Builds the world without starting it, so the placeholder scene "Empty" can be seen
        // before Start loads the first entry of the build order.
        var world = TestWorld.Scenes(s => s.Add("First"));
        Assert.Equal("Empty", world.Engine.Scenes.ActiveScene.Name);
        world.Engine.Start();
        Assert.Equal("Splash", world.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(["Splash", "MainView", "GameView"], world.Engine.Scenes.BuildOrder);
        Assert.True(world.Find("First").ActiveInHierarchy);
        Assert.Equal(-1, world.Engine.Scenes.PersistentScene.BuildIndex);
    }

    [Fact]
    public void ObjectsOfASceneBeingBuiltAreNotActiveUntilItHasLoaded()
    {
        // Nullable so that the assertion also fails if the building lambda did not run:
        // Assert.False rejects null.
        bool? activeWhileBuilding = null;
        var world = TestWorld.Started(s =>
        {
            var go = s.Add("P");
            go.CallProbe();
            activeWhileBuilding = go.ActiveInHierarchy;
        });
        Assert.False(activeWhileBuilding);
        Assert.Equal(["P.Create", "P.Enable"], world.Recorder.Events);
    }
}
