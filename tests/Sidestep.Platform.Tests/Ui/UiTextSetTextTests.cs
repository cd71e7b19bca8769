/*
 * Checks that UiText.text returns whatever was set last, through SetText or as a string, and
 * reuses its string for equal characters.
 */
using Sidestep.Platform.Ui;

namespace Sidestep.Platform.Tests.Ui;

public class UiTextSetTextTests
{
    [Fact]
    public void CharactersBecomeTheTextWhenItIsReadAndAStringSetLaterWins()
    {
        var label = new UiText { text = "start" };

        label.SetText("12.34s");
        Assert.Equal("12.34s", label.text);

        label.SetText("1.5s");
        // The characters set just before were not read yet, and they must not replace this string
        // later.
        label.text = "00:01";
        Assert.Equal("00:01", label.text);

        label.SetText("a much longer text than the buffer held so far");
        Assert.Equal("a much longer text than the buffer held so far", label.text);
    }

    [Fact]
    public void EqualCharactersKeepTheSameString()
    {
        var label = new UiText();
        label.SetText("7.25s");
        var first = label.text;

        label.SetText("7.25s");

        Assert.Same(first, label.text);
    }
}
