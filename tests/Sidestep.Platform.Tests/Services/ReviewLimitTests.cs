/*
 * Checks when the review dialog may show again, and what happens when its record is missing,
 * damaged or cannot be written. Most tests build one or more Launch objects over the same
 * temporary folder: each has its own clock, log and service, so only the record file links them.
 * AskForAReview then plays the game's part, from request to completion, and says whether a dialog
 * came up. Counts such as ShownCount belong to one service and start at zero in each launch.
 */
using System.Text;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Review;
using Sidestep.Platform.Services.System;

namespace Sidestep.Platform.Tests.Services;

/// <summary>
/// The review service's own limit on how often its dialog shows: remembered in the data folder's
/// review record and measured by the device's local clock, across launches of the game.
/// </summary>
public sealed class ReviewLimitTests : IDisposable
{
    /// <summary>
    /// A fixed moment, so that the dates written to the record and the log can be compared as exact
    /// text.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 25, 9, 0, 0);

    /// <summary>
    /// Each test and theory row gets a folder of its own, because xUnit creates the class anew for
    /// each; a record left by one case cannot hold back the dialog of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("sidestep-review-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string RecordPath => Path.Combine(_folder, ReviewRecord.FileName);

    /// <summary>One launch of the game: a fresh service over the same data folder, its clock moved by <paramref name="days"/>.</summary>
    private sealed class Launch
    {
        public Launch(string folder, double days, double limit = ReviewProfile.DefaultDaysBetweenDialogs, SimHostKind host = SimHostKind.Window)
        {
            Clock = new SimLocalClock(Start);
            // Days are counted from Start and not from the launch before, and may be negative to
            // set the clock back.
            Clock.Advance(days * 86400);
            Log = Log.InMemory();
            Driver = new FrameDriver(Clock);
            // The service and the frame driver share one clock and one queue, so the callbacks
            // asked for here arrive when Driver steps its frames.
            Review = new SimReviewService(new ReviewProfile { DaysBetweenDialogs = limit }, host, Driver.Queue, Clock, ReviewRecord.InFolder(folder, Log), Log);
            Driver.Add(Review);
        }

        public SimLocalClock Clock { get; }

        public Log Log { get; }

        public FrameDriver Driver { get; }

        public SimReviewService Review { get; }

        /// <summary>The game's request and launch; true when the dialog came up. Either way the launch completes without error.</summary>
        public bool AskForAReview()
        {
            ReviewInfo? info = null;
            Review.RequestReviewFlow((i, _) => info = i);
            // The request is answered on a frame; without it info would still be null below.
            Driver.Frame();
            ReviewErrorCode? launched = null;
            Review.LaunchReviewFlow(info!, e => launched = e);
            Driver.Frames(2);
            var shown = Review.IsDialogShowing;
            if (shown)
            {
                // While the dialog is open the launch must still be pending. It completes only
                // after CloseDialog and one more frame.
                Assert.Null(launched);
                Review.CloseDialog();
                Driver.Frame();
            }

            Assert.Equal(ReviewErrorCode.NoError, launched);
            return shown;
        }

        public string Lines() => string.Join("\n", Log.EntriesSince(0).Select(e => $"{e.Level}: {e.Text}"));
    }

    /// <summary>
    /// The limit is inclusive: at 29.9 of 30 days the dialog is held back, at exactly 30 it shows.
    /// With a limit of 0 it shows again at the same moment.
    /// </summary>
    [Theory]
    [InlineData(30, 0, false)]
    [InlineData(30, 1, false)]
    [InlineData(30, 29.9, false)]
    [InlineData(30, 30, true)]
    [InlineData(30, 400, true)]
    [InlineData(7, 6, false)]
    [InlineData(7, 7.5, true)]
    [InlineData(0, 0, true)]
    // The clock set back a little keeps the limit; set back past it, the record cannot be right.
    [InlineData(30, -2, false)]
    [InlineData(30, -31, true)]
    public void AfterTheDialogHasShownALaterLaunchShowsItOnlyWhenTheDaysHavePassed(double limit, double daysLater, bool shownAgain)
    {
        Assert.True(new Launch(_folder, 0, limit).AskForAReview());

        var later = new Launch(_folder, daysLater, limit);
        Assert.Equal(shownAgain, later.AskForAReview());
        // The launch is counted even when the limit keeps the dialog away; only ShownCount depends
        // on it.
        Assert.Equal(1, later.Review.LaunchedCount);
        Assert.Equal(shownAgain ? 1 : 0, later.Review.ShownCount);
    }

    [Fact]
    public void AFreshDataFolderGetsTheDialogAndTheLogSaysTheRecordWasMissing()
    {
        var launch = new Launch(_folder, 0);
        Assert.True(launch.AskForAReview());
        Assert.Contains($"Info: The review service has no record of an earlier dialog ('{RecordPath}' does not exist): taken as never shown.", launch.Lines());
        // The record holds the launch's local time, without a zone, and ends in a line feed.
        Assert.Equal("{\"lastShown\":\"2026-12-25T09:00:00\"}\n", File.ReadAllText(RecordPath));
        Assert.False(File.Exists(RecordPath + ".tmp"));
    }

    [Fact]
    public void WithinOneLaunchASecondRequestShowsNothingAndSaysWhy()
    {
        var launch = new Launch(_folder, 0);
        Assert.True(launch.AskForAReview());
        // The first dialog has been closed by now, so it is the limit, and not an open dialog,
        // that stops this one.
        Assert.False(launch.AskForAReview());
        Assert.Equal(2, launch.Review.LaunchedCount);
        Assert.Equal(1, launch.Review.ShownCount);
        Assert.Contains("Info: The review service shows no dialog: it last showed one on 2026-12-25 09:00, less than 30 days ago.", launch.Lines());
    }

    [Fact]
    public void TheHeadlessHostKeepsTheSameLimitWithoutDrawingTheDialog()
    {
        var first = new Launch(_folder, 0, host: SimHostKind.Headless);
        // False here means only that no dialog is open. The showing still counts, as the next line
        // checks, and so starts the 30 days.
        Assert.False(first.AskForAReview());
        Assert.Equal(1, first.Review.ShownCount);
        Assert.Contains("Info: The review service shows its dialog (again after 30 days at the earliest).", first.Lines());

        var second = new Launch(_folder, 3, host: SimHostKind.Headless);
        Assert.False(second.AskForAReview());
        // Three days later the record written by the first headless launch holds the second one
        // back.
        Assert.Equal(0, second.Review.ShownCount);
    }

    /// <summary>
    /// Some of these are sound JSON with the wrong shape. The row with the extra member even has a
    /// valid date one day old, which would hold the dialog back if it were accepted; the whole
    /// record is refused instead.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("{\"lastShown\":\"2026-12-2", "line 1, position ")]
    [InlineData("[1]", "expected an object, found a list")]
    [InlineData("{\"lastShown\":20261225}", "lastShown is not a local date and time")]
    [InlineData("{\"lastShown\":\"yesterday\"}", "lastShown is not a local date and time")]
    [InlineData("{\"lastShown\":\"2026-12-25T09:00:00\",\"count\":3}", "unknown member \"count\"")]
    [InlineData("\u00ff\u00fe garbage", "")]
    public void ACorruptRecordIsReadAsNeverShownWithALineNamingTheFileAndIsWrittenAfresh(string content, string reason)
    {
        File.WriteAllBytes(RecordPath, content.StartsWith('\u00ff') ? [0xFF, 0xFE, 0x20, 0x67] : Encoding.UTF8.GetBytes(content));
        var launch = new Launch(_folder, 1);

        Assert.True(launch.AskForAReview());
        // Single also requires that the bad record is reported once and that no other error is
        // logged.
        var error = Assert.Single(launch.Log.EntriesSince(0), e => e.Level == LogLevel.Error);
        Assert.StartsWith($"The review service cannot read its record '{RecordPath}' (", error.Text);
        Assert.Contains(reason, error.Text);
        Assert.EndsWith("): taken as never shown.", error.Text);
        // Showing the dialog replaces the bad content with the time of this launch, one day after
        // Start.
        Assert.Equal("{\"lastShown\":\"2026-12-26T09:00:00\"}\n", File.ReadAllText(RecordPath));
    }

    [Fact]
    public void ARecordThatCannotBeWrittenIsLoggedAndTheLaunchStillCompletes()
    {
        var gone = Path.Combine(_folder, "no-such-folder");
        var log = Log.InMemory();
        var clock = new SimLocalClock(Start);
        var driver = new FrameDriver(clock);
        var review = new SimReviewService(new ReviewProfile(), SimHostKind.Headless, driver.Queue, clock, ReviewRecord.InFolder(gone, log), log);
        driver.Add(review);

        // Both rounds use the same service, so the second can rely on what the first left in
        // memory.
        for (var i = 0; i < 2; i++)
        {
            ReviewErrorCode? launched = null;
            review.RequestReviewFlow((info, _) => review.LaunchReviewFlow(info!, e => launched = e));
            driver.Frames(3);
            Assert.Equal(ReviewErrorCode.NoError, launched);
        }

        // The first launch showed; the second knew it from memory although the file was never written.
        Assert.Equal(1, review.ShownCount);
        Assert.Contains(log.EntriesSince(0), e => e.Level == LogLevel.Error && e.Text.StartsWith($"The review service cannot write its record '{Path.Combine(gone, ReviewRecord.FileName)}' (", StringComparison.Ordinal));
        // The failed write must not create the missing folder either.
        Assert.False(Directory.Exists(gone));
    }

    [Fact]
    public void TheRecordLeavesThePreferencesAlone()
    {
        File.WriteAllText(Path.Combine(_folder, "prefs.json"), "{\"level\":2}");
        // A damaged record makes the service start it afresh, and the preferences beside it must
        // come through unchanged.
        File.WriteAllText(RecordPath, "not json");
        Assert.True(new Launch(_folder, 0).AskForAReview());
        Assert.Equal("{\"level\":2}", File.ReadAllText(Path.Combine(_folder, "prefs.json")));
    }
}
