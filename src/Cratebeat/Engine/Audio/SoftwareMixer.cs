using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cratebeat.Engine.Audio;

// How time works in our audio
// ---------------------------
// The mixer owns the one clock the game's music runs on: the number of stereo frames it has mixed so far
// (44100 per second). Everything musical is measured on that clock, never on frame time or wall time.
//
// * The audio side (the device's callback thread, or the main thread for the offline and null outputs) calls
//   Render. Render first applies every command the main thread queued, then mixes block by block, advancing the
//   clock, and finally publishes a snapshot: the clock and every voice's state and play position at that same
//   sample, plus each group's volume and the number of the last command it applied.
// * The main thread reads that snapshot once per frame (AudioSystem, before any component ticks). All reads during
//   the frame (AudioSource.Time, IsPlaying, group volumes) come from it, so they agree with each other: a position
//   and "now" always belong to the same instant.
// * A delayed start asked for during the frame is turned into an absolute clock sample measured from the snapshot's
//   "now". A note scheduled `delay` seconds after a position was read therefore sounds exactly where that position
//   says, whatever the device's buffer size or how late in the frame the request came.
// * The main thread talks to the audio side only through a lock-free single-producer/single-consumer queue of
//   commands, and reads back through a sequence-counted snapshot it retries if the audio side was writing. The audio
//   side never takes a lock, never allocates and never waits for the main thread; a full queue is the main thread's
//   problem.
// * A voice stopped while it sounds hands its last few milliseconds to a spare slot that fades them out, so a
//   restart or a cleared pool never clicks. The music clock's voice starts "synced": if its start reaches the
//   audio side after that moment has been mixed, it begins as far into its clip as it is late, so its position
//   always measures from the frame's "now"; a speed change of a synced voice likewise counts from the "now" of the
//   frame that asked for it.
// * Commands carry a sequence number. Until the snapshot shows a source's last command applied, the source keeps the
//   state the main thread predicted (a Play is "playing" at once), so a slow device cannot make a fresh voice look
//   finished.

/// <summary>
/// The software mixer: voices reading clips at any pitch (negative runs backwards), looping, scheduled starts at a
/// clock sample, one-shots layered on a source's voice, and group volumes with timed transitions.
/// </summary>
public sealed class SoftwareMixer
{
    public const int SAMPLE_RATE = AudioClip.FREQUENCY;
    /// <summary>Largest block mixed in one go; the device buffer is no bigger.</summary>
    public const int BLOCK_FRAMES = 512;
    public const int MAX_SOURCES = 512;
    /// <summary>Slots for one-shots and for the fading tails of stopped voices; a whole pool of game sounds
    /// stopped at once on a restart still fades out.</summary>
    public const int MAX_ONE_SHOTS = 192;
    public const int MAX_GROUPS = 32;
    /// <summary>Group index of a voice that bypasses every group.</summary>
    public const int DIRECT = -1;
    private const int COMMAND_CAPACITY = 8192;
    private const int RECORD_CAPACITY = 1 << 19; // about six seconds of stereo, drained every frame
    private const int START_CAPACITY = 4096;
    /// <summary>A voice stopped while sounding fades out over this many frames (2.9 ms) instead of cutting off.</summary>
    public const int STOP_FADE_FRAMES = 128;

    public enum VoiceState : byte { Stopped, Scheduled, Playing, Paused }

    internal enum CommandType : byte
    {
        Play, Stop, Pause, UnPause, SetPitch, SetVolume, SetLoop, SetGroup, SetPosition, OneShot,
        SetGroupVolume, TransitionGroup, SetPan,
    }

    internal struct Command
    {
        public CommandType Type;
        public int Voice;
        public AudioClip? Clip;
        /// <summary>Play: clock sample to start at (−1: as soon as applied). TransitionGroup: length in samples.</summary>
        public long Time;
        public double Position;
        public float Volume;
        public float Pitch;
        /// <summary>Stereo balance, −1 (left) to 1 (right); 0 is the middle.</summary>
        public float Pan;
        public int Group;
        public bool Loop;
        /// <summary>Play: if the start moment has passed when applied, start that far into the clip.</summary>
        public bool Synced;
        /// <summary>OneShot: the one-shot's own volume scale.</summary>
        public float Scale;
        public int Seq;
    }

    internal enum VoiceEventKind : byte { Start, Pitch, Stop, End }

    /// <summary>
    /// One thing that happened to a voice, at the clock sample it took effect, for the recording's voice list: a
    /// start, a change of speed, a stop (also of a start still waiting), or the natural end of its clip.
    /// </summary>
    internal struct VoiceEvent
    {
        public long Clock;
        public AudioClip? Clip;
        public float Pitch;
        public float Volume;
        public int Voice;
        public VoiceEventKind Kind;
    }

    private struct Voice
    {
        public VoiceState State;
        public VoiceState PausedFrom;
        public AudioClip? Clip;
        public float[]? Data;
        public int Length;
        public int Channels;
        public double Position;
        public double Pitch;
        public float Volume;
        /// <summary>Stereo balance, −1 to 1; one-shots take their source's.</summary>
        public float Pan;
        /// <summary>Gain used at the end of the last block; changes ramp from it across the next block.</summary>
        public float Gain;
        public bool Loop;
        public int Group;
        public long StartClock;
        public long PausedAt;
        /// <summary>Keeps its place on the clock when its start comes late (the music clock's voice).</summary>
        public bool Synced;
        /// <summary>A stopped voice's last few milliseconds, fading to silence in a one-shot slot.</summary>
        public bool Tail;
        /// <summary>For one-shots, the source voice whose pitch, volume and transport it follows; −1 otherwise.</summary>
        public int Owner;
    }

    private struct Group
    {
        public float Volume, From, To;
        public long TransitionStart, TransitionLength;
    }

    /// <summary>What the main thread reads once per frame.</summary>
    public sealed class Snapshot
    {
        public long Clock;
        public int ConsumedSeq;
        public int VoiceCount;
        public readonly VoiceState[] States = new VoiceState[MAX_SOURCES];
        public readonly double[] Positions = new double[MAX_SOURCES];
        public readonly float[] GroupVolumes = new float[MAX_GROUPS];
    }

    private readonly Voice[] m_voices = new Voice[MAX_SOURCES + MAX_ONE_SHOTS];
    private readonly Group[] m_groups = new Group[MAX_GROUPS];
    private readonly float[] m_mix = new float[BLOCK_FRAMES * 2];
    // Left and right of the voices mixed by the straight-read path, kept apart so it runs a vector at a time; they
    // join the interleaved mix at the end of the block.
    private readonly float[] m_mixLeft = new float[BLOCK_FRAMES];
    private readonly float[] m_mixRight = new float[BLOCK_FRAMES];
    private bool m_straightUsed;
    private readonly SpscQueue<Command> m_commands = new(COMMAND_CAPACITY);
    private readonly SpscQueue<float> m_recordTap = new(RECORD_CAPACITY);
    private readonly SpscQueue<VoiceEvent> m_eventTap = new(START_CAPACITY);
    // A capture window [m_captureStart, m_captureEnd) on the clock: the audio side copies exactly the mixed frames
    // inside it, so what reaches the capture is labelled by the clock where the clock is kept. The main thread
    // sets the bounds ahead of time (both are in the future when set) and reads the copied frames back.
    private readonly SpscQueue<float> m_captureTap = new(RECORD_CAPACITY);
    private long m_captureStart = long.MaxValue;
    private long m_captureEnd = long.MaxValue;
    private long m_captureFirst = -1;
    private long m_captureCopiedTo = -1;
    private long m_droppedCaptureSamples;
    private long m_clock;
    private int m_consumedSeq;
    private int m_voiceLimit; // one past the highest source voice ever used
    private volatile bool m_tapping;
    private long m_droppedRecordSamples;

    // Published snapshot, guarded by a sequence counter (odd while being written).
    private int m_pubSeq;
    private long m_pubClock;
    private int m_pubConsumed;
    private int m_pubVoiceCount;
    private readonly VoiceState[] m_pubStates = new VoiceState[MAX_SOURCES];
    private readonly double[] m_pubPositions = new double[MAX_SOURCES];
    private readonly float[] m_pubGroups = new float[MAX_GROUPS];

    public SoftwareMixer()
    {
        for (int i = 0; i < m_groups.Length; i++) m_groups[i].Volume = m_groups[i].To = 1f;
        for (int i = 0; i < m_pubGroups.Length; i++) m_pubGroups[i] = 1f;
        for (int i = 0; i < m_voices.Length; i++) m_voices[i].Owner = -1;
    }

    /// <summary>Frames mixed so far. Read it on the audio side only; the main thread uses the snapshot.</summary>
    public long Clock => m_clock;

    /// <summary>While set, every mixed frame and every voice event is copied out for the recorder.</summary>
    internal bool Tapping { get => m_tapping; set => m_tapping = value; }
    internal long DroppedRecordSamples => Interlocked.Read(ref m_droppedRecordSamples);

    /// <summary>
    /// Opens a capture window from clock frame <paramref name="startClock"/> (until <see cref="EndCapture"/>).
    /// Frames are copied from there on as they are mixed; see <see cref="ReadCaptured"/>.
    /// </summary>
    internal void BeginCapture(long startClock)
    {
        var scratch = new float[4096];
        while (m_captureTap.Count > 0) m_captureTap.Read(scratch);
        Volatile.Write(ref m_captureFirst, -1);
        Volatile.Write(ref m_captureCopiedTo, -1);
        Interlocked.Exchange(ref m_droppedCaptureSamples, 0);
        Volatile.Write(ref m_captureEnd, long.MaxValue);
        Volatile.Write(ref m_captureStart, startClock);
    }

    /// <summary>Closes the window at clock frame <paramref name="endClock"/> (exclusive).</summary>
    internal void EndCapture(long endClock) => Volatile.Write(ref m_captureEnd, endClock);

    /// <summary>Stops copying at once (an abandoned capture).</summary>
    internal void CancelCapture()
    {
        Volatile.Write(ref m_captureStart, long.MaxValue);
        Volatile.Write(ref m_captureEnd, long.MaxValue);
    }

    internal int ReadCaptured(Span<float> into) => m_captureTap.Read(into);
    /// <summary>Clock frame of the first frame copied, or −1 before any.</summary>
    internal long CaptureFirstClock => Volatile.Read(ref m_captureFirst);
    /// <summary>Clock frame up to which (exclusive) frames have been copied, or −1 before any.</summary>
    internal long CaptureCopiedTo => Volatile.Read(ref m_captureCopiedTo);
    internal long DroppedCaptureSamples => Interlocked.Read(ref m_droppedCaptureSamples);

    // ---------------------------------------------------------------- main thread side

    internal bool TryEnqueue(in Command command) => m_commands.TryEnqueue(command);

    /// <summary>Copies the latest published snapshot; retries while the audio side is writing it.</summary>
    public void ReadSnapshot(Snapshot into)
    {
        var spin = new SpinWait();
        while (true)
        {
            int before = Volatile.Read(ref m_pubSeq);
            if ((before & 1) == 0)
            {
                int n = m_pubVoiceCount;
                into.Clock = m_pubClock;
                into.ConsumedSeq = m_pubConsumed;
                into.VoiceCount = n;
                Array.Copy(m_pubStates, into.States, n);
                Array.Copy(m_pubPositions, into.Positions, n);
                Array.Copy(m_pubGroups, into.GroupVolumes, MAX_GROUPS);
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref m_pubSeq) == before) return;
            }
            spin.SpinOnce();
        }
    }

    internal int ReadRecorded(Span<float> into) => m_recordTap.Read(into);
    internal int ReadEvents(Span<VoiceEvent> into) => m_eventTap.Read(into);

    // ---------------------------------------------------------------- audio side

    /// <summary>
    /// Mixes <c>output.Length / 2</c> stereo frames into <paramref name="output"/> (interleaved, overwritten).
    /// Applies queued commands first and publishes a snapshot at the end. Never allocates.
    /// </summary>
    public void Render(Span<float> output)
    {
        ApplyCommands();
        int frames = output.Length / 2;
        long clockBefore = m_clock;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BLOCK_FRAMES, frames - done);
            MixBlock(n);
            var dst = output.Slice(done * 2, n * 2);
            for (int i = 0; i < dst.Length; i++)
            {
                float v = m_mix[i];
                dst[i] = v > 1f ? 1f : v < -1f ? -1f : v;
            }
            m_clock += n;
            done += n;
        }
        if (m_tapping)
        {
            int written = m_recordTap.Write(output.Slice(0, frames * 2));
            if (written < frames * 2) Interlocked.Add(ref m_droppedRecordSamples, frames * 2 - written);
        }
        CopyCaptured(output.Slice(0, frames * 2), clockBefore);
        Publish();
    }

    /// <summary>Copies the part of a mixed block that lies inside the capture window.</summary>
    private void CopyCaptured(ReadOnlySpan<float> block, long clockBefore)
    {
        long start = Volatile.Read(ref m_captureStart);
        if (start == long.MaxValue) return;
        long end = Volatile.Read(ref m_captureEnd);
        long from = Math.Max(start, clockBefore), to = Math.Min(end, m_clock);
        if (to <= from) return;
        if (Volatile.Read(ref m_captureFirst) < 0) Volatile.Write(ref m_captureFirst, from);
        var part = block.Slice((int)(from - clockBefore) * 2, (int)(to - from) * 2);
        int written = m_captureTap.Write(part);
        if (written < part.Length) Interlocked.Add(ref m_droppedCaptureSamples, part.Length - written);
        Volatile.Write(ref m_captureCopiedTo, to);
    }

    /// <summary>Applies every queued command now (the main-thread outputs call this when the queue fills).</summary>
    internal void ApplyCommands()
    {
        while (m_commands.TryDequeue(out var c))
        {
            Apply(in c);
            m_consumedSeq = c.Seq;
        }
    }

    private void Apply(in Command c)
    {
        switch (c.Type)
        {
            case CommandType.Play:
            {
                if ((uint)c.Voice >= MAX_SOURCES || c.Clip == null) return;
                if (c.Voice >= m_voiceLimit) m_voiceLimit = c.Voice + 1;
                ref var v = ref m_voices[c.Voice];
                Load(ref v, c.Clip);
                v.Position = ClampPosition(c.Position, v.Length);
                v.Pitch = c.Pitch;
                v.Volume = c.Volume;
                v.Pan = c.Pan;
                v.Loop = c.Loop;
                v.Group = c.Group;
                v.Owner = -1;
                v.Synced = c.Synced;
                v.StartClock = c.Time < 0 ? m_clock : c.Time;
                v.State = VoiceState.Scheduled;
                return;
            }
            case CommandType.OneShot:
            {
                if ((uint)c.Voice >= MAX_SOURCES || c.Clip == null) return;
                if (c.Voice >= m_voiceLimit) m_voiceLimit = c.Voice + 1;
                ref var owner = ref m_voices[c.Voice];
                // The command carries the source's settings, so a source that never played still sets them.
                owner.Pitch = c.Pitch;
                owner.Group = c.Group;
                owner.Volume = c.Volume;
                owner.Pan = c.Pan;
                int slot = -1;
                for (int i = MAX_SOURCES; i < m_voices.Length; i++)
                    if (m_voices[i].State == VoiceState.Stopped) { slot = i; break; }
                if (slot < 0) return; // every one-shot voice is busy; a click more or less is not worth stealing
                ref var v = ref m_voices[slot];
                Load(ref v, c.Clip);
                v.Position = c.Pitch < 0 ? v.Length - 1 : 0;
                v.Volume = c.Scale;
                v.Loop = false;
                v.Group = c.Group;
                v.Owner = c.Voice;
                v.StartClock = m_clock;
                v.State = VoiceState.Scheduled;
                return;
            }
            case CommandType.SetGroupVolume:
                if ((uint)c.Group < MAX_GROUPS)
                {
                    ref var g = ref m_groups[c.Group];
                    g.Volume = g.To = c.Volume;
                    g.TransitionLength = 0;
                }
                return;
            case CommandType.TransitionGroup:
                if ((uint)c.Group < MAX_GROUPS)
                {
                    ref var g = ref m_groups[c.Group];
                    g.From = g.Volume;
                    g.To = c.Volume;
                    g.TransitionStart = m_clock;
                    g.TransitionLength = c.Time;
                    if (c.Time <= 0) { g.Volume = c.Volume; g.TransitionLength = 0; }
                }
                return;
        }

        if ((uint)c.Voice >= MAX_SOURCES) return;
        ApplyToVoice(c.Voice, in c);
        // Transport, pitch, volume and routing reach the source's one-shots too.
        if (c.Type != CommandType.SetPosition && c.Type != CommandType.SetLoop)
            for (int i = MAX_SOURCES; i < m_voices.Length; i++)
                if (m_voices[i].Owner == c.Voice && m_voices[i].State != VoiceState.Stopped) ApplyToVoice(i, in c);
    }

    private void ApplyToVoice(int index, in Command c)
    {
        ref var v = ref m_voices[index];
        bool oneShot = index >= MAX_SOURCES;
        switch (c.Type)
        {
            case CommandType.Stop:
                if (!oneShot && v.State is VoiceState.Playing or VoiceState.Scheduled)
                    TapEvent(VoiceEventKind.Stop, index, v.Clip, m_clock, v.Pitch, v.Gain);
                if (v.State == VoiceState.Playing && v.Gain > 0f && v.Data != null)
                {
                    if (oneShot)
                    {
                        // A one-shot fades out where it is, freed from its source.
                        v.Pitch = v.Owner >= 0 ? m_voices[v.Owner].Pitch : v.Pitch;
                        v.Pan = v.Owner >= 0 ? m_voices[v.Owner].Pan : v.Pan;
                        v.Owner = -1;
                        v.Tail = true;
                        break;
                    }
                    MoveToTail(ref v, v.Pitch);
                }
                StopVoice(ref v);
                break;
            case CommandType.Pause:
                if (v.State == VoiceState.Playing || v.State == VoiceState.Scheduled)
                {
                    // Like a stop, a pause fades the sound out in a spare slot; the held voice comes back from
                    // silence, ramped up across its first block.
                    if (v.State == VoiceState.Playing && v.Gain > 0f && v.Data != null)
                    {
                        MoveToTail(ref v, oneShot && v.Owner >= 0 ? m_voices[v.Owner].Pitch : v.Pitch);
                        v.Gain = 0f;
                    }
                    v.PausedFrom = v.State;
                    v.State = VoiceState.Paused;
                    v.PausedAt = m_clock;
                }
                break;
            case CommandType.UnPause:
                if (v.State == VoiceState.Paused)
                {
                    // A start still pending keeps its distance from the moment of pausing.
                    if (v.PausedFrom == VoiceState.Scheduled) v.StartClock += m_clock - v.PausedAt;
                    v.State = v.PausedFrom;
                }
                break;
            case CommandType.SetPitch:
                if (oneShot) break;
                long changeAt = m_clock;
                if (v.Synced && v.State == VoiceState.Playing && c.Time >= 0)
                {
                    // The change belongs at c.Time; the voice ran on at its old speed since then, so move it to
                    // where the new speed would have taken it. Only the silent clock is synced, so the jump is inaudible.
                    long from = Math.Max(c.Time, v.StartClock);
                    if (m_clock > from) CatchUp(ref v, (m_clock - from) * (c.Pitch - v.Pitch));
                    changeAt = Math.Min(m_clock, from);
                }
                if (v.Pitch != c.Pitch && v.State is VoiceState.Playing or VoiceState.Scheduled)
                    TapEvent(VoiceEventKind.Pitch, index, v.Clip, changeAt, c.Pitch, v.Gain);
                v.Pitch = c.Pitch;
                break;
            case CommandType.SetVolume:
                if (!oneShot) v.Volume = c.Volume;
                break;
            case CommandType.SetPan:
                if (!oneShot) v.Pan = c.Pan;
                break;
            case CommandType.SetLoop:
                v.Loop = c.Loop;
                break;
            case CommandType.SetGroup:
                v.Group = c.Group;
                break;
            case CommandType.SetPosition:
                v.Position = v.Data != null ? ClampPosition(c.Position, v.Length) : Math.Max(0, c.Position);
                break;
        }
    }

    /// <summary>Hands a sounding voice's remainder to a free one-shot slot to fade out, so a stop never clicks.</summary>
    private void MoveToTail(ref Voice v, double pitch)
    {
        for (int i = MAX_SOURCES; i < m_voices.Length; i++)
        {
            if (m_voices[i].State != VoiceState.Stopped) continue;
            ref var tail = ref m_voices[i];
            tail = v;
            tail.Pitch = pitch;
            if (v.Owner >= 0) tail.Pan = m_voices[v.Owner].Pan;
            tail.Owner = -1;
            tail.Tail = true;
            tail.Synced = false;
            tail.State = VoiceState.Playing;
            return;
        }
        // No slot free: the voice is cut off, as before tails existed.
    }

    private static void Load(ref Voice v, AudioClip clip)
    {
        v.Clip = clip;
        v.Data = clip.Data;
        v.Length = clip.Samples;
        v.Channels = clip.Channels;
    }

    private static void StopVoice(ref Voice v)
    {
        v.State = VoiceState.Stopped;
        v.Position = 0;
        v.Clip = null;
        v.Data = null;
        v.Tail = false;
        v.Synced = false;
        if (v.Owner >= 0) v.Owner = -1;
    }

    private static double ClampPosition(double p, int length)
    {
        if (!(p >= 0)) return 0;
        return p >= length ? length - 1 : p;
    }

    private void MixBlock(int n)
    {
        Array.Clear(m_mix, 0, n * 2);
        long blockEnd = m_clock + n;
        for (int g = 0; g < MAX_GROUPS; g++)
        {
            ref var group = ref m_groups[g];
            if (group.TransitionLength <= 0) continue;
            double t = (blockEnd - group.TransitionStart) / (double)group.TransitionLength;
            if (t >= 1) { group.Volume = group.To; group.TransitionLength = 0; }
            else group.Volume = group.From + (group.To - group.From) * (float)t;
        }

        MixRange(0, m_voiceLimit, n, blockEnd);
        MixRange(MAX_SOURCES, m_voices.Length, n, blockEnd);
        if (m_straightUsed)
        {
            var mix = m_mix;
            var left = m_mixLeft;
            var right = m_mixRight;
            for (int i = 0; i < n; i++)
            {
                mix[2 * i] += left[i];
                mix[2 * i + 1] += right[i];
            }
            Array.Clear(left, 0, n);
            Array.Clear(right, 0, n);
            m_straightUsed = false;
        }
    }

    private void MixRange(int from, int to, int n, long blockEnd)
    {
        for (int index = from; index < to; index++)
        {
            ref var v = ref m_voices[index];
            int offset = 0;
            if (v.Tail)
            {
                MixVoice(ref v, 0, Math.Min(n, STOP_FADE_FRAMES), v.Pitch, 0f, v.Pan);
                StopVoice(ref v);
                continue;
            }
            if (v.State == VoiceState.Scheduled)
            {
                if (v.StartClock >= blockEnd) continue;
                // A start whose moment already passed (a late command) begins at once; a synced voice starts as far
                // into its clip as it is late, so its position still tells the time it was started on.
                offset = v.StartClock > m_clock ? (int)(v.StartClock - m_clock) : 0;
                double pitch0 = v.Owner >= 0 ? m_voices[v.Owner].Pitch : v.Pitch;
                if (v.Synced && v.StartClock < m_clock && !CatchUp(ref v, (m_clock - v.StartClock) * pitch0)) continue;
                v.State = VoiceState.Playing;
                v.Gain = TargetGain(ref v);
                TapEvent(VoiceEventKind.Start, index, v.Clip, m_clock + offset, pitch0, v.Gain);
            }
            else if (v.State != VoiceState.Playing) continue;

            double pitch = v.Owner >= 0 ? m_voices[v.Owner].Pitch : v.Pitch;
            var clip = v.Clip;
            double before = v.Position;
            float pan = v.Owner >= 0 ? m_voices[v.Owner].Pan : v.Pan;
            MixVoice(ref v, offset, n, pitch, TargetGain(ref v), pan);
            if (v.State == VoiceState.Stopped && m_tapping)
                TapEvent(VoiceEventKind.End, index, clip, Math.Min(blockEnd, m_clock + offset + FramesToEnd(before, pitch, clip?.Samples ?? 0)), pitch, 0f);
        }
    }

    /// <summary>Frames a voice that does not loop still plays from <paramref name="position"/> before it runs off its clip.</summary>
    private static long FramesToEnd(double position, double pitch, int length)
    {
        if (pitch > 0) return (long)Math.Ceiling((length - position) / pitch);
        if (pitch < 0) return (long)Math.Floor(position / -pitch) + 1;
        return 0;
    }

    private void TapEvent(VoiceEventKind kind, int voice, AudioClip? clip, long clock, double pitch, float volume)
    {
        if (!m_tapping) return;
        m_eventTap.TryEnqueue(new VoiceEvent { Kind = kind, Voice = voice, Clip = clip, Clock = clock, Pitch = (float)pitch, Volume = volume });
    }

    private float TargetGain(ref Voice v)
    {
        float volume = v.Owner >= 0 ? v.Volume * m_voices[v.Owner].Volume : v.Volume;
        return v.Group >= 0 ? volume * m_groups[v.Group].Volume : volume;
    }

    /// <summary>
    /// The channel gains of a balance: the far side is turned down, the near side stays whole, so a voice in the
    /// middle mixes exactly as an unpanned one and no pan can push a channel past the voice's own level.
    /// </summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        pan = float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f);
        return (pan > 0f ? 1f - pan : 1f, pan < 0f ? 1f + pan : 1f);
    }

    /// <summary>
    /// Adds one voice into the block from <paramref name="offset"/>, reading the clip at fractional positions with
    /// linear interpolation and ramping the gain linearly to <paramref name="target"/> so volume moves never click,
    /// and placing it between the speakers by <paramref name="pan"/>.
    /// </summary>
    private void MixVoice(ref Voice v, int offset, int n, double pitch, float target, float pan)
    {
        var (panL, panR) = PanGains(pan);
        float[]? data = v.Data;
        if (data == null) { StopVoice(ref v); return; }
        int length = v.Length;
        double pos = v.Position;
        bool loop = v.Loop;
        float gain = v.Gain;
        float step = (target - gain) / (n - offset);
        var mix = m_mix;
        int last = length - 1;
        bool ended = false;

        if (v.Channels == 1)
        {
            // Most board notes play mono clips at their own pitch from a whole sample: no reading between samples,
            // so the block is a scaled copy, mixed a vector at a time until the clip (or the block) ends.
            if (pitch == 1.0 && pos == Math.Floor(pos) && pos >= 0)
            {
                int start = (int)pos;
                int count = Math.Min(n - offset, length - start);
                MixStraight(data, start, offset, count, gain, step, panL, panR);
                gain += step * count;
                pos = start + count;
                offset += count;
                if (pos >= length)
                {
                    if (!loop) ended = true;
                    else pos = Wrap(pos, length);
                }
            }
            for (int i = offset; i < n && !ended; i++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 < last ? i0 + 1 : loop ? 0 : last;
                float a = data[i0];
                gain += step; // the block's last frame gets the target exactly
                float s = (a + (data[i1] - a) * frac) * gain;
                mix[2 * i] += s * panL;
                mix[2 * i + 1] += s * panR;
                pos += pitch;
                if (pos >= length || pos < 0)
                {
                    if (!loop) { ended = true; break; }
                    pos = Wrap(pos, length);
                }
            }
        }
        else
        {
            for (int i = offset; i < n; i++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 < last ? i0 + 1 : loop ? 0 : last;
                float l = data[2 * i0], r = data[2 * i0 + 1];
                gain += step;
                mix[2 * i] += (l + (data[2 * i1] - l) * frac) * gain * panL;
                mix[2 * i + 1] += (r + (data[2 * i1 + 1] - r) * frac) * gain * panR;
                pos += pitch;
                if (pos >= length || pos < 0)
                {
                    if (!loop) { ended = true; break; }
                    pos = Wrap(pos, length);
                }
            }
        }

        if (ended) { StopVoice(ref v); return; }
        v.Position = pos;
        v.Gain = target;
    }

    /// <summary>
    /// Adds <paramref name="count"/> samples of a mono clip from <paramref name="start"/>, read one for one, into the
    /// block's left and right from frame <paramref name="offset"/>; the gain ramps by <paramref name="step"/> a frame
    /// (each frame gets the gain after its step, as the reading loop gives it).
    /// </summary>
    private void MixStraight(float[] data, int start, int offset, int count, float gain, float step, float panL, float panR)
    {
        if (count <= 0) return;
        m_straightUsed = true;
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float left = ref MemoryMarshal.GetArrayDataReference(m_mixLeft);
        ref float right = ref MemoryMarshal.GetArrayDataReference(m_mixRight);
        int width = Vector<float>.Count;
        int k = 0;
        if (count >= width)
        {
            var gl = new Vector<float>(panL);
            var gr = new Vector<float>(panR);
            var g = new Vector<float>(gain) + s_rampSteps * step;
            var advance = new Vector<float>(step * width);
            for (; k <= count - width; k += width)
            {
                var d = Vector.LoadUnsafe(ref src, (nuint)(start + k)) * g;
                var at = (nuint)(offset + k);
                (Vector.LoadUnsafe(ref left, at) + d * gl).StoreUnsafe(ref left, at);
                (Vector.LoadUnsafe(ref right, at) + d * gr).StoreUnsafe(ref right, at);
                g += advance;
            }
        }
        for (; k < count; k++)
        {
            float s = Unsafe.Add(ref src, start + k) * (gain + step * (k + 1));
            Unsafe.Add(ref left, offset + k) += s * panL;
            Unsafe.Add(ref right, offset + k) += s * panR;
        }
    }

    /// <summary>1, 2, 3 … across a vector: frame k of a run gets the gain after k + 1 steps.</summary>
    private static readonly Vector<float> s_rampSteps = RampSteps();

    private static Vector<float> RampSteps()
    {
        Span<float> steps = stackalloc float[Vector<float>.Count];
        for (int i = 0; i < steps.Length; i++) steps[i] = i + 1;
        return new Vector<float>(steps);
    }

    /// <summary>Moves a late synced voice on by the frames it missed; false when that runs it off a clip it does not loop.</summary>
    private static bool CatchUp(ref Voice v, double frames)
    {
        double pos = v.Position + frames;
        if (pos >= v.Length || pos < 0)
        {
            if (!v.Loop) { StopVoice(ref v); return false; }
            pos = Wrap(pos, v.Length);
        }
        v.Position = pos;
        return true;
    }

    private static double Wrap(double pos, int length)
    {
        pos %= length;
        if (pos < 0) pos += length;
        return pos >= length ? 0 : pos;
    }

    private void Publish()
    {
        Interlocked.Increment(ref m_pubSeq);
        int n = m_voiceLimit;
        m_pubClock = m_clock;
        m_pubConsumed = m_consumedSeq;
        m_pubVoiceCount = n;
        for (int i = 0; i < n; i++)
        {
            m_pubStates[i] = m_voices[i].State;
            m_pubPositions[i] = m_voices[i].Position;
        }
        for (int g = 0; g < MAX_GROUPS; g++) m_pubGroups[g] = m_groups[g].Volume;
        Interlocked.Increment(ref m_pubSeq);
    }
}
