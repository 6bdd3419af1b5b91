using System.Globalization;

namespace Game.Board2;

/// <summary>What an item does at one of its levels: its cooldown pattern, damage, shield and coins.</summary>
public sealed class ItemEffect
{
    /// <summary>Cooldown pattern in seconds, entries separated by ';'. The item cycles through them in order.</summary>
    public string Cooldowns { get; set; } = "1;0.1";

    /// <summary>Fire two shots side by side instead of one.</summary>
    public bool DoubleShoot { get; set; }

    /// <summary>Damage of each shot; for the freezing bomb, the freeze time in seconds.</summary>
    public int Damage { get; set; }

    /// <summary>Shield points given to the ship on every cooldown.</summary>
    public int Shield { get; set; }

    /// <summary>Coins added to the level's purse on every cooldown.</summary>
    public int Coins { get; set; }

    /// <summary>Coins paid for the item when it is still in the shop row as the fight starts.</summary>
    public int CoinsPriceForLeft { get; set; } = 4;

    /// <summary>The parsed pattern, built on first use.</summary>
    public float[]? CooldownsCached { get; private set; }

    public float GetCooldown(int cooldownIndex)
    {
        var pattern = Pattern();
        int i = cooldownIndex % pattern.Length;
        return pattern[i < 0 ? i + pattern.Length : i];
    }

    /// <summary>Damage per second over one pass of the pattern.</summary>
    public float GetAvgDamage()
    {
        var pattern = Pattern();
        return (DoubleShoot ? 2 : 1) * Damage * pattern.Length / Sum(pattern);
    }

    /// <summary>Shield points per second over one pass of the pattern.</summary>
    public float GetAvgShield()
    {
        var pattern = Pattern();
        return Shield * pattern.Length / Sum(pattern);
    }

    private float[] Pattern()
    {
        if (CooldownsCached is not null)
        {
            return CooldownsCached;
        }

        string[] parts = Cooldowns.Split(';');
        var values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || values[i] <= 0f || float.IsNaN(values[i]))
            {
                throw new FormatException($"Cooldown pattern \"{Cooldowns}\": entry {i + 1} (\"{parts[i]}\") is not a positive number of seconds.");
            }
        }

        CooldownsCached = values;
        return values;
    }

    private static float Sum(float[] values)
    {
        float s = 0f;
        foreach (float v in values)
        {
            s += v;
        }

        return s;
    }

    public ItemEffect Copy() => new()
    {
        Cooldowns = Cooldowns,
        DoubleShoot = DoubleShoot,
        Damage = Damage,
        Shield = Shield,
        Coins = Coins,
        CoinsPriceForLeft = CoinsPriceForLeft,
    };
}
