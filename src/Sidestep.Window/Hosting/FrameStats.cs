/*
 * Add fills four parallel ring buffers that share one write index and one count, so a given slot
 * holds the same frame in each of them. Format averages them over the filled slots, adds the
 * counts as the properties hold them at that moment, and builds the line in a reused text buffer.
 * The counts are separate from the ring: Add neither averages nor clears them.
 */
namespace Sidestep.Window.Hosting;

/// <summary>
/// Frame times of the last second or so, for the F3 overlay: mean and worst whole-frame time and
/// its split into the engine update, the draw submission and the swap (where a software renderer
/// does its drawing, and a capped frame waits), and the 3D view's counts. Formats into a fixed buffer, no allocation.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>
    /// Frames kept: two seconds' worth at 60 fps, one at 120.
    /// </summary>
    private const int Window = 120;
    private readonly double[] _frame = new double[Window];
    private readonly double[] _update = new double[Window];
    private readonly double[] _draw = new double[Window];
    private readonly double[] _swap = new double[Window];
    private readonly char[] _text = new char[224];
    private int _next;
    private int _count;

    public int DrawCalls { get; set; }

    public int Instances { get; set; }

    public int Culled { get; set; }

    public int Triangles { get; set; }

    public int GroundTriangles { get; set; }

    public void Add(double frameSeconds, double updateSeconds, double drawSeconds, double swapSeconds)
    {
        _frame[_next] = frameSeconds;
        _update[_next] = updateSeconds;
        _draw[_next] = drawSeconds;
        _swap[_next] = swapSeconds;
        // After slot 119 the index returns to 0, so the next frame overwrites the oldest, while
        // the count stays at 120.
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    public double MeanFrame => Mean(_frame);

    public double MeanUpdate => Mean(_update);

    public double MeanDraw => Mean(_draw);

    public double MeanSwap => Mean(_swap);

    /// <summary>"60 fps  16.7 ms (max 18.0)  update 0.40  draw submit 2.10  swap 14.00  calls 9  shapes 1000  culled 20  triangles 40000 (ground 12000)"</summary>
    public ReadOnlySpan<char> Format()
    {
        var mean = Mean(_frame);
        var max = 0.0;
        // Slots fill from 0, so those below the count are the used ones, before and after the ring
        // wraps.
        for (var i = 0; i < _count; i++)
        {
            max = Math.Max(max, _frame[i]);
        }

        var span = _text.AsSpan();
        var n = 0;
        // A mean of 0.0167 s prints as 60; with no frames the mean is 0 and the check avoids
        // dividing by it.
        Append(span, ref n, mean > 0 ? 1.0 / mean : 0, "F0");
        Append(span, ref n, " fps  ");
        Append(span, ref n, mean * 1000, "F1");
        Append(span, ref n, " ms (max ");
        Append(span, ref n, max * 1000, "F1");
        Append(span, ref n, ")  update ");
        Append(span, ref n, Mean(_update) * 1000, "F2");
        Append(span, ref n, "  draw submit ");
        Append(span, ref n, Mean(_draw) * 1000, "F2");
        Append(span, ref n, "  swap ");
        Append(span, ref n, Mean(_swap) * 1000, "F2");
        Append(span, ref n, "  calls ");
        Append(span, ref n, DrawCalls, "D");
        Append(span, ref n, "  shapes ");
        Append(span, ref n, Instances, "D");
        Append(span, ref n, "  culled ");
        Append(span, ref n, Culled, "D");
        Append(span, ref n, "  triangles ");
        Append(span, ref n, Triangles, "D");
        Append(span, ref n, " (ground ");
        Append(span, ref n, GroundTriangles, "D");
        Append(span, ref n, ")");
        // The span is a view of the shared buffer, so the next call overwrites it; text that must
        // last has to be copied.
        return span[..n];
    }

    private double Mean(double[] values)
    {
        if (_count == 0)
        {
            return 0;
        }

        var sum = 0.0;
        for (var i = 0; i < _count; i++)
        {
            sum += values[i];
        }

        return sum / _count;
    }

    /// <summary>
    /// Copies only what still fits and advances n by that much, so a full buffer cuts the text
    /// short instead of throwing.
    /// </summary>
    private static void Append(Span<char> span, ref int n, ReadOnlySpan<char> text)
    {
        var take = Math.Min(text.Length, span.Length - n);
        text[..take].CopyTo(span[n..]);
        n += take;
    }

    /// <summary>
    /// A number that does not fit is left out whole and n stays put. The invariant culture keeps
    /// the decimal mark a point on every machine.
    /// </summary>
    private static void Append(Span<char> span, ref int n, double value, string format)
    {
        if (value.TryFormat(span[n..], out var written, format, System.Globalization.CultureInfo.InvariantCulture))
        {
            n += written;
        }
    }

    private static void Append(Span<char> span, ref int n, int value, string format)
    {
        if (value.TryFormat(span[n..], out var written, format, System.Globalization.CultureInfo.InvariantCulture))
        {
            n += written;
        }
    }
}
