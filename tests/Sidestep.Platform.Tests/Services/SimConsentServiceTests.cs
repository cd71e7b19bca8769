/*
 * Drives the simulated consent service through the sequence a game follows: update the consent
 * information, load a form, show it and accept it. Make builds a service from a profile and ties
 * it to a FrameDriver, and Update runs one request to its end. Callbacks arrive when the driver
 * runs a frame, so the tests check the state both before and after a frame. A form cannot be
 * loaded, nor ads requested, until an update has succeeded.
 */
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Consent;

namespace Sidestep.Platform.Tests.Services;

public class SimConsentServiceTests
{
    /// <summary>
    /// MainThread mode sends completions through the driver's queue, so a test decides by its
    /// frames when a callback runs. The service must also be added to the driver, or the frames
    /// would not reach it.
    /// </summary>
    private static (FrameDriver Driver, SimConsentService Consent) Make(ConsentProfile profile)
    {
        var driver = new FrameDriver();
        var consent = new SimConsentService(profile, driver.Queue, CompletionMode.MainThread);
        driver.Add(consent);
        return (driver, consent);
    }

    /// <summary>
    /// Runs one update until its callback has come and returns the error, or null on success. As
    /// null is also the value before any answer, a separate flag records that the callback ran.
    /// </summary>
    private static FormError? Update(FrameDriver driver, SimConsentService consent, ConsentRequestParameters? parameters = null)
    {
        FormError? result = null;
        var done = false;
        consent.RequestConsentInfoUpdate(parameters ?? new ConsentRequestParameters(), error => (result, done) = (error, true));
        driver.RunUntil(() => done, 1);
        return result;
    }

    [Fact]
    public void BeforeAnUpdateNothingIsKnown()
    {
        // The profile would allow both a form and ads, so the false answers below can only come
        // from the missing update.
        var (_, consent) = Make(new ConsentProfile { FormAvailable = true, CanRequestAds = true });
        Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);
        Assert.False(consent.IsConsentFormAvailable());
        Assert.False(consent.CanRequestAds());
    }

    [Fact]
    public void TheDefaultProfileNeedsNoConsent()
    {
        var (driver, consent) = Make(new ConsentProfile());
        var done = false;
        // The flag turns true only for a callback without error, so one check covers both arrival
        // and success.
        consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), e => done = e is null);
        Assert.False(done);
        driver.Frame();

        Assert.True(done);
        Assert.Equal(ConsentStatus.NotRequired, consent.ConsentStatus);
        Assert.False(consent.IsConsentFormAvailable());
        Assert.True(consent.CanRequestAds());
    }

    [Fact]
    public void TheFirstUpdatesFail()
    {
        // With two failures set, requests 1 and 2 fail and request 3 succeeds. All three count in
        // UpdateRequests.
        var (driver, consent) = Make(new ConsentProfile { UpdateFailures = 2 });
        var first = Update(driver, consent);
        var second = Update(driver, consent);
        Assert.Equal(FormErrorCode.NetworkError, first?.ErrorCode);
        Assert.NotNull(second);
        // A failed update leaves the status unknown instead of taking it from the profile.
        Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);

        Assert.Null(Update(driver, consent));
        Assert.Equal(ConsentStatus.NotRequired, consent.ConsentStatus);
        Assert.Equal(3, consent.UpdateRequests);
    }

    [Fact]
    public void AFormShownStaysUntilAcceptedThenConsentIsObtained()
    {
        // Ads are refused by the profile, so the later permission must come from the user's
        // consent.
        var (driver, consent) = Make(new ConsentProfile { FormAvailable = true, Status = ConsentStatus.Required, CanRequestAds = false });
        Assert.Null(Update(driver, consent));
        Assert.True(consent.IsConsentFormAvailable());
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds());

        IConsentForm? form = null;
        consent.LoadConsentForm((f, e) => { Assert.Null(e); form = f; });
        driver.Frame();
        Assert.NotNull(form);

        var dismissed = false;
        form.Show(e => dismissed = e is null);
        // Many frames pass to show that the form does not close by itself.
        driver.Frames(600);
        Assert.True(consent.IsFormShowing);
        Assert.False(dismissed);

        // Accepting changes the status at once, while the callback given to Show waits for the
        // next frame.
        Assert.True(consent.Accept());
        Assert.False(consent.IsFormShowing);
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
        Assert.True(consent.CanRequestAds());
        Assert.False(dismissed); // the dismissal reaches the game at the next drain
        driver.Frame();
        Assert.True(dismissed);
        // With no form showing there is nothing to accept, and the call says so by returning
        // false.
        Assert.False(consent.Accept());

        // A later update keeps the consent the user gave.
        Assert.Null(Update(driver, consent));
        // The profile still says Required, so this shows that an update does not overwrite consent
        // already obtained.
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus);
    }

    /// <summary>
    /// The rows run from the earliest failure to success: no form, a load error, a show error, then
    /// a form that opens. A null code means that step has no error.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, FormErrorCode.NoFormAvailable, null)]
    [InlineData(true, true, false, FormErrorCode.InternalError, null)]
    [InlineData(true, false, true, null, FormErrorCode.InternalError)]
    [InlineData(true, false, false, null, null)]
    public void FormLoadAndShowFollowTheProfile(bool formAvailable, bool formLoadError, bool formShowError, FormErrorCode? loadError, FormErrorCode? showError)
    {
        var (driver, consent) = Make(new ConsentProfile
        {
            FormAvailable = formAvailable,
            FormLoadError = formLoadError,
            FormShowError = formShowError,
            Status = ConsentStatus.Required,
        });
        Assert.Null(Update(driver, consent));

        IConsentForm? form = null;
        FormError? loadResult = null;
        consent.LoadConsentForm((f, e) => (form, loadResult) = (f, e));
        driver.Frame();
        // A null loadResult gives a null code here, so the same line checks both the expected
        // error and its absence.
        Assert.Equal(loadError, loadResult?.ErrorCode);
        if (loadError is not null)
        {
            // A failed load hands over no form, so there is nothing to show and the case ends
            // here.
            Assert.Null(form);
            return;
        }

        FormError? showResult = null;
        var dismissed = false;
        form!.Show(e => (showResult, dismissed) = (e, true));
        driver.Frame();
        if (showError is not null)
        {
            // A form that fails to show still calls back, with the error, and the status stays
            // Required because nobody consented.
            Assert.True(dismissed);
            Assert.Equal(showError, showResult?.ErrorCode);
            Assert.False(consent.IsFormShowing);
            Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
        }
        else
        {
            // On success the callback stays silent while the form is open, since it reports the
            // dismissal and not the opening.
            Assert.False(dismissed);
            Assert.True(consent.IsFormShowing);
        }
    }

    [Fact]
    public void AFormLoadBeforeAnyUpdateFails()
    {
        // A form is available in the profile, so the error is InvalidOperation for the missing
        // update and not NoFormAvailable.
        var (driver, consent) = Make(new ConsentProfile { FormAvailable = true });
        FormError? error = null;
        consent.LoadConsentForm((_, e) => error = e);
        driver.Frame();
        Assert.Equal(FormErrorCode.InvalidOperation, error?.ErrorCode);
    }

    [Fact]
    public void CanRequestAdsFollowsTheProfile()
    {
        // The status keeps its default, NotRequired, yet ads are refused: the profile's flag
        // decides, not the status alone.
        var (driver, consent) = Make(new ConsentProfile { CanRequestAds = false });
        Update(driver, consent);
        Assert.False(consent.CanRequestAds());
    }

    [Fact]
    public void TheLastRequestParametersAreRecorded()
    {
        var (driver, consent) = Make(new ConsentProfile());
        var debug = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA };
        debug.TestDeviceHashedIds.Add("0123456789ABCDEF0123456789ABCDEF");
        debug.TestDeviceHashedIds.Add("FEDCBA9876543210FEDCBA9876543210");
        Update(driver, consent, new ConsentRequestParameters { TagForUnderAgeOfConsent = false, ConsentDebugSettings = debug });

        var recorded = consent.LastRequestParameters;
        Assert.NotNull(recorded);
        Assert.False(recorded.TagForUnderAgeOfConsent);
        Assert.Equal(DebugGeography.EEA, recorded.ConsentDebugSettings!.DebugGeography);
        Assert.Equal(2, recorded.ConsentDebugSettings.TestDeviceHashedIds.Count);
    }

    [Fact]
    public void ErrorsHaveATextForm()
    {
        var error = new FormError(FormErrorCode.NetworkError, "Down.");
        // The text gives the code as its number, and NetworkError is 2.
        Assert.Equal("Code: 2, Message: Down.", error.ToString());
    }
}
