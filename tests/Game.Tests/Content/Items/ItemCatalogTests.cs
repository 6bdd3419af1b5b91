/*
 * Checks the item kinds as data (ids, unlock levels, figures, growth per level) and then the
 * templates built from them. The ids are compared with those the shipped level files force, so
 * renaming a kind without its level files fails here. Only the template test creates game objects,
 * so it alone sets up an engine and clears it again.
 */
using Content.Items;
using Game.Board2;
using Game.Hex;
using Game.Levels;

namespace Game.Tests.Content.Items;

/// <summary>The item kinds the shop is built from, and the level files that name them.</summary>
public sealed class ItemCatalogTests
{
    [Fact]
    public void TheKindsHaveTheIdsAndUnlockLevelsTheLevelFilesUse()
    {
        var expected = new[] { ("gun", 1), ("twin", 2), ("shield", 3), ("coin", 4), ("rocket", 6), ("freeze", 8), ("laser", 11) };
        // An ordered comparison: moving a kind within the catalogue fails as surely as changing
        // its id or unlock level.
        Assert.Equal(expected, ItemCatalog.Kinds.Select(k => (k.Id, k.UnlockLevel)));
    }

    [Fact]
    public void EveryForcedItemOfTheShippedLevelsHasAKind()
    {
        var ids = ItemCatalog.Kinds.Select(k => k.Id).ToHashSet();
        foreach (var asset in LevelCatalogue.LoadLevels())
        {
            var level = LevelInfoParser.ParseLevelInfo(asset, 1f);
            foreach (var (id, lvl) in level.ForcedItems)
            {
                Assert.True(ids.Contains(id), $"{asset.Name} forces \"{id}\", which is no item kind");
                Assert.InRange(lvl, 1, DraggableItem.MaxItemLevel);
            }
        }
    }

    [Fact]
    public void EveryFigureIsOneConnectedPieceAnchoredAtItsFirstCell()
    {
        // The six neighbours of a hex cell as coordinate offsets. The pairs (1, 1) and (-1, -1)
        // are absent because those cells do not share an edge.
        var neighbours = new[] { new HexCoord(1, 0), new HexCoord(-1, 0), new HexCoord(0, 1), new HexCoord(0, -1), new HexCoord(1, -1), new HexCoord(-1, 1) };
        foreach (var kind in ItemCatalog.Kinds)
        {
            Assert.InRange(kind.Figure.Length, 1, 4);
            Assert.Equal(new HexCoord(0, 0), kind.Figure[0]);
            // A repeated cell would also spoil the connectivity check below, where the set of
            // reached cells is compared with the figure's length.
            Assert.Equal(kind.Figure.Length, kind.Figure.Distinct().Count());
            // Flood fill from the first cell. For a figure (0,0), (1,0), (3,0) it reaches the
            // first two and stops, and 2 against 3 fails the check.
            var reached = new HashSet<HexCoord> { kind.Figure[0] };
            var queue = new Queue<HexCoord>(reached);
            while (queue.Count > 0)
            {
                var c = queue.Dequeue();
                foreach (var n in neighbours)
                {
                    // Add returns false for a cell already reached, so each cell is queued once
                    // and the loop ends.
                    if (kind.Figure.Contains(c + n) && reached.Add(c + n))
                    {
                        queue.Enqueue(c + n);
                    }
                }
            }

            Assert.True(reached.Count == kind.Figure.Length, $"{kind.Id}'s figure falls apart");
        }
    }

    [Fact]
    public void LevelsGrowStronglyAndTheBasicGunStartsAtThreeToFourDamagePerSecond()
    {
        // The gun is the first kind, as the id test requires.
        var gun = ItemCatalog.Kinds[0].Effects[0];
        Assert.InRange(gun.GetAvgDamage(), 3f, 4f);
        foreach (var kind in ItemCatalog.Kinds)
        {
            Assert.Equal(DraggableItem.MaxItemLevel, kind.Effects.Length);
            // One figure of strength for unlike items: damage plus shield plus coins over the
            // cooldown. An item giving 2 coins on a cooldown of 4 gets 0.5 from its coins.
            float[] power = kind.Effects.Select(e => e.GetAvgDamage() + e.GetAvgShield() + (e.Coins / e.GetCooldown(0))).ToArray();
            Assert.True(power[0] > 0f, kind.Id);
            Assert.True(power[1] > power[0] && power[2] > power[1], $"{kind.Id} does not grow: {string.Join(", ", power)}");
            // A first level worth 2 must reach between 7 and 12 at the third.
            Assert.InRange(power[2] / power[0], 3.5f, 6f);
            Assert.True(kind.Effects[2].CoinsPriceForLeft > kind.Effects[0].CoinsPriceForLeft, kind.Id);
        }
    }

    [Fact]
    public void TemplatesAreInactiveLevelOneItemsWithOneColliderPerSubCellOnTheItemsLayer()
    {
        // A uniquely named data directory keeps this engine's files apart from those of other test
        // runs.
        var engine = new Engine.EngineContext(new Engine.EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "starhive-tests-" + Guid.NewGuid().ToString("N")) });
        engine.MakeCurrent();
        try
        {
            var holder = new Engine.Objects.GameObject("holder");
            var templates = ItemCatalog.BuildTemplates(holder.Transform, null, 0.45f);
            Assert.Equal(ItemCatalog.Kinds.Select(k => k.Id), templates.Select(t => t.ItemId));
            foreach (var (template, kind) in templates.Zip(ItemCatalog.Kinds))
            {
                Assert.False(template.GameObject.ActiveSelf);
                Assert.Equal(1, template.Level);
                Assert.Equal(Engine.Physics.Layers.Items, template.GameObject.Layer);
                Assert.Equal(kind.Figure, template.SubCells);
                Assert.Equal(kind.Figure.Length, template.GameObject.GetComponents<Engine.Physics.CircleCollider2D>().Count);
                Assert.Equal(DraggableItem.MaxItemLevel, template.Levels.Length);
                Assert.True(template.Levels[0].ActiveSelf && !template.Levels[1].ActiveSelf && !template.Levels[2].ActiveSelf);
                Assert.Equal("Icon", template.GameObject.GetComponentInChildren<Engine.Rendering.SpriteRenderer>(includeInactive: true)!.GameObject.Name);
                Assert.Equal(kind.Name, template.Battling!.ItemNameForInfo);
            }
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave this engine current for
            // later tests on the thread.
            Engine.EngineContext.ClearCurrent();
        }
    }
}
