/*
 * Checks how the camera's vertical view angle follows the screen's shape, first through the bare
 * calculation and then through a component on a camera in a running engine.
 */
using Core.Camera;
using Engine;
using Engine.Objects;

namespace Game.Tests.Core.Camera;

public sealed class PerspectiveCamExtendWidthTests
{
    /// <summary>
    /// Half of 33 degrees is 16.5; its tangent divided by aspect 0.5 is about 0.592, and twice the
    /// arctangent of that is 61.3 degrees.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 61.3f)]
    [InlineData(0.5625f, 55.5f)]
    public void TheVerticalViewShowsTheHorizontalOneAcrossTheAspect(float aspect, float degrees) =>
        Assert.Equal(degrees, PerspectiveCamExtendWidth.CalcVerticalFov(33f, aspect), 1);

    [Theory]
    [InlineData(540, 1080, 61.3f)] // narrower than the reference: taller view, same width
    [InlineData(1080, 1920, 55.5f)]
    [InlineData(1080, 1440, 55.5f)] // wider: the reference height, more at the sides
    [InlineData(1920, 1080, 55.5f)]
    public void ScreensWiderThanTheReferenceKeepItsVerticalView(int width, int height, float degrees)
    {
        var engine = new EngineContext();
        try
        {
            engine.Screen.Resize(width, height);
            var camera = new GameObject("Camera");
            camera.AddComponent<global::Engine.Rendering.Camera>();
            var extend = camera.AddComponent<PerspectiveCamExtendWidth>();
            // A frame runs after the resize and setup, before the angle is read.
            engine.Frame(1f / 60f);
            Assert.Equal(degrees, extend.VerticalFov, 1);
        }
        finally
        {
            EngineContext.ClearCurrent();
        }
    }
}
