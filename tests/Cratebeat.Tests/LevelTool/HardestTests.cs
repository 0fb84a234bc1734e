using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Tooling;

/// <summary>hardest: every board of a fixed room listed, and the starts that need the most moves, with true figures.</summary>
public class HardestTests
{
    [Theory]
    // Two crates in an open room; a pivot's arm in the way of a crate; the same with holes where the arm may not
    // turn to; a linked duet in two rooms.
    [InlineData("board:\n------\n-*--*-\n--@---\n------")]
    [InlineData("attach: 3,1 2,1\nboard:\n------\n-.Pa$-\n--@---\n-$--.-\n------")]
    [InlineData("attach: 3,1 2,1\nboard:\n-- ---\n-.Pa$-\n-- @--\n-$--.-\n------")]
    [InlineData("flags: duet\nboard:\n-----\n-@*--\n-----\n\n-----\n-@-*-\n-----")]
    public void Starts_need_the_moves_the_solver_proves_and_come_longest_first(string notation)
    {
        var template = Notation.Parse(notation, "t");
        var hardest = new Hardest(template);
        var found = hardest.Run(keep: 4, limit: 2_000_000, threads: 2);
        Assert.NotEmpty(found);
        Assert.True(found.Zip(found.Skip(1)).All(p => p.First.Moves >= p.Second.Moves), "longest first");
        var own = new Solver().Solve(Notation.Parse(Notation.Write(template), "own"));
        Assert.Equal(own.Solved ? own.Moves.Count : 0, hardest.TemplateMoves);
        foreach (var f in found)
        {
            Assert.Empty(f.Level.Validate());
            Assert.Equal(Enumerable.Range(0, LevelSource.CELL_COUNT).Where(i => template.Cells[i].Ground),
                Enumerable.Range(0, LevelSource.CELL_COUNT).Where(i => f.Level.Cells[i].Ground));
            var proof = new Solver().Solve(Notation.Parse(Notation.Write(f.Level), "again"));
            Assert.True(proof.Solved);
            Assert.Equal(f.Moves, proof.Moves.Count);
            Assert.InRange(f.Pushes, 1, f.Moves);
            // The hardest start of the room needs at least what its own start needs.
            Assert.True(found[0].Moves >= hardest.TemplateMoves);
        }
    }

    [Fact]
    public void A_room_past_the_limit_is_refused_before_it_is_listed()
    {
        var room = Notation.Parse("board:\n--------\n-*-*-*--\n--@-----\n--------\n--------", "t");
        var e = Assert.Throws<LevelFormatException>(() => new Hardest(room).Run(keep: 1, limit: 1_000, threads: 1));
        Assert.Contains("more than 1000 boards", e.Message);
    }
}
