using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Review;
using Sidestep.Platform.Ui;
using static Sidestep.Platform.Services.Overlays.OverlayBuilder;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>
/// The rating dialog while it is on screen: five star buttons (a tap lights the stars up to the one
/// tapped), "Not now" and "Submit"; both close the dialog. Every showing starts with no stars lit.
/// </summary>
public sealed class ReviewOverlay
{
    public const int StarCount = 5;

    private const float StarSize = 52f;
    private const float StarGap = 10f;

    private readonly SimReviewService _review;
    private readonly UiButton[] _stars = new UiButton[StarCount];
    private readonly UiImage[] _starImages = new UiImage[StarCount];

    internal ReviewOverlay(GameObject parent, SimReviewService review, ServiceTexts texts)
    {
        _review = review;
        Root = Fill(parent, "ReviewDialog");
        Root.SetActive(false);
        Panel(Fill(Root, "Backdrop"), OverlayStyle.Backdrop).modal = true;

        var card = Centred(Root, "Card", 0, 0, 460, 364);
        Outline(Panel(card, OverlayStyle.CardTop, OverlayStyle.CardBottom, OverlayStyle.CardRadius), OverlayStyle.CardOutline, 1.5f);
        AppIcon(card, 198, 26, 64);
        Text(At(card, "Title", 20, 102, 420, 34), texts.ReviewTitle, 24, OverlayStyle.Ink, TextAlign.Center, bold: true);
        Text(At(card, "Prompt", 20, 138, 420, 24), "Tap a star to rate the game.", 16, OverlayStyle.InkSoft);

        var row = At(card, "Stars", (460 - ((StarCount * StarSize) + ((StarCount - 1) * StarGap))) / 2f, 178, (StarCount * StarSize) + ((StarCount - 1) * StarGap), StarSize);
        for (var i = 0; i < StarCount; i++)
        {
            var star = At(row, "Star" + (i + 1), i * (StarSize + StarGap), 0, StarSize, StarSize);
            var image = Icon(star, "star", OverlayStyle.StarOff);
            image.raycastTarget = true;
            _starImages[i] = image;
            var button = star.AddComponent<UiButton>();
            button.pressedColor = new Color(0.9f, 0.9f, 0.9f);
            var rating = i + 1;
            button.onClick.AddListener(() => Rate(rating));
            _stars[i] = button;
        }

        NotNowButton = Button(At(card, "NotNow", 28, 274, 194, 60), "Not now", 19, OverlayStyle.SecondaryTop, OverlayStyle.SecondaryBottom, OverlayStyle.Ink, Close, key: "Escape");
        SubmitButton = Button(At(card, "Submit", 238, 274, 194, 60), "Submit", 20, OverlayStyle.PrimaryTop, OverlayStyle.PrimaryBottom, Color.White, Close);
    }

    /// <summary>The dialog's object; active while the dialog is on screen.</summary>
    public GameObject Root { get; }

    /// <summary>The stars tapped so far in this showing (0 to 5).</summary>
    public int Rating { get; private set; }

    public UiButton NotNowButton { get; }

    public UiButton SubmitButton { get; }

    /// <summary>The star buttons, one to five.</summary>
    public IReadOnlyList<UiButton> Stars => _stars;

    /// <summary>True when the star <paramref name="index"/> (0 for the first) is lit.</summary>
    public bool IsStarLit(int index) => _starImages[index].color == OverlayStyle.StarOn;

    internal void Sync()
    {
        var showing = _review.IsDialogShowing;
        if (showing && !Root.ActiveSelf)
        {
            Rate(0);
        }

        Root.SetActive(showing);
    }

    private void Rate(int stars)
    {
        Rating = stars;
        for (var i = 0; i < StarCount; i++)
        {
            _starImages[i].color = i < stars ? OverlayStyle.StarOn : OverlayStyle.StarOff;
        }
    }

    private void Close()
    {
        _review.CloseDialog();
        Sync();
    }
}
