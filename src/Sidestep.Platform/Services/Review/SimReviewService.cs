using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services.Review;

/// <summary>
/// The simulated review service. A flow request completes at the next frame tick with the profile's
/// <c>review.requestError</c>. A launch with the profile's <c>review.launchError</c> set completes at
/// the next tick with that error. Otherwise: in the window host the launch shows a small rating
/// dialog (<see cref="IsDialogShowing"/>) and completes when it is closed with <see cref="CloseDialog"/>;
/// in the headless host it completes at the next tick without showing anything. A launch while the
/// dialog is already up completes at the next tick without a second dialog. Every completion reaches
/// its handler through the main-thread queue.
/// </summary>
public sealed class SimReviewService : IReviewService, IFrameTicked
{
    private readonly ReviewProfile _profile;
    private readonly SimHostKind _host;
    private readonly MainThreadQueue _queue;
    private readonly SimTimeline _timeline = new();
    private Action<ReviewErrorCode>? _dialogCompletion;
    private long _nextInfo;

    public SimReviewService(ReviewProfile profile, SimHostKind host, MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(queue);
        _profile = profile;
        _host = host;
        _queue = queue;
    }

    /// <summary>True while the rating dialog is on screen (window host only).</summary>
    public bool IsDialogShowing => _dialogCompletion is not null;

    /// <summary>How many launches succeeded (a dialog shown, or in the headless host, completed without one).</summary>
    public int LaunchedCount { get; private set; }

    public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var error = _profile.RequestError;
        var info = error == ReviewErrorCode.NoError ? new ReviewInfo(_nextInfo++) : null;
        _timeline.NextTick(() => _queue.Post(() => onComplete(info, error)));
    }

    public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (info is null)
        {
            CompleteNextTick(onComplete, ReviewErrorCode.InvalidRequest);
            return;
        }

        if (_profile.LaunchError != ReviewErrorCode.NoError)
        {
            CompleteNextTick(onComplete, _profile.LaunchError);
            return;
        }

        if (_host == SimHostKind.Headless || IsDialogShowing)
        {
            if (!IsDialogShowing)
            {
                LaunchedCount++;
            }

            CompleteNextTick(onComplete, ReviewErrorCode.NoError);
            return;
        }

        LaunchedCount++;
        _dialogCompletion = onComplete;
    }

    /// <summary>Closes the rating dialog (the player at the window dismissed it); the launch then completes without error.</summary>
    /// <returns>False when no dialog was showing.</returns>
    public bool CloseDialog()
    {
        if (_dialogCompletion is not { } completion)
        {
            return false;
        }

        _dialogCompletion = null;
        _queue.Post(() => completion(ReviewErrorCode.NoError));
        return true;
    }

    public void Tick(double realTime) => _timeline.Tick(realTime);

    private void CompleteNextTick(Action<ReviewErrorCode> onComplete, ReviewErrorCode error) =>
        _timeline.NextTick(() => _queue.Post(() => onComplete(error)));
}
