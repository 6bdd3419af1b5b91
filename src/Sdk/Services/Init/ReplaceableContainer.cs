namespace Services.Init;

/// <summary>
/// Stores the new item before telling the listener, so the listener already sees it through
/// <see cref="GetItem"/>. Items are neither compared nor disposed.
/// </summary>
public sealed class ReplaceableContainer<T>(T item, IReplaceableContainer<T>.IListener listener) : IReplaceableContainer<T>
{
    private readonly IReplaceableContainer<T>.IListener _listener = listener ?? throw new ArgumentNullException(nameof(listener));
    private T _item = item;

    public T GetItem() => _item;

    public void ReplaceItem(T newItem)
    {
        var old = _item;
        _item = newItem;
        _listener.OnItemReplaced(old, newItem);
    }
}
