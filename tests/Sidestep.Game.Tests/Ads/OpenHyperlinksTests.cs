/*
 * Taps a laid-out privacy text through the UI system and checks that a hit on its link opens the
 * privacy page from the settings. The layout works in canvas units and the pointer in screen
 * units, so points are multiplied by the canvas scale before tapping.
 */
using System.Numerics;
using Sidestep.Game.AdsScripts;
using Sidestep.Platform.Ui;

namespace Sidestep.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class OpenHyperlinksTests
{
    [Fact]
    public void A_tap_on_a_link_of_the_privacy_text_opens_the_privacy_page_and_a_tap_beside_it_does_nothing()
    {
        using var world = new AdsWorld();
        var canvasObject = world.Engine.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var textObject = world.Engine.CreateObject("PolicyText", canvasObject);
        var rect = textObject.AddComponent<UiRect>();
        rect.size = new Vector2(900, 200);
        var text = textObject.AddComponent<UiText>();
        text.text = "Please read our <link=\"policy\">privacy policy</link> before you play.";
        text.alignment = TextAlign.TopLeft;
        text.raycastTarget = true;
        var links = textObject.AddComponent<OpenHyperlinks>();
        // A frame runs first, so that the new components have started before they are measured and
        // tapped.
        world.Frame();

        var ui = UiSystem.Of(world.Engine);
        ui.ScreenSize = new Vector2(1280, 720);
        var scale = canvasObject.GetComponent<Canvas>()!.ScaleFor(ui.ScreenSize);
        var linkRect = text.GetLayout(ui).Links[0].Rects[0];
        var onLink = linkRect.Center * scale;
        var textRect = rect.CanvasRect(ui);
        // Five units inside the left and the lower edge of the text rectangle: the text receives
        // the tap, but no link is under it.
        var besideLink = new Vector2(textRect.X + 5, textRect.Y + textRect.Height - 5) * scale;

        // The miss goes first: after a hit, the list of opened pages would no longer be empty.
        Tap(ui, besideLink);
        // -1 stands for no link under the pointer; the first link has index 0.
        Assert.Equal(-1, links.linkIndex);
        Assert.Empty(world.Services.SystemService.OpenedUrls);

        Tap(ui, onLink);
        Assert.Equal(0, links.linkIndex);
        Assert.NotNull(links.tminfo);
        Assert.Equal("https://example.com/sidestep/privacy", world.Services.SystemService.OpenedUrls.Single().Url);
    }

    private static void Tap(UiSystem ui, Vector2 point)
    {
        ui.PointerDown(0, point);
        ui.PointerUp(0, point);
    }
}
