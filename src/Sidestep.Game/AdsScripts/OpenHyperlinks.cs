using System.Numerics;
using Sidestep.Game.Config;
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.System;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.AdsScripts;

/// <summary>
/// Sits on the privacy-policy text: a tap on any of the text's links opens the privacy-policy page
/// in the browser. A tap beside the links does nothing. The text element needs its raycast target
/// on, so that taps reach it.
/// </summary>
public sealed class OpenHyperlinks : Behaviour, IUiClickHandler
{
    /// <summary>The link the last tap hit, -1 when it hit none.</summary>
    public int linkIndex = -1;

    private UiText? _text;

    /// <summary>The text element's layout at the last tap.</summary>
    public TextLayout? tminfo;

    /// <summary>A tap at <paramref name="screenPoint"/> (the pointer's screen position) on the text.</summary>
    public void OnUiClick(Vector2 screenPoint)
    {
        var text = _text ??= GetComponent<UiText>();
        if (text is null)
        {
            return;
        }

        var ui = UiSystem.Of(Engine);
        tminfo = text.GetLayout(ui);
        linkIndex = text.FindIntersectingLink(screenPoint, ui);
        if (linkIndex != -1)
        {
            Engine.Services.Get<ISystemService>().OpenUrl(GameSettings.Of(Engine).PrivacyPolicyUrl);
        }
    }

    protected override void OnStart() => _text = GetComponent<UiText>();
}
