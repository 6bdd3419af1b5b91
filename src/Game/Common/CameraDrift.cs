using System.Numerics;
using Engine.Rendering;

namespace Common;

/// <summary>
/// How far the main camera moved since the last look, in view heights: what screen-space
/// backdrops shift by so that they seem to lie far behind the ships.
/// </summary>
public struct CameraDrift
{
    private Vector2 _last;
    private bool _seen;

    /// <summary>The camera's move since the last call, as a share of its view height times <paramref name="share"/>; zero the first time.</summary>
    public Vector2 Next(float share)
    {
        if (Camera.Main is not { } camera)
        {
            return Vector2.Zero;
        }

        var centre = camera.ViewCenter;
        var shift = _seen ? (centre - _last) / MathF.Max(1f, camera.HalfHeight * 2f) * share : Vector2.Zero;
        _last = centre;
        _seen = true;
        return shift;
    }
}
