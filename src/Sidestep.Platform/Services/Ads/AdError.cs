namespace Sidestep.Platform.Services.Ads;

/// <summary>The kinds of ad error.</summary>
public enum AdErrorCode
{
    InternalError = 0,
    InvalidRequest = 1,
    NetworkError = 2,
    NoFill = 3,
    AdAlreadyUsed = 4,
    AdNotReady = 5,
    AnotherAdShowing = 6,
}

/// <summary>
/// An error of the advertising service, for a failed load or a failed show: a code and a message;
/// <see cref="ToString"/> gives its text form ("Code: 3, Message: No fill.").
/// </summary>
public sealed class AdError
{
    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdErrorCode Code { get; }

    public string Message { get; }

    public override string ToString() => $"Code: {(int)Code}, Message: {Message}";
}
