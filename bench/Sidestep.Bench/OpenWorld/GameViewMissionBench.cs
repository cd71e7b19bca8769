using BenchmarkDotNet.Attributes;
using Sidestep.Bench.Support;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;

namespace Sidestep.Bench.OpenWorld;

/// <summary>
/// "GameView" with each mission's content live: the app's own composition over a fresh data folder
/// past the tutorial with "level" set to the mission, so the level set-up shows that mission's root
/// (the net and its crabs, the creatures to scare, the rivals, the crates, the urchins, the
/// conversion pad and the rock garden). <see cref="Frame"/> is one steady headless frame after 10 s
/// of play (the urchins are on their way to the crab standing at the start point);
/// <see cref="Load"/> is a reload of the scene and its first frame.
/// </summary>
[MemoryDiagnoser]
public class GameViewMissionBench
{
    private PastTutorialGame _game = null!;
    private Engine _engine = null!;

    [Params(0, 1, 2, 3, 4, 5)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = new PastTutorialGame(Level);
        _engine = _game.Composition.Engine;
        _engine.Start();
        Load();
        if (OpenWorldController.Can is not { } can || !can.Missions[Level].ActiveInHierarchy)
        {
            throw new InvalidOperationException($"\"GameView\" did not start mission {Level}: the frame would not measure it.");
        }

        for (var i = 0; i < 10 * 60; i++)
        {
            Frame();
        }

        if (_engine.Time.TimeScale != 1f)
        {
            throw new InvalidOperationException($"Mission {Level} stopped during the warm-up: the frame would measure a frozen world.");
        }
    }

    [Benchmark]
    public void Frame() => _engine.Step(HeadlessHost.FrameSeconds);

    /// <summary>The scene loaded again (as every mission change does) and its first frame.</summary>
    [Benchmark]
    public void Load()
    {
        _engine.Scenes.Load("GameView");
        _engine.Step(HeadlessHost.FrameSeconds);
        _engine.Step(HeadlessHost.FrameSeconds);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
