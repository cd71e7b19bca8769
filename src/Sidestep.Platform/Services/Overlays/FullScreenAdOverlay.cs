using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.Ads;
using Sidestep.Platform.Ui;
using static Sidestep.Platform.Services.Overlays.OverlayBuilder;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>
/// The full-screen ad on screen (interstitial, rewarded or app-open): a dark modal backdrop that
/// keeps the game's keys and pointers away, a centred sample ad card with an "Install" call to
/// action, a countdown and a close button (also the Escape key).
/// <list type="bullet">
/// <item>Interstitial: the close button appears <see cref="CloseAfterSeconds"/> of real time after the ad was
/// shown; until then its place holds the "Close in N" countdown, so there is one close control at a time and
/// neither a click nor Escape closes the ad early.</item>
/// <item>App-open: the close button is usable at once.</item>
/// <item>Rewarded: the close button is usable at once, but closing before the countdown ends forfeits the
/// reward; when <see cref="RewardAfterSeconds"/> of real time have passed the ad is watched to its end,
/// which grants the reward and closes it.</item>
/// </list>
/// </summary>
public sealed class FullScreenAdOverlay
{
    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public const double CloseAfterSeconds = 5;

    /// <summary>Real seconds a rewarded ad is watched before its reward is granted.</summary>
    public const double RewardAfterSeconds = 15;

    private const string UnitPrefix = "Ad unit: ";

    // The countdown sits beside the close button, or in its place while the button is not there yet.
    private static readonly Vector2 PillBesideClose = new(-24 - 132 - 12, 24);
    private static readonly Vector2 PillInPlaceOfClose = new(-24, 24);

    private UiRect _countdownRect = null!;

    private readonly SimAdsService _ads;
    private readonly Func<double> _now;
    private readonly GameObject _countdownPill;
    private readonly UiText _kind;
    private readonly UiText _unit;
    private readonly UiText _hint;
    private readonly UiImage _progress;
    private readonly GameObject _progressTrack;
    private ShownFullScreenAd? _current;
    private string? _unitShownFor;
    private int _shownSecond = -1;

    internal FullScreenAdOverlay(GameObject parent, SimAdsService ads, Func<double> now)
    {
        _ads = ads;
        _now = now;
        Root = Fill(parent, "FullScreenAd");
        Root.SetActive(false);
        Panel(Fill(Root, "Backdrop"), OverlayStyle.Backdrop).modal = true;

        var card = Centred(Root, "Card", 0, 12, 540, 470);
        Outline(Panel(card, OverlayStyle.CardTop, OverlayStyle.CardBottom, OverlayStyle.CardRadius), OverlayStyle.CardOutline, 1.5f);
        AdBadge(card, 24, 22, 40, 24, 14);
        Text(At(card, "Title", 74, 18, 230, 32), "Sample ad", 20, OverlayStyle.Ink, TextAlign.Left, bold: true);
        _kind = Text(At(card, "Kind", 300, 18, 216, 32), string.Empty, 15, OverlayStyle.InkFaint, TextAlign.Right);

        var hero = At(card, "Hero", 24, 64, 492, 200);
        Panel(hero, OverlayStyle.HeroTop, OverlayStyle.HeroBottom, 16);
        Circle(At(hero, "Bubble0", 372, 18, 92, 92), OverlayStyle.Bubble);
        Circle(At(hero, "Bubble1", 424, 116, 48, 48), OverlayStyle.Bubble);
        Circle(At(hero, "Bubble2", 176, 156, 28, 28), OverlayStyle.Bubble);
        AppIcon(hero, 40, 40, 120);
        Text(At(hero, "AppName", 184, 48, 290, 36), "Sample App", 28, OverlayStyle.Ink, TextAlign.Left, bold: true);
        StarRow(hero, 186, 92, 20, 5, OverlayStyle.StarOn);
        Text(At(hero, "Meta", 184, 122, 290, 24), "Free \u00B7 Sample Studio", 15, OverlayStyle.InkSoft, TextAlign.Left);

        Text(At(card, "Pitch", 24, 276, 492, 50), "A neutral test ad from the simulated ad network.", 17, OverlayStyle.InkSoft);
        ActionButton = Button(At(card, "Install", 24, 336, 492, 60), "Install", 24, OverlayStyle.GoTop, OverlayStyle.GoBottom, Color.White, Click, radius: 30);
        _unit = Text(At(card, "Unit", 24, 406, 492, 24), string.Empty, 13, OverlayStyle.InkFaint);
        _progressTrack = At(card, "Progress", 24, 444, 492, 6);
        Panel(_progressTrack, OverlayStyle.ProgressTrack, null, 3);
        _progress = Panel(Fill(_progressTrack, "Fill"), OverlayStyle.Progress, null, 3);

        _countdownPill = Anchored(Root, "Countdown", new Vector2(1, 0), PillBesideClose, new Vector2(176, 44));
        _countdownRect = _countdownPill.GetComponent<UiRect>()!;
        Outline(Panel(_countdownPill, OverlayStyle.GlassPill, null, 22), OverlayStyle.GlassOutline, 1.5f);
        Countdown = Text(Fill(_countdownPill, "Text"), string.Empty, 18, Color.White, TextAlign.Center, bold: true);

        var close = Anchored(Root, "Close", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(132, 44));
        Panel(close, Color.White, OverlayStyle.SecondaryTop, 22);
        CloseButton = close.AddComponent<UiButton>();
        CloseButton.key = "Escape";
        CloseButton.pressedColor = new Color(0.86f, 0.88f, 0.92f);
        CloseButton.disabledColor = new Color(0.7f, 0.72f, 0.76f, 0.55f);
        CloseButton.onClick.AddListener(Close);
        Icon(At(close, "Icon", 18, 13, 18, 18), "close", OverlayStyle.Ink);
        Text(At(close, "Label", 44, 0, 72, 44), "Close", 18, OverlayStyle.Ink, TextAlign.Left, bold: true);

        _hint = Text(Anchored(Root, "Hint", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(900, 30)), string.Empty, 17, new Color(1, 1, 1, 0.82f));
    }

    /// <summary>The overlay's object; active while a full-screen ad is on screen.</summary>
    public GameObject Root { get; }

    /// <summary>The close button (key Escape).</summary>
    public UiButton CloseButton { get; }

    /// <summary>The ad's "Install" button: a click on the ad.</summary>
    public UiButton ActionButton { get; }

    /// <summary>"Close in N" for an interstitial, "Reward in N" for a rewarded ad.</summary>
    public UiText Countdown { get; }

    /// <summary>Brings the overlay in line with the ad on screen; watches a rewarded ad to its end when its time is up.</summary>
    internal void Sync()
    {
        if (_ads.Showing is not { } ad)
        {
            Hide();
            return;
        }

        if (_current != ad)
        {
            Begin(ad);
        }

        var elapsed = _now() - ad.ShownAtRealTime;
        switch (ad.Kind)
        {
            case FullScreenAdKind.Rewarded:
                var toReward = RewardAfterSeconds - elapsed;
                if (CountdownTexts.HasEnded(toReward))
                {
                    _ads.WatchShownAd();
                    Hide();
                    return;
                }

                CloseButton.interactable = true;
                ShowCountdown(CountdownTexts.Reward, toReward);
                _progress.fillAmount = (float)(elapsed / RewardAfterSeconds);
                break;
            case FullScreenAdKind.Interstitial:
                var toClose = CloseAfterSeconds - elapsed;
                var closable = CountdownTexts.HasEnded(toClose);
                CloseButton.interactable = closable;
                CloseButton.GameObject.SetActive(closable);
                if (!closable)
                {
                    ShowCountdown(CountdownTexts.Close, toClose);
                }
                else
                {
                    _countdownPill.SetActive(false);
                }

                _progress.fillAmount = (float)Math.Min(1, elapsed / CloseAfterSeconds);
                break;
            default:
                CloseButton.interactable = true;
                _countdownPill.SetActive(false);
                break;
        }
    }

    private void Begin(ShownFullScreenAd ad)
    {
        _current = ad;
        _shownSecond = -1;
        _kind.text = ad.Kind switch
        {
            FullScreenAdKind.Rewarded => "Rewarded",
            FullScreenAdKind.AppOpen => "App open",
            _ => "Interstitial",
        };
        _hint.text = ad.Kind switch
        {
            FullScreenAdKind.Rewarded => "Watch to the end to earn the reward. Closing now forfeits it.",
            FullScreenAdKind.AppOpen => "Close the ad to return to the game.",
            _ => string.Empty,
        };
        if (!ReferenceEquals(_unitShownFor, ad.UnitId))
        {
            _unitShownFor = ad.UnitId;
            _unit.text = UnitPrefix + ad.UnitId;
        }

        _progressTrack.SetActive(ad.Kind != FullScreenAdKind.AppOpen);
        _progress.fillAmount = 0;
        var closableNow = ad.Kind != FullScreenAdKind.Interstitial;
        CloseButton.interactable = closableNow;
        CloseButton.GameObject.SetActive(closableNow);
        _countdownRect.position = closableNow ? PillBesideClose : PillInPlaceOfClose;
        Root.SetActive(true);
    }

    private void Hide()
    {
        if (_current is null)
        {
            return;
        }

        _current = null;
        Root.SetActive(false);
    }

    private void ShowCountdown(CountdownTexts texts, double remaining)
    {
        _countdownPill.SetActive(true);
        var second = CountdownTexts.ShownSecond(remaining);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            Countdown.text = texts.For(second);
        }
    }

    private void Close()
    {
        if (_ads.CloseShownAd())
        {
            Sync();
        }
    }

    private void Click() => _ads.ClickShownAd();
}
