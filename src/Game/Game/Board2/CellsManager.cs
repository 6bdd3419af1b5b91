using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Game.Hex;
using Game.Levels;
using Game.UI;

namespace Game.Board2;

/// <summary>
/// The merge board: the hex grid of the ship's hull on which items are placed during the upgrade
/// phase, the shop row under it, and the logic of hovering, dropping, pushing out and merging
/// figures. Item objects and cell backgrounds are children of the board; every position here is
/// in the board's local space. The shop row (its rolls, sales and layout) is in CellsManager.Shop.cs.
/// </summary>
public sealed partial class CellsManager : Behaviour
{
    private const int OverlapBufferSize = 64;

    private readonly Collider2D[] _overlaps = new Collider2D[OverlapBufferSize];
    private readonly List<DraggableItem> _removed = [];
    private LevelInfo? _levelInfo;
    private SessionData? _ownSession;

    /// <summary>Template of a cell background (carries a <see cref="CellBg"/>).</summary>
    public GameObject? CellBgTemplate { get; set; }

    /// <summary>Template of one sub-cell's outline (carries a <see cref="SpriteRenderer"/>).</summary>
    public GameObject? ItemCellOutline { get; set; }

    /// <summary>Effect spawned on an item that merges.</summary>
    public GameObject? MergeEffect { get; set; }

    /// <summary>Coin pop-up; carries a text renderer for "+N".</summary>
    public GameObject? CoinsAddedEffect { get; set; }

    /// <summary>Hex size R (centre to corner) in the board's units.</summary>
    public float HexRadius { get; set; } = 1f;

    /// <summary>
    /// Where, in the board's parent, the middle of the grid should sit; <see cref="Init"/> moves the
    /// board so that grids of every shape are centred there. Null leaves the board where it is.
    /// </summary>
    public Vector3? GridAnchor { get; set; }

    /// <summary>The upgrade panel that shows the totals.</summary>
    public UpgradePanel? UpgradePanel { get; set; }

    /// <summary>The item information panel opened by a tap.</summary>
    public ItemInfoPanel? ItemInfoPanel { get; set; }

    /// <summary>The game loop whose session the board reads and pays into; the board keeps a session of its own without one.</summary>
    public GameManager? Game { get; set; }

    /// <summary>The tutorial told about merges and drops.</summary>
    public UniversalTutor? Tutor { get; set; }

    /// <summary>The phase of the game the board is in (the upgrade phase without a game).</summary>
    public GameState State => LiveGame?.State ?? GameState.Upgrading;

    /// <summary>The level's board shape: true where there is no cell.</summary>
    public bool[,] Stones { get; private set; } = new bool[0, 0];

    /// <summary>Occupancy: the item covering each cell, or null.</summary>
    public DraggableItem?[,] Cells { get; private set; } = new DraggableItem?[0, 0];

    /// <summary>The background of each existing cell; null at stones.</summary>
    public CellBg?[,] Bgs { get; private set; } = new CellBg?[0, 0];

    /// <summary>The box around the centres of the grid's cells, in the board's local space (empty before <see cref="Init"/>).</summary>
    public (Vector2 Min, Vector2 Max) GridBounds { get; private set; }

    public int Width => Stones.GetLength(0);

    public int Height => Stones.GetLength(1);

    private UpgradePanel? Panel => UpgradePanel;

    private ItemInfoPanel? InfoPanel => ItemInfoPanel;

    private SessionData Session => LiveGame?.GetSessionData() ?? (_ownSession ??= new SessionData());

    private GameManager? LiveGame => Game is { IsDestroyed: false } game ? game : null;

    /// <summary>Builds the grid of a level: a background for every cell that is not a stone.</summary>
    public void Init(LevelInfo levelInfo)
    {
        ArgumentNullException.ThrowIfNull(levelInfo);
        _levelInfo = levelInfo;
        foreach (var old in Bgs)
        {
            if (old is not null)
            {
                Destroy(old.GameObject);
            }
        }

        if (levelInfo.Stones is null)
        {
            Log.Error("The level has no board zone: the grid is empty.");
        }

        Stones = levelInfo.Stones is null ? new bool[0, 0] : (bool[,])levelInfo.Stones.Clone();
        Cells = new DraggableItem?[Width, Height];
        Bgs = new CellBg?[Width, Height];
        for (int q = 0; q < Width; q++)
        {
            for (int r = 0; r < Height; r++)
            {
                if (Stones[q, r] || CellBgTemplate is null)
                {
                    continue;
                }

                var bg = Instantiate(CellBgTemplate, Transform);
                bg.Name = string.Format(CultureInfo.InvariantCulture, "Cell Back {0},{1}", q, r);
                bg.Transform.LocalPosition = HexToWorld(q, r);
                Bgs[q, r] = bg.GetComponent<CellBg>();
            }
        }

        CentreGrid();
        SetStatsTexts();
    }

    public Vector3 HexToWorld(HexCoord hex) => HexMath.HexToWorld(hex, HexRadius);

    public Vector3 HexToWorld(int q, int r) => HexMath.HexToWorld(q, r, HexRadius);

    public HexCoord WorldToHex(Vector3 position) => HexMath.WorldToHex(position, HexRadius);

    /// <summary>World position of a cell's centre (for hints and effects that point at the grid).</summary>
    public Vector3 GetCellWorldPosition(HexCoord cell) => Transform.TransformPoint(HexToWorld(cell));

    /// <summary>The item covering a cell; null outside the grid and on empty cells.</summary>
    public DraggableItem? GetCell(HexCoord p) =>
        p.Q < 0 || p.Q >= Width || p.R < 0 || p.R >= Height ? null : Cells[p.Q, p.R];

    /// <summary>True when a place cannot hold part of an item: outside the grid or a stone.</summary>
    public bool CheckStones(HexCoord p) =>
        p.Q < 0 || p.Q >= Width || p.R < 0 || p.R >= Height || Stones[p.Q, p.R];

    /// <summary>Fades every cell background in or out.</summary>
    public void SetGridActive(bool active)
    {
        foreach (var bg in Bgs)
        {
            bg?.SetVisible(active);
        }
    }

    /// <summary>Restarts the fire cooldown of every placed item, the first wait lengthened by <paramref name="addedDelay"/>.</summary>
    public void ResetCooldowns(float addedDelay)
    {
        foreach (var item in GetGridItems())
        {
            item.Battling?.ResetCooldown(addedDelay);
        }
    }

    /// <summary>The distinct items on the grid, in cell order.</summary>
    public List<DraggableItem> GetGridItems()
    {
        var items = new List<DraggableItem>();
        foreach (var item in Cells)
        {
            if (item is not null && !items.Contains(item))
            {
                items.Add(item);
            }
        }

        return items;
    }

    // ---------------------------------------------------------------- hover and drop

    /// <summary>Previews a drop at the dragged item's place: highlights and the change of the totals. Changes nothing.</summary>
    public void HoverFigure(DraggableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ClearHover();
        var old = item.Position;
        var a = WorldToHex(item.Transform.LocalPosition);
        if (!Fits(item, a))
        {
            if (old != HexCoord.None)
            {
                SetStatsChangeTexts([item], null);
            }

            return;
        }

        var target = FindMergeTarget(item, a);
        if (target is not null)
        {
            foreach (var offset in target.SubCells)
            {
                BgAt(target.Position + offset)?.SetHighlighted(CellBg.Merge);
            }

            _removed.Clear();
            if (old != HexCoord.None)
            {
                _removed.Add(item);
            }

            _removed.Add(target);
            SetStatsChangeTexts(_removed, GetNextLevel(target), target.Battling);
            return;
        }

        CollectCovered(item, a, _removed);
        SetStatsChangeTexts(_removed, old == HexCoord.None ? item.Battling?.CurrentEffect : null, item.Battling);
        foreach (var offset in item.SubCells)
        {
            var cell = a + offset;
            var under = GetCell(cell);
            BgAt(cell)?.SetHighlighted(under is not null && under != item ? CellBg.PushOut : CellBg.Free);
        }
    }

    /// <summary>Applies a drop: back to the row (or a merge by overlap), a merge on the grid, or a placement that pushes out what it covers.</summary>
    public void DropFigure(DraggableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ClearHover();
        var old = item.Position;
        var a = WorldToHex(item.Transform.LocalPosition);
        if (!Fits(item, a))
        {
            if (old != HexCoord.None)
            {
                ClearCellsBehindItem(item, old);
                item.Position = HexCoord.None;
                DanglingItems.Add(item);
                SetStatsTexts();
            }

            var overlapped = IsOverUpgradableItem(item);
            if (overlapped is not null)
            {
                overlapped.LevelUp(MergeEffect);
                LogMerge(overlapped);
                DanglingItems.Remove(item);
                Destroy(item.GameObject);
                Tutor?.OnMerged();

                // the merged item may sit on the grid: the totals must not go stale
                SetStatsTexts();
            }

            AlignDanglingItems(0.3f);
            return;
        }

        var target = FindMergeTarget(item, a);
        if (target is not null)
        {
            if (old != HexCoord.None)
            {
                ClearCellsBehindItem(item, old);
            }
            else
            {
                DanglingItems.Remove(item);
                AlignDanglingItems(0.3f);
            }

            target.LevelUp(MergeEffect);
            LogMerge(target);
            Destroy(item.GameObject);
            SetStatsTexts();
            Tutor?.OnMerged();
            return;
        }

        CollectCovered(item, a, _removed);
        foreach (var pushed in _removed)
        {
            ClearCellsBehindItem(pushed, pushed.Position);
            pushed.Position = HexCoord.None;
            DanglingItems.Add(pushed);
        }

        if (old != HexCoord.None)
        {
            ClearCellsBehindItem(item, old);
        }
        else
        {
            DanglingItems.Remove(item);
        }

        item.SnapTo(HexToWorld(a));
        item.Position = a;
        foreach (var offset in item.SubCells)
        {
            var cell = a + offset;
            Cells[cell.Q, cell.R] = item;
        }

        AlignDanglingItems(0.3f);
        SetStatsTexts();
    }

    /// <summary>
    /// An item of the same kind and level (below the maximum) that the item's first collider
    /// overlaps, in the physics engine's order; null when there is none.
    /// </summary>
    public DraggableItem? IsOverUpgradableItem(DraggableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var collider = item.GetComponent<Collider2D>();
        if (collider is null)
        {
            return null;
        }

        var filter = new ContactFilter2D(Layers.GetMask("Items"), useTriggers: false);
        int count = collider.Overlap(filter, _overlaps);
        DraggableItem? found = null;
        for (int i = 0; i < count && found is null; i++)
        {
            var other = _overlaps[i].GetComponentInParent<DraggableItem>();
            if (other is not null && other != item && !other.GameObject.IsDestroyRequested && DraggableItem.CanBeMerged(other, item))
            {
                found = other;
            }
        }

        Array.Clear(_overlaps);
        return found;
    }

    /// <summary>The effect of the item's next level, or null at the top level.</summary>
    public ItemEffect? GetNextLevel(DraggableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var levels = item.Battling?.EffectsLevels;
        if (item.Level > DraggableItem.MaxItemLevel - 1 || levels is null || item.Level < 0 || item.Level >= levels.Length)
        {
            return null;
        }

        return levels[item.Level];
    }

    /// <summary>Empties the cells an item covers when anchored at <paramref name="pos"/>.</summary>
    public void ClearCellsBehindItem(DraggableItem item, HexCoord pos)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var offset in item.SubCells)
        {
            var cell = pos + offset;
            if (cell.Q >= 0 && cell.Q < Width && cell.R >= 0 && cell.R < Height && Cells[cell.Q, cell.R] == item)
            {
                Cells[cell.Q, cell.R] = null;
            }
        }
    }

    /// <summary>Shows the totals of the grid on the upgrade panel.</summary>
    public void SetStatsTexts()
    {
        float damage = 0f;
        float shield = 0f;
        foreach (var item in GetGridItems())
        {
            if (item.Battling is { } battling)
            {
                damage += StatsDamage(battling, battling.CurrentEffect);
                shield += battling.CurrentEffect.GetAvgShield();
            }
        }

        Panel?.SetStats(damage, shield);
    }

    /// <summary>Shows how the totals would change if <paramref name="removedItems"/> left the grid and <paramref name="addedItem"/> joined it.</summary>
    public void SetStatsChangeTexts(IReadOnlyList<DraggableItem> removedItems, ItemEffect? addedItem) =>
        SetStatsChangeTexts(removedItems, addedItem, null);

    private void SetStatsChangeTexts(IReadOnlyList<DraggableItem> removedItems, ItemEffect? addedItem, BattlingItem? addedKind)
    {
        ArgumentNullException.ThrowIfNull(removedItems);
        float damage = 0f;
        float shield = 0f;
        if (addedItem is not null)
        {
            damage = IsFreezing(addedKind) ? 0f : addedItem.GetAvgDamage() * Hangar.DamageFactorFor(addedKind?.BulletTemplate);
            shield = addedItem.GetAvgShield();
        }

        foreach (var item in removedItems)
        {
            if (item.Battling is { } battling)
            {
                damage -= StatsDamage(battling, battling.CurrentEffect);
                shield -= battling.CurrentEffect.GetAvgShield();
            }
        }

        Panel?.SetStatsChange(damage, shield);
    }

    /// <summary>Opens the information panel of an item.</summary>
    public void ShowItemInfo(DraggableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.Battling is { } battling)
        {
            InfoPanel?.Show(battling, false);
        }
    }

    /// <summary>Sends an item whose drag was cut short back to its place on the grid or in the row.</summary>
    public void ReturnItem(DraggableItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ClearHover();
        if (item.Position != HexCoord.None)
        {
            item.SnapTo(HexToWorld(item.Position));
        }
        else
        {
            AlignRow(0.3f);
        }
    }

    private static void LogMerge(DraggableItem merged) =>
        Log.Info("Merged " + merged.ItemId + " into level " + merged.Level.ToString(CultureInfo.InvariantCulture));

    // ---------------------------------------------------------------- helpers

    /// <summary>
    /// The damage per second an item adds to the totals, with the hangar's bonus for its kind of
    /// shot; freezing bombs freeze rather than hurt.
    /// </summary>
    public static float StatsDamage(BattlingItem battling, ItemEffect effect)
    {
        ArgumentNullException.ThrowIfNull(battling);
        ArgumentNullException.ThrowIfNull(effect);
        return IsFreezing(battling) ? 0f : effect.GetAvgDamage() * Hangar.DamageFactorFor(battling.BulletTemplate);
    }

    private static bool IsFreezing(BattlingItem? battling) => battling?.BulletTemplate is BulletFreezing;

    private bool Fits(DraggableItem item, HexCoord anchor)
    {
        foreach (var offset in item.SubCells)
        {
            if (CheckStones(anchor + offset))
            {
                return false;
            }
        }

        return true;
    }

    private DraggableItem? FindMergeTarget(DraggableItem item, HexCoord anchor)
    {
        foreach (var offset in item.SubCells)
        {
            var under = GetCell(anchor + offset);
            if (under is not null && under != item && DraggableItem.CanBeMerged(under, item))
            {
                return under;
            }
        }

        return null;
    }

    /// <summary>The distinct other items under a figure anchored at <paramref name="anchor"/>, in sub-cell order.</summary>
    private void CollectCovered(DraggableItem item, HexCoord anchor, List<DraggableItem> into)
    {
        into.Clear();
        foreach (var offset in item.SubCells)
        {
            var under = GetCell(anchor + offset);
            if (under is not null && under != item && !into.Contains(under))
            {
                into.Add(under);
            }
        }
    }

    private CellBg? BgAt(HexCoord p) =>
        p.Q < 0 || p.Q >= Width || p.R < 0 || p.R >= Height ? null : Bgs[p.Q, p.R];

    private void ClearHover()
    {
        Panel?.ClearStatsChange();
        foreach (var bg in Bgs)
        {
            bg?.SetHighlighted(CellBg.Cleared);
        }
    }

    /// <summary>Measures the grid and moves the board so that the middle of its cells sits at <see cref="GridAnchor"/>; the shop row stays put.</summary>
    private void CentreGrid()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        for (int q = 0; q < Width; q++)
        {
            for (int r = 0; r < Height; r++)
            {
                if (!Stones[q, r])
                {
                    var p = HexToWorld(q, r);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                    any = true;
                }
            }
        }

        GridBounds = any ? (min, max) : (Vector2.Zero, Vector2.Zero);
        if (GridAnchor is not { } anchor)
        {
            return;
        }

        var shopWorld = ShopPlace?.Position;
        var centre = any ? (min + max) / 2f : Vector2.Zero;
        Transform.LocalPosition = anchor - new Vector3(centre, 0f);
        if (ShopPlace is not null && shopWorld is { } keep)
        {
            ShopPlace.Position = keep;
        }
    }
}
