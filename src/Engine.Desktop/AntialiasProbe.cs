using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Finds out whether the window's multisampling really smooths edges. Some drivers (software
/// OpenGL under a virtual X server, for one) accept the request and report samples, yet draw hard
/// edges; only drawing and reading back tells.
/// </summary>
internal static unsafe class AntialiasProbe
{
    private const int Size = 32;

    /// <summary>Draws a slanted white triangle on black and looks for the grey steps a smoothed edge leaves.</summary>
    public static bool DrawsSmoothEdges()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTriangle(new Vector2(1, 1), new Vector2(7, Size - 1), new Vector2(Size - 1, 5), Color.White);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool smooth = false;
        try
        {
            var px = (byte*)image.Data;
            int w = Math.Min(Size, image.Width);
            int h = Math.Min(Size, image.Height);
            for (int y = 0; y < h && !smooth; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    byte r = px[((y * image.Width) + x) * 4];
                    if (r is > 16 and < 240)
                    {
                        smooth = true;
                        break;
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        return smooth;
    }
}
