namespace Engine.Tweening;

/// <summary>A tween that animates nothing and runs an action when its time is up.</summary>
internal sealed class DelayedCall : Tween
{
    private readonly Action _action;

    public DelayedCall(TweenEngine engine, float seconds, Action action)
        : base(engine, seconds, Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
    }

    private protected override void OnCompleted() => _action();
}
