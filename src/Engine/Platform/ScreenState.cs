namespace Engine.Platform;

/// <summary>A rectangle in pixels with the origin at the bottom left.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

/// <summary>Size of the screen (the window's drawing area) in pixels, and its safe area.</summary>
public sealed class ScreenState
{
    private PixelRect? _safeArea;

    public ScreenState(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The part of the screen free of notches and system bars; the whole screen on a desktop.</summary>
    public PixelRect SafeArea
    {
        get => _safeArea ?? new PixelRect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    /// <summary>Refresh rate of the display in hertz (the desktop host fills it in).</summary>
    public int RefreshRate { get; set; } = 60;

    /// <summary>Whether the game's window has the input focus (true until the host says otherwise).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The host reports the window's focus; a change raises <see cref="FocusChanged"/>.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (hasFocus == HasFocus)
        {
            return;
        }

        HasFocus = hasFocus;
        FocusChanged?.Invoke(hasFocus);
    }

    /// <summary>Whether the game is in the background (its window minimised); false until the host says otherwise.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised on the main thread when the game goes to the background (true) or comes back (false).</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>The host reports whether the game is in the background; a change raises <see cref="PauseChanged"/>.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
