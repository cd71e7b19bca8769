using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.System;

namespace Sidestep.Platform.Services.Review;

/// <summary>
/// The simulated review service. A flow request completes at the next frame tick with the profile's
/// <c>review.requestError</c>. A launch with the profile's <c>review.launchError</c> set completes at
/// the next tick with that error. Otherwise: in the window host the launch shows a small rating
/// dialog (<see cref="IsDialogShowing"/>) and completes when it is closed with <see cref="CloseDialog"/>;
/// in the headless host it completes at the next tick without showing anything. A launch while the
/// dialog is already up completes at the next tick without a second dialog. Every completion reaches
/// its handler through the main-thread queue.
/// Like a store's review service it limits how often the dialog shows: once shown (in the headless
/// host, once it would have been), it shows again only when the profile's
/// <c>review.daysBetweenDialogs</c> have passed by the device's local clock, as the
/// <see cref="ReviewRecord"/> in the data folder remembers across launches. A launch inside that time
/// shows nothing and still completes at the next tick without error. A record dated further ahead than
/// that time (the clock was set back) is not trusted and the dialog shows.
/// </summary>
public sealed class SimReviewService : IReviewService, IFrameTicked
{
    private readonly ReviewProfile _profile;
    private readonly SimHostKind _host;
    private readonly MainThreadQueue _queue;
    private readonly SimTimeline _timeline = new();
    private readonly ILocalClock _clock;
    private readonly ReviewRecord _record;
    private readonly Log? _log;
    private Action<ReviewErrorCode>? _dialogCompletion;
    private long _nextInfo;

    /// <summary>A service whose record of the last dialog is kept in memory, by the real local clock.</summary>
    public SimReviewService(ReviewProfile profile, SimHostKind host, MainThreadQueue queue)
        : this(profile, host, queue, new SimLocalClock(null), ReviewRecord.InMemory(), null)
    {
    }

    /// <param name="profile">The profile's <c>review</c> member.</param>
    /// <param name="host">The host the dialog is shown in.</param>
    /// <param name="queue">The main-thread queue every completion passes through.</param>
    /// <param name="clock">The device's local clock, which measures the days between dialogs.</param>
    /// <param name="record">When the dialog was last shown, kept across launches.</param>
    /// <param name="log">Where the service says whether it showed its dialog; null says nothing.</param>
    public SimReviewService(ReviewProfile profile, SimHostKind host, MainThreadQueue queue, ILocalClock clock, ReviewRecord record, Log? log)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(record);
        _profile = profile;
        _host = host;
        _queue = queue;
        _clock = clock;
        _record = record;
        _log = log;
    }

    /// <summary>True while the rating dialog is on screen (window host only).</summary>
    public bool IsDialogShowing => _dialogCompletion is not null;

    /// <summary>How many launches succeeded (completed without error, whether or not the dialog showed).</summary>
    public int LaunchedCount { get; private set; }

    /// <summary>How many launches showed the dialog (in the headless host: would have shown it).</summary>
    public int ShownCount { get; private set; }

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

        if (IsDialogShowing)
        {
            CompleteNextTick(onComplete, ReviewErrorCode.NoError);
            return;
        }

        LaunchedCount++;
        if (!MayShowNow())
        {
            CompleteNextTick(onComplete, ReviewErrorCode.NoError);
            return;
        }

        ShownCount++;
        _record.Remember(_clock.Now);
        _log?.Info($"The review service shows its dialog (again after {Days(_profile.DaysBetweenDialogs)} days at the earliest).");
        if (_host == SimHostKind.Headless)
        {
            CompleteNextTick(onComplete, ReviewErrorCode.NoError);
            return;
        }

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

    /// <summary>
    /// True when the dialog may show: never shown, or shown at least the profile's days ago — or
    /// recorded as shown more than that far ahead of the clock, a record that cannot be right.
    /// </summary>
    private bool MayShowNow()
    {
        if (_record.LastShown is not { } last)
        {
            return true;
        }

        var days = (_clock.Now - last).TotalDays;
        var limit = _profile.DaysBetweenDialogs;
        if (days >= limit || days < -limit)
        {
            return true;
        }

        _log?.Info($"The review service shows no dialog: it last showed one on {last.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}, less than {Days(limit)} days ago.");
        return false;
    }

    private static string Days(double days) => days.ToString("0.##", CultureInfo.InvariantCulture);

    private void CompleteNextTick(Action<ReviewErrorCode> onComplete, ReviewErrorCode error) =>
        _timeline.NextTick(() => _queue.Post(() => onComplete(error)));
}
