namespace Sidestep.Platform.Services.Consent;

/// <summary>
/// The user-consent service: consent information (updated on request), the consent form, the
/// consent status and whether ads may be requested. Callbacks run on the main thread.
/// </summary>
public interface IConsentService
{
    /// <summary>Updates the consent information; <paramref name="onUpdated"/> gets an error, or null on success.</summary>
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> onUpdated);

    /// <summary>True when, after the last successful update, a consent form is offered in the user's region.</summary>
    bool IsConsentFormAvailable();

    /// <summary>Loads the consent form; <paramref name="onLoaded"/> gets the form, or null and an error.</summary>
    void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded);

    ConsentStatus ConsentStatus { get; }

    /// <summary>True when ads may be requested.</summary>
    bool CanRequestAds();
}

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> gets an error, or null once the user has dismissed it.</summary>
    void Show(Action<FormError?> onDismissed);
}
