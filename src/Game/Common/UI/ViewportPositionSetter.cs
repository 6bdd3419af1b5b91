using System.Numerics;
using Engine.Objects;
using Engine.Rendering;

namespace Common.UI;

/// <summary>
/// Pins its object to a point of the main camera's view ((0, 0) bottom left, (1, 1) top right), on
/// the plane z = 0: when the scene starts and on each of the next frames while updates remain, so a
/// screen size that settles during start-up is caught.
/// </summary>
public sealed class ViewportPositionSetter : Behaviour
{
    public Vector2 ViewportPosition { get; set; }

    public int UpdatesRemain { get; set; } = 2;

    protected override void Start() => Place();

    protected override void Update()
    {
        if (UpdatesRemain <= 0)
        {
            return;
        }

        UpdatesRemain--;
        Place();
    }

    private void Place()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var world = camera.ViewportToWorld(ViewportPosition);
        Transform.Position = world with { Z = 0f };
    }
}
