using Game.Board2;
using Game.Hex;

namespace Bot;

/// <summary>
/// Chooses the bot's next step in the upgrade phase from what the board shows: merges first, then
/// the strongest item that fits (weapons early, shields when the hit points run low), then items
/// that beat what they push out; a reroll when nothing on offer helps; otherwise the fight.
/// </summary>
public sealed class UpgradePlanner
{
    /// <summary>Steps worth less than this are not taken.</summary>
    public const float MinGain = 0.05f;

    /// <summary>A reroll is considered when the best step is worth less than this.</summary>
    public const float PoorOffer = 1.5f;

    /// <summary>What a freed cell is worth while the row still holds something to place.</summary>
    public const float FreeCellValue = 0.4f;

    private readonly BotSkill _skill;

    public UpgradePlanner(BotSkill skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        _skill = skill;
    }

    /// <summary>The next step.</summary>
    public UpgradeAction Next(BoardView board, UpgradeSituation situation)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (!_skill.Buy)
        {
            return UpgradeAction.Fight;
        }

        var best = BestMove(board, situation);
        if ((best is null || best.Gain < PoorOffer) && ShouldReroll(board, situation))
        {
            return UpgradeAction.Reroll;
        }

        return best ?? UpgradeAction.Fight;
    }

    /// <summary>What an item gives at a level, weighed for the situation, in damage-per-second terms.</summary>
    public static float Value(ItemView item, int level, UpgradeSituation situation)
    {
        ArgumentNullException.ThrowIfNull(item);
        var stats = item.StatsAt(level);
        bool early = situation.WaveIndex <= 1;
        float lowHp = 1f - Math.Clamp(situation.HpFraction, 0f, 1f);
        return item.Role switch
        {
            ItemRole.Gun => stats.DamagePerSecond * (early ? 1.3f : 1f),
            ItemRole.Missile => stats.DamagePerSecond * (early ? 1.4f : 1.1f),
            ItemRole.Beam => stats.DamagePerSecond * (early ? 1.45f : 1.2f),
            ItemRole.Freeze => stats.DamagePerSecond * 3.5f,
            ItemRole.Shield => stats.ShieldPerSecond * (2f + (12f * lowHp)),
            ItemRole.Coins => stats.CoinsPerSecond * (situation.WavesAfter >= 2 ? 3f : situation.WavesAfter == 1 ? 1.5f : 0.2f),
            _ => 0f,
        };
    }

    /// <summary>The best drag on offer, or null when none is worth making.</summary>
    public UpgradeAction? BestMove(BoardView board, UpgradeSituation situation)
    {
        ArgumentNullException.ThrowIfNull(board);
        UpgradeAction? best = null;
        void Consider(UpgradeAction action)
        {
            if (action.Gain >= MinGain && (best is null || action.Gain > best.Gain + 1e-4f))
            {
                best = action;
            }
        }

        var shop = board.ShopItems.ToList();
        var grid = board.GridItems.ToList();
        bool rowWaiting = shop.Count > 0;

        // merges into items on the grid, from the row or from elsewhere on the grid
        foreach (var item in board.Items)
        {
            foreach (var target in grid)
            {
                if (!item.CanMergeWith(target))
                {
                    continue;
                }

                var anchor = MergeAnchor(board, item, target);
                if (anchor == HexCoord.None)
                {
                    continue;
                }

                float gain = Value(target, target.Level + 1, situation) - Value(target, target.Level, situation);
                if (item.OnGrid)
                {
                    gain -= Value(item, item.Level, situation);
                    gain += rowWaiting ? FreeCellValue * item.SubCells.Count : 0f;

                    // a merge on the grid is a step towards the top level even when it adds little now
                    gain += 0.5f;
                }
                else
                {
                    gain += 0.5f;
                }

                Consider(new UpgradeAction(UpgradeActionKind.Place, item, anchor, target, gain));
            }
        }

        // merges of two shop items in the row, kept only when the merged item will have a place
        foreach (var item in shop)
        {
            foreach (var target in shop)
            {
                if (!item.CanMergeWith(target) || target.RowCell == HexCoord.None || board.Fits(item, target.RowCell))
                {
                    continue;
                }

                if (!HasFreePlace(board, target))
                {
                    continue;
                }

                float gain = Value(target, target.Level + 1, situation) - Value(target, target.Level, situation) + 0.4f;
                Consider(new UpgradeAction(UpgradeActionKind.MergeInRow, item, HexCoord.None, target, gain));
            }
        }

        // placements on free cells, and swaps that push out weaker items
        foreach (var item in shop)
        {
            float value = Value(item, item.Level, situation);
            HexCoord bestAnchor = HexCoord.None;
            float bestGain = float.NegativeInfinity;
            int bestSnug = -1;
            foreach (var anchor in board.CandidateAnchors(item))
            {
                if (board.MergeTarget(item, anchor) is not null)
                {
                    continue;
                }

                float lost = 0f;
                foreach (var pushed in board.Covered(item, anchor))
                {
                    lost += Value(pushed, pushed.Level, situation) + 0.3f;
                }

                float gain = value - (lost > 0f ? lost * 1.25f : 0f);
                int snug = board.Snugness(item, anchor);
                if (gain > bestGain + 1e-4f || (MathF.Abs(gain - bestGain) <= 1e-4f && snug > bestSnug))
                {
                    bestGain = gain;
                    bestAnchor = anchor;
                    bestSnug = snug;
                }
            }

            if (bestAnchor != HexCoord.None)
            {
                Consider(new UpgradeAction(UpgradeActionKind.Place, item, bestAnchor, null, bestGain));
            }
        }

        return best;
    }

    /// <summary>Whether to pay for a new shop row now.</summary>
    public bool ShouldReroll(BoardView board, UpgradeSituation situation)
    {
        ArgumentNullException.ThrowIfNull(board);
        if (!_skill.Reroll || situation.RerollsThisPhase >= _skill.MaxRerollsPerPhase || situation.Coins < situation.RerollPrice)
        {
            return false;
        }

        // a new row helps only if something could go somewhere: a free cell or an item that can still grow
        return board.FreeCellCount > 0 || board.GridItems.Any(i => i.Level < DraggableItem.MaxItemLevel);
    }

    /// <summary>An anchor where the item fits and its drop merges into <paramref name="target"/>; <see cref="HexCoord.None"/> when there is none.</summary>
    public static HexCoord MergeAnchor(BoardView board, ItemView item, ItemView target)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(target);

        // first the anchors that lay the item's anchor cell over one of the target's cells
        foreach (var offset in target.SubCells)
        {
            foreach (var own in item.SubCells)
            {
                var anchor = target.Anchor + offset - own;
                if (board.Fits(item, anchor) && board.MergeTarget(item, anchor) == target)
                {
                    return anchor;
                }
            }
        }

        return HexCoord.None;
    }

    private static bool HasFreePlace(BoardView board, ItemView item)
    {
        foreach (var anchor in board.CandidateAnchors(item))
        {
            if (board.Covered(item, anchor).Count == 0)
            {
                return true;
            }
        }

        return false;
    }
}
