/*
 * Turns text with link tags into placed lines and the rectangles each link covers. Build strips
 * the tags, cuts the plain text into character ranges, places each range by the alignment, and
 * then intersects it with the links. Lines and links both count characters in PlainText, so
 * changing how one is indexed breaks the match. Every width and the line height come from the
 * measurer passed in.
 */
using System.Text;

namespace Sidestep.Platform.Ui;

/// <summary>Measures text in canvas units for a font size; the window host measures with its font, the headless host estimates.</summary>
public interface ITextMeasurer
{
    float Width(ReadOnlySpan<char> text, float fontSize, bool bold);

    float LineHeight(float fontSize);
}

/// <summary>A fixed-pitch estimate used where no font is loaded (headless runs, tests).</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public static readonly EstimatingTextMeasurer Instance = new();

    /// <summary>
    /// Only the character count matters: 10 characters at size 20 are 104 wide, or 116 in bold.
    /// </summary>
    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.58f : 0.52f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>
/// Text broken into lines that fit a rectangle, with the plain text of each line, its position,
/// and the rectangles covered by each link region.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// X and Y are the line's top left corner in the space of the rectangle given to Build;
    /// FirstChar is an index into PlainText.
    /// </summary>
    public readonly record struct Line(string Text, float X, float Y, float Width, int FirstChar);

    public sealed class Link
    {
        public Link(string id, int start, int end)
        {
            Id = id;
            Start = start;
            End = end;
        }

        public string Id { get; }

        public int Start { get; }

        /// <summary>
        /// Exclusive, so the link's length is End minus Start.
        /// </summary>
        public int End { get; }

        /// <summary>
        /// One rectangle for each line the link touches; StripLinks leaves it empty and Build fills
        /// it.
        /// </summary>
        public List<Rect> Rects { get; } = new();
    }

    public List<Line> Lines { get; } = new();

    public List<Link> Links { get; } = new();

    /// <summary>The text without markup.</summary>
    public string PlainText { get; private set; } = string.Empty;

    public float LineHeight { get; private set; }

    public float FontSize { get; private set; }

    /// <summary>Removes link markup, returning the plain text and the links' character ranges.</summary>
    public static string StripLinks(string text, List<Link> links)
    {
        var sb = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            if (text.AsSpan(i).StartsWith("<link=", StringComparison.OrdinalIgnoreCase))
            {
                var close = text.IndexOf('>', i);
                var end = close < 0 ? -1 : text.IndexOf("</link>", close, StringComparison.OrdinalIgnoreCase);
                // Both the end of the opening tag and a closing tag must exist; otherwise the
                // markup stays in the text as ordinary characters.
                if (close > 0 && end > 0)
                {
                    // The 6 skips "<link=". For 'Read <link="tos">terms</link>' the id is tos, the
                    // plain text "Read terms" and the range 5 to 10.
                    var id = text.Substring(i + 6, close - i - 6).Trim('"', '\'', ' ');
                    var start = sb.Length;
                    sb.Append(text, close + 1, end - close - 1);
                    links.Add(new Link(id, start, sb.Length));
                    i = end + 7;
                    continue;
                }
            }

            sb.Append(text[i]);
            i++;
        }

        return sb.ToString();
    }

    public static TextLayout Build(string text, Rect rect, float fontSize, TextAlign align, bool wrap, ITextMeasurer measurer, bool bold = false)
    {
        var layout = new TextLayout { FontSize = fontSize, LineHeight = measurer.LineHeight(fontSize) };
        // Null text is laid out as empty text, which still gives one empty line.
        var plain = StripLinks(text ?? string.Empty, layout.Links);
        layout.PlainText = plain;

        // Break into lines at newlines, and at spaces where a line would not fit.
        var raw = new List<(int Start, int End)>();
        var lineStart = 0;
        // The equals sign lets a trailing newline yield a last empty line: "a\n" gives the ranges
        // 0 to 1 and 2 to 2.
        while (lineStart <= plain.Length)
        {
            var newline = plain.IndexOf('\n', lineStart);
            var paraEnd = newline < 0 ? plain.Length : newline;
            var s = lineStart;
            while (wrap && s < paraEnd && measurer.Width(plain.AsSpan(s, paraEnd - s), fontSize, bold) > rect.Width)
            {
                var cut = -1;
                // Searching back from the end finds the longest piece that fits. Stopping before s
                // rules out an empty piece, so each cut moves forward.
                for (var j = paraEnd - 1; j > s; j--)
                {
                    if (plain[j] == ' ' && measurer.Width(plain.AsSpan(s, j - s), fontSize, bold) <= rect.Width)
                    {
                        cut = j;
                        break;
                    }
                }

                // With no space to cut at, the rest of the paragraph stays one line, even if wider
                // than the rectangle.
                if (cut < 0)
                {
                    break;
                }

                raw.Add((s, cut));
                // The space at the cut belongs to no line: "aaa bbb" cut at 3 gives 0 to 3 and 4
                // to 7.
                s = cut + 1;
            }

            raw.Add((s, paraEnd));
            if (newline < 0)
            {
                break;
            }

            lineStart = newline + 1;
        }

        // The line count must be known before placing, since bottom and middle alignment depend on
        // the block's full height.
        var total = raw.Count * layout.LineHeight;
        var top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Y + rect.Height - total,
            _ => rect.Y + ((rect.Height - total) / 2f),
        };

        for (var n = 0; n < raw.Count; n++)
        {
            var (start, end) = raw[n];
            var lineText = plain[start..end];
            // Measured line by line, so centred and right-aligned lines each get their own x.
            var width = measurer.Width(lineText, fontSize, bold);
            var x = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.X + rect.Width - width,
                _ => rect.X + ((rect.Width - width) / 2f),
            };
            var y = top + (n * layout.LineHeight);
            layout.Lines.Add(new Line(lineText, x, y, width, start));

            foreach (var link in layout.Links)
            {
                // The part of the link on this line: a link at 10 to 20 on a line at 5 to 15 gives
                // 10 to 15, and the next line takes the rest.
                var a = Math.Max(link.Start, start);
                var b = Math.Min(link.End, end);
                if (a >= b)
                {
                    continue;
                }

                // Both edges are measured from the start of the line, so the text before the link
                // sets its offset.
                var x0 = x + measurer.Width(plain.AsSpan(start, a - start), fontSize, bold);
                var x1 = x + measurer.Width(plain.AsSpan(start, b - start), fontSize, bold);
                link.Rects.Add(new Rect(x0, y, x1 - x0, layout.LineHeight));
            }
        }

        return layout;
    }
}
