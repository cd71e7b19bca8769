using System.Numerics;
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;
using static Sidestep.Platform.Services.Overlays.OverlayBuilder;

namespace Sidestep.Platform.Services.Overlays;

/// <summary>
/// A short message near the bottom of the screen: an address that could not be opened (with the
/// address itself, and a Copy button when the host can copy to the clipboard), a screenshot saved.
/// It stays <see cref="ShownSeconds"/> of real time, or until Close; a new message replaces it.
/// It sits above the game's controls but takes pointers only on its own card.
/// </summary>
public sealed class NoticeToast
{
    /// <summary>How long a message stays, in real seconds.</summary>
    public const double ShownSeconds = 6;

    private readonly Func<double> _now;
    private readonly UiText _message;
    private readonly UiText _detail;
    private readonly GameObject _copy;
    private double _until;
    private string? _copyText;

    internal NoticeToast(GameObject parent, Func<double> now)
    {
        _now = now;
        // Near the bottom, a little left of the centre: between the joystick and the action buttons in the
        // game, and between the menu's buttons and its mission list.
        Root = Anchored(parent, "Notice", new Vector2(0.5f, 1f), new Vector2(-40, -46), new Vector2(340, 78));
        Root.SetActive(false);
        Outline(Panel(Root, OverlayStyle.CardTop, OverlayStyle.CardBottom, OverlayStyle.CardRadius - 6), OverlayStyle.CardOutline, 2);
        _message = Text(At(Root, "Message", 12, 6, 192, 32), string.Empty, 14, OverlayStyle.Ink, TextAlign.Left, bold: true);
        _detail = Text(At(Root, "Detail", 12, 42, 316, 30), string.Empty, 14, OverlayStyle.InkSoft, TextAlign.Left);
        _detail.wrap = false;
        _copy = At(Root, "Copy", 208, 6, 60, 32);
        Button(_copy, "Copy", 14, OverlayStyle.PrimaryTop, OverlayStyle.PrimaryBottom, Color.White, CopyNow);
        Button(At(Root, "Close", 272, 6, 58, 32), "Close", 14, OverlayStyle.SecondaryTop, OverlayStyle.SecondaryBottom, OverlayStyle.Ink, Hide);
    }

    /// <summary>The toast's object; active while a message is shown.</summary>
    public GameObject Root { get; }

    /// <summary>The message shown now, or null.</summary>
    public string? Message => Root.ActiveSelf ? _message.text : null;

    /// <summary>The second line shown now (an address, a file name), or null.</summary>
    public string? Detail => Root.ActiveSelf ? _detail.text : null;

    /// <summary>Puts text on the clipboard; set by a host that has one. Without it there is no Copy button.</summary>
    public Action<string>? Clipboard { get; set; }

    /// <summary>Shows <paramref name="message"/> with <paramref name="detail"/> under it; <paramref name="copy"/> is what Copy puts on the clipboard.</summary>
    public void Show(string message, string? detail = null, string? copy = null)
    {
        _message.text = message;
        _detail.text = detail ?? string.Empty;
        _copyText = copy;
        _copy.SetActive(copy is not null && Clipboard is not null);
        _until = _now() + ShownSeconds;
        Root.SetActive(true);
    }

    public void Hide() => Root.SetActive(false);

    internal void Sync()
    {
        if (Root.ActiveSelf && _now() >= _until)
        {
            Root.SetActive(false);
        }
    }

    private void CopyNow()
    {
        if (_copyText is not null && Clipboard is not null)
        {
            Clipboard(_copyText);
            _message.text = "Copied to the clipboard:";
            _until = _now() + ShownSeconds;
        }
    }
}
