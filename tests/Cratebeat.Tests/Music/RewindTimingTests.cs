using System.Globalization;
using Cratebeat.Board;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Music;
using Cratebeat.Tests.Board;
using Xunit;
using Xunit.Abstractions;

namespace Cratebeat.Tests.Music;

/// <summary>
/// A held rewind over a full board, recorded: every board note, before, during and after the rewind, starts when
/// the sequencer's clock stands at the middle of its column's step (the clock followed through the voice list's
/// record of its speed changes), within a millisecond; and once the rewind is over no voice plays backwards.
/// </summary>
public sealed class RewindTimingTests : IDisposable
{
    private const double MAX_OFF_MS = 1.0;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "cratebeat-rewind-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper m_output;

    public RewindTimingTests(ITestOutputHelper output) { m_output = output; }

    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    private static bool IsBoardNote(string clip)
    {
        string name = clip[(clip.IndexOf('/') + 1)..];
        return name.Contains('/') || name is "BeatOffTarget" or "BeatTarget" or "FailState";
    }

    private sealed record Row(long Sample, string Clip, float Pitch, int Voice, string Event);

    /// <summary>Where the clock clip stands (in its samples) at a mixer sample, from an anchor and its speed changes.</summary>
    private sealed class ClockTrack
    {
        private readonly List<(long Sample, double Position, double Rate)> m_segments = new();
        private readonly int m_length;

        public ClockTrack(long anchor, double position, double rate, int length, IEnumerable<(long Sample, double Rate)> changes)
        {
            m_length = length;
            m_segments.Add((anchor, position, rate));
            foreach (var (sample, newRate) in changes)
            {
                var last = m_segments[^1];
                m_segments.Add((sample, last.Position + (sample - last.Sample) * last.Rate, newRate));
            }
        }

        public (double Position, double Rate) At(long sample)
        {
            var seg = m_segments[0];
            foreach (var s in m_segments) if (s.Sample <= sample) seg = s;
            double p = (seg.Position + (sample - seg.Sample) * seg.Rate) % m_length;
            return (p < 0 ? p + m_length : p, seg.Rate);
        }
    }

    [Fact]
    public void A_held_rewind_keeps_every_note_on_the_middle_of_its_step_and_leaves_none_playing_backwards()
    {
        Directory.CreateDirectory(m_dir);
        // Targets along the top row and crates along the third: every column sounds on every step.
        using var g = new GameplayFixture(GameplayFixture.Parse("name: t\nbpm: 120", "................", "@---------------",
            "$$$$$$$$$$$$$$$$", "----------------"));
        // Forty moves to rewind, so the rewind speeds up to five times.
        g.Play(new string('R', 15) + new string('L', 15) + new string('R', 10));
        Assert.Equal(40, UndoController.Instance!.Count);

        var sequencer = Sequencer.Instance!;
        var clock = sequencer.GetComponent<AudioSource>()!;
        var audio = AudioSystem.Current;
        var announced = new List<(int Column, long Sample)>();
        sequencer.SequencerSteppedDelay += (x, d) => announced.Add((x, audio.SampleAfter(d)));
        string wav = Path.Combine(m_dir, "rewind.wav");
        audio.StartRecording(wav);
        long anchor = audio.ClockSamples;
        double anchorPosition = clock.TimeSamples;
        g.Step(30);

        g.Input.Hold(Key.Z);
        g.StepUntil(() => UndoController.Instance.Count == 0, 60 * 30);
        g.Input.Release(Key.Z);
        g.StepUntil(() => !UndoController.Instance.IsRewinding, 120);
        Assert.True(sequencer.Pitch > 4.5f, $"the rewind only reached {sequencer.Pitch}x");
        g.Step(240); // two sweeps forwards again
        audio.StopRecording();

        var rows = File.ReadAllLines(wav + ".voices.csv").Skip(1).Select(l => l.Split(','))
            .Select(r => new Row(long.Parse(r[0], CultureInfo.InvariantCulture), r[1], float.Parse(r[2], CultureInfo.InvariantCulture),
                int.Parse(r[4], CultureInfo.InvariantCulture), r[5])).ToList();
        var clockChanges = rows.Where(r => r.Clip == Sequencer.CLOCK_CLIP_NAME && r.Event == "pitch").Select(r => (r.Sample, (double)r.Pitch)).ToList();
        Assert.True(clockChanges.Count >= 10, "the clock's speed changes are in the voice list");
        long rewindEnd = clockChanges[^1].Sample;
        Assert.Equal(1.0, clockChanges[^1].Item2);
        int length = sequencer.ClockClip!.Samples;
        double step = length / 16.0;
        var track = new ClockTrack(anchor, anchorPosition, 1.0, length, clockChanges);

        double worst = 0;
        int notes = 0, rewound = 0;
        // Notes asked for before the recording began sound before the first look-ahead it heard.
        long firstAsked = announced[0].Sample;
        foreach (var r in rows.Where(r => r.Event == "start" && IsBoardNote(r.Clip) && r.Sample >= firstAsked))
        {
            int i = announced.FindIndex(a => Math.Abs(a.Sample - r.Sample) <= 1);
            Assert.True(i >= 0, $"{r.Clip} started at {r.Sample}, which no look-ahead asked for");
            int column = announced[i].Column;
            var (position, rate) = track.At(r.Sample);
            double off = position - (column + 0.5) * step;
            off = ((off % length) + length * 1.5) % length - length / 2.0; // nearest way round the loop
            double offMs = Math.Abs(off) / Math.Abs(rate) / AudioClip.FREQUENCY * 1000.0;
            Assert.True(offMs <= MAX_OFF_MS, $"{r.Clip} for column {column} at {r.Sample} (clock x{rate}) is {offMs:0.00} ms off the middle of its step");
            worst = Math.Max(worst, offMs);
            notes++;
            if (rate < 0) rewound++;
        }
        m_output.WriteLine($"{notes} board notes, {rewound} during the rewind (up to {sequencer.Pitch:0.0}x); the furthest {worst:0.000} ms from its step's middle");
        Assert.True(rewound >= 40, $"only {rewound} notes sounded during the rewind");
        Assert.True(notes - rewound >= 40, $"only {notes - rewound} notes sounded forwards");

        // Follow every voice: after the rewind has ended none plays backwards.
        var backwards = new Dictionary<int, Row>();
        foreach (var r in rows.Where(r => r.Clip != Sequencer.CLOCK_CLIP_NAME).OrderBy(r => r.Sample))
        {
            if (r.Sample > rewindEnd)
                Assert.True(backwards.Count == 0, $"{string.Join(", ", backwards.Values.Select(v => v.Clip))} still play backwards after the rewind");
            if (r.Event is "start" or "pitch" && r.Pitch < 0) backwards[r.Voice] = r;
            else backwards.Remove(r.Voice);
            if (r.Sample > rewindEnd) Assert.False(r.Pitch < 0 && r.Event is "start" or "pitch", $"{r.Clip} plays backwards at {r.Sample}, after the rewind");
        }
        Assert.Empty(backwards);
    }
}
