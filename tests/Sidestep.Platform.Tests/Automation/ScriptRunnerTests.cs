/*
 * Runs whole scripts against an engine with a small fixture scene and checks the exit status, the
 * error text and the state the game is left in. Most tests call FixtureScene.Run, which gives back
 * the engine, the scene's Recorder, the status and the error; a few build the engine and
 * HeadlessHost by hand to supply a screenshot handler, a broken scene or no script. Status 0 is a
 * normal end, 1 a failed expectation, control or time limit, and 2 something the host cannot
 * provide or load. FakeServices stands in for network, ads, events and banners.
 */
using System.Numerics;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Automation;

public class ScriptRunnerTests
{
    /// <summary>
    /// Adding not turns round a value that was found, but a failed lookup fails both ways: active
    /// and not active on Canvas/Nope give the same kind of error. An unwritten pref reads as 0, so
    /// level 0 holds, and the message for level 2 adds that the key was never written. After mark,
    /// earlier log lines no longer count, which is why the same log expectation holds in one row
    /// and fails in the next.
    /// </summary>
    public static TheoryData<string, string> Expectations => new()
    {
        // An empty message: the expectation holds.
        { "expect text Canvas/Title \"Welcome\"", "" },
        { "expect text Canvas/Title \"Hello\"", "test.txt:1: expected text Canvas/Title \"Hello\", found \"Welcome\"" },
        { "expect text text:\"play game\" \"  Play Game \"", "" },
        { "expect text World \"x\"", "test.txt:1: expected text World \"x\", but World has no text" },
        { "expect active Canvas/Play", "" },
        { "expect inactive Canvas/Play", "test.txt:1: expected inactive Canvas/Play, found active" },
        { "expect active Canvas/Hidden", "test.txt:1: expected active Canvas/Hidden, found inactive" },
        { "expect not active Canvas/Hidden", "" },
        { "expect active Canvas/Nope", "test.txt:1: expected active Canvas/Nope, but no object at 'Canvas/Nope' in the loaded scenes" },
        { "expect not active Canvas/Nope", "test.txt:1: expected not active Canvas/Nope, but no object at 'Canvas/Nope' in the loaded scenes" },
        { "expect active Keeper/Badge", "" },
        { "expect scene Menu", "" },
        { "expect scene Game", "test.txt:1: expected scene Game, found Menu" },
        { "expect not scene Menu", "test.txt:1: expected not scene Menu, found Menu" },
        { "expect timescale 1", "" },
        { "expect timescale 0.5", "test.txt:1: expected timescale 0.5, found 1" },
        { "expect field Recorder.plays 0", "" },
        { "expect field Recorder.plays 2", "test.txt:1: expected field Recorder.plays 2, found 0" },
        { "expect field Recorder.title start", "" },
        { "expect field Recorder.jumping False", "" },
        { "expect field Recorder.StaticCount 0", "" },
        { "expect field Recorder.nothing 1", "test.txt:1: expected field Recorder.nothing 1, but Recorder has no field nothing" },
        { "expect field Nobody.x 1", "test.txt:1: expected field Nobody.x 1, but no type named Nobody" },
        { "expect field Marker.target World", "test.txt:1: expected field Marker.target World, but 2 live instances of Marker, so no one target to read" },
        { "expect pref int level 0", "" },
        { "expect pref int level 2", "test.txt:1: expected pref int level 2, found 0 (the key was never written)" },
        { "expect pref text name \"\"", "" },
        { "expect log \"Scene loaded: Menu\"", "" },
        { "mark\nexpect log \"Scene loaded: Menu\"", "test.txt:2: expected log \"Scene loaded: Menu\", found no log line since the mark" },
        { "expect quit", "test.txt:1: expected quit, found the game has not asked to quit" },
        { "quit\nexpect quit", "" },
        { "expect active @Recorder", "" },
        { "expect active @Marker", "test.txt:1: expected active @Marker, but @Marker: there are 2 live instances of Marker; write @Marker#k to choose one" },
        { "expect active @Marker#2", "test.txt:1: expected active @Marker#2, but @Marker#2: there are 2 live instances of Marker, so none at #2" },
        { "expect active @Marker#1.spots[0]", "" },
        { "expect active @Marker#0.spots[2]", "test.txt:1: expected active @Marker#0.spots[2], but @Marker#0.spots[2]: Marker.spots has 2 entries, so none at [2]" },
        { "expect active @Marker#0.spots", "test.txt:1: expected active @Marker#0.spots, but @Marker#0.spots: Marker.spots is a list; write @Marker#0.spots[i]" },
        { "expect active @Nobody", "test.txt:1: expected active @Nobody, but @Nobody: no live instance of Nobody" },
        { "expect active bound:Recorder.Play", "" },
        { "expect active bound:Recorder.Nothing", "test.txt:1: expected active bound:Recorder.Nothing, but no UI control calls Recorder.Nothing" },
        { "expect inactive bound:Recorder.Hidden", "" },
        { "expect active text:\"Missing\"", "test.txt:1: expected active text:\"Missing\", but no UI control is labelled \"Missing\"" },
    };

    public static TheoryData<string, int, string> ControlFailures => new()
    {
        { "press Canvas/Hidden", 1, "test.txt:2: cannot press Canvas/Hidden: it is not active in the hierarchy" },
        { "press Canvas/Locked", 1, "test.txt:2: cannot press Canvas/Locked: it is not interactable" },
        { "press bound:Recorder.Locked", 1, "test.txt:2: cannot press bound:Recorder.Locked (Canvas/Locked): it is not interactable" },
        { "hold Canvas/Hidden 1", 1, "test.txt:2: cannot hold Canvas/Hidden: it is not active in the hierarchy" },
        { "down Canvas/Locked", 1, "test.txt:2: cannot press down Canvas/Locked: it is not interactable" },
        { "up Canvas/Jump", 1, "test.txt:2: cannot release Canvas/Jump: it is not held down" },
        { "press World", 1, "test.txt:2: cannot press World: World has no UI control" },
        { "press Canvas/Volume", 1, "test.txt:2: cannot press Canvas/Volume: it is a slider; use slide" },
        { "slide Canvas/Play 0.5", 1, "test.txt:2: cannot slide Canvas/Play: it is a UiButton, not a slider" },
        { "press Nowhere/Button", 1, "test.txt:2: cannot press Nowhere/Button: no object at 'Nowhere/Button' in the loaded scenes" },
        { "move Nowhere 1 2 3", 1, "test.txt:2: cannot move Nowhere: no object at 'Nowhere' in the loaded scenes" },
        { "net offline", 2, "test.txt:2: 'net' is not available yet" },
        { "ad close", 2, "test.txt:2: 'ad' is not available yet" },
        { "expect banner 1 shown", 2, "test.txt:2: the 'banner' expectation is not available yet" },
        { "until event game_start", 2, "test.txt:2: the 'event' expectation is not available yet" },
        { "screenshot menu.png", 2, "test.txt:2: screenshot needs the window host" },
    };

    [Theory]
    [MemberData(nameof(Expectations))]
    public void ExpectationsHoldOrSayWhatWasFound(string script, string message)
    {
        var run = FixtureScene.Run(script);
        Assert.Equal(message, run.Error);
        // Every failing row must end with status 1, including those where the object, type or
        // field does not exist.
        Assert.Equal(message.Length == 0 ? 0 : 1, run.Status);
    }

    [Theory]
    [InlineData("press Canvas/Play", "press Canvas/Play")]
    [InlineData("press bound:Recorder.Play", "press bound:Recorder.Play (Canvas/Play)")]
    [InlineData("down Canvas/Jump", "press down Canvas/Jump")]
    [InlineData("hold Canvas/Jump 0.5", "hold Canvas/Jump")]
    [InlineData("slide Canvas/Volume 0.3", "slide Canvas/Volume")]
    [InlineData("press Canvas/Terms", "press Canvas/Terms")]
    public void A_control_under_a_modal_panel_cannot_be_reached_and_the_panel_is_named(string line, string what)
    {
        var run = FixtureScene.Run("expect scene Menu\npress Canvas/Open\nexpect active Dialog\n" + line + "\nexpect scene Nowhere");
        Assert.Equal(1, run.Status);
        // Only the last line of the error output is compared, so anything printed before it does
        // not matter. For a bound: target, the message also gives the path of the control it was
        // resolved to.
        Assert.Equal($"test.txt:4: cannot {what}: it is covered by the modal panel 'Dialog/Dimmer'", run.Error.Split('\n')[^1]);
        // The refusal must come before any handler runs, so neither a play nor a volume change may
        // have been recorded.
        Assert.Equal(0, run.Recorder.plays);
        Assert.Equal(0f, run.Recorder.volume);
    }

    [Fact]
    public void The_modal_panel_itself_is_reachable_and_under_modal_says_a_check_reaches_below_it_on_purpose()
    {
        // Canvas/Play is pressed twice: once below the open dialog, allowed by under-modal, and
        // once plainly after the dialog is closed. Both must reach the handler, hence 2 plays.
        var run = FixtureScene.Run("press Canvas/Open\npress Canvas/Play under-modal\npress Dialog/Close\nexpect inactive Dialog\npress Canvas/Play");
        Assert.Equal(0, run.Status);
        Assert.Equal(2, run.Recorder.plays);
    }

    [Theory]
    [MemberData(nameof(ControlFailures))]
    public void ControlsAPersonCouldNotUseFailTheScript(string line, int status, string message)
    {
        var run = FixtureScene.Run("expect scene Menu\n" + line + "\nexpect scene Nowhere");
        Assert.Equal(status, run.Status);
        Assert.StartsWith(message, run.Error);
        Assert.Equal(0, run.Recorder.plays);
    }

    [Theory]
    [InlineData("press Canvas/Play")]
    [InlineData("press bound:Recorder.Play")]
    [InlineData("press text:\"PLAY GAME\"")]
    [InlineData("key Enter")]
    [InlineData("hold Canvas/Play 0.1")]
    [InlineData("down Canvas/Play\nup Canvas/Play")]
    public void EveryWayOfTappingAButtonRunsItsHandlerOnce(string script)
    {
        // The count is read on the line right after the tap, so the handler must have run by the
        // time the next command is checked. Reading it again after the run shows that the tap was
        // not counted twice, for example once on down and once on up.
        var run = FixtureScene.Run(script + "\nexpect field Recorder.plays 1\nexpect log \"Play pressed\"");
        Assert.Equal("", run.Error);
        Assert.Equal(0, run.Status);
        Assert.Equal(1, run.Recorder.plays);
    }

    [Fact]
    public void PressTapsAnObjectThatTakesTapsOnItsFirstLink()
    {
        // A single press must add one to both counters: the tap on the object and the tap on its
        // link.
        var run = FixtureScene.Run("press Canvas/Terms\nexpect field TapCounter.linkTaps 1\nexpect field TapCounter.taps 1");
        Assert.Equal("", run.Error);
    }

    [Fact]
    public void AHiddenControlsKeyDoesNothing()
    {
        // Two frames pass before the check, so a handler that ran late would still be noticed.
        var run = FixtureScene.Run("key H\nframes 2\nexpect field Recorder.plays 0");
        Assert.Equal(0, run.Status);
        Assert.Equal(0, run.Recorder.plays);
    }

    [Fact]
    public void KeysPressAndReleaseTheirControlAndReachBehaviours()
    {
        // No frame is asked for between key Space down and the check of jumping, so the control
        // must follow the key at once, and likewise on release. The final key Space is a full tap,
        // which makes spaceDowns 2 together with the first press.
        var run = FixtureScene.Run("""
            key Space down
            expect field Recorder.jumping True
            frames 3
            key Space up
            expect field Recorder.jumping False
            key Space
            frames 2
            expect field Recorder.spaceDowns 2
            """);
        Assert.Equal("", run.Error);
        Assert.Equal(0, run.Status);

        // Held for three frames, then a tap: behaviours see the tap's key held through one frame.
        Assert.Equal(4, run.Recorder.spaceHeldFrames);
    }

    [Fact]
    public void MovementKeysSetTheMoveAxis()
    {
        var run = FixtureScene.Run("key W down\nkey D down");
        Assert.Equal(0, run.Status);
        // Two keys at once give a diagonal of length 1, about (0.71, 0.71), so moving diagonally
        // is no faster than moving straight.
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)), run.Engine.Input.MoveAxis);

        // Releasing W and D must take their share out of the axis again; otherwise the result
        // would not be exactly (-1, 0) once Left is down.
        run = FixtureScene.Run("key W down\nkey D down\nkey W up\nkey D up\nkey Left down");
        Assert.Equal(new Vector2(-1, 0), run.Engine.Input.MoveAxis);
    }

    [Fact]
    public void HoldKeepsTheControlDownForItsRealTime()
    {
        // Game time is stopped, so a hold measured in game time would never end.
        var run = FixtureScene.Run("hold Canvas/Jump 0.5\nexpect field Recorder.jumping False", before: e => e.Time.TimeScale = 0);
        Assert.Equal(0, run.Status);
        var held = run.Recorder.upAt - run.Recorder.downAt;
        // The release can only happen on a frame, so the hold may last up to one frame of 1/60 s
        // longer than asked, but not shorter. The 1e-6 allows for rounding.
        Assert.InRange(held, 0.5 - 1e-6, 0.5 + (1.0 / 60) + 1e-6);

        // Here down and up are separate commands, and the control must stay held through the
        // frames between them.
        run = FixtureScene.Run("down Canvas/Jump\nframes 2\nexpect field Recorder.jumping True\nup Canvas/Jump\nexpect field Recorder.jumping False");
        Assert.Equal("", run.Error);
    }

    [Fact]
    public void WaitCountsRealTimeWhateverTheTimeScale()
    {
        var run = FixtureScene.Run("wait 1\nexpect timescale 0", before: e => e.Time.TimeScale = 0);
        Assert.Equal(0, run.Status);
        // One second is 60 frames of 1/60 s. Game time stays 0 because the scale is 0, while real
        // time reaches 1 apart from the rounding of the added steps.
        Assert.Equal(60, run.Engine.Time.FrameCount);
        Assert.Equal(0, run.Engine.Time.GameTime);
        Assert.InRange(run.Engine.Time.RealTime, 1 - 1e-9, 1 + 1e-9);
    }

    [Fact]
    public void FramesRunExactlyThatMany()
    {
        var run = FixtureScene.Run("frames 5\nframes 0\nframes 2");
        Assert.Equal(0, run.Status);
        // 5 + 0 + 2 gives 7: frames 0 runs none, and neither starting nor ending the script adds a
        // frame of its own.
        Assert.Equal(7, run.Engine.Time.FrameCount);
    }

    [Fact]
    public void UntilWaitsForASceneLoadAndAnObjectThatAppears()
    {
        // The title is checked as inactive first, so the second until really has something to wait
        // for. Keeper/Badge, also found while Menu is loaded, must still be there after the change
        // to Game.
        var run = FixtureScene.Run("""
            press Canvas/Start
            until scene Game within 1
            expect inactive Canvas/Title
            until active Canvas/Title within 2
            expect text Canvas/Title "Go!"
            expect active Keeper/Badge
            """);
        Assert.Equal("", run.Error);
        Assert.Equal(0, run.Status);

        // The title shows after 0.5 s of game time: the until ended on that frame, not at its limit.
        Assert.InRange(run.Engine.Time.RealTime, 0.5, 0.6);
    }

    /// <summary>
    /// The first limit of 0.25 s is shorter than the 0.5 s the title needs. In the second row the
    /// object does not exist; until keeps waiting for it, as it may still appear, and reports the
    /// failed lookup only at its limit.
    /// </summary>
    [Theory]
    [InlineData("press Canvas/Start\nuntil scene Game within 1\nuntil active Canvas/Title within 0.25", "test.txt:3: expected active Canvas/Title within 0.25 s, found inactive")]
    [InlineData("until active Canvas/Later within 0.1", "test.txt:1: expected active Canvas/Later within 0.1 s, but no object at 'Canvas/Later' in the loaded scenes")]
    [InlineData("until not scene Menu within 0.1", "test.txt:1: expected not scene Menu within 0.1 s, found Menu")]
    public void UntilFailsAtItsLimitWithWhatItLastFound(string script, string message)
    {
        var run = FixtureScene.Run(script);
        Assert.Equal(1, run.Status);
        Assert.Equal(message, run.Error);
    }

    [Fact]
    public void UntilsLimitIsRealTimeSoAStoppedGameTimesOut()
    {
        // With the time scale at 0 the scene still loads, but the title, which waits for game
        // time, never shows.
        var run = FixtureScene.Run("press Canvas/Start\nuntil scene Game\nuntil active Canvas/Title within 1", before: e => e.Time.TimeScale = 0);
        Assert.Equal(1, run.Status);
        Assert.Contains("within 1 s, found inactive", run.Error);
        // The limit counts from the start of the last until, so the few frames spent on loading
        // the scene come on top of the 1 s.
        Assert.InRange(run.Engine.Time.RealTime, 1, 1 + (3.0 / 60));
    }

    [Fact]
    public void SlideMovesTheSliderAndCallsItsHandler()
    {
        // A slide beyond the end of the slider is not an error: 7 is cut to the maximum, and the
        // handler receives 1.
        var run = FixtureScene.Run("slide Canvas/Volume 0.3\nexpect field Recorder.volume 0.3\nslide Canvas/Volume 7\nexpect field Recorder.volume 1");
        Assert.Equal("", run.Error);
    }

    [Fact]
    public void ASlideInTheFrameASliderAppearsWaitsForItsBehavioursFirstFrameSoItIsNotUndone()
    {
        // The slider's set-up puts full volume on it in its first frame; the slide comes after that.
        var run = FixtureScene.Run("slide Canvas/Volume 0.3\nexpect field Recorder.volume 0.3\nframes 3\nexpect field Recorder.volume 0.3");
        Assert.Equal("", run.Error);
        // The slider's own value is checked as well as the one its handler stored, since set-up
        // code could reset one and leave the other.
        Assert.Equal(0.3f, run.Engine.Scenes.Find("Canvas/Volume")!.GetComponent<Sidestep.Platform.Ui.UiSlider>()!.value);
    }

    [Fact]
    public void ASlideThatTheGameUndoesInTheNextFrameFailsTheScript()
    {
        var run = FixtureScene.Run("frames 1\npress Canvas/Play\nframes 1\nslide Canvas/Volume 0.3\nframes 5");
        Assert.Equal(1, run.Status);
        Assert.Equal("test.txt:4: slide Canvas/Volume to 0.3 was undone by the game in the next frame: the slider holds 1", run.Error);
    }

    [Fact]
    public void MoveAndMoveToSetWorldPositions()
    {
        // Marker#0 is CrabA, so moveto puts CrabB, which is Marker#1, at the (1, 2, 3) that CrabA
        // was just given; the order of the lines matters. The last line follows the target field
        // to another object, Spot0, and moves that one.
        var run = FixtureScene.Run("move World/CrabA 1 2 3\nmoveto @Marker#1 @Marker#0\nmove @Marker#0.target -4 0 0.5");
        Assert.Equal(0, run.Status);
        Assert.Equal(new Vector3(1, 2, 3), run.Engine.Scenes.Find("World/CrabB")!.Transform.Position);
        Assert.Equal(new Vector3(-4, 0, 0.5f), run.Engine.Scenes.Find("World/Spot0")!.Transform.Position);
    }

    [Fact]
    public void PrefExpectationsReadTheStore()
    {
        // The callback fills the store before the script starts. The fourth line is meant to fail:
        // its error proves that the three before it held and that 0.25 was read back.
        var run = FixtureScene.Run(
            "expect pref int level 3\nexpect pref float volume 0.25\nexpect pref text name \"Crab One\"\nexpect pref float volume 0.5",
            before: e =>
            {
                e.Prefs.SetInt("level", 3);
                e.Prefs.SetFloat("volume", 0.25f);
                e.Prefs.SetString("name", "Crab One");
            });
        Assert.Equal("test.txt:4: expected pref float volume 0.5, found 0.25", run.Error);
    }

    [Fact]
    public void TheTimeLimitFailsAScriptStillRunning()
    {
        var run = FixtureScene.Run("wait 100", maxSeconds: 1);
        Assert.Equal(1, run.Status);
        // The message names the line and text of the command that was still running, which tells
        // where a stuck script stopped.
        Assert.Equal("test.txt:1: script did not finish within 1 s (still at: wait 100)", run.Error);
        Assert.InRange(run.Engine.Time.RealTime, 1 - 1e-9, 1 + (1.0 / 60));
    }

    [Fact]
    public void QuittingEndsTheRunNormally()
    {
        var run = FixtureScene.Run("press Canvas/Quit\nwait 5\nexpect scene Nowhere");
        Assert.Equal(0, run.Status);
        // A note about the early end is written, but the status stays 0. The last line would have
        // given status 1 had it been reached.
        Assert.Equal("test.txt:2: the game quit before the script ended", run.Error);
        Assert.True(run.Engine.QuitRequested);
        // The quit takes effect before the wait runs a single frame.
        Assert.Equal(0, run.Engine.Time.FrameCount);
    }

    [Fact]
    public void SameScriptGivesTheSameFramesAndLogLines()
    {
        // The last press fails on purpose, as no control has that label, so the error texts can be
        // compared along with the frame counts and the full logs.
        const string script = "press Canvas/Start\nuntil active Canvas/Title\nwait 0.3\npress text:\"nothing\"";
        var first = FixtureScene.Run(script);
        var second = FixtureScene.Run(script);
        Assert.Equal(1, first.Status);
        Assert.Equal(first.Error, second.Error);
        Assert.Equal(first.Engine.Time.FrameCount, second.Engine.Time.FrameCount);
        Assert.Equal(first.Engine.Log.EntriesSince(0), second.Engine.Log.EntriesSince(0));
    }

    [Fact]
    public void ServiceCommandsAndExpectationsGoThroughTheServices()
    {
        var services = new FakeServices();
        var run = FixtureScene.Run(
            """
            net offline
            app pause
            app resume
            clock +90
            consent accept
            mark
            expect event level_start {"level":1}
            expect not event level_start {"level":2}
            expect banner 1 shown
            expect banner mrec hidden
            expect ad showing rewarded
            ad watch
            expect ad showing none
            expect url
            expect url "https://example.org/store"
            ad close
            """,
            services);
        Assert.Equal("test.txt:16: ad close: no full-screen ad is showing", run.Error);
        Assert.Equal(1, run.Status);
        // Only commands are listed, in script order; expectations go through queries that record
        // nothing. The failed close is there too, because the fake records before it answers.
        Assert.Equal(["net False", "pause", "resume", "clock 90", "consent", "mark", "watch", "close"], services.Calls);
    }

    [Fact]
    public void FailedEventExpectationShowsTheEventsSinceTheMark()
    {
        var run = FixtureScene.Run("expect event game_over", new FakeServices());
        Assert.Equal("test.txt:1: expected event game_over, found level_start {\"level\":1}", run.Error);
    }

    [Fact]
    public void ScreenshotGoesToTheHostsHandler()
    {
        var (engine, _) = FixtureScene.CreateEngine();
        var runner = ScriptRunner.FromText(engine, "screenshot a.png\nscreenshot /nope/b.png", "s.txt");
        var taken = new List<string>();
        // The handler returns null when the picture was written, or the reason why it was not. A
        // reason ends the run with status 2 and is put after the path in the message.
        runner.ScreenshotHandler = path =>
        {
            taken.Add(path);
            return path.StartsWith("/nope", StringComparison.Ordinal) ? "no such folder" : null;
        };
        var error = new StringWriter();
        var status = new HeadlessHost().Run(engine, runner, new HostOptions { Error = error });
        Assert.Equal(2, status);
        Assert.Equal(["a.png", "/nope/b.png"], taken);
        Assert.Equal("s.txt:2: cannot write the screenshot '/nope/b.png': no such folder", error.ToString().Trim());
    }

    [Fact]
    public void ABadSceneFileMetOnALoadEndsTheRunWithStatusTwo()
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        engine.Scenes.Source = new CodeSceneSource().Add("Menu", s => s.CreateObject("A")).Add("Broken", _ => throw new SceneLoadException("Scenes/Broken.json: object 'A' field 'x': not a number"));
        var runner = ScriptRunner.FromText(engine, "frames 1\nwait 5", "s.txt");
        // The load is requested before the run, so the builder's exception comes up while the host
        // is running the script. It must end the run with its own message, without a script name
        // or line, since no command caused it.
        engine.Scenes.Load("Broken");
        var error = new StringWriter();
        var status = new HeadlessHost().Run(engine, runner, new HostOptions { Error = error });
        Assert.Equal(2, status);
        Assert.Equal("Scenes/Broken.json: object 'A' field 'x': not a number", error.ToString().Trim());
    }

    [Fact]
    public void WithoutAScriptTheRunLastsUntilTheTimeLimit()
    {
        var (engine, _) = FixtureScene.CreateEngine();
        var status = new HeadlessHost().Run(engine, null, new HostOptions { MaxSeconds = 2 });
        // With no script, reaching the time limit is the normal end and not a failure: 2 s at 60
        // frames a second gives 120 frames.
        Assert.Equal(0, status);
        Assert.Equal(120, engine.Time.FrameCount);
    }

    /// <summary>
    /// The showing ad is the only state that changes an answer; the URL, event and banner queries
    /// give fixed replies. Methods that return a string use null for success and a reason for
    /// failure.
    /// </summary>
    private sealed class FakeServices : IScriptServices
    {
        /// <summary>
        /// Starts with a rewarded ad showing, so a script can check it, watch it and then find none
        /// without anything having to open it.
        /// </summary>
        private FullScreenAd _ad = FullScreenAd.Rewarded;

        public List<string> Calls { get; } = new();

        public FullScreenAd ShowingAd => _ad;

        public bool UrlOpenedSinceMark => true;

        public string? LastUrl => "https://example.org/store";

        public void SetNetwork(bool online) => Calls.Add($"net {online}");

        public void AppPause() => Calls.Add("pause");

        public void AppResume() => Calls.Add("resume");

        public void AdvanceClock(double seconds) => Calls.Add($"clock {seconds}");

        public string? AdClose()
        {
            Calls.Add("close");
            return _ad == FullScreenAd.None ? "no full-screen ad is showing" : null;
        }

        public string? AdWatch()
        {
            Calls.Add("watch");
            // Watching also takes the ad off the screen, which is what makes a later AdClose
            // return its reason.
            _ad = FullScreenAd.None;
            return null;
        }

        public string? AdClick() => null;

        public string? ConsentAccept()
        {
            Calls.Add("consent");
            return null;
        }

        public void Mark() => Calls.Add("mark");

        /// <summary>
        /// Without JSON the name alone decides. With JSON the text is compared character by
        /// character, so it has to arrive here as {"level":1} without spaces.
        /// </summary>
        public bool HasEvent(string name, string? json) => name == "level_start" && (json is null || json == "{\"level\":1}");

        public string DescribeEvents() => "level_start {\"level\":1}";

        public bool IsBannerShown(BannerSlot slot) => slot == BannerSlot.Banner1;
    }
}
