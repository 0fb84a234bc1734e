namespace Cratebeat.Music.Synthesis;

/// <summary>
/// Every clip the game's synthesizer makes, by name, rendered on first use and kept.
/// <see cref="WarmUp"/> renders the lot on worker threads right after start-up so the first frame is not held up;
/// a clip asked for before its turn is rendered on the spot (or waited for, if a worker has it in hand).
/// Rendering is pure arithmetic on private buffers with a seed per clip, so the result does not depend on
/// which thread did it or in what order.
/// </summary>
public sealed class SynthBank
{
    /// <summary>Names of the row clips ("Crate/0" … "Drum/15") and of the single clips.</summary>
    public static class Names
    {
        public const string CRATE = "Crate";
        public const string TARGET = "Target";
        public const string GOAL = "Goal";
        public const string TARGET_EXTENDED = "TargetExtended";
        public const string GOAL_EXTENDED = "GoalExtended";
        public const string DRUM = "Drum";

        public const string BEAT_OFF_TARGET = "BeatOffTarget";
        public const string BEAT_TARGET = "BeatTarget";
        public const string FAIL_STATE = "FailState";
        public const string STAR_PREFIX = "Star";
        public const string COUNTDOWN = "Countdown";
        public const string SUCCESS = "Success";
        public const string MOVE = "Move";
        public const string PUSH = "Push";
        public const string PIVOT_PUSH = "PivotPush";
        public const string CANT_MOVE = "CantMove";
        public const string EXTEND = "Extend";
        public const string RETRACT = "Retract";
        public const string UI_TAP = "UiTap";
        public const string UI_RATTLE = "UiRattle";
        public const string UI_HOVER = "UiHover";
        public const string UI_SELECT = "UiSelect";
        public const string UI_SUBMIT = "UiSubmit";
        public const string INTRO = "Intro";
        public const string OUTRO = "Outro";
        public const string PACK_PURCHASED = "PackPurchased";
        public const string LEVEL_UNLOCKED = "LevelUnlocked";
        public const string LEVEL_SELECTED = "LevelSelected";
        public const string BLOCKED = "Blocked";
        public const string RESET = "Reset";

        public static readonly string[] ROW_KINDS = { CRATE, TARGET, GOAL, TARGET_EXTENDED, GOAL_EXTENDED, DRUM };

        public static string Row(string kind, int row) => kind + "/" + row.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public static string Star(int index) => STAR_PREFIX + "/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public const int STAR_COUNT = 5;

    private readonly Dictionary<string, Lazy<float[]>> m_clips = new(StringComparer.Ordinal);
    private readonly List<string> m_order = new();
    private Task? m_warmUp;

    public SynthBank(SynthVoicing voicing)
    {
        Voicing = voicing;
        var scale = voicing.Scale;
        var v = voicing;
        for (int row = 0; row < RowScale.ROWS; row++)
        {
            double f = scale.Frequency(row);
            int r = row;
            AddRow(Names.Row(Names.CRATE, row), rng => Instruments.Pluck(f, v, rng));
            AddRow(Names.Row(Names.TARGET, row), rng => Instruments.Bell(f, v, rng));
            AddRow(Names.Row(Names.GOAL, row), rng => Instruments.Goal(f, v, rng));
            AddRow(Names.Row(Names.TARGET_EXTENDED, row), rng => Instruments.SustainSoft(f, v, rng));
            AddRow(Names.Row(Names.GOAL_EXTENDED, row), rng => Instruments.SustainWarm(f, v, rng));
            AddRow(Names.Row(Names.DRUM, row), rng => DrumKit.Render(r, v, rng));
        }
        Add(Names.BEAT_OFF_TARGET, SoundEffects.BeatOffTarget);
        Add(Names.BEAT_TARGET, SoundEffects.BeatTarget);
        Add(Names.FAIL_STATE, SoundEffects.FailState);
        for (int i = 0; i < STAR_COUNT; i++) { int k = i; Add(Names.Star(i), rng => SoundEffects.Star(k, scale, rng)); }
        Add(Names.COUNTDOWN, _ => SoundEffects.Countdown(scale));
        Add(Names.SUCCESS, rng => SoundEffects.Success(scale, rng));
        Add(Names.MOVE, SoundEffects.Move);
        Add(Names.PUSH, SoundEffects.Push);
        Add(Names.PIVOT_PUSH, SoundEffects.PivotPush);
        Add(Names.CANT_MOVE, SoundEffects.CantMove);
        Add(Names.EXTEND, rng => SoundEffects.Knob(true, rng));
        Add(Names.RETRACT, rng => SoundEffects.Knob(false, rng));
        Add(Names.UI_TAP, SoundEffects.UiTap);
        Add(Names.UI_RATTLE, SoundEffects.UiRattle);
        Add(Names.UI_HOVER, _ => SoundEffects.UiHover());
        Add(Names.UI_SELECT, _ => SoundEffects.UiSelect());
        Add(Names.UI_SUBMIT, _ => SoundEffects.UiSubmit(scale));
        Add(Names.INTRO, rng => SoundEffects.Sweep(true, scale, rng));
        Add(Names.OUTRO, rng => SoundEffects.Sweep(false, scale, rng));
        Add(Names.PACK_PURCHASED, _ => SoundEffects.Chime(new[] { 10, 8, 5, 3 }, 0.09, scale, 0.5f));
        Add(Names.LEVEL_UNLOCKED, _ => SoundEffects.Chime(new[] { 8, 5 }, 0.11, scale, 0.45f));
        Add(Names.LEVEL_SELECTED, _ => SoundEffects.Chime(new[] { 5 }, 0.1, scale, 0.35f));
        Add(Names.BLOCKED, SoundEffects.Blocked);
        Add(Names.RESET, SoundEffects.Reset);
    }

    public SynthVoicing Voicing { get; }

    public RowScale Scale => Voicing.Scale;

    /// <summary>All clip names, in a fixed order.</summary>
    public IReadOnlyList<string> ClipNames => m_order;

    public bool Contains(string name) => m_clips.ContainsKey(name);

    /// <summary>True once every clip has been rendered.</summary>
    public bool IsWarm
    {
        get
        {
            foreach (var name in m_order) if (!m_clips[name].IsValueCreated) return false;
            return true;
        }
    }

    /// <summary>The samples of a clip (mono, 44100 Hz), rendering them now if no one has yet. Null for an unknown name.</summary>
    public float[]? Samples(string name) => m_clips.TryGetValue(name, out var lazy) ? lazy.Value : null;

    /// <summary>
    /// Starts rendering every clip on up to <paramref name="workers"/> worker threads and returns at once.
    /// Calling it again returns the same task.
    /// </summary>
    public Task WarmUp(int workers = 4)
    {
        if (m_warmUp != null) return m_warmUp;
        var order = m_order.ToArray();
        // Longest clips first, so the workers finish together.
        Array.Sort(order, (a, b) => Weight(b).CompareTo(Weight(a)));
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) };
        m_warmUp = Task.Run(() => Parallel.ForEach(order, options, name => _ = m_clips[name].Value));
        return m_warmUp;
    }

    private static int Weight(string name) =>
        name.StartsWith(Names.TARGET_EXTENDED, StringComparison.Ordinal) || name.StartsWith(Names.GOAL_EXTENDED, StringComparison.Ordinal) ? 2 : 1;

    /// <summary>
    /// Level of every board note relative to the one-off sounds. A column often sounds four or five notes on the
    /// same sample, and they add up; at this level such a column still stays under full scale.
    /// </summary>
    public const float BOARD_LEVEL = 0.55f;

    private void AddRow(string name, Func<SynthRandom, float[]> render) => Add(name, rng =>
    {
        var x = render(rng);
        for (int i = 0; i < x.Length; i++) x[i] *= BOARD_LEVEL;
        return x;
    });

    private void Add(string name, Func<SynthRandom, float[]> render)
    {
        // The voicing's name is in the seed so two sets never share a noise burst.
        var rng = SynthRandom.FromName(Voicing.Name + ":" + name);
        m_clips.Add(name, new Lazy<float[]>(() => render(rng), LazyThreadSafetyMode.ExecutionAndPublication));
        m_order.Add(name);
    }
}
