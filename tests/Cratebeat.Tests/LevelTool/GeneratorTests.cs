/*
 * Runs the Generator on small templates and judges the boards it returns by properties and by a
 * fresh solve, not against stored boards. A found board may move its pieces, but must keep the
 * template's ground, goal cells, crate count and chord rows. The other tests set a minimum
 * difficulty for the best board and check that a template without a player is refused.
 */
using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Tooling;

/// <summary>generate: boards that keep the template's tune and ground, proved, longest first.</summary>
public class GeneratorTests
{
    /// <summary>
    /// Yields the matching cell indices in ascending order, so comparing two results compares
    /// positions and not just counts.
    /// </summary>
    static IEnumerable<int> Cells(LevelSource level, Func<LevelSource.Cell, bool> holds) =>
        Enumerable.Range(0, LevelSource.CELL_COUNT).Where(i => holds(level.Cells[i]));

    [Theory]
    // One player with three crates home; a chord that may only slide along its rows; a duet scattered at random.
    [InlineData("board:\n------\n-*--*-\n--@---\n-*----\n------", 1)]
    [InlineData("chord: 2,1 2,2\ntarget-chord: 2,1 2,2\nboard:\n-------\n--*--*-\n--*-@--\n-------", 1)]
    [InlineData("flags: duet\nboard:\n-------\n-@-*---\n----*--\n-------\n\n-------\n-@--*--\n-------\n-------", 2)]
    public void Found_boards_keep_the_tune_and_the_ground_and_need_the_moves_they_claim(string notation, int players)
    {
        var template = Notation.Parse(notation, "t");
        var found = new Generator(template).Run(stateLimit: 50_000, candidates: 3, solveLimit: 200_000, threads: 1);
        Assert.NotEmpty(found);
        // Zipping the list with itself shifted by one compares neighbours; ties pass, and so does
        // a single board, which has no pairs.
        Assert.True(found.Zip(found.Skip(1)).All(p => p.First.Moves >= p.Second.Moves), "longest first");
        foreach (var c in found)
        {
            var level = c.Level;
            Assert.Equal(Cells(template, x => x.Ground), Cells(level, x => x.Ground));
            // Compares where the goals lie, not their kind: a floor other than None counts the
            // same here.
            Assert.Equal(Cells(template, x => x.Floor != LevelSource.Floor.None), Cells(level, x => x.Floor != LevelSource.Floor.None));
            Assert.Equal(template.Count(LevelSource.Piece.Crate), level.Count(LevelSource.Piece.Crate));
            Assert.Equal(players, level.PlayerCells().Count);
            // Chord members are compared by row only, since index / SIZE drops the column: cells
            // 2,1 and 2,2 give rows 1 and 2 wherever they slide sideways.
            Assert.Equal(template.CrateChords.Count, level.CrateChords.Count);
            for (int k = 0; k < template.CrateChords.Count; k++)
                Assert.Equal(template.CrateChords[k].Select(i => i / LevelSource.SIZE).Order(), level.CrateChords[k].Select(i => i / LevelSource.SIZE).Order());
            Assert.Empty(level.Validate());
            // The board is written out and parsed again before solving, so the claimed move count
            // must also hold for the notation a user would get.
            var proof = new Solver().Solve(Notation.Parse(Notation.Write(level), "again"));
            Assert.True(proof.Solved);
            Assert.Equal(c.Moves, proof.Moves.Count);
            Assert.True(c.Moves > 0);
        }
    }

    [Fact]
    public void Playing_backwards_finds_a_board_far_from_solved()
    {
        // Three crates home in a small room: the best board found must need real work, not a push or two.
        var template = Notation.Parse("board:\n-------\n--*-*--\n-#-@-#-\n--*----\n-------", "t");
        // Single also fails if the run returns no board or more than the one candidate asked for.
        var best = new Generator(template).Run(stateLimit: 100_000, candidates: 1, solveLimit: 500_000, threads: 1).Single();
        Assert.True(best.Moves >= 15, $"only {best.Moves} moves");
        Assert.True(best.Pushes >= 6, $"only {best.Pushes} pushes");
    }

    [Fact]
    public void A_board_without_a_player_is_refused_with_the_reason()
    {
        // The constructor itself must throw, before a search is started.
        var e = Assert.Throws<LevelFormatException>(() => new Generator(Notation.Parse("board:\n-*--.", "t")));
        Assert.Contains("one or two players", e.Message);
    }
}
