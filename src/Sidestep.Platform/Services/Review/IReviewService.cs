namespace Sidestep.Platform.Services.Review;

/// <summary>Opaque review information from a review flow request, handed to the flow launch.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(long number) => Number = number;

    internal long Number { get; }
}

/// <summary>
/// The in-app review service: two asynchronous operations, each completing on the main thread with
/// an error code (<see cref="ReviewErrorCode.NoError"/> when it succeeded). Whether a review dialog
/// is shown is the service's decision.
/// </summary>
public interface IReviewService
{
    /// <summary>Requests a review flow; <paramref name="onComplete"/> gets the review information (null on error) and the error code.</summary>
    void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> onComplete);

    /// <summary>Launches the review flow with information from <see cref="RequestReviewFlow"/>; <paramref name="onComplete"/> gets the error code when the flow has ended.</summary>
    void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> onComplete);
}
