namespace Cratebeat.Board.Solving;

/// <summary>
/// Par arithmetic. The move par is the optimal move count. The loop par is the number of four-beat sweeps the
/// optimal solution needs when played at one move a beat, rounded up and never below 1 (a par of 0 would hide
/// the loops star for good).
/// </summary>
public static class Pars
{
    public const int BEATS_PER_LOOP = 4;
    public const int STEPS_PER_LOOP = 16;
    public const float MOVE_DURATION = 0.1f;

    public static int LoopPar(int optimalMoves) => Math.Max(1, (optimalMoves + BEATS_PER_LOOP - 1) / BEATS_PER_LOOP);

    /// <summary>
    /// The loops the level controller counts when <paramref name="moves"/> moves are played one a beat from the
    /// moment play starts. Play starts a quarter step before the countdown sweep ends; a loop is counted each
    /// time a sweep that began during play reaches its last step, and when the level is won the sweep then under
    /// way counts too (one at least), so a solve inside the first sweep counts one loop.
    /// </summary>
    public static int LoopsCounted(int moves, float bpm, float secondsPerMove)
    {
        if (moves <= 0) return 0;
        double step = 60.0 / bpm / 4.0;
        double start = STEPS_PER_LOOP - 0.25;
        double end = start + (moves - 1) * secondsPerMove / step + MOVE_DURATION / step;
        // Step 15 of sweep s (s ≥ 1) is entered at 16 s + 15 steps from the countdown's start.
        int finished = (int)Math.Max(0, Math.Floor((end - (STEPS_PER_LOOP - 1)) / STEPS_PER_LOOP));
        double intoSweep = end - STEPS_PER_LOOP * Math.Floor(end / STEPS_PER_LOOP);
        bool underWay = end >= STEPS_PER_LOOP && intoSweep < STEPS_PER_LOOP - 1;
        return Math.Max(1, finished + (underWay ? 1 : 0));
    }

    /// <summary>
    /// Whether the loops star can be earned with the optimal solution: the par is at least 1 and playing one
    /// move a beat counts no more loops than the par.
    /// </summary>
    public static bool LoopParAchievable(int loopPar, int optimalMoves, float bpm) =>
        loopPar >= 1 && LoopsCounted(optimalMoves, bpm, 60f / bpm) <= loopPar;
}
