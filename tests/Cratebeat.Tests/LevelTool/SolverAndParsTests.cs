using Cratebeat.Board.Solving;
using LevelTool;
using Xunit;

namespace Cratebeat.Tests.Tooling;

public class SolverAndParsTests
{
    static LevelSource Board(string text) => Notation.Parse(text, "test");

    [Theory]
    // Straight pushes, a walk round the crate, and a longer way because the short one ends in a corner.
    [InlineData("board:\n@$-.", 2)]
    [InlineData("board:\n-@-\n-$-\n---\n-.-", 2)]
    [InlineData("board:\n@---\n-$--\n----\n--.-", 6)]
    // Two crates: only the order that keeps the lane open works.
    [InlineData("board:\n@$$..", -1)]
    [InlineData("board:\n-----\n@$-$.\n--.--", 5)]
    // A chord slides as one.
    [InlineData("chord: 1,0 1,1\nboard:\n@$-.\n-$-.", 2)]
    // A pivot's beat block turned onto its beat target.
    [InlineData("board:\n--@-\n-PB-\n-x--", 1)]
    // A duet pair that must keep in step.
    [InlineData("flags: duet\nboard:\n@$.-\n----\n@$.-", 1)]
    public void The_solver_finds_the_fewest_moves(string text, int optimal)
    {
        var level = Board(text);
        var result = new Solver().Solve(level);
        if (optimal < 0)
        {
            Assert.False(result.Solved);
            Assert.False(result.HitLimit);
            return;
        }
        Assert.True(result.Solved);
        Assert.Equal(optimal, result.Moves.Count);
        var model = new BoardModel(level);
        var outcomes = result.Moves.Select(model.Move).ToList();
        Assert.Equal(MoveOutcome.Completed, outcomes[^1]);
        Assert.DoesNotContain(MoveOutcome.Refused, outcomes);
    }

    [Fact]
    public void The_solver_stops_at_its_state_limit_and_says_so()
    {
        var level = Board("board:\n@-------\n-$-$-$--\n--------\n-$-$-$--\n--------\n......--");
        var result = new Solver(stateLimit: 500).Solve(level);
        Assert.False(result.Solved);
        Assert.True(result.HitLimit);
        Assert.True(result.States >= 500);
    }

    [Fact]
    public void Dead_cells_are_corners_and_walls_no_target_lies_along()
    {
        var model = new BoardModel(Board("board:\n@-$--\n--.--\n-----"));
        var dead = Solver.DeadCells(model)!;
        Assert.True(dead[0 * 16 + 4]);   // a corner
        Assert.True(dead[2 * 16 + 1]);   // the bottom wall, with no target on it
        Assert.False(dead[1 * 16 + 2]);  // the target itself
        Assert.False(dead[1 * 16 + 1]);  // pushable right onto it
        // With two players a crate can be carried past a corner, so the test is not used.
        Assert.Null(Solver.DeadCells(new BoardModel(Board("board:\n@$.\n@--"))));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(16, 4)]
    [InlineData(17, 5)]
    public void The_loop_par_is_the_optimal_moves_at_one_a_beat_rounded_up(int moves, int loops)
    {
        Assert.Equal(loops, Pars.LoopPar(moves));
    }

    [Theory]
    // At 60 BPM a step is a quarter second and play starts at step 15.75; loops end at steps 31, 47, 63…
    // Five moves a second apart end at 15.75 + 16 + 0.4 = 32.15 steps: one loop ended and the second is under way.
    [InlineData(5, 60f, 1f, 2)]
    // Fast play inside the first sweep counts that sweep.
    [InlineData(5, 60f, 0.1f, 1)]
    [InlineData(1, 60f, 0.1f, 1)]   // won before the first sweep's first step: still one
    [InlineData(0, 60f, 1f, 0)]
    // Twenty moves a beat apart at 120 BPM: 15.75 + 76 + 0.8 = 92.55 steps, past the ends at 31, 47, 63 and 79,
    // and the fifth sweep under way.
    [InlineData(20, 120f, 0.5f, 5)]
    // Ending inside the last step of sweep 1 (step 31.75): that sweep has just been counted and no other has begun.
    [InlineData(5, 60f, 0.975f, 1)]
    public void Loops_counted_follow_the_sweeps_that_end_during_play_and_the_one_under_way(int moves, float bpm, float secondsPerMove, int loops)
    {
        Assert.Equal(loops, Pars.LoopsCounted(moves, bpm, secondsPerMove));
    }

    [Theory]
    [InlineData(1, 3, 100f, true)]
    [InlineData(0, 3, 100f, false)]
    [InlineData(2, 16, 100f, false)]
    [InlineData(4, 16, 100f, true)]
    public void A_loop_par_can_be_met_only_when_one_move_a_beat_stays_within_it(int par, int moves, float bpm, bool achievable)
    {
        Assert.Equal(achievable, Pars.LoopParAchievable(par, moves, bpm));
    }
}
