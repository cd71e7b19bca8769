using Raylib_cs;

namespace Sidestep.Window.Tests;

/// <summary>Reading back what a test drew into the window's frame.</summary>
internal static class ScreenPixels
{
    /// <summary>
    /// Sends what is still batched, reads the frame back as RGBA bytes, row by row from the top,
    /// and ends the frame (the caller began it with <c>BeginDrawing</c>).
    /// </summary>
    public static unsafe byte[] ReadAndEndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
