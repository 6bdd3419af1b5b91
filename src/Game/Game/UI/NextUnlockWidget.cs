using Engine.Objects;
using Engine.Rendering;
using Engine.UI;
using Game.Board2;

namespace Game.UI;

/// <summary>
/// The win screen's teaser for the next item the coming levels unlock: its picture with the level
/// it unlocks after, or — when it unlocks on the very next level — the item itself, "Unlocked!".
/// </summary>
public sealed class NextUnlockWidget : Behaviour
{
    public static string UnlockedText => UiTexts.Unlocked.Get();

    /// <summary>Tint of the picture of an item that is still locked: a dark silhouette.</summary>
    public static readonly Color LockedTint = new(0f, 0f, 0f, 0.61f);

    public Image? Icon { get; set; }

    /// <summary>The question mark over a locked item's silhouette.</summary>
    public GameObject? Question { get; set; }

    public Label? NextLevelText { get; set; }

    /// <summary>The widget's own button.</summary>
    public Button? Button { get; set; }

    public ItemInfoPanel? InfoPanel { get; set; }

    /// <summary>The board whose shop templates are searched.</summary>
    public CellsManager? Board { get; set; }

    /// <summary>The item the widget shows, if any.</summary>
    public DraggableItem? ShownItem { get; private set; }

    private CellsManager? Cells => Board;

    private ItemInfoPanel? Info => InfoPanel;

    /// <summary>Among <paramref name="templates"/>, the first with the smallest unlock level that is at least <paramref name="nextLevelNumber"/>.</summary>
    public static DraggableItem? FindNextUnlock(IReadOnlyList<DraggableItem> templates, int nextLevelNumber)
    {
        ArgumentNullException.ThrowIfNull(templates);
        DraggableItem? best = null;
        foreach (var t in templates)
        {
            if (t.UnlockLevel >= nextLevelNumber && (best is null || t.UnlockLevel < best.UnlockLevel))
            {
                best = t;
            }
        }

        return best;
    }

    /// <summary>"Unlocks after level {0}" for an item that unlocks at <paramref name="unlockLevel"/>.</summary>
    public static string LockedText(int unlockLevel) => UiTexts.UnlocksAfter.Get(unlockLevel - 1);

    public void Show(int nextLevelNumber)
    {
        var templates = Cells?.ShopItems;
        var item = templates is null ? null : FindNextUnlock(templates, nextLevelNumber);
        ShownItem = item;
        if (item is null)
        {
            GameObject.SetActive(false);
            return;
        }

        GameObject.SetActive(true);
        Button?.RemoveAllListeners();
        if (Icon is not null)
        {
            Icon.Sprite = item.GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Sprite;
        }

        if (item.UnlockLevel == nextLevelNumber)
        {
            SetText(UnlockedText);
            if (Icon is not null)
            {
                Icon.Color = Color.White;
            }

            Question?.SetActive(false);
            if (Button is not null)
            {
                Button.Clicked += () => ShowNewUnlockedItem(item);
            }

            ShowNewUnlockedItem(item);
        }
        else
        {
            SetText(LockedText(item.UnlockLevel));
            if (Icon is not null)
            {
                Icon.Color = LockedTint;
            }

            Question?.SetActive(true);
        }
    }

    /// <summary>Opens the information panel on a newly unlocked item, with its "NEW!" label.</summary>
    public void ShowNewUnlockedItem(DraggableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.GetComponent<BattlingItem>() is { } battling)
        {
            Info?.Show(battling, true);
        }
    }

    private void SetText(string text)
    {
        if (NextLevelText is not null)
        {
            NextLevelText.Text = text;
        }
    }
}
