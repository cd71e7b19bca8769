using BenchmarkDotNet.Attributes;
using Sidestep.Composition;
using Sidestep.Game.Scripts;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;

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
    private GameComposition _game = null!;
    private string _dataFolder = null!;
    private Engine _engine = null!;

    [Params(0, 1, 2, 3, 4, 5)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "sidestep-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        var quiet = TextWriter.Null;
        foreach (var (kind, key, value) in new[]
        {
            ("text", "IsPrivacyPolicySet", "true"), ("int", "Splash", "1"), ("int", "CrabCutScene", "1"),
            ("int", "OneTut", "1"), ("int", "TwoTut", "1"), ("int", "ThreeTut", "1"), ("int", "FourTut", "1"),
        })
        {
            App.Run(["--data-dir", _dataFolder, "prefs", "set", kind, key, value], quiet, quiet);
        }

        App.Run(["--data-dir", _dataFolder, "prefs", "set", "int", "level", Level.ToString(System.Globalization.CultureInfo.InvariantCulture)], quiet, quiet);
        _game = GameComposition.Create(new GameSettings { DataFolder = _dataFolder, Headless = true }, quiet);
        _engine = _game.Engine;
        UiSystem.Of(_engine).Measurer = EstimatingTextMeasurer.Instance;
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
    public void Cleanup()
    {
        _game.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }
}
