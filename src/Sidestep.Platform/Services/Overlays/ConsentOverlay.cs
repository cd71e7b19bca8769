using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Consent;
using Sidestep.Platform.Ui;
using static Sidestep.Platform.Services.Overlays.OverlayBuilder;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>
/// The consent form while it is on screen: a modal "Your privacy" dialog with "Consent" (also the
/// Enter key) and "Manage options". The simulated form has a single outcome, so both give consent;
/// the dialog says so.
/// </summary>
public sealed class ConsentOverlay
{
    private readonly SimConsentService _consent;

    internal ConsentOverlay(GameObject parent, SimConsentService consent, ServiceTexts texts)
    {
        _consent = consent;
        Root = Fill(parent, "ConsentForm");
        Root.SetActive(false);
        Panel(Fill(Root, "Backdrop"), OverlayStyle.Backdrop).modal = true;

        var card = Centred(Root, "Card", 0, 0, 600, 328);
        Outline(Panel(card, OverlayStyle.CardTop, OverlayStyle.CardBottom, OverlayStyle.CardRadius), OverlayStyle.CardOutline, 1.5f);
        var plate = At(card, "Plate", 28, 28, 56, 56);
        Circle(plate, OverlayStyle.HeroTop);
        Icon(Fill(plate, "Icon", 11), "lock", OverlayStyle.PrimaryBottom);
        Text(At(card, "Title", 100, 30, 470, 52), "Your privacy", 28, OverlayStyle.Ink, TextAlign.Left, bold: true);
        Text(
            At(card, "Body", 28, 100, 544, 84),
            texts.ConsentBody,
            17,
            OverlayStyle.InkSoft,
            TextAlign.TopLeft);
        Text(At(card, "Note", 28, 190, 544, 22), "This simulated form has one outcome: either choice gives consent.", 13, OverlayStyle.InkFaint, TextAlign.Left);
        ManageButton = Button(At(card, "Manage", 28, 236, 264, 62), "Manage options", 19, OverlayStyle.SecondaryTop, OverlayStyle.SecondaryBottom, OverlayStyle.Ink, Accept);
        ConsentButton = Button(At(card, "Consent", 308, 236, 264, 62), "Consent", 20, OverlayStyle.PrimaryTop, OverlayStyle.PrimaryBottom, Color.White, Accept, key: "Enter");
    }

    /// <summary>The dialog's object; active while the form is on screen.</summary>
    public GameObject Root { get; }

    /// <summary>"Consent": accepts the form.</summary>
    public UiButton ConsentButton { get; }

    /// <summary>"Manage options": the simulation has one outcome, so this accepts the form too.</summary>
    public UiButton ManageButton { get; }

    internal void Sync() => Root.SetActive(_consent.IsFormShowing);

    private void Accept()
    {
        _consent.Accept();
        Sync();
    }
}
