using System.Numerics;
using Game.Art;
using Scenes;
using Starhive.Testing;

namespace Game.Tests.Game;

/// <summary>The hand's gesture: fade in, press, rest, drag, release, fade out, again — on real time.</summary>
public sealed class TutorArmTests : IDisposable
{
    private const float Frame = TestEngine.Frame;
    private static readonly Vector3 From = new(-1f, -11f, 0f);
    private static readonly Vector3 To = new(1f, -7f, 0f);

    private readonly TestEngine _engine = new();
    private readonly TutorArm _arm;

    public TutorArmTests()
    {
        _arm = TutorialBuilder.Build(null).TutorArm!;
        _engine.Step();
    }

    /// <summary>
    /// Seconds into the gesture, where the hand is (0 at the start point, 1 at the end point), which
    /// hand it shows and its alpha (-1: between 0 and 1, fading).
    /// </summary>
    public static TheoryData<float, float, string, float> Moments => new()
    {
        { 0.15f, 0f, "idle", 0f },
        { 0.35f, 0f, "idle", -1f },
        { 0.45f, 0f, "idle", 1f },
        { 0.6f, 0f, "press", 1f },
        { 1.1f, 0f, "press", 1f },
        { 1.45f, 0.5f, "press", 1f },
        { 1.8f, 1f, "idle", 1f },
        { 2.1f, 1f, "idle", -1f },
        { 2.25f, 1f, "idle", 0f },

        // a loop lasts 2.3 s: the next one starts over at the first point
        { 2.45f, 0f, "idle", 0f },
        { 2.9f, 0f, "press", 1f },
        { 2.3f + 1.45f, 0.5f, "press", 1f },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void TheGestureLoopsAlongThePathOnRealTime(float seconds, float along, string hand, float alpha)
    {
        Enter();

        // the game may be paused: the hand still moves
        global::Engine.Timing.Time.TimeScale = 0f;
        _arm.ShowTutorPath([From, To]);
        Assert.True(_arm.GameObject.ActiveSelf);
        Assert.Equal(2.3f, TutorArm.LoopSeconds(2), 3);

        Run(seconds);

        var expected = Vector3.Lerp(From, To, along);
        Assert.True(Vector3.Distance(expected, _arm.Transform.Position) < 0.08f, $"hand at {_arm.Transform.Position}, expected {expected}");
        Assert.Same(hand == "press" ? TutorHandArt.Press : TutorHandArt.Idle, _arm.Renderer!.Sprite);
        float shown = _arm.Renderer.Color.A;
        if (alpha < 0f)
        {
            Assert.InRange(shown, 0.05f, 0.95f);
        }
        else
        {
            Assert.Equal(alpha, shown, 2);
        }
    }

    [Fact]
    public void HidingStopsTheGestureAndANewPathStartsAfresh()
    {
        Enter();
        _arm.ShowTutorPath([From, To]);
        Run(1.45f);
        _arm.Hide();
        Assert.False(_arm.GameObject.ActiveSelf);
        Assert.Null(_arm.Gesture);
        var stopped = _arm.Transform.Position;
        Run(0.5f);
        Assert.Equal(stopped, _arm.Transform.Position);

        var elsewhere = new Vector3(2f, -10f, 0f);
        _arm.ShowTutorPath([elsewhere, From]);
        Assert.Equal(elsewhere, _arm.Transform.Position);
        Assert.Equal(0f, _arm.Renderer!.Color.A);
        Run(1.1f);
        Assert.True(Vector3.Distance(elsewhere, _arm.Transform.Position) < 0.01f);
        Run(0.6f);
        Assert.True(Vector3.Distance(From, _arm.Transform.Position) < 0.01f);
    }

    public void Dispose() => _engine.Dispose();

    // the test runner may build the class on one thread and run the test on another: the engine
    // is current per thread, so the test takes it over on its own thread first
    private void Enter() => _engine.Engine.MakeCurrent();

    private void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            _engine.Step();
        }
    }
}
