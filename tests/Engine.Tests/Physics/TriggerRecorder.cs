using Engine.Objects;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Records every trigger-enter it hears, and runs an optional action on each.</summary>
internal sealed class TriggerRecorder : Behaviour
{
    public List<Collider2D> Entered { get; } = [];

    public Action<TriggerRecorder, Collider2D>? OnEnter { get; set; }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        Entered.Add(other);
        OnEnter?.Invoke(this, other);
    }
}
