/*
 * Checks what one scripted window run recorded: its exit status, log, files, pictures and input
 * results. The run happens in the constructor of the WindowRun fixture, before any fact starts,
 * and the facts only read from it, so their order does not matter. Picture checks take a region
 * that the run measured on screen and ask what share of its pixels passes a colour test, which
 * leaves room for shading and smoothed edges. A change to the script's frames in WindowRun can
 * therefore change what a fact here sees.
 */
using System.Numerics;
using System.Text.Json;

namespace Sidestep.Window.Tests;

/// <summary>The window host in a real window under Xvfb, on the code-built fixture scene.</summary>
public sealed class WindowHostTests : IClassFixture<WindowRun>
{
    private readonly WindowRun _run;

    /// <summary>
    /// xUnit makes a new instance for each fact but hands them the same fixture, so the window
    /// opens once. With a reason set there was no run, and failing here shows that reason before a
    /// fact meets a scene or picture that is null.
    /// </summary>
    public WindowHostTests(WindowRun run)
    {
        _run = run;
        Assert.True(run.SkipReason is null, run.SkipReason);
    }

    [WindowFact]
    public void TheRunEndsWhenTheScriptIsDoneAndTheQuitHookRunsOnce()
    {
        Assert.Equal(0, _run.Status);
        Assert.Equal(1, _run.QuitCalls);
        // Covers the pictures the script takes for comparison; the two screenshots meant to fail
        // keep their answers in properties of their own.
        Assert.Null(_run.ScreenshotError);
        Assert.Equal(new Vector2(1280, 720), _run.RenderSize);
        Assert.Contains(_run.Log.EntriesSince(0), e => e.Text == "Window opened: 1280x720");
        Assert.DoesNotContain(_run.Log.EntriesSince(0), e => e.Level == Sidestep.Platform.Core.LogLevel.Error);
    }

    [WindowFact]
    public void TheWindowRemembersItsSizeInWindowJson()
    {
        // The file can be read here because the run has ended and the fixture deletes its folder
        // only when it is disposed.
        var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(_run.Folder, "window.json"))).RootElement;
        Assert.Equal(1280, json.GetProperty("width").GetInt32());
        Assert.Equal(720, json.GetProperty("height").GetInt32());
        Assert.False(json.GetProperty("fullscreen").GetBoolean());
    }

    [WindowFact]
    public void TheRedBoxIsDrawnWhereTheCameraProjectsIt()
    {
        var shot = _run.Normal!;
        var c = _run.RedBoxOnScreen;
        Assert.True(c.Z > 0, "the box is in front of the camera");
        // Red must be bright and also 2.2 times both other channels, so white or sand does not
        // pass: at R 0.6, G and B must each stay below about 0.27. The square is 30 pixels wide
        // around the projected centre.
        var red = shot.Fraction(c.X - 15, c.Y - 15, c.X + 15, c.Y + 15, p => p.R > 0.45f && p.R > 2.2f * p.G && p.R > 2.2f * p.B);
        Assert.True(red > 0.9f, $"only {red:P0} of the pixels at the box's centre are red");

        // Well away from the box, to its side on the sand, nothing is red.
        var aside = shot.Fraction(c.X - 15, c.Y + 200, c.X + 15, c.Y + 230, p => p.R > 0.45f && p.R > 2.2f * p.G && p.R > 2.2f * p.B);
        Assert.True(aside < 0.05f, $"{aside:P0} of the sand below the box is red");
    }

    [WindowFact]
    public void TheSkyIsBlueAndTheGroundIsSand()
    {
        var shot = _run.Normal!;
        // Colours are compared between channels as well as by level, so a plain white or grey
        // pixel fails both the sky and the sand check.
        var sky = shot.At(640, 8);
        Assert.True(sky.B > 0.8f && sky.B > sky.R + 0.15f, $"sky at the top is {sky}");
        var sand = shot.At(640, 700);
        Assert.True(sand.R > 0.55f && sand.R > sand.B + 0.2f, $"ground at the bottom is {sand}");
    }

    [WindowFact]
    public void TheLabelDrawsDarkTextOverTheLightPanel()
    {
        var shot = _run.Normal!;
        var r = _run.LabelRect;
        // Text covers a small part of its rectangle, so the dark share needs only 4% while the
        // light panel behind must still show in over 40%.
        var dark = shot.Fraction(r.X, r.Y, r.X + r.Width, r.Y + r.Height, p => Pixels.Luminance(p) < 0.3f);
        var light = shot.Fraction(r.X, r.Y, r.X + r.Width, r.Y + r.Height, p => Pixels.Luminance(p) > 0.8f);
        Assert.True(dark > 0.04f, $"only {dark:P1} of the label's rectangle is dark text");
        Assert.True(light > 0.4f, $"only {light:P1} of the label's rectangle is light panel");

        // The panel itself, below the texts and left of the button, is light and has no text.
        var p = _run.PanelRect;
        var corner = shot.Fraction(p.X + 12, p.Y + p.Height - 18, p.X + 24, p.Y + p.Height - 10, q => Pixels.Luminance(q) > 0.8f);
        Assert.True(corner > 0.9f, $"the panel's lower corner is only {corner:P0} light");
    }

    [WindowFact]
    public void LinkTextIsDrawnInTheLinkColourInsideTheMeasuredLinkRegion()
    {
        var shot = _run.Normal!;
        Assert.NotEmpty(_run.LinkRects);
        // The lead over red is what tells link blue from the light panel: a pixel of 0.9, 0.9, 0.9
        // has enough blue but no lead.
        static bool Blue((float R, float G, float B) p) => p.B > 0.6f && p.B > p.R + 0.35f;
        var r = _run.LinkRects[0];
        var inside = shot.Fraction(r.X, r.Y, r.X + r.Width, r.Y + r.Height, Blue);
        Assert.True(inside > 0.05f, $"only {inside:P1} of the link region is link-coloured");

        // The rest of the text's first line, before the link, is not.
        var body = _run.BodyRect;
        // Takes the link's own height, from the body's left edge to two pixels short of the link.
        // This needs the first link to start some way into its line.
        var before = shot.Fraction(body.X, r.Y, r.X - 2, r.Y + r.Height, Blue);
        Assert.True(before < 0.01f, $"{before:P1} of the text before the link is link-coloured");
    }

    [WindowFact]
    public void ClickingTheButtonThroughTheMousePathRunsItsHandler()
    {
        Assert.Equal(1, _run.TapsAfterButtonClick);

        // A click on the panel beside the button taps nothing.
        Assert.Equal(1, _run.TapsAfterPanelClick);
    }

    [WindowFact]
    public void DraggingOverTheOpenViewTurnsTheViewButDraggingAButtonOrAPanelDoesNot()
    {
        // LargestLook never shrinks, so zero after the button drag also clears the panel drag
        // before it.
        Assert.Equal(Vector2.Zero, _run.LookAfterButtonDrag);
        // The open view was dragged from (640, 600) to (680, 612) in one move, which gives (40,
        // 12); no other look input in the run was longer.
        Assert.Equal(new Vector2(40, 12), _run.Counter.LargestLook);
    }

    [WindowFact]
    public void RaisingTheCutoffDissolvesTheSurfaceAndOneHidesIt()
    {
        var b = _run.BlockRect;

        // Inner part of the block's screen box, so edges and its outline stay out of it.
        var (x0, y0, x1, y1) = (b.X + (b.Width * 0.25f), b.Y + (b.Height * 0.25f), b.X + (b.Width * 0.75f), b.Y + (b.Height * 0.75f));
        // The picture without the block is the reference: a high difference from it means the
        // block is drawn, and one near zero means it is gone.
        var solidVsGone = _run.Normal!.DifferenceFrom(_run.WithoutBlock!, x0, y0, x1, y1);
        var halfVsGone = _run.HalfDissolved!.DifferenceFrom(_run.WithoutBlock!, x0, y0, x1, y1);
        var halfVsSolid = _run.HalfDissolved!.DifferenceFrom(_run.Normal!, x0, y0, x1, y1);
        var fullVsGone = _run.FullyDissolved!.DifferenceFrom(_run.WithoutBlock!, x0, y0, x1, y1);
        Assert.True(solidVsGone > 0.9f, $"the solid block covers only {solidVsGone:P0} of its box");
        // Half dissolved has to differ from both ends, so a cut-off that did nothing or hid the
        // whole block fails one of these two ranges.
        Assert.InRange(halfVsGone, 0.15f, 0.85f);
        Assert.InRange(halfVsSolid, 0.15f, 0.85f);
        Assert.True(fullVsGone < 0.01f, $"at cut-off 1, {fullVsGone:P1} of the block is still drawn");
    }

    [WindowFact]
    public void AScreenshotToAnUnusablePathReportsWhy()
    {
        Assert.NotNull(_run.BadPathError);
        Assert.Contains("could not be saved", _run.BadPathError);
    }

    [WindowFact]
    public void AScreenshotOntoAFullDiskIsReportedAsFailedNotAsSaved()
    {
        Assert.NotNull(_run.FullDiskError);
        Assert.Contains("could not be saved", _run.FullDiskError);
    }

    [WindowFact]
    public void KeysReachTheControlsBoundToThemThroughTheKeyboardPath()
    {
        // Enter taps the button whose key is Enter; Space holds the jump control while it is down.
        Assert.Equal(_run.TapsBeforeEnter + 1, _run.TapsAfterEnter);
        Assert.True(_run.JumpHeldBySpace);
        Assert.True(_run.JumpReleased);
    }

    [WindowFact]
    public void TabMovesTheKeyboardFocusToTheButton() => Assert.Same(_run.Scene.Button, _run.FocusAfterTab);

    [WindowFact]
    public void F12SavesAScreenshotIntoTheDataFolderAndStaysWithTheHost()
    {
        // The script's own pictures have names such as normal.png, so the pattern finds only what
        // F12 saved.
        Assert.Single(Directory.GetFiles(_run.Folder, "screenshot-*.png"));
        Assert.False(_run.F12ReachedGame);
        Assert.Contains(_run.Log.EntriesSince(0), e => e.Text.StartsWith("Screenshot saved: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The figure is an average over 60 frames, so the limit of 16 lets through under 960 bytes in
    /// all. An object takes at least 24 bytes in a 64-bit process, so even one allocated in each
    /// frame fails.
    /// </summary>
    [WindowFact]
    public void AQuietFrameAllocatesNothing() => Assert.True(_run.BytesPerFrame < 16, $"a frame allocates {_run.BytesPerFrame:F0} bytes");
}
