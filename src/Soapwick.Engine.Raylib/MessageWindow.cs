/*
 * Shows a single message in a raylib window of its own and blocks the caller until it is dismissed
 * or cancelled. The text is rasterised once into a texture before the loop, and each pass then
 * reads input and redraws that texture with the button. Window and texture live only within the
 * one call.
 */
using System.Numerics;
using Raylib_cs;
using Soapwick.Engine.Skia;
using Rl = Raylib_cs.Raylib;

namespace Soapwick.Engine.Raylib;

/// <summary>
/// A window that shows one message and an OK button, for a problem that stops the program before its engine can run
/// (a data folder it cannot write). Closed by OK, Enter, Escape or the window's close.
/// </summary>
public static class MessageWindow
{
    public static unsafe void Show(SkiaTextEngine text, string title, string message, int width = 720, int height = 300,
        CancellationToken stop = default)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady()) return;
        // Raylib's default exit key is Escape; with it cleared, Escape is handled only by the
        // release test in the loop.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetTargetFPS(30);
        var style = new TextStyle(20, false, Engine.TextAnchor.UpperLeft, true, 1f, Engine.Color.Clear, 0, Engine.Color.Clear, Vector2.Zero);
        var (w, h, rgba) = text.Rasterise(message, style, new Engine.Color(0.15f, 0.15f, 0.2f), width - 48);
        Raylib_cs.Texture2D texture;
        // The array is pinned only for the upload, which copies the pixels to the GPU. The image
        // borrows managed memory, so it must not be unloaded through raylib.
        fixed (byte* p = rgba)
            texture = Rl.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        // At 720x300 this spans x 576 to 696 and y 236 to 280.
        var button = new Rectangle(width - 144, height - 64, 120, 44);
        try
        {
            while (!stop.IsCancellationRequested && !Rl.WindowShouldClose())
            {
                var mouse = Rl.GetMousePosition();
                bool over = Rl.CheckCollisionPointRec(mouse, button);
                if (Rl.IsKeyReleased(KeyboardKey.Enter) || Rl.IsKeyReleased(KeyboardKey.Escape)
                    || over && Rl.IsMouseButtonReleased(Raylib_cs.MouseButton.Left)) break;
                Rl.BeginDrawing();
                Rl.ClearBackground(new Raylib_cs.Color(250, 247, 240, 255));
                Rl.DrawTexture(texture, 24, 24, Raylib_cs.Color.White);
                Rl.DrawRectangleRounded(button, 0.3f, 8, over ? new Raylib_cs.Color(70, 140, 230, 255) : new Raylib_cs.Color(90, 160, 240, 255));
                Rl.DrawText("OK", (int)button.X + 46, (int)button.Y + 12, 20, Raylib_cs.Color.White);
                Rl.EndDrawing();
            }
        }
        finally
        {
            // The texture goes first, because freeing it needs the GL context that closing the
            // window destroys.
            Rl.UnloadTexture(texture);
            Rl.CloseWindow();
        }
    }
}
