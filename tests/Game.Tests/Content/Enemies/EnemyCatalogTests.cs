/*
 * Checks the catalogue of enemy kinds directly and through the level code that uses it. Short
 * level texts are built from each kind's word, parsed, and in the limit tests passed on to
 * validation, whose message and line number are compared exactly. The theories take their cases
 * from the catalogue itself, so a kind added there is covered without a change here.
 */
using Content.Enemies;
using Engine.Platform;
using Game.Levels;

namespace Game.Tests.Content.Enemies;

/// <summary>The one table of enemy types, and what the level parser and checker read from it.</summary>
public sealed class EnemyCatalogTests
{
    private const string Board = "#Board\na,a,a\na,a,a\n";

    public static TheoryData<EnemyType> AllTypes => [.. EnemyCatalog.Kinds.Select(k => k.Type)];

    [Fact]
    public void EveryTypeHasOneKindAtItsOwnIndexAndAWordOfItsOwn()
    {
        // The comparison is ordered, so the catalogue must follow the enum's values; the loop
        // below then requires those values to run 0, 1, 2 and so on without gaps, which makes a
        // type usable as an index.
        Assert.Equal(Enum.GetValues<EnemyType>(), EnemyCatalog.Kinds.Select(k => k.Type));
        for (int i = 0; i < EnemyCatalog.Kinds.Count; i++)
        {
            Assert.Equal(i, (int)EnemyCatalog.Kinds[i].Type);
        }

        Assert.Equal(EnemyCatalog.Kinds.Count, EnemyCatalog.Kinds.Select(k => k.Word).Distinct(StringComparer.Ordinal).Count());
        Assert.All(EnemyCatalog.Kinds, k => Assert.Matches("^[a-z0-9-]+$", k.Word));
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void ATypesWordReadsBackAsTheTypeAndOnlyAsWritten(EnemyType type)
    {
        string word = EnemyCatalog.WordOf(type);
        var entry = Assert.Single(Assert.Single(Parse("#Wave\n-Enemy\n" + word + ":1\n").Waves).Enemies);

        Assert.Equal([new(type, 1)], entry.Types.ToArray());
        Assert.False(EnemyCatalog.TryParse(word.ToUpperInvariant(), out _));
        Assert.False(EnemyCatalog.TryParse(word + " ", out _));
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void ACountOverTheLimitIsNamedByItsOwnWordAndLine(EnemyType type)
    {
        string word = EnemyCatalog.WordOf(type);
        var error = Assert.Throws<LevelParseException>(() => LevelValidation.Load(
            new TextAsset("Test", Board + "#Wave\n-Enemy\n" + (type == EnemyType.Red ? "Size=1x1" : "red:1") + "\n" + word + ":101\n", "Test.txt")));

        Assert.Equal($"101 enemies of type {word}, more than the limit of 100", error.Message);
        Assert.Equal(7, error.LineNumber);
    }

    [Fact]
    public void ATypeNoKindHasIsNamedByItsNumberAndIsNoBoss()
    {
        // Values match indices, so the count is the first number past the last kind.
        var unknown = (EnemyType)EnemyCatalog.Kinds.Count;
        var level = Parse(Board + "#Wave\n-Enemy\nred\n");
        // Put straight into the parsed level, since no word exists that would make the parser
        // produce this type.
        level.Waves[0].Enemies[0].Types[unknown] = 101;

        var error = Assert.Throws<LevelParseException>(() => LevelValidation.Check(level, "Test.txt"));

        Assert.Equal($"101 enemies of type {EnemyCatalog.Kinds.Count}, more than the limit of 100", error.Message);
        Assert.False(EnemyCatalog.IsBoss(unknown));
        Assert.Null(EnemyCatalog.Of(unknown));
    }

    [Fact]
    public void AWaveBringsABossWhenAnyEntryAsksForOne()
    {
        foreach (var kind in EnemyCatalog.Kinds)
        {
            // The kind stands in the second entry with a count of 0, so HasBoss must look past the
            // first entry and go by the type being listed, not by how many are asked for.
            var wave = Assert.Single(Parse($"#Wave\n-Enemy\nred:2\n-Enemy\n{kind.Word}:0\nSize=2x1\n").Waves);
            Assert.Equal(kind.IsBoss, EnemyCatalog.HasBoss(wave));
        }
    }

    private static LevelInfo Parse(string text) => LevelInfoParser.ParseLevelInfo(new TextAsset("Test", text, "Test.txt"), 1f);
}
