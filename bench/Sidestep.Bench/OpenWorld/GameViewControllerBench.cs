using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;

namespace Sidestep.Bench.OpenWorld;

/// <summary>
/// One frame of the game scene "GameView" in the headless host, with the open-world controller
/// running: the app's own composition over a fresh data folder (privacy accepted, the cut scene
/// and the four tutorial stages done, level 1 stored, so the level set-up runs and the mission
/// timer counts every frame), the authored scene files, the simulated services with the ad layer of
/// the first scene, and the platform systems; each frame is the headless host's fixed 1/60 s step.
/// The setup plays 20 s first, so the level panel's timed hiding, the ad loads and the walkable
/// area are behind it. Shows the cost of a frame and that a steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class GameViewControllerBench
{
    private PastTutorialGame _game = null!;
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new PastTutorialGame(level: 1);
        _engine = _game.Composition.Engine;
        _engine.Start();
        _engine.Scenes.Load("GameView");
        _engine.Step(HeadlessHost.FrameSeconds);
        if (OpenWorldController.Can is null || _engine.Scenes.ActiveScene.Name != "GameView")
        {
            throw new InvalidOperationException("\"GameView\" has no OpenWorldController: the frame would not measure the controller.");
        }

        for (var i = 0; i < 20 * 60; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame() => _engine.Step(HeadlessHost.FrameSeconds);

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
