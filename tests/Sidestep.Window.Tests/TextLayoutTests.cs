using Sidestep.Platform.Ui;

namespace Sidestep.Window.Tests;

/// <summary>Layout measures with the weight the text is drawn in, so bold lines wrap where the bold font needs.</summary>
public sealed class TextLayoutTests
{
    private sealed class WideBold : ITextMeasurer
    {
        public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 1f : 0.5f);

        public float LineHeight(float fontSize) => fontSize;
    }

    [Fact]
    public void BoldTextIsMeasuredBoldAndWrapsSooner()
    {
        var rect = new Rect(0, 0, 100, 100);
        var regular = TextLayout.Build("aaaa bbbb cccc", rect, 10, TextAlign.TopLeft, wrap: true, new WideBold());
        var bold = TextLayout.Build("aaaa bbbb cccc", rect, 10, TextAlign.TopLeft, wrap: true, new WideBold(), bold: true);
        Assert.Single(regular.Lines);
        Assert.Equal(2, bold.Lines.Count);
        Assert.Equal("aaaa bbbb", bold.Lines[0].Text);
        Assert.Equal(90, bold.Lines[0].Width);
    }
}
