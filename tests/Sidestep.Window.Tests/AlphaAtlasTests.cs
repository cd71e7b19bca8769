using System.Numerics;
using Raylib_cs;
using Sidestep.Window.Hosting;
using Sidestep.Window.Ui;

namespace Sidestep.Window.Tests;

/// <summary>
/// The UI font's atlas is kept as coverage alone (one byte a pixel) and drawn as white with that
/// coverage as alpha: text drawn from it must come out exactly as from the window library's own
/// grey-and-alpha atlas, at every size (every mipmap level), and an atlas whose grey is not white
/// throughout stays as it is.
/// </summary>
public sealed unsafe class AlphaAtlasTests
{
    [WindowFact]
    public void TextFromTheCoverageAtlasIsPixelForPixelTheTextFromTheGreyAndAlphaAtlas()
    {
        using var display = VirtualDisplay.Open(640, 360, out var reason);
        Assert.True(display is not null, reason);
        var prepared = PreparedFace.Rasterise(FontSet.FindSystemFont("sans-serif"));
        Assert.True(prepared is not null, "no sans-serif font file on this machine");
        Assert.Equal(PixelFormat.UncompressedGrayscale, prepared.Atlas.Format);

        // The two-byte atlas as the window library makes it: grey white throughout, the coverage as alpha.
        var coverage = prepared.Atlas;
        var bytes = (int)PixelCount(coverage);
        var grayAlpha = coverage;
        grayAlpha.Format = PixelFormat.UncompressedGrayAlpha;
        grayAlpha.Data = Raylib.MemAlloc((uint)(2 * bytes));
        for (var i = 0; i < bytes; i++)
        {
            ((byte*)grayAlpha.Data)[2 * i] = 255;
            ((byte*)grayAlpha.Data)[(2 * i) + 1] = ((byte*)coverage.Data)[i];
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "alpha atlas");
        try
        {
            var fromCoverage = Draw(prepared, AlphaAtlas.Upload(coverage));
            var fromGrayAlpha = Draw(prepared, Raylib.LoadTextureFromImage(grayAlpha));
            Assert.Equal(fromGrayAlpha.Length, fromCoverage.Length);
            var different = 0;
            var inked = 0;
            for (var i = 0; i < fromCoverage.Length; i += 4)
            {
                different += fromCoverage.AsSpan(i, 4).SequenceEqual(fromGrayAlpha.AsSpan(i, 4)) ? 0 : 1;
                inked += fromGrayAlpha[i] != 200 ? 1 : 0;
            }

            Assert.True(inked > 2000, $"only {inked} pixels were drawn; the text did not reach the picture");
            Assert.True(different == 0, $"{different} pixels differ between the two atlases");
        }
        finally
        {
            Raylib.CloseWindow();
            Raylib.UnloadImage(grayAlpha);
        }
    }

    [Theory]
    [InlineData("white grey", 255, PixelFormat.UncompressedGrayAlpha, true)]
    [InlineData("grey not white", 254, PixelFormat.UncompressedGrayAlpha, false)]
    [InlineData("colour atlas", 255, PixelFormat.UncompressedR8G8B8A8, false)]
    public void OnlyAGreyAndAlphaAtlasWhiteThroughoutBecomesCoverage(string what, byte grey, PixelFormat format, bool converted)
    {
        var image = Raylib.GenImageColor(8, 4, new Color(grey, grey, grey, (byte)77));
        Raylib.ImageFormat(ref image, format);
        Raylib.ImageMipmaps(ref image);
        try
        {
            var coverage = AlphaAtlas.FromGrayAlpha(image);
            Assert.True(converted == coverage.HasValue, what);
            if (coverage is { } made)
            {
                Assert.Equal((8, 4, image.Mipmaps), (made.Width, made.Height, made.Mipmaps));
                var count = PixelCount(made);
                for (var i = 0; i < count; i++)
                {
                    Assert.Equal(77, ((byte*)made.Data)[i]);
                }

                Raylib.UnloadImage(made);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static long PixelCount(Image image)
    {
        var pixels = 0L;
        int width = image.Width, height = image.Height;
        for (var level = 0; level < image.Mipmaps; level++)
        {
            pixels += (long)width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        return pixels;
    }

    /// <summary>Lines of text at the UI's sizes, small to large (each mipmap level in turn), in two colours, read back.</summary>
    private static byte[] Draw(PreparedFace face, Texture2D texture)
    {
        Assert.NotEqual(0u, texture.Id);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var font = new Font { BaseSize = FontSet.LoadSize, GlyphCount = face.Count, GlyphPadding = PreparedFace.Padding, Recs = face.Recs, Glyphs = face.Glyphs, Texture = texture };
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(200, 200, 200, 255));
            var y = 4f;
            foreach (var size in new[] { 6f, 9f, 11f, 14f, 18f, 24f, 36f, 52f, 80f, 120f })
            {
                Raylib.DrawTextEx(font, "Sidestep Ág, 3/6 — “crab”", new Vector2(6.3f, y), size, 0.1f * size, y > 150 ? new Color(20, 90, 200, 255) : new Color(30, 20, 10, 230));
                y += size * 1.05f;
            }

            return ScreenPixels.ReadAndEndFrame();
        }
        finally
        {
            Raylib.UnloadTexture(texture);
        }
    }
}
