/*
 * Draws one banner and passes its taps to the view it shows. The constructor builds two fixed
 * layouts under one root, a strip and a card, and later calls only switch between them, so a slot
 * can be reused for view after view without creating objects. BannerOverlay calls Show for a
 * visible view and Free for a slot left over. The view reference ties these together: it is set
 * while the slot is in use and null otherwise, and both the lookup in BannerOverlay and the tap
 * handler rely on it.
 */
using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Ui;
using static Sidestep.Platform.Services.Overlays.OverlayBuilder;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>
/// One banner on screen: a light ad strip (or, for tall sizes such as the medium rectangle, a small
/// ad card) at the view's position and size. A tap clicks the view.
/// </summary>
public sealed class BannerSlot
{
    /// <summary>
    /// Height, in canvas units, from which the card replaces the strip: a height of 50 gets the
    /// strip, 150 or 250 the card.
    /// </summary>
    private const float TallFrom = 150f;

    private readonly UiRect _rect;
    private readonly GameObject _strip;
    private readonly GameObject _card;
    /// <summary>
    /// Position and size last applied by Place. Show compares against them to notice a view that
    /// moved or was resized while it kept its slot.
    /// </summary>
    private AdPosition _position;
    private AdSize _size;

    private readonly Action _clicked;

    internal BannerSlot(GameObject parent, int index, Action clicked)
    {
        _clicked = clicked;
        // The plate and button sit on the root, so they follow the size Place sets; 320 by 50 only
        // holds until then.
        Root = Anchored(parent, "Banner" + index, Vector2.Zero, Vector2.Zero, new Vector2(320, 50));
        Root.SetActive(false);
        _rect = Root.GetComponent<UiRect>()!;
        Outline(Panel(Root, OverlayStyle.CardTop, OverlayStyle.CardBottom, 8), OverlayStyle.CardOutline, 1f);
        Button = Root.AddComponent<UiButton>();
        Button.pressedColor = new Color(0.9f, 0.92f, 0.95f);
        Button.onClick.AddListener(Click);

        // Fixed at 320 by 50 and centred, so on a wider banner the plate grows while this content
        // stays in the middle.
        _strip = Centred(Root, "Strip", 0, 0, 320, 50);
        AdBadge(_strip, 8, 16, 26, 18, 11);
        AppIcon(_strip, 40, 7, 36);
        Text(At(_strip, "Name", 84, 6, 160, 21), "Sample App", 15, OverlayStyle.Ink, TextAlign.Left, bold: true);
        Text(At(_strip, "Line", 84, 27, 160, 17), "Free on the sample store", 12, OverlayStyle.InkSoft, TextAlign.Left);
        var open = At(_strip, "Open", 248, 11, 62, 28);
        Panel(open, OverlayStyle.PrimaryTop, OverlayStyle.PrimaryBottom, 14);
        Text(Fill(open, "Text"), "Open", 13, Color.White, TextAlign.Center, bold: true);

        _card = Centred(Root, "Card", 0, 0, 300, 250);
        AdBadge(_card, 12, 10, 30, 20, 12);
        Text(At(_card, "Title", 50, 8, 236, 24), "Sample ad", 14, OverlayStyle.InkFaint, TextAlign.Left, bold: true);
        var hero = At(_card, "Hero", 12, 38, 276, 118);
        Panel(hero, OverlayStyle.HeroTop, OverlayStyle.HeroBottom, 12);
        Circle(At(hero, "Bubble0", 214, 10, 52, 52), OverlayStyle.Bubble);
        AppIcon(hero, 16, 19, 80);
        Text(At(hero, "AppName", 110, 24, 160, 28), "Sample App", 20, OverlayStyle.Ink, TextAlign.Left, bold: true);
        StarRow(hero, 112, 58, 15, 5, OverlayStyle.StarOn);
        Text(At(hero, "Meta", 110, 80, 160, 20), "Free \u00B7 Sample Studio", 13, OverlayStyle.InkSoft, TextAlign.Left);
        Text(At(_card, "Pitch", 14, 160, 272, 38), "A neutral test ad from the simulated ad network.", 13, OverlayStyle.InkSoft);
        var install = At(_card, "Install", 14, 202, 272, 36);
        Panel(install, OverlayStyle.GoTop, OverlayStyle.GoBottom, 18);
        Text(Fill(install, "Text"), "Install", 17, Color.White, TextAlign.Center, bold: true);
    }

    /// <summary>The banner's object; active while it shows a view.</summary>
    public GameObject Root { get; }

    /// <summary>The banner's button: a tap clicks the view.</summary>
    public UiButton Button { get; }

    /// <summary>The view shown, or null while the slot is free.</summary>
    public SimBannerView? View { get; private set; }

    /// <summary>Shows <paramref name="view"/> at its position and size.</summary>
    internal void Show(SimBannerView view)
    {
        // Repeated calls with nothing changed skip the layout work. A freed slot has a null view,
        // so its next Show always places it again.
        if (!ReferenceEquals(View, view) || !Root.ActiveSelf || view.Position != _position || view.Size != _size)
        {
            View = view;
            Place(view.Position, view.Size);
        }

        Root.SetActive(true);
    }

    /// <summary>
    /// Clearing the view makes BannerOverlay.SlotOf stop finding this slot and turns Click into a
    /// no-op.
    /// </summary>
    internal void Free()
    {
        View = null;
        Root.SetActive(false);
    }

    /// <summary>The anchor (and pivot) of a banner position on the screen.</summary>
    internal static Vector2 AnchorOf(AdPosition position) => position switch
    {
        AdPosition.Top => new Vector2(0.5f, 0),
        AdPosition.Bottom => new Vector2(0.5f, 1),
        AdPosition.TopLeft => new Vector2(0, 0),
        AdPosition.TopRight => new Vector2(1, 0),
        AdPosition.BottomLeft => new Vector2(0, 1),
        AdPosition.BottomRight => new Vector2(1, 1),
        _ => new Vector2(0.5f, 0.5f),
    };

    private void Place(AdPosition position, AdSize size)
    {
        _position = position;
        _size = size;
        // Anchor and pivot are the same point, so a zero offset sets the banner flush: BottomRight
        // gives (1, 1), which puts its bottom-right corner on the parent's.
        var anchor = AnchorOf(position);
        _rect.anchorMin = anchor;
        _rect.anchorMax = anchor;
        _rect.pivot = anchor;
        _rect.position = Vector2.Zero;
        _rect.size = new Vector2(size.Width, size.Height);
        var tall = size.Height >= TallFrom;
        _strip.SetActive(!tall);
        _card.SetActive(tall);
    }

    private void Click()
    {
        if (View is { } view)
        {
            // The view handles its click before the overlay's callback runs, so the callback can
            // count on the click having been made.
            view.Click();
            _clicked();
        }
    }
}
