using System.Collections;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;

namespace Cratebeat.Music;

/// <summary>
/// Plays every game sound from a fixed pool of audio sources: notes the board schedules ahead, one-off effects and
/// interface clicks. Notes follow the sequencer's direction (backwards while it rewinds), sustained notes fade out,
/// the mix moves between its in-game and level-select snapshots, and a pause ramps every sound down to a stop and
/// back up. No source is made after start-up; a source goes back to the pool the first frame it is silent.
/// </summary>
public sealed class SoundPlayer : Singleton<SoundPlayer>
{
    public const int DEFAULT_POOL_SIZE = 128;
    /// <summary>
    /// The game's pool: enough for the busiest board, every cell a crate on its target at the top tempo, to sound
    /// every note. Sixteen goal notes a step, twelve steps a second at 180 BPM, each ringing 2 s: 384 at once, with
    /// a step's notes scheduled ahead and the game's other sounds on top.
    /// </summary>
    public const int BUSIEST_BOARD_POOL_SIZE = 448;
    public const float SNAPSHOT_SECONDS = 1f;
    public const float PAUSE_RAMP_SECONDS = 0.5f;
    public const string POOL_OBJECT_NAME = "SourcePool";

    /// <summary>One sustained note fading out; the fade is counted from the Play call, so it includes the delay.</summary>
    public struct FadeOut
    {
        public AudioSource Source;
        public float Duration;
        public float Timer;
        public float InitVolume;
    }

    public int m_poolSize = DEFAULT_POOL_SIZE;
    /// <summary>Output group for game sounds; its mixer owns the snapshots. A default mix is made when none is set.</summary>
    public AudioMixerGroup? m_mixer;
    public AudioMixerSnapshot? m_inGameSnapshot;
    public AudioMixerSnapshot? m_levelSelectSnapshot;
    /// <summary>Kept with the mix; nothing moves to it.</summary>
    public AudioMixerSnapshot? m_fadeOutSnapshot;
    public AudioClip? m_uiTapAudioClip;
    public AudioClip? m_uiRattleAudioClip;
    public AudioClip? m_successClip;

    private List<AudioSource> m_sourcePool = new();
    private List<AudioSource> m_activeSources = new();
    private List<FadeOut> m_fadingSources = new();
    private AudioSource? m_uiAudioSource;
    private bool m_registered;

    /// <summary>Highest number of sources in use at once.</summary>
    public int MaxActiveSources { get; private set; }
    /// <summary>Whether <see cref="PlayUIAudio"/> sounds.</summary>
    public bool EnableUIAudio { get; set; } = true;
    public IReadOnlyList<AudioSource> ActiveSources => m_activeSources;
    public int NumFadingSourcess => m_fadingSources?.Count ?? 0;
    public int PoolSize => m_poolSize;
    public int FreeSources => m_sourcePool.Count;
    /// <summary>How long the level waits after a win: the success clip and a second more, or 0 without one.</summary>
    public float SuccessClipLength => m_successClip != null ? m_successClip.Length + 1f : 0f;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        if (m_mixer == null) MakeDefaultMix();
        CreatePool();
        EnableUIAudio = true;
        m_uiAudioSource = SceneObject.AddComponent<AudioSource>();
    }

    /// <summary>
    /// The mix used when the scene sets none: game sounds a little lower in the menus, where the interface clicks
    /// (which bypass the group) should stand out.
    /// </summary>
    private void MakeDefaultMix()
    {
        var mixer = new AudioMixer("Game");
        m_mixer = mixer.AddGroup("Sounds");
        m_inGameSnapshot = mixer.AddSnapshot("InGame").SetVolume(m_mixer, 1f);
        m_levelSelectSnapshot = mixer.AddSnapshot("LevelSelect").SetVolume(m_mixer, 0.7f);
        m_fadeOutSnapshot = mixer.AddSnapshot("FadeOut").SetVolume(m_mixer, 0f);
    }

    private void CreatePool()
    {
        int size = Math.Max(0, m_poolSize);
        m_sourcePool = new List<AudioSource>(size);
        m_activeSources = new List<AudioSource>(size);
        m_fadingSources = new List<FadeOut>(size);
        var holder = SceneObject.Create(POOL_OBJECT_NAME, Transform);
        for (int i = 0; i < size; i++)
        {
            var source = holder.AddComponent<AudioSource>();
            source.Enabled = false;
            source.OutputGroup = m_mixer;
            m_sourcePool.Add(source);
        }
        MaxActiveSources = 0;
    }

    protected internal override void OnStarted()
    {
        if (!IsRegisteredInstance) return;
        var bus = EventManager.Instance;
        if (bus == null) return;
        bus.RegisterEventCallback(EventManager.Event.UIClick, OnUIClick);
        bus.RegisterEventCallback(EventManager.Event.GameReset, OnGameReset);
        bus.RegisterEventCallback(EventManager.Event.MainMenuLoaded, OnMainMenuLoaded);
        bus.RegisterEventCallback(EventManager.Event.LoadLevel, OnLoadLevel);
        bus.RegisterEventCallback(EventManager.Event.Pause, OnPause);
        m_registered = true;
    }

    protected internal override void OnDestroyed()
    {
        var bus = EventManager.Instance;
        if (IsRegisteredInstance && m_registered && bus != null)
        {
            bus.DeregisterEventCallback(EventManager.Event.UIClick, OnUIClick);
            bus.DeregisterEventCallback(EventManager.Event.GameReset, OnGameReset);
            bus.DeregisterEventCallback(EventManager.Event.MainMenuLoaded, OnMainMenuLoaded);
            bus.DeregisterEventCallback(EventManager.Event.LoadLevel, OnLoadLevel);
            bus.DeregisterEventCallback(EventManager.Event.Pause, OnPause);
        }
        m_registered = false;
        base.OnDestroyed();
    }

    private static IMusicContext? Context => Sequencer.Instance?.Context;

    // ------------------------------------------------------------------ playing

    /// <summary>
    /// Plays <paramref name="clip"/> on a pooled source, <paramref name="delay"/> seconds after this frame's audio
    /// "now" (to the sample). While the sequencer rewinds the sound plays backwards from its last sample at the
    /// rewind speed. <paramref name="fadeOutTime"/> above 0 fades it to silence over that time from this call.
    /// <paramref name="ui"/> sounds bypass the game group and its snapshots. Returns the source, or none when the
    /// pool is exhausted. <paramref name="pan"/> places it between the speakers (−1 left, 1 right).
    /// </summary>
    public AudioSource? Play(AudioClip? clip, float delay, float volume = 1f, float fadeOutTime = 0f, float pitch = 1f, bool ui = false, bool music = false, float pan = 0f)
    {
        // The player's volume for this kind of sound, taken as it starts.
        volume *= music ? AudioSettings.MusicVolume : AudioSettings.EffectsVolume;
        if (clip == null) Log.Repeating(Log.Channel.Warning, "Tried to play null AudioClip!");
        if (m_sourcePool.Count == 0)
        {
            Log.Repeating(Log.Channel.Warning, "No more AudioSources found in pool. Clip will not be played!");
            return null;
        }
        var source = m_sourcePool[0];
        m_sourcePool.RemoveAt(0);
        m_activeSources.Add(source);

        if (fadeOutTime > 0f)
            m_fadingSources.Add(new FadeOut { Source = source, Duration = fadeOutTime, Timer = 0f, InitVolume = volume });

        var sequencer = Sequencer.Instance;
        bool reversing = sequencer != null && sequencer.Reverse;
        source.Pitch = reversing ? -(sequencer!.Pitch * pitch) : pitch;
        source.Volume = volume;
        source.PanStereo = pan;
        source.Enabled = true;
        source.Loop = false;
        source.OutputGroup = ui ? null : m_mixer;
        source.Clip = clip;
        // Backwards a sound starts from its end; a missing clip has no end and plays nothing either way.
        if (clip != null) source.TimeSamples = reversing ? clip.Samples - 1 : 0;
        source.PlayDelayed(delay);

        if (m_activeSources.Count > MaxActiveSources) MaxActiveSources = m_activeSources.Count;
        return source;
    }

    /// <summary>An interface sound, layered on the interface source; silent while interface audio is off.</summary>
    public void PlayUIAudio(AudioClip? clip)
    {
        if (!EnableUIAudio || clip == null) return;
        m_uiAudioSource?.PlayOneShot(clip, AudioSettings.EffectsVolume);
    }

    /// <summary>The level-won flourish, outside the game group.</summary>
    public void PlaySuccess() => Play(m_successClip, 0f, 1f, 0f, 1f, ui: true);

    /// <summary>The refusal when a pack costs more stars than the player has: the sample set's fail sound at a random pitch.</summary>
    public void PlayDenied()
    {
        var samples = SampleSet.Instance;
        if (samples == null) { Play(null, 0f, 1f, 0f, 1f, ui: true); return; }
        Play(samples.FailState, 0f, 1f, 0f, samples.RandomFailStatePitch(), ui: true);
    }

    /// <summary>
    /// A rewind begins: every sound playing now runs backwards. Sounds still waiting for their start were timed for
    /// the clock running forwards, which it no longer does, so they are dropped; the rewound clock's own look-ahead
    /// schedules what it reaches.
    /// </summary>
    public void Reverse() => TurnRound(backwards: true);

    /// <summary>
    /// A rewind is over: every sound still playing backwards turns round, and sounds waiting for their start (timed
    /// for the rewinding clock) are dropped, so nothing plays backwards once the music runs forwards again.
    /// </summary>
    public void Forward() => TurnRound(backwards: false);

    private void TurnRound(bool backwards)
    {
        for (int i = 0; i < m_activeSources.Count; i++)
        {
            var source = m_activeSources[i];
            if (source.IsScheduled) source.Stop();
            else if (source.Pitch < 0f != backwards) source.Pitch = -source.Pitch;
        }
    }

    /// <summary>Slows every sound to a stop over half a second and holds it there.</summary>
    public void Pause() => StartRoutine(PauseRamp(true));

    /// <summary>Brings held sounds back from a stop to normal pitch over half a second.</summary>
    public void UnPause() => StartRoutine(PauseRamp(false));

    private IEnumerator PauseRamp(bool paused)
    {
        if (!paused)
            for (int i = 0; i < m_activeSources.Count; i++) m_activeSources[i].UnPause();
        float timer = 0f;
        do
        {
            float pitch = paused ? 1f - 2f * timer : 2f * timer;
            for (int i = 0; i < m_activeSources.Count; i++) m_activeSources[i].Pitch = pitch;
            timer += GameTime.DeltaTime;
            yield return null;
        } while (timer < PAUSE_RAMP_SECONDS);

        for (int i = 0; i < m_activeSources.Count; i++)
        {
            var source = m_activeSources[i];
            if (paused) { source.Pause(); source.Pitch = 0f; }
            else source.Pitch = 1f;
        }
    }

    // ------------------------------------------------------------------ per frame

    protected internal override void Tick()
    {
        if (Context?.IsPaused ?? false) return;

        float dt = GameTime.DeltaTime;
        for (int i = m_fadingSources.Count - 1; i >= 0; i--)
        {
            var fade = m_fadingSources[i];
            fade.Timer += dt;
            m_fadingSources[i] = fade;
            if (fade.Duration < fade.Timer)
            {
                fade.Source.Stop();
                m_fadingSources.RemoveAt(i);
            }
            float u = Math.Clamp(fade.Timer / fade.Duration, 0f, 1f);
            fade.Source.Volume = fade.InitVolume + (0f - fade.InitVolume) * u;
        }

        for (int i = m_activeSources.Count - 1; i >= 0; i--)
        {
            var source = m_activeSources[i];
            if (source.IsPlaying) continue;
            m_activeSources.RemoveAt(i);
            // A fade left behind by a note that ended on its own would otherwise fade, and stop, the next sound
            // the source is given.
            ForgetFades(source);
            Release(source);
        }
    }

    private void ForgetFades(AudioSource source)
    {
        for (int i = m_fadingSources.Count - 1; i >= 0; i--)
            if (ReferenceEquals(m_fadingSources[i].Source, source)) m_fadingSources.RemoveAt(i);
    }

    private void Release(AudioSource source)
    {
        source.Enabled = false;
        source.Clip = null;
        m_sourcePool.Add(source);
    }

    /// <summary>Stops every sound and returns every source to the pool (each stop fades out over a few milliseconds).</summary>
    private void ResetSources()
    {
        m_fadingSources.Clear();
        for (int i = m_activeSources.Count - 1; i >= 0; i--)
        {
            var source = m_activeSources[i];
            source.Stop();
            Release(source);
            m_activeSources.RemoveAt(i);
        }
    }

    // ------------------------------------------------------------------ events

    private void OnGameReset(object? userdata) => ResetSources();

    private void OnUIClick(object? userdata)
    {
        // Clicks come from the bus whatever EnableUIAudio says.
        var clip = userdata is UIClickEventInfo { Type: UIClickEventInfo.AudioType.Rattle } ? m_uiRattleAudioClip : m_uiTapAudioClip;
        if (clip != null) m_uiAudioSource?.PlayOneShot(clip, AudioSettings.EffectsVolume);
    }

    private void OnLoadLevel(object? userdata) => m_inGameSnapshot?.TransitionTo(SNAPSHOT_SECONDS);

    private void OnMainMenuLoaded(object? userdata) => m_levelSelectSnapshot?.TransitionTo(SNAPSHOT_SECONDS);

    private void OnPause(object? userdata) => StartRoutine(PauseRamp(Context?.IsPaused ?? false));
}
