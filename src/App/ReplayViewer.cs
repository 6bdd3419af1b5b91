using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Replays;
using Raylib_cs;

namespace App;

/// <summary>
/// The window's controls of a playback: Space pauses and goes on, Right (or '.') plays one frame
/// while paused, Up and Down double and halve the speed (1× to 16×). A bar along the bottom shows
/// how far the replay has played, with the frame, the speed and the checksums matched, and a ring
/// shows where the recorded pointer is (the player's mouse, or the bot's finger).
/// </summary>
public sealed class ReplayViewer
{
    private const int MaxSpeed = 16;
    private const int BarHeight = 26;

    private readonly ReplayPlayback _playback;
    private int _speed;
    private bool _paused;
    private Vector2 _pointer;
    private bool _held;

    public ReplayViewer(ReplayPlayback playback, int speed)
    {
        _playback = playback ?? throw new ArgumentNullException(nameof(playback));
        _speed = Math.Clamp(speed, 1, MaxSpeed);
        var first = playback.Replay.Frames.Count > 0 ? playback.Replay.Frames[0] : default;
        Width = first.Width > 0 ? first.Width : 540;
        Height = first.Height > 0 ? first.Height : 960;
    }

    /// <summary>The window's size at the start: the recorded screen's.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Reads the keys and says how many frames to play in this window frame.</summary>
    public int FramesPerTick(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            _paused = !_paused;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Up))
        {
            _speed = Math.Min(MaxSpeed, _speed * 2);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Down))
        {
            _speed = Math.Max(1, _speed / 2);
        }

        bool step = Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.Period);
        int frames = _paused ? (step ? 1 : 0) : _speed;
        _pointer = engine.Input.PointerPosition;
        _held = engine.Input.PointerHeld;
        return frames;
    }

    /// <summary>Draws the pointer and the timeline over the game's frame.</summary>
    public void Draw()
    {
        int width = Raylib.GetRenderWidth();
        int height = Raylib.GetRenderHeight();

        // the engine's pointer is in screen pixels with y up, on the recorded screen
        float sx = Width > 0 ? (float)width / Width : 1f;
        float sy = Height > 0 ? (float)height / Height : 1f;
        var at = new Vector2(_pointer.X * sx, height - (_pointer.Y * sy));
        Raylib.DrawCircleLinesV(at, _held ? 14f : 10f, _held ? Raylib_cs.Color.Yellow : Raylib_cs.Color.White);

        int total = Math.Max(1, _playback.TotalFrames);
        float done = Math.Clamp(_playback.FramesPlayed / (float)total, 0f, 1f);
        int top = height - BarHeight;
        Raylib.DrawRectangle(0, top, width, BarHeight, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawRectangle(0, top, (int)(width * done), 4, _playback.Divergence is null ? Raylib_cs.Color.SkyBlue : Raylib_cs.Color.Red);
        string text = string.Create(
            CultureInfo.InvariantCulture,
            $"frame {_playback.FramesPlayed}/{_playback.TotalFrames}  {(_paused ? "paused" : _speed + "x")}  checksums {_playback.ChecksumsMatched}  Space Right Up Down");
        Raylib.DrawText(text, 8, top + 8, 14, Raylib_cs.Color.White);
    }
}
