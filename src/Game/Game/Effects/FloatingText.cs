using System.Numerics;
using Engine.Objects;
using Engine.Pooling;
using Engine.Rendering;
using Engine.Timing;
using Engine.Tweening;

namespace Game.Effects;

/// <summary>
/// A floating pop-up text: it rises 0.8 units along its tilted up axis over 0.6 s, pops in over
/// 0.4 s, shrinks away from 0.7 s and is gone at 0.9 s, all on unscaled time.
/// </summary>
public sealed class FloatingText : Behaviour, IPoolReset
{
    public const float Lifetime = 0.9f;

    private Vector3 _from;
    private Vector3 _to;
    private float _elapsed;
    private bool _running;

    public TextRenderer? Label { get; set; }

    public bool IsRunning => _running;

    /// <summary>Starts the pop-up at <paramref name="position"/>, tilted clockwise by <paramref name="tiltDegrees"/>.</summary>
    public void Play(Vector3 position, string text, Color color, float tiltDegrees)
    {
        if (Label is not null)
        {
            Label.Text = text;
            Label.Color = color;
        }

        Transform.Position = position;
        Transform.Rotation -= tiltDegrees;
        var up = Transform.Up;
        _from = position;
        _to = position + (new Vector3(up.X, up.Y, 0f) * 0.8f);
        _elapsed = 0f;
        _running = true;
        Transform.LocalScale = Vector3.Zero;
    }

    public void ResetFrom(Component template)
    {
        _running = false;
        _elapsed = 0f;
    }

    protected override void Update()
    {
        if (!_running)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        float move = EaseFunctions.Evaluate(Ease.OutQuint, _elapsed / 0.6f);
        Transform.Position = Vector3.Lerp(_from, _to, move);

        float scale = EaseFunctions.Evaluate(Ease.OutBack, _elapsed / 0.4f);
        if (_elapsed >= 0.7f)
        {
            scale = 1f - EaseFunctions.Evaluate(Ease.InQuad, (_elapsed - 0.7f) / 0.2f);
        }

        Transform.LocalScale = new Vector3(scale, scale, 1f);
        if (_elapsed >= Lifetime)
        {
            _running = false;
            GameObjectPool.Despawn(GameObject);
        }
    }
}
