/*
 * Builds small boards from arrays of stone flags and checks which cells get a background, how
 * places off the board are answered, and how the grid and its highlights fade. The flags are
 * indexed [q, r], so each inner brace of a literal holds the cells of one q. BareEngine sets up
 * the board and runs one step before a test looks at it; the fades then advance only as the test
 * steps the engine.
 */
using Engine.Rendering;
using Game.Board2;
using Game.Hex;
using Game.Levels;
using Scenes;
using Starhive.Testing;

namespace Game.Tests.Game.Board2;

/// <summary>The grid built from a level's board shape: cells, stones, showing and highlighting.</summary>
public sealed class HexGridTests
{
    [Fact]
    public void ABoardRowWithAStoneInTheMiddleHasBackgroundsOnlyAtItsEnds()
    {
        using var engine = new BareEngine();
        var board = engine.Board(new[,] { { false, false }, { true, false }, { false, false } });

        // row 0 is "a,-,a": q = 0 and q = 2 exist, q = 1 is a stone
        Assert.NotNull(board.Bgs[0, 0]);
        Assert.Null(board.Bgs[1, 0]);
        Assert.NotNull(board.Bgs[2, 0]);
        Assert.Equal("Cell Back 2,0", board.Bgs[2, 0]!.GameObject.Name);
        Assert.Equal("Cell Back 1,1", board.Bgs[1, 1]!.GameObject.Name);
        Assert.Equal(board.HexToWorld(2, 0), board.Bgs[2, 0]!.Transform.LocalPosition);
        Assert.False(board.CheckStones(new HexCoord(0, 0)));
        Assert.True(board.CheckStones(new HexCoord(1, 0)));
    }

    /// <summary>
    /// The board is 3 by 2, so (3, 0) and (0, 2) lie just one past each edge. Such places read as
    /// stones and give a null cell instead of throwing.
    /// </summary>
    public static TheoryData<int, int> Outside => new() { { -1, 0 }, { 0, -1 }, { 3, 0 }, { 0, 2 }, { -1, -1 }, { 7, 9 } };

    [Theory]
    [MemberData(nameof(Outside))]
    public void PlacesOutsideTheRectangleAreStonesAndHoldNothing(int q, int r)
    {
        using var engine = new BareEngine();
        var board = engine.Board(new bool[3, 2]);
        Assert.True(board.CheckStones(new HexCoord(q, r)));
        Assert.Null(board.GetCell(new HexCoord(q, r)));
    }

    /// <summary>
    /// The second call must neither switch the grid off again nor leave the fade short of full
    /// alpha. Both background layers have to arrive.
    /// </summary>
    [Fact]
    public void ShowingTheGridTwiceLeavesItFullyVisibleAndHidingFadesItOut()
    {
        using var engine = new BareEngine();
        var board = engine.Board(new bool[2, 2]);
        var bg = board.Bgs[1, 1]!;
        Assert.Equal(0f, bg.Bg!.Color.A);

        board.SetGridActive(true);
        engine.Seconds(0.2f);
        board.SetGridActive(true);
        engine.Seconds(0.5f);
        Assert.Equal(1f, bg.Bg.Color.A, 4);
        Assert.Equal(1f, bg.Bg2!.Color.A, 4);

        board.SetGridActive(false);
        engine.Seconds(0.5f);
        Assert.Equal(0f, bg.Bg.Color.A, 4);
    }

    [Fact]
    public void TheHighlightReachesAFullColourFromClearedInATenthOfASecond()
    {
        using var engine = new BareEngine();
        var board = engine.Board(new bool[1, 1]);
        var bg = board.Bgs[0, 0]!;
        bg.SetHighlighted(CellBg.Free);
        engine.Step(5);
        Assert.True(bg.CellHighlight!.Color.A is > 0.7f and < 1f, $"alpha {bg.CellHighlight.Color.A} after 5 frames");
        // After seven steps the colour must equal the target exactly, so the last move has to land
        // on it and not overshoot.
        engine.Step(2);
        Assert.Equal(CellBg.Free, bg.CellHighlight.Color);
    }

    /// <summary>
    /// The step is a distance through all four channels together. From zero to (3, 4, 0, 0) the
    /// length is 5, so a step of 2.5 goes halfway, to (1.5, 2, 0, 0). A step of 2 is longer than
    /// the way from Cleared to Free and stops at the target. Equal colours with a zero step must
    /// not divide by the zero length.
    /// </summary>
    public static TheoryData<Color, Color, float, Color> Moves => new()
    {
        { CellBg.Cleared, CellBg.Free, 0.25f, new Color(1f, 1f, 1f, 0.25f) },
        { CellBg.Cleared, CellBg.Free, 2f, CellBg.Free },
        { CellBg.Merge, CellBg.Merge, 0f, CellBg.Merge },
        { new Color(0f, 0f, 0f, 0f), new Color(3f, 4f, 0f, 0f), 2.5f, new Color(1.5f, 2f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void TheHighlightMovesAlongTheStraightLineByAtMostTheStep(Color from, Color to, float step, Color expected)
    {
        var c = CellBg.MoveTowards(from, to, step);
        Assert.Equal(expected.R, c.R, 4);
        Assert.Equal(expected.G, c.G, 4);
        Assert.Equal(expected.B, c.B, 4);
        Assert.Equal(expected.A, c.A, 4);
    }

    /// <summary>An engine with a board of the given shape and nothing else.</summary>
    private sealed class BareEngine : TestEngine
    {
        /// <summary>
        /// Init takes the level that carries the stones, so it has to run before a test reads Bgs
        /// or asks about cells.
        /// </summary>
        public CellsManager Board(bool[,] stones)
        {
            var ship = new global::Engine.Objects.GameObject("Ship");
            var board = BoardBuilder.Build(ship.Transform, null);
            var level = new LevelInfo { Stones = stones };
            board.Init(level);
            Step();
            return board;
        }
    }
}
