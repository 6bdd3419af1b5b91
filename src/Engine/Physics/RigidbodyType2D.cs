namespace Engine.Physics;

/// <summary>How a <see cref="Rigidbody2D"/> moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by the game: by <see cref="Rigidbody2D.Velocity"/> and <see cref="Rigidbody2D.MovePosition"/> on every physics step.</summary>
    Kinematic = 0,

    /// <summary>Never moved by the physics steps (the transform may still be set directly).</summary>
    Static = 1,
}
