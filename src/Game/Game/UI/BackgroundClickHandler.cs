using Engine.Input;
using Engine.Objects;

namespace Game.UI;

/// <summary>Reports taps on a panel's background (the object needs a graphic that catches the pointer).</summary>
public sealed class BackgroundClickHandler : Behaviour, IPointerClickHandler
{
    public Action? OnClick { get; set; }

    public Action<PointerEventData>? OnClickExtended { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        OnClick?.Invoke();
        OnClickExtended?.Invoke(eventData);
    }
}
