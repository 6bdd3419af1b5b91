using Engine.Objects;
using Engine.Timing;

namespace Common;

/// <summary>Turns its object clockwise at <see cref="Speed"/> degrees per real second (spinners, glows).</summary>
public sealed class UiRotator : Behaviour
{
    public float Speed { get; set; } = 2f;

    protected override void Update() => Transform.LocalRotation -= Speed * Time.UnscaledDeltaTime;
}
