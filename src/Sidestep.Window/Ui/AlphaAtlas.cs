using Raylib_cs;
using Sidestep.Window.Hosting;

namespace Sidestep.Window.Ui;

/// <summary>
/// A font atlas kept as coverage alone, one byte a pixel in place of the window library's two
/// (a grey that is white everywhere, and the coverage), and drawn through the texture's channel
/// mapping as white with that coverage as its alpha: every level of it samples to exactly what the
/// two-byte atlas gives, and it is half the bytes to upload before the first frame that shows text.
/// Where the mapping cannot be set the two-byte atlas is kept.
/// </summary>
internal static unsafe class AlphaAtlas
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly Lazy<nint> TexParameteri = new(static () => RendererProbe.TryGetGlFunction("glTexParameteri", out var address) ? address : 0);

    /// <summary>
    /// The coverage of a grey-and-alpha atlas (every mipmap level) as a one-byte image, or null when
    /// the atlas is not of that form, when any of its grey is not white (it would then not draw the
    /// same), or when the channel mapping cannot be set on this system.
    /// </summary>
    public static Image? FromGrayAlpha(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data is null || TexParameteri.Value == 0)
        {
            return null;
        }

        var pixels = 0L;
        int width = atlas.Width, height = atlas.Height;
        for (var level = 0; level < atlas.Mipmaps; level++)
        {
            pixels += (long)width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        var source = (byte*)atlas.Data;
        for (var i = 0L; i < pixels; i++)
        {
            if (source[2 * i] != 255)
            {
                return null;
            }
        }

        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        for (var i = 0L; i < pixels; i++)
        {
            coverage[i] = source[(2 * i) + 1];
        }

        return new Image
        {
            Data = coverage,
            Width = atlas.Width,
            Height = atlas.Height,
            Mipmaps = atlas.Mipmaps,
            Format = PixelFormat.UncompressedGrayscale,
        };
    }

    /// <summary>Uploads a coverage atlas and maps it to white with the coverage as alpha (needs the window's graphics context).</summary>
    public static Texture2D Upload(Image coverage)
    {
        var texture = Raylib.LoadTextureFromImage(coverage);
        if (texture.Id == 0)
        {
            return texture;
        }

        var parameter = (delegate* unmanaged<int, int, int, void>)TexParameteri.Value;
        Rlgl.EnableTexture(texture.Id);
        parameter(Texture2D, SwizzleR, One);
        parameter(Texture2D, SwizzleR + 1, One);
        parameter(Texture2D, SwizzleR + 2, One);
        parameter(Texture2D, SwizzleR + 3, Red);
        Rlgl.DisableTexture();
        return texture;
    }
}
