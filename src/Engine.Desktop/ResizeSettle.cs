namespace Engine.Desktop;

/// <summary>
/// Says once when the window's size has held still for a number of frames after it changed: the
/// moment to hand back what the sizes it went through left behind. The first size it is told of is
/// the start, not a change.
/// </summary>
internal sealed class ResizeSettle(int frames)
{
    private int _width = -1;
    private int _height = -1;
    private int _still = -1;

    /// <summary>Takes this frame's size; true on the frame the size has been the same for the given number of frames since it last changed.</summary>
    public bool Next(int width, int height)
    {
        if (_width < 0)
        {
            (_width, _height) = (width, height);
            return false;
        }

        if (width != _width || height != _height)
        {
            (_width, _height) = (width, height);
            _still = 0;
            return false;
        }

        if (_still < 0)
        {
            return false;
        }

        if (++_still < frames)
        {
            return false;
        }

        _still = -1;
        return true;
    }
}
