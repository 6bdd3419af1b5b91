using Data;
using Engine.Storage;
using Starhive.Testing;

namespace Bot.Tests;

/// <summary>What the bot reads off the HUD, against what the game holds.</summary>
public sealed class BotEyesTests
{
    public static TheoryData<int, int, float> HitPoints => new()
    {
        // hull plating owned, hit points held, the share the bot must read
        { 0, 10, 1f },
        { 0, 3, 0.3f },
        { 5, 15, 1f },

        // the base maximum held by a plated ship is two thirds of its bar, not a full one
        { 5, 10, 10f / 15f },
        { 5, 3, 0.2f },
    };

    [Theory]
    [MemberData(nameof(HitPoints))]
    public void TheHitPointShareIsReadAgainstTheShipsOwnMaximum(int hull, int hp, float share)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(UpgradesData.KeyHealth, hull);
        using var h = new GameHarness(level: 2, store: store);
        h.WaitForUpgradePanel();
        var ship = h.Game.Player!;
        Assert.Equal(h.Game.Settings.PlayerMaxHp + hull, ship.MaxHp);

        ship.PlayerHp = hp;

        Assert.Equal(share, BotEyes.Situation(0).HpFraction, 4);
    }
}
