namespace Sidestep.Platform.Services.Review;

/// <summary>
/// The outcome of an in-app review operation. <see cref="NoError"/> is 0; the simulation profile's
/// <c>review.requestError</c> and <c>review.launchError</c> hold these numbers.
/// </summary>
public enum ReviewErrorCode
{
    NoError = 0,

    /// <summary>No store app on the device to take the review.</summary>
    StoreNotFound = 1,

    /// <summary>The request was malformed (for example a launch without review information).</summary>
    InvalidRequest = 2,

    /// <summary>The store could not be reached.</summary>
    NetworkError = 3,

    /// <summary>The review service failed on its own side.</summary>
    InternalError = 4,

    /// <summary>The device or the store version offers no in-app review.</summary>
    Unsupported = 5,
}
