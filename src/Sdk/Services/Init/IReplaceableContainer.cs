namespace Services.Init;

/// <summary>Holds one item that can be swapped; a listener hears of every swap.</summary>
public interface IReplaceableContainer<T>
{
    void ReplaceItem(T newItem);

    T GetItem();

    public interface IListener
    {
        void OnItemReplaced(T oldItem, T newItem);
    }
}
