namespace Sidestep.Platform.Services.Consent;

/// <summary>The kinds of consent error.</summary>
public enum FormErrorCode
{
    InternalError = 1,
    NetworkError = 2,
    InvalidOperation = 3,
    NoFormAvailable = 4,
}

/// <summary>An error of the consent service: a code and a message; <see cref="ToString"/> gives its text form.</summary>
public sealed class FormError
{
    public FormError(FormErrorCode errorCode, string message)
    {
        ErrorCode = errorCode;
        Message = message;
    }

    public FormErrorCode ErrorCode { get; }

    public string Message { get; }

    public override string ToString() => $"Code: {(int)ErrorCode}, Message: {Message}";
}
