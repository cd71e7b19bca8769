/*
 * Holds a screenshot as managed RGBA bytes and measures it: the colour at a point, the share of a
 * rectangle that passes a test, and the share that differs from another screenshot. Load is the
 * only way to get an instance, since the constructor is private. Fraction and DifferenceFrom read
 * through At, so its clamping and its scaling to 0 to 1 apply to them too.
 */
using Raylib_cs;

namespace Sidestep.Window.Tests;

/// <summary>The pixels of a saved screenshot, read back from the PNG file.</summary>
public sealed class Pixels
{
    private readonly byte[] _rgba;

    private Pixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Pixels Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
        {
            throw new InvalidOperationException($"The screenshot '{path}' could not be read.");
        }

        try
        {
            // At's index needs four bytes a pixel, whatever format the file had. The bytes are
            // then copied, because the finally block frees the native ones.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Pixels(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (float R, float G, float B) At(int x, int y)
    {
        // A point outside the picture reads the nearest edge pixel.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = ((y * Width) + x) * 4;
        return (_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f);
    }

    /// <summary>The share of pixels in a rectangle for which <paramref name="test"/> holds.</summary>
    public float Fraction(float x0, float y0, float x1, float y1, Func<(float R, float G, float B), bool> test)
    {
        // Corners are cut to whole pixels and the far ones left out: 1.9 to 4.2 covers 1, 2 and 3.
        int hits = 0, total = 0;
        for (var y = (int)y0; y < (int)y1; y++)
        {
            for (var x = (int)x0; x < (int)x1; x++)
            {
                total++;
                if (test(At(x, y)))
                {
                    hits++;
                }
            }
        }

        return total == 0 ? 0 : hits / (float)total;
    }

    /// <summary>The share of pixels in a rectangle that differ clearly between two screenshots.</summary>
    public float DifferenceFrom(Pixels other, float x0, float y0, float x1, float y1)
    {
        int hits = 0, total = 0;
        for (var y = (int)y0; y < (int)y1; y++)
        {
            for (var x = (int)x0; x < (int)x1; x++)
            {
                total++;
                var a = At(x, y);
                var b = other.At(x, y);
                // The three channels' differences are summed: 31 levels of 255 in all count, 30 do
                // not.
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.12f)
                {
                    hits++;
                }
            }
        }

        return total == 0 ? 0 : hits / (float)total;
    }

    public static float Luminance((float R, float G, float B) c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
}
