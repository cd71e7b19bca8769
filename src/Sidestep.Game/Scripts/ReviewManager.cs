using Sidestep.Platform.Services.Review;

namespace Sidestep.Game.Scripts;

/// <summary>
/// One review request of the controller: the flow request and then the flow launch, each an
/// operation that completes later; <see cref="IsDone"/> tells a waiting sequence that the latest has.
/// </summary>
internal sealed class ReviewManager
{
    private readonly IReviewService _service;
    private readonly Action<ReviewInfo?, ReviewErrorCode> _requested;
    private readonly Action<ReviewErrorCode> _launched;
    private ReviewInfo? _info;
    private bool _done;

    public ReviewManager(IReviewService service)
    {
        _service = service;
        _requested = (info, error) =>
        {
            _info = info;
            Error = error;
            _done = true;
        };
        _launched = error =>
        {
            Error = error;
            _done = true;
        };
        IsDone = () => _done;
    }

    /// <summary>True once the operation started last has completed.</summary>
    public Func<bool> IsDone { get; }

    /// <summary>The error code of the operation completed last.</summary>
    public ReviewErrorCode Error { get; private set; }

    public void RequestReviewFlow()
    {
        _done = false;
        _service.RequestReviewFlow(_requested);
    }

    /// <summary>Launches the flow with the information the request gave.</summary>
    public void LaunchReviewFlow()
    {
        _done = false;
        if (_info is null)
        {
            Error = ReviewErrorCode.InvalidRequest;
            _done = true;
            return;
        }

        _service.LaunchReviewFlow(_info, _launched);
    }
}
