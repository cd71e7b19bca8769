/*
 * Checks, on a button with its text on a child object, when UiRenderer.NamesItsKey finds the bound
 * key already named there.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Ui;
using Sidestep.Window.Ui;

namespace Sidestep.Window.Tests;

public sealed class KeyCapTests
{
    /// <summary>
    /// Longer key names must stand as a whole word, so "Entered" does not count, while the short
    /// form "Esc" does. A one-letter key must be the entire text: "Press E to enter" is not enough.
    /// </summary>
    [Theory]
    // the bound key, the text below the button: whether the text already names the key, so no cap is drawn
    [InlineData("E", "E", true)]
    [InlineData("Escape", "Esc", true)]
    [InlineData("Enter", "Tap anywhere (or press Enter) to continue", true)]
    [InlineData("Enter", "Enter", true)]
    [InlineData("Enter", "Play", false)]
    [InlineData("Enter", "Re-entering the bay", false)]
    [InlineData("Enter", "Entered", false)]
    [InlineData("E", "Get in", false)]
    [InlineData("E", "Press E to enter", false)]
    public void AButtonWhoseTextNamesItsKeyNeedsNoKeyCap(string key, string text, bool named)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        var go = engine.CreateObject("Button");
        go.SetActive(false);
        var button = go.AddComponent<UiButton>();
        button.key = key;
        var card = engine.CreateObject("Card", go);
        card.AddComponent<UiText>().text = text;
        go.SetActive(true);

        Assert.Equal(named, UiRenderer.NamesItsKey(go, button, 0));
    }
}
