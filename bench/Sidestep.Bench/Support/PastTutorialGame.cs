using Sidestep.Composition;
using Sidestep.Platform.Ui;

namespace Sidestep.Bench.Support;

/// <summary>
/// The game as it runs headless for a player past the tutorial: a fresh data folder with the
/// privacy policy accepted, the cut scene and the four tutorial stages done and "level" stored, and
/// the app's own composition over it (text measured by estimate, as no window measures it).
/// </summary>
internal sealed class PastTutorialGame : IDisposable
{
    private readonly string _dataFolder;

    public PastTutorialGame(int level)
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "sidestep-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataFolder);
        var quiet = TextWriter.Null;
        foreach (var (kind, key, value) in new[]
        {
            ("text", "IsPrivacyPolicySet", "true"), ("int", "Splash", "1"), ("int", "CrabCutScene", "1"),
            ("int", "OneTut", "1"), ("int", "TwoTut", "1"), ("int", "ThreeTut", "1"), ("int", "FourTut", "1"),
            ("int", "level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        })
        {
            App.Run(["--data-dir", _dataFolder, "prefs", "set", kind, key, value], quiet, quiet);
        }

        Composition = GameComposition.Create(new GameSettings { DataFolder = _dataFolder, Headless = true }, quiet);
        UiSystem.Of(Composition.Engine).Measurer = EstimatingTextMeasurer.Instance;
    }

    public GameComposition Composition { get; }

    public void Dispose()
    {
        Composition.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }
}
