namespace Sidestep.Platform.Services.Consent;

/// <summary>The user's consent state as the consent service knows it.</summary>
public enum ConsentStatus
{
    /// <summary>Not known yet: no consent information update has succeeded.</summary>
    Unknown,

    /// <summary>Consent is required and not yet given.</summary>
    Required,

    /// <summary>Consent is not required in the user's region.</summary>
    NotRequired,

    /// <summary>Consent has been given.</summary>
    Obtained,
}
