using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Objects;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Game.Hex;
using Game.Levels;
using Game.Shop;

namespace Game.Board2;

/// <summary>
/// The board's shop row: the items offered under the grid, rolled anew for every upgrade phase
/// (forced items first, then weighted picks, rolled again while the offer lacks firepower), sold
/// for coins when the fight starts, and lined up under the grid.
/// </summary>
public sealed partial class CellsManager
{
    /// <summary>Distance between neighbours in the shop row, in world units.</summary>
    public const float ShopSpacing = 1.4f;

    /// <summary>Marker of the shop row: new items appear at its local position; its world height is the row's.</summary>
    public Transform? ShopPlace { get; set; }

    // the row is logged from the first roll of the level on
    private bool _rowLogged;

    /// <summary>Every item kind of the game: level-1 templates with unique ids.</summary>
    public List<DraggableItem> ShopItems { get; } = [];

    /// <summary>The shop row: items that are not on the grid.</summary>
    public List<DraggableItem> DanglingItems { get; } = [];

    /// <summary>Lines the shop row up, centred on x = 0 with <see cref="ShopSpacing"/> between neighbours, at the shop's height.</summary>
    public void AlignDanglingItems(float duration)
    {
        AlignRow(duration);
        Tutor?.OnItemDropped(duration);
        if (_rowLogged)
        {
            Log.Info("Shop row: " + DescribeRow());
        }
    }

    /// <summary>Logs the shop row's places again (once the camera has stopped), from the level's first roll on.</summary>
    public void LogRow()
    {
        if (_rowLogged)
        {
            Log.Info("Shop row: " + DescribeRow());
        }
    }

    /// <summary>Fills the shop row anew: forced items first, then weighted picks, rolled again while the offer lacks firepower.</summary>
    public void RespawnItems()
    {
        var session = Session;
        int levelIndex = session.LevelIndex;
        int waveIndex = session.WaveIndex;
        var level = _levelInfo ?? LiveGame?.GetCurrentLevelInfo() ?? new LevelInfo();
        for (int round = 0; round < ItemShop.MaxRolls; round++)
        {
            DespawnItems(false);
            var forcedBefore = level.ForcedItems.ToArray();
            for (int k = 0; k < ItemShop.ItemsPerRoll; k++)
            {
                bool allowSecondLevels = levelIndex > 0 && !RowHasUpgradedItem();
                GetItemToGive(level, allowSecondLevels, out string id, out int lvl);
                var template = ItemShop.FindTemplate(ShopItems, id);
                if (template is null)
                {
                    Log.Error($"The shop has no item \"{id}\".");
                    continue;
                }

                SpawnShopItem(template, lvl);
            }

            Log.Info("Shop roll for wave " + waveIndex.ToString(CultureInfo.InvariantCulture));
            if (IsAllowedShop(waveIndex))
            {
                break;
            }

            // A rejected roll gives its forced items back, so that the next roll offers them again
            // (the item unlocked by this level must be in the first shop, weapon or not). A roll made
            // of forced items only would come out the same every time: it stands, as does the last roll.
            int used = forcedBefore.Length - level.ForcedItems.Count;
            if (used >= ItemShop.ItemsPerRoll || round == ItemShop.MaxRolls - 1)
            {
                break;
            }

            level.ForcedItems.InsertRange(0, forcedBefore.Take(used));
        }

        _rowLogged = true;
        AlignDanglingItems(0f);
    }

    /// <summary>
    /// The shop row for testers' logs: each item's kind and where its glyph rests in the window
    /// (pixels from the top left), then the middle of the grid, e.g.
    /// "twin at 135,655; gun at 270,660; grid middle at 270,380".
    /// </summary>
    public string DescribeRow()
    {
        var camera = Camera.Main;
        int height = EngineContext.Current.Screen.Height;
        var parts = new List<string>(DanglingItems.Count);
        int n = DanglingItems.Count;
        float shopY = ShopPlace?.Position.Y ?? Transform.Position.Y;
        for (int i = 0; i < n; i++)
        {
            // where the glyph comes to rest once the row has glided into place
            var item = DanglingItems[i];
            var centre = item.GetLocalCenter();
            var icon = item.Icon?.Transform.LocalPosition ?? centre;
            var at = new Vector3(((i - ((n - 1) / 2f)) * ShopSpacing) - centre.X + icon.X, shopY - centre.Y + icon.Y, 0f);
            var screen = camera?.WorldToScreen(at) ?? Vector2.Zero;
            parts.Add(string.Format(CultureInfo.InvariantCulture, "{0} at {1:0},{2:0}", item.ItemId, screen.X, height - screen.Y));
        }

        // and the middle of the grid's cells, where a figure dropped by its glyph finds room
        var middle = Vector3.Zero;
        int cells = 0;
        for (int q = 0; q < Width; q++)
        {
            for (int r = 0; r < Height; r++)
            {
                if (!Stones[q, r])
                {
                    middle += GetCellWorldPosition(new HexCoord(q, r));
                    cells++;
                }
            }
        }

        if (cells > 0 && camera is not null)
        {
            var screen = camera.WorldToScreen(middle / cells);
            parts.Add(string.Format(CultureInfo.InvariantCulture, "grid middle at {0:0},{1:0}", screen.X, height - screen.Y));
        }

        return string.Join("; ", parts);
    }

    /// <summary>The next item the shop gives: the level's first forced item, else a weighted pick for this level and wave.</summary>
    public void GetItemToGive(LevelInfo levelInfo, bool allowSecondLevels, out string itemName, out int itemLvl)
    {
        var session = Session;
        (itemName, itemLvl) = ItemShop.GetItemToGive(ShopItems, levelInfo, session.LevelIndex, session.WaveIndex, allowSecondLevels, EngineRandom.Current);
    }

    /// <summary>Whether a reroll now could bring a different row (more than one kind or level on offer).</summary>
    public bool RerollCanChange()
    {
        var session = Session;
        return ItemShop.RerollCanChange(ShopItems, session.LevelIndex, session.WaveIndex, session.LevelIndex > 0 && !RowHasUpgradedItem());
    }

    /// <summary>Whether the current row gives enough firepower for the wave.</summary>
    public bool IsAllowedShop(int waveIndex) => ItemShop.IsAllowed(DanglingItems, waveIndex);

    /// <summary>Empties the shop row; with <paramref name="giveCoins"/> every item is sold for its coin value.</summary>
    public void DespawnItems(bool giveCoins)
    {
        foreach (var item in DanglingItems)
        {
            Destroy(item.GameObject);
            if (!giveCoins)
            {
                continue;
            }

            int price = item.Battling?.CurrentEffect.CoinsPriceForLeft ?? 0;
            if (price > 0)
            {
                Session.ChangeCoins(price);
                ShowCoinsAdded(item.Transform.Position, price);
            }
        }

        DanglingItems.Clear();
    }

    /// <summary>The "+N" coin pop-up at a world position: it rises 2 units and vanishes.</summary>
    public void ShowCoinsAdded(Vector3 position, int coins)
    {
        if (CoinsAddedEffect is null)
        {
            return;
        }

        var popup = Instantiate(CoinsAddedEffect, position, null);
        popup.Transform.Rotation = 0f;
        var label = popup.GetComponentInChildren<TextRenderer>();
        if (label is not null)
        {
            label.Text = "+" + coins.ToString(CultureInfo.InvariantCulture);
        }

        popup.Transform.DoMoveY(position.Y + 2f, 0.4f).SetEase(Ease.OutCubic).OnComplete(() => Destroy(popup));
    }

    private void AlignRow(float duration)
    {
        int n = DanglingItems.Count;
        float shopY = ShopPlace?.Position.Y ?? Transform.Position.Y;
        for (int i = 0; i < n; i++)
        {
            var item = DanglingItems[i];
            var centre = item.GetLocalCenter();
            var world = new Vector3(((i - ((n - 1) / 2f)) * ShopSpacing) - centre.X, shopY - centre.Y, -centre.Z);
            item.MoveTo(Transform.InverseTransformPoint(world), duration);
        }
    }

    private bool RowHasUpgradedItem()
    {
        foreach (var item in DanglingItems)
        {
            if (item.Level > 1)
            {
                return true;
            }
        }

        return false;
    }

    private void SpawnShopItem(DraggableItem template, int level)
    {
        var copy = Instantiate(template.GameObject, Transform);
        copy.Name = "Item " + template.ItemId;
        var item = copy.GetComponent<DraggableItem>()!;
        item.Level = level;
        copy.Transform.LocalPosition = ShopPlace?.LocalPosition ?? Vector3.Zero;
        item.PopIn();
        DanglingItems.Add(item);
    }
}
