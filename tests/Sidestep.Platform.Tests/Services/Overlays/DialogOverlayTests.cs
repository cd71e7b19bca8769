/*
 * Drives the consent form and the review dialog as a player would, by clicks and keys, and checks
 * both the overlay and the service behind it. The helpers ShowForm and Launch run the service's
 * asynchronous steps in order, stepping frames until each callback arrives, and leave the dialog
 * on screen. Each returns a function that reads the completion callback's latest result, so a test
 * can act on the dialog first and ask afterwards.
 */
using System.Numerics;
using Sidestep.Platform.Input;
using Sidestep.Platform.Services;
using Sidestep.Platform.Services.Consent;
using Sidestep.Platform.Services.Review;
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.Services.Overlays;

public sealed class DialogOverlayTests
{
    /// <summary>
    /// Consent is required, not yet given, and a form is available, so the tests can load the form
    /// and watch the status turn to Obtained.
    /// </summary>
    private static readonly SimProfile FormProfile = SimProfile.Default with
    {
        Consent = new ConsentProfile { FormAvailable = true, Status = ConsentStatus.Required, CanRequestAds = false },
    };

    [Theory]
    [InlineData("Consent")]
    [InlineData("Manage options")]
    public void EitherButtonOfTheConsentFormGivesConsent(string label)
    {
        using var world = new OverlayWorld(FormProfile);
        var dismissed = ShowForm(world);
        var overlay = world.Overlays.ConsentForm;
        Assert.True(overlay.Root.ActiveInHierarchy);

        var button = label == "Consent" ? overlay.ConsentButton : overlay.ManageButton;
        Assert.Equal(label, button.Label);
        Assert.True(world.IsReachable(button));
        world.Click(button);
        world.Frame();

        Assert.Equal(ConsentStatus.Obtained, world.Services.Consent.ConsentStatus);
        Assert.True(world.Services.Consent.CanRequestAds());
        Assert.False(world.Services.Consent.IsFormShowing);
        // Done tells a callback that came without an error from one that never came, since Error
        // is null in both cases.
        Assert.Equal((true, (FormError?)null), dismissed());
        Assert.False(overlay.Root.ActiveInHierarchy);
    }

    [Fact]
    public void TheConsentFormIsModal()
    {
        using var world = new OverlayWorld(FormProfile);
        ShowForm(world);

        // A point outside the dialog hits the backdrop, not anything below it.
        var (control, hit) = world.Ui.HitTest(new Vector2(40, 360));
        Assert.Null(control);
        Assert.Equal("Backdrop", hit!.Name);

        // Enter answers the form without the pointer, and the consent it gives is the same as a
        // click on a button.
        world.Key(Key.Enter);
        Assert.Equal(ConsentStatus.Obtained, world.Services.Consent.ConsentStatus);
    }

    [Fact]
    public void TheReviewDialogLightsTheStarsTappedAndCloses()
    {
        using var world = new OverlayWorld();
        var completed = Launch(world);
        var overlay = world.Overlays.ReviewDialog;
        Assert.True(overlay.Root.ActiveInHierarchy);
        Assert.Equal(0, overlay.Rating);

        // Stars count from index 0, so index 3 sets a rating of 4 and lights the first four. The
        // later tap on index 1 lowers the rating to 2 and must put out the stars above it.
        world.Click(overlay.Stars[3]);
        Assert.Equal(4, overlay.Rating);
        Assert.Equal([true, true, true, true, false], Enumerable.Range(0, 5).Select(overlay.IsStarLit));
        world.Click(overlay.Stars[1]);
        Assert.Equal([true, true, false, false, false], Enumerable.Range(0, 5).Select(overlay.IsStarLit));

        world.Click(overlay.SubmitButton);
        world.Frame();
        Assert.Equal(ReviewErrorCode.NoError, completed());
        Assert.False(world.Services.Review.IsDialogShowing);
        Assert.False(overlay.Root.ActiveInHierarchy);

        // The next showing, after the service's days between dialogs, starts unrated.
        world.Services.Clock.Advance(SimProfile.Default.Review.DaysBetweenDialogs * 86400);
        Launch(world);
        Assert.True(overlay.Root.ActiveInHierarchy);
        Assert.Equal(0, overlay.Rating);
        Assert.False(overlay.IsStarLit(0));
    }

    [Fact]
    public void NotNowClosesTheReviewDialog()
    {
        using var world = new OverlayWorld();
        var completed = Launch(world);

        world.Click(world.Overlays.ReviewDialog.NotNowButton);
        world.Frame();

        // Declining completes with the same NoError as submitting, so the game cannot tell the two
        // apart from the result.
        Assert.Equal(ReviewErrorCode.NoError, completed());
        Assert.False(world.Overlays.ReviewDialog.Root.ActiveInHierarchy);
    }

    /// <summary>
    /// The update must finish before the form is loaded, and the form must be there before it is
    /// shown.
    /// </summary>
    private static Func<(bool Done, FormError? Error)> ShowForm(OverlayWorld world)
    {
        var consent = world.Services.Consent;
        var updated = false;
        consent.RequestConsentInfoUpdate(new ConsentRequestParameters(), e => updated = e is null);
        world.RunUntil(() => updated);
        IConsentForm? form = null;
        consent.LoadConsentForm((f, _) => form = f);
        world.RunUntil(() => form is not null);
        var result = (Done: false, Error: (FormError?)null);
        form!.Show(e => result = (true, e));
        world.Frame();
        // The lambda reads the captured variable when called. Returning the tuple itself would
        // copy it before the form was dismissed.
        return () => result;
    }

    /// <summary>
    /// LaunchReviewFlow needs the ReviewInfo from the request, so frames run until it arrives. The
    /// last frame lets the overlay pick up the dialog.
    /// </summary>
    private static Func<ReviewErrorCode?> Launch(OverlayWorld world)
    {
        var review = world.Services.Review;
        ReviewInfo? info = null;
        review.RequestReviewFlow((i, _) => info = i);
        world.RunUntil(() => info is not null);
        ReviewErrorCode? result = null;
        review.LaunchReviewFlow(info!, e => result = e);
        world.Frame();
        return () => result;
    }
}
