/*
 * Follows the simulated review flow, in which a request yields review information and a launch
 * uses it. Error codes come from the profile, and the callbacks arrive with the driver's frames.
 * The host kind decides what a successful launch does: in a window a dialog stays open until it is
 * closed, while a headless run completes without one.
 */
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Review;

namespace Sidestep.Platform.Tests.Services;

public class SimReviewServiceTests
{
    /// <summary>
    /// Builds the service on the driver's queue and adds it to the driver. Tests need both: one to
    /// make calls, the other to let the answers through.
    /// </summary>
    private static (FrameDriver Driver, SimReviewService Review) Make(ReviewProfile profile, SimHostKind host)
    {
        var driver = new FrameDriver();
        var review = new SimReviewService(profile, host, driver.Queue);
        driver.Add(review);
        return (driver, review);
    }

    /// <summary>
    /// A failed request ends the flow, so its expected text has no launch part. The window rows all
    /// contain an error, because a successful launch there would leave the dialog open and never
    /// reach its callback.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, SimHostKind.Headless, "request NoError, launch NoError")]
    [InlineData(ReviewErrorCode.StoreNotFound, ReviewErrorCode.NoError, SimHostKind.Headless, "request StoreNotFound")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NetworkError, SimHostKind.Headless, "request NoError, launch NetworkError")]
    [InlineData(ReviewErrorCode.Unsupported, ReviewErrorCode.NoError, SimHostKind.Window, "request Unsupported")]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.InternalError, SimHostKind.Window, "request NoError, launch InternalError")]
    public void TheReviewFlowCompletesWithTheProfilesErrorCodes(ReviewErrorCode requestError, ReviewErrorCode launchError, SimHostKind host, string expected)
    {
        var (driver, review) = Make(new ReviewProfile { RequestError = requestError, LaunchError = launchError }, host);
        var steps = new List<string>();

        // The game's review sequence: request, and launch only after a request without error.
        review.RequestReviewFlow((info, error) =>
        {
            steps.Add($"request {error}");
            // The information is present exactly when the request had no error.
            Assert.Equal(error == ReviewErrorCode.NoError, info is not null);
            if (info is not null)
            {
                review.LaunchReviewFlow(info, launched => steps.Add($"launch {launched}"));
            }
        });
        Assert.Empty(steps);
        // The launch starts inside the request's callback and needs a later turn for its own
        // answer, so one frame may not be enough.
        driver.Frames(3);

        Assert.Equal(expected, string.Join(", ", steps));
        Assert.False(review.IsDialogShowing);
    }

    [Fact]
    public void InTheWindowASuccessfulLaunchShowsTheDialogUntilItIsClosed()
    {
        var (driver, review) = Make(new ReviewProfile(), SimHostKind.Window);
        ReviewInfo? info = null;
        review.RequestReviewFlow((i, _) => info = i);
        driver.Frame();
        ReviewErrorCode? launched = null;
        review.LaunchReviewFlow(info!, e => launched = e);
        driver.Frames(120);

        Assert.True(review.IsDialogShowing);
        // The launch callback waits for the dialog, and 120 frames show that no time limit closes
        // it.
        Assert.Null(launched);

        // Returns true because a dialog was open. The second call below finds none and returns
        // false.
        Assert.True(review.CloseDialog());
        driver.Frame();
        Assert.False(review.IsDialogShowing);
        Assert.Equal(ReviewErrorCode.NoError, launched);
        Assert.False(review.CloseDialog());
        Assert.Equal(1, review.LaunchedCount);
    }

    [Fact]
    public void HeadlessLaunchesShowNoDialog()
    {
        var (driver, review) = Make(new ReviewProfile(), SimHostKind.Headless);
        ReviewInfo? info = null;
        review.RequestReviewFlow((i, _) => info = i);
        driver.Frame();
        var launched = false;
        review.LaunchReviewFlow(info!, _ => launched = true);
        // Checked before the frame, while the launch is still unanswered, so a dialog that opened
        // only briefly would be noticed.
        Assert.False(review.IsDialogShowing);
        driver.Frame();
        Assert.True(launched);
        Assert.Equal(1, review.LaunchedCount);
    }

    [Fact]
    public void ALaunchWithoutReviewInformationIsAnInvalidRequest()
    {
        var (driver, review) = Make(new ReviewProfile(), SimHostKind.Window);
        ReviewErrorCode? launched = null;
        // The null! only quiets the compiler; the service really receives null. It must answer
        // through the callback and not throw.
        review.LaunchReviewFlow(null!, e => launched = e);
        driver.Frame();
        Assert.Equal(ReviewErrorCode.InvalidRequest, launched);
        Assert.False(review.IsDialogShowing);
    }
}
