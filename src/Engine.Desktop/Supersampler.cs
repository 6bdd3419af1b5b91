using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Smooth edges where the driver gives no multisampling: frames are drawn at twice the window's size
/// into an off-screen target, then filtered down, so each window pixel averages four samples.
/// </summary>
internal sealed class Supersampler : IDisposable
{
    public const int Factor = 2;

    private RenderTexture2D _target;
    private int _width;
    private int _height;

    /// <summary>Starts drawing a frame of the window's size (in window pixels) into the off-screen target.</summary>
    public void Begin(int width, int height)
    {
        if (width != _width || height != _height || _target.Id == 0)
        {
            Release();
            _width = width;
            _height = height;
            _target = Raylib.LoadRenderTexture(width * Factor, height * Factor);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }

        Raylib.BeginTextureMode(_target);
        Raylib.BeginMode2D(new Camera2D { Zoom = Factor });
    }

    /// <summary>Ends the off-screen frame.</summary>
    public void End()
    {
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the last frame into the window's back buffer; call between BeginDrawing and EndDrawing.</summary>
    public void Present()
    {
        // a plain copy: the target's alpha is not coverage and must not blend with the back buffer
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
        Raylib.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
    }
}
