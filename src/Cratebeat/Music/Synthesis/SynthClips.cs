using Cratebeat.Engine.Audio;

namespace Cratebeat.Music.Synthesis;

/// <summary>
/// The synthesized clips of one voicing as engine audio clips, one set per voicing for the whole process.
/// Samples are rendered off the main thread by <see cref="WarmUp"/>; clips are made on first ask and kept,
/// so every user of a clip name (sample set, player controller, menus) shares one clip.
/// </summary>
public sealed class SynthClips
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, SynthClips> s_sets = new(StringComparer.Ordinal);

    private readonly Dictionary<string, AudioClip> m_clips = new(StringComparer.Ordinal);

    private SynthClips(SynthVoicing voicing) => Bank = new SynthBank(voicing);

    /// <summary>The clips of a voicing; the same object for the same voicing name every time.</summary>
    public static SynthClips For(SynthVoicing voicing)
    {
        lock (s_lock)
        {
            if (!s_sets.TryGetValue(voicing.Name, out var set))
            {
                set = new SynthClips(voicing);
                s_sets.Add(voicing.Name, set);
            }
            return set;
        }
    }

    /// <summary>The standard set, for content that names a clip before any theme is chosen.</summary>
    public static SynthClips Studio => For(SynthVoicing.Studio);

    public SynthBank Bank { get; }
    public SynthVoicing Voicing => Bank.Voicing;
    public bool IsWarm => Bank.IsWarm;

    /// <summary>Starts rendering every clip on worker threads and returns at once; the same task on later calls.</summary>
    public Task WarmUp() => Bank.WarmUp();

    /// <summary>
    /// The clip of a name (see <see cref="SynthBank.Names"/>), rendered now if the warm-up has not reached it.
    /// Null for a name the synthesizer does not make.
    /// </summary>
    public AudioClip? Get(string name)
    {
        lock (m_clips)
        {
            if (m_clips.TryGetValue(name, out var clip)) return clip;
            var samples = Bank.Samples(name);
            if (samples == null) return null;
            // The bank's arrays are never written again, so the clip can share them rather than copy.
            clip = AudioClip.Wrap(Voicing.Name + "/" + name, samples, 1);
            m_clips.Add(name, clip);
            return clip;
        }
    }

    /// <summary>The clip of a row kind (<see cref="SynthBank.Names.CRATE"/> …) for board row 0 to 15.</summary>
    public AudioClip? Row(string kind, int row) => Get(SynthBank.Names.Row(kind, row));
}
