using Sidestep.Platform.Core;

namespace Sidestep.Platform.Services.Consent;

/// <summary>
/// The simulated consent service, driven by the profile's <c>consent</c> member.
/// <list type="bullet">
/// <item>An update completes at the next frame tick. The first <c>updateFailures</c> updates fail with
/// a network error; after that an update succeeds and the profile's status, form availability and
/// ads permission apply. Before the first success the status is Unknown, no form is offered and ads
/// may not be requested.</item>
/// <item>A form load completes at the next tick: an error when no form is offered or <c>formLoadError</c>
/// is set, otherwise the form.</item>
/// <item>Showing the form fails at the next tick when <c>formShowError</c> is set. Otherwise the form stays
/// on screen (<see cref="IsFormShowing"/>) until <see cref="Accept"/> (the script's <c>consent accept</c>
/// or the window dialog's button): the status becomes Obtained, ads may be requested, and then the
/// dismissal callback runs.</item>
/// </list>
/// The debug settings of a request are recorded (<see cref="LastRequestParameters"/>) and do not
/// change the outcome: the profile decides the region's answer.
/// </summary>
public sealed class SimConsentService : IConsentService, IFrameTicked
{
    private readonly ConsentProfile _profile;
    private readonly CallbackDispatcher _dispatcher;
    private readonly SimTimeline _timeline = new();
    private Action<FormError?>? _pendingDismissal;
    private int _updates;
    private bool _updated;
    private bool _canRequestAds;

    public SimConsentService(ConsentProfile profile, MainThreadQueue queue, CompletionMode mode)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _profile = profile;
        _dispatcher = new CallbackDispatcher(queue, mode);
    }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>True while the consent form is on screen, waiting for <see cref="Accept"/>.</summary>
    public bool IsFormShowing => _pendingDismissal is not null;

    /// <summary>The parameters of the last update request, or null before the first.</summary>
    public ConsentRequestParameters? LastRequestParameters { get; private set; }

    /// <summary>How many updates were requested.</summary>
    public int UpdateRequests => _updates;

    internal CallbackDispatcher Dispatcher => _dispatcher;

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(onUpdated);
        LastRequestParameters = parameters;
        var fails = ++_updates <= _profile.UpdateFailures;
        _timeline.NextTick(() => _dispatcher.Deliver(() =>
        {
            if (fails)
            {
                onUpdated(new FormError(FormErrorCode.NetworkError, "Consent information could not be updated: network error."));
                return;
            }

            if (!_updated)
            {
                _updated = true;
                ConsentStatus = _profile.Status;
                _canRequestAds = _profile.CanRequestAds;
            }

            onUpdated(null);
        }));
    }

    public bool IsConsentFormAvailable() => _updated && _profile.FormAvailable;

    public bool CanRequestAds() => _updated && _canRequestAds;

    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        _timeline.NextTick(() => _dispatcher.Deliver(() =>
        {
            if (!_updated)
            {
                onLoaded(null, new FormError(FormErrorCode.InvalidOperation, "Consent information has not been updated yet."));
            }
            else if (!_profile.FormAvailable)
            {
                onLoaded(null, new FormError(FormErrorCode.NoFormAvailable, "No consent form is available."));
            }
            else if (_profile.FormLoadError)
            {
                onLoaded(null, new FormError(FormErrorCode.InternalError, "The consent form could not be loaded."));
            }
            else
            {
                onLoaded(new Form(this), null);
            }
        }));
    }

    /// <summary>The user accepts the form on screen: consent is obtained, ads may be requested, and the form is dismissed.</summary>
    /// <returns>False when no form was showing.</returns>
    public bool Accept()
    {
        if (_pendingDismissal is not { } dismissal)
        {
            return false;
        }

        _pendingDismissal = null;
        ConsentStatus = ConsentStatus.Obtained;
        _canRequestAds = true;
        _dispatcher.Deliver(() => dismissal(null));
        return true;
    }

    public void Tick(double realTime) => _timeline.Tick(realTime);

    private void Show(Action<FormError?> onDismissed)
    {
        if (_profile.FormShowError)
        {
            _timeline.NextTick(() => _dispatcher.Deliver(() => onDismissed(new FormError(FormErrorCode.InternalError, "The consent form could not be shown."))));
            return;
        }

        if (IsFormShowing)
        {
            _timeline.NextTick(() => _dispatcher.Deliver(() => onDismissed(new FormError(FormErrorCode.InvalidOperation, "A consent form is already showing."))));
            return;
        }

        _pendingDismissal = onDismissed;
    }

    private sealed class Form(SimConsentService owner) : IConsentForm
    {
        public void Show(Action<FormError?> onDismissed)
        {
            ArgumentNullException.ThrowIfNull(onDismissed);
            owner.Show(onDismissed);
        }
    }
}
