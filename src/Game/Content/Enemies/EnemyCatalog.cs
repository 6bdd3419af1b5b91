using System.Globalization;
using Engine.Objects;
using Game.Art;
using Game.Board2;
using Game.Levels;

namespace Content.Enemies;

/// <summary>
/// The enemy types, as code: each type's word in the level files, whether it is a boss, the shape
/// of its collider and the builder of its template. The level parser reads the words from here, the
/// level checker the words, the bosses and the shapes, the battle its templates, and the game and
/// the balance plot which waves bring a boss.
/// </summary>
public static class EnemyCatalog
{
    /// <summary>One enemy type.</summary>
    /// <param name="Type">The value the levels and the battle know it by.</param>
    /// <param name="Word">Its word in a level file's "-Enemy" rows, compared as written.</param>
    /// <param name="IsBoss">A boss keeps a place of its own in the field, above the formations.</param>
    /// <param name="Shape">Its collider, also what the level checker measures the ship's reach against.</param>
    /// <param name="Build">Builds its inactive template (with its collider, from <paramref name="Shape"/>) under the holder.</param>
    public sealed record Kind(EnemyType Type, string Word, bool IsBoss, EnemyShape Shape, Func<Kind, Transform, Enemy> Build);

    /// <summary>Every type, in the order of the <see cref="EnemyType"/> values.</summary>
    public static IReadOnlyList<Kind> Kinds { get; } =
    [
        new(EnemyType.Red, "red", false, EnemyShape.Polygon(BattleArt.RedOutline, BattleArt.RedScale), BattleTemplates.Red),
        new(EnemyType.Blue, "blue", false, EnemyShape.Circle(BattleArt.BlueRadius, BattleArt.BlueScale), BattleTemplates.Blue),
        new(EnemyType.Violet, "violet", false, EnemyShape.Polygon(BattleArt.VioletOutline, BattleArt.VioletScale), BattleTemplates.Violet),
        new(EnemyType.Boss1Easy, "boss1-easy", true, EnemyShape.Polygon(BattleArt.BossOutline, new(BattleArt.BossScale)), BattleTemplates.BossEasy),
        new(EnemyType.Boss1Hard, "boss1-hard", true, EnemyShape.Polygon(BattleArt.BossOutline, new(BattleArt.BossScale)), BattleTemplates.BossHard),
    ];

    /// <summary>The kind of a type, or null for a value no kind has.</summary>
    public static Kind? Of(EnemyType type)
    {
        foreach (var kind in Kinds)
        {
            if (kind.Type == type)
            {
                return kind;
            }
        }

        return null;
    }

    /// <summary>The type a level file's word names (compared as written: "Red" and "red " are no type).</summary>
    public static bool TryParse(string word, out EnemyType type)
    {
        foreach (var kind in Kinds)
        {
            if (string.Equals(kind.Word, word, StringComparison.Ordinal))
            {
                type = kind.Type;
                return true;
            }
        }

        type = default;
        return false;
    }

    /// <summary>The type's word in the level files; a value no kind has is named by its number.</summary>
    public static string WordOf(EnemyType type) =>
        Of(type)?.Word ?? ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>True for a boss; false for a formation enemy and for a value no kind has.</summary>
    public static bool IsBoss(EnemyType type) => Of(type)?.IsBoss == true;

    /// <summary>True when any entry of the wave asks for a boss.</summary>
    public static bool HasBoss(WaveInfo wave)
    {
        ArgumentNullException.ThrowIfNull(wave);
        foreach (var enemy in wave.Enemies)
        {
            foreach (var type in enemy.Types.Keys)
            {
                if (IsBoss(type))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
