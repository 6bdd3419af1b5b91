using Engine.Objects;

namespace Engine.Physics;

/// <summary>Base of the 2D colliders.</summary>
public abstract partial class Collider2D : Component
{
}
