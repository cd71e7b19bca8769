/*
 * Checks that window settings survive a save and a load, and that missing, malformed or
 * out-of-range files still give a usable state. Most tests write JSON to window.json, load it with
 * 1280 by 720 as the fallback size, then compare the state and the in-memory log. xUnit builds a
 * new instance for each test case, so the constructor and Dispose give every case its own folder.
 * The last theory needs no file and only classifies renderer names.
 */
using Sidestep.Platform.Core;
using Sidestep.Window.Hosting;

namespace Sidestep.Window.Tests;

public sealed class WindowStateTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sidestep-window-state-" + Guid.NewGuid().ToString("N"));

    public WindowStateTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// The delete must be recursive because tests leave window.json behind, and deleting a folder
    /// that is not empty throws.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ASavedSizeIsReadBack()
    {
        var path = Path.Combine(_folder, "window.json");
        var log = Log.InMemory();
        new WindowState(1600, 900, true).Save(path, log);

        Assert.Equal(new WindowState(1600, 900, true), WindowState.Load(path, 1280, 720, log));
        // Save must not leave a file with this suffix beside the saved one.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AMissingFileGivesTheDefaultsQuietly()
    {
        var log = Log.InMemory();
        Assert.Equal(new WindowState(1280, 720, false), WindowState.Load(Path.Combine(_folder, "none.json"), 1280, 720, log));
        // A sequence still at 0 shows that nothing was logged, unlike the unreadable files below,
        // which log one line.
        Assert.Equal(0, log.NextSequence);
    }

    /// <summary>
    /// The cases fail at different depths: broken syntax, valid JSON whose root is an array, a
    /// width of the wrong type, a fractional width, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"width\": \"wide\", \"height\": 700}")]
    [InlineData("{\"width\": 1.5, \"height\": 700}")]
    [InlineData("")]
    public void AnUnreadableFileGivesTheDefaultsWithOneLineNamingTheFileAndKeepsIt(string content)
    {
        var path = Path.Combine(_folder, "window.json");
        File.WriteAllText(path, content);
        var log = Log.InMemory();

        var state = WindowState.Load(path, 1280, 720, log);

        Assert.Equal(new WindowState(1280, 720, false), state);
        var line = Assert.Single(log.EntriesSince(0));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains(path, line.Text);
        // Load must leave a rejected file as it was, neither replacing it with defaults nor
        // deleting it.
        Assert.Equal(content, File.ReadAllText(path));
    }

    /// <summary>
    /// Each side is limited separately: 99999 by 720 drops only the width to MaxSide, and -5 rises
    /// to MinWidth instead of falling back to 1280.
    /// </summary>
    [Theory]
    [InlineData(10, 10, WindowState.MinWidth, WindowState.MinHeight)]
    [InlineData(99999, 720, WindowState.MaxSide, 720)]
    [InlineData(-5, 800, WindowState.MinWidth, 800)]
    public void SizesAreKeptWithinWhatAScreenCanShow(int width, int height, int expectedWidth, int expectedHeight)
    {
        var path = Path.Combine(_folder, "window.json");
        File.WriteAllText(path, $"{{\"width\": {width}, \"height\": {height}}}");
        var state = WindowState.Load(path, 1280, 720, Log.InMemory());
        Assert.Equal(expectedWidth, state.Width);
        Assert.Equal(expectedHeight, state.Height);
    }
}

public sealed class WindowStateAntiAliasingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sidestep-window-aa-" + Guid.NewGuid().ToString("N"));

    public WindowStateAntiAliasingTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// An absent antiAliasing reads as Auto, while an absent softwareRenderer stays null, which is
    /// distinct from a stored false.
    /// </summary>
    [Theory]
    [InlineData("{\"width\": 900, \"height\": 600}", AntiAliasing.Auto, null)]
    [InlineData("{\"width\": 900, \"height\": 600, \"antiAliasing\": \"off\"}", AntiAliasing.Off, null)]
    [InlineData("{\"width\": 900, \"height\": 600, \"antiAliasing\": \"on\", \"softwareRenderer\": true}", AntiAliasing.On, true)]
    [InlineData("{\"width\": 900, \"height\": 600, \"antiAliasing\": \"auto\", \"softwareRenderer\": false}", AntiAliasing.Auto, false)]
    public void TheAntiAliasingSettingAndTheRendererLearntAreReadAndKeptThroughASave(string content, AntiAliasing expected, bool? software)
    {
        var path = Path.Combine(_folder, "window.json");
        File.WriteAllText(path, content);
        var log = Log.InMemory();
        var state = WindowState.Load(path, 1280, 720, log);
        Assert.Equal(expected, state.AntiAliasing);
        Assert.Equal(software, state.SoftwareRenderer);
        Assert.Equal(900, state.Width);

        state.Save(path, log);
        // This load reads what Save wrote, so a dropped softwareRenderer would turn true into null
        // and fail here.
        Assert.Equal(state, WindowState.Load(path, 1280, 720, log));
    }

    [Theory]
    [InlineData("\"sometimes\"")]
    [InlineData("4")]
    [InlineData("true")]
    public void AnUnknownAntiAliasingValueGivesTheDefaultsWithOneLineNamingTheFile(string value)
    {
        var path = Path.Combine(_folder, "window.json");
        File.WriteAllText(path, $"{{\"width\": 900, \"height\": 600, \"antiAliasing\": {value}}}");
        var log = Log.InMemory();
        var state = WindowState.Load(path, 1280, 720, log);
        // One bad value rejects the whole file: the valid 900 by 600 is discarded too.
        Assert.Equal(new WindowState(1280, 720, false), state);
        var line = Assert.Single(log.EntriesSince(0));
        Assert.Contains(path, line.Text);
        Assert.Contains("antiAliasing", line.Text);
    }

    /// <summary>
    /// The SSE2 case shows that a processor feature in the name must not by itself mark a renderer
    /// as software.
    /// </summary>
    [Theory]
    [InlineData("fastpipe (16 threads, 256 bits)", true)]
    [InlineData("refpipe", true)]
    [InlineData("Generic Software Rasterizer", true)]
    [InlineData("Discrete Graphics 6600 (gfx10)", false)]
    [InlineData("Graphics Card 1080/PCIe/SSE2", false)]
    public void ASoftwareRendererIsToldByItsName(string renderer, bool software) =>
        Assert.Equal(software, RendererProbe.IsSoftware(renderer));
}
