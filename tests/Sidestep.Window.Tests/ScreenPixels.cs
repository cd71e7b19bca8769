using System.Numerics;
using Raylib_cs;
using Sidestep.Platform.Core;
using Sidestep.Window.Hosting;
using Sidestep.Window.Rendering;

namespace Sidestep.Window.Tests;

/// <summary>Reading back what a test drew into the window's frame.</summary>
internal static class ScreenPixels
{
    /// <summary>Opens a window of its own (on a private display when there is none), runs <paramref name="draw"/> in it and closes it.</summary>
    public static void InWindow(int width, int height, string title, Action draw)
    {
        using var display = VirtualDisplay.Open(width, height, out var reason);
        Assert.True(display is not null, reason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        try
        {
            draw();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One frame of the 3D view of <paramref name="engine"/> over a light blue clear, read back.</summary>
    public static byte[] ViewFrame(SceneRenderer renderer, Engine engine)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(128, 200, 240, 255));
        renderer.Draw(engine, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()));
        return ReadAndEndFrame();
    }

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
